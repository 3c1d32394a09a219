using System.Collections.Concurrent;

namespace Zumbora.Engine;

/// <summary>The window's GL renderer (null when unknown), whether it is a software one, and whether it multisamples.</summary>
public sealed record GraphicsInfo(string? Renderer, bool Software, bool Msaa);

/// <summary>
/// Everything one host owns: clock, object tree, scenes, single instances, random source, log, settings, input.
/// Several hosts can live in one process; game code reaches the running one through <see cref="Current"/>.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic] private static EngineContext? t_stepping;
    private static readonly AsyncLocal<EngineContext?> s_current = new();

    /// <summary>The context of the host that is running on this flow of execution.</summary>
    public static EngineContext Current =>
        t_stepping ?? s_current.Value ?? throw new InvalidOperationException("no engine host is running on this thread");

    public static EngineContext? CurrentOrNull => t_stepping ?? s_current.Value;

    public string Name { get; }
    public string? DataDir { get; }
    public TimeState Time { get; } = new();
    public RandomSource Random { get; }
    public DebugLog Log { get; }
    public LocalSettingsStore Settings { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; } = new();
    public EventSystem Events { get; }
    public AudioSystem Audio { get; } = new();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    /// <summary>Where the host asks for a screenshot to be written at the end of the frame (null in headless hosts).</summary>
    public IScreenCapture? ScreenCapture { get; set; }
    /// <summary>What the window draws with (null without a window).</summary>
    public GraphicsInfo? Graphics { get; set; }
    /// <summary>Logical canvas size; every screen is laid out in these units.</summary>
    public System.Numerics.Vector2 CanvasSize { get; set; } = new(1280, 720);

    internal readonly List<GameObject> Roots = new();
    internal List<Behaviour> PendingStart = new();
    internal readonly List<GameObject> PendingDestroy = new();
    internal readonly CoroutineScheduler Coroutines = new();
    internal readonly InvokeScheduler Invokes = new();
    internal readonly TweenRunner Tweens = new();
    private readonly ConcurrentQueue<Action> _mainQueue = new();
    private readonly Dictionary<Type, object> _singles = new();
    private readonly SemaphoreSlim _posted = new(0);
    // behaviours live in slots: a removed one leaves a hole that is closed at the end of the frame, so adding
    // and removing (trail effects do on every step) copies nothing
    private readonly List<Behaviour?> _slots = new();
    private int _holes;
    private List<Behaviour> _starting = new();

    public EngineContext(string name, string? dataDir, int seed)
    {
        Name = name;
        DataDir = dataDir;
        if (dataDir != null) Directory.CreateDirectory(dataDir);
        Random = new RandomSource(seed);
        Log = new DebugLog(dataDir == null ? null : Path.Combine(dataDir, "logs"));
        Settings = new LocalSettingsStore(dataDir == null ? null : Path.Combine(dataDir, "settings.json"), Log);
        Scenes = new SceneManager(this);
        Events = new EventSystem(this);
    }

    /// <summary>Makes this context current for the calling flow (tests, host start-up).</summary>
    public void MakeCurrent() => s_current.Value = this;

    /// <summary>Runs an action with this context current on this thread, restoring the previous one.</summary>
    public T Enter<T>(Func<T> action)
    {
        var prev = t_stepping;
        t_stepping = this;
        try { return action(); }
        finally { t_stepping = prev; }
    }

    public void Enter(Action action) => Enter(action, static a => a());

    /// <summary>As <see cref="Enter{T}(Func{T})"/> with the state passed in, so a frame's call needs no closure.</summary>
    public void Enter<TState>(TState state, Action<TState> action)
    {
        var prev = t_stepping;
        t_stepping = this;
        try { action(state); }
        finally { t_stepping = prev; }
    }

    /// <summary>Queues work for the main thread; safe from any thread. Drained at the start of each frame.</summary>
    public void Post(Action action)
    {
        _mainQueue.Enqueue(action);
        _posted.Release();
    }

    /// <summary>Blocks the calling (host) thread until something is posted or the timeout passes.</summary>
    public bool WaitForPost(TimeSpan timeout) => _posted.Wait(timeout);

    public bool HasPosted => !_mainQueue.IsEmpty;

    // ---- single instances -------------------------------------------------------------------------------
    public T Single<T>(Func<T> create) where T : class
    {
        if (_singles.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = create();
        _singles[typeof(T)] = made;
        return made;
    }

    public T? FindSingle<T>() where T : class => _singles.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>Registers the first instance of a kind; false when another live one already holds the place.</summary>
    public bool ClaimSingle<T>(T instance) where T : class
    {
        if (_singles.TryGetValue(typeof(T), out var o) && !ReferenceEquals(o, instance))
        {
            if (o is Component c && !c.IsDestroyed) return false;
        }
        _singles[typeof(T)] = instance;
        return true;
    }

    public void ReleaseSingle<T>(T instance) where T : class
    {
        if (_singles.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, instance)) _singles.Remove(typeof(T));
    }

    // ---- object bookkeeping -----------------------------------------------------------------------------
    internal void AddRoot(GameObject go) { if (!Roots.Contains(go)) Roots.Add(go); }
    internal void RemoveRoot(GameObject go) => Roots.Remove(go);
    public IReadOnlyList<GameObject> RootObjects => Roots;

    internal void Register(Behaviour b)
    {
        // only those with an Update or LateUpdate: the frame walks the slots twice, and most behaviours have neither
        if (b.Slot >= 0 || !(b.HasUpdate || b.HasLateUpdate)) return;
        b.Slot = _slots.Count;
        _slots.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (b.Slot >= 0 && b.Slot < _slots.Count && ReferenceEquals(_slots[b.Slot], b))
        {
            _slots[b.Slot] = null;
            _holes++;
        }
        b.Slot = -1;
        PendingStart.Remove(b);
    }

    /// <summary>Behaviours of this context that update each frame.</summary>
    internal int BehaviourCount => _slots.Count - _holes;

    private void CloseHoles()
    {
        if (_holes == 0) return;
        int kept = 0;
        for (int i = 0; i < _slots.Count; i++)
        {
            var b = _slots[i];
            if (b == null) continue;
            b.Slot = kept;
            _slots[kept++] = b;
        }
        _slots.RemoveRange(kept, _slots.Count - kept);
        _holes = 0;
    }

    /// <summary>One frame: main-thread queue, input, Start, Update, coroutines, delayed calls, tweens, LateUpdate, destroys, scene loads.</summary>
    public void Frame(float unscaledDelta)
    {
        var prev = t_stepping;
        t_stepping = this;
        try
        {
            Time.Advance(unscaledDelta);
            while (_mainQueue.TryDequeue(out var work))
            {
                _posted.Wait(0);
                try { work(); }
                catch (Exception e) { Log.Error("main-thread callback failed: " + e); }
            }
            Events.Process();

            if (PendingStart.Count > 0)
            {
                // Start may queue more starts: those run next frame, from the other list
                var starting = PendingStart;
                PendingStart = _starting;
                _starting = starting;
                foreach (var b in starting)
                    if (!b.IsDestroyed && b.isActiveAndEnabled) b.RunStart();
                    else if (!b.IsDestroyed) b.StartPending = true;
                starting.Clear();
            }

            // the behaviours there are now; ones added during the frame wait for the next
            int count = _slots.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _slots[i];
                if (b != null && b.HasUpdate && b.Started && b.isActiveAndEnabled) b.SafeCall(b.UpdateAction);
            }
            Coroutines.Tick(this);
            Invokes.Tick(this);
            Tweens.Tick(this);
            for (int i = 0; i < count; i++)
            {
                var b = _slots[i];
                if (b != null && b.HasLateUpdate && b.Started && b.isActiveAndEnabled) b.SafeCall(b.LateUpdateAction);
            }
            FlushDestroys();
            CloseHoles();
            Scenes.ApplyPendingLoad();
            Input.EndFrame();
        }
        finally { t_stepping = prev; }
    }

    internal void FlushDestroys()
    {
        while (PendingDestroy.Count > 0)
        {
            var list = PendingDestroy.ToArray();
            PendingDestroy.Clear();
            foreach (var go in list) go.DestroyNow();
        }
    }
}
