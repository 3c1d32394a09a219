/*
 * Shows the adverts handed to Present and plays the full-window ones by an unscaled clock. Present
 * builds a View for the handle, keeps it in _views and draws its first frame; Update then runs
 * Step, which advances the time, changes frames and notices the end. A rewarded video that ends
 * reports this and stays open until it is closed, while another full-window advert closes by
 * itself. Close notifies the handle, whereas Dismiss removes its view silently. The button
 * handlers act on the first view that is not a banner.
 */
using System.Globalization;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// Draws adverts over everything: the banner as a strip at the bottom, the interstitial and the rewarded video as
/// a full-window view that plays the creative's pictures by their timings. A rewarded video closed before its end
/// earns nothing, and the player is asked before that happens.
/// </summary>
public sealed class AdOverlay : Behaviour, IAdPresenter
{
    public static AdOverlay? Instance => EngineContext.CurrentOrNull?.FindSingle<AdOverlay>() is { IsDestroyed: false } o ? o : null;

    /// <summary>
    /// What one presented advert has on screen and how far it has played. The nullable parts depend
    /// on the format: a banner has no Countdown, Progress or Confirm, and Confirm exists just for a
    /// rewarded advert.
    /// </summary>
    private sealed class View
    {
        public required AdHandle Ad;
        public required GameObject Root;
        public Image? Background;
        public GameObject? ArtHolder;
        public Text? Headline, Subline, Countdown;
        public Image? Progress;
        public GameObject? Confirm;
        public int Frame = -1;
        public float Elapsed;
        public int ShownSecond = -1;
        public bool Ended, Earned;
        public float ArtSpin;
    }

    private readonly List<View> _views = new();

    /// <summary>Seconds played of the full-window advert on show, or −1 when none shows.</summary>
    public float PlayedSeconds => FullView() is { } v ? v.Elapsed : -1;
    public bool IsShowingFullWindow => FullView() != null;
    public bool IsAskingToClose => FullView()?.Confirm?.activeSelf == true;

    protected override void Awake()
    {
        // A second overlay removes itself when the context's single place is already taken;
        // Instance reads that same place.
        if (!Context.ClaimSingle(this)) Destroy(this);
    }

    protected override void OnDestroy() => Context.ReleaseSingle(this);

    public void Present(AdHandle ad)
    {
        var creative = ad.Creative;
        // An advert without frames gets no view and no NotifyOpening. Step and ShowFrame rely on
        // this, as they read Creative and its frames without checking.
        if (creative == null || creative.Frames.Count == 0) return;
        // Presenting a handle again replaces its earlier view, so a handle has at most one.
        Dismiss(ad);
        var view = ad.Format == AdHandle.Banner ? BuildBanner(ad) : BuildFull(ad);
        _views.Add(view);
        ShowFrame(view, 0);
        ad.NotifyOpening();
        if (ad is RewardedAd rewarded) rewarded.OnUserEarnedReward += _ => Earned(view);
    }

