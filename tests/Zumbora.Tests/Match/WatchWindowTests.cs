using Zumbora.Engine.Tests;
using System.Diagnostics;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using static Zumbora.Tests.Match.CanvasPixels;

namespace Zumbora.Tests.Match;

/// <summary>
/// In the real window, a friend watches a real match between two games: the friends screen shows WATCH beside the
/// friend once the match is under way, the watched board follows the players' turn by turn under its "Watching"
/// banner, and the end shows who won. The PNGs go to ZUMBORA_SCREENSHOT_DIR, or a folder beside the tests.
/// </summary>
[Collection("window")]
public sealed class WatchWindowTests(MatchServer server) : IClassFixture<MatchServer>
{
    private const float Speed = 4f;

    /// <summary>The board at the start of each turn: seat on turn and every pawn's square.</summary>
    private static string? Board(int seenTurn)
    {
        if (GameSceneBuilder.Last?.Gui is not { IsDestroyed: false, IsSetUp: true } g || g.turnsStarted == seenTurn) return null;
        return g.turnsStarted + ":" + g.currentPlayerIndex + ":" + string.Join(",", g.playerObjects.SelectMany(s => s.pawns)
            .Select(p => p.GetComponent<LudoPawnController>()!.currentPosition));
    }

    [Fact]
    public void A_friend_watches_a_match_between_two_games_and_its_board_follows_the_players()
    {
        Zumbora.Tests.Backend.Display.Require("the watched match needs a window");
        var dir = Environment.GetEnvironmentVariable("ZUMBORA_SCREENSHOT_DIR") is { Length: > 0 } d ? d
            : Path.Combine(AppContext.BaseDirectory, "screenshots", "watch");
        Directory.CreateDirectory(dir);
        // the two games play headless; the watcher is the window
        using var a = new Device(server, 61, "player a", ctx => new NetworkRoomService(server.BaseUrl, ctx.Post));
        using var b = new Device(server, 62, "player b", ctx => new NetworkRoomService(server.BaseUrl, ctx.Post));
        foreach (var p in new[] { a, b })
        {
            p.SignIn();
            Assert.True(p.Await(() => GameManager.Instance.room.InLobby), "the lobby was not reached");
            OnlineDevices.Choose(p, MyGameType.TwoPlayer, 100, 190, botWait: 60, MyGameMode.Quick);
            p.Host.Run(() => p.Host.Time.timeScale = Speed);
        }
        string idA = OnlinePair.Id(a);

        using var alone = DisplayLock.Take();
        using var host = new WindowHost(new HostOptions { Name = "watcher", Seed = 63 }, new WindowOptions { Audio = false });
        using var profile = new NetworkProfileService(server.BaseUrl, host.Context.Post);
        MenuScene.Register(host.Context.Scenes);
        GameSceneBuilder.Register(host.Context.Scenes);
        OnlineManager.UseServices(profile, new NetworkRoomService(server.BaseUrl, host.Context.Post), () => new NetworkChatService(server.BaseUrl, host.Context.Post));
        host.Context.Time.timeScale = Speed;
        var boards = new Dictionary<Device, List<string>> { [a] = [], [b] = [] };
        var watched = new List<string>();
        int seenA = -1, seenB = -1, seenW = -1;

        // every host at the same pace: the games follow the window's clock from where each stands now
        var since = new Dictionary<Device, double> { [a] = a.Host.Time.timeAsDouble, [b] = b.Host.Time.timeAsDouble };
        double windowSince = host.Context.Time.timeAsDouble;
        bool RunUntil(Func<bool> done, double seconds)
        {
            var wall = Stopwatch.StartNew();
            while (true)
            {
                host.MakeCurrent();
                if (done()) return true;
                if (wall.Elapsed.TotalSeconds > seconds) return false;
                host.Step();
                double now = host.Context.Time.timeAsDouble - windowSince;
                foreach (var (p, list) in boards)
                    while (p.Host.Time.timeAsDouble - since[p] < now)
                    {
                        p.Host.Step();
                        if (p.Host.Run(() => Board(p == a ? seenA : seenB)) is { } seen)
                        {
                            list.Add(seen);
                            if (p == a) seenA = int.Parse(seen[..seen.IndexOf(':')]); else seenB = int.Parse(seen[..seen.IndexOf(':')]);
                        }
                    }
                host.MakeCurrent();
                if (Board(seenW) is { } mine)
                {
                    watched.Add(mine);
                    seenW = int.Parse(mine[..mine.IndexOf(':')]);
                }
            }
        }

        Picture Take(string name)
        {
            host.MakeCurrent();
            var path = Path.Combine(dir, name + ".png");
            host.CaptureScreenshot(path);
            host.Step();
            Assert.Equal(path, host.LastScreenshot);
            return Picture.Decode(name, File.ReadAllBytes(path))!;
        }

        OnlineManager.EnsureCreated().Login();
        Assert.True(RunUntil(() => GameManager.Instance.myPlayerData != null && Scenes.ActiveSceneName == MenuScene.SceneName, 30), "not signed in");
        bool added = false;
        profile.AddFriend(idA, () => added = true, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        Assert.True(RunUntil(() => added && GameManager.Instance.chatClient is { CanChat: true }, 20), "no friend, or no chat");

        var menu = MenuScene.Last!;
        menu.Entries["FRIENDS"].Press();
        var friends = menu.Root.FindInTree("FriendsWindow")!.GetComponent<FriendsListController>()!;
        Assert.True(RunUntil(() => friends.rows.Count == 1, 20), "the friend is not listed");
        var row = friends.rows[0];
        Assert.False(row.watch.gameObject.activeSelf, "WATCH beside a friend who plays no match");

        // the two games meet in a random room and play; the friend's row says so by itself
        a.Host.Run(() => OnlineDevices.Menu(a).Menu.startQuickGame());
        Assert.True(RunUntil(() => a.Host.Run(() => GameManager.Instance.room.InRoom), 30), "the room: " + string.Join(" | ", a.Host.Log.Lines.TakeLast(8).Select(l => l.Text)));
        b.Host.Run(() => OnlineDevices.Menu(b).Menu.startQuickGame());
        Assert.True(RunUntil(() => OnlineDevices.InMatch(a, 2) && OnlineDevices.InMatch(b, 2), 60), "the match");
        a.Host.Run(() => AutoPlayer.EnsureCreated());
        b.Host.Run(() => AutoPlayer.EnsureCreated());
        Assert.True(RunUntil(() => row.inMatch && boards[a].Count >= 3, 60), "WATCH beside the friend in a match");
        RunUntil(() => false, 0.4);
        var list = Take("spectate-friends");
        Assert.Equal(FriendsListController.InMatchText, row.status.text);
        var watch = row.watch.targetGraphic!.transform.worldBounds;
        Near(At(list, watch.xMin + 10, watch.center.Y + 10), MenuKit.Gold, "the WATCH button", 0.15f);

        row.watch.Press();
        Assert.True(RunUntil(() => GameSceneBuilder.Last?.Gui is { Watching: true, IsSetUp: true }, 20), "the watched match: " + friends.statusText?.text);
        var gui = GameSceneBuilder.Last!.Gui;
        Assert.True(RunUntil(() => watched.Count >= 3, 60), "three turns watched");
        var shot = Take("spectate-watching");
        var banner = GameSceneBuilder.Last!.Board.Root.FindInTree("WatchingBanner")!.transform.worldBounds;
        Near(At(shot, banner.xMin + 12, banner.center.Y), Color.Hex("#C8324A"), "the Watching banner", 0.12f);
        Assert.False(gui.ChatButton!.activeInHierarchy, "a watcher's chat button");
        Assert.Equal("LEAVE", GameSceneBuilder.Last!.LeaveButton.GetComponentInChildren<Text>()!.text);

        // no dice or clock is the watcher's: it rolls, moves and passes nothing
        int before = gui.turnsStarted;
        Assert.Equal(-1, gui.myIndex);
        Assert.All(gui.playerObjects, s => Assert.False((s.diceController?.isMyDice ?? false) || (s.timerController?.myTimer ?? false)));

        Assert.True(RunUntil(() => gui.FinishWindowActive, 300), "the end of the watched match");
        RunUntil(() => false, 1.0);
        Take("spectate-results");
        Assert.EndsWith(" won", gui.positionText!.text);
        var played = boards[a].ToDictionary(t => t[..t.IndexOf(':')]);
        Assert.True(watched.Count > 3, "turns watched: " + watched.Count);
        foreach (var turn in watched) Assert.Equal(played[turn[..turn.IndexOf(':')]], turn);
        Assert.True(gui.turnsStarted > before);
    }
}
