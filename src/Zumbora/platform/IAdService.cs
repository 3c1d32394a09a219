using Zumbora.Engine;

namespace Zumbora.Platform;

/// <summary>One picture of a creative: what to draw, two lines of text, its colours, and how long it stays.</summary>
public sealed record AdFrameData(string Art, string Headline, string Subline, Color Background, Color Accent, float Seconds);

/// <summary>A served creative; <see cref="Impression"/> names this serving when it is reported back.</summary>
public sealed record AdCreativeData(string Impression, string CreativeId, string Format, float DurationSeconds, IReadOnlyList<AdFrameData> Frames);

/// <param name="Impression">the serving that was watched; the services pay the reward for it, once</param>
public sealed record AdReward(string Type, double Amount, string Impression = "");

/// <summary>The request every load carries.</summary>
public sealed class AdRequest
{
    public readonly List<string> TestDevices = new();

    public AdRequest AddTestDevice(string id) { TestDevices.Add(id); return this; }
}

/// <summary>Request settings of the whole app: the child-directed tag (−1 unspecified) and the test devices.</summary>
public sealed class RequestConfiguration
{
    public const int TagForChildDirectedTreatmentUnspecified = -1;
    public int TagForChildDirectedTreatment = TagForChildDirectedTreatmentUnspecified;
    public readonly List<string> TestDeviceIds = new();
}

public enum AdSize { SmartBanner }

public enum AdPosition { Bottom, Top }

/// <summary>
/// The ad service: serves a creative per unit id and records which were watched to their end. Callbacks run on
/// the host's main thread.
/// </summary>
public interface IAdService
{
    /// <summary>Keep the app paused while an advert covers it (a phone setting; the desktop has nothing to pause).</summary>
    void SetAppPauseOnBackground(bool pause);
    void SetRequestConfiguration(RequestConfiguration configuration);
    void Initialize(Action onComplete);
    void Fetch(string unitId, string format, AdRequest request, Action<AdCreativeData> onLoaded, Action<string> onFailed);
    /// <summary>Reports a creative played to its end; the answer says whether the service recorded it.</summary>
    void ReportCompleted(string impression, Action<bool> done);
}

/// <summary>Draws a loaded advert over the app, and takes it away.</summary>
public interface IAdPresenter
{
    void Present(AdHandle ad);
    void Dismiss(AdHandle ad);
}

/// <summary>One advert of a format, from load to close, with the service's events.</summary>
public abstract class AdHandle
{
    public const string Banner = "banner", Interstitial = "interstitial", Rewarded = "rewarded";

    protected readonly IAdService service;
    protected readonly IAdPresenter presenter;
    private bool _destroyed;
    private bool _shown;

    protected AdHandle(string unitId, IAdService service, IAdPresenter presenter)
    {
        UnitId = unitId;
        this.service = service;
        this.presenter = presenter;
    }

    public string UnitId { get; }
    public abstract string Format { get; }
    public AdCreativeData? Creative { get; private set; }
    public bool IsDestroyed => _destroyed;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public void LoadAd(AdRequest request) =>
        service.Fetch(UnitId, Format, request, creative =>
        {
            if (_destroyed) return;
            Creative = creative;
            OnAdLoaded?.Invoke();
        }, error => { if (!_destroyed) OnAdFailedToLoad?.Invoke(error); });

    /// <summary>Loaded and not shown yet: each served creative shows once.</summary>
    public bool IsLoaded() => Creative != null && !_shown && !_destroyed;

    public virtual void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        presenter.Dismiss(this);
    }

    protected bool Present()
    {
        if (!IsLoaded()) return false;
        _shown = Format != Banner;
        presenter.Present(this);
        return true;
    }

    // the presenter reports what the player does
    public void NotifyOpening() => OnAdOpening?.Invoke();
    public void NotifyClosed() => OnAdClosed?.Invoke();
    public void NotifyLeavingApplication() => OnAdLeavingApplication?.Invoke();
}

public sealed class BannerView : AdHandle
{
    public BannerView(string unitId, AdSize size, AdPosition position, IAdService service, IAdPresenter presenter) : base(unitId, service, presenter)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    public override string Format => Banner;

    public void Show() => Present();
    public void Hide() => presenter.Dismiss(this);
}

public sealed class InterstitialAd : AdHandle
{
    public InterstitialAd(string unitId, IAdService service, IAdPresenter presenter) : base(unitId, service, presenter) { }
    public override string Format => Interstitial;
    public void Show() => Present();
}

public sealed class RewardedAd : AdHandle
{
    public RewardedAd(string unitId, IAdService service, IAdPresenter presenter) : base(unitId, service, presenter) { }
    public override string Format => Rewarded;

    public event Action<string>? OnAdFailedToShow;
    public event Action<AdReward>? OnUserEarnedReward;

    public void Show()
    {
        if (!Present()) OnAdFailedToShow?.Invoke(Creative == null ? "the video is not loaded" : "the video was shown already");
    }

    /// <summary>The presenter played the creative to its end: the reward is earned once the service records it.</summary>
    public void NotifyPlayedToEnd()
    {
        var creative = Creative;
        if (creative == null) return;
        service.ReportCompleted(creative.Impression, recorded =>
        {
            if (recorded) OnUserEarnedReward?.Invoke(new AdReward("coins", 1, creative.Impression));
            else OnAdFailedToShow?.Invoke("the service did not record the video as watched");
        });
    }
}
