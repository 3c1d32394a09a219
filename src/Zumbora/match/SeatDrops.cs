using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Seats that go out of play without finishing, and when it takes effect so that every device of the room
/// agrees: a player who leaves the room, a remote seat that stays silent past its ring and a grace, and a
/// seat that loses its turns to the clock without moving. It also tells the local player when this device is
/// the one that is out.
/// </summary>
public sealed class SeatDrops(GameGUIController gui)
{
    /// <summary>Turns lost to the clock in a row, without a pawn moved, that put a seat out of the match.</summary>
    public const int ClockLossesAllowed = 3;

    /// <summary>
    /// Seconds past an empty ring after which the other devices pass a silent remote seat's turn: more than the
    /// time the seat's own end of turn needs to reach them.
    /// </summary>
    public const float SilenceGrace = 5f;

    public const string DroppedText = "You were disconnected — the match went on without you";
    public const string IdleText = "You ran out of time three turns in a row — the match went on without you";
    public const string WatchLostText = "The connection was lost — you are no longer watching this match";

    private static GameManager GM => GameManager.Instance;

    public const float BannerSeconds = 3f;

    public static string IdleBanner(string? name) => $"{name} ran out of time three turns in a row and is out";

    public static string SilentBanner(string? name) => $"{name} lost the connection and is out";

    // the others at the table are told why a seat went, while the match goes on
    private void Tell(string text)
    {
        if (!gui.FinishWindowActive) Platform.ShareNotice.Show(text, BannerSeconds, 360);
    }

    private readonly int[] _clockLosses = new int[4];
    // where the seat's pawns stood when its turn began, to tell whether it moved one
    private readonly int[,] _atTurnStart = new int[4, 4];
    private int _clockTurn = -1;
    private readonly bool[] _leaving = new bool[4];
    private readonly bool[] _out = new bool[4];
    private float _silentFor;
    private int _silentTurn = -1;

    /// <summary>The local player is out of this match on this device (it no longer plays along).</summary>
    public bool LocalOut { get; private set; }

    /// <summary>The seat left or was dropped: its events are no longer applied.</summary>
    public bool IsOut(int seat) => seat >= 0 && seat < _out.Length && _out[seat];

    /// <summary>The seat has left the room and goes out of play at its next turn.</summary>
    public bool IsLeaving(int seat) => seat >= 0 && seat < _leaving.Length && _leaving[seat];

    // ---- leaving the room ------------------------------------------------------------------------------
    /// <summary>
    /// A player left the room, heard in the order of the room's events. The seat goes out of play at once when
    /// it is on turn or has finished, or when no other person plays on (nobody to disagree with); otherwise at
    /// the start of its next turn, so that every device takes its pawns off at the same point of the match,
    /// whenever each heard of the leave. The room's referee says which (<paramref name="outNow"/>) where it
    /// follows the match: a device whose own seat is out or kept counts the others differently.
    /// </summary>
    public void PlayerLeft(string nickname, bool? outNow = null)
    {
        int seat = gui.GetPlayerPosition(nickname);
        if (seat < 0 || seat >= _out.Length || !gui.StillPlaying(seat) || seat == gui.currentPlayerIndex || (outNow ?? !OtherPersonPlaysOn(seat)))
        {
            TakeOut(seat);
            return;
        }
        if (_leaving[seat]) return;
        _leaving[seat] = true;
        Log.Info($"seat {seat} left the room: out of play at its next turn");
        SeatPanels.PanelOf(gui.playerObjects[seat])?.leftRoomObject?.SetActive(true);
    }

    /// <summary>Called as a turn is about to start: a seat that left goes out of play instead. True when it did.</summary>
    public bool LeavesInsteadOfTurn(int seat)
    {
        if (!IsLeaving(seat)) return false;
        _leaving[seat] = false;
        TakeOut(seat);
        return true;
    }

