using System.Diagnostics;
using System.Globalization;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Bench.Online;

/// <summary>The figures of one online match.</summary>
public sealed record OnlineResult(bool Finished, bool Stalled, int Turns, int Desyncs, int Errors, string? Problem, bool Apart = false, bool Dropped = false,
    int Refused = 0, int Resyncs = 0);

/// <summary>When a device leaves a match: when a board reaches a turn, or as one of its own pawns walks back from a capture.</summary>
public sealed record DropPlan(int FromTurn, bool DuringWalkBack)
{
    /// <summary>"turn:N", "walkback" or "walkback:N" (the first walk back from turn N on).</summary>
    public static DropPlan Parse(string text)
    {
        var parts = text.Split(':');
        int turn = parts.Length > 1 ? int.Parse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture) : 0;
        return parts[0] switch
        {
            "turn" when parts.Length == 2 => new DropPlan(turn, false),
            "walkback" when parts.Length <= 2 => new DropPlan(turn, true),
            _ => throw new ArgumentException("--drop is turn:N, walkback or walkback:N"),
        };
    }

    public override string ToString() => (DuringWalkBack ? "walkback:" : "turn:") + FromTurn.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// One online match: a headless device per person, each signed in as a new guest against the real services,
/// meeting in one random room (its payout is unique to the match, so concurrent matches keep apart), the rest
/// of the seats filled by the room's bots, the people played by the bot rules through their taps.
/// </summary>
public static class OnlineMatch
{
    /// <summary>Simulated seconds after which a match that has not ended counts as stalled.</summary>
    public const double StallSeconds = 3600;
    /// <summary>Simulated seconds per real second: fast, but well inside the turn timer for events in flight.</summary>
    public const double Speed = 40;

    private sealed class Device : IDisposable
    {
        public required HeadlessHost Host;
        public required NetworkProfileService Profile;
        public required IRoomService Room;
        public readonly Dictionary<int, string> Digests = new();
        /// <summary>Events of this device the room's referee refused, and boards it took from the room.</summary>
        public int Refused, Resyncs;

