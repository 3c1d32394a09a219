namespace Zumbora.Server.Realtime.Grains;

/// <summary>Sends one frame to many connections with one call per silo that holds some of them.</summary>
internal static class Fanout
{
    /// <summary>A silo that does not take a frame within this long is treated as gone for this frame.</summary>
    public static readonly TimeSpan DeliveryTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Frames outside a room: no numbers, and the caller waits until every silo has queued them.</summary>
    public static Task SendNow(IReadOnlyList<MemberRef> targets, byte[] frame)
    {
        var calls = new List<Task>();
        foreach (var (sink, connections, sequences) in BySink(targets, null))
            calls.Add(Guard(sink.DeliverNow(connections, sequences, frame, 0)));
        return Task.WhenAll(calls);
    }

    /// <summary>Room traffic numbered per member; <paramref name="wait"/> for a reply that must be queued before the room goes on.</summary>
    public static Task SendNumbered(IReadOnlyList<(MemberRef Target, long Sequence)> targets, byte[] frame, long epoch, bool wait)
    {
        var calls = wait ? new List<Task>() : null;
        foreach (var (sink, connections, sequences) in BySink(targets.Select(t => t.Target).ToList(), targets))
        {
            if (calls != null) calls.Add(Guard(sink.DeliverNow(connections, sequences, frame, epoch)));
            else sink.Deliver(connections, sequences, frame, epoch).Ignore();
        }
        return calls == null ? Task.CompletedTask : Task.WhenAll(calls);
    }

    private static IEnumerable<(IConnectionSink Sink, long[] Connections, long[] Sequences)> BySink(IReadOnlyList<MemberRef> targets,
        IReadOnlyList<(MemberRef Target, long Sequence)>? numbered)
    {
        if (targets.Count == 1)
        {
            yield return (targets[0].Sink, [targets[0].Connection], [numbered?[0].Sequence ?? 0]);
            yield break;
        }
        var bySink = new Dictionary<IConnectionSink, (List<long> Connections, List<long> Sequences)>();
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (!bySink.TryGetValue(t.Sink, out var lists)) bySink[t.Sink] = lists = ([], []);
            lists.Connections.Add(t.Connection);
            lists.Sequences.Add(numbered?[i].Sequence ?? 0);
        }
        foreach (var (sink, lists) in bySink) yield return (sink, [.. lists.Connections], [.. lists.Sequences]);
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
