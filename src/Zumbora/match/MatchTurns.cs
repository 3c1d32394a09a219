using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Turns of the match screen: who moves now, starting a turn for the local player, a remote one or a bot, passing
/// it on, and the turn timer of the seat on turn. It works on the match screen's seat list and current seat.
/// </summary>
public sealed class MatchTurns(GameGUIController gui)
{
    private int _passWhenIdle = -1;

    private static GameManager GM => GameManager.Instance;

    public void SetTurn()
    {
        // a seat that left goes out of play where its turn would begin, the same point on every device
        if (gui.Drops.LeavesInsteadOfTurn(gui.currentPlayerIndex)) return;
        if (gui.turnsStarted > 0) LogDigest();
        gui.Kept.ReportBoard();
        gui.turnsStarted++;
        foreach (var seat in gui.playerObjects)
        {
            seat.diceController?.EnableDiceShadow();
            // a returned player plays its seat again from the turn it named, on every device alike
            if (seat.held && seat.backFromTurn >= 0 && gui.turnsStarted >= seat.backFromTurn) gui.Kept.EndHold(seat);
        }
        var current = gui.playerObjects[gui.currentPlayerIndex];
        current.diceController?.DisableDiceShadow();
        GM.currentPlayer = current;
        gui.Drops.TurnStarts(gui.currentPlayerIndex);
        if (current.held) BotTurn();
        else if (current.id == gui.myId) SetMyTurn();
        else if (current.isBot) BotTurn();
        else SetOpponentTurn();
    }

    public void SetMyTurn()
    {
        GM.isMyTurn = true;
        GM.miniGame?.setMyTurn();
        StartTimer();
    }

    public void SetOpponentTurn()
    {
        gui.oppoTurnSource?.Play();
        GM.isMyTurn = false;
        StartTimer();
    }

    public void BotTurn()
    {
        gui.oppoTurnSource?.Play();
        var gm = GM;
        gm.isMyTurn = false;
        StartTimer();
        if (!gm.isLocalMultiplayer || gm.isPlayingWithComputer) gm.miniGame?.BotTurn(true);
        else
        {
            // a person plays this seat here: its sixes in a row start from none, as at every other turn start
            if (gm.miniGame is LudoGameController board) board.SixStepsCount = 0;
            gui.playerObjects[gui.currentPlayerIndex].diceController?.EnableOpponentLocal();
        }
    }

    /// <summary>The board as it stands now, the same on every device of the match between turns.</summary>
    public ulong BoardDigest => (GM.miniGame as LudoGameController)?.Rules().Digest() ?? 0;

    // one line per finished turn, so that the devices of a match can be compared
    public void LogDigest()
    {
        var digest = Zumbora.BoardDigest.Hex(BoardDigest);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"board: turn={gui.turnsStarted} digest={digest}"));
        // online, the room's referee sends its own: a board out of step takes the room's
        if (!GM.isLocalMultiplayer) BoardResync.Current.Mine(gui.turnsStarted, digest);
    }

    public void StartTimer()
    {
        var seats = gui.playerObjects;
        for (int i = 0; i < seats.Count; i++)
            seats[i].timer?.SetActive(i == gui.currentPlayerIndex);
    }

    public void restartTimer()
    {
        if (GM.isLocalMultiplayer) return;
        gui.playerObjects[gui.currentPlayerIndex].timerController?.restartTimer();
    }

    public void PauseTimers()
    {
        if (GM.isLocalMultiplayer) return;
        gui.playerObjects[gui.currentPlayerIndex].timerController?.Pause();
    }

    /// <summary>
    /// The current seat's time is up: the turn passes now, or, while that seat's roll or move is still under way,
    /// as soon as it has ended.
    /// </summary>
    public void TimeUp()
    {
        if (!TurnWorkInProgress) { PassByClock(); return; }
        if (_passWhenIdle == gui.turnsStarted) return;
        _passWhenIdle = gui.turnsStarted;
        Log.Info("time is up: the turn passes when the move has ended");
    }

    /// <summary>A roll, a walk, a walk back or a chosen bot move of the current turn has not ended yet.</summary>
    public bool TurnWorkInProgress
    {
        get
        {
            if (GM.miniGame is LudoGameController board && board.pendingMoves > 0) return true;
            var dice = GM.currentPlayer?.diceController;
            if (dice != null && dice.isRolling) return true;
            foreach (var seat in gui.playerObjects)
                foreach (var go in seat.pawns)
                    if (go.GetComponent<LudoPawnController>() is { } pawn && (pawn.isWalking || pawn.isWalkingBack)) return true;
            return false;
        }
    }

    /// <summary>Once a frame: a turn whose time ran out during a move passes once the move has ended.</summary>
    public void Update()
    {
        // a dice that cannot roll yet (its match's seeds are on their way, the bots' script too) costs the seat no time
        if (MatchStakes.AwaitingSeeds && gui.currentPlayerIndex < gui.playerObjects.Count
            && gui.playerObjects[gui.currentPlayerIndex] is { } waiting && waiting.timerController is { } ring)
            ring.restartTimer();
        if (_passWhenIdle < 0) return;
        if (_passWhenIdle != gui.turnsStarted) _passWhenIdle = -1;
        else if (!TurnWorkInProgress) { _passWhenIdle = -1; PassByClock(); }
    }

    // the seat's own device says so before the turn's end, so that every device counts the turn as lost to the clock
    private void PassByClock()
    {
        if (gui.FinishWindowActive || gui.ActivePlayersInRoom < 2) return;
        gui.Drops.TurnEndsByClock();
        if (!GM.isLocalMultiplayer && gui.currentPlayerIndex == gui.myIndex) RoomLink.Raise(new TurnTimedOut(gui.myIndex));
        SendFinishTurn();
    }

    public void SendFinishTurn()
    {
        if (gui.FinishWindowActive || gui.ActivePlayersInRoom < 2) return;
        if (gui.playerObjects[gui.currentPlayerIndex].isBot)
        {
            BotDelay();
            return;
        }
        if (!GM.isLocalMultiplayer) RoomLink.Raise(new NextPlayerTurn(gui.myIndex));
        int passed = gui.currentPlayerIndex, turn = gui.turnsStarted;
        if (!Advance(gui.myIndex)) return;
        SetTurn();
        GM.miniGame?.setOpponentTurn();
        gui.Drops.TurnPassed(passed, turn);
    }

    public void BotDelay()
    {
        if (gui.FinishWindowActive) return;
        if (Advance(gui.currentPlayerIndex)) SetTurn();
    }

    /// <summary>Makes the next active seat after <paramref name="seat"/> current; stops after one round, when no seat plays.</summary>
    public bool Advance(int seat)
    {
        var seats = gui.playerObjects;
        int n = seats.Count;
        if (n == 0) return false;
        for (int step = 1; step <= n; step++)
        {
            int candidate = ((seat + step) % n + n) % n;
            if (IsActive(candidate))
            {
                gui.currentPlayerIndex = candidate;
                GM.currentPlayer = seats[candidate];
                return true;
            }
        }
        Log.Warning("no seat is still playing: the turn stays where it is");
        return false;
    }

    private bool IsActive(int seat) => SeatPanels.PanelOf(gui.playerObjects[seat]) is not { } panel || panel.Active;

    /// <summary>The seat has neither finished nor left.</summary>
    public bool StillPlaying(int seat) => seat >= 0 && seat < gui.playerObjects.Count && IsActive(seat);
}
