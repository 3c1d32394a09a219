using System.Diagnostics;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Match;

/// <summary>
/// Several devices against the real realtime service: each signed in with its own room connection, stepped
/// together, with simulated time held near real time so that events in flight arrive before turns run out.
/// </summary>
public sealed class OnlineDevices : IDisposable
{
    public readonly List<Device> All = new();
    /// <summary>Simulated seconds per real second while the devices wait on each other.</summary>
    public double Speed = 4;
    private readonly Dictionary<Device, List<string>> _boards = new();
    private readonly Dictionary<Device, int> _seenTurns = new();

    public OnlineDevices(MatchServer server, params int[] seeds)
        : this(seeds.Select(seed => new Device(server, seed, "device " + seed, ctx => new NetworkRoomService(server.BaseUrl, ctx.Post))).ToArray())
    {
    }

    /// <summary>These devices, each signed in and in the lobby.</summary>
    public OnlineDevices(params Device[] devices)
    {
        All.AddRange(devices);
        foreach (var d in All)
        {
            d.SignIn();
            Assert.True(d.Await(() => GameManager.Instance.room.InLobby), "the lobby was not reached");
            _boards[d] = new List<string>();
        }
    }

    public Device this[int i] => All[i];

    /// <summary>Puts a device in the place of another (a game started again), signed in and in the lobby.</summary>
    public Device Replace(int i, Device d)
    {
        _boards.Remove(All[i]);
        _seenTurns.Remove(All[i]);
        All[i] = d;
        d.SignIn();
        Assert.True(d.Await(() => GameManager.Instance.room.InLobby), "the lobby was not reached");
        _boards[d] = new List<string>();
        return d;
    }

    /// <summary>Steps every device until the condition holds; false after <paramref name="wallSeconds"/> of real time.</summary>
    public bool Until(Func<bool> condition, double wallSeconds = 30)
    {
        var wall = Stopwatch.StartNew();
        double start = All[0].Host.Time.unscaledTimeAsDouble;
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds > wallSeconds) return false;
            double ahead = (All[0].Host.Time.unscaledTimeAsDouble - start) - wall.Elapsed.TotalSeconds * Speed;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead / Speed, 0.01)));
            foreach (var d in All)
            {
                d.Host.Step();
                Record(d);
            }
        }
        return true;
    }

    public void MustReach(Func<bool> condition, string what, double wallSeconds = 30) =>
        Assert.True(Until(condition, wallSeconds), "timed out waiting for " + what + "; last lines: "
            + string.Join(" | ", All.Select(d => d.Host.Log.Lines.LastOrDefault().Text)));

    /// <summary>The match scene is open on the device with this many seats.</summary>
    public static bool InMatch(Device d, int seats) => d.Host.Run(() =>
        GameSceneBuilder.Last?.Gui is { IsDestroyed: false } g && g.playerObjects.Count == seats);

    /// <summary>Every device's seat ids in seat order.</summary>
    public static string[] Seats(Device d) => d.Host.Run(() => GameSceneBuilder.Last!.Gui.playerObjects.Select(p => p.id).ToArray());

    /// <summary>The board as each device saw it at the start of each turn: positions of every seat's pawns.</summary>
    public IReadOnlyList<string> Boards(Device d) => _boards[d];

    private void Record(Device d)
    {
        var board = d.Host.Run(() =>
        {
            if (GameSceneBuilder.Last?.Gui is not { IsDestroyed: false } g || g.playerObjects.Count == 0) return null;
            int turn = g.turnsStarted;
            if (_seenTurns.TryGetValue(d, out var seen) && seen == turn) return null;
            _seenTurns[d] = turn;
            return turn + ":" + g.currentPlayerIndex + ":" + string.Join(",", g.playerObjects.SelectMany(s => s.pawns)
                .Select(p => p.GetComponent<LudoPawnController>()!.currentPosition));
        });
        if (board != null) _boards[d].Add(board);
    }

    /// <summary>The turns both devices have seen hold the same board.</summary>
    public void SameBoards(Device a, Device b, int atLeast)
    {
        var x = Boards(a);
        var y = Boards(b);
        int n = Math.Min(x.Count, y.Count);
        Assert.True(n >= atLeast, $"only {n} turns were seen on both devices");
        for (int i = 0; i < n; i++) Assert.Equal(x[i], y[i]);
    }

    /// <summary>Sets the match choice the bet screen would: rules, seats and the tier's stake and payout.</summary>
    public static void Choose(Device d, MyGameType type, int stake, int payout, float botWait, MyGameMode mode = MyGameMode.Classic) => d.Host.Run(() =>
    {
        var gm = GameManager.Instance;
        gm.mode = mode;
        gm.type = type;
        gm.currentBetAmount = stake;
        gm.currentWinningAmount = payout;
        gm.payoutCoins = payout;
        gm.botWaitSeconds = botWait;
    });

    public static MenuScene.Objects Menu(Device d) => d.Host.Run(() => MenuScene.Last!);

    /// <summary>The first two devices' people in a two-seat match (stake 100, payout 190), each played by the bot rules through its taps, a few turns in.</summary>
    public (Device A, Device B) TwoPeopleUnderWay()
    {
        var (a, b) = (All[0], All[1]);
        Choose(a, MyGameType.TwoPlayer, 100, 190, botWait: 60);
        Choose(b, MyGameType.TwoPlayer, 100, 190, botWait: 60);
        a.Host.Run(() => Menu(a).Menu.startQuickGame());
        MustReach(() => a.Host.Run(() => GameManager.Instance.room.InRoom), "the room");
        b.Host.Run(() => Menu(b).Menu.startQuickGame());
        MustReach(() => InMatch(a, 2) && InMatch(b, 2), "the match on both devices");
        a.Host.Run(() => AutoPlayer.EnsureCreated());
        b.Host.Run(() => AutoPlayer.EnsureCreated());
        MustReach(() => Gui(a).turnsStarted >= 4 && Gui(b).turnsStarted >= 4, "four turns", 60);
        return (a, b);
    }

    public static GameGUIController Gui(Device d) => d.Host.Run(() => GameSceneBuilder.Last!.Gui);

    /// <summary>"board: turn=N digest=X" lines of a device, by turn; with <paramref name="after"/>, only those after the last line starting so.</summary>
    public static Dictionary<string, string> Digests(Device d, string? after = null)
    {
        var lines = d.Host.Log.Lines.Select(l => l.Text).ToList();
        if (after != null) lines = lines.Skip(lines.FindLastIndex(t => t.StartsWith(after, StringComparison.Ordinal)) is var at and >= 0 ? at + 1 : lines.Count).ToList();
        return lines.Where(t => t.StartsWith("board: turn=", StringComparison.Ordinal))
            .Select(t => t.Split(' '))
            .GroupBy(p => p[1]).ToDictionary(g => g.Key, g => g.Last()[2]);
    }

    public void Dispose()
    {
        foreach (var d in All)
        {
            try { d.Host.Run(() => GameManager.Instance.room.Disconnect()); } catch (ObjectDisposedException) { }
            d.Dispose();
        }
    }
}
