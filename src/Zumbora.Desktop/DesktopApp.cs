using System.Diagnostics;
using Zumbora.Engine;

namespace Zumbora.Desktop;

/// <summary>
/// The game process: makes the host (a window, or none with --headless), registers the scenes in build order,
/// loads the first and runs until the window closes or the --after time is up.
/// </summary>
public sealed class DesktopApp
{
    public DesktopOptions Options { get; }
    private readonly TextWriter _stderr;
    private DesktopServices? _services;
    private Action? _quit;
    private int? _exitCode;

    public DesktopApp(DesktopOptions options, TextWriter? stderr = null)
    {
        Options = options;
        _stderr = stderr ?? Console.Error;
    }

    /// <summary>The scenes in build order; the first one is loaded at start.</summary>
    public static void RegisterScenes(SceneManager scenes, DesktopOptions options) => GameScenes.Register(scenes);

    public HostOptions HostOptions => new()
    {
        Name = "desktop",
        DataDir = Options.DataDir,
        Seed = Options.Seed ?? Environment.TickCount,
    };

    public int Run()
    {
        try { Directory.CreateDirectory(Options.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Fail($"the data folder {Options.DataDir} cannot be used: {e.Message}");
        }
        try { return Options.Headless ? RunHeadless() : RunWindow(); }
        finally { _services?.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    private int RunWindow()
    {
        if (!WindowHost.DisplayAvailable) return Fail("no display to open the window on; run under xvfb-run -a, or pass --headless");
        WindowHost host;
        try { host = new WindowHost(HostOptions, new WindowOptions { Verbose = Options.Verbose, Msaa = Options.Msaa }); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            return Fail("the window could not be opened: " + e.Message);
        }
        using (host)
        {
            host.Log.Echo = host.Log.Detailed = Options.Verbose;
            _quit = host.Quit;
            // the window first, so a display problem is reported before the services are looked for
            var code = StartServices();
            if (code != 0) return code;
            Start(host.Context, host.Quit);
            host.Run(Options.After, Options.Screenshot);
            if (Options.Screenshot != null && host.LastScreenshot != Options.Screenshot)
                return Fail($"the screenshot {Options.Screenshot} could not be written: {host.LastScreenshotError?.Message ?? "no frame was drawn"}");
        }
        return _exitCode ?? 0;
    }

    /// <summary>The same scenes with no window, paced to real time; ends after --after seconds or on Ctrl+C.</summary>
    private int RunHeadless()
    {
        var code = StartServices();
        if (code != 0) return code;
        using var host = new HeadlessHost(HostOptions);
        host.Log.Echo = host.Log.Detailed = Options.Verbose;
        using var stop = new CancellationTokenSource();
        Start(host.Context, stop.Cancel);
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            var clock = Stopwatch.StartNew();
            var frame = TimeSpan.FromSeconds(host.FixedStep);
            long frames = 0;
            while (!stop.IsCancellationRequested && _exitCode == null && (Options.After is not double s || clock.Elapsed.TotalSeconds < s))
            {
                host.Step();
                frames++;
                var ahead = frame * frames - clock.Elapsed;
                if (ahead > TimeSpan.Zero) host.Context.WaitForPost(ahead);
            }
        }
        finally { Console.CancelKeyPress -= onCancel; }
        return _exitCode ?? 0;
    }

    private void Start(EngineContext ctx, Action quit)
    {
        ctx.MakeCurrent();
        ctx.Log.Info($"Zumbora {typeof(DesktopApp).Assembly.GetName().Version?.ToString(3)} starting; data in {Options.DataDir}, seed {ctx.Random.Seed}");
        var address = _services?.BaseUrl ?? Zumbora.Server.ServerSettings.DefaultUrl;
        ctx.Log.Info("services at " + address + (_services?.Embedded != null ? " (in this process)" : ""));
        GameScenes.UseServices(ctx, address, Options.DataDir);
        Zumbora.Platform.DesktopSystem.Current.QuitHandler = quit;
        RegisterScenes(ctx.Scenes, Options);
        if (Options.Play == null)
        {
            if (Options.Open != null) Zumbora.ScreenDirectory.OpenWhenMenuUp(ctx, Options.Open);
            ctx.Scenes.LoadSceneNow(0);
            return;
        }
        // --play signs in and goes straight to the match, past the splash and the menu
        DesktopMatch.Begin(ctx, Options, address, code =>
        {
            _exitCode = code;
            _quit?.Invoke();
        });
    }

    private int StartServices()
    {
        try { _services = DesktopServices.ConnectAsync(Options.Server, Options.DataDir).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            return Fail("the services could not be started: " + e.Message);
        }
        return 0;
    }

    private int Fail(string message)
    {
        _stderr.WriteLine("zumbora: " + message);
        return 1;
    }
}
