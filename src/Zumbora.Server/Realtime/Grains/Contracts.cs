using Orleans.Concurrency;

namespace Zumbora.Server.Realtime.Grains;

/// <summary>
/// The frames for the connections one silo holds. Every silo registers one; rooms, lobbies and presences
/// reach a member's connection through the sink of the silo that holds it.
/// </summary>
public interface IConnectionSink : IGrainObserver
{
    /// <summary>
    /// Room traffic, sent without waiting: each member's frames carry its room's epoch and numbers 1, 2, 3... so that
    /// the connection puts them back in order and drops a repeat, whatever order they arrive in.
    /// </summary>
    [OneWay]
    Task Deliver(long[] connections, long[] sequences, [Immutable] byte[] frame, long epoch);

    /// <summary>A frame that must be queued before the caller goes on (a reply, a lobby list, a chat message).</summary>
    Task DeliverNow(long[] connections, long[] sequences, [Immutable] byte[] frame, long epoch);
}

/// <summary>A connection as a grain sees it: where its frames go and who it is.</summary>
[GenerateSerializer, Immutable]
public sealed class MemberRef
{
    [Id(0)] public long Connection { get; init; }
    [Id(1)] public IConnectionSink Sink { get; init; } = null!;
    /// <summary>The silo holding the connection; when the cluster declares it dead, the connection is gone.</summary>
    [Id(2)] public SiloAddress Silo { get; init; } = null!;
    [Id(3)] public string UserId { get; init; } = "";
    [Id(4)] public string Nickname { get; init; } = "";
    /// <summary>The user's realtime token, carried only to the grains that admit a user (a room, a presence); they check it.</summary>
    [Id(5)] public string Pass { get; init; } = "";

    /// <summary>The same connection without its token, as a grain keeps it.</summary>
    public MemberRef Kept() => Pass.Length == 0 ? this : new() { Connection = Connection, Sink = Sink, Silo = Silo, UserId = UserId, Nickname = Nickname };
}

[GenerateSerializer, Immutable]
public sealed class NewRoomSettings
{
    [Id(0)] public string Name { get; init; } = "";
    [Id(1)] public int MaxPlayers { get; init; }
    [Id(2)] public Dictionary<string, object?> Properties { get; init; } = new();
    [Id(3)] public string[] LobbyProperties { get; init; } = [];
    [Id(4)] public bool IsOpen { get; init; } = true;
    [Id(5)] public bool IsVisible { get; init; } = true;
}

[GenerateSerializer]
public enum EnterOutcome
{
    Joined,
    NotFound,
    Full,
    Closed,
    Exists,
    Refused,
    /// <summary>A seat cannot be taken back yet: the room restored from its save waits for its players' board.</summary>
    CatchingUp,
}

[GenerateSerializer, Immutable]
public sealed class EnterResult
{
    [Id(0)] public EnterOutcome Outcome { get; init; }
    /// <summary>The silo the room lives on; when it dies, the room is gone for its members.</summary>
    [Id(1)] public SiloAddress? RoomSilo { get; init; }
    [Id(2)] public long Epoch { get; init; }
    /// <summary>Why a room refused a change (its limits); null when it did not.</summary>
    [Id(3)] public string? Error { get; init; }
}

/// <summary>A seat as the room saves it: who sits there, whether its connection is gone and until when it is kept.</summary>
[GenerateSerializer]
public sealed class SavedSeat
{
    [Id(0)] public MemberRef Ref { get; set; } = null!;
    [Id(1)] public int Actor { get; set; }
    /// <summary>UTC ticks until which a seat whose connection ended is kept; 0 while connected.</summary>
    [Id(2)] public long HeldUntil { get; set; }
}

/// <summary>What a room saves after every change, so that it comes back on another silo when its own dies.</summary>
[GenerateSerializer]
public sealed class SavedRoom
{
    [Id(0)] public bool Live { get; set; }
    [Id(1)] public string Name { get; set; } = "";
    [Id(2)] public int MaxPlayers { get; set; }
    [Id(3)] public Dictionary<string, object?> Properties { get; set; } = new();
    [Id(4)] public string[] LobbyProperties { get; set; } = [];
    [Id(5)] public bool IsOpen { get; set; }
    [Id(6)] public bool IsVisible { get; set; }
    [Id(7)] public int NextActor { get; set; }
    [Id(8)] public int MasterActor { get; set; }
    [Id(9)] public long Epoch { get; set; }
    [Id(10)] public long Created { get; set; }
    [Id(11)] public List<SavedSeat> Seats { get; set; } = [];
    [Id(12)] public string? Board { get; set; }
    [Id(13)] public int BoardTurn { get; set; }
    /// <summary>Restores of the room so far; each one starts its frames' numbering anew.</summary>
    [Id(14)] public int Restores { get; set; }
    /// <summary>The match's id in the coin ledger, from the room's first life: a restored room settles the same match.</summary>
    [Id(15)] public string MatchId { get; set; } = "";
    /// <summary>Each staked player's tier as "type|stake|prize".</summary>
    [Id(16)] public Dictionary<string, string> Staked { get; set; } = new();
    /// <summary>The room's record of finishes, in order.</summary>
    [Id(17)] public List<string> Finishes { get; set; } = [];
    /// <summary>The referee's record of the room's match, as of its last turn.</summary>
    [Id(18)] public Referee.RefereeState? Referee { get; set; }
    /// <summary>A rematch room's people, whom alone it admits, and until when (UTC ticks) it waits for the first of them.</summary>
    [Id(40)] public List<string> Reserved { get; set; } = [];
    [Id(41)] public long ReservedUntil { get; set; }
}

