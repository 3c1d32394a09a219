/*
 * Animates float values over time: Tween.Value builds a tween and adds it to a context's
 * TweenRunner, whose Tick steps the live ones and hands each eased value to its callback. Creation
 * itself calls nothing back, so setters chained straight onto Value apply before the first step.
 * IsDone is the shared end signal: completion, Cancel, a destroyed owner or an exception sets it,
 * and Tick drops the marked tweens after its loop.
 */
namespace Zumbora.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutBack, OutCubic, InOutSine }

/// <summary>A value animated over scaled time, reporting each step to its update callback.</summary>
public sealed class Tween
{
    internal GameObject? Owner;
    internal float From, To, Duration, Elapsed;
    internal Action<float> OnUpdateAction = _ => { };
    internal Action? OnCompleteAction;
    internal Ease EaseKind;
    internal bool Unscaled;
    public bool IsDone { get; internal set; }

    /// <summary>Starts a tween of a value from <paramref name="from"/> to <paramref name="to"/>; owned by <paramref name="owner"/>, cancelled when it is destroyed.</summary>
    public static Tween Value(GameObject? owner, float from, float to, float duration, Action<float> onUpdate)
    {
        // A negative duration becomes 0, which makes the first step report the end value and
        // complete.
        var t = new Tween { Owner = owner, From = from, To = to, Duration = Math.Max(0f, duration), OnUpdateAction = onUpdate };
        (owner?.Context ?? EngineContext.Current).Tweens.Add(t);
        return t;
    }

    public Tween SetEase(Ease ease) { EaseKind = ease; return this; }
    public Tween SetUnscaled() { Unscaled = true; return this; }
    public Tween OnComplete(Action action) { OnCompleteAction = action; return this; }
    public void Cancel() => IsDone = true;

    /// <summary>
    /// Every curve maps 0 to 0 and 1 to 1, but OutBack overshoots between: at t = 0.5 it gives 1 -
    /// 0.338 + 0.425, about 1.088, so callbacks can receive values past To.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
        _ => t,
    };

    internal void Step(float dt)
    {
        Elapsed += dt;
        // The zero test avoids a division by zero, and the clamp makes a late frame land exactly
        // on the end.
        float k = Duration <= 0 ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);
        OnUpdateAction(From + (To - From) * Evaluate(EaseKind, k));
        if (k >= 1f)
        {
            IsDone = true;
            OnCompleteAction?.Invoke();
        }
    }
}

internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    public void Add(Tween t) => _tweens.Add(t);

    public void CancelOwner(GameObject owner)
    {
        // Only marks, since a callback inside Tick can lead here and removing entries would shift
        // the indexes that loop relies on.
        foreach (var t in _tweens) if (ReferenceEquals(t.Owner, owner)) t.IsDone = true;
    }

    public void Tick(EngineContext ctx)
    {
        if (_tweens.Count == 0) return;
        int count = _tweens.Count; // tweens started by these callbacks step from the next frame
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsDone) continue;
            if (t.Owner != null && t.Owner.IsDestroyed) { t.IsDone = true; continue; }
            // An exception from a callback ends that tween alone; the others still step this
            // frame.
            try { t.Step(t.Unscaled ? ctx.Time.unscaledDeltaTime : ctx.Time.deltaTime); }
            catch (Exception e) { t.IsDone = true; ctx.Log.Error("tween failed: " + e); }
        }
        _tweens.RemoveAll(static t => t.IsDone);
    }
}
