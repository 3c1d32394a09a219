using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Shell;

/// <summary>The reward windows from a fresh install against the real services: what they credit on the cloud balance.</summary>
public class RewardFlowTests(ShellServer server) : IClassFixture<ShellServer>
{
    [Fact]
    public void The_daily_reward_pays_50_on_day_1_once_and_a_second_claim_the_same_day_says_why_not()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        var daily = menu.Daily;
        install.Host.Run(() => menu.Entries["Daily Reward"].Press());
        install.Until(() => install.Host.Run(() => daily.gameObject.activeSelf && daily.RewardButton!.interactable), "the services' answer", 10);

        // two taps in a row: the second finds the claim in flight and does nothing
        install.Host.Run(() => { daily.RewardButton!.Press(); daily.ClaimRewardClicked(); });
        install.Until(() => install.Host.Run(() => !daily.gameObject.activeSelf), "the window closing after the claim", 10);
        Assert.Equal("2050", install.Cloud()["Coins"]);

        install.Host.Run(() => menu.Entries["Daily Reward"].Press());
        install.Until(() => install.Host.Run(() => daily.Known && daily.ClaimedToday()), "the services' answer", 10);
        Assert.False(install.Host.Run(() => daily.RewardButton!.interactable));
        install.Host.Run(daily.ClaimRewardClicked);
        install.Host.Step(10);
        Assert.Equal("Already claimed today", install.Host.Run(() => daily.statusText!.text));
        Assert.Equal(1, install.Host.Run(() => daily.ClaimCount()));
        Assert.Equal("2050", install.Cloud()["Coins"]);
    }

    [Fact]
    public void The_free_spin_credits_the_sector_it_stopped_on_and_the_countdown_shows_the_next()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        var wheel = menu.Wheel;
        install.Host.Run(() => menu.Entries["Fortune Wheel"].Press());
        install.Host.Step(30);
        Assert.True(install.Host.Run(() => wheel.FreeTurnButton!.gameObject.activeSelf && wheel.FreeTurnButton.interactable));
        Assert.Equal("Ready!", install.Host.Run(() => wheel.NextFreeTurnTimerText!.text));

        install.Host.Run(() => { wheel.FreeTurnButton!.Press(); wheel.TurnWheelButtonClick(); });
        // the services draw the sector; the wheel turns to it once they answered
        install.Until(() => install.Host.Run(() => wheel._isStarted), "the services' draw", 10);
        var sector = install.Host.Run(() => wheel._finalSector!);
        install.Host.Advance(4.2f);
        Assert.False(install.Host.Run(() => wheel._isStarted));
        int won = int.Parse(sector.RewardValue, System.Globalization.CultureInfo.InvariantCulture);
        var cloud = install.Cloud();
        Assert.Equal((2000 + won).ToString(System.Globalization.CultureInfo.InvariantCulture), cloud["Coins"]);
        // the services keep the free-spin clock in UTC; the wheel counts down from it in local time
        var kept = long.Parse(cloud["FortuneWheelLastFreeTime"], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(new DateTime(kept, DateTimeKind.Utc).ToLocalTime().Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture),
            install.Host.Run(() => LocalSettings.GetString(FortuneWheelManager.LAST_FREE_TURN_TIME_NAME)));
        // the sector under the pointer is the one paid
        float rest = install.Host.Run(() => wheel.Circle!.transform.localRotation) % 360;
        int k = Array.IndexOf(install.Host.Run(() => wheel.Sectors), sector) + 1;
        Assert.Equal(0f, (RewardWindows.SectorScreenAngle(wheel.Sectors.Length, k) + rest) % 360, 1);

        install.Host.Step(2);
        Assert.Matches("^03:59:5[0-9]$", install.Host.Run(() => wheel.NextFreeTurnTimerText!.text));
        Assert.Equal((false, true), install.Host.Run(() => (wheel.FreeTurnButton!.gameObject.activeSelf, wheel.PaidTurnButton!.gameObject.activeSelf)));
        install.Until(() => install.Host.Run(() => wheel.CurrentCoinsText!.text) == UpdateCoinsFrameValue.Format(2000 + won), "the balance", 5);
    }
}
