using System.Text.Json.Serialization;

namespace Zumbora.Protocol;

/// <summary>A frame from the server: a reply to a request, or a push.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "t", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(Reply), "reply")]
[JsonDerivedType(typeof(RoomListPush), "roomList")]
[JsonDerivedType(typeof(PlayerEnteredPush), "entered")]
[JsonDerivedType(typeof(PlayerLeftPush), "left")]
[JsonDerivedType(typeof(MasterChangedPush), "master")]
[JsonDerivedType(typeof(RoomPropertiesPush), "props")]
[JsonDerivedType(typeof(EventPush), "ev")]
[JsonDerivedType(typeof(PongPush), "pong")]
[JsonDerivedType(typeof(ClosingPush), "closing")]
[JsonDerivedType(typeof(PrivateMessagePush), "pm")]
[JsonDerivedType(typeof(StatusPush), "status")]
[JsonDerivedType(typeof(DiceCommitPush), "diceCommit")]
[JsonDerivedType(typeof(DiceRevealPush), "diceReveal")]
[JsonDerivedType(typeof(RefusedPush), "refused")]
[JsonDerivedType(typeof(DigestPush), "digest")]
[JsonDerivedType(typeof(PlayerHeldPush), "held")]
[JsonDerivedType(typeof(PlayerBackPush), "back")]
[JsonDerivedType(typeof(RoomRestoredPush), "restored")]
[JsonDerivedType(typeof(RematchPush), "rematch")]
public abstract class ServerMessage;

public sealed class Reply : ServerMessage
{
    public int Id { get; set; }
    public bool Ok { get; set; }
    public WireError? Error { get; set; }
    /// <summary>The room after create, join and join random.</summary>
    public RoomState? Room { get; set; }
    /// <summary>Channels after subscribe.</summary>
    public string[]? Channels { get; set; }
    /// <summary>Private message: whether the target had a chat connection.</summary>
    public bool? Delivered { get; set; }
    /// <summary>The room's board of the match, after a board request.</summary>
    public string? Board { get; set; }
    /// <summary>Find held seat: the room that keeps a seat for this user, null when none does.</summary>
    public HeldSeat? Seat { get; set; }
}

/// <summary>A room that keeps a seat for a player whose connection ended, and for how long still.</summary>
public sealed class HeldSeat
{
    public string Room { get; set; } = "";
    public int Seconds { get; set; }
}

public sealed class WireError
{
    public string Code { get; set; } = "";
    public string Message { get; set; } = "";
}

public sealed class PlayerInfo
{
    public int Actor { get; set; }
    public string Nickname { get; set; } = "";
    public string UserId { get; set; } = "";
    /// <summary>Seconds the room still keeps this player's seat after its connection ended; null while connected.</summary>
    public int? Held { get; set; }
}

public sealed class RoomState
{
    public string Name { get; set; } = "";
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    [JsonConverter(typeof(WireMapConverter))]
    public Dictionary<string, object?> Properties { get; set; } = new();
    public string[] LobbyProperties { get; set; } = [];
    public PlayerInfo[] Players { get; set; } = [];
    public int MasterActor { get; set; }
    /// <summary>The receiving connection's own actor number.</summary>
    public int LocalActor { get; set; }
    /// <summary>This connection took back a seat the room kept for its user: the match goes on.</summary>
    public bool Rejoined { get; set; }
    /// <summary>The last board a player of the room reported, with its turn; null before the first.</summary>
    public string? Board { get; set; }
    public int BoardTurn { get; set; }
    /// <summary>This connection watches the room's match: it is none of the players, and what it sends goes to nobody.</summary>
    public bool Watching { get; set; }
    /// <summary>To a watcher: the match's seat ids in seat order, as the room's referee follows them.</summary>
    public string[]? Seats { get; set; }
}

public sealed class RoomListing
{
    public string Name { get; set; } = "";
    public int PlayerCount { get; set; }
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    /// <summary>Only the lobby-listed properties.</summary>
    [JsonConverter(typeof(WireMapConverter))]
    public Dictionary<string, object?> Properties { get; set; } = new();
    /// <summary>The room closed or became hidden: drop it from the list.</summary>
    public bool Removed { get; set; }
}

/// <summary>Full is the whole list (on joining the lobby); otherwise only the rooms that changed.</summary>
public sealed class RoomListPush : ServerMessage
{
    public bool Full { get; set; }
    public RoomListing[] Rooms { get; set; } = [];
}

public sealed class PlayerEnteredPush : ServerMessage
{
    public PlayerInfo Player { get; set; } = new();
}

