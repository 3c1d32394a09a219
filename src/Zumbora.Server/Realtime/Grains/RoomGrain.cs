using Orleans.Runtime;
using Zumbora.Protocol;
using Zumbora.Server.Cluster;
using Zumbora.Server.Coins;
using Zumbora.Server.Realtime.Referee;

namespace Zumbora.Server.Realtime.Grains;

/// <summary>
/// One room, owning its players, properties, flags and master client. A grain handles one call at a time and
/// awaits each frame's delivery before the next call, so every player sees the room's changes and each
/// sender's events in one order, whichever silo holds its connection. Every change is saved before the room
/// goes on, so that when its silo dies the room comes back on another from that save.
/// </summary>
// a room lives where its creator is connected: most of its traffic starts there
[Orleans.Placement.PreferLocalPlacement]
internal sealed partial class RoomGrain(
    [PersistentState("room", RoomStorage.Name)] IPersistentState<SavedRoom> saved,
    IClusterMembershipService membership, ILocalSiloDetails silo, RealtimeOptions limits, Fanout fanout,
    Security.RealtimeTokens tokens, ILogger<RoomGrain> logger, MatchCoins coins, TimeProvider time) : Grain, IRoomGrain
{
    private sealed class Member(MemberRef connection, int actor)
    {
        public MemberRef Ref = connection;
        public int Actor { get; } = actor;
        /// <summary>Frames the room sent this member so far; the next one carries this number plus one.</summary>
        public long Sent;
        /// <summary>UTC ticks until which the seat of a connection that ended is kept; 0 while connected.</summary>
        public long HeldUntil;

        public bool IsHeld => HeldUntil != 0;

        public PlayerInfo Info(long now) => new()
        {
            Actor = Actor,
            Nickname = Ref.Nickname,
            UserId = Ref.UserId,
            Held = IsHeld ? SecondsLeft(now) : null,
        };

        public int SecondsLeft(long now) => (int)Math.Max(0, Math.Ceiling(TimeSpan.FromTicks(HeldUntil - now).TotalSeconds));
    }

    private static readonly TimeSpan MembershipCheck = TimeSpan.FromSeconds(1);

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
    private string? board;
    private int boardTurn;
    // the events since the board's turn, for a player who comes back: its board goes on from the room's with them
    // (with the referee's turn each was sent in)
    private readonly Queue<(int Code, object? Content, int Sender, int Turn)> sinceBoard = new();
    private const int MaxEventsSinceBoard = 512;
    private string? indexedMatch;
    private IGrainTimer? checkTimer;
    private MatchReferee? refereeField;

    private MatchReferee referee
    {
        get => refereeField ??= NewReferee();
        set => refereeField = value;
    }

    private MatchReferee NewReferee() => new(limits.Referee, time) { IsConnected = seat => MemberOfSeat(seat) is { IsHeld: false } };
    // woken from a save: the players still connected are told the room's state before anything else
    private bool restored;
    // woken from a save, the board is the last turn's, and the events after it were lost with the old silo; the
    // players still connected played on: the next board one of them reports is the match as it stands
    private bool boardBehind;

    /// <summary>The answer to a prize asked for before the referee has given the seat its place: ask again shortly.</summary>
    public const string PlacePending = "Your place is not decided yet";

    /// <summary>The event a device raises when its seat finishes; its content is the seat's id.</summary>
    public const int FinishedGameEvent = 178;
    /// <summary>Seat ids of bots, which the room's master client plays.</summary>
    public const string BotPrefix = "_BOT";

    // the match's coins: each staked player's tier, and the room's own record of finishes in order
    private readonly Dictionary<string, MatchTier> staked = new(StringComparer.Ordinal);
    private readonly List<string> finishes = [];

    private string matchId = "";
    public static string Key(string appVersion, string roomName) => appVersion + ":" + roomName;

    private string AppVersion => this.GetPrimaryKeyString()[..this.GetPrimaryKeyString().IndexOf(':')];

    private static long Now => DateTime.UtcNow.Ticks;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (saved.RecordExists && saved.State.Live) Restore(saved.State);
        return Task.CompletedTask;
    }

    public async Task<EnterResult> Create(NewRoomSettings settings, MemberRef creator, int replyId)
    {
        if (!tokens.Vouches(creator, limits.AppId)) return new EnterResult { Outcome = EnterOutcome.Refused };
        await AnnounceRestore();
        if (live) return new EnterResult { Outcome = EnterOutcome.Exists };
        Begin(settings);
        var member = Add(creator);
        masterActor = member.Actor;
        StartChecks();
        await Save();
        await Send([member], new Reply { Id = replyId, Ok = true, Room = State(member.Actor) }, wait: true);
        Publish();
        return Entered();
    }

    /// <summary>A new life of the room, with no players yet.</summary>
    private void Begin(NewRoomSettings settings)
    {
        live = true;
        name = settings.Name;
        maxPlayers = settings.MaxPlayers;
        properties = new Dictionary<string, object?>(settings.Properties, StringComparer.Ordinal);
        lobbyProperties = settings.LobbyProperties;
        isOpen = settings.IsOpen;
        isVisible = settings.IsVisible;
        epoch = Random.Shared.NextInt64(1, long.MaxValue);
        matchId = this.GetPrimaryKeyString() + ":" + epoch.ToString(System.Globalization.CultureInfo.InvariantCulture);
        staked.Clear();
        finishes.Clear();
        created = DateTime.UtcNow.Ticks;
        nextActor = 1;
        board = null;
        boardTurn = 0;
        referee = NewReferee();
        rematch = null;
        reserved.Clear();
        reservedUntil = 0;
    }

    public async Task<EnterResult> Join(MemberRef joiner, bool mustBeVisible, int replyId)
    {
        if (!tokens.Vouches(joiner, limits.AppId)) return new EnterResult { Outcome = EnterOutcome.Refused };
        await AnnounceRestore();
        if (!live)
        {
            DeactivateOnIdle();
            return new EnterResult { Outcome = EnterOutcome.NotFound };
        }
        // a player coming back takes its seat again, however full or closed the room is now
        if (members.Find(m => m.Ref.UserId == joiner.UserId && joiner.UserId.Length > 0) is { } seat)
        {
            if (mustBeVisible) return new EnterResult { Outcome = EnterOutcome.Full };
            return await TakeBack(seat, joiner, replyId);
        }
        // a rematch room is its people's alone
        if (reserved.Count > 0 && !reserved.Contains(joiner.UserId)) return new EnterResult { Outcome = EnterOutcome.Closed };
        if (mustBeVisible && !isVisible) return new EnterResult { Outcome = EnterOutcome.NotFound };
        if (!isOpen) return new EnterResult { Outcome = EnterOutcome.Closed };
        if (members.Count >= maxPlayers) return new EnterResult { Outcome = EnterOutcome.Full };
        var others = Targets(null);
        var member = Add(joiner);
        // the first to come into a room made empty is its master
        if (members.Count == 1) masterActor = member.Actor;
        await Save();
        // the joiner's reply is queued before anything else the room sends it
        await Send([member], new Reply { Id = replyId, Ok = true, Room = State(member.Actor) }, wait: true);
        await Send(others, new PlayerEnteredPush { Player = member.Info(Now) });
        Publish();
        return Entered();
    }

    /// <summary>The seat's user is back on a new connection: the seat moves to it, the others are told.</summary>
    private async Task<EnterResult> TakeBack(Member seat, MemberRef connection, int replyId)
    {
        // a board the others have played past would part the returning game from them: it asks again shortly
        if (boardBehind && members.Exists(m => m != seat && !m.IsHeld)) return new EnterResult { Outcome = EnterOutcome.CatchingUp };
        var wasHeld = seat.IsHeld;
        seat.Ref = connection.Kept();
        seat.HeldUntil = 0;
        // a new connection counts this room's frames from 1
        seat.Sent = 0;
        await Save();
        if (!wasHeld && KeepsSeats)
        {
            // its old connection died unheard (with its silo): the returning game plays the seat by the bot rules up
            // to the turn it names, so the others and the referee must do the same from now, as for a seat kept; the
            // returning game's board is the referee's after that
            var others = Targets(seat);
            await Send(others, new PlayerHeldPush { Actor = seat.Actor, Seconds = (int)Math.Ceiling(limits.ReconnectSeconds) });
            await Send(others, new PlayerBackPush { Actor = seat.Actor });
            referee.Hold(referee.SeatOf(seat.Ref.UserId));
        }
        var state = State(seat.Actor);
        state.Rejoined = true;
        await Send([seat], new Reply { Id = replyId, Ok = true, Room = state }, wait: true);
        // what happened since the board, in the order the others had it
        foreach (var (code, content, sender) in SinceBoard())
            await Send([seat], new EventPush { Code = code, Content = content, Sender = sender });
        if (wasHeld)
        {
            await Send(Targets(seat), new PlayerBackPush { Actor = seat.Actor });
            SeatIndex(seat.Ref.UserId).Release(name).Ignore();
        }
        // after the reply: nothing reaches the returning game before it
        await SendRefereeFrames();
        logger.LogInformation("room {Room}: {User} took back seat {Actor}", name, seat.Ref.UserId, seat.Actor);
        return Entered();
    }

    public async Task Leave(long connection)
    {
        await AnnounceRestore();
        if (WatcherLeaves(connection)) return;
        await Remove(members.FindIndex(m => m.Ref.Connection == connection && !m.IsHeld));
    }

    public async Task Drop(long connection)
    {
        await AnnounceRestore();
        if (WatcherLeaves(connection)) return;
        var index = members.FindIndex(m => m.Ref.Connection == connection && !m.IsHeld);
        if (index < 0) return;
        if (KeepsSeats && !referee.LeavesWhenDropped(referee.SeatOf(members[index].Ref.UserId))) await Hold(members[index]);
        else await Remove(index);
    }

    /// <summary>Keeps the seat of a connection that ended; the others are told for how long, and the master role moves on.</summary>
    private async Task Hold(Member member)
    {
        var now = Now;
        member.HeldUntil = now + TimeSpan.FromSeconds(limits.ReconnectSeconds).Ticks;
        var oldMaster = masterActor;
        if (member.Actor == masterActor) masterActor = NextMaster(member);
        await Save();
        var others = Targets(member);
        await Send(others, new PlayerHeldPush { Actor = member.Actor, Seconds = member.SecondsLeft(now) });
        if (masterActor != oldMaster) await Send(others, new MasterChangedPush { Actor = masterActor });
        SeatIndex(member.Ref.UserId).Hold(name, member.HeldUntil).Ignore();
        logger.LogInformation("room {Room}: seat {Actor} of {User} kept for {Seconds} s", name, member.Actor, member.Ref.UserId, limits.ReconnectSeconds);
        // the devices play a kept seat by the bot rules from this point of the match, and so does the referee
        referee.Hold(referee.SeatOf(member.Ref.UserId));
        await SendRefereeFrames();
    }

    public async Task<string?> SetProperties(long connection, Dictionary<string, object?>? changes, bool? open, bool? visible)
    {
        await AnnounceRestore();
        var sender = ConnectedMember(connection);
        if (sender == null || !live) return null;
        // the room is the master client's to change: the others only read it
        if (sender.Actor != masterActor) return "only the master client changes the room";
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
        await Save();
        await Send(Targets(sender), new RoomPropertiesPush { Properties = changes, IsOpen = open, IsVisible = visible });
        Publish();
        return null;
    }

    public async Task Raise(long connection, int code, object? content)
    {
        await AnnounceRestore();
        var sender = ConnectedMember(connection);
        if (sender == null || !live) return;
        // a room whose match the referee does not follow keeps the devices' word on finishes, as before it
        if (code == FinishedGameEvent && content is string id && !referee.Following) await RecordFinish(sender, id);
        if (members.Count < 2) return;
        bool fromMaster = sender.Actor == masterActor;
        bool relay = true;
        int turn = referee.State.Turn;
        if (code == MatchReferee.StartWithBots && fromMaster) referee.BotsDeclared();
        else if (code is MatchReferee.BeginPrivateGame or MatchReferee.StartGame)
        {
            if (fromMaster && !referee.State.Following)
            {
                referee.Start(code == MatchReferee.BeginPrivateGame, members.Select(m => m.Ref.UserId).ToList(), maxPlayers, properties);
                if (referee.State.Following) await GiveBackUnplayed();
            }
        }
        else relay = referee.Check(referee.SeatOf(sender.Ref.UserId), code, content);
        // the referee may say otherwise than the sender (a turn it has begun already): then the sender hears it too
        var said = referee.Rewritten;
        if (said != null) content = said;
        // what a returning player replays is what the others saw: a refused event is not among it
        if (relay) KeepSinceBoard(code, content, sender.Actor, turn);
        // the sender's actor number is the room's, never the client's
        if (relay) await Send(said != null ? Targets(null) : Targets(sender), new EventPush { Code = code, Content = content, Sender = sender.Actor });
        await SendRefereeFrames();
        TellPlaying();
    }

    public async Task<RefereeAnswer> Roll(long connection)
    {
        await AnnounceRestore();
        var sender = ConnectedMember(connection);
        if (sender == null || !live) return new RefereeAnswer { Code = WireCodes.NotInRoom, Message = "not in this room" };
        var code = referee.Roll(referee.SeatOf(sender.Ref.UserId), sender.Actor, out var message);
        await SendRefereeFrames();
        return code == null ? RefereeAnswer.Done : new RefereeAnswer { Code = code, Message = message };
    }

    public async Task<RefereeAnswer> ShareDice(long connection, string share)
    {
        await AnnounceRestore();
        var sender = ConnectedMember(connection);
        if (sender == null || !live) return new RefereeAnswer { Code = WireCodes.NotInRoom, Message = "not in this room" };
        var code = referee.Share(referee.SeatOf(sender.Ref.UserId), share, out var message);
        return code == null ? RefereeAnswer.Done : new RefereeAnswer { Code = code, Message = message };
    }

    public async Task<RefereeAnswer> Board(long connection)
    {
        await AnnounceRestore();
        // the board is the one thing a watcher may ask for
        if ((ConnectedMember(connection) == null && !IsWatcher(connection)) || !live)
            return new RefereeAnswer { Code = WireCodes.NotInRoom, Message = "not in this room" };
        referee.BoardAsked();
        return referee.BoardText is { } text
            ? new RefereeAnswer { Board = text }
            : new RefereeAnswer { Code = WireCodes.NoMatch, Message = "no match is under way in this room" };
    }

    /// <summary>
    /// Sends what the referee decided, in order, and puts out a seat whose refusals ran out. The referee's record is
    /// saved with the room when a turn has ended (not at every event: a save is a write to storage).
    /// </summary>
    private async Task SendRefereeFrames()
    {
        var outgoing = referee.Out;
        int putOut = referee.PutOut;
        if (outgoing.Count == 0 && putOut < 0) return;
        var sends = outgoing.ToArray();
        outgoing.Clear();
        bool turnEnded = false;
        foreach (var (target, seat, message) in sends)
        {
            turnEnded |= message is DigestPush or DiceCommitPush or DiceRevealPush;
            // the room's own rolls are events of the match like the devices' ones
            if (message is EventPush roll) KeepSinceBoard(roll.Code, roll.Content, roll.Sender, referee.State.Turn);
            if (target == RefereeTarget.All) await Send(Targets(null), message);
            else if (MemberOfSeat(seat) is { IsHeld: false } m) await Send([m], message);
        }
        if (referee.State.Places.Count > finishes.Count) await SettlePlaces();
        else if (turnEnded) await Save();
        TellPlaying();
        if (putOut >= 0 && MemberOfSeat(putOut) is { } cheater)
        {
            logger.LogWarning("room {Room}: {User} is out of the match after {Count} refused events", name, cheater.Ref.UserId, limits.Referee.MaxRefusals);
            await Remove(members.IndexOf(cheater));
        }
    }

    /// <summary>The referee's new places join the room's record of finishes; a staked player is settled with its place.</summary>
    private async Task SettlePlaces()
    {
        var places = referee.State.Places;
        if (places.Count <= finishes.Count) return;
        var settle = new List<(string Id, int Place)>();
        for (int i = finishes.Count; i < places.Count; i++)
        {
            var id = referee.State.Seats[places[i]];
            finishes.Add(id);
            settle.Add((id, finishes.Count));
        }
        await Save();
        foreach (var (id, place) in settle)
            if (staked.TryGetValue(id, out var tier)) await coins.SettleAsync(id, matchId, tier, place);
    }

    /// <summary>
    /// Keeps a relayed event for a player who comes back or a watcher, with <paramref name="turn"/>, the referee's
    /// turn it was sent in (see <see cref="SinceBoard"/>).
    /// </summary>
    private void KeepSinceBoard(int code, object? content, int actor, int turn)
    {
        // from the match's start (for a watcher who comes before the first board), and since each board
        if (board == null && !referee.State.Following) return;
        if (code is MatchReferee.BeginPrivateGame or MatchReferee.StartGame or MatchReferee.StartWithBots) return;
        // the turns before the one under way are behind the referee's board, once there is one to give
        if (referee.Following && board != null)
            while (sinceBoard.Count > 0 && sinceBoard.Peek().Turn < referee.State.Turn) sinceBoard.Dequeue();
        if (sinceBoard.Count == MaxEventsSinceBoard) sinceBoard.Dequeue();
        sinceBoard.Enqueue((code, content, actor, turn));
    }

    /// <summary>
    /// The events a player who comes back (or a watcher) gets after the room's state: those of the turn under way
    /// when its board is the referee's (as that turn began), else all those kept since the devices' last report.
    /// </summary>
    private List<(int Code, object? Content, int Sender)> SinceBoard()
    {
        bool refereeBoard = referee.RejoinBoard(board) != null;
        var list = new List<(int, object?, int)>(sinceBoard.Count);
        foreach (var (code, content, sender, turn) in sinceBoard)
            if (!refereeBoard || turn == referee.State.Turn) list.Add((code, content, sender));
        return list;
    }

    private Member? MemberOfSeat(int seat)
    {
        var seats = referee.State.Seats;
        if (seat < 0 || seat >= seats.Length) return null;
        return members.Find(m => m.Ref.UserId == seats[seat]);
    }

    /// <summary>
    /// A finish counts only from the seat's own device: a player's from its own connection, a bot's from the master
    /// client that plays the bots. The first finish of a seat gives it the next place; a staked player is settled then.
    /// </summary>
    private async Task RecordFinish(Member sender, string id)
    {
        // a seat kept for a player who is away is played by the bot rules: the master's word on it counts as on a bot's
        string? seat = id == sender.Ref.UserId || id == sender.Ref.Nickname ? sender.Ref.UserId
            : id.StartsWith(BotPrefix, StringComparison.Ordinal) && sender.Actor == masterActor ? id
            : sender.Actor == masterActor && members.Exists(m => m.IsHeld && m.Ref.UserId == id) ? id
            : null;
        if (seat == null || finishes.Contains(seat)) return;
        finishes.Add(seat);
        await Save();
        if (staked.TryGetValue(seat, out var tier)) await coins.SettleAsync(seat, matchId, tier, finishes.Count);
    }

    public async Task<MatchCoinsResult> Stake(string userId)
    {
        await AnnounceRestore();
        if (!live || !members.Exists(m => m.Ref.UserId == userId)) return MatchCoinsResult.Refused("You are not in this room");
        if (staked.TryGetValue(userId, out var had)) return await coins.StakeAsync(userId, matchId, had);
        if (finishes.Count > 0) return MatchCoinsResult.Refused("This match has begun to finish");
        var tier = MatchTier.OfRoom(properties, await coins.TiersAsync(), maxPlayers);
        if (tier == null) return MatchCoinsResult.Refused("This room's stake is not one of the tables");
        var result = await coins.StakeAsync(userId, matchId, tier);
        if (result.Ok)
        {
            staked[userId] = tier;
            await Save();
        }
        return result;
    }

    public async Task<MatchCoinsResult> Finish(string userId)
    {
        await AnnounceRestore();
        if (!staked.TryGetValue(userId, out var tier)) return MatchCoinsResult.Refused("No stake of yours in this room");
        if (referee.Following)
        {
            // the referee's board gives the places; a player's word that it finished adds none
            await SettlePlaces();
            if (finishes.Contains(userId)) return await coins.SettleAsync(userId, matchId, tier, finishes.IndexOf(userId) + 1);
            return MatchCoinsResult.Refused(referee.State.Over || referee.SeatOf(userId) is var seat && seat >= 0 && referee.State.Left[seat]
                ? "You left the match before it ended: no place"
                : PlacePending);
        }
        if (!finishes.Contains(userId))
        {
            finishes.Add(userId);
            await Save();
        }
        return await coins.SettleAsync(userId, matchId, tier, finishes.IndexOf(userId) + 1);
    }

    public async Task ReportBoard(long connection, int turn, string text)
    {
        await AnnounceRestore();
        var sender = ConnectedMember(connection);
        // the first report of a turn counts; an older turn never replaces a newer one
        if (sender == null || !live || turn <= boardTurn || text.Length > limits.MaxPropertyStringLength) return;
        board = text;
        boardTurn = turn;
        boardBehind = false;
        // while the referee follows, a player who comes back gets its board, and a report gives only the names
        if (!referee.Following) sinceBoard.Clear();
        await Save();
    }

    public async Task<EnterResult> Resume(long connection)
    {
        await AnnounceRestore();
        if (!live)
        {
            DeactivateOnIdle();
            return new EnterResult { Outcome = EnterOutcome.NotFound };
        }
        return ConnectedMember(connection) == null ? new EnterResult { Outcome = EnterOutcome.NotFound } : Entered();
    }

    public async Task<ListedRoom?> Listing()
    {
        await AnnounceRestore();
        if (!live) DeactivateOnIdle();
        return live ? Listed() : null;
    }

    public async Task<bool?> Plays(string userId)
    {
        await AnnounceRestore();
        // any name may be asked about; a room that is not there goes again at once
        if (!live) DeactivateOnIdle();
        return live ? members.Exists(m => m.Ref.UserId == userId) : null;
    }

    public async Task<int?> PayoutFor(string userId)
    {
        await AnnounceRestore();
        if (!live) DeactivateOnIdle();
        if (!live || !members.Exists(m => m.Ref.UserId == userId)) return null;
        return properties.TryGetValue(RoomInvitations.PayoutProperty, out var pc) && pc is int payout ? payout : null;
    }

    private EnterResult Entered() => new() { Outcome = EnterOutcome.Joined, RoomSilo = silo.SiloAddress, Epoch = epoch };

    /// <summary>
    /// A room closed to joins has its match under way: a seat whose connection ends is kept. An open room is still
    /// gathering players, and a place left there is free again at once.
    /// </summary>
    private bool KeepsSeats => limits.ReconnectSeconds > 0 && !isOpen;

    private Member? ConnectedMember(long connection) => members.Find(m => m.Ref.Connection == connection && !m.IsHeld);

    /// <summary>The lowest connected actor but one; a held seat only when nobody else is connected.</summary>
    private int NextMaster(Member? except)
    {
        var connected = members.Where(m => m != except && !m.IsHeld).Select(m => m.Actor).ToList();
        if (connected.Count > 0) return connected.Min();
        var any = members.Where(m => m != except).Select(m => m.Actor).ToList();
        return any.Count > 0 ? any.Min() : masterActor;
    }

    private ISeatGrain SeatIndex(string userId) => GrainFactory.GetGrain<ISeatGrain>(AppVersion + ":" + userId);

    private Member Add(MemberRef connection)
    {
        var member = new Member(connection.Kept(), nextActor++);
        members.Add(member);
        return member;
    }

    /// <summary>Removes a player; the others see it leave and, when it was the master, who is master now.</summary>
    private async Task Remove(int index)
    {
        if (index < 0) return;
        var member = members[index];
        members.RemoveAt(index);
        if (member.IsHeld) SeatIndex(member.Ref.UserId).Release(name).Ignore();
        if (members.Count == 0)
        {
            await LastPlayerLeft(member.Actor);
            await Close();
            return;
        }
        // leaving the results is a no
        if (rematch != null && rematch.Answer(member.Ref.UserId, RematchVoter.Left)) await DecideRematch(Now);
        var oldMaster = masterActor;
        if (member.Actor == masterActor) masterActor = NextMaster(null);
        // its seat leaves play on the referee's board as on the devices', which the referee tells when
        // (a seat the referee has put out already goes at once: the devices took it out then, or do now)
        int seatOf = referee.SeatOf(member.Ref.UserId);
        int turn = referee.Following && !referee.State.Over && !referee.IsOut(seatOf) ? referee.State.Turn : 0;
        bool outNow = referee.Leave(seatOf);
        await Save();
        var others = Targets(null);
        await Send(others, new PlayerLeftPush { Actor = member.Actor, Turn = turn, Now = outNow });
        if (masterActor != oldMaster) await Send(others, new MasterChangedPush { Actor = masterActor });
        await SendRefereeFrames();
        TellPlaying();
        Publish();
    }

    private async Task Close()
    {
        await GiveBackUnplayed();
        live = false;
        TellPlaying();
        checkTimer?.Dispose();
        checkTimer = null;
        await Save();
        Publish();
        DeactivateOnIdle();
    }

    private void StartChecks() =>
        // keep the room alive while it has players, notice players whose silo died, and let kept seats go in time
        checkTimer ??= this.RegisterGrainTimer(CheckMembers, new GrainTimerCreationOptions(MembershipCheck, MembershipCheck) { KeepAlive = true });

    private async Task CheckMembers()
    {
        await AnnounceRestore();
        var snapshot = membership.CurrentSnapshot;
        var now = Now;
        DropDeadWatchers(snapshot);
        // a rematch room that none of its people came to goes, with their stakes given back
        if (members.Count == 0 && reserved.Count > 0 && now >= reservedUntil)
        {
            await Close();
            return;
        }
        for (var i = members.Count - 1; i >= 0; i--)
        {
            if (i >= members.Count) continue;
            var m = members[i];
            if (m.IsHeld)
            {
                if (now >= m.HeldUntil)
                {
                    logger.LogInformation("room {Room}: seat {Actor} of {User} was not taken back in time", name, m.Actor, m.Ref.UserId);
                    await Remove(i);
                }
            }
            else if (snapshot.GetSiloStatus(m.Ref.Silo) == SiloStatus.Dead)
            {
                // its game reconnects to another silo and takes the seat back
                if (KeepsSeats && !referee.LeavesWhenDropped(referee.SeatOf(m.Ref.UserId))) await Hold(m);
                else await Remove(i);
            }
        }
    }

    /// <summary>The first call after a restore tells the connected players what the room is now, under its new numbering.</summary>
    private async Task AnnounceRestore()
    {
        if (!restored) return;
        restored = false;
        var snapshot = membership.CurrentSnapshot;
        // players whose connection died with the silo: kept while the match is under way, else gone
        if (!KeepsSeats) members.RemoveAll(m => !m.IsHeld && snapshot.GetSiloStatus(m.Ref.Silo) == SiloStatus.Dead);
        foreach (var m in members)
            if (!m.IsHeld && snapshot.GetSiloStatus(m.Ref.Silo) == SiloStatus.Dead) m.HeldUntil = Now + TimeSpan.FromSeconds(limits.ReconnectSeconds).Ticks;
        if (members.Count == 0)
        {
            await Close();
            return;
        }
        if (members.Find(m => m.Actor == masterActor) is not { IsHeld: false }) masterActor = NextMaster(null);
        await Save();
        foreach (var m in Connected(null))
            await Send([m], new RoomRestoredPush { Room = State(m.Actor) });
        foreach (var m in members)
            if (m.IsHeld) SeatIndex(m.Ref.UserId).Hold(name, m.HeldUntil).Ignore();
        logger.LogWarning("room {Room}: restored on {Silo} from its last save ({Players} players, board of turn {Turn})",
            name, silo.SiloAddress, members.Count, boardTurn);
        // the save is the last turn's end: the referee may be behind the devices by that turn's rolls, so with seats
        // kept (played on the devices from boards it may not have) it leaves the match to the devices' word
        if (members.Exists(m => m.IsHeld) && referee.Following)
        {
            referee.StepAside();
            await SendRefereeFrames();
        }
        Publish();
    }

    private void Restore(SavedRoom state)
    {
        live = true;
        name = state.Name;
        maxPlayers = state.MaxPlayers;
        properties = new Dictionary<string, object?>(state.Properties, StringComparer.Ordinal);
        lobbyProperties = state.LobbyProperties;
        isOpen = state.IsOpen;
        isVisible = state.IsVisible;
        nextActor = state.NextActor;
        masterActor = state.MasterActor;
        // frames of the room's old life may still be on their way: a new epoch tells them apart
        epoch = Random.Shared.NextInt64(1, long.MaxValue);
        created = state.Created;
        board = state.Board;
        boardTurn = state.BoardTurn;
        boardBehind = board != null;
        referee = NewReferee();
        if (state.Referee != null) referee.Restore(state.Referee);
        matchId = state.MatchId;
        staked.Clear();
        foreach (var (user, tier) in state.Staked)
            if (tier.Split('|') is [var type, var stake, var prize]) staked[user] = new MatchTier(type, long.Parse(stake, System.Globalization.CultureInfo.InvariantCulture), long.Parse(prize, System.Globalization.CultureInfo.InvariantCulture));
        finishes.Clear();
        finishes.AddRange(state.Finishes);
        reserved.Clear();
        reserved.UnionWith(state.Reserved);
        reservedUntil = state.ReservedUntil;
        members.Clear();
        foreach (var seat in state.Seats)
            members.Add(new Member(seat.Ref, seat.Actor) { HeldUntil = seat.HeldUntil });
        restored = true;
        StartChecks();
    }

    private async Task Save()
    {
        var state = saved.State;
        state.Live = live;
        state.Name = name;
        state.MaxPlayers = maxPlayers;
        state.Properties = properties;
        state.LobbyProperties = lobbyProperties;
        state.IsOpen = isOpen;
        state.IsVisible = isVisible;
        state.NextActor = nextActor;
        state.MasterActor = masterActor;
        state.Epoch = epoch;
        state.Created = created;
        state.Board = board;
        state.BoardTurn = boardTurn;
        state.Referee = referee.Following ? referee.State : null;
        state.MatchId = matchId;
        state.Staked = staked.ToDictionary(kv => kv.Key, kv => FormattableString.Invariant($"{kv.Value.Type}|{kv.Value.Stake}|{kv.Value.Prize}"));
        state.Finishes = [.. finishes];
        state.Reserved = [.. reserved];
        state.ReservedUntil = reservedUntil;
        state.Seats = members.Select(m => new SavedSeat { Ref = m.Ref, Actor = m.Actor, HeldUntil = m.HeldUntil }).ToList();
        try
        {
            if (live) await saved.WriteStateAsync();
            else if (saved.RecordExists) await saved.ClearStateAsync();
        }
        catch (Orleans.Storage.InconsistentStateException e)
        {
            // another activation of this room saved since: it is the room now
            logger.LogWarning(e, "room {Room}: a newer save exists; this copy stops", name);
            DeactivateOnIdle();
            throw;
        }
    }

    /// <summary>Whom the room's traffic goes to: the players connected now but one, and the watchers.</summary>
    private List<Member> Targets(Member? except)
    {
        var list = Connected(except);
        list.AddRange(watchers);
        return list;
    }

    /// <summary>The members that have a connection now, but one.</summary>
    private List<Member> Connected(Member? except)
    {
        var list = new List<Member>(members.Count);
        foreach (var m in members)
            if (m != except && !m.IsHeld) list.Add(m);
        return list;
    }

    /// <summary>Sends to the members without waiting for them, each frame numbered per member; a reply waits.</summary>
    private Task Send(IReadOnlyList<Member> targets, ServerMessage message, bool wait = false)
    {
        if (targets.Count == 0) return Task.CompletedTask;
        var numbered = new (MemberRef, long)[targets.Count];
        for (var i = 0; i < targets.Count; i++) numbered[i] = (targets[i].Ref, Numbering.Of(targets[i].Actor, ++targets[i].Sent));
        return fanout.SendNumbered(numbered, ProtocolInfo.Serialize(message), epoch, wait);
    }

    private RoomState State(int localActor)
    {
        var now = Now;
        // the room's own board where its referee follows the match, the devices' report where not
        var refereeBoard = referee.RejoinBoard(board);
        return new RoomState
        {
            Name = name,
            MaxPlayers = maxPlayers,
            IsOpen = isOpen,
            IsVisible = isVisible,
            Properties = new Dictionary<string, object?>(properties),
            LobbyProperties = lobbyProperties,
            Players = members.Select(m => m.Info(now)).ToArray(),
            MasterActor = masterActor,
            LocalActor = localActor,
            Board = refereeBoard ?? board,
            BoardTurn = refereeBoard != null ? referee.State.Turn - 1 : boardTurn,
        };
    }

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

/// <summary>Where a user's kept seat is, so that a game started again (on this computer or another) finds its match.</summary>
internal sealed class SeatGrain([PersistentState("seat", RoomStorage.Name)] IPersistentState<SeatGrain.Saved> saved) : Grain, ISeatGrain
{
    [GenerateSerializer]
    public sealed class Saved
    {
        [Id(0)] public string Room { get; set; } = "";
        [Id(1)] public long UntilTicks { get; set; }
    }

    public async Task Hold(string room, long untilTicks)
    {
        saved.State.Room = room;
        saved.State.UntilTicks = untilTicks;
        await saved.WriteStateAsync();
    }

    public async Task Release(string room)
    {
        if (saved.State.Room != room) return;
        saved.State.Room = "";
        saved.State.UntilTicks = 0;
        await saved.ClearStateAsync();
        DeactivateOnIdle();
    }

    public Task<(string Room, long UntilTicks)?> Find()
    {
        if (saved.State.Room.Length == 0 || saved.State.UntilTicks <= DateTime.UtcNow.Ticks)
        {
            DeactivateOnIdle();
            return Task.FromResult<(string, long)?>(null);
        }
        return Task.FromResult<(string, long)?>((saved.State.Room, saved.State.UntilTicks));
    }
}
