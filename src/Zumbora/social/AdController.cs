using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// The one advert controller: one banner, one interstitial and one rewarded video, whose service events become
/// the controller's own events. A rewarded video watched to its end is worth 100 coins.
/// </summary>
public sealed class AdController : Behaviour
{
    public const string SimulatorDevice = "SIMULATOR";

    /// <summary>
    /// Gives null when no host is running, and also when the controller found has been destroyed.
    /// </summary>
    public static AdController? Instance => EngineContext.CurrentOrNull?.FindSingle<AdController>() is { IsDestroyed: false } a ? a : null;

    public string BannerId = StaticStrings.BannerId;
    public string InterstitialId = StaticStrings.InterstitialId;
    public string RewardVideoId = StaticStrings.RewardVideoId;
    public int AdCount;
    public int CountToShowAds = StaticStrings.CountToShowAds;
    public string TestDeviceId = StaticStrings.AdTestDeviceId;

    public BannerView? bannerView;
    public InterstitialAd? interstitialAd;
    public RewardedAd? rewardedAd;

    public readonly UiEvent OnAdLoadedEvent = new();
    public readonly UiEvent<string> OnAdFailedToLoadEvent = new();
    public readonly UiEvent OnAdOpeningEvent = new();
    public readonly UiEvent<string> OnAdFailedToShowEvent = new();
    public readonly UiEvent<AdReward> OnUserEarnedRewardEvent = new();
    public readonly UiEvent OnAdClosedEvent = new();
    public readonly UiEvent OnAdLeavingApplicationEvent = new();

    /// <summary>Draws the adverts; the overlay of the shell unless a test sets its own.</summary>
    public IAdPresenter? presenter;

    /// <summary>
    /// Looked up on each read, so a service supplied after this object was made is still found.
    /// </summary>
    private static IAdService? Service => EngineContext.CurrentOrNull?.FindSingle<ServiceHolder>()?.Service;

    /// <summary>
    /// Keeps the service as a single of the host context and not in a static field, so each host
    /// has its own.
    /// </summary>
    private sealed class ServiceHolder { public IAdService? Service; }

    /// <summary>The ad service this host's adverts come from.</summary>
    public static void UseService(EngineContext ctx, IAdService service) => ctx.Single(() => new ServiceHolder()).Service = service;

    protected override void Awake()
    {
        if (!Context.ClaimSingle(this)) { Destroy(this); return; }
        OnUserEarnedRewardEvent.AddListener(r => GiveReward(r.Impression));
    }

    protected override void OnDestroy() => Context.ReleaseSingle(this);

    private bool _setUp;

    protected override void Start()
    {
        if (Service == null) Log.Warning("no ad service: adverts are off until the services are up");
        else SetUp(Service);
    }

    // the services may start in the background after the shell's objects
    protected override void Update()
    {
        if (!_setUp && Service is { } service) SetUp(service);
    }

    private void SetUp(IAdService service)
    {
        // Raised before the service is called, so Update cannot begin a second set-up while
        // Initialize is still pending.
        _setUp = true;
        service.SetAppPauseOnBackground(true);
        var configuration = new RequestConfiguration { TagForChildDirectedTreatment = RequestConfiguration.TagForChildDirectedTreatmentUnspecified };
        configuration.TestDeviceIds.Add(SimulatorDevice);
        configuration.TestDeviceIds.Add(TestDeviceId);
        service.SetRequestConfiguration(configuration);
        service.Initialize(() =>
        {
            // The callback can arrive after the controller is gone, and must not load an advert
            // for it then.
            if (IsDestroyed) return;
            Log.Info("Initialization complete");
            RequestAndLoadRewardedAd();
        });
    }

    public AdRequest CreateAdRequest() => new AdRequest().AddTestDevice(SimulatorDevice);

    /// <summary>
    /// The out values may be used only when this returns true; the null-forgiving marks quiet the
    /// compiler and check nothing. A presenter set on the controller wins over the overlay.
    /// </summary>
    private bool Ready(out IAdService service, out IAdPresenter shower)
    {
        service = Service!;
        shower = presenter ?? AdOverlay.Instance!;
        return service != null && shower != null;
    }

