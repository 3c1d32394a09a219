/*
 * Keeps delayed and repeating calls to parameterless methods of behaviours. Add resolves the name
 * to a compiled delegate and files an entry; Tick, run once per frame by EngineContext.Frame,
 * gathers the due entries, sorts them and fires them. Cancelling only marks entries, and Sweep
 * removes the marked ones and recycles them through the free stack, waiting until no calls are
 * firing.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Zumbora.Engine;

/// <summary>Delayed calls by method name, fired in the order they fall due, after coroutines each frame.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Method = "";
        public Action<Behaviour> Call = null!;
        public double Due;
        public float Repeat;
        /// <summary>
        /// Frame of the Add or of the latest firing; Tick requires a later one, so even a zero
        /// delay waits for another frame.
        /// </summary>
        public int ScheduledFrame;
        public long Order;
        public bool Cancelled;
    }

    // one compiled call per type and method name: no reflection on the frame path
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> s_calls = new();
    /// <summary>
    /// List.Sort is not stable, so equal due times fall back to the order of adding.
    /// </summary>
    private static readonly Comparison<Entry> s_byDue = (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private readonly Stack<Entry> _free = new();
    private long _order;
    private bool _ticking;

    private static Action<Behaviour>? CallOf(Type type, string method) => s_calls.GetOrAdd((type, method), static key =>
    {
        // Matches only instance methods without parameters; private ones inherited from a base
        // type are not found. A null result is cached as well.
        var info = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (info == null) return null;
        var self = Expression.Parameter(typeof(Behaviour), "self");
        return Expression.Lambda<Action<Behaviour>>(Expression.Call(Expression.Convert(self, key.Item1), info), self).Compile();
    });

    public void Add(Behaviour owner, string method, float delay, float repeat)
    {
        var call = CallOf(owner.GetType(), method);
        if (call == null)
        {
            owner.Context.Log.Error($"Invoke: {owner.GetType().Name} has no method '{method}'");
            return;
        }
        var ctx = owner.Context;
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner;
        e.Method = method;
        e.Call = call;
        e.Due = ctx.Time.timeAsDouble + Math.Max(0f, delay);
        e.Repeat = repeat;
        e.ScheduledFrame = ctx.Time.frameCount;
        e.Order = _order++;
        e.Cancelled = false;
        _entries.Add(e);
    }

    public void Cancel(Behaviour owner, string method)
    {
        foreach (var e in _entries) if (ReferenceEquals(e.Owner, owner) && e.Method == method) e.Cancelled = true;
        Sweep();
    }

    public void CancelAll(Behaviour owner)
    {
        foreach (var e in _entries) if (ReferenceEquals(e.Owner, owner)) e.Cancelled = true;
        Sweep();
    }

    public bool IsInvoking(Behaviour owner, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (method == null || e.Method == method)) return true;
        return false;
    }

    public int Count => _entries.Count;

    public void Tick(EngineContext ctx)
    {
        if (_entries.Count == 0) return;
        var now = ctx.Time.timeAsDouble;
        var frame = ctx.Time.frameCount;
        _due.Clear();
        // Collected first because the calls may add entries, which would break this enumeration.
        // The small allowance absorbs rounding: an entry due at 2.0 fires at 1.9999995.
        foreach (var e in _entries)
            if (!e.Cancelled && e.ScheduledFrame < frame && e.Due <= now + 1e-6) _due.Add(e);
        if (_due.Count == 0) return;
        if (_due.Count > 1) _due.Sort(s_byDue);
        _ticking = true;
        try
        {
            foreach (var e in _due)
            {
                // An earlier call in this same pass may have cancelled the entry or destroyed its
                // owner.
                if (e.Cancelled || e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
                // Updated before the call, so a throwing method keeps its schedule. The interval
                // is added to the old due time: with Due 1.0, Repeat 0.5 and now 2.2 it becomes
                // 1.5, so missed calls catch up one per frame.
                if (e.Repeat > 0) { e.Due += e.Repeat; e.ScheduledFrame = frame; }
                else e.Cancelled = true;
                try { e.Call(e.Owner); }
                catch (Exception ex) { e.Owner.Context.Log.Error($"{e.Owner.GetType().Name} on '{e.Owner.gameObject.name}': {ex}"); }
            }
        }
        finally
        {
            _ticking = false;
            _due.Clear();
        }
        Sweep();
    }

    /// <summary>Drops cancelled entries and keeps them for reuse; while calls are firing an entry may still be on the due list.</summary>
    private void Sweep()
    {
        if (_ticking) return;
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled)
            {
                // Dropped so that a recycled entry does not keep its behaviour alive.
                e.Owner = null!;
                e.Call = null!;
                _free.Push(e);
            }
            else _entries[kept++] = e;
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }
}
