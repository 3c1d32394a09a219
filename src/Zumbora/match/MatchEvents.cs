using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// The match screen's room events: when each may be applied (so that this board meets it in the state the
/// sender's board was in), and what the match does with a turn's end, chat, an emoji, a friend request, a
/// finish and a player's leaving. They come through the <see cref="RoomEventRouter"/>.
/// </summary>
public sealed class MatchEvents(GameGUIController gui)
{
    private static GameManager GM => GameManager.Instance;

    /// <summary>The seats are set up: events that name them can be checked and applied.</summary>
    public bool IsSetUp { get; private set; }

    public double Now => gui.Context.Time.unscaledTimeAsDouble;

    public LudoGameController? Board => GM.miniGame as LudoGameController;

    public void Open()
    {
        var router = RoomEventRouter.Instance;
        router.Attach(GM.room);
        router.Open(this);
    }

    public void Close() => RoomEventRouter.Instance.Close(this);

    /// <summary>The seats exist: what came before them is taken now, in the order it came.</summary>
    public void SeatsReady()
    {
        IsSetUp = true;
        RoomEventRouter.Instance.SeatsReady();
    }

    /// <summary>
    /// A seat's roll, move and turn end are applied once this board has reached that seat's turn and what it is
    /// still replaying has ended, as they were on the sender's board; a finish and a sent-home pawn wait for
    /// the work in progress. Other events pass at once.
    /// </summary>
    public bool CanApply(IRoomMessage message)
    {
        bool idle = !gui.Turns.TurnWorkInProgress;
        return message switch
        {
            DiceRoll roll => idle && roll.Seat == gui.currentPlayerIndex,
            PawnMove move => idle && move.Seat == gui.currentPlayerIndex,
            NextPlayerTurn next => idle && next.Seat == gui.currentPlayerIndex,
            TurnTimedOut timedOut => idle && timedOut.Seat == gui.currentPlayerIndex,
            // a seat leaves play between moves, never in the middle of a walk, and at the room's turn: the seats the
            // bot rules play go on here without the room's word, so a leave can come while this board is turns behind
            PlayerLeft left => idle && gui.turnsStarted >= left.Turn,
            PawnRemove => idle,
            // a kept seat is played by the bots from a quiet board
            PlayerHeld => idle,
            // a finish that came during a bot's turn was sent after that turn had been played there; a bot that
            // has brought its last pawn home keeps the turn when nobody else is left to pass it to
            PlayerFinished => idle && (gui.currentPlayerIndex >= gui.playerObjects.Count || !gui.playerObjects[gui.currentPlayerIndex].isBot
                || !gui.StillPlaying(gui.currentPlayerIndex)),
            _ => true,
        };
    }

    /// <summary>Applies an event at once, as the router would once its time has come (no sender check, no waiting).</summary>
    public void OnEvent(int code, object? content, int sender)
    {
        var result = RoomMessages.TryDecode(code, content, out var message);
        if (result == RoomMessages.Result.Malformed) Log.Error($"room event {code} not understood: '{content}'");
        if (result != RoomMessages.Result.Decoded) return;
        switch (message)
        {
            case NextPlayerTurn next: OnNextPlayerTurn(next); break;
            case TurnTimedOut timedOut: OnTurnTimedOut(timedOut); break;
            case ChatMessage chat: OnChat(chat); break;
            case ChatEmoji emoji: OnEmoji(emoji); break;
            case FriendRequest request: OnFriendRequest(request); break;
            case PlayerFinished finished: OnPlayerFinished(finished); break;
        }
    }

    public void OnNextPlayerTurn(NextPlayerTurn next)
    {
        if (gui.FinishWindowActive) return;
        if (next.Seat < 0 || next.Seat >= gui.playerObjects.Count) return;
        int turn = gui.turnsStarted;
        if (gui.Turns.Advance(next.Seat)) gui.SetTurn();
        gui.Drops.TurnPassed(next.Seat, turn);
    }

    /// <summary>The seat's device says its turn ends by the clock: its end of turn follows.</summary>
    public void OnTurnTimedOut(TurnTimedOut timedOut)
    {
        if (gui.FinishWindowActive || timedOut.Seat != gui.currentPlayerIndex) return;
        gui.Drops.TurnEndsByClock();
    }

    /// <summary>An event that speaks for a seat that is out of the match is not applied.</summary>
    public bool FromSeatOutOfPlay(IRoomMessage message, int sender)
    {
        int seat = SeatOf(message);
        if (!gui.Drops.IsOut(seat)) return false;
        Log.Warning($"room event {message.Code} from player {sender} dropped: seat {seat} is out of the match");
        return true;
    }

    /// <summary>
    /// An event waits for its turn. Another seat's roll, move or end of turn while this board waits for the local
    /// player's own turn means the others went on without this device, unless the bot rules play that turn here
    /// (a seat taken back plays so up to the turn it named): then the others, who play it the same way, may be ahead.
    /// </summary>
    public void Held(IRoomMessage message)
    {
        int seat = SeatOf(message);
        if (seat < 0 || seat == gui.myIndex || gui.iFinished || gui.currentPlayerIndex != gui.myIndex) return;
        if (gui.myIndex < gui.playerObjects.Count && gui.playerObjects[gui.myIndex].held) return;
        if (gui.currentPlayerIndex >= gui.playerObjects.Count || gui.playerObjects[gui.currentPlayerIndex].id != gui.myId) return;
        gui.Drops.OutOfStep(message);
    }

    private static int SeatOf(IRoomMessage message) => message switch
    {
        DiceRoll roll => roll.Seat,
        PawnMove move => move.Seat,
        NextPlayerTurn next => next.Seat,
        TurnTimedOut timedOut => timedOut.Seat,
        _ => -1,
    };

    public void OnChat(ChatMessage chat) => gui.Seats.ShowText(chat.Sender, chat.Text);

    public void OnEmoji(ChatEmoji emoji) => gui.Seats.ShowEmoji(emoji.Sender, emoji.Index);

    public void OnFriendRequest(FriendRequest request)
    {
        if (LocalSettings.GetInt(StaticStrings.FriendsRequestesKey) != 0)
        {
            Log.Info("Invitations OFF");
            return;
        }
        if (request.Target != (GM.room.NickName ?? gui.myId)) return;
        if (PlayerBlocks.IsBlocked(request.RequesterId))
        {
            Log.Info("friend request from blocked " + request.RequesterId + " dropped");
            return;
        }
        gui.invitiationDialog?.GetComponent<ChatInviteListener2>()?.showInvitationDialog(request.RequesterId, request.RequesterName, null);
    }

    public void OnPlayerFinished(PlayerFinished finished)
    {
        // the local seat finishes by its own pawns only
        if (finished.Id == gui.myId) { Log.Warning($"finish of '{finished.Id}' ignored: that is this device's own seat"); return; }
        gui.SetFinishGame(finished.Id, false);
    }

    // a player leaves after their last events: any of those still waiting are applied first
    public void OnPlayerLeft(PlayerLeft left) => gui.Drops.PlayerLeft(left.NickName, left.Turn > 0 ? left.Now : null);

    // a seat is kept after its player's last events, the same way
    public void OnPlayerHeld(PlayerHeld held) => gui.Kept.Hold(held.NickName, held.Seconds);

    public void OnSeatBack(SeatBack back) => gui.Kept.BackFrom(back.Sender, back.Turn);

    public void OnPlayerBack(string id) => Log.Info($"the kept seat of {id} is connected again");
}
