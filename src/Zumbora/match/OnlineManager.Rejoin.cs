using System.Globalization;
using Zumbora.Engine;
using Zumbora.Platform;
using BoardSnapshot = Zumbora.Protocol.BoardSnapshot;

namespace Zumbora;

/// <summary>
/// Coming back to a match: the room keeps a dropped player's seat for a while. A game whose connection ended
/// mid-match connects again and takes its seat back by itself; a game started again finds the seat from the menu
/// ("Back to your match"). Either way it sits down at the room's board and plays on.
/// </summary>
public sealed partial class OnlineManager
{
    /// <summary>The room that keeps a seat for this player, as the services said when asked; null when none does.</summary>
    public string? heldRoom { get; private set; }

    // the room of the match under way, known while its room is (a closed connection forgets the room)
    private string? _matchRoom;
    // a seat is being taken back: the join's answer opens the match instead of a waiting screen
    private bool _rejoining;

    /// <summary>
    /// The connection ended mid-match and the game is taking its seat back: the match on show is the room's no more
    /// until it sits down at the room's board, so it plays no turn and judges no other seat meanwhile.
    /// </summary>
    public bool ComingBack => _comeBackTo != null || _rejoining;

    /// <summary>Raised when <see cref="heldRoom"/> changes, for the menu's "Back to your match".</summary>
    public event Action? HeldRoomChanged;

    /// <summary>Asks the services whether a room keeps a seat for this player (after a restart, from the menu).</summary>
    public void LookForHeldSeat()
    {
        var room = GameManager.Instance.room;
        if (!room.IsConnectedAndReady || room.InRoom || _rejoining) return;
        room.FindHeldSeat((name, seconds) =>
        {
            if (name != null) Log.Info($"a seat is kept in room {name} for {seconds.ToString(CultureInfo.InvariantCulture)} s");
            SetHeldRoom(name);
        });
    }

    private void SetHeldRoom(string? name)
    {
        if (heldRoom == name) return;
        heldRoom = name;
        HeldRoomChanged?.Invoke();
    }

    /// <summary>"Back to your match": joins the room that keeps this player's seat.</summary>
    public void BackToMatch()
    {
        if (heldRoom is not { } name) return;
        TakeSeatBack(name);
    }

    // the room a seat is being taken back in, and until when a room still catching up is asked again
    private string? _rejoinRoom;
    private double _rejoinUntil;

    public void RejoinAgain()
    {
        if (!_rejoining || _rejoinRoom is not { } name) return;
        JoinToTakeBack(name);
    }

    private void TakeSeatBack(string name)
    {
        _rejoinUntil = Context.Time.unscaledTimeAsDouble + ComeBackSeconds;
        JoinToTakeBack(name);
    }

    private void JoinToTakeBack(string name)
    {
        HookRoom();
        _rejoinRoom = name;
        _rejoining = true;
        StopSearch();
        LoadingOverlay.Show("Back to your match…");
        _search = StartCoroutine(WhenReady(0, room => room.JoinRoom(name), needsLobby: false));
    }

    /// <summary>The room of the match scene that is opening.</summary>
    private void MatchStarts() => _matchRoom = GameManager.Instance.room.CurrentRoom?.Name;

    /// <summary>
    /// The connection ended in the middle of a match: the seat is kept for a while, so the game connects again and
    /// takes it back. True when it tries; the caller tells the player the match is over otherwise.
    /// </summary>
    private bool TryToComeBack(string cause)
    {
        var gm = GameManager.Instance;
        if (_matchRoom is not { } name || cause == DisconnectCause.DisconnectByClientLogic || gm.isLocalMultiplayer) return false;
        if (GameSceneBuilder.Last?.Gui is { IsDestroyed: false } gui && (gui.FinishWindowActive || gui.iFinished)) return false;
        double now = Context.Time.unscaledTimeAsDouble;
        if (_comeBackTo == null)
        {
            Log.Info("the connection ended mid-match (" + cause + "): connecting again to take the seat back");
            Platform.ShareNotice.Show("Connection lost: reconnecting…", 3f, 360);
            _comeBackDeadline = now + ComeBackSeconds;
        }
        else if (now > _comeBackDeadline) { _comeBackTo = null; return false; }
        _comeBackTo = name;
        if (_comeBack == null) _comeBack = StartCoroutine(ComeBackLoop());
        return true;
    }

    // tries again every two seconds (each time the next process of the cluster) until the seat is taken back or its time is up
    private Coroutine? _comeBack;

    private System.Collections.IEnumerator ComeBackLoop()
    {
        while (_comeBackTo != null)
        {
            var room = GameManager.Instance.room;
            if (Context.Time.unscaledTimeAsDouble > _comeBackDeadline)
            {
                _comeBackTo = null;
                Log.Warning("the seat could not be taken back in time");
                ShowConnectionLostInMatch();
                break;
            }
            // the token of this run is good for hours: no sign-in with a process that may be gone
            if (!room.IsConnected)
            {
                if (authToken is { Length: > 0 } token) ConnectRoom(token);
                else ReconnectRoom();
            }
            yield return new WaitForSeconds(2f);
        }
        _comeBack = null;
    }

    /// <summary>How long a game that lost its connection mid-match tries to come back (the room keeps the seat about as long).</summary>
    public const double ComeBackSeconds = 45;
    private double _comeBackDeadline;

    // a reconnect is on its way to this room
    private string? _comeBackTo;

