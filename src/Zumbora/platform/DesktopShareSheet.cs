using System.Globalization;
using Zumbora.Engine;

namespace Zumbora.Platform;

/// <summary>
/// The share sheet on a computer: the screenshot goes to a PNG file in the data folder's "screenshots" folder,
/// the text to the clipboard, and a short notice on screen says where the file is.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    public const float NoticeSeconds = 4f;

    /// <summary>The file of the last screenshot asked for, null before the first.</summary>
    public string? LastScreenshotPath { get; private set; }

    /// <summary>The notice last shown, for tests and logs.</summary>
    public string? LastNotice { get; private set; }

    public void ShareScreenshot(string text)
    {
        var ctx = EngineContext.Current;
        ctx.Clipboard.SetText(text);
        var folder = ctx.DataDir == null ? null : Path.Combine(ctx.DataDir, "screenshots");
        if (folder == null)
        {
            Notice("Screenshots need a data folder. The text is on the clipboard.");
            return;
        }
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ctx.Log.Error("screenshot folder could not be made: " + e.Message);
            Notice("The screenshot could not be saved. The text is on the clipboard.");
            return;
        }
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"zumbora-{stamp}.png");
        if (!ScreenCapture.CaptureScreenshot(path))
        {
            Notice("This window cannot take screenshots. The text is on the clipboard.");
            return;
        }
        LastScreenshotPath = path;
        ctx.Log.Info("screenshot shared to " + path);
        Notice($"Screenshot saved to {path}\nThe text is on the clipboard.");
    }

    public void ShareText(string text)
    {
        EngineContext.Current.Clipboard.SetText(text);
        Notice("Copied to the clipboard.");
    }

    private void Notice(string message)
    {
        LastNotice = message;
        ShareNotice.Show(message, NoticeSeconds);
    }
}

/// <summary>A short message over everything at the bottom of the screen; it removes itself.</summary>
public sealed class ShareNotice : Behaviour
{
    public float seconds;
    private float _elapsed;
    // hidden for the first frames so the screenshot taken with it does not show it
    private int _hiddenFrames = 3;
    private CanvasGroup? _group;

    /// <summary>A notice near the bottom of the canvas, or centred at <paramref name="y"/> (from the top) when given.</summary>
    public static void Show(string message, float seconds, float? y = null)
    {
        var old = GameObject.Find("ShareNotice");
        if (old != null) GameObject.DestroyImmediate(old);
        var canvas = new GameObject("ShareNotice");
        var ct = canvas.transform;
        ct.anchorMin = ct.anchorMax = ct.pivot = System.Numerics.Vector2.Zero;
        ct.sizeDelta = canvas.Context.CanvasSize;
        canvas.AddComponent<Canvas>().sortingOrder = 1000;
        var size = canvas.Context.CanvasSize;
        var box = new GameObject("Box", canvas);
        var bt = box.transform;
        bt.anchorMin = bt.anchorMax = System.Numerics.Vector2.Zero;
        bt.sizeDelta = new System.Numerics.Vector2(Math.Min(y == null ? 980 : 620, size.X - 40), 86);
        bt.anchoredPosition = new System.Numerics.Vector2(size.X / 2, y ?? size.Y - 70);
        var img = box.AddComponent<Image>();
        img.shape = ImageShape.RoundedRectangle;
        img.cornerRadius = 18;
        img.color = Color.Hex("#0E1226").WithAlpha(0.92f);
        img.outlineWidth = 2;
        img.outlineColor = Color.Hex("#FFC83D");
        img.raycastTarget = false;
        var label = new GameObject("Text", box);
        label.transform.Stretch(20, 8, 20, 8);
        var t = label.AddComponent<Text>();
        t.text = message;
        t.fontSize = 20;
        t.bestFit = true;
        t.color = Color.white;
        t.wrap = true;
        var n = canvas.AddComponent<ShareNotice>();
        n.seconds = seconds;
        n._group = canvas.AddComponent<CanvasGroup>();
        n._group.blocksRaycasts = false;
        n._group.alpha = 0;
    }

    protected override void Update()
    {
        if (_hiddenFrames > 0) { _hiddenFrames--; return; }
        _elapsed += Context.Time.unscaledDeltaTime;
        if (_group != null) _group.alpha = Math.Clamp((seconds - _elapsed) / 0.4f, 0f, 1f);
        if (_elapsed >= seconds) Destroy(gameObject);
    }
}
