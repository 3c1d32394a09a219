using Xunit;
using Zumbora.Engine;
using Zumbora.Protocol;

namespace Zumbora.Tests.Match;

/// <summary>
/// A replay in the real window: the board and seats are drawn, PAUSE holds it, STEP plays one entry, 16× runs it
/// to the end where the luck report shows and the board is the match's own, and SAVE writes a file that reads
/// back. The PNGs go to ZUMBORA_SCREENSHOT_DIR, or a folder beside the tests.
/// </summary>
[Collection("window")]
public sealed class ReplayWindowTests
{
    [Fact]
    public void The_replay_controls_pause_step_speed_up_and_save()
    {
        Zumbora.Tests.Backend.Display.Require("the replay window needs one");
        var data = Path.Combine(Path.GetTempPath(), "zumbora-replaywin-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new HostOptions { Name = "replay", DataDir = data, Seed = 3 }, new WindowOptions { Audio = false });
        ReplayScreen.Register(host.Context.Scenes);
        MenuScene.Register(host.Context.Scenes);

        var window = new WindowShots(host, "replay");
        bool RunUntil(Func<bool> done, double seconds) => window.RunUntil(done, seconds);
        Picture Shot(string name) => window.Shot(name);
        Button ButtonNamed(string name) => ReplayScreen.Last!.gameObject.FindInTree(name)!.GetComponent<Button>()!;

        var record = ReplayTests.Sample(seed: 9, players: 4);
        ReplayScreen.Play(record);
        Assert.True(RunUntil(() => ReplayScreen.Last is { timeline.replay: not null }, 10), "the replay did not open");
        var screen = ReplayScreen.Last!;
        var timeline = screen.timeline!;
        // a few seconds of the match at 1×
        double from = host.Time.unscaledTimeAsDouble;
        Assert.True(RunUntil(() => host.Time.unscaledTimeAsDouble - from >= 4 && timeline.replay!.Position > 3, 60));
        var pic = Shot("replay-playing");
        float sx = pic.Width / 1280f, sy = pic.Height / 720f;
        Color At(float x, float y) => pic.GetPixel((int)(x * sx), (int)(y * sy));
        // the board's yards in their colours, and every seat's panel
        Near(At(350, 536), BoardArt.PawnColour[0], "blue yard");
        Near(At(930, 176), BoardArt.PawnColour[2], "green yard");
        for (int q = 0; q < 4; q++) Assert.True(screen.seatPanels[q].activeSelf, "seat panel " + q);
        Assert.StartsWith("Turn ", screen.turnText!.text);

        // pause holds the board; a step plays the next entry only
        ButtonNamed("Pause").Press();
        Assert.True(timeline.Paused);
        Assert.Equal("PLAY", screen.pauseText!.text);
        int held = timeline.replay!.Position;
        from = host.Time.unscaledTimeAsDouble;
        RunUntil(() => host.Time.unscaledTimeAsDouble - from >= 2, 30);
        Assert.Equal(held, timeline.replay.Position);
        string before = screen.statusText!.text;
        ButtonNamed("Step").Press();
        Assert.InRange(timeline.replay.Position, held + 1, held + 2);
        Assert.NotEqual(before, screen.statusText.text);

        // 16× to the middle of the match, held there
        ButtonNamed("Speed16").Press();
        Assert.Equal(16, timeline.Speed);
        ButtonNamed("Pause").Press();
        Assert.False(timeline.Paused);
        Assert.True(RunUntil(() => timeline.replay.Position > timeline.replay.Count / 3, 120), "16× did not reach the middle");
        ButtonNamed("Pause").Press();
        host.Step();
        var mid = Shot("replay-paused");
        // every pawn stands where the rules model has it
        var b = timeline.replay.Board;
        for (int seat = 0; seat < 4; seat++)
            for (int pawn = 0; pawn < 4; pawn++)
            {
                var spot = ReplayBoardView.Spot(b.Corner(seat), pawn, b.Position(seat, pawn));
                var shown = screen.board!.pawns[seat * 4 + pawn].transform.anchoredPosition;
                Assert.True(Vector2Near(spot, shown, 20), $"seat {seat} pawn {pawn} at {shown}, its square at {spot}");
            }
        Assert.Contains(Enumerable.Range(0, 16), id => b.Position(id / 4, id % 4) >= 0);
        _ = mid;

        // on to the end: the luck report, and the board is the match's
        ButtonNamed("Pause").Press();
        Assert.True(RunUntil(() => timeline.AtEnd, 240), "the replay did not reach its end");
        for (int i = 0; i < 3; i++) host.Step();
        Assert.Null(timeline.replay.Fault);
        Assert.Contains("the board is the match's own", screen.statusText.text);
        Assert.True(screen.luck!.window!.activeSelf, "the luck report is not shown");
        Assert.Equal(record.Digest, MatchRecord.BoardDigest(timeline.replay.Board.Digest()));
        Shot("replay-end");

        // SAVE writes a file the command line can open
        screen.luck.Hide();
        ButtonNamed("Save").Press();
        var saved = Directory.GetFiles(Path.Combine(data, "saved-replays"));
        var back = MatchHistory.Open(Assert.Single(saved), out var why);
        Assert.True(back != null, why);
        Assert.Equal(record.Digest, back.Digest);
        Assert.Equal("AGAIN", screen.pauseText.text);
        Assert.NotEqual("", before);
    }

    private static bool Vector2Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float within) => System.Numerics.Vector2.Distance(a, b) <= within;

    private static void Near(Color got, Color want, string what) =>
        Assert.True(Math.Abs(got.r - want.r) < 0.1f && Math.Abs(got.g - want.g) < 0.1f && Math.Abs(got.b - want.b) < 0.1f, $"{what}: {got}, expected {want}");
}
