using System.Diagnostics;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using static Zumbora.Tests.Match.OnlineDevices;

namespace Zumbora.Tests.Match;

/// <summary>
/// The rematch question in the real window, at the end of an online match against a person on another device: the
/// offer, the other's question with the seconds left and the answers beside the rows, then the verdict. The PNGs go to
/// ZUMBORA_SCREENSHOT_DIR, or a folder beside the tests.
/// </summary>
[Collection("window")]
public sealed class RematchWindowTests
{
    [Fact]
    public async Task The_rematch_question_its_answers_and_its_verdict_are_drawn_on_the_results()
    {
        Zumbora.Tests.Backend.Display.Require("the results window needs one");
        var server = MatchServer.With(new Dictionary<string, string>());
        await server.InitializeAsync();
        try
        {
            var dir = WindowShots.Folder("rematch");
            var data = Path.Combine(Path.GetTempPath(), "zumbora-rematchwin-" + Guid.NewGuid().ToString("N"));
            using var other = new Device(server, 82, "other", ctx => new NetworkRoomService(server.BaseUrl, ctx.Post));
            using var host = new WindowHost(new HostOptions { Name = "rematch", DataDir = data, Seed = 8 }, new WindowOptions { Audio = false });
            // the test's own calls go to the window's game; the other device is reached through its host
            host.Context.MakeCurrent();
            using var profile = new NetworkProfileService(server.BaseUrl, host.Context.Post);
            MenuScene.Register(host.Context.Scenes);
            GameSceneBuilder.Register(host.Context.Scenes);
            OnlineManager.UseServices(profile, new NetworkRoomService(server.BaseUrl, host.Context.Post));

            // the window runs in real time (its match four times faster); the other device is stepped level with it
            bool RunUntil(Func<bool> done, double seconds)
            {
                var wall = Stopwatch.StartNew();
                while (!done())
                {
                    if (wall.Elapsed.TotalSeconds > seconds) return false;
                    host.Step();
                    for (int i = 0; i < 400 && other.Host.Time.timeAsDouble < host.Time.timeAsDouble; i++) other.Host.Step();
                }
                return true;
            }
            Picture Shot(string name) => WindowShots.Take(host, dir, name);

            OnlineManager.EnsureCreated().Login();
            other.Host.Run(() => OnlineManager.EnsureCreated().Login());
            Assert.True(RunUntil(() => GameManager.Instance.room.InLobby && other.Host.Run(() => GameManager.Instance.room.InLobby), 60), "not in the lobby");
            void Pick()
            {
                var gm = GameManager.Instance;
                (gm.mode, gm.type, gm.currentBetAmount, gm.currentWinningAmount, gm.payoutCoins, gm.botWaitSeconds) =
                    (MyGameMode.Quick, MyGameType.TwoPlayer, 100, 190, 190, 600);
            }
            Pick();
            other.Host.Run(Pick);
            MenuScene.Last!.Menu.startQuickGame();
            Assert.True(RunUntil(() => GameManager.Instance.room.InRoom, 30), "no room");
            other.Host.Run(() => Menu(other).Menu.startQuickGame());
            bool Playing(Func<GameSceneObjects?> scene) => scene() is { Gui: { IsDestroyed: false, playerObjects.Count: 2 } };
            Assert.True(RunUntil(() => Playing(() => GameSceneBuilder.Last) && other.Host.Run(() => Playing(() => GameSceneBuilder.Last)), 60), "the match did not start");
            AutoPlayer.EnsureCreated();
            other.Host.Run(() => AutoPlayer.EnsureCreated());
            Time.timeScale = 4;
            var scene = GameSceneBuilder.Last!;
            Assert.True(RunUntil(() => scene.Gui.FinishWindowActive && other.Host.Run(() => other.Gui.FinishWindowActive), 300), "the match did not end");
            Time.timeScale = 1;
            var offer = scene.FinishWindow.Rematch!;
            // the place banner of the finish goes first
            RunUntil(() => false, 3.5);

            var first = Shot("rematch-offer");
            Assert.Equal("Play the same people again? Tap REMATCH", offer.statusText!.text);
            float sx = first.Width / 1280f, sy = first.Height / 720f;
            static bool Near(Color c, Color want, float tol = 0.1f) =>
                Math.Abs(c.r - want.r) < tol && Math.Abs(c.g - want.g) < tol && Math.Abs(c.b - want.b) < tol;
            var green = Color.Hex("#2FA866");
            var face = offer.rematchButton!.transform.Find("Face")!.gameObject;
            // the caption sits in the middle of the face: its left part shows the face's colour
            Color FaceAt(Picture pic)
            {
                var r = face.transform.worldBounds;
                return pic.GetPixel((int)((r.xMin + 12) * sx), (int)(r.center.Y * sy));
            }
            Assert.True(Near(FaceAt(first), green), $"the REMATCH button is not drawn ({FaceAt(first)})");

            // the other person asks: this window shows the question, the seconds left and the answers beside the rows
            other.Host.Run(() => other.Gui.GameFinishWindow!.GetComponent<GameFinishWindowController>()!.Rematch!.rematchButton!.Press());
            Assert.True(RunUntil(() => offer.statusText.text.Contains(" wants a rematch: ", StringComparison.Ordinal), 30), "no question: " + offer.statusText.text);
            RunUntil(() => false, 0.5);
            var asked = Shot("rematch-question");
            Assert.True(offer.declineButton!.gameObject.activeSelf && offer.rematchButton.gameObject.activeSelf);
            Assert.Contains("wants a rematch", offer.answerTexts.Select(t => t.text));
            Assert.Contains("thinking...", offer.answerTexts.Select(t => t.text));
            Assert.True(Near(FaceAt(asked), green), "the REMATCH button went with the question");

            // this person says no: both devices say who
            offer.Decline();
            Assert.True(RunUntil(() => offer.statusText.text.StartsWith("Rematch off", StringComparison.Ordinal), 30), "no verdict");
            RunUntil(() => false, 0.5);
            Shot("rematch-off");
            Assert.Equal("Rematch off: you declined", offer.statusText.text);
            string me = GameManager.Instance.nameMy ?? "";
            Assert.True(RunUntil(() => other.Host.Run(() => Status(other)) == "Rematch off: " + me + " declined", 30), "the other device: " + other.Host.Run(() => Status(other)));
            Assert.False(offer.rematchButton.gameObject.activeSelf);
        }
        finally
        {
            await server.DisposeAsync();
        }

        static string Status(Device d) => d.Gui.GameFinishWindow!.GetComponent<GameFinishWindowController>()!.Rematch!.statusText!.text;
    }
}
