using System.Diagnostics;
using System.Globalization;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Match;

/// <summary>Two signed-in devices on the real room service, stepped together.</summary>
public static class OnlinePair
{
    public static Func<EngineContext, IRoomService> RoomsOf(MatchServer server) => ctx => new NetworkRoomService(server.BaseUrl, ctx.Post);

    public static IRoomService Room(Device d) => d.Host.Run(() => GameManager.Instance.room);

    public static string Id(Device d) => d.Host.Run(() => OnlineManager.Instance!.ProfileId!);

    /// <summary>Steps both devices until the condition (run on <paramref name="a"/>) holds, or a minute has passed.</summary>
    public static bool AwaitBoth(Device a, Device b, Func<bool> onA)
    {
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (a.Host.Run(onA)) return true;
            a.Host.Step();
            b.Host.Step();
            if (!a.Host.Context.HasPosted && !b.Host.Context.HasPosted) a.Host.Context.WaitForPost(TimeSpan.FromMilliseconds(2));
        }
        return false;
    }

    /// <summary>
    /// Opens a two-seat online match against <paramref name="opponentId"/> on the device whose host runs it
    /// (both already in one room), with the bot script every device derives alike.
    /// </summary>
    public static void OpenTwoSeatMatch(string opponentId, string opponentName, MyGameType type, string? myName = null)
    {
        var gm = GameManager.Instance;
        if (myName != null) gm.nameMy = myName;
        gm.type = type;
        gm.requiredPlayers = 2;
        gm.isLocalMultiplayer = false;
        gm.currentBetAmount = 100;
        gm.currentWinningAmount = MenuScene.DefaultTier(2).prize;
        gm.opponentsIDs[0] = opponentId;
        gm.opponentsNames[0] = opponentName;
        var online = OnlineManager.Instance!;
        online.extractBotMoves(online.generateBotMoves());
        online.LoadGameScene();
    }

    /// <summary>Both devices in the lobby, then in one new room that <paramref name="a"/> made.</summary>
    public static void IntoOneRoom(Device a, Device b, int maxPlayers)
    {
        Assert.True(AwaitBoth(a, b, () => Room(a).InLobby) && AwaitBoth(b, a, () => Room(b).InLobby), "not in the lobby: " + a.LastError());
        var roomName = "match-" + Guid.NewGuid().ToString("N")[..8];
        a.Host.Run(() => Room(a).CreateRoom(roomName, new RoomOptions { MaxPlayers = maxPlayers }));
        Assert.True(AwaitBoth(a, b, () => Room(a).InRoom));
        b.Host.Run(() => Room(b).JoinRoom(roomName));
        Assert.True(AwaitBoth(a, b, () => Room(a).PlayerList.Count == 2 && Room(b).InRoom));
    }

    /// <summary>
    /// The match scene of an online match on both devices (already in one room): the two people and
    /// <paramref name="bots"/> bots, the seat of <paramref name="firstId"/> (or seat 0) moving first. Bot ids
    /// are the prefix and "_BOT" and the slot; both devices play them from <paramref name="script"/> when given.
    /// </summary>
    public static List<string> StartMatch(Device a, Device b, int bots, string? firstId = null, string botPrefix = "", string? script = null)
    {
        string idA = Id(a), idB = Id(b);
        var ids = new List<string> { idA, idB };
        for (int slot = 1; slot <= bots; slot++) ids.Add(botPrefix + "_BOT" + slot);
        var sorted = ids.OrderBy(i => i, StringComparer.Create(CultureInfo.InvariantCulture, false)).ToList();
        int players = sorted.Count;
        foreach (var (d, other) in new[] { (a, idB), (b, idA) })
            d.Host.Run(() =>
            {
                var gm = GameManager.Instance;
                gm.type = players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
                gm.requiredPlayers = players;
                gm.isLocalMultiplayer = false;
                gm.currentBetAmount = 100;
                gm.currentWinningAmount = MenuScene.DefaultTier(players).prize;
                gm.firstPlayerInGame = firstId == null ? 0 : sorted.IndexOf(firstId);
                gm.opponentsIDs[0] = other;
                gm.opponentsNames[0] = "Friend";
                for (int slot = 1; slot <= bots; slot++)
                {
                    gm.opponentsIDs[slot] = botPrefix + "_BOT" + slot;
                    gm.opponentsNames[slot] = "Bot " + slot;
                }
                var online = OnlineManager.Instance!;
                var drawn = online.generateBotMoves();
                online.extractBotMoves(script ?? drawn);
                online.LoadGameScene();
            });
        Assert.True(AwaitBoth(a, b, () => GameSceneBuilder.Last?.Gui is { } g && g.playerObjects.Count == players));
        Assert.True(AwaitBoth(b, a, () => GameSceneBuilder.Last?.Gui is { } g && g.playerObjects.Count == players));
        return sorted;
    }
}