    public void RequestBannerAd()
    {
        if (!Ready(out var service, out var shower)) return;
        DestroyBannerAd();
        var banner = new BannerView(BannerId, AdSize.SmartBanner, AdPosition.Bottom, service, shower);
        Link(banner);
        // Set before loading starts, because the handler below shows the banner only while it is
        // still the current one; a load that ends after a replacement or DestroyBannerAd shows
        // nothing.
        bannerView = banner;
        // shown as soon as it has loaded
        banner.OnAdLoaded += () => { if (ReferenceEquals(bannerView, banner)) banner.Show(); };
        banner.LoadAd(CreateAdRequest());
        // A banner request also renews the other two adverts.
        RequestAndLoadInterstitialAd();
        RequestAndLoadRewardedAd();
    }

    public void ShowBanner() => bannerView?.Show();

    public void DestroyBannerAd()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    public void RequestAndLoadInterstitialAd()
    {
        if (!Ready(out var service, out var shower)) return;
        DestroyInterstitialAd();
        var ad = new InterstitialAd(InterstitialId, service, shower);
        Link(ad);
        interstitialAd = ad;
        ad.LoadAd(CreateAdRequest());
    }

    /// <summary>Shows the interstitial on every (<see cref="CountToShowAds"/> + 1)-th request; every other request counts.</summary>
    public void ShowInterstitialAd()
    {
        // With CountToShowAds at 3, three calls raise AdCount from 0 to 3 and the fourth shows the
        // advert and resets it. While nothing is loaded the count keeps rising, so the first call
        // after a load completes can show at once.
        if (interstitialAd != null && interstitialAd.IsLoaded() && AdCount >= CountToShowAds)
        {
            AdCount = 0;
            interstitialAd.Show();
        }
        else AdCount++;
    }

    public void DestroyInterstitialAd()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
    }

    public void RequestAndLoadRewardedAd()
    {
        if (!Ready(out var service, out var shower)) return;
        // Unlike the banner and the interstitial, the previous handle is not destroyed here:
        // ShowRewardedAd calls this straight after Show, when that video may still be playing.
        var ad = new RewardedAd(RewardVideoId, service, shower);
        Link(ad);
        ad.OnAdFailedToShow += e => OnAdFailedToShowEvent.Invoke(e);
        ad.OnUserEarnedReward += r => OnUserEarnedRewardEvent.Invoke(r);
        rewardedAd = ad;
        ad.LoadAd(CreateAdRequest());
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd == null) return;
        rewardedAd.Show();
        // Prepares the next video at once. The one being shown keeps its own handlers, so its
        // reward still arrives although rewardedAd now points elsewhere.
        RequestAndLoadRewardedAd();
    }

    /// <summary>Asks the services for the video reward of the impression watched; only the earned-reward event calls it.</summary>
    public void GiveReward(string impression) =>
        CoinOps.Call("video", new System.Text.Json.Nodes.JsonObject { ["impression"] = impression }, _ => { }, why => ShareNotice.Show("No reward: " + why, DesktopShareSheet.NoticeSeconds));

    /// <summary>
    /// Called before LoadAd on each new advert, so that even a result reported during the load call
    /// is forwarded. The reward and failed-to-show events are connected separately for the rewarded
    /// video.
    /// </summary>
    private void Link(AdHandle ad)
    {
        ad.OnAdLoaded += () => OnAdLoadedEvent.Invoke();
        ad.OnAdFailedToLoad += e => { Log.Warning("advert failed to load: " + e); OnAdFailedToLoadEvent.Invoke(e); };
        ad.OnAdOpening += () => OnAdOpeningEvent.Invoke();
        ad.OnAdClosed += () => OnAdClosedEvent.Invoke();
        ad.OnAdLeavingApplication += () => OnAdLeavingApplicationEvent.Invoke();
    }
}
