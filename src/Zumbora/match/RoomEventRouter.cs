using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// The one way room events come into the game. It listens to the room service once, reads each event as its
/// record, drops what the sender may not say, and hands it to its handler: the match start and the bots to the
/// online manager, the board's events to the board, the rest of the match's to the match screen. A match's
/// events wait, in the order they came, until the match has its seats and until the board has reached the
/// point where the sender's board was when it sent them; a player's leaving waits among them.
/// </summary>
public sealed class RoomEventRouter
{
    public static RoomEventRouter Instance => EngineContext.Current.Single(() => new RoomEventRouter());

    /// <summary>Seconds an event may wait for its turn before it is applied all the same (a board that has drifted).</summary>
    public const double HoldPatience = 30;

    private IRoomService? _room;
    private readonly Action<RoomEvent> _onEvent;
    private readonly Action<RoomPlayer> _onLeft;
    private readonly Action<RoomPlayer, int> _onHeld;
    private readonly Action<RoomPlayer> _onBack;
    private MatchEvents? _match;
    // the match's events that came before its seats existed, oldest first
    private readonly List<RoomEvent> _early = new();
    private readonly Queue<IRoomMessage> _held = new();
    private double _heldSince;

    private RoomEventRouter()
    {
        _onEvent = Receive;
        _onLeft = PlayerLeftRoom;
        _onHeld = (p, seconds) => { if (_match is { IsSetUp: true }) Hold(new PlayerHeld(p.NickName, seconds)); };
        _onBack = p => { if (_match is { IsSetUp: true } match) match.OnPlayerBack(p.NickName); };
    }

    /// <summary>Takes a player's leaving as if the room service had reported it now.</summary>
    public void PlayerLeftRoom(RoomPlayer player)
    {
        if (_match is { IsSetUp: true }) Hold(new PlayerLeft(player.NickName, player.Left.Turn, player.Left.Now));
    }

    /// <summary>Listens to this room service (and stops listening to the one before).</summary>
    public void Attach(IRoomService room)
    {
        if (ReferenceEquals(room, _room)) return;
        if (_room != null)
        {
            _room.EventReceived -= _onEvent;
            _room.PlayerLeftRoom -= _onLeft;
            _room.PlayerHeld -= _onHeld;
            _room.PlayerBack -= _onBack;
        }
        _room = room;
        room.EventReceived += _onEvent;
        room.PlayerLeftRoom += _onLeft;
        room.PlayerHeld += _onHeld;
        room.PlayerBack += _onBack;
    }

    /// <summary>Events waiting for their turn.</summary>
    public int HeldCount => _held.Count;

    // ---- the match's side ------------------------------------------------------------------------------
    /// <summary>The match screen opens: its events go to it from now on.</summary>
    public void Open(MatchEvents match)
    {
        _match = match;
        _held.Clear();
    }

    /// <summary>The match screen closes: nothing more goes to it, and nothing it had waiting is kept.</summary>
    public void Close(MatchEvents match)
    {
        if (!ReferenceEquals(_match, match)) return;
        _match = null;
        _held.Clear();
        _early.Clear();
    }

    /// <summary>The seats exist: what came before, in the order it came, is taken now.</summary>
    public void SeatsReady()
    {
        var early = _early.ToArray();
        _early.Clear();
        foreach (var e in early) Deliver(e);
    }

    /// <summary>
    /// A match taken up again opens its screen anew: the screen on show hears nothing more, and what the room sends
    /// from now on waits for the new one's seats.
    /// </summary>
    public void Restart()
    {
        _match = null;
        _held.Clear();
        _early.Clear();
    }

    /// <summary>A new room: the events of an earlier one are not this match's.</summary>
    public void ForgetEarly() => _early.Clear();

    /// <summary>Takes an event as if the room service had delivered it now.</summary>
    public void Receive(RoomEvent e)
    {
        if (RoomMessages.IsMatchEvent(e.Code))
        {
            if (_match is { IsSetUp: true }) Deliver(e);
            // the scene loads at the end of the frame, and sets its seats up after that: until then its events wait
            else if (_match != null || GameManager.Instance.gameSceneStarted) _early.Add(e);
            return;
        }
        if (RoomMessages.TryDecode(e.Code, e.CustomData, out var message) != RoomMessages.Result.Decoded) return;
        switch (message)
        {
            case MatchStart start: OnlineManager.Instance?.OnMatchStart(start, e.Sender); break;
            case StartWithBots bots: OnlineManager.Instance?.OnStartWithBots(bots, e.Sender); break;
        }
    }

    private void Deliver(RoomEvent e)
    {
        if (RoomMessages.TryDecode(e.Code, e.CustomData, out var message) != RoomMessages.Result.Decoded)
        {
            Log.Warning($"room event {e.Code} dropped: content '{e.CustomData}' is not understood");
            return;
        }
        if (!SeatSenders.Accepts(message, e.Sender) || _match!.FromSeatOutOfPlay(message, e.Sender)) return;
        if (message is DiceRoll roll && LudoGameController.Awaited(roll)) { Apply(_match, message); return; }
        // a seat taken back is the sender's own: the room's stamp says whose
        if (message is SeatBack back) message = back with { Sender = SeatSenders.NickNameOf(e.Sender) ?? "" };
        Hold(message);
    }

    /// <summary>
    /// Applies the event now when nothing waits before it and the board is where the sender's was; otherwise it
    /// waits behind the others.
    /// </summary>
    private void Hold(IRoomMessage message)
    {
        var match = _match!;
        if (_held.Count == 0 && match.CanApply(message))
        {
            Apply(match, message);
            return;
        }
        if (_held.Count == 0) _heldSince = match.Now;
        _held.Enqueue(message);
        match.Held(message);
    }

    /// <summary>Applies, once a frame, the waiting events whose turn has come.</summary>
    public void Pump()
    {
        var match = _match;
        if (match == null) return;
        while (_held.Count > 0)
        {
            var message = _held.Peek();
            if (!match.CanApply(message))
            {
                if (match.Now - _heldSince < HoldPatience) break;
                Log.Warning($"room event {message.Code} waited {HoldPatience} s for its turn; applied as it is");
            }
            _held.Dequeue();
            _heldSince = match.Now;
            Apply(match, message);
            if (!ReferenceEquals(match, _match)) return;
        }
    }

    private static void Apply(MatchEvents match, IRoomMessage message)
    {
        switch (message)
        {
            case DiceRoll roll: match.Board?.OnDiceRoll(roll); break;
            case PawnMove move: match.Board?.OnPawnMove(move); break;
            case PawnRemove remove: match.Board?.OnPawnRemove(remove); break;
            case NextPlayerTurn next: match.OnNextPlayerTurn(next); break;
            case TurnTimedOut timedOut: match.OnTurnTimedOut(timedOut); break;
            case ChatMessage chat: match.OnChat(chat); break;
            case ChatEmoji emoji: match.OnEmoji(emoji); break;
            case FriendRequest request: match.OnFriendRequest(request); break;
            case PlayerFinished finished: match.OnPlayerFinished(finished); break;
            case PlayerLeft left: match.OnPlayerLeft(left); break;
            case PlayerHeld held: match.OnPlayerHeld(held); break;
            case SeatBack back: match.OnSeatBack(back); break;
        }
    }
}
