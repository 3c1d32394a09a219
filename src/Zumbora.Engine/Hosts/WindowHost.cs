using System.Diagnostics;
using System.Numerics;

namespace Zumbora.Engine;

public sealed record WindowOptions
{
    public string Title { get; init; } = "Zumbora";
    /// <summary>Initial window size in pixels; the canvas is always the logical 1280×720, letterboxed into it.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>0 leaves the frame rate unbounded (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>
    /// Draw again only the parts of the canvas that changed since the last frame, over the kept back buffer;
    /// null: where the renderer keeps it (Mesa's software renderers on X11) and there is no multisampling.
    /// </summary>
    public bool? RedrawChangesOnly { get; init; }
    /// <summary>4× multisampling; null takes the stored <see cref="WindowHost.MsaaSetting"/>, else on for a hardware GL renderer only.</summary>
    public bool? Msaa { get; init; }
    /// <summary>False keeps the host silent without trying a device (tests).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Raylib's own information lines on standard output.</summary>
    public bool Verbose { get; init; }
    /// <summary>The canvas colour under every scene.</summary>
    public Color Background { get; init; } = new(0.06f, 0.08f, 0.12f);
    /// <summary>The bars beside or above the canvas when the window's shape differs from 16:9.</summary>
    public Color Letterbox { get; init; } = Color.black;
}

/// <summary>
/// A host with a native window (Raylib): the real clock, mouse and keyboard, the logical canvas letterboxed into
/// a resizable window, vsync at 60 frames a second, and screenshots. Build scenes on <see cref="Context"/>, then
/// call <see cref="Run"/>. One window per process.
/// </summary>
public sealed class WindowHost : IDisposable, IScreenCapture
{
    private readonly RaylibWindow _window;
    private readonly RaylibAudio? _audio;
    private readonly List<string> _pendingShots = new();
    private readonly Stopwatch _clock = new();
    private readonly HashSet<string> _drawFaults = new();
    private double _lastFrameAt = double.NaN;
    private bool _quit;
    private bool _disposed;

    public EngineContext Context { get; }
    public WindowOptions Options { get; }

    /// <summary>Opens the window. Throws when no display is reachable or this process already has a window.</summary>
    public WindowHost(HostOptions? host = null, WindowOptions? window = null)
    {
        host ??= new HostOptions();
        Options = window ?? new WindowOptions();
        Context = new EngineContext(host.Name, host.DataDir, host.Seed);
        Context.MakeCurrent();
        _window = new RaylibWindow(Options.Title, Options.Width, Options.Height, Context.CanvasSize, Options.Resizable,
            Options.VSync, Options.TargetFps, Options.Msaa ?? StoredMsaa(Context.Settings), Options.Verbose, Context.Log,
            Options.RedrawChangesOnly);
        Context.Graphics = new GraphicsInfo(_window.Renderer, _window.SoftwareRenderer, _window.Msaa);
        Context.Clipboard = new RaylibClipboard();
        Context.ScreenCapture = this;
        if (Options.Audio)
        {
            _audio = RaylibAudio.TryOpen(Context.Log);
            Context.Audio.Backend = _audio;
        }
        Context.Log.Info($"window open: {Options.Width}x{Options.Height}, audio {(_audio != null ? "on" : "off")}");
    }

    /// <summary>The settings key of the player's anti-aliasing choice: "on" or "off"; absent leaves it to the renderer.</summary>
    public const string MsaaSetting = "GraphicsAntiAliasing";

    public static bool? StoredMsaa(LocalSettingsStore settings) => settings.GetString(MsaaSetting) switch
    {
        "on" => true,
        "off" => false,
        _ => null,
    };

    /// <summary>Whether the window draws with 4× multisampling, and the GL renderer behind it.</summary>
    public bool Msaa => _window.Msaa;
    public string? Renderer => _window.Renderer;

