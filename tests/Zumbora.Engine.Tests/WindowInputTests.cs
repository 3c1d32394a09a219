using System.Diagnostics;
using System.Numerics;
using Zumbora.Desktop;
using Zumbora.Engine;

namespace Zumbora.Engine.Tests;

/// <summary>Real X input (sent with xdotool) reaching the title screen's widgets through the window host.</summary>
[Collection("window")]
public class WindowInputTests
{
    private XInput _x = null!;

    private void Send(WindowHost host, params string[] args) => _x.Send(host, args);

    private void ClickAt(WindowHost host, Vector2 canvas) => _x.ClickAt(host, canvas);

    [Fact]
    public void Clicks_typing_backspace_and_paste_reach_the_title_screen_widgets()
    {
        DisplayGate.Require();
        XInput.Require();
        using var tmp = new TempDir();
        // a display of its own: a window another test process opens on the shared one would take the input
        using var display = new PrivateDisplay();
        _x = new XInput(display.Name);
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
