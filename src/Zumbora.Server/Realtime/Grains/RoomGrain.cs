using Orleans.Runtime;
using Zumbora.Protocol;
using Zumbora.Server.Realtime.Referee;

namespace Zumbora.Server.Realtime.Grains;

/// <summary>
/// One room, owning its players, properties, flags and master client. A grain handles one call at a time and
/// awaits each frame's delivery before the next call, so every player sees the room's changes and each
/// sender's events in one order, whichever silo holds its connection.
/// </summary>
// a room lives where its creator is connected: most of its traffic starts there
[Orleans.Placement.PreferLocalPlacement]
internal sealed class RoomGrain(IClusterMembershipService membership, ILocalSiloDetails silo, RealtimeOptions limits, Fanout fanout, TimeProvider time)
    : Grain, IRoomGrain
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
    private MatchReferee referee = new(limits.Referee, time);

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
        created = DateTime.UtcNow.Ticks;
        nextActor = 1;
        referee = new MatchReferee(limits.Referee, time);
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
        if (sender == null || !live || members.Count < 2) return;
        bool fromMaster = sender.Actor == masterActor;
        bool relay = true;
        if (code == MatchReferee.StartWithBots && fromMaster) referee.BotsDeclared();
        else if (code is MatchReferee.BeginPrivateGame or MatchReferee.StartGame)
        {
            if (fromMaster)
                referee.Start(code == MatchReferee.BeginPrivateGame, members.Select(m => m.Ref.UserId).ToList(), maxPlayers, properties);
        }
        else relay = referee.Check(referee.SeatOf(sender.Ref.UserId), code, content);
        // the sender's actor number is the room's, never the client's
        if (relay) await Send(Targets(sender), new EventPush { Code = code, Content = content, Sender = sender.Actor });
        await SendRefereeFrames();
    }

    public async Task<RefereeAnswer> Roll(long connection)
    {
        var sender = members.Find(m => m.Ref.Connection == connection);
        if (sender == null || !live) return new RefereeAnswer { Code = WireCodes.NotInRoom, Message = "not in this room" };
        var code = referee.Roll(referee.SeatOf(sender.Ref.UserId), sender.Actor, out var message);
        await SendRefereeFrames();
        return code == null ? RefereeAnswer.Done : new RefereeAnswer { Code = code, Message = message };
    }

    public Task<RefereeAnswer> ShareDice(long connection, string share)
    {
        var sender = members.Find(m => m.Ref.Connection == connection);
        if (sender == null || !live) return Task.FromResult(new RefereeAnswer { Code = WireCodes.NotInRoom, Message = "not in this room" });
        var code = referee.Share(referee.SeatOf(sender.Ref.UserId), share, out var message);
        return Task.FromResult(code == null ? RefereeAnswer.Done : new RefereeAnswer { Code = code, Message = message });
    }

    public Task<RefereeAnswer> Board(long connection)
    {
        var sender = members.Find(m => m.Ref.Connection == connection);
        if (sender == null || !live) return Task.FromResult(new RefereeAnswer { Code = WireCodes.NotInRoom, Message = "not in this room" });
        return Task.FromResult(referee.BoardText is { } board
            ? new RefereeAnswer { Board = board }
            : new RefereeAnswer { Code = WireCodes.NoMatch, Message = "no match is under way in this room" });
    }

    /// <summary>Sends what the referee decided, in order, and puts out a seat whose refusals ran out.</summary>
    private async Task SendRefereeFrames()
    {
        var outgoing = referee.Out;
        if (outgoing.Count == 0 && referee.PutOut < 0) return;
        var sends = outgoing.ToArray();
        outgoing.Clear();
        int putOut = referee.PutOut;
        foreach (var (target, seat, message) in sends)
        {
            if (target == RefereeTarget.All) await Send(members, message);
            else if (MemberOfSeat(seat) is { } m) await Send([m], message);
        }
        if (putOut >= 0 && MemberOfSeat(putOut) is { } cheater) await Remove(members.IndexOf(cheater));
    }

    private Member? MemberOfSeat(int seat)
    {
        var seats = referee.State.Seats;
        if (seat < 0 || seat >= seats.Length) return null;
        return members.Find(m => m.Ref.UserId == seats[seat]);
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
        // its seat leaves play on the referee's board as on the devices'
        referee.Leave(referee.SeatOf(member.Ref.UserId));
        await SendRefereeFrames();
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
