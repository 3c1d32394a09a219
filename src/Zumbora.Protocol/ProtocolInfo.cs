using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zumbora.Protocol;

/// <summary>Version, limits' defaults, codes and the JSON form of the realtime wire messages.</summary>
public static class ProtocolInfo
{
    public const int Version = 1;

    public const string Path = "/realtime";

    /// <summary>Default bound of an event's text content; the server closes a connection that sends a longer one.</summary>
    public const int MaxEventStringLength = 4096;

    /// <summary>A client sends a ping when it sent nothing for this long; the server drops a connection silent for much longer.</summary>
    public static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(5);

    public static byte[] Serialize(ServerMessage message) =>
        JsonSerializer.SerializeToUtf8Bytes(message, ProtocolJsonContext.Default.ServerMessage);

    public static byte[] Serialize(ClientMessage message) =>
        JsonSerializer.SerializeToUtf8Bytes(message, ProtocolJsonContext.Default.ClientMessage);

    /// <summary>Throws <see cref="JsonException"/> on anything that is not a well-formed client frame.</summary>
    public static ClientMessage ParseClient(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize(utf8, ProtocolJsonContext.Default.ClientMessage) ?? throw new JsonException("empty frame");

    public static ServerMessage ParseServer(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize(utf8, ProtocolJsonContext.Default.ServerMessage) ?? throw new JsonException("empty frame");

    public static string ToText(ServerMessage message) => Encoding.UTF8.GetString(Serialize(message));
}

/// <summary>Error codes of replies and closing reasons.</summary>
public static class WireCodes
{
    public const string AuthFailed = "AuthFailed";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string AlreadyAuthenticated = "AlreadyAuthenticated";
    public const string WrongService = "WrongService";
    public const string NoMatchFound = "NoMatchFound";
    public const string RoomExists = "RoomExists";
    public const string RoomNotFound = "RoomNotFound";
    public const string RoomFull = "RoomFull";
    public const string RoomClosed = "RoomClosed";
    /// <summary>The room came back from its last save and waits for the board its players have now: ask again shortly.</summary>
    public const string RoomCatchingUp = "RoomCatchingUp";
    public const string NotInRoom = "NotInRoom";
    public const string AlreadyInRoom = "AlreadyInRoom";
    public const string InvalidArgument = "InvalidArgument";
    public const string NicknameMismatch = "NicknameMismatch";

    // the room's referee: why it refused an event or a request
    public const string NoMatch = "NoMatch";
    public const string NotYourTurn = "NotYourTurn";
    public const string DiceFromDevice = "DiceFromDevice";
    public const string RollNotDue = "RollNotDue";
    public const string MoveDue = "MoveDue";
    public const string IllegalMove = "IllegalMove";
    public const string NotFinished = "NotFinished";
    public const string AlreadyFinished = "AlreadyFinished";
    public const string SharesClosed = "SharesClosed";
    /// <summary>The first roll waits for the players' shares of the dice: ask again in a moment.</summary>
    public const string DiceNotReady = "DiceNotReady";
    public const string OutOfMatch = "OutOfMatch";

    // a rematch answer that does not count
    public const string MatchNotOver = "MatchNotOver";
    public const string RematchClosed = "RematchClosed";
    public const string RematchCoins = "RematchCoins";

    // watching a friend's match: why not
    public const string NotInMatch = "NotInMatch";
    public const string WatchRefused = "WatchRefused";
    public const string TooManyWatchers = "TooManyWatchers";

    // closing reasons
    public const string MalformedFrame = "MalformedFrame";
    public const string FrameTooLarge = "FrameTooLarge";
    public const string RateLimited = "RateLimited";
    public const string TooManyRooms = "TooManyRooms";
    public const string KeepAliveExpired = "KeepAliveExpired";
    public const string IdleTimeout = "IdleTimeout";
    public const string ServerShutdown = "ServerShutdown";
    public const string AuthTimeout = "AuthTimeout";
    public const string ServerError = "ServerError";
    /// <summary>The server that held the room stopped; the room is gone.</summary>
    public const string RoomLost = "RoomLost";
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    AllowOutOfOrderMetadataProperties = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(ClientMessage))]
[JsonSerializable(typeof(ServerMessage))]
internal sealed partial class ProtocolJsonContext : JsonSerializerContext;