    private bool OtherPersonPlaysOn(int leaver)
    {
        var seats = gui.playerObjects;
        for (int i = 0; i < seats.Count; i++)
            if (i != leaver && i != gui.myIndex && !seats[i].isBot && !IsOut(i) && gui.StillPlaying(i)) return true;
        return false;
    }

    /// <summary>The seat goes out of play now (its pawns to the yard, the turn on when it was its), then the end check.</summary>
    private void TakeOut(int seat)
    {
        // a seat already out has been taken off the board once
        if (seat >= 0 && seat < _out.Length && !_out[seat])
        {
            if (gui.StillPlaying(seat)) _out[seat] = true;
            _leaving[seat] = false;
            gui.setPlayerDisconnected(seat);
        }
        gui.CheckPlayersIfShouldFinishGame();
    }

    // ---- turns lost to the clock -----------------------------------------------------------------------
    /// <summary>A turn begins: where the seat's pawns stand now.</summary>
    public void TurnStarts(int seat)
    {
        if (seat < 0 || seat >= _out.Length) return;
        _silentFor = 0;
        var pawns = gui.playerObjects[seat].pawns;
        for (int p = 0; p < 4; p++)
            _atTurnStart[seat, p] = p < pawns.Length && pawns[p].GetComponent<LudoPawnController>() is { } pawn ? pawn.currentPosition : int.MinValue;
    }

    /// <summary>The turn in progress ends by the clock (this device's own ring, or the seat's device said so).</summary>
    public void TurnEndsByClock() => _clockTurn = gui.turnsStarted;

    /// <summary>
    /// The turn of <paramref name="seat"/> has passed: a move resets its count of turns lost to the clock, a turn
    /// lost to the clock without one adds to it; at the limit the seat is out.
    /// </summary>
    public void TurnPassed(int seat, int turn)
    {
        if (seat < 0 || seat >= _out.Length || seat >= gui.playerObjects.Count || gui.playerObjects[seat].isBot) return;
        // people sharing one device see each other wait: nobody is put out of that match for it
        if (GM.isLocalMultiplayer && !GM.isPlayingWithComputer) return;
        bool byClock = _clockTurn == turn;
        _clockTurn = -1;
        if (Moved(seat)) _clockLosses[seat] = 0;
        else if (byClock) _clockLosses[seat]++;
        if (_clockLosses[seat] < ClockLossesAllowed) return;
        _clockLosses[seat] = 0;
        Log.Info($"seat {seat} lost {ClockLossesAllowed} turns in a row to the clock: out of the match");
        if (gui.playerObjects[seat].id == gui.myId) LocalPlayerOut(IdleText);
        else
        {
            TakeOut(seat);
            Tell(IdleBanner(gui.playerObjects[seat].name));
        }
    }

    private bool Moved(int seat)
    {
        var pawns = gui.playerObjects[seat].pawns;
        for (int p = 0; p < 4 && p < pawns.Length; p++)
            if (pawns[p].GetComponent<LudoPawnController>() is { } pawn && pawn.currentPosition != _atTurnStart[seat, p]) return true;
        return false;
    }

    // ---- a silent remote seat --------------------------------------------------------------------------
    /// <summary>
    /// Once a frame: when a remote person's ring has stood empty for the grace, that seat is taken as dropped
    /// and its turn passes; every device counts the same ring from the same turn start.
    /// </summary>
    public void Update(float deltaTime)
    {
        // a device that lost the room hears no seat: it cannot tell one that is silent
        if (GM.isLocalMultiplayer || gui.FinishWindowActive || LocalOut || gui.ComingBack) return;
        int seat = gui.currentPlayerIndex;
        var seats = gui.playerObjects;
        if (seat < 0 || seat >= seats.Count) return;
        var current = seats[seat];
        if (current.isBot || current.id == gui.myId || IsOut(seat)) return;
        if (_silentTurn != gui.turnsStarted) { _silentTurn = gui.turnsStarted; _silentFor = 0; }
        var ring = current.timerController;
        if (ring?.timer == null || ring.paused || !ring.gameObject.activeInHierarchy || ring.timer.fillAmount > 0f || gui.Turns.TurnWorkInProgress)
        {
            _silentFor = 0;
            return;
        }
        _silentFor += deltaTime;
        if (_silentFor < SilenceGrace || !RoomConfirmsSilence(current, deltaTime)) return;
        Log.Warning($"seat {seat} stayed silent past its ring and {SilenceGrace:0} s: dropped from the match");
        TakeOut(seat);
        Tell(SilentBanner(current.name));
    }

