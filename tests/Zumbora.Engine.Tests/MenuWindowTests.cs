using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Engine.Tests;

/// <summary>
/// The main menu in the real window: the player card, the coins and the big entries are drawn where they
/// belong; every window of the menu is captured too (PNGs in ZUMBORA_SCREENSHOT_DIR, or beside the tests).
/// </summary>
[Collection("window")]
public class MenuWindowTests
{
    private const string ChildVariable = "ZUMBORA_MENU_WINDOW_CHILD";

    /// <summary>
    /// The window opens in a test process of its own (this test run again alone): a window opened after other
    /// windows in one process is not reliable under Xvfb.
    /// </summary>
    [Fact]
    public async Task The_main_menu_looks_right()
    {
        DisplayGate.Require();
        if (Environment.GetEnvironmentVariable(ChildVariable) == "1") { MenuInWindow(); return; }
        var self = Environment.ProcessPath!;
        var psi = new System.Diagnostics.ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(MenuWindowTests).Assembly.Location);
        foreach (var a in new[] { "-method", typeof(MenuWindowTests).FullName + "." + nameof(The_main_menu_looks_right) }) psi.ArgumentList.Add(a);
        psi.Environment[ChildVariable] = "1";
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(180));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { p.Kill(true); Assert.Fail("the menu window test did not finish"); }
        var output = await stdout;
        Assert.True(p.ExitCode == 0, $"the menu window test failed (exit {p.ExitCode}):\n{output}\n{await stderr}");
        // the child really ran the one test (a filter that matched nothing would end with 0 as well)
        Assert.Contains("Total: 1, Errors: 0, Failed: 0, Skipped: 0", output);
    }

    private static void MenuInWindow()
    {
        using var alone = DisplayLock.Take();
        var dir = Environment.GetEnvironmentVariable("ZUMBORA_SCREENSHOT_DIR") is { Length: > 0 } d ? d
            : Path.Combine(AppContext.BaseDirectory, "screenshots", "shell");
        Directory.CreateDirectory(dir);
        var data = Path.Combine(Path.GetTempPath(), "zumbora-menu-window-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new HostOptions { Name = "menu", DataDir = data, Seed = 5 }, new WindowOptions { Title = "Zumbora menu test", Audio = false, VSync = false, TargetFps = 0 });
        var gm = GameManager.Instance;
        gm.nameMy = "Guest480213";
        gm.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            [MyPlayerData.CoinsKey] = new("12500"), [MyPlayerData.GamesPlayedKey] = new("8"),
            [MyPlayerData.TwoPlayerWinsKey] = new("2"), [MyPlayerData.FourPlayerWinsKey] = new("1"), [MyPlayerData.AvatarIndexKey] = new("4"),
        }, true);
        gm.avatarMy = AvatarArt.Avatars[4];
        GameScenes.Register(host.Context.Scenes);
        ShellObjects.Ensure();
        host.Context.Scenes.LoadSceneNow(ZumboraScenes.MenuScene);
        var menu = MenuScene.Last!;
        for (int i = 0; i < 30; i++) host.Step();
        host.Run(1.1); // the coins are read five times a second of the real clock, the shines start within a second

        // drawn from its changes, the real menu looks as the same frame drawn whole: shines sweeping under masks,
        // then a window opened over it and shines still moving behind
        void SameAsWhole(string what)
        {
            if (!host.RedrawsChangesOnly) return; // a renderer that draws every frame whole
            Picture Capture(string name)
            {
                var path = Path.Combine(data, name + ".png");
                host.CaptureScreenshot(path);
                host.Step();
                return Picture.Decode(name, File.ReadAllBytes(path))!;
            }
            for (int k = 0; k < 4; k++)
            {
                host.Run(0.05);
                var changed = Capture("changed");
                Assert.True(host.RedrawnPixels is > 0 and < 1280L * 720 / 2, $"{what}: {host.RedrawnPixels} pixels drawn again");
                host.Time.timeScale = 0; // the same scene once more, drawn whole
                host.RedrawWhole();
                var whole = Capture("whole");
                host.Time.timeScale = 1;
                for (int i = 0; i < changed.Pixels.Length; i++)
                    if (Math.Abs(changed.Pixels[i] - whole.Pixels[i]) > 1)
                        Assert.Fail($"{what}: drawn from changes differs from the whole frame at ({i / 4 % changed.Width}, {i / 4 / changed.Width})");
            }
        }
        SameAsWhole("the menu");
        InitMenuScript.Open(menu.SettingsWindow);
        for (int i = 0; i < 20; i++) host.Step();
        SameAsWhole("the settings window over the menu");
        menu.SettingsWindow.SetActive(false);
        host.Step();
        // the shines sweep over the tiles on the real clock, from a random moment: on a busy machine the frames
        // above take long enough for one to cross a sampled point, so they are put away for the colour checks
        foreach (var shine in menu.Root.GetComponentsInChildren<MenuEffect>(true)) shine.gameObject.SetActive(false);
        host.Step();

        string Shot(string name)
        {
            var path = Path.Combine(dir, name + ".png");
            host.CaptureScreenshot(path);
            host.Step();
            host.Step();
            Assert.Equal(path, host.LastScreenshot);
            return path;
        }
        void Show(GameObject w) { InitMenuScript.Open(w); for (int i = 0; i < 20; i++) host.Step(); }
        void Hide(GameObject w) { w.SetActive(false); host.Step(); }

        var png = Picture.Decode("menu", File.ReadAllBytes(Shot("01-menu")))!;
        Color At(GameObject go, float dx = 0, float dy = 0)
        {
            var b = go.transform.worldBounds;
            return png.GetPixel((int)((b.center.X + dx) * png.Width / 1280f), (int)((b.center.Y + dy) * png.Height / 720f));
        }
        static bool Near(Color a, Color b, float tol = 0.1f) =>
            MathF.Abs(a.r - b.r) < tol && MathF.Abs(a.g - b.g) < tol && MathF.Abs(a.b - b.b) < tol;

        Assert.Equal("12 500", menu.Coins.text);
        Assert.Equal("Guest480213", menu.Menu.playerName!.text);
        // the computer tile is green beside its die, the shared-device tile blue, the online tile purple
        Assert.True(Near(At(menu.VsComputer.targetGraphic!.gameObject, -150, 0), MenuKit.Green, 0.15f), "computer tile " + At(menu.VsComputer.targetGraphic!.gameObject, -150, 0));
        Assert.True(Near(At(menu.PassAndPlay.targetGraphic!.gameObject, -150, 0), MenuKit.Blue, 0.15f), "shared-device tile");
        Assert.True(Near(At(menu.PlayOnline.targetGraphic!.gameObject, -150, 0), MenuKit.Purple, 0.15f), "online tile " + At(menu.PlayOnline.targetGraphic!.gameObject, -150, 0));
        // the coin counter's text is gold on the dark pill
        var coinText = menu.Coins.transform.worldBounds;
        bool gold = false;
        for (float x = coinText.xMin; x < coinText.xMax && !gold; x += 1)
            gold |= Near(png.GetPixel((int)(x * png.Width / 1280f), (int)(coinText.center.Y * png.Height / 720f)), MenuKit.Gold, 0.12f);
        Assert.True(gold, "the coins are drawn in gold");
        // nothing of the menu is drawn outside the canvas: the corners carry the backdrop
        Assert.True(png.GetPixel(2, 2).a > 0.99f);

        Show(menu.SettingsWindow); Shot("02-settings"); Hide(menu.SettingsWindow);
        menu.Menu.SetNoOfPlayers(0);
        Show(menu.ConfigWindow); Shot("03-configuration"); Hide(menu.ConfigWindow);
        menu.Card.ShowPlayerInfo(0); for (int i = 0; i < 20; i++) host.Step(); Shot("04-player-card"); Hide(menu.PlayerCardWindow);
        Show(menu.ProfileWindow); Shot("05-profile-editor"); Hide(menu.ProfileWindow);
        Show(menu.MoreWindow); Shot("06-more"); Hide(menu.MoreWindow);
        Show(menu.CoinsDialog); Shot("07-coins-dialog"); Hide(menu.CoinsDialog);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
