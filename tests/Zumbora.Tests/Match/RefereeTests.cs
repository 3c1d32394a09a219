using System.Globalization;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using static Zumbora.Tests.Match.OnlinePair;

namespace Zumbora.Tests.Match;

/// <summary>
/// The room's referee against a cheat: an honest game meets a cheater in a real two-seat room; the cheater speaks
/// the protocol by hand and tells every lie the rules do not allow. Each is refused and told to the cheater only,
/// the honest game never sees one, and once the refusals reach the limit the cheater is out as a leaver.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class RefereeTests(MatchServer shared)
{
    private const int Limit = 6;

    [Fact]
    public async Task Every_lie_of_a_cheating_client_is_refused_unseen_and_the_last_one_puts_it_out()
    {
        await using var server = MatchServer.With(new Dictionary<string, string>
        {
            ["Realtime:Referee:MaxRefusals"] = Limit.ToString(CultureInfo.InvariantCulture),
            // the room's own clock: a turn's end while a move is due is a lie here, not the turn timer's
            ["Realtime:Referee:PassSeconds"] = "18",
            ["Realtime:Referee:SilenceSeconds"] = "5",
        });
        await server.InitializeAsync();
        using var devices = new OnlineDevices(server, 301, 302);
        Device honest = devices[0], cheat = devices[1];
        OnlineDevices.Choose(honest, MyGameType.TwoPlayer, 100, 190, botWait: 600);
        var seenByHonest = new List<RoomEvent>();
        honest.Host.Run(() => Room(honest).EventReceived += e => seenByHonest.Add(e));
        var refused = new List<RoomRefusal>();
        var rolls = new List<int>();
        int cheatSeat = -1;
        // the honest seat's turn ends the cheater hears of: the room has passed the turn on by then
        int honestPasses = 0;
        // the cheater's own game stays out of it (in the lobby): a bare protocol client of the same player speaks for it
        string cheatId = Id(cheat);
        NetworkRoomService? wire = null;
        cheat.Host.Run(() =>
        {
            cheat.Profile.GetRealtimeAuthenticationToken(StaticStrings.RoomAppID.Trim(), token =>
            {
                wire = new NetworkRoomService(server.BaseUrl, cheat.Host.Context.Post) { NickName = cheatId };
                wire.DiceCommitted += _ => wire.ShareDice(Zumbora.Protocol.RoomDice.NewShare(), (_, _) => { });
                wire.Refused += refused.Add;
                wire.EventReceived += e =>
                {
                    if (e.Code == 172 && e.CustomData is int passer && passer != cheatSeat) honestPasses++;
                    if (e.Code == 50 && Invariant.TryParse(e.CustomData, 2, out var v) && v[1] == cheatSeat) rolls.Add(v[0]);
                };
                wire.ConnectUsingSettings(StaticStrings.RoomAppID.Trim(), OnlineManager.RoomAppVersion,
                    new RealtimeAuthentication { UserId = cheatId }.AddAuthParameter("username", cheatId).AddAuthParameter("Token", token));
            }, e => throw new InvalidOperationException(e.GenerateErrorReport()));
        });
        devices.MustReach(() => wire is { IsConnectedAndReady: true }, "the cheater's connection");

        honest.Host.Run(() => OnlineDevices.Menu(honest).Menu.startQuickGame());
        devices.MustReach(() => Room(honest).InRoom, "the honest game's room");
        string room = honest.Host.Run(() => Room(honest).CurrentRoom!.Name);
        // the honest seat moves first: the room and the honest game read the first seat from the room
        string honestId = Id(honest);
        int first = string.Compare(honestId, cheatId, CultureInfo.InvariantCulture, CompareOptions.None) < 0 ? 0 : 1;
        honest.Host.Run(() =>
        {
            Room(honest).SetRoomProperties(new Dictionary<string, object?> { [OnlineManager.FirstSeatKey] = first });
            GameManager.Instance.firstPlayerInGame = first;
        });
        cheat.Host.Run(() => wire!.JoinRoom(room));
        devices.MustReach(() => OnlineDevices.InMatch(honest, 2), "the match");
        honest.Host.Run(() => AutoPlayer.EnsureCreated());
        var seats = OnlineDevices.Seats(honest);
        cheatSeat = Array.IndexOf(seats, cheatId);
        int honestSeat = 1 - cheatSeat;
        var gui = honest.Gui;
        int OnTurn() => honest.Host.Run(() => gui.currentPlayerIndex);
        void Raise(int code, object? content) => cheat.Host.Run(() => wire!.RaiseEvent(code, content));
        void Refused(int count, string code) => devices.MustReach(() => refused.Count >= count, "refusal " + count + " (" + code + ")");

        var lies = new List<(int code, object? content, string why)>();
        void Lie(int code, object? content, string why)
        {
            lies.Add((code, content, why));
            Raise(code, content);
            Refused(lies.Count, why);
            Assert.Equal(why, refused[lies.Count - 1].Code);
        }

        int passes = 0;
        // out of turn: a move, a roll of its own choosing, a finish with every pawn in the yard
        Assert.Equal(first, honestSeat);
        devices.MustReach(() => OnTurn() == honestSeat, "the honest seat's turn");
        Lie(51, Invariant.Join(0, cheatSeat, 6), "NotYourTurn");
        Lie(50, Invariant.Join(6, cheatSeat), "DiceFromDevice");
        Lie(178, cheatId, "NotFinished");

        // on its turn: a move before any roll, then rolls until a six makes a move due
        int turnsSeen = 0;
        void CheatersTurn()
        {
            devices.MustReach(() => honestPasses > turnsSeen, "the cheater's turn", 120);
            turnsSeen = honestPasses;
        }
        CheatersTurn();
        Lie(51, Invariant.Join(0, cheatSeat, 6), "IllegalMove");
        bool turnHeard = true;
        while (true)
        {
            if (!turnHeard) CheatersTurn();
            turnHeard = false;
            int before = rolls.Count;
            string? answer = "pending";
            cheat.Host.Run(() => wire!.RequestRoll((code, _) => answer = code));
            devices.MustReach(() => answer != "pending" && (answer != null || rolls.Count > before), "the cheater's roll");
            if (answer == "DiceNotReady") { turnHeard = true; continue; }
            Assert.Null(answer);
            if (rolls[^1] == 6) break;
            // nothing can leave the yard: the turn ends, as the honest game expects
            Raise(172, cheatSeat);
            passes++;
        }
        // a six: a pawn may come out, so a move is due
        Lie(51, Invariant.Join(0, cheatSeat, 5), "IllegalMove");
        Lie(172, cheatSeat, "MoveDue");
        Assert.Equal(Limit, lies.Count);
        Assert.Contains(refused, r => r.Code == "OutOfMatch");

        // out as a leaver: the honest game is left alone and wins
        devices.MustReach(() => honest.Host.Run(() => gui.FinishWindowActive), "the honest game's results");
        Assert.Equal(1, honest.Host.Run(() => gui.playersFinished.FindIndex(p => p.id == Id(honest)) + 1));
        // what the honest game heard from the cheater: the room's rolls for it and its true passes, nothing else
        int actor = cheat.Host.Run(() => wire!.LocalActorNumber);
        var fromCheat = honest.Host.Run(() => seenByHonest.Where(e => e.Sender == actor).ToList());
        Assert.Equal(rolls.Count, fromCheat.Count(e => e.Code == 50));
        Assert.Equal(passes, fromCheat.Count(e => e.Code == 172));
        Assert.Equal(rolls.Count + passes, fromCheat.Count);
        Assert.DoesNotContain(honest.Host.Log.Lines, l => l.Text.StartsWith("room refused event", StringComparison.Ordinal));
    }

    [Fact]
    public void A_board_changed_by_hand_takes_the_room_s_board_once_and_stays_in_step()
    {
        using var devices = new OnlineDevices(shared, 311, 312);
        Device a = devices[0], b = devices[1];
        OnlineDevices.Choose(a, MyGameType.TwoPlayer, 100, 190, botWait: 600);
        OnlineDevices.Choose(b, MyGameType.TwoPlayer, 100, 190, botWait: 600);
        a.Host.Run(() => OnlineDevices.Menu(a).Menu.startQuickGame());
        devices.MustReach(() => Room(a).InRoom, "the first room");
        b.Host.Run(() => OnlineDevices.Menu(b).Menu.startQuickGame());
        devices.MustReach(() => OnlineDevices.InMatch(a, 2) && OnlineDevices.InMatch(b, 2), "the match on both devices");
        a.Host.Run(() => AutoPlayer.EnsureCreated());
        b.Host.Run(() => AutoPlayer.EnsureCreated());
        var gui = a.Gui;
        int seatB = Array.IndexOf(OnlineDevices.Seats(a), Id(b));
        devices.MustReach(() => a.Host.Run(() => gui.turnsStarted >= 4 && gui.currentPlayerIndex == seatB), "b's turn a few turns in", 60);

        // on a, one of b's pawns in its yard is put on the track by hand
        int tampered = a.Host.Run(() =>
        {
            var pawns = GameManager.Instance.playerObjects[seatB].pawns.Select(p => p.GetComponent<LudoPawnController>()!).ToList();
            var pawn = pawns.FirstOrDefault(p => p.currentPosition < 0) ?? pawns[0];
            pawn.PlaceAt(pawn.currentPosition < 0 ? 10 : pawn.currentPosition + 1);
            pawn.Stand();
            return gui.turnsStarted;
        });
        devices.MustReach(() => a.Host.Log.Lines.Any(l => l.Text.StartsWith("board: resync", StringComparison.Ordinal)), "a's resync", 60);
        int resyncTurn = a.Host.Run(() => gui.turnsStarted);
        devices.MustReach(() => a.Host.Run(() => gui.turnsStarted >= resyncTurn + 6 || gui.FinishWindowActive), "six turns after the resync", 90);

        var da = OnlineDevices.Digests(a);
        var db = OnlineDevices.Digests(b);
        Assert.NotEqual(db[tampered], da[tampered]);
        var after = da.Keys.Where(t => t >= resyncTurn && db.ContainsKey(t)).ToList();
        Assert.NotEmpty(after);
        Assert.All(after, t => Assert.Equal(db[t], da[t]));
        Assert.Single(a.Host.Log.Lines, l => l.Text.StartsWith("board: resync", StringComparison.Ordinal));
        Assert.DoesNotContain(b.Host.Log.Lines, l => l.Text.StartsWith("board: resync", StringComparison.Ordinal));
    }
}