    /// <summary>Connected again after a loss mid-match: the seat is taken back before anything else.</summary>
    private bool ComeBackOnConnect()
    {
        if (_comeBackTo is not { } name) return false;
        _comeBackTo = null;
        StopCoroutine(_comeBack);
        _comeBack = null;
        GameManager.Instance.room.NickName = ProfileId ?? "";
        TakeSeatBack(name);
        return true;
    }

    /// <summary>The join answered: true when it was a seat taken back (handled here).</summary>
    private bool OnRejoined(RoomSnapshot current)
    {
        if (!_rejoining && !current.Rejoined) return false;
        _rejoining = false;
        LoadingOverlay.Hide();
        SetHeldRoom(null);
        if (!current.Rejoined)
        {
            // a seat that was no longer kept: this is not the player's match any more
            GameManager.Instance.room.LeaveRoom();
            NoMatchToComeBackTo("The match went on without you: your seat was no longer kept.");
            return true;
        }
        if (!SitDownAtTheRoomsBoard(current))
        {
            GameManager.Instance.room.LeaveRoom();
            NoMatchToComeBackTo("Your match could not be taken up again.");
        }
        return true;
    }

    /// <summary>The join failed: true when it was a seat being taken back (handled here).</summary>
    private bool OnRejoinFailed(string code, string message)
    {
        if (!_rejoining) return false;
        if (code == Zumbora.Protocol.WireCodes.RoomCatchingUp && _rejoinRoom != null && Context.Time.unscaledTimeAsDouble < _rejoinUntil)
        {
            // the room came back from its save and waits for the board the others have now
            Invoke(nameof(RejoinAgain), 1f);
            return true;
        }
        _rejoining = false;
        LoadingOverlay.Hide();
        SetHeldRoom(null);
        NoMatchToComeBackTo("Your match is over: " + message + ".");
        return true;
    }

    private static void NoMatchToComeBackTo(string message)
    {
        Log.Warning(message);
        if (Scenes.ActiveSceneName == GameSceneBuilder.SceneName && GameSceneBuilder.Last?.Gui is { IsDestroyed: false } gui)
            ConnectionLost.Show(message, () => { if (!gui.IsDestroyed) gui.LoadmenuScene(); }, "BACK TO MENU");
        else Platform.ShareNotice.Show(message, 4f, 360);
    }

    /// <summary>
    /// The picture of a seat of a match taken up at its board: a bot's as every device of the room draws it for
    /// its slot, a person's the first avatar.
    /// </summary>
    public static Picture? SeatPicture(string room, string seatId, int slot)
    {
        var instance = Instance;
        var shared = instance?.staticGameVariables ?? StaticGameVariablesController.EnsureCreated();
        var people = instance is { avatarSprites.Length: > 0 } ? instance.avatarSprites : AvatarArt.Avatars;
        var bots = shared.botavatars.Length > 0 ? shared.botavatars : AvatarArt.BotAvatars;
        if (!seatId.StartsWith("_BOT", StringComparison.Ordinal)) return people.Length > 0 ? people[0] : null;
        int botSlot = int.TryParse(seatId.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : slot;
        return bots.Length > 0 ? bots[(int)(StableHash(room, botSlot * 2) % (uint)bots.Length)] : null;
    }

    /// <summary>
    /// Prepares the match from the room's board (the match's settings, its seats, the bot script) and opens the
    /// match screen, which sits down at that board. The stake was paid when the match began.
    /// </summary>
    private bool SitDownAtTheRoomsBoard(RoomSnapshot current)
    {
        var board = BoardSnapshot.Read(current.Board);
        var me = ProfileId ?? "";
        if (board == null || !board.Seats.Exists(s => s.Id == me)
            || !Enum.TryParse<MyGameType>(board.Type, out var type) || !Enum.TryParse<MyGameMode>(board.Mode, out var mode))
            return false;
        var gm = GameManager.Instance;
        gm.resetAllData();
        gm.type = type;
        gm.mode = mode;
        gm.requiredPlayers = board.Seats.Count;
        gm.isLocalMultiplayer = false;
        gm.currentBetAmount = board.Bet;
        gm.currentWinningAmount = board.FirstPrize;
        gm.rejoinSecondPrize = board.SecondPrize;
        gm.needToKillOpponentToEnterHome = mode is MyGameMode.Quick or MyGameMode.Master;
        if (current.CustomProperties.TryGetValue(BotScriptKey, out var bt) && bt is string script) extractBotMoves(script);
        int slot = 0;
        foreach (var seat in board.Seats)
        {
            if (seat.Id == me) continue;
            gm.opponentsIDs[slot] = seat.Id;
            gm.opponentsNames[slot] = seat.Name;
            gm.opponentsAvatars[slot] = SeatPicture(current.Name, seat.Id, slot);
            slot++;
        }
        gm.rejoinBoard = current.Board;
        // the room's referee draws the people's dice as before; the rolls made while away cannot be checked here
        RoomDiceRecord.Current.Clear();
        RoomDiceRecord.Current.Refereed = true;
        BoardResync.Current.Clear();
        gm.GameScene = GameSceneBuilder.SceneName;
        gm.gameSceneStarted = true;
        _matchRoom = current.Name;
        // the screen on show (after a lost connection) hears nothing more: the room's events wait for the new one
        RoomEventRouter.Instance.Restart();
        Log.Info($"back in room {current.Name} at its board of turn {board.Turn.ToString(CultureInfo.InvariantCulture)}");
        Scenes.LoadScene(GameSceneBuilder.SceneName);
        return true;
    }
}
