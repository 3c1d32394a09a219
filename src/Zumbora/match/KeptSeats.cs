using System.Globalization;
using Zumbora.Engine;
using BoardSnapshot = Zumbora.Protocol.BoardSnapshot;

namespace Zumbora;

/// <summary>
/// Seats the room keeps for players whose connection ended: the bot rules play them on every device meanwhile,
/// their panels count down, and a player who comes back plays again from the turn it names. Also the board as
/// the room keeps it (reported after every turn) and the sitting down at it of a device that comes back.
/// </summary>
public sealed class KeptSeats(GameGUIController gui)
{
    /// <summary>
    /// The room keeps the seat while its player's game reconnects: from now the bot rules play it, on every device
    /// the same way; a turn of its under way is played on from where it stands (or passed, when its roll was made).
    /// </summary>
    public void Hold(string id, int seconds)
    {
        int i = gui.GetPlayerPosition(id);
        if (gui.FinishWindowActive || i < 0 || i == gui.myIndex || !gui.StillPlaying(i)) return;
        var seat = gui.playerObjects[i];
        seat.heldUntil = gui.Context.Time.unscaledTimeAsDouble + seconds;
        seat.heldShown = -1;
        if (seat.held && seat.backFromTurn < 0) return;
        // kept again before the turn its player named: the bot rules play on as they did
        bool played = seat.held;
        seat.held = true;
        seat.isBot = true;
        seat.backFromTurn = -1;
        if (played) return;
        Log.Info($"seat {i} of {id} is kept {seconds} s; the bot rules play it meanwhile");
        if (i != gui.currentPlayerIndex || gui.Turns.TurnWorkInProgress) return;
        if ((GameManager.Instance.miniGame as LudoGameController)?.RolledInTurn == gui.turnsStarted) gui.BotDelay();
        else gui.BotTurn();
    }

    /// <summary>
    /// Sitting down again at the room's board: the seats the room keeps now for other players are played by the
    /// bot rules here too, as on the others' devices (the room's board never stands at such a seat's turn).
    /// </summary>
    public void KeptAtSitDown(Zumbora.Platform.IRoomService room)
    {
        if (room.CurrentRoom is not { } current) return;
        double now = gui.Context.Time.unscaledTimeAsDouble;
        foreach (var player in room.PlayerList)
        {
            int i = gui.GetPlayerPosition(player.NickName);
            if (!current.Held.TryGetValue(player.ActorNumber, out var seconds) || i < 0 || i == gui.myIndex || !gui.StillPlaying(i)) continue;
            var seat = gui.playerObjects[i];
            seat.held = true;
            seat.isBot = true;
            seat.backFromTurn = -1;
            seat.heldUntil = now + seconds;
            seat.heldShown = -1;
            Log.Info($"seat {i} of {player.NickName} is kept {seconds} s; the bot rules play it meanwhile");
        }
    }

    public void EndHold(PlayerObject seat)
    {
        seat.held = false;
        seat.isBot = false;
        seat.backFromTurn = -1;
        seat.heldShown = -1;
        if (SeatPanels.PanelOf(seat) is { Active: true, Subtitle: { } sub }) sub.text = seat.id == gui.myId ? "You" : "Online";
        Log.Info($"seat of {seat.id} is played by its player again from turn {gui.turnsStarted}");
    }

    /// <summary>The sender is back and plays its seat again from the turn it names.</summary>
    public void BackFrom(string id, int turn)
    {
        int i = gui.GetPlayerPosition(id);
        if (i < 0 || !gui.playerObjects[i].held) return;
        if (turn <= gui.turnsStarted) Log.Warning($"seat {i} comes back from turn {turn}, and this board is at turn {gui.turnsStarted} already");
        gui.playerObjects[i].backFromTurn = Math.Max(turn, gui.turnsStarted + 1);
    }

    // "NAME is reconnecting… 0:32" on a kept seat's panel, its text changed once a second
    public void Update()
    {
        double now = gui.Context.Time.unscaledTimeAsDouble;
        foreach (var seat in gui.playerObjects)
        {
            if (!seat.held || seat.id == gui.myId || SeatPanels.PanelOf(seat) is not { Active: true, Subtitle: { } sub }) continue;
            int left = seat.backFromTurn >= 0 ? 0 : (int)Math.Max(0, Math.Ceiling(seat.heldUntil - now));
            if (left == seat.heldShown) continue;
            seat.heldShown = left;
            sub.text = seat.backFromTurn >= 0 ? seat.name + " is back"
                : string.Create(CultureInfo.InvariantCulture, $"{seat.name} is reconnecting… {left / 60}:{left % 60:00}");
        }
    }

