using Orleans.Runtime;
using Zumbora.Protocol;
using Zumbora.Server.Coins;

namespace Zumbora.Server.Realtime.Grains;

/// <summary>
/// One room, owning its players, properties, flags and master client. A grain handles one call at a time and
/// awaits each frame's delivery before the next call, so every player sees the room's changes and each
/// sender's events in one order, whichever silo holds its connection.
/// </summary>
// a room lives where its creator is connected: most of its traffic starts there
[Orleans.Placement.PreferLocalPlacement]
internal sealed class RoomGrain(IClusterMembershipService membership, ILocalSiloDetails silo, RealtimeOptions limits, Fanout fanout, MatchCoins coins) : Grain, IRoomGrain
{
    private sealed record Member(MemberRef Ref, int Actor)
    {
        /// <summary>Frames the room sent this member so far; the next one carries this number plus one.</summary>
        public long Sent;

        public PlayerInfo Info() => new() { Actor = Actor, Nickname = Ref.Nickname, UserId = Ref.UserId };
    }

    private static readonly TimeSpan MembershipCheck = TimeSpan.FromSeconds(2);

    private readonly List<Member> members = [];
    private Dictionary<string, object?> properties = new(StringComparer.Ordinal);
    private string[] lobbyProperties = [];
    private string name = "";
    private int maxPlayers;
    private int nextActor = 1;
    private int masterActor;
    private bool isOpen;
    private bool isVisible;
    private bool live;
    private long epoch;
    private long created;
    private long revision;
    private string? indexedMatch;
    private IGrainTimer? checkTimer;

    /// <summary>The event a device raises when its seat finishes; its content is the seat's id.</summary>
    public const int FinishedGameEvent = 178;
    /// <summary>Seat ids of bots, which the room's master client plays.</summary>
    public const string BotPrefix = "_BOT";

    // the match's coins: each staked player's tier, and the room's own record of finishes in order
    private readonly Dictionary<string, MatchTier> staked = new(StringComparer.Ordinal);
    private readonly List<string> finishes = [];

    private string MatchId => this.GetPrimaryKeyString() + ":" + epoch.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Key(string appVersion, string roomName) => appVersion + ":" + roomName;

    private string AppVersion => this.GetPrimaryKeyString()[..this.GetPrimaryKeyString().IndexOf(':')];

    public async Task<EnterResult> Create(NewRoomSettings settings, MemberRef creator, int replyId)
    {
        if (live) return new EnterResult { Outcome = EnterOutcome.Exists };
        live = true;
        name = settings.Name;
        maxPlayers = settings.MaxPlayers;
        properties = new Dictionary<string, object?>(settings.Properties, StringComparer.Ordinal);
        lobbyProperties = settings.LobbyProperties;
        isOpen = settings.IsOpen;
        isVisible = settings.IsVisible;
        epoch = Random.Shared.NextInt64(1, long.MaxValue);
        staked.Clear();
        finishes.Clear();
        created = DateTime.UtcNow.Ticks;
        nextActor = 1;
        var member = Add(creator);
        masterActor = member.Actor;
        // keep the room alive while it has players, and notice players whose silo died
        checkTimer = this.RegisterGrainTimer(CheckMembers, new GrainTimerCreationOptions(MembershipCheck, MembershipCheck) { KeepAlive = true });
        await Send([member], new Reply { Id = replyId, Ok = true, Room = State(member.Actor) }, wait: true);
        Publish();
        return Entered();
    }

    public async Task<EnterResult> Join(MemberRef joiner, bool mustBeVisible, int replyId)
    {
        if (!live)
        {
            DeactivateOnIdle();
            return new EnterResult { Outcome = EnterOutcome.NotFound };
        }
        if (mustBeVisible && !isVisible) return new EnterResult { Outcome = EnterOutcome.NotFound };
        if (!isOpen) return new EnterResult { Outcome = EnterOutcome.Closed };
        if (members.Count >= maxPlayers) return new EnterResult { Outcome = EnterOutcome.Full };
        var others = Targets(null);
        var member = Add(joiner);
        // the joiner's reply is queued before anything else the room sends it
        await Send([member], new Reply { Id = replyId, Ok = true, Room = State(member.Actor) }, wait: true);
        await Send(others, new PlayerEnteredPush { Player = member.Info() });
        Publish();
        return Entered();
    }

