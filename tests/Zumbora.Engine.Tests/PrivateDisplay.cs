using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Zumbora.Engine.Tests;

/// <summary>
/// An X server of the test's own (Xvfb) for a test that sends real input. On a display shared with other test
/// processes there is no window manager: a window that one of them opens meanwhile comes up on top, takes the
/// keyboard focus, and gets the clicks and keys meant for this test's window.
/// While it lives, the window this process opens connects to it; give <see cref="Name"/> to the programs that
/// send the input. Where Xvfb is not installed (a desktop session) the current display is used as it is.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    [DllImport("libc")]
    private static extern IntPtr getenv(string name);

    private readonly Process? _server;
    private readonly string? _previous;

    /// <summary>The display to hand to child processes (DISPLAY).</summary>
    public string Name { get; }

    public PrivateDisplay(int width = 1280, int height = 720)
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null || !OperatingSystem.IsLinux())
        {
            Name = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            return;
        }
        // -displayfd: the server picks a free display number itself and writes it once it takes connections;
        // -terminate: it ends by itself when its last client leaves, even if this process dies first
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-terminate" })
            psi.ArgumentList.Add(a);
        var errors = new StringBuilder();
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out var number))
        {
            Stop();
            lock (errors) throw new InvalidOperationException("Xvfb did not start: " + errors);
        }
        Name = ":" + number;
        _previous = Marshal.PtrToStringAnsi(getenv("DISPLAY"));
        // the native environment, which Xlib reads when the window opens (the runtime keeps a copy of its own)
        setenv("DISPLAY", Name, 1);
    }

    private void Stop()
    {
        if (_server == null) return;
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }

    public void Dispose()
    {
        if (_server == null) return;
        if (_previous != null) setenv("DISPLAY", _previous, 1);
        else unsetenv("DISPLAY");
        Stop();
    }
}
