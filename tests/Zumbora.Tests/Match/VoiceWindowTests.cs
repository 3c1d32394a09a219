using System.Diagnostics;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Match;

/// <summary>
/// The voice panel in a private match in the real window, while the other player talks (a tone stands in for
/// their microphone; this window has the game's own engine): the panel is drawn open and the talker's seat wears
/// its speaking ring. The PNG goes to
/// ZUMBORA_SCREENSHOT_DIR, or a folder beside the tests.
/// </summary>
[Collection("window")]
public sealed class VoiceWindowTests(MatchServer server) : IClassFixture<MatchServer>
{
    [Fact]
    public void The_voice_panel_of_a_private_match_is_drawn_with_the_talker_seat_speaking()
    {
        Zumbora.Tests.Backend.Display.Require("the match window needs one");
        var dir = Environment.GetEnvironmentVariable("ZUMBORA_SCREENSHOT_DIR") is { Length: > 0 } d ? d
            : Path.Combine(AppContext.BaseDirectory, "screenshots", "voice");
        Directory.CreateDirectory(dir);
        var data = Path.Combine(Path.GetTempPath(), "zumbora-voicewin-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new HostOptions { Name = "voice", DataDir = data, Seed = 8 }, new WindowOptions { Audio = false });
        using var profile = new NetworkProfileService(server.BaseUrl, host.Context.Post);
        var ctx = host.Context;
        ctx.Enter(() =>
        {
            MenuScene.Register(ctx.Scenes);
            GameSceneBuilder.Register(ctx.Scenes);
            OnlineManager.UseServices(profile, new NetworkRoomService(server.BaseUrl, ctx.Post));
            // the game's own engine: the panel says what this machine's microphone and speaker are
            GameScenes.UseVoice(ctx, server.BaseUrl, data);
        });

        using var other = new Device(server, 9, "talker", OnlinePair.RoomsOf(server));
        other.Host.Run(() =>
        {
            var c = other.Host.Context;
            VoiceService.Use(c, appId => new VoiceEngine(server.BaseUrl, appId, c.Post, GameScenes.VoiceCredentials,
                new VoiceEngineOptions { Source = () => new ToneSource(330, 0.5, startNow: true), UseSpeaker = false }));
        });
        other.SignIn();

        bool Both(Func<bool> done, double seconds)
        {
            var wall = Stopwatch.StartNew();
            while (!ctx.Enter(done))
            {
                if (wall.Elapsed.TotalSeconds > seconds) return false;
                host.Step();
                other.Host.Step();
            }
            return true;
        }

        ctx.Enter(() => OnlineManager.EnsureCreated().Login());
        Assert.True(Both(() => GameManager.Instance.room.InLobby && GameManager.Instance.myPlayerData != null, 30), "not signed in");
        Assert.True(other.Await(() => GameManager.Instance.room.InLobby));
        var room = "Room" + Random.Shared.Next(1000, 10000);
        ctx.Enter(() => GameManager.Instance.room.CreateRoom(room, new RoomOptions { MaxPlayers = 2 }));
        Assert.True(Both(() => GameManager.Instance.room.InRoom, 20));
        other.Host.Run(() => GameManager.Instance.room.JoinRoom(room));
        Assert.True(Both(() => GameManager.Instance.room.PlayerList.Count == 2 && other.Host.Run(() => GameManager.Instance.room.InRoom), 20));
        var me = ctx.Enter(() => OnlineManager.Instance!.ProfileId!);
        var them = OnlinePair.Id(other);
        ctx.Enter(() => OnlinePair.OpenTwoSeatMatch(them, "Talker", MyGameType.Private));
        other.Host.Run(() => OnlinePair.OpenTwoSeatMatch(me, "Listener", MyGameType.Private));

        PlayerAvatarController TalkerPanel() => GameManager.Instance.playerObjects.First(p => p.id == them).AvatarObject!.GetComponent<PlayerAvatarController>()!;
        Assert.True(Both(() => GameSceneBuilder.Last?.Gui is { playerObjects.Count: 2 } && GameSceneBuilder.Last.Voice.muteButton!.interactable, 30),
            "the private match did not join its channel");
        ctx.Enter(() => GameSceneBuilder.Last!.Voice.go!.SetActive(true));
        Assert.True(Both(() => TalkerPanel().IsSpeaking, 20), "the talker's seat never showed it was talking");

        var path = Path.Combine(dir, "voice-panel.png");
        host.CaptureScreenshot(path);
        host.Step();
        Assert.Equal(path, host.LastScreenshot);
        var pic = Picture.Decode("voice-panel", File.ReadAllBytes(path))!;
        float sx = pic.Width / 1280f, sy = pic.Height / 720f;
        Color At(float x, float y) => pic.GetPixel((int)(x * sx), (int)(y * sy));
        static bool Near(Color c, Color want, float tol = 0.1f) =>
            Math.Abs(c.r - want.r) < tol && Math.Abs(c.g - want.g) < tol && Math.Abs(c.b - want.b) < tol;

        var panel = ctx.Enter(() => GameSceneBuilder.Last!.Voice.go!.transform.worldBounds);
        var inPanel = At(panel.xMin + 12, panel.yMin + 160);
        Assert.True(Near(inPanel, Ui.Panel), $"the voice panel is not drawn ({inPanel})");
        var (status, devices, problem) = ctx.Enter(() => (GameSceneBuilder.Last!.Voice.mShownMessage!.text, GameSceneBuilder.Last.Voice.deviceText!.text,
            VoiceService.GetEngine(StaticStrings.VoiceAppID)!.DeviceProblem));
        Assert.Equal(problem ?? "", devices);
        Assert.Equal(VoiceChannelManager.InChannelText, status);
        // who is in the channel and who speaks, and no channel box to type into
        var members = ctx.Enter(() => GameSceneBuilder.Last!.Voice.membersText!.text);
        Assert.StartsWith("You", members);
        var talker = ctx.Enter(() => GameManager.Instance.playerObjects.First(p => p.id == them).name);
        Assert.Contains(talker + " (speaking)", members);
        Assert.False(ctx.Enter(() => GameSceneBuilder.Last!.Voice.mChannelNameInputField!.gameObject.activeInHierarchy));
        var ring = ctx.Enter(() => TalkerPanel().SpeakingMark!.transform.worldBounds);
        var onRing = At((ring.xMin + ring.xMax) / 2, ring.yMin + 3);
        Assert.True(Near(onRing, VoicePanel.Speaking, 0.15f), $"the speaking ring is not drawn ({onRing})");
    }
}
