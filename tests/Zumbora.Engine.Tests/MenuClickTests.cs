using Zumbora.Platform;

namespace Zumbora.Engine.Tests;

/// <summary>
/// The faults a mouse and a keyboard found, met again with real X input in the real window: the side tiles under
/// a click, the windows of a match stacking newest on top, and Escape closing the top one.
/// Shots go to ZUMBORA_SCREENSHOT_DIR, or beside the tests.
/// </summary>
[Collection("window")]
public class MenuClickTests
{
    [Fact]
    public void Clicks_open_every_side_tile_and_in_a_match_escape_closes_the_newest_window()
    {
        DisplayGate.Require();
        XInput.Require();
        var dir = Environment.GetEnvironmentVariable("ZUMBORA_SCREENSHOT_DIR") is { Length: > 0 } d ? d
            : Path.Combine(AppContext.BaseDirectory, "screenshots", "clicks");
        Directory.CreateDirectory(dir);
        using var tmp = new TempDir();
        using var display = new PrivateDisplay();
        var x = new XInput(display.Name);
        using var host = new WindowHost(new HostOptions { DataDir = tmp["data"], Seed = 3 }, new WindowOptions { Audio = false });
        var gm = GameManager.Instance;
        gm.nameMy = "Guest480213";
        gm.userID = "P480213";
        gm.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord> { [MyPlayerData.CoinsKey] = new("5000") }, true);
        GameScenes.Register(host.Context.Scenes);
        ShellObjects.Ensure();
        host.Context.Scenes.LoadSceneNow(ZumboraScenes.MenuScene);
        var menu = MenuScene.Last!;
        for (int i = 0; i < 30; i++) host.Step();

        (string entry, Func<bool> opened)[] tiles =
        [
            ("Tables", () => menu.Tables.activeInHierarchy),
            ("Daily Reward", () => menu.Daily.gameObject.activeInHierarchy),
            ("Fortune Wheel", () => menu.Wheel.gameObject.activeInHierarchy),
            ("Leaderboard", () => menu.Leaderboard.gameObject.activeInHierarchy),
            ("Free Coins", () => menu.VideoOffer.activeInHierarchy),
            ("Link Social", () => GameObject.Find("ShareNotice") != null),
        ];
        foreach (var (entry, opened) in tiles)
        {
            x.Click(host, menu.Entries[entry].gameObject);
            for (int i = 0; i < 20; i++) host.Step();
            Assert.True(opened(), entry + " did not open on a click");
            Assert.DoesNotContain("not open yet", GameObject.Find("ShareNotice")?.GetComponentsInChildren<Text>().FirstOrDefault()?.text ?? "");
            if (entry == "Tables") menu.Menu.backToMenuFromTableSelect();
            else if (MenuWindow.Top != null)
            {
                x.Key(host, "Escape");
                for (int i = 0; i < 30; i++) host.Step();
                Assert.False(opened(), "Escape left " + entry + " open");
            }
        }

        // a match against the computer: the menu, then the leave question over it, then Escape twice
        Assert.Null(OfflineStart.Start(true, 2, MyGameMode.Classic, 0, 100, 190));
        Assert.True(Until(host, () => GameSceneBuilder.Last?.Gui is { IsSetUp: true }, 20), "the match did not open");
        var match = GameSceneBuilder.Last!;
        var small = match.SmallMenu!.menuObject!;
        x.Click(host, GameObject.Find("MenuButton")!);
        Assert.True(small.activeInHierarchy, "the match menu did not open");
        x.Key(host, "Escape");
        Assert.True(Until(host, () => !small.activeInHierarchy, 2), "Escape did not close the match menu");
        Assert.Null(GameObject.Find(LeaveQuestion.WindowName));

        x.Click(host, GameObject.Find("MenuButton")!);
        x.Click(host, small.FindInTree("Leave")!);
        Assert.True(Until(host, () => GameObject.Find(LeaveQuestion.WindowName) is { activeInHierarchy: true }, 2), "the menu's Leave did not ask");
        var question = GameObject.Find(LeaveQuestion.WindowName)!;
        // the newest window is the one drawn on top of its layer
        Assert.Equal(question.transform.parent!.childCount - 1, question.transform.GetSiblingIndex());
        host.CaptureScreenshot(Path.Combine(dir, "leave-question.png"));
        host.Step();
        x.Key(host, "Escape");
        Assert.True(Until(host, () => GameObject.Find(LeaveQuestion.WindowName) == null, 2), "Escape did not close the question");
        for (int i = 0; i < 10; i++) host.Step();
        Assert.Null(GameObject.Find(LeaveQuestion.WindowName));

        // with nothing open Escape asks; Enter takes the answer that loses nothing
        x.Key(host, "Escape");
        Assert.True(Until(host, () => GameObject.Find(LeaveQuestion.WindowName) is { activeInHierarchy: true }, 2), "Escape did not ask to leave");
        x.Key(host, "Return");
        Assert.True(Until(host, () => GameObject.Find(LeaveQuestion.WindowName) == null, 2), "Enter did not cancel");
        Assert.Equal(ZumboraScenes.GameScene, host.Context.Scenes.ActiveSceneName);
    }

    private static bool Until(WindowHost host, Func<bool> done, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
        }
        return true;
    }
}
