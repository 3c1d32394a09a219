using System.Diagnostics;
using System.Numerics;

namespace Zumbora.Engine.Tests;

/// <summary>Real X input sent with xdotool to the window of a <see cref="WindowHost"/>, which keeps pumping frames meanwhile.</summary>
internal sealed class XInput(string display)
{
    public static string? Xdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    /// <summary>Skips the test where xdotool is missing, unless a display is required.</summary>
    public static void Require()
    {
        if (Xdotool() != null) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZUMBORA_REQUIRE_DISPLAY"))) Assert.Fail("xdotool is needed to send input to the window");
        Assert.Skip("xdotool is not installed: no way to send input to the window");
    }

    /// <summary>
    /// Runs xdotool while the host keeps pumping frames, so the window answers as it would for a person. xdotool
    /// ends only once the server has taken its input, so the frames after it see all of it.
    /// </summary>
    public void Send(WindowHost host, params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool()!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var clock = Stopwatch.StartNew();
        while (!p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20)) host.Step();
        if (!p.HasExited) { p.Kill(); Assert.Fail("xdotool did not finish"); }
        Assert.True(p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
        for (int i = 0; i < 5; i++) host.Step(); // let the last events through
    }

    // a press held over a few frames, as a hand clicks: Raylib reads the mouse button once a frame, so a press and
    // release that land in one (slow) frame are not seen at all; the release is sent after frames have seen the press
    public void ClickAt(WindowHost host, Vector2 canvas)
    {
        Send(host, "search", "--sync", "--name", "^Zumbora$", "mousemove", "--window", "%1", ((int)canvas.X).ToString(), ((int)canvas.Y).ToString(),
            "mousedown", "1");
        Send(host, "mouseup", "1");
    }

    public void Click(WindowHost host, GameObject target) => ClickAt(host, HeadlessHost.CenterOf(target));

    public void Key(WindowHost host, string key) => Send(host, "key", key);
}
