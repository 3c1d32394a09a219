using System.Collections.Concurrent;
using Zumbora.Server.Realtime.Grains;

namespace Zumbora.Server.Realtime;

/// <summary>
/// This silo's connections by key, and the one observer through which the cluster's grains send them frames.
/// Keys are random 64-bit numbers, so two silos never hand out the same one.
/// </summary>
internal sealed class ConnectionSink(IGrainFactory grains, ILocalSiloDetails silo) : IConnectionSink
{
    private readonly ConcurrentDictionary<long, RealtimeConnection> connections = new();
    private IConnectionSink? reference;

    /// <summary>The reference grains hold; made once, on first use.</summary>
    public IConnectionSink Reference => LazyInitializer.EnsureInitialized(ref reference, () => grains.CreateObjectReference<IConnectionSink>(this));

    public SiloAddress Silo => silo.SiloAddress;

    public IGrainFactory Grains => grains;

    public long Register(RealtimeConnection connection)
    {
        while (true)
        {
            var key = Random.Shared.NextInt64(1, long.MaxValue);
            if (connections.TryAdd(key, connection)) return key;
        }
    }

    public void Unregister(long key) => connections.TryRemove(key, out _);

    public IEnumerable<RealtimeConnection> All => connections.Values;

    public Task Deliver(long[] keys, byte[] frame, long epoch, long sequence)
    {
        foreach (var key in keys)
            if (connections.TryGetValue(key, out var c)) c.Receive(frame, epoch, sequence);
        return Task.CompletedTask;
    }
}
