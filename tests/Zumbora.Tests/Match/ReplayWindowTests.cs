using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using Zumbora.Protocol;

namespace Zumbora.Tests.Match;

/// <summary>
/// A replay in the real window. On the match screen (watch-only): PAUSE holds the clock, STEP lets one event
/// through, 16× runs it to the end where the luck report shows and every turn's board is the match's, and SAVE
/// writes a file that reads back. A three-seat match, which the match screen does not show, plays on the plain
/// board with the same controls. The PNGs go to ZUMBORA_SCREENSHOT_DIR, or a folder beside the tests.
/// </summary>
[Collection("window")]
public sealed class ReplayWindowTests
{
    [Fact]
    public async Task The_replay_controls_pause_step_speed_up_and_save()
    {
        Zumbora.Tests.Backend.Display.Require("the replay window needs one");
        await using var server = await Zumbora.Server.Testing.TestServer.StartAsync(null, TestContext.Current.CancellationToken);
        var data = Path.Combine(Path.GetTempPath(), "zumbora-replaywin-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new HostOptions { Name = "replay", DataDir = data, Seed = 3 }, new WindowOptions { Audio = false });
        using var profile = new NetworkProfileService(server.BaseUrl, host.Context.Post);
        MenuScene.Register(host.Context.Scenes);
        GameSceneBuilder.Register(host.Context.Scenes);
        ReplayScreen.Register(host.Context.Scenes);
        OnlineManager.UseServices(profile);
        var dir = WindowShots.Folder("replay");
        bool RunUntil(Func<bool> done, double seconds) => WindowShots.RunUntil(host, done, seconds);
        void Shot(string name) => WindowShots.Take(host, dir, name);
        double Now() => host.Time.unscaledTimeAsDouble;
        void Wait(double seconds)
        {
            double from = Now();
            RunUntil(() => Now() - from >= seconds, 60);
        }
        OnlineManager.EnsureCreated().Login();
        Assert.True(RunUntil(() => GameManager.Instance.myPlayerData != null && Scenes.ActiveSceneName == MenuScene.SceneName, 30), "not signed in");

        // ---- on the match screen ----
        var record = ReplayTests.Sample(seed: 9, players: 4);
        ReplayScreen.Play(record);
        Assert.True(RunUntil(() => ReplayOnBoard.Last is { IsDestroyed: false, Fed: > 6 }, 60), "the replay did not start on the match screen");
        var screen = ReplayOnBoard.Last!;
        var gui = GameSceneBuilder.Last!.Gui;
        Button ButtonNamed(string name) => GameSceneBuilder.Last!.Board.Root.FindInTree("ReplayControls")!.FindInTree(name)!.GetComponent<Button>()!;
        Wait(3);
        Shot("replay-board-playing");
        Assert.True(gui.Watching);
        Assert.StartsWith("Turn ", screen.turnText!.text);

        // pause holds the clock and the feed; a step lets one event through, then holds again
        ButtonNamed("Pause").Press();
        Assert.True(screen.Paused);
        Assert.Equal("PLAY", screen.pauseText!.text);
        int fed = screen.Fed, turns = gui.turnsStarted;
        Wait(2);
        Assert.Equal((fed, turns), (screen.Fed, gui.turnsStarted));
        ButtonNamed("Step").Press();
        Assert.True(RunUntil(() => screen.Fed > fed && screen.Paused, 30), "the step did not come to rest");
        int afterStep = screen.Fed;
        Wait(1.5);
        Assert.Equal(afterStep, screen.Fed);

        // 16× to the middle, held there for a picture, then on to the end
        ButtonNamed("Speed16").Press();
        Assert.Equal(16, screen.Speed);
        ButtonNamed("Pause").Press();
        Assert.False(screen.Paused);
        Assert.Equal(16f, host.Time.timeScale);
        Assert.True(RunUntil(() => gui.turnsStarted > 60, 120), "16× did not reach the middle");
        ButtonNamed("Pause").Press();
        Wait(0.5);
        Shot("replay-board-paused");
        ButtonNamed("Pause").Press();
        Assert.True(RunUntil(() => screen.AllFed && gui.FinishWindowActive && screen.Status.Length > 0, 240), "the replay did not reach its end");
        Wait(0.5);
        Assert.Empty(screen.Differing);
        Assert.Contains("every turn's board was the match's own", screen.Status);
        Assert.True(GameObject.Find("LuckReport")!.activeSelf, "the luck report is not shown");
        Shot("replay-board-end");

        ButtonNamed("Save").Press();
        var saved = Directory.GetFiles(Path.Combine(data, "saved-replays"));
        var back = MatchHistory.Open(Assert.Single(saved), out var why);
        Assert.True(back != null, why);
        Assert.Equal(record.Digest, back.Digest);

        // leaving gives the game its clock back
        gui.LeaveGame(false);
        Assert.True(RunUntil(() => Scenes.ActiveSceneName == MenuScene.SceneName, 30));
        Assert.Equal(1f, host.Time.timeScale);

        // ---- three seats: the plain board ----
        var three = ReplayTests.Sample(seed: 4, players: 3);
        ReplayScreen.Play(three);
        Assert.True(RunUntil(() => ReplayScreen.Last is { IsDestroyed: false, timeline.replay: not null }, 20), "the plain board did not open");
        var plain = ReplayScreen.Last!;
        var timeline = plain.timeline!;
        Button PlainButton(string name) => plain.gameObject.FindInTree(name)!.GetComponent<Button>()!;
        Assert.True(RunUntil(() => timeline.replay!.Position > 3, 30));
        PlainButton("Pause").Press();
        int held = timeline.replay!.Position;
        Wait(1.5);
        Assert.Equal(held, timeline.replay.Position);
        PlainButton("Step").Press();
        Assert.InRange(timeline.replay.Position, held + 1, held + 2);
        PlainButton("Speed16").Press();
        PlainButton("Pause").Press();
        Assert.True(RunUntil(() => timeline.replay.Position > timeline.replay.Count / 3, 120));
        PlainButton("Pause").Press();
        host.Step();
        Shot("replay-plain-board");
        var b = timeline.replay.Board;
        for (int seat = 0; seat < 3; seat++)
            for (int pawn = 0; pawn < 4; pawn++)
            {
                var spot = ReplayBoardView.Spot(b.Corner(seat), pawn, b.Position(seat, pawn));
                var shown = plain.board!.pawns[seat * 4 + pawn].transform.anchoredPosition;
                Assert.True(System.Numerics.Vector2.Distance(spot, shown) <= 40, $"seat {seat} pawn {pawn} at {shown}, its square at {spot}");
            }
        PlainButton("Pause").Press();
        Assert.True(RunUntil(() => timeline.AtEnd, 240), "the plain board did not reach its end");
        host.Step();
        Assert.Null(timeline.replay.Fault);
        Assert.Contains("the board is the match's own", plain.statusText!.text);
        Assert.True(plain.luck!.window!.activeSelf, "the plain board's luck report is not shown");
    }
}