public sealed class PlayerLeftPush : ServerMessage
{
    public int Actor { get; set; }
    /// <summary>
    /// The room's turn at which its referee took the leave (0: no referee follows the match): each device applies it
    /// once it has begun that turn, so that all meet it at the same point of the match.
    /// </summary>
    public int Turn { get; set; }
    /// <summary>The seat went out of play at once (else at the start of its next turn).</summary>
    public bool Now { get; set; }
}

/// <summary>A player's connection ended without leaving: the room keeps its seat this many seconds.</summary>
public sealed class PlayerHeldPush : ServerMessage
{
    public int Actor { get; set; }
    public int Seconds { get; set; }
}

/// <summary>A player whose seat was kept is connected again.</summary>
public sealed class PlayerBackPush : ServerMessage
{
    public int Actor { get; set; }
}

/// <summary>
/// The room came back on another server after the one holding it stopped: its state as saved. Events sent
/// since that save may be missing; the players' boards go on from the room's.
/// </summary>
public sealed class RoomRestoredPush : ServerMessage
{
    public RoomState Room { get; set; } = new();
}

public sealed class MasterChangedPush : ServerMessage
{
    public int Actor { get; set; }
}

public sealed class RoomPropertiesPush : ServerMessage
{
    /// <summary>Changed keys; a null value means the key was removed.</summary>
    [JsonConverter(typeof(WireMapConverter))]
    public Dictionary<string, object?>? Properties { get; set; }
    public bool? IsOpen { get; set; }
    public bool? IsVisible { get; set; }
}

public sealed class EventPush : ServerMessage
{
    public int Code { get; set; }
    [JsonConverter(typeof(WireValueConverter))]
    public object? Content { get; set; }
    /// <summary>Actor number of the sender, stamped by the server.</summary>
    public int Sender { get; set; }
}

public sealed class PongPush : ServerMessage;

/// <summary>Sent right before the server closes the connection.</summary>
public sealed class ClosingPush : ServerMessage
{
    public string Code { get; set; } = "";
    public string Reason { get; set; } = "";
}

public sealed class PrivateMessagePush : ServerMessage
{
    /// <summary>The sender's user id, stamped by the server.</summary>
    public string Sender { get; set; } = "";
    public string Target { get; set; } = "";
    public string Message { get; set; } = "";
    public string Channel { get; set; } = "";
}

public sealed class StatusPush : ServerMessage
{
    public string UserId { get; set; } = "";
    public int Status { get; set; }
    /// <summary>The user plays a match now (the rooms say so), which friends may watch.</summary>
    public bool InMatch { get; set; }
}

/// <summary>A match started in the room: the hash of the dice seed its people's dice are drawn from.</summary>
public sealed class DiceCommitPush : ServerMessage
{
    public string Commit { get; set; } = "";
}

/// <summary>The match is over: the dice seed behind the commit, and the shares of the seats in seat order ("" for none).</summary>
public sealed class DiceRevealPush : ServerMessage
{
    public string Seed { get; set; } = "";
    public string[] Shares { get; set; } = [];
}

/// <summary>The room refused the sender's event: nobody else saw it.</summary>
public sealed class RefusedPush : ServerMessage
{
    /// <summary>The event's code.</summary>
    public int Event { get; set; }
    public string Code { get; set; } = "";
    public string Message { get; set; } = "";
    /// <summary>Refusals of this seat in the match so far.</summary>
    public int Count { get; set; }
}

/// <summary>The room's board digest once turn Turn has ended, in the form the devices log it.</summary>
public sealed class DigestPush : ServerMessage
{
    public int Turn { get; set; }
    public string Digest { get; set; } = "";
}

/// <summary>
/// The room's rematch vote as it stands, sent to every player at each change: open with the seconds left, then on
/// (with the new room, reserved for the people who accepted) or off (the answers say who declined or did not answer).
/// </summary>
public sealed class RematchPush : ServerMessage
{
    public const string Open = "open", On = "on", Off = "off";

    public string Outcome { get; set; } = Open;
    /// <summary>Seconds left to answer, by the room's clock.</summary>
    public int Seconds { get; set; }
    public RematchVoter[] Voters { get; set; } = [];
    /// <summary>The new room when the rematch is on.</summary>
    public string? Room { get; set; }
}

/// <summary>One person asked for a rematch and its answer so far.</summary>
public sealed class RematchVoter
{
    public const string Waiting = "waiting", Yes = "yes", No = "no", Left = "left", NoCoins = "coins", Silent = "silent";

    public string UserId { get; set; } = "";
    public string Answer { get; set; } = Waiting;
}
