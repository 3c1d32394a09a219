using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using Zumbora.Server;
using Zumbora.Server.Testing;

namespace Zumbora.Tests.Shell;

/// <summary>The services with the ad module's watch-time check off: the headless clock runs faster than the wall.</summary>
public sealed class AdServer : ShellServer
{
    /// <summary>
    /// The reward test lets 15.2 game seconds pass in far less real time, so a minimum share of
    /// watched wall time would refuse its reward.
    /// </summary>
    protected override void Configure(ServerStartOptions options) => options.Settings["Ads:MinimumWatchedShare"] = "0";
}

/// <summary>The advert controller and the rewarded video against the real ad module.</summary>
public class AdTests(AdServer server) : IClassFixture<AdServer>
{
    private static (Install install, MenuScene.Objects menu, AdController ads) Launch(string url)
    {
        var install = new Install(url);
        var menu = install.Launch();
        var ads = install.Host.Run(() => AdController.Instance!);
        install.Until(() => install.Host.Run(() => ads.rewardedAd?.IsLoaded() == true), "the first video", 30);
        return (install, menu, ads);
    }

    [Fact]
    public void A_video_watched_to_its_end_adds_100_coins_and_one_closed_early_adds_nothing()
    {
        var (install, menu, ads) = Launch(server.BaseUrl);
        using var _ = install;
        var overlay = install.Host.Run(() => AdOverlay.Instance!);
        int earned = 0;
        install.Host.Run(() => ads.OnUserEarnedRewardEvent.AddListener(_ => earned++));
        Assert.Equal("1 Video = 100 Coins", install.Host.Run(() => menu.Menu.rewardDialogText!.text));

        // closed early: the player is asked, closes anyway, and gets nothing
        install.Host.Run(() => menu.Entries["Free Coins"].Press());
        install.Host.Step(20);
        install.Host.Run(() => menu.VideoOffer.FindInTree("Watch")!.GetComponent<Button>()!.Press());
        Assert.True(install.Host.Run(() => overlay.IsShowingFullWindow));
        install.Host.Advance(5f);
        install.Host.Run(overlay.CloseTapped);
        Assert.True(install.Host.Run(() => overlay.IsAskingToClose));
        float paused = install.Host.Run(() => overlay.PlayedSeconds);
        install.Host.Advance(2f);
        Assert.Equal(paused, install.Host.Run(() => overlay.PlayedSeconds));
        install.Host.Run(overlay.CloseAnyway);
        install.Host.Step(3);
        Assert.False(install.Host.Run(() => overlay.IsShowingFullWindow));
        Assert.Equal("2000", install.Cloud()["Coins"]);
        Assert.Equal(0, earned);

        // the next video was loading as the first one showed; this one plays to its end
        install.Until(() => install.Host.Run(() => ads.rewardedAd!.IsLoaded()), "the next video", 30);
        install.Host.Run(menu.Menu.ShowRewardedAd);
        install.Host.Advance(15.2f);
        install.Until(() => earned == 1, "the earned reward", 20);
        // the services pay the impression they saw played to its end
        install.Until(() => install.Host.Run(() => GameManager.Instance.coinsCount) == 2100, "the reward booked", 20);
        Assert.Equal("2100", install.Cloud()["Coins"]);
        Assert.True(install.Host.Run(() => overlay.IsShowingFullWindow));
        install.Host.Run(overlay.CloseTapped);
        install.Host.Step(3);
        Assert.False(install.Host.Run(() => overlay.IsShowingFullWindow));
        Assert.Equal("2100", install.Cloud()["Coins"]);
        Assert.Equal(1, earned);
    }

    [Theory]
    [InlineData(2, new[] { false, false, true, false, false, true })]
    [InlineData(0, new[] { true, true, true })]
    [InlineData(1, new[] { false, true, false, true })]
    public void The_interstitial_shows_on_every_count_plus_first_request(int countToShow, bool[] shows)
    {
        var (install, _, ads) = Launch(server.BaseUrl);
        using var _ = install;
        int opened = 0;
        install.Host.Run(() => { ads.CountToShowAds = countToShow; ads.OnAdOpeningEvent.AddListener(() => opened++); });
        var seen = new List<bool>();
        foreach (var _2 in shows)
        {
            install.Host.Run(ads.RequestAndLoadInterstitialAd);
            install.Until(() => install.Host.Run(() => ads.interstitialAd!.IsLoaded()), "the interstitial", 30);
            int before = opened;
            install.Host.Run(ads.ShowInterstitialAd);
            seen.Add(opened > before);
            install.Host.Run(() => AdOverlay.Instance!.CloseTapped());
        }
        Assert.Equal(shows, seen);
    }

    [Fact]
    public void A_request_while_no_interstitial_is_loaded_still_counts()
    {
        var (install, _, ads) = Launch(server.BaseUrl);
        using var _ = install;
        install.Host.Run(() => { ads.CountToShowAds = 1; ads.ShowInterstitialAd(); });
        Assert.Equal(1, install.Host.Run(() => ads.AdCount));
        install.Host.Run(ads.RequestAndLoadInterstitialAd);
        install.Until(() => install.Host.Run(() => ads.interstitialAd!.IsLoaded()), "the interstitial", 30);
        install.Host.Run(ads.ShowInterstitialAd);
        Assert.Equal((0, true), install.Host.Run(() => (ads.AdCount, AdOverlay.Instance!.IsShowingFullWindow)));
    }

    [Fact]
    public void The_video_button_before_the_service_is_ready_shows_nothing()
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        install.Host.Run(menu.Menu.ShowRewardedAd);
        install.Host.Step(3);
        Assert.False(install.Host.Run(() => AdOverlay.Instance!.IsShowingFullWindow));
        Assert.True(install.Host.Log.Contains("no ad service: adverts are off"));
    }

    [Fact]
    public void The_banner_stands_at_the_bottom_once_loaded_and_goes_when_destroyed()
    {
        var (install, _, ads) = Launch(server.BaseUrl);
        using var _ = install;
        install.Host.Run(ads.RequestBannerAd);
        install.Until(() => install.Host.Run(() => AdOverlay.Instance!.gameObject.FindInTree("AdBanner") != null), "the banner", 30);
        var bounds = install.Host.Run(() => AdOverlay.Instance!.gameObject.FindInTree("AdBanner")!.transform.worldBounds);
        Assert.Equal((720f, 1280f), (bounds.yMax, bounds.width));
        install.Host.Run(ads.DestroyBannerAd);
        install.Host.Step(2);
        Assert.Null(install.Host.Run(() => AdOverlay.Instance!.gameObject.FindInTree("AdBanner")));
    }
}
