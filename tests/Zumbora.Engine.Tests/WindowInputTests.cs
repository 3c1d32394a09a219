using System.Diagnostics;
using System.Numerics;
using Zumbora.Desktop;
using Zumbora.Engine;

namespace Zumbora.Engine.Tests;

/// <summary>Real X input (sent with xdotool) reaching the title screen's widgets through the window host.</summary>
[Collection("window")]
public class WindowInputTests
{
    private static string? Xdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    /// <summary>Runs xdotool while the host keeps pumping frames, so the window answers as it would for a person.</summary>
    private static void Send(WindowHost host, params string[] args)
    {
        // other test processes may have a window on the display too, all at its corner: this one goes on top
        // first (a command of its own, so the keys below still go through the X test extension, not to a window)
        Run(host, ["search", "--sync", "--name", "^Zumbora$", "windowraise", "%1"], retryBadWindow: true);
        Run(host, args, retryBadWindow: false);
        for (int i = 0; i < 5; i++) host.Step(); // let the last events through
    }

    private static void Run(WindowHost host, string[] args, bool retryBadWindow)
    {
        for (int attempt = 1; ; attempt++)
        {
            var psi = new ProcessStartInfo(Xdotool()!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var clock = Stopwatch.StartNew();
            while (!p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20)) host.Step();
            if (!p.HasExited) { p.Kill(); Assert.Fail("xdotool did not finish"); }
            var error = p.StandardError.ReadToEnd();
            // a window of another process that closes while the search walks the display fails the search: again
            if (retryBadWindow && p.ExitCode != 0 && error.Contains("BadWindow", StringComparison.Ordinal) && attempt < 5) continue;
            Assert.True(p.ExitCode == 0, "xdotool failed: " + error);
            return;
        }
    }

    // a press held for a few frames, as a hand clicks (Raylib sees the mouse button once a frame)
    private static string[] ClickAt(Vector2 canvas) =>
        ["search", "--sync", "--name", "^Zumbora$", "mousemove", "--window", "%1", ((int)canvas.X).ToString(), ((int)canvas.Y).ToString(),
         "mousedown", "1", "sleep", "0.1", "mouseup", "1"];

    [Fact]
    public void Clicks_typing_backspace_and_paste_reach_the_title_screen_widgets()
    {
        DisplayGate.Require();
        if (Xdotool() == null)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZUMBORA_REQUIRE_DISPLAY"))) Assert.Fail("xdotool is needed to send input to the window");
            Assert.Skip("xdotool is not installed: no way to send input to the window");
        }
        using var alone = DisplayLock.Take();
        using var tmp = new TempDir();
        using var host = new WindowHost(new HostOptions { DataDir = tmp["data"], Seed = 1 }, new WindowOptions { Audio = false });
        var ui = TitleScreen.Build();
        host.Step();
        var field = HeadlessHost.CenterOf(ui.Name.gameObject);
        var play = HeadlessHost.CenterOf(ui.Play.gameObject);

        Send(host, ClickAt(field));
        Assert.True(ui.Name.isFocused);
        Send(host, "type", "--delay", "30", "Zoex");
        // held for a tenth of a second: a press and release inside one slow frame would be seen as no press at all
        Send(host, "keydown", "BackSpace", "sleep", "0.1", "keyup", "BackSpace");
        Assert.Equal("Zoe", ui.Name.text);

        host.Context.Clipboard.SetText(" Ann");
        Send(host, "keydown", "ctrl", "sleep", "0.1", "key", "v", "sleep", "0.1", "keyup", "ctrl");
        Assert.Equal("Zoe Ann", ui.Name.text);

        Send(host, ClickAt(play));
        Assert.Equal("Welcome, Zoe Ann! PLAY pressed 1 time.", ui.Status.text);
        Assert.False(ui.Name.isFocused);

        Assert.True(ui.Sound.isOn);
        Send(host, ClickAt(HeadlessHost.CenterOf(ui.Sound.gameObject)));
        Assert.False(ui.Sound.isOn);
        Assert.Equal("Sound off", ui.Status.text);

        // Backspace held down repeats
        Send(host, ClickAt(field));
        Send(host, "type", "abcdefgh");
        Assert.Equal("Zoe Annabcdefgh", ui.Name.text);
        Send(host, "keydown", "BackSpace", "sleep", "1.3", "keyup", "BackSpace");
        Assert.True(ui.Name.text.Length <= "Zoe Annabcdefgh".Length - 3, $"held Backspace left '{ui.Name.text}'");
    }
}
