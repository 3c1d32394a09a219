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

    private string _display = "";

    /// <summary>
    /// Runs xdotool while the host keeps pumping frames, so the window answers as it would for a person. xdotool
    /// ends only once the server has taken its input, so the frames after it see all of it.
    /// </summary>
    private void Send(WindowHost host, params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool()!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _display;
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
    private void ClickAt(WindowHost host, Vector2 canvas)
    {
        Send(host, "search", "--sync", "--name", "^Zumbora$", "mousemove", "--window", "%1", ((int)canvas.X).ToString(), ((int)canvas.Y).ToString(),
            "mousedown", "1");
        Send(host, "mouseup", "1");
    }

    [Fact]
    public void Clicks_typing_backspace_and_paste_reach_the_title_screen_widgets()
    {
        DisplayGate.Require();
        if (Xdotool() == null)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ZUMBORA_REQUIRE_DISPLAY"))) Assert.Fail("xdotool is needed to send input to the window");
            Assert.Skip("xdotool is not installed: no way to send input to the window");
        }
        using var tmp = new TempDir();
        // a display of its own: a window another test process opens on the shared one would take the input
        using var display = new PrivateDisplay();
        _display = display.Name;
        using var host = new WindowHost(new HostOptions { DataDir = tmp["data"], Seed = 1 }, new WindowOptions { Audio = false });
        var ui = TitleScreen.Build();
        host.Step();
        var field = HeadlessHost.CenterOf(ui.Name.gameObject);
        var play = HeadlessHost.CenterOf(ui.Play.gameObject);

        ClickAt(host, field);
        Assert.True(ui.Name.isFocused);
        Send(host, "type", "--delay", "30", "Zoex");
        Send(host, "key", "BackSpace");
        Assert.Equal("Zoe", ui.Name.text);

        host.Context.Clipboard.SetText(" Ann");
        // Control is down in the frames before and after the V, however long a frame takes
        Send(host, "keydown", "ctrl");
        Send(host, "key", "v");
        Send(host, "keyup", "ctrl");
        Assert.Equal("Zoe Ann", ui.Name.text);

        ClickAt(host, play);
        Assert.Equal("Welcome, Zoe Ann! PLAY pressed 1 time.", ui.Status.text);
        Assert.False(ui.Name.isFocused);

        Assert.True(ui.Sound.isOn);
        ClickAt(host, HeadlessHost.CenterOf(ui.Sound.gameObject));
        Assert.False(ui.Sound.isOn);
        Assert.Equal("Sound off", ui.Status.text);

        // Backspace held down repeats
        ClickAt(host, field);
        Send(host, "type", "abcdefgh");
        Assert.Equal("Zoe Annabcdefgh", ui.Name.text);
        Send(host, "keydown", "BackSpace", "sleep", "1.3", "keyup", "BackSpace");
        Assert.True(ui.Name.text.Length <= "Zoe Annabcdefgh".Length - 3, $"held Backspace left '{ui.Name.text}'");
    }
}
