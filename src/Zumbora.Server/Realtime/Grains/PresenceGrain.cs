namespace Zumbora.Server.Realtime.Grains;

/// <summary>A user's chat connections, wherever they are, and its online status while it has any.</summary>
internal sealed class PresenceGrain(IClusterMembershipService membership, Fanout fanout) : Grain, IPresenceGrain
{
    private readonly Dictionary<long, MemberRef> connections = [];
    private int status;

    public Task Add(MemberRef connection)
    {
        connections[connection.Connection] = connection;
        return Task.CompletedTask;
    }

    public Task Remove(long connection)
    {
        connections.Remove(connection);
        if (connections.Count == 0)
        {
            status = 0;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    public Task SetStatus(int value)
    {
        status = value;
        return Task.CompletedTask;
    }

    public Task<int> Status() => Task.FromResult(connections.Count > 0 ? status : 0);

    public async Task<bool> Deliver(byte[] frame)
    {
        Survivors.Drop(connections, membership);
        if (connections.Count == 0) return false;
        await fanout.SendNow([.. connections.Values], frame);
        return true;
    }
}
