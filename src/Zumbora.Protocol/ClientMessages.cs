using System.Text.Json.Serialization;

namespace Zumbora.Protocol;

/// <summary>
/// A frame from a client. Requests carry an id and get exactly one <see cref="Reply"/> with that id;
/// <see cref="RaiseEvent"/>, <see cref="Ping"/> and <see cref="Pause"/> carry id 0 and get no reply.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "op", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(Authenticate), "auth")]
[JsonDerivedType(typeof(SetNickname), "nick")]
[JsonDerivedType(typeof(JoinLobby), "joinLobby")]
[JsonDerivedType(typeof(LeaveLobby), "leaveLobby")]
[JsonDerivedType(typeof(JoinRandomRoom), "joinRandom")]
[JsonDerivedType(typeof(CreateRoom), "create")]
[JsonDerivedType(typeof(JoinRoom), "join")]
[JsonDerivedType(typeof(LeaveRoom), "leave")]
[JsonDerivedType(typeof(SetRoomProperties), "setProps")]
[JsonDerivedType(typeof(RaiseEvent), "ev")]
[JsonDerivedType(typeof(SetKeepAlive), "keepAlive")]
[JsonDerivedType(typeof(Pause), "pause")]
[JsonDerivedType(typeof(Ping), "ping")]
[JsonDerivedType(typeof(Subscribe), "subscribe")]
[JsonDerivedType(typeof(Unsubscribe), "unsubscribe")]
[JsonDerivedType(typeof(SetOnlineStatus), "status")]
[JsonDerivedType(typeof(SendPrivateMessage), "pm")]
[JsonDerivedType(typeof(AddFriends), "friends")]
[JsonDerivedType(typeof(RollDice), "roll")]
[JsonDerivedType(typeof(ShareDice), "share")]
[JsonDerivedType(typeof(GetBoard), "getBoard")]
[JsonDerivedType(typeof(FindHeldSeat), "findSeat")]
[JsonDerivedType(typeof(ReportBoard), "board")]
[JsonDerivedType(typeof(AnswerRematch), "rematch")]
[JsonDerivedType(typeof(WatchFriend), "watch")]
public abstract class ClientMessage
{
    public int Id { get; set; }
}

/// <summary>First frame of every connection. AppId picks the service: the realtime app id or the chat app id.</summary>
public sealed class Authenticate : ClientMessage
{
    public string AppId { get; set; } = "";
    public string AppVersion { get; set; } = "";
    /// <summary>"custom" is the only type served.</summary>
    public string AuthType { get; set; } = "custom";
    public string UserId { get; set; } = "";
    /// <summary>"username" (the profile id) and "Token" (issued by the profile service).</summary>
    public Dictionary<string, string>? Parameters { get; set; }
    /// <summary>Seconds the connection keeps its place while the app is paused.</summary>
    public double KeepAliveSeconds { get; set; }
}

public sealed class SetNickname : ClientMessage
{
    public string Nickname { get; set; } = "";
}

public sealed class JoinLobby : ClientMessage;

public sealed class LeaveLobby : ClientMessage;

public sealed class JoinRandomRoom : ClientMessage
{
    /// <summary>Lobby-listed properties that must be equal; null or empty matches every room.</summary>
    [JsonConverter(typeof(WireMapConverter))]
    public Dictionary<string, object?>? Expected { get; set; }
    /// <summary>0 accepts any maximum.</summary>
    public int MaxPlayers { get; set; }
}

public sealed class CreateRoom : ClientMessage
{
    /// <summary>Null or empty lets the server name the room.</summary>
    public string? Name { get; set; }
    public int MaxPlayers { get; set; }
    [JsonConverter(typeof(WireMapConverter))]
    public Dictionary<string, object?>? Properties { get; set; }
    public string[]? LobbyProperties { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
}

public sealed class JoinRoom : ClientMessage
{
    public string Name { get; set; } = "";
}

public sealed class LeaveRoom : ClientMessage
{
    /// <summary>Accepted for the room service's interface; rooms keep no inactive players, so it leaves all the same.</summary>
    public bool BecomeInactive { get; set; }
}

/// <summary>Changes room properties (null value removes a key) and/or the open and visible flags.</summary>
public sealed class SetRoomProperties : ClientMessage
{
    [JsonConverter(typeof(WireMapConverter))]
    public Dictionary<string, object?>? Properties { get; set; }
    public bool? IsOpen { get; set; }
    public bool? IsVisible { get; set; }
}

/// <summary>An event to the other players of the room; the server stamps the sender.</summary>
public sealed class RaiseEvent : ClientMessage
{
    public int Code { get; set; }
    [JsonConverter(typeof(WireValueConverter))]
    public object? Content { get; set; }
}

public sealed class SetKeepAlive : ClientMessage
{
    public double Seconds { get; set; }
}

/// <summary>The app went to the background (true) or came back (false).</summary>
public sealed class Pause : ClientMessage
{
    public bool Paused { get; set; }
}

public sealed class Ping : ClientMessage;

public sealed class Subscribe : ClientMessage
{
    public string[] Channels { get; set; } = [];
}

public sealed class Unsubscribe : ClientMessage
{
    public string[] Channels { get; set; } = [];
}

public sealed class SetOnlineStatus : ClientMessage
{
    public int Status { get; set; }
    public string? Message { get; set; }
}

public sealed class SendPrivateMessage : ClientMessage
{
    public string Target { get; set; } = "";
    public string Message { get; set; } = "";
}

/// <summary>Users whose online status this chat connection follows: their current status comes at once, then every change.</summary>
public sealed class AddFriends : ClientMessage
{
    public string[] UserIds { get; set; } = [];
}

/// <summary>
/// The device on turn asks its room for its seat's roll. The room draws it and sends event 50 with it to every
/// player, this one included; the reply says whether it did, or why not.
/// </summary>
public sealed class RollDice : ClientMessage;

/// <summary>The device's random share of the match's dice, sent once after the room's commit.</summary>
public sealed class ShareDice : ClientMessage
{
    public string Share { get; set; } = "";
}

/// <summary>The room's board of the match, for a device whose own board went out of step; in the reply's Board.</summary>
public sealed class GetBoard : ClientMessage;

/// <summary>
/// Watches the match a friend plays now, as a watcher: no seat, nothing sent to the players. The reply carries the
/// room (watching) and its board; the room's traffic follows as it does for the players.
/// </summary>
public sealed class WatchFriend : ClientMessage
{
    public string UserId { get; set; } = "";
}
/// <summary>Asks which room keeps a seat for the signed-in user (its connection ended mid-match); the reply's seat tells.</summary>
public sealed class FindHeldSeat : ClientMessage;

/// <summary>The board after a turn, as this device holds it; the room keeps the latest so that a player who comes back gets it. No reply.</summary>
public sealed class ReportBoard : ClientMessage
{
    public int Turn { get; set; }
    public string Board { get; set; } = "";
}

/// <summary>
/// The sender's answer to a rematch once the room's match is over: the first yes asks everyone in the room; the reply
/// says whether the answer counts (a yes without the coins for the stake counts as a no, and says so).
/// </summary>
public sealed class AnswerRematch : ClientMessage
{
    public bool Accept { get; set; }
}