    public void Dismiss(AdHandle ad)
    {
        // Walks backwards because RemoveAt moves the later views down by one.
        for (int i = _views.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_views[i].Ad, ad)) continue;
            Destroy(_views[i].Root);
            _views.RemoveAt(i);
        }
    }

    protected override void Update()
    {
        // An index loop, because Step can close a view and so shorten the list, which would make a
        // foreach throw. Unscaled time keeps adverts playing while Time.timeScale is 0.
        for (int i = 0; i < _views.Count; i++) Step(_views[i], Time.unscaledDeltaTime);
    }

    private View? FullView()
    {
        foreach (var v in _views) if (v.Ad.Format != AdHandle.Banner) return v;
        return null;
    }

    private void Step(View v, float dt)
    {
        var creative = v.Ad.Creative!;
        // Turns the art by 90 a second. This stands before the return below, so it also goes on in
        // banners, after the end and behind the close question.
        if (v.ArtHolder?.FindInTree("Spin") is { } spin) spin.transform.localRotation = v.ArtSpin += dt * 90f;
        // A banner stays on its first frame, and an open close question stops the clock, so
        // Elapsed counts watched time only.
        if (v.Ad.Format == AdHandle.Banner || v.Ended || v.Confirm?.activeSelf == true) return;
        v.Elapsed += dt;
        float t = 0;
        int frame = 0;
        // Finds the frame by adding up durations. With frames of 3, 2 and 4 seconds and Elapsed at
        // 3.5, t becomes 3, then 5, and the loop stops at frame 1. The last frame is not timed
        // here: it holds until the whole length has passed.
        for (; frame < creative.Frames.Count - 1; frame++)
        {
            t += creative.Frames[frame].Seconds;
            if (v.Elapsed < t) break;
        }
        if (frame != v.Frame) ShowFrame(v, frame);
        // The floor keeps the division below valid for a creative whose duration is zero.
        float length = Math.Max(0.01f, creative.DurationSeconds);
        if (v.Progress != null) v.Progress.transform.SetSize(1180 * Math.Min(1f, v.Elapsed / length), 8);
        // Rounded up, so a 15 second video at 14.2 still reads 1 and reaches 0 only at the end.
        // ShownSecond spares rewriting the text while the number stays the same.
        int left = (int)MathF.Ceiling(length - v.Elapsed);
        if (left != v.ShownSecond && v.Countdown != null && v.Ad is RewardedAd)
        {
            v.ShownSecond = left;
            v.Countdown.text = left > 0 ? "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s" : "Checking…";
        }
        if (v.Elapsed < length) return;
        // Set before the handle is told, so later steps return early: the end is reported once per
        // view, and the countdown no longer overwrites the text that Earned writes.
        v.Ended = true;
        if (v.Ad is RewardedAd rewarded) rewarded.NotifyPlayedToEnd();
        else Close(v);
    }

    private void Earned(View v)
    {
        v.Earned = true;
        if (v.Countdown != null) v.Countdown.text = "Reward earned: +" + StaticStrings.rewardForVideoAd.ToString(CultureInfo.InvariantCulture) + " coins";
    }

    /// <summary>The close button: a rewarded video still playing asks first.</summary>
    public void CloseTapped()
    {
        var v = FullView();
        if (v == null) return;
        // The question opens only while a reward can still be lost; after the end the button
        // closes at once.
        if (v.Ad is RewardedAd && !v.Ended && v.Confirm != null) { v.Confirm.SetActive(true); return; }
        Close(v);
    }

    /// <summary>
    /// Hiding the question is enough to resume: Step goes on from the Elapsed at which it stopped.
    /// </summary>
    public void KeepWatching() => FullView()?.Confirm?.SetActive(false);

    public void CloseAnyway()
    {
        if (FullView() is { } v) Close(v);
    }

    private void Close(View v)
    {
        Destroy(v.Root);
        // Removed before NotifyClosed, so a handler that asks IsShowingFullWindow or presents
        // another advert no longer meets this view.
        _views.Remove(v);
        v.Ad.NotifyClosed();
    }

    private void ShowFrame(View v, int index)
    {
        var f = v.Ad.Creative!.Frames[index];
        v.Frame = index;
        if (v.Background != null) v.Background.color = f.Background;
        if (v.Headline != null) { v.Headline.text = f.Headline; v.Headline.shadowColor = f.Accent.Shade(-0.5f); }
        if (v.Subline != null) v.Subline.text = f.Subline;
        if (v.ArtHolder == null) return;
        // Iterates over a copy, since destroying children may change the list. Each old picture is
        // hidden first, so it does not depend on when Destroy takes effect.
        foreach (var c in v.ArtHolder.transform.Children.ToArray()) { c.gameObject.SetActive(false); Destroy(c.gameObject); }
        var size = v.ArtHolder.transform.rect.width;
        AdArt.Draw(v.ArtHolder, f.Art, size / 2, size / 2, size, f.Accent);
    }

    private View BuildFull(AdHandle ad)
    {
        var root = MenuKit.Fill(gameObject, "AdView");
        var bg = root.AddComponent<Image>();
        // Makes the background a target for taps, so they land on the advert and not on what lies
        // beneath.
        bg.raycastTarget = true;
        var glow = MenuKit.Disc(root, "Glow", 640, 300, 560, Color.white.WithAlpha(0.06f));
        glow.raycastTarget = false;
        var art = MenuKit.Node(root, "Art", 640, 290, 280, 280);
        var headline = MenuKit.Label(root, "Headline", "", 640, 495, 1100, 70, 56, Color.white, bold: true);
        var subline = MenuKit.Label(root, "Subline", "", 640, 555, 1100, 40, 28, Color.white.WithAlpha(0.8f));
        var tag = MenuKit.Box(root, "AdTag", 56, 34, 64, 30, Color.black.WithAlpha(0.45f), 8);
        MenuKit.Label(tag.gameObject, "Text", "AD", 32, 15, 60, 24, 18, MenuKit.Gold, bold: true);
        var countdown = MenuKit.Label(root, "Countdown", "", 340, 34, 480, 34, 24, Color.white, TextAnchor.MiddleLeft, bold: true);
        MenuKit.RoundButton(root, "CloseAd", "×", 1232, 44, 56, Color.black.WithAlpha(0.5f), CloseTapped);
        MenuKit.Box(root, "Track", 640, 690, 1180, 8, Color.white.WithAlpha(0.2f), 4);
        var bar = MenuKit.Box(root, "Progress", 50, 690, 0, 8, MenuKit.Gold, 4);
        // The pivot on the left edge lets the bar grow rightwards from 50 as Step widens it. At
        // full width it spans 50 to 1230, exactly the track, which is 1180 wide around 640.
        bar.transform.pivot = new System.Numerics.Vector2(0, 0.5f);
        GameObject? confirm = null;
        if (ad is RewardedAd)
        {
            confirm = MenuKit.Fill(root, "ConfirmClose");
            var shade = confirm.AddComponent<Image>();
            shade.color = Color.black.WithAlpha(0.6f);
            var panel = MenuKit.Box(confirm, "Panel", 640, 360, 620, 260, MenuKit.Panel, 24, blocks: true);
            panel.outlineWidth = 3; panel.outlineColor = MenuKit.Edge;
            MenuKit.Label(panel.gameObject, "Title", "CLOSE THE VIDEO?", 310, 50, 560, 40, 30, MenuKit.Gold, bold: true);
            var why = MenuKit.Label(panel.gameObject, "Message", "The " + StaticStrings.rewardForVideoAd.ToString(CultureInfo.InvariantCulture) +
                " coins come only when the video plays to its end.", 310, 115, 540, 60, 22, MenuKit.Ink);
            why.wrap = true;
            MenuKit.Button(panel.gameObject, "KeepWatching", "KEEP WATCHING", 165, 205, 250, 62, MenuKit.Green, KeepWatching, 20);
            MenuKit.Button(panel.gameObject, "CloseAnyway", "CLOSE", 455, 205, 250, 62, MenuKit.Red, CloseAnyway, 20);
            confirm.SetActive(false);
        }
        return new View { Ad = ad, Root = root, Background = bg, ArtHolder = art, Headline = headline, Subline = subline, Countdown = countdown, Progress = bar, Confirm = confirm };
    }

    private View BuildBanner(AdHandle ad)
    {
        var size = Context.CanvasSize;
        // Half the height of 68 is 34, so the strip ends at the canvas's lower edge: on a canvas
        // 720 high it covers 652 to 720.
        var root = MenuKit.Node(gameObject, "AdBanner", size.X / 2, size.Y - 34, size.X, 68);
        var bg = root.AddComponent<Image>();
        bg.raycastTarget = true;
        var art = MenuKit.Node(root, "Art", 60, 34, 56, 56);
        var headline = MenuKit.Label(root, "Headline", "", 420, 22, 600, 30, 24, Color.white, TextAnchor.MiddleLeft, bold: true);
        var subline = MenuKit.Label(root, "Subline", "", 420, 50, 600, 24, 18, Color.white.WithAlpha(0.8f), TextAnchor.MiddleLeft);
        var tag = MenuKit.Box(root, "AdTag", size.X - 44, 34, 52, 26, Color.black.WithAlpha(0.45f), 8);
        MenuKit.Label(tag.gameObject, "Text", "AD", 26, 13, 50, 22, 16, MenuKit.Gold, bold: true);
        return new View { Ad = ad, Root = root, Background = bg, ArtHolder = art, Headline = headline, Subline = subline };
    }
}
