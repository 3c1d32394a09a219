using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zumbora.Engine;

/// <summary>
/// A scripted component. Lifecycle, in this order:
/// <list type="number">
/// <item>Awake — once, when the component is added to an active object, or when its object first becomes active.</item>
/// <item>OnEnable — right after Awake, and each time the component or its object becomes active again.</item>
/// <item>Start — once, at the start of the first frame in which the component is active, before any Update of that frame.</item>
/// <item>Update — every frame while active; then coroutines resume, delayed calls fire, tweens advance.</item>
/// <item>LateUpdate — every frame after all of the above.</item>
/// <item>OnDisable — when the component or its object is switched off, and before OnDestroy.</item>
/// <item>OnDestroy — once, when the object or the component is destroyed (at the end of the frame for Destroy).</item>
/// </list>
/// Switching the object off stops its coroutines; destroying it also cancels its delayed calls and tweens.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> s_overrides = new();
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool StartPending;
    internal bool HasUpdate;
    internal bool HasLateUpdate;
    /// <summary>Where the context keeps this behaviour; -1 while it is not registered.</summary>
    internal int Slot = -1;
    internal Action UpdateAction = null!;
    internal Action LateUpdateAction = null!;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Awoken || !gameObject.activeInHierarchy) return;
            if (value) { SafeCall(Phase.OnEnable); QueueStart(); }
            else SafeCall(Phase.OnDisable);
        }
    }

    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        var flags = s_overrides.GetOrAdd(GetType(), t => (
            t.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour),
            t.GetMethod(nameof(LateUpdate), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour)));
        HasUpdate = flags.update;
        HasLateUpdate = flags.late;
        UpdateAction = Update;
        LateUpdateAction = LateUpdate;
    }

    internal void OnAdded()
    {
        Context.Register(this);
        if (gameObject.activeInHierarchy) ActivateNow();
    }

    private void ActivateNow()
    {
        if (!Awoken) { Awoken = true; SafeCall(Phase.Awake); }
        if (IsDestroyed || !gameObject.activeInHierarchy) return;
        if (_enabled) { SafeCall(Phase.OnEnable); QueueStart(); }
    }

    private void QueueStart()
    {
        if (Started || IsDestroyed) return;
        if (!Context.PendingStart.Contains(this)) Context.PendingStart.Add(this);
    }

    internal void RunStart()
    {
        if (Started) return;
        Started = true;
        SafeCall(Phase.Start);
    }

    internal void OnHierarchyActiveChanged(bool active)
    {
        if (IsDestroyed) return;
        if (active) ActivateNow();
        else
        {
            if (Awoken && _enabled) SafeCall(Phase.OnDisable);
            Context.Coroutines.StopAll(this);
        }
    }

    internal void OnObjectDestroyed(bool wasActive)
    {
        if (IsDestroyed) return;
        if (Awoken && wasActive && _enabled) SafeCall(Phase.OnDisable);
        if (Awoken) SafeCall(Phase.OnDestroy);
        Context.Coroutines.StopAll(this);
        Context.Invokes.CancelAll(this);
        Context.Tweens.CancelOwner(gameObject);
        Context.Unregister(this);
    }

    private enum Phase { Awake, OnEnable, Start, OnDisable, OnDestroy }

    /// <summary>A lifecycle call by phase: a method group turned into a delegate would allocate on every switch on or off.</summary>
    private void SafeCall(Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Awake: Awake(); break;
                case Phase.OnEnable: OnEnable(); break;
                case Phase.Start: Start(); break;
                case Phase.OnDisable: OnDisable(); break;
                case Phase.OnDestroy: OnDestroy(); break;
            }
        }
        catch (Exception e) { Context.Log.Error($"{GetType().Name} on '{gameObject.name}': {e}"); }
    }

    internal void SafeCall(Action a)
    {
        try { a(); }
        catch (Exception e) { Context.Log.Error($"{GetType().Name} on '{gameObject.name}': {e}"); }
    }

    // ---- coroutines ------------------------------------------------------------------------------------
    /// <summary>Runs the sequence up to its first yield now, then resumes it after Update each frame.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (IsDestroyed || !gameObject.activeInHierarchy)
        {
            Context.Log.Warning($"coroutine not started: '{gameObject.name}' is inactive");
            return Coroutine.Finished(this);
        }
        return Context.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine) { if (routine != null) Context.Coroutines.Stop(routine); }
    public void StopAllCoroutines() => Context.Coroutines.StopAll(this);

    // ---- delayed calls by name ------------------------------------------------------------------------
    /// <summary>Calls the named method (no arguments) after <paramref name="time"/> seconds of scaled time; 0 means the next frame.</summary>
    public void Invoke(string methodName, float time) => Context.Invokes.Add(this, methodName, time, -1f);

    public void InvokeRepeating(string methodName, float time, float repeatRate) =>
        Context.Invokes.Add(this, methodName, time, Math.Max(repeatRate, 0.0001f));

    public void CancelInvoke() => Context.Invokes.CancelAll(this);
    public void CancelInvoke(string methodName) => Context.Invokes.Cancel(this, methodName);
    public bool IsInvoking() => Context.Invokes.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Context.Invokes.IsInvoking(this, methodName);
}