    public Task Leave(long connection) => Remove(members.FindIndex(m => m.Ref.Connection == connection));

    public async Task<string?> SetProperties(long connection, Dictionary<string, object?>? changes, bool? open, bool? visible)
    {
        var sender = members.Find(m => m.Ref.Connection == connection);
        if (sender == null || !live) return null;
        if (changes != null)
        {
            var after = new Dictionary<string, object?>(properties, StringComparer.Ordinal);
            foreach (var (key, value) in changes)
            {
                if (value == null) after.Remove(key);
                else after[key] = value;
            }
            if (!RoomLimits.Fits(after, limits)) return RoomLimits.Describe(limits);
            properties = after;
        }
        if (open.HasValue) isOpen = open.Value;
        if (visible.HasValue) isVisible = visible.Value;
        await Send(Targets(sender), new RoomPropertiesPush { Properties = changes, IsOpen = open, IsVisible = visible });
        Publish();
        return null;
    }

    public async Task Raise(long connection, int code, object? content)
    {
        var sender = members.Find(m => m.Ref.Connection == connection);
        if (sender == null || !live) return;
        if (code == FinishedGameEvent && content is string id) await RecordFinish(sender, id);
        if (members.Count < 2) return;
        // the sender's actor number is the room's, never the client's
        await Send(Targets(sender), new EventPush { Code = code, Content = content, Sender = sender.Actor });
    }

    /// <summary>
    /// A finish counts only from the seat's own device: a player's from its own connection, a bot's from the master
    /// client that plays the bots. The first finish of a seat gives it the next place; a staked player is settled then.
    /// </summary>
    private async Task RecordFinish(Member sender, string id)
    {
        string? seat = id == sender.Ref.UserId || id == sender.Ref.Nickname ? sender.Ref.UserId
            : id.StartsWith(BotPrefix, StringComparison.Ordinal) && sender.Actor == masterActor ? id
            : null;
        if (seat == null || finishes.Contains(seat)) return;
        finishes.Add(seat);
        if (staked.TryGetValue(seat, out var tier)) await coins.SettleAsync(seat, MatchId, tier, finishes.Count);
    }

    public async Task<MatchCoinsResult> Stake(string userId)
    {
        if (!live || !members.Exists(m => m.Ref.UserId == userId)) return MatchCoinsResult.Refused("You are not in this room");
        if (staked.TryGetValue(userId, out var had)) return await coins.StakeAsync(userId, MatchId, had);
        if (finishes.Count > 0) return MatchCoinsResult.Refused("This match has begun to finish");
        var tier = MatchTier.OfRoom(properties, await coins.TiersAsync());
        if (tier == null) return MatchCoinsResult.Refused("This room's stake is not one of the tables");
        var result = await coins.StakeAsync(userId, MatchId, tier);
        if (result.Ok) staked[userId] = tier;
        return result;
    }

    public async Task<MatchCoinsResult> Finish(string userId)
    {
        if (!staked.TryGetValue(userId, out var tier)) return MatchCoinsResult.Refused("No stake of yours in this room");
        if (!finishes.Contains(userId)) finishes.Add(userId);
        return await coins.SettleAsync(userId, MatchId, tier, finishes.IndexOf(userId) + 1);
    }

    public Task<ListedRoom?> Listing()
    {
        if (!live) DeactivateOnIdle();
        return Task.FromResult(live ? Listed() : null);
    }

    public Task<bool?> Plays(string userId)
    {
        // any name may be asked about; a room that is not there goes again at once
        if (!live) DeactivateOnIdle();
        return Task.FromResult<bool?>(live ? members.Exists(m => m.Ref.UserId == userId) : null);
    }