/// <summary>The people a match seats, and whether its room is private, for the watchers' access.</summary>
[GenerateSerializer, Immutable]
public sealed class WatchedMatch
{
    [Id(0)] public string[] People { get; init; } = [];
    [Id(1)] public bool IsPrivate { get; init; }
}

/// <summary>What a lobby and a random-join index know of a room.</summary>
[GenerateSerializer, Immutable]
public sealed class ListedRoom
{
    [Id(0)] public string Name { get; init; } = "";
    /// <summary>Grows with every change of the room, so an older update that arrives late is ignored.</summary>
    [Id(1)] public long Revision { get; init; }
    /// <summary>The room's epoch: a room made anew under an old name is another room.</summary>
    [Id(2)] public long Epoch { get; init; }
    /// <summary>Creation time in ticks; random joins fill the oldest fitting room first.</summary>
    [Id(3)] public long Created { get; init; }
    [Id(4)] public int PlayerCount { get; init; }
    [Id(5)] public int MaxPlayers { get; init; }
    [Id(6)] public bool IsOpen { get; init; }
    [Id(7)] public Dictionary<string, object?> Properties { get; init; } = new();
    /// <summary>Closed or hidden: no longer listed.</summary>
    [Id(8)] public bool Removed { get; init; }

    public Protocol.RoomListing ToWire() => new()
    {
        Name = Name,
        PlayerCount = PlayerCount,
        MaxPlayers = MaxPlayers,
        IsOpen = IsOpen,
        Properties = Properties,
        Removed = Removed,
    };

    /// <summary>A quick look used to pick candidates for a random join; the room decides.</summary>
    public bool MightAccept(IReadOnlyDictionary<string, object?>? expected, int maxPlayers)
    {
        if (Removed || !IsOpen || PlayerCount >= MaxPlayers) return false;
        if (maxPlayers != 0 && maxPlayers != MaxPlayers) return false;
        if (expected == null) return true;
        foreach (var (key, value) in expected)
            if (!Properties.TryGetValue(key, out var have) || !Equals(have, value)) return false;
        return true;
    }
}

/// <summary>The referee's answer to a request of a player: null code when it was done.</summary>
[GenerateSerializer, Immutable]
public sealed class RefereeAnswer
{
    public static readonly RefereeAnswer Done = new();

    [Id(0)] public string? Code { get; init; }
    [Id(1)] public string Message { get; init; } = "";
    [Id(2)] public string? Board { get; init; }
}

