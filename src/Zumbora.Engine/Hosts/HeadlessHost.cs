using System.Diagnostics;
using System.Numerics;

namespace Zumbora.Engine;

/// <summary>
/// A host with no window and a manual clock: tests step it frame by frame (1/60 s unless told otherwise),
/// inject taps and typing, and run it until a condition holds.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public EngineContext Context { get; }
    public float FixedStep { get; set; } = 1f / 60f;
    /// <summary>Most simulated seconds per wall second while waiting on outside work (servers); null runs flat out.</summary>
    public double? SpeedLimit { get; set; }

    public HeadlessHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Context = new EngineContext(options.Name, options.DataDir, options.Seed);
        Context.MakeCurrent();
    }

    public TimeState Time => Context.Time;
    public DebugLog Log => Context.Log;

    /// <summary>Makes this host current for the calling flow (several hosts in one test).</summary>
    public void MakeCurrent() => Context.MakeCurrent();

    public T Run<T>(Func<T> action) => Context.Enter(action);
    public void Run(Action action) => Context.Enter(action);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Context.Frame(FixedStep);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Advance(float seconds)
    {
        var until = Context.Time.unscaledTimeAsDouble + seconds - 1e-6;
        while (Context.Time.unscaledTimeAsDouble < until) Step();
    }

    /// <summary>
    /// Steps until the condition holds (true) or <paramref name="maxSeconds"/> of simulated time or
    /// <paramref name="wallLimit"/> of real time have passed (false).
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f, TimeSpan? wallLimit = null)
    {
        var wall = Stopwatch.StartNew();
        var limit = wallLimit ?? TimeSpan.FromSeconds(60);
        var start = Context.Time.unscaledTimeAsDouble;
        while (true)
        {
            if (Context.Enter(condition)) return true;
            var simulated = Context.Time.unscaledTimeAsDouble - start;
            if (simulated >= maxSeconds || wall.Elapsed > limit) return false;
            if (SpeedLimit is double speed)
            {
                var ahead = simulated - wall.Elapsed.TotalSeconds * speed;
                if (ahead > 0) Context.WaitForPost(TimeSpan.FromSeconds(Math.Min(ahead / speed, 0.05)));
            }
            Step();
        }
    }

    /// <summary>The canvas point at the centre of an object's rectangle.</summary>
    public static Vector2 CenterOf(GameObject target)
    {
        var t = target.transform;
        return Vector2.Transform(t.rect.center, t.localToWorld);
    }

    /// <summary>
    /// Presses and releases the pointer at the centre of the object, through hit-testing (two frames).
    /// Returns false when nothing that takes the pointer lies there or something else covers it.
    /// </summary>
    public bool Tap(GameObject target) => TapAt(CenterOf(target), target);

    public bool TapAt(Vector2 point, GameObject? expected = null)
    {
        var hit = Context.Enter(() => Context.Events.HitTest(point));
        bool ok = hit != null && (expected == null || IsWithin(hit, expected));
        Context.Input.PointerDown(point);
        Step();
        Context.Input.PointerUp(point);
        Step();
        return ok;
    }

    private static bool IsWithin(IPointerHandler hit, GameObject expected)
    {
        if (hit is not Component c) return false;
        for (var t = c.transform; t != null; t = t.parent) if (t.gameObject == expected) return true;
        for (var t = expected.transform; t != null; t = t.parent) if (t.gameObject == c.gameObject) return true;
        return false;
    }

    /// <summary>Types text into whatever has the keyboard (one frame).</summary>
    public void Type(string text)
    {
        foreach (var ch in text) Context.Input.Type(ch);
        Step();
    }

    public void PressKey(Key key, bool withControl = false)
    {
        if (withControl) Context.Input.KeyDown(Key.LeftControl);
        Context.Input.KeyDown(key);
        Step();
        Context.Input.KeyUp(key);
        if (withControl) Context.Input.KeyUp(Key.LeftControl);
        Step();
    }

    /// <summary>Runs the draw pass into a draw context (benchmarks, layout checks).</summary>
    public void Draw(IDrawContext dc) => Context.Enter(() => UiTraversal.Render(Context, dc));

    public void Dispose() => Context.Log.Close();
}