    /// <summary>Seconds after which an unanswered question to the room is asked again.</summary>
    public const float AskRoomAgainSeconds = 5f;

    // the turn whose silence the room has confirmed, and the question out for it
    private int _confirmedTurn = -1;
    private int _askedTurn = -1;
    private float _askedFor;

    /// <summary>
    /// A seat silent past its grace is dropped only once the room has answered since: a room whose process went
    /// away is silent too, and answers once it is back, having told first of the seats it keeps for their players.
    /// </summary>
    private bool RoomConfirmsSilence(PlayerObject seat, float deltaTime)
    {
        var room = GM.room;
        // no room to ask: the ring alone decides
        if (room.Referee is not { } referee) return true;
        // the room keeps the seat: its word is on the way to the board (queued behind the events being replayed)
        if (KeptByRoom(room, seat.id)) return false;
        int turn = gui.turnsStarted;
        if (_confirmedTurn == turn) return true;
        if (_askedTurn == turn && (_askedFor += deltaTime) < AskRoomAgainSeconds) return false;
        _askedTurn = turn;
        _askedFor = 0;
        int silent = gui.currentPlayerIndex;
        bool asked = referee.RequestBoard((board, _) =>
        {
            // a room whose referee plays the seat by the bot rules keeps it (its word may come after this answer): the
            // seat is not dropped here
            if (!gui.IsDestroyed && gui.turnsStarted == turn && (board == null || !BoardResync.PlayedByBotRules(board, silent))) _confirmedTurn = turn;
        });
        // not even sent: this device is not in the room any more, and its own loss is handled apart
        return !asked;
    }

    private static bool KeptByRoom(Platform.IRoomService room, string id)
    {
        if (room.CurrentRoom is not { } current || current.Held.Count == 0) return false;
        foreach (var p in room.PlayerList)
            if (p.NickName == id && current.Held.ContainsKey(p.ActorNumber)) return true;
        return false;
    }

    // ---- this device out of the match ------------------------------------------------------------------
    /// <summary>
    /// The other devices have gone on without this one (an event of another seat came while the board here waits
    /// for the local player's own turn): the local player is told so.
    /// </summary>
    public void OutOfStep(IRoomMessage message)
    {
        if (LocalOut || gui.FinishWindowActive) return;
        Log.Warning($"room event {message.Code} of another seat came during this device's own turn: the match went on without it");
        LocalPlayerOut(DroppedText);
    }

    /// <summary>The connection to the room is gone.</summary>
    public void Disconnected() => LocalPlayerOut(gui.Watching ? WatchLostText : DroppedText);

    /// <summary>The local player is out: the board stops here, and the notice offers the way back to the menu.</summary>
    public void LocalPlayerOut(string text)
    {
        if (LocalOut || gui.FinishWindowActive) return;
        LocalOut = true;
        gui.StopTimers();
        // the others learn of it from the room, after this device's last events
        var room = GM.room;
        if (!GM.isLocalMultiplayer && room.InRoom)
        {
            room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
            room.LeaveRoom();
        }
        // from now on this device plays no turn and applies no event of the match
        gui.FinishWindowActive = true;
        // the board stays still behind the notice: closing it leads back to the menu too
        ConnectionLost.Show(text, () => { if (!gui.IsDestroyed) gui.LeaveGame(true); }, "BACK TO MENU",
            text == IdleText ? "Out of the match" : "Connection lost", closeActs: true);
    }
}
