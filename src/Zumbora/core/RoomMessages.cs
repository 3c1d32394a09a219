using System.Globalization;

namespace Zumbora;

/// <summary>
/// One room event as the game means it: its code and the content it travels with on the wire. Every kind has
/// a record here with a <c>TryDecode</c> over the wire content; <see cref="RoomMessages.TryDecode"/> picks it
/// by code. Adding an event is one record here and one handler where it is applied.
/// </summary>
public interface IRoomMessage
{
    byte Code { get; }

    /// <summary>The content as it is sent: texts of decimal numbers and ids joined by ";", a plain int, or none.</summary>
    object? Content { get; }
}

/// <summary>A person's roll: the value and the rolling seat.</summary>
public sealed record DiceRoll(int Value, int Seat) : IRoomMessage
{
    public byte Code => (byte)EnumGame.DiceRoll;
    public object? Content => Invariant.Join(Value, Seat);

    public static bool TryDecode(object? content, out DiceRoll message)
    {
        message = null!;
        if (!Invariant.TryParse(content, 2, out var v)) return false;
        message = new DiceRoll(v[0], v[1]);
        return true;
    }
}

/// <summary>A person's move: the pawn (its place in its seat's list), the seat and the steps.</summary>
public sealed record PawnMove(int Pawn, int Seat, int Steps) : IRoomMessage
{
    public byte Code => (byte)EnumGame.PawnMove;
    public object? Content => Invariant.Join(Pawn, Seat, Steps);

    public static bool TryDecode(object? content, out PawnMove message)
    {
        message = null!;
        if (!Invariant.TryParse(content, 3, out var v)) return false;
        message = new PawnMove(v[0], v[1], v[2]);
        return true;
    }
}

/// <summary>A pawn sent back to its yard.</summary>
public sealed record PawnRemove(int Seat, int Pawn) : IRoomMessage
{
    public byte Code => (byte)EnumGame.PawnRemove;
    public object? Content => Invariant.Join(Seat, Pawn);

    public static bool TryDecode(object? content, out PawnRemove message)
    {
        message = null!;
        if (!Invariant.TryParse(content, 2, out var v)) return false;
        message = new PawnRemove(v[0], v[1]);
        return true;
    }
}

/// <summary>The sender's turn has ended; the content is the sender's seat.</summary>
public sealed record NextPlayerTurn(int Seat) : IRoomMessage
{
    public byte Code => (byte)EnumRoom.NextPlayerTurn;
    public object? Content => Seat;

    public static bool TryDecode(object? content, out NextPlayerTurn message)
    {
        message = null!;
        if (content is not int seat) return false;
        message = new NextPlayerTurn(seat);
        return true;
    }
}

/// <summary>The sender's turn is ending by its clock (its own ring ran out); its turn's end follows.</summary>
public sealed record TurnTimedOut(int Seat) : IRoomMessage
{
    public const byte EventCode = 179;
    public byte Code => EventCode;
    public object? Content => Seat;

    public static bool TryDecode(object? content, out TurnTimedOut message)
    {
        message = null!;
        if (content is not int seat) return false;
        message = new TurnTimedOut(seat);
        return true;
    }
}

/// <summary>The room's match starts (a private room: <see cref="EnumRoom.BeginPrivateGame"/>, a random one: <see cref="EnumRoom.StartGame"/>).</summary>
public sealed record MatchStart(bool Private) : IRoomMessage
{
    public byte Code => (byte)(Private ? EnumRoom.BeginPrivateGame : EnumRoom.StartGame);
    public object? Content => null;
}

/// <summary>The room's master fills the free seats with bots.</summary>
public sealed record StartWithBots : IRoomMessage
{
    public byte Code => (byte)EnumRoom.StartWithBots;
    public object? Content => null;
}

/// <summary>A chat phrase and its sender's id. The text ends at the last ";" (the text itself is not escaped).</summary>
public sealed record ChatMessage(string Text, string Sender) : IRoomMessage
{
    public byte Code => (byte)EnumRoom.SendChatMessage;
    public object? Content => Text + ";" + Sender;

    public static bool TryDecode(object? content, out ChatMessage message)
    {
        message = null!;
        if (content is not string text) return false;
        int cut = text.LastIndexOf(';');
        if (cut < 0) return false;
        message = new ChatMessage(text[..cut], text[(cut + 1)..]);
        return true;
    }
}

/// <summary>An emoji (its index in the emoji pictures) and its sender's id.</summary>
public sealed record ChatEmoji(int Index, string Sender) : IRoomMessage
{
    public byte Code => (byte)EnumRoom.SendChatEmojiMessage;
    public object? Content => Index.ToString(CultureInfo.InvariantCulture) + ";" + Sender;

    public static bool TryDecode(object? content, out ChatEmoji message)
    {
        message = null!;
        if (content is not string text) return false;
        var parts = text.Split(';');
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) return false;
        message = new ChatEmoji(index, parts[^1]);
        return true;
    }
}

/// <summary>A friend request at the table: the requester's id and name, and the target's nickname.</summary>
public sealed record FriendRequest(string RequesterId, string RequesterName, string Target) : IRoomMessage
{
    public byte Code => (byte)EnumRoom.AddFriend;
    public object? Content => RequesterId + ";" + RequesterName + ";" + Target;

