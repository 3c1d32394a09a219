namespace Zumbora.Server.Realtime.Grains;

/// <summary>
/// Sends one frame to many connections with one call per silo that holds some of them; connections of this silo
/// get it at once, without a message.
/// </summary>
internal sealed class Fanout(ConnectionSink local)
{
    /// <summary>A silo that does not take a frame within this long is treated as gone for this frame.</summary>
    public static readonly TimeSpan DeliveryTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Frames outside a room: no numbers, and the caller waits until every silo has queued them.</summary>
    public Task SendNow(IReadOnlyList<MemberRef> targets, byte[] frame)
    {
        var calls = new List<Task>();
        foreach (var (sink, connections, sequences) in BySink(targets, null))
        {
            if (sink == null) local.Deliver(connections, sequences, frame, 0);
            else calls.Add(Guard(sink.DeliverNow(connections, sequences, frame, 0)));
        }
        return Task.WhenAll(calls);
    }

    /// <summary>Room traffic numbered per member; <paramref name="wait"/> for a reply that must be queued before the room goes on.</summary>
    public Task SendNumbered(IReadOnlyList<(MemberRef Target, long Sequence)> targets, byte[] frame, long epoch, bool wait)
    {
        var calls = wait ? new List<Task>() : null;
        foreach (var (sink, connections, sequences) in BySink(targets.Select(t => t.Target).ToList(), targets))
        {
            if (sink == null) local.Deliver(connections, sequences, frame, epoch);
            else if (calls != null) calls.Add(Guard(sink.DeliverNow(connections, sequences, frame, epoch)));
            else sink.Deliver(connections, sequences, frame, epoch).Ignore();
        }
        return calls == null ? Task.CompletedTask : Task.WhenAll(calls);
    }

    /// <summary>The targets by the sink of their silo; a null sink stands for this silo.</summary>
    private IEnumerable<(IConnectionSink? Sink, long[] Connections, long[] Sequences)> BySink(IReadOnlyList<MemberRef> targets,
        IReadOnlyList<(MemberRef Target, long Sequence)>? numbered)
    {
        if (targets.Count == 1)
        {
            yield return (SinkOf(targets[0]), [targets[0].Connection], [numbered?[0].Sequence ?? 0]);
            yield break;
        }
        var here = (Connections: new List<long>(), Sequences: new List<long>());
        var bySink = new Dictionary<IConnectionSink, (List<long> Connections, List<long> Sequences)>();
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            var sink = SinkOf(t);
            var lists = here;
            if (sink != null && !bySink.TryGetValue(sink, out lists)) bySink[sink] = lists = ([], []);
            lists.Connections.Add(t.Connection);
            lists.Sequences.Add(numbered?[i].Sequence ?? 0);
        }
        if (here.Connections.Count > 0) yield return (null, [.. here.Connections], [.. here.Sequences]);
        foreach (var (sink, lists) in bySink) yield return (sink, [.. lists.Connections], [.. lists.Sequences]);
    }

    private IConnectionSink? SinkOf(MemberRef target) => target.Silo.Equals(local.Silo) ? null : target.Sink;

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
