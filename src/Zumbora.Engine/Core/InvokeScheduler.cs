using System.Reflection;

namespace Zumbora.Engine;

/// <summary>Delayed calls by method name, fired in the order they fall due, after coroutines each frame.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Method;
        public required MethodInfo Info;
        public double Due;
        public float Repeat;
        public int ScheduledFrame;
        public long Order;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();
    private long _order;

    public void Add(Behaviour owner, string method, float delay, float repeat)
    {
        var info = owner.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (info == null)
        {
            owner.Context.Log.Error($"Invoke: {owner.GetType().Name} has no method '{method}'");
            return;
        }
        var ctx = owner.Context;
        _entries.Add(new Entry
        {
            Owner = owner, Method = method, Info = info, Due = ctx.Time.timeAsDouble + Math.Max(0f, delay),
            Repeat = repeat, ScheduledFrame = ctx.Time.frameCount, Order = _order++,
        });
    }

    public void Cancel(Behaviour owner, string method)
    {
        foreach (var e in _entries) if (ReferenceEquals(e.Owner, owner) && e.Method == method) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    public void CancelAll(Behaviour owner)
    {
        foreach (var e in _entries) if (ReferenceEquals(e.Owner, owner)) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    public bool IsInvoking(Behaviour owner, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (method == null || e.Method == method)) return true;
        return false;
    }

    public void Tick(EngineContext ctx)
    {
        if (_entries.Count == 0) return;
        var now = ctx.Time.timeAsDouble;
        var frame = ctx.Time.frameCount;
        var due = _entries.Where(e => !e.Cancelled && e.ScheduledFrame < frame && e.Due <= now + 1e-6)
            .OrderBy(e => e.Due).ThenBy(e => e.Order).ToList();
        foreach (var e in due)
        {
            if (e.Cancelled || e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.Repeat > 0) { e.Due += e.Repeat; e.ScheduledFrame = frame; }
            else e.Cancelled = true;
            e.Owner.SafeCall(() => e.Info.Invoke(e.Owner, null));
        }
        _entries.RemoveAll(e => e.Cancelled);
    }
}
