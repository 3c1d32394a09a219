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
        finally
        {
            // services still starting when the run ends are stopped once they are up
            if (_starting != null)
                try { _services ??= _starting.GetAwaiter().GetResult(); }
                catch (Exception e) when (IsStartFailure(e)) { }
            _services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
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
            // the window first, so a display problem is reported before the services are looked for; the menu
            // path starts them behind the splash, --play needs them before it can sign in
            if (Options.Play == null) StartServicesBehind(host.Context);
            else
            {
                var code = StartServices();
                if (code != 0) return code;
            }
            Start(host.Context, host.Quit);
            host.Run(Options.After, Options.Screenshot);
            // a held engine leaves its channel, so the others hear the player go
            Zumbora.Platform.VoiceService.Destroy(host.Context);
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
        finally
        {
            Console.CancelKeyPress -= onCancel;
            Zumbora.Platform.VoiceService.Destroy(host.Context);
        }
        return _exitCode ?? 0;
    }

    /// <summary>How long ago the process was launched, so the log tells the whole start-up; empty where that cannot be read.</summary>
    private static string SinceLaunch()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            var ago = DateTime.Now - self.StartTime;
            return ago >= TimeSpan.Zero ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $", {ago.TotalSeconds:F2} s after launch") : "";
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return ""; }
    }

    private void Start(EngineContext ctx, Action quit)
    {
        ctx.MakeCurrent();
        ctx.Log.Info($"Zumbora {Zumbora.Protocol.BuildInfo.Version} ({Zumbora.Protocol.BuildInfo.Commit}) starting; data in {Options.DataDir}, seed {ctx.Random.Seed}{SinceLaunch()}");
        var address = _services?.BaseUrl ?? Zumbora.Server.ServerSettings.DefaultUrl;
        if (_starting != null)
            GameScenes.UseServicesWhenReady(ctx, _starting.ContinueWith(t => t.Result.BaseUrl, TaskScheduler.Default), Options.DataDir);
        else
        {
            LogServices(ctx);
            GameScenes.UseServices(ctx, address, Options.DataDir);
        }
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

    private Task<DesktopServices>? _starting;

    private void LogServices(EngineContext ctx) => ctx.Log.Info("services at " + (_services?.BaseUrl ?? Zumbora.Server.ServerSettings.DefaultUrl)
        + (_services?.Embedded != null ? " (in this process)" : ""));

    private static bool IsStartFailure(Exception e) =>
        e is IOException or InvalidOperationException or System.Net.Sockets.SocketException or AggregateException;

    /// <summary>Looks for (or starts) the services on another thread; the sign-in waits for them, a failure ends the run.</summary>
    private void StartServicesBehind(EngineContext ctx)
    {
        _starting = Task.Run(() => DesktopServices.ConnectAsync(Options.Servers, Options.DataDir));
        _starting.ContinueWith(t => ctx.Post(() =>
        {
            if (t.IsCompletedSuccessfully)
            {
                _services = t.Result;
                LogServices(ctx);
                return;
            }
            var e = t.Exception?.GetBaseException();
            if (e != null && !IsStartFailure(e)) ctx.Log.Error("the services could not be started: " + e);
            Fail("the services could not be started: " + e?.Message);
            _exitCode = 1;
            _quit?.Invoke();
        }), TaskScheduler.Default);
    }

    private int StartServices()
    {
        try { _services = DesktopServices.ConnectAsync(Options.Servers, Options.DataDir).GetAwaiter().GetResult(); }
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
