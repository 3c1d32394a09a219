namespace Zumbora.Server.Realtime.Grains;

/// <summary>Sends one frame to many connections with one call per silo that holds some of them.</summary>
internal static class Fanout
{
    /// <summary>A silo that does not take a frame within this long is treated as gone for this frame.</summary>
    public static readonly TimeSpan DeliveryTimeout = TimeSpan.FromSeconds(3);

    public static Task Send(IReadOnlyList<MemberRef> targets, byte[] frame, long epoch = 0, long sequence = 0)
    {
        if (targets.Count == 0) return Task.CompletedTask;
        if (targets.Count == 1) return Guard(targets[0].Sink.Deliver([targets[0].Connection], frame, epoch, sequence));
        var bySink = new Dictionary<IConnectionSink, List<long>>();
        foreach (var t in targets)
        {
            if (!bySink.TryGetValue(t.Sink, out var list)) bySink[t.Sink] = list = [];
            list.Add(t.Connection);
        }
        var calls = new List<Task>(bySink.Count);
        foreach (var (sink, connections) in bySink) calls.Add(Guard(sink.Deliver([.. connections], frame, epoch, sequence)));
        return Task.WhenAll(calls);
    }

    /// <summary>A silo that died or stalls must not stall the room: its members are dropped by the membership check.</summary>
    private static async Task Guard(Task delivery)
    {
        try
        {
            await delivery.WaitAsync(DeliveryTimeout);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException or OperationCanceledException)
        {
        }
    }
}