        public void Dispose()
        {
            try { Host.Run(() => Room.Disconnect()); } catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException) { }
            Host.Dispose();
            Profile.Dispose();
        }
    }

    /// <summary>When set, the logs of every device of a match that went wrong are written here.</summary>
    public static string? LogFolder;

    public static OnlineResult Play(string server, int players, int people, int seed, int match, EventClock clock,
        MyGameMode mode = MyGameMode.Classic, DropPlan? drop = null)
    {
        var devices = new List<Device>();
        // every device of the match, a dropped one too: its digests up to the drop still count
        var all = new List<Device>();
        try
        {
            for (int k = 0; k < people; k++) devices.Add(Make(server, seed, match, k, clock));
            all.AddRange(devices);
            // every device signs in and reaches the lobby with the menu up
            if (!Pump(devices, () => devices.All(d => d.Host.Run(() =>
                    GameManager.Instance.myPlayerData != null && MenuScene.Last != null && d.Room.InLobby)), 60))
                return new OnlineResult(false, true, 0, 0, 0, "sign-in: " + LastLines(devices));
            foreach (var d in devices) d.Host.Run(() => Choose(mode, players, people, match));
            devices[0].Host.Run(() => MenuScene.Last!.Menu.startQuickGame());
            if (!Pump(devices, () => devices[0].Room.InRoom, 30)) return new OnlineResult(false, true, 0, 0, 0, "first room");
            // the others look for it once their lobby lists it: a search sent earlier may miss it and make a room of its own
            string room = devices[0].Host.Run(() => devices[0].Room.CurrentRoom?.Name ?? "");
            Pump(devices, () => devices.Skip(1).All(d => d.Host.Run(() => d.Room.RoomList.Any(r => r.Name == room))), 10);
            foreach (var d in devices.Skip(1)) d.Host.Run(() => MenuScene.Last!.Menu.startQuickGame());
            if (!Pump(devices, () => devices.All(d => d.Host.Run(() => GameSceneBuilder.Last?.Gui is { IsDestroyed: false } g && g.playerObjects.Count == players)), 60))
                return new OnlineResult(false, true, 0, 0, 0, "match start");
            // people who missed each other play matches of their own: those boards are not one board
            var rooms = devices.Select(d => d.Host.Run(() => d.Room.CurrentRoom?.Name ?? "")).ToArray();
            if (rooms.Distinct().Count() > 1)
                return new OnlineResult(false, false, 0, 0, 0, "apart: the people sat in rooms " + string.Join(", ", rooms), Apart: true);
            foreach (var d in devices) d.Host.Run(() => AutoPlayer.EnsureCreated());

            bool dropped = false;
            bool ended = Pump(devices, () =>
            {
                if (drop != null && !dropped && WhoDrops(devices, drop) is { } leaving)
                {
                    // the device goes away as a phone losing its connection would: it stops and is heard no more
                    dropped = true;
                    try { leaving.Host.Run(() => leaving.Room.Disconnect()); } catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException) { }
                    devices.Remove(leaving);
                }
                return devices.All(d => d.Host.Run(() => GameSceneBuilder.Last!.Gui.FinishWindowActive));
            }, StallSeconds / Speed * 2, StallSeconds);
            var playing = devices;
            devices = all;
            int turns = devices.Max(d => d.Digests.Count == 0 ? 0 : d.Digests.Keys.Max());
            int desyncs = 0;
            for (int t = 1; t <= turns; t++)
            {
                string? first = null;
                foreach (var d in devices)
                {
                    if (!d.Digests.TryGetValue(t, out var h)) continue;
                    if (first == null) first = h;
                    else if (h != first) { desyncs++; break; }
                }
            }
            int errors = devices.Sum(d => d.Host.Log.ErrorCount);
            int refused = devices.Sum(d => d.Refused), resyncs = devices.Sum(d => d.Resyncs);
            string? problem = desyncs > 0 ? "desync at turn " + FirstDesync(devices, turns) : !ended ? "stalled: " + LastLines(playing)
                : refused > 0 ? refused + " events refused by the room" : null;
            if (problem != null && LogFolder != null)
            {
                Directory.CreateDirectory(LogFolder);
                for (int k = 0; k < devices.Count; k++)
                    File.WriteAllLines(Path.Combine(LogFolder, $"match{match}-device{k}.log"),
                        devices[k].Host.Log.Lines.Select(l => l.Time.ToString("F3", CultureInfo.InvariantCulture) + " " + l.Level + " " + l.Text));
            }
            return new OnlineResult(ended, !ended, turns, desyncs, errors, problem, Dropped: dropped, Refused: refused, Resyncs: resyncs);
        }
        finally
        {
            foreach (var d in all.Count > 0 ? all : devices) d.Dispose();
        }
    }

    // the device to drop now, if any: the last one once a board reaches the turn, or one whose own pawn walks back
    private static Device? WhoDrops(List<Device> devices, DropPlan drop)
    {
        if (devices.Count < 2) return null;
        foreach (var d in devices)
        {
            var (turn, walkingBack) = d.Host.Run(() =>
            {
                var gui = GameSceneBuilder.Last?.Gui;
                if (gui == null || gui.IsDestroyed || gui.FinishWindowActive || gui.playerObjects.Count == 0) return (0, false);
                var mine = gui.playerObjects[gui.myIndex];
                return (gui.turnsStarted, mine.pawns.Any(go => go.GetComponent<LudoPawnController>() is { isWalkingBack: true }));
            });
            if (turn < drop.FromTurn) continue;
            if (!drop.DuringWalkBack) return devices[^1];
            if (walkingBack) return d;
        }
        return null;
    }

    private static string LastLines(List<Device> devices) =>
        string.Join(" || ", devices.Select(d => string.Join(" | ", d.Host.Log.Lines.TakeLast(3).Select(l => l.Text.Length > 120 ? l.Text[..120] : l.Text))));

    private static int FirstDesync(List<Device> devices, int turns)
    {
        for (int t = 1; t <= turns; t++)
            if (devices.Select(d => d.Digests.GetValueOrDefault(t)).Where(h => h != null).Distinct().Count() > 1) return t;
        return -1;
    }

    /// <summary>The lines a device logs when the room refused one of its events, and when it took the room's board.</summary>
    public const string RoomRefusedLine = "room refused event ", ResyncLine = "board: resync";

    private static Device Make(string server, int seed, int match, int k, EventClock clock)
    {
        var host = new HeadlessHost(new HostOptions { Name = $"match {match} device {k}", Seed = unchecked(seed * 7919 + match * 104729 + k * 31) });
        host.Log.Capacity = LogFolder == null ? 128 : 50_000;
        var profile = new NetworkProfileService(server, host.Context.Post);
        IRoomService room = null!;
        host.Run(() =>
        {
            MenuScene.Register(host.Context.Scenes);
            GameSceneBuilder.Register(host.Context.Scenes);
            room = new TimedRoom(new NetworkRoomService(server, host.Context.Post), clock);
            OnlineManager.UseServices(profile, room);
            OnlineManager.EnsureCreated().Login();
        });
        var d = new Device { Host = host, Profile = profile, Room = room };
        host.Log.LineWritten += line =>
        {
            if (line.Text.StartsWith(RoomRefusedLine, StringComparison.Ordinal)) d.Refused++;
            if (line.Text.StartsWith(ResyncLine, StringComparison.Ordinal)) d.Resyncs++;
            // "board: turn=N digest=HEX"
            const string Prefix = "board: turn=";
            if (!line.Text.StartsWith(Prefix, StringComparison.Ordinal)) return;
            int space = line.Text.IndexOf(' ', Prefix.Length);
            if (space < 0 || !int.TryParse(line.Text.AsSpan(Prefix.Length, space - Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int turn)) return;
            d.Digests[turn] = line.Text[(space + 1)..];
        };
        return d;
    }

    private static void Choose(MyGameMode mode, int players, int people, int match)
    {
        var gm = GameManager.Instance;
        gm.mode = mode;
        gm.type = players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.currentBetAmount = 100;
        gm.currentWinningAmount = gm.payoutCoins = 10_000 + match;
        // the people join within a few real seconds of the first (this is simulated time, Speed times faster); then
        // bots take what is left
        gm.botWaitSeconds = people < players ? 120 : 600;
    }

    /// <summary>Steps every device in turn, simulated time held at <see cref="Speed"/> times real time.</summary>
    private static bool Pump(List<Device> devices, Func<bool> until, double wallSeconds, double simSeconds = double.MaxValue)
    {
        var wall = Stopwatch.StartNew();
        var first = devices[0].Host;
        double start = first.Time.unscaledTimeAsDouble;
        int frame = 0;
        while (true)
        {
            // a device may have been dropped by the check: the clock follows one that still plays
            first = devices[0].Host;
            if ((frame++ & 7) == 0 && until()) return true;
            double simulated = first.Time.unscaledTimeAsDouble - start;
            if (wall.Elapsed.TotalSeconds > wallSeconds || simulated > simSeconds) return until();
            double ahead = simulated - wall.Elapsed.TotalSeconds * Speed;
            if (ahead > 0) first.Context.WaitForPost(TimeSpan.FromSeconds(Math.Min(ahead / Speed, 0.005)));
            foreach (var d in devices) d.Host.Step();
        }
    }
}