    /// <summary>The board as it stands between two turns, for the room to keep.</summary>
    public BoardSnapshot TakeSnapshot()
    {
        var gm = GameManager.Instance;
        var board = new BoardSnapshot
        {
            Turn = gui.turnsStarted,
            Current = gui.currentPlayerIndex,
            BotCounter = (gm.miniGame as LudoGameController)?.botCounter ?? 0,
            Mode = gm.mode.ToString(),
            Type = gm.type.ToString(),
            FirstPrize = gui.firstPlacePrize,
            SecondPrize = gui.secondPlacePrize,
            Bet = gm.currentBetAmount,
        };
        foreach (var seat in gui.playerObjects)
        {
            var panel = SeatPanels.PanelOf(seat);
            var pawns = seat.pawns.Select(go => go.GetComponent<LudoPawnController>()).ToArray();
            board.Seats.Add(new BoardSnapshot.Seat
            {
                Id = seat.id,
                Name = seat.name,
                Active = panel == null || panel.Active,
                Place = gui.playersFinished.IndexOf(seat) + 1,
                CanEnterHome = seat.canEnterHome,
                FinishedPawns = seat.finishedPawns,
                Positions = pawns.Select(p => p?.currentPosition ?? -1).ToArray(),
                Partners = pawns.Select(p => p?.pawnInJoint?.index ?? -1).ToArray(),
                Leads = pawns.Select(p => p?.mainInJoint ?? false).ToArray(),
            });
        }
        return board;
    }

    public void ReportBoard()
    {
        if (GameManager.Instance.isLocalMultiplayer || gui.Watching || GameManager.Instance.room is not { InRoom: true } room || gui.FinishWindowActive) return;
        room.ReportBoard(gui.turnsStarted, TakeSnapshot().Write());
    }

    /// <summary>
    /// Sits down at the room's board after coming back: pawns, pairs, places and seats out as the others have
    /// them, the turn that comes next. The local seat is played by the bot rules until the turn this device
    /// names to the others, two rounds ahead, so that every device switches at the same turn.
    /// </summary>
    public bool RestoreBoard(BoardSnapshot board)
    {
        if (board.Seats.Count != gui.playerObjects.Count) return false;
        for (int k = 0; k < gui.playerObjects.Count; k++)
            if (board.Seats[k].Id != gui.playerObjects[k].id) return false;
        for (int k = 0; k < gui.playerObjects.Count; k++)
        {
            var seat = gui.playerObjects[k];
            var saved = board.Seats[k];
            var pawns = seat.pawns.Select(go => go.GetComponent<LudoPawnController>()).ToArray();
            for (int i = 0; i < pawns.Length && i < saved.Positions.Length; i++) pawns[i]?.PlaceAt(saved.Positions[i]);
            for (int i = 0; i < pawns.Length && i < saved.Partners.Length; i++)
            {
                if (pawns[i] is not { } pawn || saved.Partners[i] < 0 || saved.Partners[i] >= pawns.Length) continue;
                pawn.pawnInJoint = pawns[saved.Partners[i]];
                pawn.mainInJoint = saved.Leads[i];
            }
            foreach (var pawn in pawns) pawn?.CheckIfPawnInJoint();
            seat.canEnterHome = saved.CanEnterHome;
            seat.finishedPawns = saved.FinishedPawns;
        }
        // places in their order, then the seats that left
        foreach (var k in Enumerable.Range(0, gui.playerObjects.Count).Where(k => board.Seats[k].Place > 0).OrderBy(k => board.Seats[k].Place))
        {
            var seat = gui.playerObjects[k];
            gui.playersFinished.Add(seat);
            gui.ActivePlayersInRoom--;
            if (SeatPanels.PanelOf(seat) is { } panel)
            {
                panel.finished = true;
                panel.Active = false;
                panel.setPositionSprite(gui.playersFinished.Count);
                if (gui.playersFinished.Count == 1) panel.ShowCrown();
            }
            SeatPanels.HideDice(seat);
            if (seat.id == gui.myId) gui.iFinished = true;
        }
        for (int k = 0; k < gui.playerObjects.Count; k++)
        {
            if (board.Seats[k].Active || board.Seats[k].Place > 0) continue;
            gui.ActivePlayersInRoom--;
            SeatPanels.PanelOf(gui.playerObjects[k])?.PlayerLeftRoom();
            SeatPanels.HideDice(gui.playerObjects[k]);
        }
        if (GameManager.Instance.miniGame is LudoGameController ludo) ludo.botCounter = board.BotCounter;
        gui.turnsStarted = board.Turn;
        gui.currentPlayerIndex = board.Current;
        GameManager.Instance.currentPlayer = gui.playerObjects[gui.currentPlayerIndex];
        if (gui.Watching)
        {
            Log.Info($"watching from the board of turn {board.Turn}");
            return true;
        }
        var me = gui.playerObjects[gui.myIndex];
        me.held = true;
        me.isBot = true;
        me.backFromTurn = board.Turn + 1 + 2 * Math.Max(1, gui.ActivePlayersInRoom);
        if (SeatPanels.PanelOf(me) is { Subtitle: { } sub }) sub.text = "Back in a moment";
        RoomLink.Raise(new SeatBack(me.backFromTurn, gui.myId));
        Log.Info($"back at the room's board of turn {board.Turn}; this seat is played by this device again from turn {me.backFromTurn}");
        return true;
    }
}