    /// <summary>True where a window can be opened: Windows and macOS, or an X display (DISPLAY set: a desktop, XWayland or Xvfb).</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public TimeState Time => Context.Time;
    public DebugLog Log => Context.Log;
    public bool AudioOn => _audio != null;
    /// <summary>Window pixels per canvas unit, and where the canvas starts in the window.</summary>
    public float Scale => _window.Scale;
    public Vector2 Offset => _window.Offset;
    public (int width, int height) WindowSize => _window.WindowSize;
    /// <summary>Whether frames draw again only what changed, and the window pixels the last frame filled again.</summary>
    public bool RedrawsChangesOnly => _window.RedrawsChangesOnly;
    public long RedrawnPixels => _window.RedrawnPixels;
    /// <summary>Batches the last frame was drawn in beyond the first: each change of texture or clip ends one.</summary>
    public int BatchBreaks => _window.Draw.BatchBreaks;
    /// <summary>Texts laid out so far: each new string, size, wrap width or style once.</summary>
    internal int TextLayoutsMade => _window.Draw.LayoutsMade;
    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }
    /// <summary>The last screenshot written, and the error of the last one that failed.</summary>
    public string? LastScreenshot { get; private set; }
    public Exception? LastScreenshotError { get; private set; }
    /// <summary>After each frame is drawn, before it is shown.</summary>
    public event Action? FrameDrawn;

    public void MakeCurrent() => Context.MakeCurrent();

    /// <summary>Draws the next frame whole, even where only changes would be drawn again.</summary>
    public void RedrawWhole() => _window.Invalidate();

    /// <summary>Resizes the window (at least 320×180); the canvas is letterboxed into the new size from the next frame.</summary>
    public void Resize(int width, int height) => _window.Resize(width, height);

    /// <summary>Window pixels to canvas units (what the mouse is mapped through).</summary>
    public Vector2 WindowToCanvas(Vector2 windowPixels) => _window.ToCanvas(windowPixels);

    /// <summary>Writes the canvas as a PNG at the end of the next drawn frame (from code: ScreenCapture.CaptureScreenshot).</summary>
    public void CaptureScreenshot(string path) => _pendingShots.Add(path);

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void Quit() => _quit = true;

    /// <summary>
    /// Runs frames until the window is closed, <see cref="Quit"/> is called, or <paramref name="seconds"/> of
    /// real time have passed; with <paramref name="screenshotPath"/> the last frame is saved there as a PNG.
    /// </summary>
    public void Run(double? seconds = null, string? screenshotPath = null)
    {
        var started = Stopwatch.StartNew();
        while (true)
        {
            bool last = seconds is double s && started.Elapsed.TotalSeconds >= s;
            if (last && screenshotPath != null) CaptureScreenshot(screenshotPath);
            if (!Step() || last) break;
        }
    }

    /// <summary>One frame: input, the engine's frame (real time since the last one, clamped), drawing, screenshots. False once the window should close.</summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_quit || _window.ShouldClose) return false;
        if (!_clock.IsRunning) _clock.Start();
        double now = _clock.Elapsed.TotalSeconds;
        float delta = double.IsNaN(_lastFrameAt) ? 1f / 60f : (float)(now - _lastFrameAt);
        _lastFrameAt = now;

        _window.ReadInput(Context.Input);
        Context.Frame(delta);

        var dc = _window.BeginFrame(Options.Background, Options.Letterbox);
        try { SceneRenderer.Render(Context, dc); }
        catch (Exception e)
        {
            // a faulty element must not take the game down; say so once per kind of fault
            if (_drawFaults.Add(e.GetType().FullName + e.Message)) Context.Log.Error("drawing failed: " + e);
            _window.Invalidate();
        }
        try { _window.Compose(); }
        catch (Exception e)
        {
            if (_drawFaults.Add(e.GetType().FullName + e.Message)) Context.Log.Error("drawing failed: " + e);
            _window.Invalidate();
        }
        if (_pendingShots.Count > 0) WriteScreenshots();
        try { FrameDrawn?.Invoke(); }
        catch (Exception e) { Context.Log.Error("frame callback failed: " + e); }
        _window.EndFrame();
        FramesDrawn++;
        return !_quit && !_window.ShouldClose;
    }

    private void WriteScreenshots()
    {
        var paths = _pendingShots.ToArray();
        _pendingShots.Clear();
        Picture shot;
        try { shot = _window.ReadCanvasPixels(); }
        catch (Exception e) { LastScreenshotError = e; Context.Log.Error("screenshot failed: " + e.Message); return; }
        foreach (var path in paths)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                shot.SavePng(path);
                LastScreenshot = path;
                LastScreenshotError = null;
                Context.Log.Info($"screenshot written: {path} ({shot.Width}x{shot.Height})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                LastScreenshotError = e;
                Context.Log.Error($"screenshot {path} could not be written: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Context.Audio.Backend == _audio) Context.Audio.Backend = null;
        _audio?.Dispose();
        if (ReferenceEquals(Context.ScreenCapture, this)) Context.ScreenCapture = null;
        Context.Clipboard = new MemoryClipboard();
        _window.Dispose();
        Context.Log.Close();
    }
}
