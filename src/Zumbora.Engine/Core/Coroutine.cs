/*
 * Runs IEnumerator routines as coroutines spread over frames. CoroutineScheduler.Start steps a
 * routine to its first wait at once, and Tick later steps each one whose frame mark has passed and
 * whose wait is over. Step advances the innermost routine and turns what it yields into a nested
 * routine, a stored wait or a one-frame pause. Ending or stopping only sets IsDone, and Tick
 * removes finished coroutines after its loop.
 */
using System.Collections;

namespace Zumbora.Engine;

/// <summary>Something a coroutine can yield to wait on.</summary>
public interface IYieldInstruction
{
    /// <summary>Asked once per frame after Update; false lets the coroutine go on.</summary>
    bool KeepWaiting { get; }
}

/// <summary>Waits the given seconds of scaled time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds : IYieldInstruction
{
    public readonly float seconds;
    /// <summary>
    /// NaN means no deadline yet; the first KeepWaiting query then sets one, unless Arm has already
    /// done so.
    /// </summary>
    internal double Until = double.NaN;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    public bool KeepWaiting
    {
        get
        {
            var now = EngineContext.Current.Time.timeAsDouble;
            if (double.IsNaN(Until)) Until = now + seconds;
            // The small tolerance keeps rounding in the summed time from costing an extra frame.
            return now < Until - 1e-6;
        }
    }
    /// <summary>
    /// Each yield sets a fresh deadline, so one instance can be reused in a loop; two coroutines
    /// waiting on it together would share the latest deadline.
    /// </summary>
    internal void Arm(double now) => Until = now + seconds;
}

/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : IYieldInstruction
{
    public readonly float seconds;
    internal double Until = double.NaN;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
    /// <summary>
    /// Needs Arm first: comparing with NaN is false, so an unarmed instance does not wait.
    /// </summary>
    public bool KeepWaiting => EngineContext.Current.Time.unscaledTimeAsDouble < Until - 1e-6;
    internal void Arm(double now) => Until = now + seconds;
}

public sealed class WaitUntil(Func<bool> predicate) : IYieldInstruction
{
    public bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : IYieldInstruction
{
    public bool KeepWaiting => predicate();
}

/// <summary>Waits for an asynchronous operation (a web request, a file read) to complete.</summary>
public sealed class WaitForTask(Task task) : IYieldInstruction
{
    public Task Task { get; } = task;
    /// <summary>
    /// A failed or cancelled task also counts as completed and its exception is not rethrown here,
    /// so the routine must inspect the task itself.
    /// </summary>
    public bool KeepWaiting => !Task.IsCompleted;
}

/// <summary>A running coroutine; yield it from another coroutine to wait for it to end.</summary>
public sealed class Coroutine : IYieldInstruction
{
    /// <summary>
    /// Keep this a plain mutable field: RoutineStack is a struct, and pushing through a readonly
    /// field or a property would change only a copy.
    /// </summary>
    internal RoutineStack Stack;
    internal object? Waiting;
    /// <summary>
    /// Frame of the latest yield; Tick resumes the coroutine only in a later frame.
    /// </summary>
    internal int ResumeAfterFrame;
    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }
    public bool KeepWaiting => !IsDone;

    internal Coroutine(Behaviour owner) => Owner = owner;

    internal static Coroutine Finished(Behaviour owner) => new(owner) { IsDone = true };
}

/// <summary>The running routine and the ones it waits in; most never nest, so the first needs no stack of its own.</summary>
internal struct RoutineStack
{
    private IEnumerator? _top;
    private Stack<IEnumerator>? _below;

    public readonly int Count => _top == null ? 0 : 1 + (_below?.Count ?? 0);

    public void Push(IEnumerator routine)
    {
        // The outer routine moves below before the new one takes its place, so a second stack is
        // allocated only at the first nesting.
        if (_top != null) (_below ??= new()).Push(_top);
        _top = routine;
    }

    public readonly IEnumerator Peek() => _top ?? throw new InvalidOperationException("no routine");

    public IEnumerator Pop()
    {
        var top = Peek();
        _top = _below is { Count: > 0 } below ? below.Pop() : null;
        return top;
    }

    public void Clear()
    {
        _top = null;
        _below?.Clear();
    }
}

internal sealed class CoroutineScheduler
{
    private readonly List<Coroutine> _running = new();

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        co.Stack.Push(routine);
        // Listed before its first step, so a StopAll called from within that step already finds
        // it.
        _running.Add(co);
        Step(owner.Context, co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        // The entry stays listed because this may run inside Tick's loop. Clearing drops the
        // enumerators without disposing them, so a finally block around a paused yield does not
        // run.
        co.IsDone = true;
        co.Stack.Clear();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _running)
            if (ReferenceEquals(co.Owner, owner)) Stop(co);
    }

    public void Tick(EngineContext ctx)
    {
        if (_running.Count == 0) return;
        var frame = ctx.Time.frameCount;
        // ones started while these run are stepped already; they come back next frame
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            // Prevents two steps in one frame: a routine started in Update of frame 10 that yields
            // null is skipped by frame 10's Tick and resumes in frame 11.
            if (co.IsDone || co.ResumeAfterFrame >= frame) continue;
            if (co.Waiting is IYieldInstruction y && y.KeepWaiting) continue;
            Step(ctx, co);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    private static void Step(EngineContext ctx, Coroutine co)
    {
        co.Waiting = null;
        // Loops so that entering a nested routine, or returning from one, continues in the same
        // frame; only a yielded wait or pause leaves early.
        while (co.Stack.Count > 0 && !co.IsDone)
        {
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // A failure in a nested routine ends the whole coroutine; the routines waiting
                // below it never see the exception.
                ctx.Log.Error($"coroutine of {co.Owner.GetType().Name} on '{co.Owner.gameObject.name}' failed: {e}");
                co.IsDone = true;
                co.Stack.Clear();
                return;
            }
            // The routine may have stopped itself during MoveNext, which empties the stack, and
            // the Pop below would then throw.
            if (co.IsDone) return;
            if (!moved) { co.Stack.Pop(); continue; }
            var current = top.Current;
            switch (current)
            {
                case null:
                    co.ResumeAfterFrame = ctx.Time.frameCount;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    w.Arm(ctx.Time.timeAsDouble);
                    co.Waiting = w;
                    co.ResumeAfterFrame = ctx.Time.frameCount;
                    return;
                case WaitForSecondsRealtime r:
                    r.Arm(ctx.Time.unscaledTimeAsDouble);
                    co.Waiting = r;
                    co.ResumeAfterFrame = ctx.Time.frameCount;
                    return;
                case Task t:
                    co.Waiting = new WaitForTask(t);
                    co.ResumeAfterFrame = ctx.Time.frameCount;
                    return;
                // Covers the other waits, including another Coroutine. The condition is first
                // asked in a later frame, so even one already met costs a frame.
                case IYieldInstruction y:
                    co.Waiting = y;
                    co.ResumeAfterFrame = ctx.Time.frameCount;
                    return;
                // An unrecognised value, such as a number, pauses for one frame just as null does.
                default:
                    co.ResumeAfterFrame = ctx.Time.frameCount;
                    return;
            }
        }
        // Reached once the outermost routine has run out, which also releases a coroutine that
        // yielded this one.
        co.IsDone = true;
    }
}
