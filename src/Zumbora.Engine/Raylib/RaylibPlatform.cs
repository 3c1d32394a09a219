using System.Numerics;
using Raylib_cs;

namespace Zumbora.Engine;

/// <summary>The system clipboard through the window's GLFW connection.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        try { return Raylib.GetClipboardText_() ?? ""; }
        catch (Exception) { return ""; } // an empty or foreign clipboard reads as nothing
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}

/// <summary>Sounds through Raylib's audio device; a clip becomes a Sound (with a few aliases so it can overlap itself).</summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int Voices = 4;
    private readonly Dictionary<AudioClip, Sound[]> _sounds = new(ReferenceEqualityComparer.Instance);

    private RaylibAudio() { }

    /// <summary>Opens the default device; null (and a logged warning) when there is none.</summary>
    public static RaylibAudio? TryOpen(DebugLog log)
    {
        if (!DeviceLikely())
        {
            log.Warning("no audio device found: sound is off");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
            log.Warning("no audio device: sound is off");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning("audio is not available: " + e.Message);
        }
        return null;
    }

    /// <summary>
    /// On Linux, whether a sound server or a sound card is there at all; asking the audio library without one
    /// only fills stderr with its complaints before it gives up.
    /// </summary>
    private static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try { return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Play(AudioClip clip, float volume)
    {
        if (!_sounds.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            _sounds[clip] = voices;
        }
        if (voices.Length == 0) return;
        var voice = voices[0];
        foreach (var v in voices) if (!Raylib.IsSoundPlaying(v)) { voice = v; break; }
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    private static Sound[] Load(AudioClip clip)
    {
        var pcm = new short[clip.samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(clip.samples[i] * 32767f, -32768f, 32767f);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        if (sound.FrameCount == 0) return [];
        var voices = new Sound[Voices];
        voices[0] = sound;
        for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        return voices;
    }

    public void StopAll()
    {
        foreach (var voices in _sounds.Values) foreach (var v in voices) Raylib.StopSound(v);
    }

    public void Dispose()
    {
        foreach (var voices in _sounds.Values)
        {
            for (int i = voices.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices[i]);
            if (voices.Length > 0) Raylib.UnloadSound(voices[0]);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// The one native window of the process: opening it, feeding mouse and keyboard into the engine's input,
/// the letterbox that maps the logical canvas onto it, drawing a frame and reading it back for screenshots.
/// </summary>
internal sealed unsafe class RaylibWindow : IDisposable
{
    private static int s_open;
    private static readonly (KeyboardKey raylib, Key key)[] s_keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.V, Key.V), (KeyboardKey.C, Key.C), (KeyboardKey.A, Key.A),
    ];
    private static readonly Dictionary<KeyboardKey, Key> s_keyOf = s_keys.ToDictionary(k => k.raylib, k => k.key);

    private static bool AnyDown(Key key)
    {
        foreach (var (rk, k) in s_keys) if (k == key && Raylib.IsKeyDown(rk)) return true;
        return false;
    }

    private static readonly KeyboardKey[] s_repeating = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    public RaylibFonts Fonts { get; }
    /// <summary>The texture the small pictures, the glyphs and plain shapes share.</summary>
    public AtlasPage Page { get; } = null!;
    public RaylibDrawContext Draw { get; }
    public Vector2 LogicalSize { get; }
    public float Scale { get; private set; } = 1f;
    public Vector2 Offset { get; private set; }
    public (int x, int y, int w, int h) Viewport { get; private set; }
    private bool _disposed;

    /// <summary>The GL renderer's name (null when it could not be read), and whether it is a software one.</summary>
    public string? Renderer { get; private set; }
    public bool SoftwareRenderer { get; private set; }
    /// <summary>Whether the window was opened with 4× multisampling.</summary>
    public bool Msaa { get; private set; }

    /// <summary>Whether a frame draws again only what changed since the last one, over the kept back buffer.</summary>
    public bool RedrawsChangesOnly { get; private set; }
    /// <summary>Window pixels the last frame filled again (all of the canvas when it was drawn whole).</summary>
    public long RedrawnPixels => RedrawsChangesOnly ? _recorder!.RedrawnPixels : (long)Viewport.w * Viewport.h;
    private readonly FrameRecorder? _recorder;
    private readonly DebugLog _log;
    private Color _background, _letterbox;
    private readonly Action _clearWhole;
    private (int w, int h) _renderSize;
    // the back buffer is checked over the first frames (and those after a resize): what a frame left must still
    // be there when the next one starts, or every frame is drawn whole
    private static readonly (float x, float y)[] s_probes = [(0.5f, 0.5f), (0.1f, 0.1f), (0.9f, 0.15f), (0.2f, 0.85f), (0.85f, 0.9f)];
    private readonly uint[] _probed = new uint[5];
    private int _checksLeft;
    private bool _probedValid;

    /// <param name="msaa">null: on where the renderer is a hardware one, off on a software renderer</param>
    /// <param name="redrawChangesOnly">null: where the renderer keeps the back buffer (Mesa's software renderers on X11) and there is no multisampling</param>
    public RaylibWindow(string title, int width, int height, Vector2 logicalSize, bool resizable, bool vsync, int targetFps, bool? msaa,
                        bool verbose, DebugLog log, bool? redrawChangesOnly = null)
    {
        _log = log;
        _clearWhole = ClearWhole;
        if (Interlocked.CompareExchange(ref s_open, 1, 0) != 0)
            throw new InvalidOperationException("a window is already open in this process; run another game process for a second window");
        // the probe's connection stays open until GLFW has its own: an X server with no clients left resets,
        // and a connection made during the reset fails
        using var probe = X11.Probe(out var problem);
        if (problem != null)
        {
            Interlocked.Exchange(ref s_open, 0);
            throw new InvalidOperationException(problem);
        }
        try
        {
            Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
            var flags = (ConfigFlags)0;
            if (resizable) flags |= ConfigFlags.ResizableWindow;
            if (vsync) flags |= ConfigFlags.VSyncHint;
            void Open(bool multisample)
            {
                Raylib.SetConfigFlags(multisample ? flags | ConfigFlags.Msaa4xHint : flags);
                Raylib.InitWindow(width, height, title);
                if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
                Msaa = multisample;
            }
            // the renderer is known only once a context is current: left to choose, open plain, ask, and open
            // again with multisampling on a hardware renderer
            Open(msaa ?? false);
            Renderer = GlRenderer.Current();
            SoftwareRenderer = GlRenderer.IsSoftware(Renderer);
            if (msaa == null && Renderer != null && !SoftwareRenderer)
            {
                Raylib.CloseWindow();
                Open(true);
            }
            Raylib.SetWindowMinSize(320, 180);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back / close a dialog)
            Raylib.SetTargetFPS(targetFps);
            LogicalSize = logicalSize;
            Page = new AtlasPage();
            Fonts = new RaylibFonts(log, Page);
            Draw = new RaylibDrawContext(Fonts, Page) { Feather = !Msaa };
            RedrawsChangesOnly = !Msaa && (redrawChangesOnly ?? GlRenderer.KeepsBackBuffer(Renderer));
            if (RedrawsChangesOnly) { _recorder = new FrameRecorder(Draw); _checksLeft = 3; }
            log.Info($"graphics: {Renderer ?? "renderer unknown"}{(SoftwareRenderer ? " (software)" : "")}, anti-aliasing {(Msaa ? "4x" : "off")}{(msaa == null ? " (automatic)" : "")}{(RedrawsChangesOnly ? ", frames draw again only what changed" : "")}");
            UpdateLetterbox();
        }
        catch
        {
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            Interlocked.Exchange(ref s_open, 0);
            throw;
        }
    }

    public static bool IsOpenInProcess => Volatile.Read(ref s_open) != 0;

    public bool ShouldClose => Raylib.WindowShouldClose();

    public (int width, int height) WindowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void Resize(int width, int height)
    {
        Raylib.SetWindowSize(Math.Max(320, width), Math.Max(180, height));
        UpdateLetterbox();
    }

    private void UpdateLetterbox()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        float scale = Math.Min(w / LogicalSize.X, h / LogicalSize.Y);
        float vw = LogicalSize.X * scale, vh = LogicalSize.Y * scale;
        // whole pixels, so the canvas edge and the scissor agree
        int x = (int)MathF.Round((w - vw) / 2), y = (int)MathF.Round((h - vh) / 2);
        Scale = scale;
        Offset = new Vector2(x, y);
        Viewport = (x, y, (int)MathF.Round(vw), (int)MathF.Round(vh));
    }

    /// <summary>Window pixels to logical canvas units.</summary>
    public Vector2 ToCanvas(Vector2 window)
    {
        var dpi = Raylib.GetWindowScaleDPI();
        var px = window * (dpi.X > 0 ? dpi : Vector2.One);
        return (px - Offset) / Scale;
    }

    /// <summary>Feeds this frame's mouse and keyboard events into the engine's input.</summary>
    public void ReadInput(InputState input)
    {
        UpdateLetterbox();
        var pos = ToCanvas(Raylib.GetMousePosition());
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left), released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (pressed) input.PointerDown(pos);
        if (released) input.PointerUp(pos); // a click quicker than a frame is both
        if (!pressed && !released) input.SetPointer(pos);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);

        // presses come from Raylib's queue, so a key pressed and released within one frame still counts
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (s_keyOf.TryGetValue((KeyboardKey)k, out var key)) input.KeyDown(key);
        foreach (var (rk, key) in s_keys)
        {
            bool down = Raylib.IsKeyDown(rk);
            if (down && !input.GetKey(key)) input.KeyDown(key);
            else if (!down && input.GetKey(key) && !AnyDown(key)) input.KeyUp(key);
        }
        foreach (var rk in s_repeating)
            if (Raylib.IsKeyPressedRepeat(rk))
                foreach (var (r, key) in s_keys) if (r == rk) input.KeyRepeat(key);

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 32 || (cp >= 0x7F && cp < 0xA0) || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            foreach (var ch in char.ConvertFromUtf32(cp)) input.Type(ch);
        }
    }

    /// <summary>Starts a frame; returns what the scene draws into (the frame's record when only changes are drawn again).</summary>
    public IDrawContext BeginFrame(Color background, Color letterbox)
    {
        UpdateLetterbox();
        Raylib.BeginDrawing();
        _background = background;
        _letterbox = letterbox;
        if (RedrawsChangesOnly)
        {
            var size = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (size != _renderSize) { _renderSize = size; _recorder!.Invalidate(); _checksLeft = Math.Max(_checksLeft, 2); _probedValid = false; }
            if (_checksLeft > 0 && _probedValid) CheckKept();
        }
        if (!RedrawsChangesOnly)
        {
            ClearWhole();
            Draw.BeginFrame(Scale, Offset, Viewport);
            return Draw;
        }
        _recorder!.BeginFrame(Scale, Offset, Viewport);
        Draw.BeginFrame(Scale, Offset, Viewport);
        return _recorder;
    }

    /// <summary>Draws the recorded frame (whole or only its changes); nothing to do when the scene was drawn straight.</summary>
    public void Compose()
    {
        if (!RedrawsChangesOnly) return;
        _recorder!.Draw(_background, _clearWhole);
        if (_checksLeft > 0) Probe();
    }

    /// <summary>The next frame is drawn whole.</summary>
    public void Invalidate() => _recorder?.Invalidate();

    private void Probe()
    {
        Rlgl.DrawRenderBatchActive();
        var (w, h) = _renderSize;
        for (int i = 0; i < s_probes.Length; i++)
            _probed[i] = GlRenderer.ReadPixel((int)(s_probes[i].x * (w - 1)), (int)(s_probes[i].y * (h - 1)));
        _probedValid = true;
    }

    private void CheckKept()
    {
        var (w, h) = _renderSize;
        _checksLeft--;
        _probedValid = false;
        for (int i = 0; i < s_probes.Length; i++)
        {
            if (GlRenderer.ReadPixel((int)(s_probes[i].x * (w - 1)), (int)(s_probes[i].y * (h - 1))) == _probed[i]) continue;
            RedrawsChangesOnly = false;
            _log.Warning("the window's back buffer is not kept between frames: every frame is drawn whole");
            return;
        }
    }

    private void ClearWhole()
    {
        Raylib.ClearBackground(RaylibDrawContext.ToRaylib(_background));
        // the bars beside or above the canvas (usually none or thin)
        var v = Viewport;
        var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var bar = RaylibDrawContext.ToRaylib(_letterbox);
        if (v.x > 0) { Raylib.DrawRectangle(0, 0, v.x, h, bar); Raylib.DrawRectangle(v.x + v.w, 0, w - v.x - v.w, h, bar); }
        if (v.y > 0) { Raylib.DrawRectangle(0, 0, w, v.y, bar); Raylib.DrawRectangle(0, v.y + v.h, w, h - v.y - v.h, bar); }
    }

    /// <summary>The drawn canvas area of the back buffer as RGBA rows, top row first (call between drawing and presenting).</summary>
    public Picture ReadCanvasPixels()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var v = Viewport;
            int x0 = Math.Clamp(v.x, 0, img.Width), y0 = Math.Clamp(v.y, 0, img.Height);
            int w = Math.Clamp(v.w, 1, img.Width - x0), h = Math.Clamp(v.h, 1, img.Height - y0);
            var pixels = new byte[w * h * 4];
            var src = (byte*)img.Data;
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>(src + ((y0 + y) * img.Width + x0) * 4, w * 4).CopyTo(pixels.AsSpan(y * w * 4));
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255; // the window is opaque
            return new Picture("screenshot", w, h, pixels);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void EndFrame()
    {
        Draw.EndFrame();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Draw.Dispose();
        Fonts.Dispose();
        Page.Dispose();
        Raylib.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }
}

/// <summary>
/// Asks the X server for a connection before Raylib does: Raylib carries on after GLFW fails to open a display
/// and crashes the process, where the game should say what is wrong and exit.
/// </summary>
internal static class X11
{
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>An open connection to the display (closed on dispose), or null with <paramref name="problem"/> saying why not.</summary>
    public static IDisposable? Probe(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) { problem = "no X display (DISPLAY is not set); run under xvfb-run -a"; return null; }
        try
        {
            // a server whose last client just left resets and refuses connections for a moment: try for a second
            for (int attempt = 0; attempt < 10; attempt++)
            {
                var display = XOpenDisplay(IntPtr.Zero);
                if (display != IntPtr.Zero) return new Connection(display);
                Thread.Sleep(100);
            }
            problem = $"the X display '{name}' cannot be opened";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;
        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }
}