/// <summary>One room: its players, properties, flags and master client. Keyed by app version and room name.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<EnterResult> Create(NewRoomSettings settings, MemberRef creator, int replyId);
    Task<EnterResult> Join(MemberRef member, bool mustBeVisible, int replyId);
    Task Leave(long connection);
    Task<string?> SetProperties(long connection, Dictionary<string, object?>? changes, bool? isOpen, bool? isVisible);
    Task Raise(long connection, int code, object? content);

    /// <summary>The sender's seat asks for its roll; the room draws it and sends event 50 to every player.</summary>
    Task<RefereeAnswer> Roll(long connection);

    /// <summary>The sender's random share of the match's dice.</summary>
    Task<RefereeAnswer> ShareDice(long connection, string share);

    /// <summary>The room's board of the match.</summary>
    Task<RefereeAnswer> Board(long connection);
    /// <summary>What the lobby shows of the room now; null when there is no such room.</summary>
    Task<ListedRoom?> Listing();

    /// <summary>
    /// Who the match under way seats, for a friend who asks to watch it: the people's user ids and whether the room
    /// is private. Null when no match is under way.
    /// </summary>
    Task<WatchedMatch?> Watchable();

    /// <summary>
    /// The connection watches the match: it gets the room and its board, then the room's traffic; it is none of the
    /// players and what it sends goes to nobody. Full past the room's watchers, Closed when no match is under way.
    /// </summary>
    Task<EnterResult> Watch(MemberRef watcher, int replyId);

    /// <summary>Null when there is no such room now, else whether a connection of this user is one of its players.</summary>
    Task<bool?> Plays(string userId);

    /// <summary>The room's own payout property ("pc") when this user plays in it; null otherwise.</summary>
    Task<int?> PayoutFor(string userId);

    /// <summary>Takes the stake of the room's bet tier from a player in it, once per match.</summary>
    Task<Coins.MatchCoinsResult> Stake(string userId);

    /// <summary>
    /// The player's result: its place in the room's record (taking the next one now when the player's own device
    /// had not reported its finish yet) and the settlement of its stake, once per match.
    /// </summary>
    Task<Coins.MatchCoinsResult> Finish(string userId);

    /// <summary>
    /// The sender's answer to a rematch of the match just over (the first yes asks the others); a refusal says why
    /// the answer does not count.
    /// </summary>
    Task<RefereeAnswer> Rematch(long connection, bool accept);

    /// <summary>Makes this room, empty, for a rematch of the given people, each of whom pays the stake into it now; Refused names one who cannot.</summary>
    Task<EnterResult> Reserve(RematchSeats seats);

    /// <summary>The connection ended without leaving: its seat is kept for a while (or it leaves, when rooms keep none).</summary>
    Task Drop(long connection);

    /// <summary>The latest board after a turn, from a player of the room.</summary>
    Task ReportBoard(long connection, int turn, string board);

    /// <summary>
    /// A connection of this silo whose room lived on a silo that died: wakes the room from its last save (here, when
    /// nobody has yet). Not found when it cannot come back, or when the connection is no longer one of its players.
    /// </summary>
    Task<EnterResult> Resume(long connection);
}

/// <summary>Where a user's kept seat is: one per app version and user, written only when a seat is kept or let go.</summary>
public interface ISeatGrain : IGrainWithStringKey
{
    Task Hold(string room, long untilTicks);
    Task Release(string room);
    Task<(string Room, long UntilTicks)?> Find();
}

/// <summary>The rooms one app version lists, and the connections watching the list.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    Task Join(MemberRef member);
    Task Leave(long connection);
    [OneWay] Task Update(ListedRoom room);
    Task<ListedRoom[]> Candidates(Dictionary<string, object?>? expected, int maxPlayers);
}

/// <summary>
/// The rooms of one value of the match-settings property, for random joins: sharded by that value so that
/// one busy stake does not hold up the others.
/// </summary>
public interface IMatchIndexGrain : IGrainWithStringKey
{
    [OneWay] Task Update(ListedRoom room);
    Task<ListedRoom[]> Candidates(Dictionary<string, object?>? expected, int maxPlayers);
}

/// <summary>A user's chat presence: the chat connections it has on any silo, and its online status.</summary>
public interface IPresenceGrain : IGrainWithStringKey
{
    Task Add(MemberRef connection);
    Task Remove(long connection);
    Task SetStatus(int status);
    Task<int> Status();
    /// <summary>Queues the frame to every chat connection of the user; false when it has none.</summary>
    Task<bool> Deliver([Immutable] byte[] frame);

    /// <summary>A room tells whether the user plays a match in it now: its followers hear of it, and friends may watch it.</summary>
    Task PlaysIn(string room, bool playing);

    /// <summary>The room of the match the user plays now; null when none.</summary>
    Task<string?> MatchRoom();

    /// <summary>A chat connection follows this user's status from now on; answers the status now.</summary>
    Task<int> Follow(MemberRef follower);

    Task Unfollow(long connection);
}

internal static class Vouching
{
    /// <summary>
    /// Whether the connection's token was signed with the cluster's key for its user: a grain admits nobody on
    /// the word of the silo that sent it alone. Its expiry was checked when the connection signed in; a connection
    /// may outlive it.
    /// </summary>
    public static bool Vouches(this Security.RealtimeTokens tokens, MemberRef member, params string[] appIds) =>
        tokens.Check(member.Pass, member.UserId, appIds, long.MinValue);
}

/// <summary>
/// A room numbers each membership's frames apart: the member's actor number above the count 1, 2, 3... of its frames,
/// so a connection that leaves and joins the same room again does not take the new frames for repeats of the old.
/// </summary>
internal static class Numbering
{
    private const int Shift = 40;
    private const long CountMask = (1L << Shift) - 1;

    public static long Of(int actor, long count) => ((long)actor << Shift) | count;

    public static long MembershipOf(long sequence) => sequence >> Shift;

    public static bool IsFirst(long sequence) => (sequence & CountMask) == 1;
}
