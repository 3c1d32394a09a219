/*
 * Launches the desktop program from the test output folder and collects what it prints. Start
 * returns a Running whose event handlers fill two buffers while the child works; Wait turns those
 * into a Result, or kills the child and throws on timeout. Run does both and disposes the process.
 * DisplayGate decides whether a window test runs, skips or fails, and TempDir gives a test a
 * folder of its own.
 */
using System.Diagnostics;
using Zumbora.Engine;

namespace Zumbora.Engine.Tests;

/// <summary>Runs the desktop executable as a child process, so every window lives in a process of its own.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        using var p = Start(env, args);
        return p.Wait(timeout);
    }

    /// <summary>A running desktop process: its output so far, and a way to end it.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _p;
        /// <summary>
        /// The handlers append on background threads while a test may be reading, so each builder
        /// is touched only under its own lock.
        /// </summary>
        private readonly System.Text.StringBuilder _out = new(), _err = new();

        internal Running(Process p)
        {
            _p = p;
            // A null Data marks the end of the stream, not an empty line. Both streams are drained
            // as they arrive, so the child cannot block on a full pipe.
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public int Id => _p.Id;

        public string Stdout { get { lock (_out) return _out.ToString(); } }
        public string Stderr { get { lock (_err) return _err.ToString(); } }

        /// <summary>Ends the process at once, as SIGKILL does: no goodbye reaches anyone.</summary>
        public void Kill() { try { _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }

        public Result Wait(TimeSpan timeout)
        {
            if (!_p.WaitForExit(timeout))
            {
                Kill();
                throw new TimeoutException($"the desktop process did not end within {timeout.TotalSeconds} s; output: {Stdout} {Stderr}");
            }
            // The timed wait can return before the last output events are handled; the overload
            // without a timeout also waits for the end of both streams, so the Result is complete.
            _p.WaitForExit();
            return new Result(_p.ExitCode, Stdout, Stderr);
        }

        public void Dispose()
        {
            // A test that fails midway leaves no child running.
            if (!_p.HasExited) Kill();
            _p.Dispose();
        }
    }

    public static Running Start(IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? "Zumbora.Desktop.exe" : "Zumbora.Desktop");
        var psi = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { Path.Combine(dir, "Zumbora.Desktop.dll") } };
        // These go after the DLL path when the dotnet host is used, so the program receives them
        // rather than the host.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Added over the inherited environment: a given name replaces its value, the others stay.
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        // Redirected streams and a changed environment both require starting without the shell.
        psi.UseShellExecute = false;
        return new Running(Process.Start(psi)!);
    }
}

/// <summary>Window tests need a display; without one they skip, unless ZUMBORA_REQUIRE_DISPLAY says they must run.</summary>
internal static class DisplayGate
{
    public static void Require()
    {
        if (WindowHost.DisplayAvailable) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZUMBORA_REQUIRE_DISPLAY")))
            Assert.Fail("ZUMBORA_REQUIRE_DISPLAY is set but there is no display (DISPLAY is empty); run under xvfb-run -a");
        Assert.Skip("no display (DISPLAY is empty): run under xvfb-run -a to include the window tests");
    }
}

internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zumbora-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public string this[string name] => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // A folder that is still in use or already gone must not fail the test, so it may be left
        // behind.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