    public static bool TryDecode(object? content, out FriendRequest message)
    {
        message = null!;
        if (content is not string text) return false;
        var parts = text.Split(';');
        if (parts.Length < 3) return false;
        message = new FriendRequest(parts[0], parts[1], parts[2]);
        return true;
    }
}

/// <summary>A player has brought their pawns home; the content is their id.</summary>
public sealed record PlayerFinished(string Id) : IRoomMessage
{
    public byte Code => (byte)EnumRoom.FinishedGame;
    public object? Content => Id;

    public static bool TryDecode(object? content, out PlayerFinished message)
    {
        message = null!;
        if (content is not string id) return false;
        message = new PlayerFinished(id);
        return true;
    }
}

/// <summary>The in-match add-friend button was used (nobody acts on it).</summary>
public sealed record FriendAdded : IRoomMessage
{
    public const byte EventCode = 192;
    public byte Code => EventCode;
    public object? Content => 1;
}

/// <summary>The match scene opened on the room's creator (nobody acts on it).</summary>
public sealed record SceneOpened : IRoomMessage
{
    public const byte EventCode = 198;
    public byte Code => EventCode;
    public object? Content => null;
}

/// <summary>
/// A player has left the room. Not sent by anyone: the room service reports it, and it waits its turn like an event;
/// with the turn at which the room's referee took it (0: none said) and whether the seat went out then or at its next turn.
/// </summary>
public sealed record PlayerLeft(string NickName, int Turn = 0, bool Now = false) : IRoomMessage
{
    public byte Code => 0;
    public object? Content => NickName;
}

/// <summary>A player back in its match plays its seat again from the turn it names; the router stamps the sender's id.</summary>
public sealed record SeatBack(int Turn, string Sender) : IRoomMessage
{
    public byte Code => (byte)EnumRoom.SeatBack;
    public object? Content => Turn;

    public static bool TryDecode(object? content, out SeatBack message)
    {
        message = null!;
        if (content is not int turn) return false;
        message = new SeatBack(turn, "");
        return true;
    }
}

/// <summary>The room keeps a dropped player's seat for a while. Not sent by anyone: the room service reports it, and it waits its turn like an event.</summary>
public sealed record PlayerHeld(string NickName, int Seconds) : IRoomMessage
{
    public byte Code => 0;
    public object? Content => NickName;
}

/// <summary>Reading room events by their code.</summary>
public static class RoomMessages
{
    public enum Result { Decoded, Malformed, Unknown }

    /// <summary>Reads an event's content as the record of its code.</summary>
    public static Result TryDecode(int code, object? content, out IRoomMessage message)
    {
        message = null!;
        bool ok;
        switch (code)
        {
            case (int)EnumGame.DiceRoll: ok = DiceRoll.TryDecode(content, out var roll); message = roll; break;
            case (int)EnumGame.PawnMove: ok = PawnMove.TryDecode(content, out var move); message = move; break;
            case (int)EnumGame.PawnRemove: ok = PawnRemove.TryDecode(content, out var remove); message = remove; break;
            case (int)EnumRoom.NextPlayerTurn: ok = NextPlayerTurn.TryDecode(content, out var next); message = next; break;
            case TurnTimedOut.EventCode: ok = TurnTimedOut.TryDecode(content, out var timedOut); message = timedOut; break;
            case (int)EnumRoom.SendChatMessage: ok = ChatMessage.TryDecode(content, out var chat); message = chat; break;
            case (int)EnumRoom.SendChatEmojiMessage: ok = ChatEmoji.TryDecode(content, out var emoji); message = emoji; break;
            case (int)EnumRoom.AddFriend: ok = FriendRequest.TryDecode(content, out var request); message = request; break;
            case (int)EnumRoom.FinishedGame: ok = PlayerFinished.TryDecode(content, out var finished); message = finished; break;
            case (int)EnumRoom.SeatBack: ok = SeatBack.TryDecode(content, out var back); message = back; break;
            case (int)EnumRoom.BeginPrivateGame: message = new MatchStart(true); return Result.Decoded;
            case (int)EnumRoom.StartGame: message = new MatchStart(false); return Result.Decoded;
            case (int)EnumRoom.StartWithBots: message = new StartWithBots(); return Result.Decoded;
            case FriendAdded.EventCode: message = new FriendAdded(); return Result.Decoded;
            case SceneOpened.EventCode: message = new SceneOpened(); return Result.Decoded;
            default: return Result.Unknown;
        }
        return ok ? Result.Decoded : Result.Malformed;
    }

    /// <summary>Events that belong to a match in play (they wait for its seats when they come early).</summary>
    public static bool IsMatchEvent(int code) => code is >= (int)EnumGame.DiceRoll and <= (int)EnumGame.PawnRemove
        or (int)EnumRoom.NextPlayerTurn or (>= (int)EnumRoom.SendChatMessage and <= (int)EnumRoom.FinishedGame) or TurnTimedOut.EventCode
        or (int)EnumRoom.SeatBack;
}
