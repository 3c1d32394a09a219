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

    public Task Deliver(long[] keys, long[] sequences, byte[] frame, long epoch)
    {
        for (var i = 0; i < keys.Length; i++)
            if (connections.TryGetValue(keys[i], out var c)) c.Receive(frame, epoch, sequences[i]);
        return Task.CompletedTask;
    }

    public Task DeliverNow(long[] keys, long[] sequences, byte[] frame, long epoch) => Deliver(keys, sequences, frame, epoch);
}
