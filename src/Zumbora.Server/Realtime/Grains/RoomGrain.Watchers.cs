using Orleans.Runtime;
using Zumbora.Protocol;
using Zumbora.Server.Realtime.Referee;

namespace Zumbora.Server.Realtime.Grains;

/// <summary>
/// The room's watchers: friends of its players who follow the match under way. They stand beside the players and
/// never among them: no seat, no place in the count or the lobby, never the master client, and nothing they send
/// reaches anybody (the room finds no player of theirs for it). They get the room's board when they come, what
/// happened since it, and then the room's traffic as the players do. The room does not save them: a room that
/// comes back on another server has lost its watchers.
/// </summary>
internal sealed partial class RoomGrain
{
    // watchers' actor numbers stand apart from the players': each numbers its own frames
    private const int FirstWatcherActor = 1 << 20;
    private readonly List<Member> watchers = [];
    private int nextWatcher = FirstWatcherActor;
    // the people told that they play a match here, so that they are told when they no longer do
    private readonly HashSet<string> playing = new(StringComparer.Ordinal);

    private bool MatchUnderWay => live && referee.State.Following && !referee.State.Over;

    /// <summary>A random room is matched by its settings ("m"); any other is a private table.</summary>
    private bool IsPrivateRoom => !properties.ContainsKey("m") || properties.ContainsKey(RoomInvitations.PayoutProperty);

    public async Task<WatchedMatch?> Watchable()
    {
        await AnnounceRestore();
        if (!live) DeactivateOnIdle();
        if (!MatchUnderWay) return null;
        return new WatchedMatch { People = PeoplePlaying().ToArray(), IsPrivate = IsPrivateRoom };
    }

    public async Task<EnterResult> Watch(MemberRef watcher, int replyId)
    {
        if (!tokens.Vouches(watcher, limits.AppId)) return new EnterResult { Outcome = EnterOutcome.Refused };
        await AnnounceRestore();
        if (!live)
        {
            DeactivateOnIdle();
            return new EnterResult { Outcome = EnterOutcome.NotFound };
        }
        if (!MatchUnderWay) return new EnterResult { Outcome = EnterOutcome.Closed };
        // a player of the room plays it, and a watcher comes once
        if (members.Exists(m => m.Ref.UserId == watcher.UserId) || watchers.Exists(w => w.Ref.UserId == watcher.UserId))
            return new EnterResult { Outcome = EnterOutcome.Refused };
        if (watchers.Count >= limits.MaxSpectators) return new EnterResult { Outcome = EnterOutcome.Full };
        var member = new Member(watcher.Kept(), nextWatcher++);
        watchers.Add(member);
        var state = State(member.Actor);
        state.Watching = true;
        state.Seats = referee.State.Seats;
        // the reply first, then what happened since its board, in the order the players had it
        await Send([member], new Reply { Id = replyId, Ok = true, Room = state }, wait: true);
        foreach (var (code, content, sender) in SinceBoard())
            await Send([member], new EventPush { Code = code, Content = content, Sender = sender });
        logger.LogInformation("room {Room}: {User} watches the match ({Watchers} watching)", name, watcher.UserId, watchers.Count);
        return Entered();
    }

    private bool IsWatcher(long connection) => watchers.Exists(w => w.Ref.Connection == connection);

    /// <summary>A watcher leaves, or its connection ended: it goes, and nobody is told. False when the connection is no watcher.</summary>
    private bool WatcherLeaves(long connection) => watchers.RemoveAll(w => w.Ref.Connection == connection) > 0;

    private void DropDeadWatchers(ClusterMembershipSnapshot snapshot) => watchers.RemoveAll(w => snapshot.GetSiloStatus(w.Ref.Silo) == SiloStatus.Dead);

    /// <summary>The room empties: its watchers see the last player leave, and the room has nothing more for them.</summary>
    private async Task LastPlayerLeft(int actor)
    {
        await Send(watchers, new PlayerLeftPush { Actor = actor });
        watchers.Clear();
    }

    /// <summary>The people the match seats who are still in the room.</summary>
    private IEnumerable<string> PeoplePlaying() =>
        referee.State.Seats.Where(id => !MatchReferee.IsBot(id) && members.Exists(m => m.Ref.UserId == id));

    /// <summary>
    /// Tells each person's presence whether it plays a match here now (from the start until the match is over or
    /// the person left), so that its friends see it and may watch.
    /// </summary>
    private void TellPlaying()
    {
        var now = MatchUnderWay ? PeoplePlaying().ToHashSet(StringComparer.Ordinal) : [];
        foreach (var user in now)
            if (playing.Add(user)) GrainFactory.GetGrain<IPresenceGrain>(user).PlaysIn(name, true).Ignore();
        foreach (var user in playing.Where(u => !now.Contains(u)).ToList())
        {
            playing.Remove(user);
            GrainFactory.GetGrain<IPresenceGrain>(user).PlaysIn(name, false).Ignore();
        }
    }
}
