using System.Diagnostics;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Match;

/// <summary>
/// A match against the computer in the real window: mid-play the panels, the board and the dice are drawn where
/// they belong, and the results window shows at the end. The PNGs go to ZUMBORA_SCREENSHOT_DIR, or a folder
/// beside the tests.
/// </summary>
[Collection("window")]
public sealed class MatchWindowTests
{
    [Fact]
    public async Task A_match_mid_play_draws_panels_board_and_dice_then_the_results()
    {
        Zumbora.Tests.Backend.Display.Require("the match window needs one");
        await using var server = await Zumbora.Server.Testing.TestServer.StartAsync(null, TestContext.Current.CancellationToken);
        var dir = WindowShots.Folder("match");
        var data = Path.Combine(Path.GetTempPath(), "zumbora-matchwin-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new HostOptions { Name = "match", DataDir = data, Seed = 6 }, new WindowOptions { Audio = false });
        using var profile = new NetworkProfileService(server.BaseUrl, host.Context.Post);
        MenuScene.Register(host.Context.Scenes);
        GameSceneBuilder.Register(host.Context.Scenes);
        OnlineManager.UseServices(profile);

        bool RunUntil(Func<bool> done, double seconds)
        {
            var wall = Stopwatch.StartNew();
            while (!done())
            {
                if (wall.Elapsed.TotalSeconds > seconds) return false;
                host.Step();
            }
            return true;
        }
        Picture Shot(string name) => WindowShots.Take(host, dir, name);

        OnlineManager.EnsureCreated().Login();
        Assert.True(RunUntil(() => GameManager.Instance.myPlayerData != null && Scenes.ActiveSceneName == MenuScene.SceneName, 30), "not signed in");
        Assert.Null(OfflineStart.Start(true, 4, MyGameMode.Classic, 0, 100, 360));
        AutoPlayer.EnsureCreated();
        Assert.True(RunUntil(() => GameSceneBuilder.Last?.Gui is { playerObjects.Count: 4 }, 10));
        // six seconds of the match by its own clock (a busy machine's slow frames advance it less than real time)
        double from = host.Time.unscaledTimeAsDouble;
        Assert.True(RunUntil(() => host.Time.unscaledTimeAsDouble - from >= 6, 120), "six seconds of play did not pass");
        // a tumbling dice shows a turned face, which can put a pip where the face is sampled: shoot while none tumbles
        bool Calm() => GameSceneBuilder.Last!.Board.Dice.All(d => d.diceAnim is not { activeSelf: true });
        Picture pic;
        int shots = 0;
        do
        {
            Assert.True(RunUntil(Calm, 30), "the dice never came to rest");
            pic = Shot("match-mid-play");
        } while (!Calm() && ++shots < 20);
        Assert.True(Calm(), "every shot caught a dice tumbling");
        var scene = GameSceneBuilder.Last!;
        float sx = pic.Width / 1280f, sy = pic.Height / 720f;
        Color At(float x, float y) => pic.GetPixel((int)(x * sx), (int)(y * sy));
        static bool Near(Color c, Color want, float tol = 0.08f) =>
            Math.Abs(c.r - want.r) < tol && Math.Abs(c.g - want.g) < tol && Math.Abs(c.b - want.b) < tol;

        // the board: each yard's rim in its colour (blue bottom left, red top left, green top right, yellow bottom right)
        Vector(At(350, 540), BoardArt.PawnColour[0]);
        Vector(At(350, 180), BoardArt.PawnColour[1]);
        Vector(At(930, 180), BoardArt.PawnColour[2]);
        Vector(At(930, 540), BoardArt.PawnColour[3]);
        // every panel's body, below its name
        for (int q = 0; q < 4; q++)
        {
            var p = GameSceneBuilder.PanelAt[q];
            var body = At(p.X + (q < 2 ? 70 : -70), p.Y + 30);
            Assert.True(Near(body, Ui.Panel, 0.1f), $"panel {q} is not drawn ({body})");
        }
        // every dice: its face is light, or shaded grey when it is not that seat's turn, never the background
        for (int q = 0; q < 4; q++)
        {
            var at = GameSceneBuilder.DiceAt[q];
            var face = At(at.X, at.Y - 28);
            Assert.True(face.r + face.g + face.b > 1.0f, $"dice {q} is not drawn ({face})");
        }

        // the end: the local player finishes behind one computer
        var gui = scene.Gui;
        gui.SetFinishGame(gui.playerObjects.First(s => s.isBot).id, false);
        gui.SetFinishGame(gui.myId, true);
        gui.LeaveGame(false);
        RunUntil(() => false, 1);
        var end = Shot("match-results");
        var card = scene.FinishWindow.transform.Find("Card")!.worldBounds;
        var inCard = end.GetPixel((int)((card.xMin + 24) * sx), (int)((card.yMin + 150) * sy));
        Assert.True(Near(inCard, Ui.Panel, 0.1f), $"the results window is not drawn ({inCard})");
        Assert.True(scene.FinishWindow.AvatarsMain[1].activeSelf);

        static void Vector(Color got, Color want) =>
            Assert.True(Math.Abs(got.r - want.r) < 0.1f && Math.Abs(got.g - want.g) < 0.1f && Math.Abs(got.b - want.b) < 0.1f, $"board colour {got}, expected {want}");
    }
}