    private EnterResult Entered() => new() { Outcome = EnterOutcome.Joined, RoomSilo = silo.SiloAddress, Epoch = epoch };

    private Member Add(MemberRef connection)
    {
        var member = new Member(connection, nextActor++);
        members.Add(member);
        return member;
    }

    /// <summary>Removes a player; the others see it leave and, when it was the master, who is master now.</summary>
    private async Task Remove(int index)
    {
        if (index < 0) return;
        var member = members[index];
        members.RemoveAt(index);
        if (members.Count == 0)
        {
            Close();
            return;
        }
        var others = Targets(null);
        await Send(others, new PlayerLeftPush { Actor = member.Actor });
        if (member.Actor == masterActor)
        {
            masterActor = members.Min(m => m.Actor);
            await Send(others, new MasterChangedPush { Actor = masterActor });
        }
        Publish();
    }

    private void Close()
    {
        live = false;
        checkTimer?.Dispose();
        checkTimer = null;
        Publish();
        DeactivateOnIdle();
    }

    private async Task CheckMembers()
    {
        var snapshot = membership.CurrentSnapshot;
        for (var i = members.Count - 1; i >= 0; i--)
        {
            if (i >= members.Count) continue;
            if (snapshot.GetSiloStatus(members[i].Ref.Silo) == SiloStatus.Dead) await Remove(i);
        }
    }

    private List<Member> Targets(Member? except)
    {
        var list = new List<Member>(members.Count);
        foreach (var m in members)
            if (m != except) list.Add(m);
        return list;
    }

    /// <summary>Sends to the members without waiting for them, each frame numbered per member; a reply waits.</summary>
    private Task Send(IReadOnlyList<Member> targets, ServerMessage message, bool wait = false)
    {
        if (targets.Count == 0) return Task.CompletedTask;
        var numbered = new (MemberRef, long)[targets.Count];
        for (var i = 0; i < targets.Count; i++) numbered[i] = (targets[i].Ref, ++targets[i].Sent);
        return fanout.SendNumbered(numbered, ProtocolInfo.Serialize(message), epoch, wait);
    }

    private RoomState State(int localActor) => new()
    {
        Name = name,
        MaxPlayers = maxPlayers,
        IsOpen = isOpen,
        IsVisible = isVisible,
        Properties = new Dictionary<string, object?>(properties),
        LobbyProperties = lobbyProperties,
        Players = members.Select(m => m.Info()).ToArray(),
        MasterActor = masterActor,
        LocalActor = localActor,
    };

    private ListedRoom Listed()
    {
        var removed = !live || !isVisible;
        var listed = new Dictionary<string, object?>(StringComparer.Ordinal);
        // a room leaving the list goes out as its name alone: every lobby member gets that frame
        if (!removed)
            foreach (var key in lobbyProperties)
                if (properties.TryGetValue(key, out var v)) listed[key] = v;
        return new ListedRoom
        {
            Name = name,
            Revision = ++revision,
            Epoch = epoch,
            Created = created,
            PlayerCount = members.Count,
            MaxPlayers = maxPlayers,
            IsOpen = isOpen,
            Properties = listed,
            Removed = removed,
        };
    }

    /// <summary>Tells the lobby and the random-join index of the room's match settings what the room looks like now.</summary>
    private void Publish()
    {
        var listing = Listed();
        var version = AppVersion;
        GrainFactory.GetGrain<ILobbyGrain>(version).Update(listing).Ignore();
        var match = MatchIndex.ShardOf(listing.Properties);
        if (indexedMatch != null && indexedMatch != match)
        {
            // the match settings changed: the old shard forgets the room
            var gone = new ListedRoom { Name = name, Revision = listing.Revision, Epoch = epoch, Removed = true };
            GrainFactory.GetGrain<IMatchIndexGrain>(MatchIndex.Key(version, indexedMatch)).Update(gone).Ignore();
        }
        indexedMatch = listing.Removed ? null : match;
        if (match != null) GrainFactory.GetGrain<IMatchIndexGrain>(MatchIndex.Key(version, match)).Update(listing).Ignore();
    }
}
