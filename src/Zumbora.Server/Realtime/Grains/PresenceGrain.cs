using Zumbora.Protocol;

namespace Zumbora.Server.Realtime.Grains;

/// <summary>
/// A user's chat connections, wherever they are, its online status while it has any, and the connections that
/// follow that status (each told of every change).
/// </summary>
internal sealed class PresenceGrain(IClusterMembershipService membership, Fanout fanout, RealtimeOptions options,
    Security.RealtimeTokens tokens) : Grain, IPresenceGrain
{
    private readonly Dictionary<long, MemberRef> connections = [];
    private readonly Dictionary<long, MemberRef> followers = [];
    private int status;
    // the room of the match the user plays now, as that room said
    private string? matchRoom;
    private IGrainTimer? holdTimer;

    public Task Add(MemberRef connection)
    {
        // the user's chat is theirs alone: a connection joins it only with the user's own token
        if (connection.UserId != this.GetPrimaryKeyString() || !tokens.Vouches(connection, options.ChatAppId, options.AppId))
            return Task.CompletedTask;
        connections[connection.Connection] = connection.Kept();
        Hold();
        return Task.CompletedTask;
    }

    public async Task Remove(long connection)
    {
        if (!connections.Remove(connection) || connections.Count > 0) return;
        // gone offline: the followers hear of it
        if (status != 0)
        {
            status = 0;
            await Announce();
        }
        Hold();
    }

    public async Task SetStatus(int value)
    {
        if (value == status) return;
        status = value;
        await Announce();
    }

    public Task<int> Status()
    {
        LetGoIfUnused();
        return Task.FromResult(connections.Count > 0 ? status : 0);
    }

    public async Task<bool> Deliver(byte[] frame)
    {
        Survivors.Drop(connections, membership);
        if (connections.Count == 0)
        {
            LetGoIfUnused();
            return false;
        }
        await fanout.SendNow([.. connections.Values], frame);
        return true;
    }

    public async Task PlaysIn(string room, bool playing)
    {
        if (playing ? matchRoom == room : matchRoom != room) return;
        matchRoom = playing ? room : null;
        Hold();
        await Announce();
    }

    public Task<string?> MatchRoom()
    {
        LetGoIfUnused();
        return Task.FromResult(matchRoom);
    }

    public Task<int> Follow(MemberRef follower)
    {
        followers[follower.Connection] = follower;
        Hold();
        return Status();
    }

    public Task Unfollow(long connection)
    {
        followers.Remove(connection);
        Hold();
        return Task.CompletedTask;
    }

    private Task Announce()
    {
        Survivors.Drop(followers, membership);
        if (followers.Count == 0) return Task.CompletedTask;
        var frame = ProtocolInfo.Serialize(new StatusPush
        {
            UserId = this.GetPrimaryKeyString(), Status = connections.Count > 0 ? status : 0, InMatch = matchRoom != null,
        });
        return fanout.SendNow([.. followers.Values], frame);
    }

    /// <summary>A message to any made-up user wakes its presence: with nobody there it goes again at once.</summary>
    private void LetGoIfUnused()
    {
        if (connections.Count == 0 && followers.Count == 0 && matchRoom == null) DeactivateOnIdle();
    }

    /// <summary>Kept while anyone is connected or following, or the user plays a match; collected once none holds.</summary>
    private void Hold()
    {
        var needed = connections.Count > 0 || followers.Count > 0 || matchRoom != null;
        if (needed && holdTimer == null)
            holdTimer = this.RegisterGrainTimer(static () => Task.CompletedTask,
                new GrainTimerCreationOptions(TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1)) { KeepAlive = true });
        else if (!needed && holdTimer != null)
        {
            holdTimer.Dispose();
            holdTimer = null;
            status = 0;
            DeactivateOnIdle();
        }
    }
}
