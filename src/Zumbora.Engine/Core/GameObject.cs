/*
 * Models one node of the object tree: it holds the components and the active flag, while its
 * RectTransform holds the parent and child links. A new object joins its parent's children or,
 * without a parent, the context's root list. SetActive and RectTransform.SetParent compare the
 * effective active state before and after a change and hand a difference to PropagateActive, which
 * tells the behaviours down the tree. Destroy only queues the object in its context;
 * EngineContext.FlushDestroys later calls DestroyNow, which does the teardown and takes the node
 * out of the tree.
 */
namespace Zumbora.Engine;

/// <summary>
/// A node of the scene tree. Children are drawn in order (the last on top); every object has a rect transform.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public string name { get; set; }
    public RectTransform transform { get; }
    public EngineContext Context { get; }
    public bool IsDestroyed { get; private set; }
    /// <summary>
    /// Set by Destroy so that repeated calls queue the object only once; DestroyNow goes by
    /// IsDestroyed instead.
    /// </summary>
    internal bool DestroyQueued;
    /// <summary>Kept when a scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }
    public string? tag { get; set; }

    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        this.name = name;
        // A child takes its parent's context, so a running host is required only for an object
        // without a parent; there Current throws if none is running.
        Context = parent?.Context ?? EngineContext.Current;
        transform = new RectTransform(this);
        _components.Add(transform);
        if (parent != null) transform.SetParent(parent.transform);
        else Context.AddRoot(this);
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Compares the effective state, not the flag: under an inactive parent it is false before
        // and after, so the flag changes without callbacks, which wait until the parent is
        // switched on.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) PropagateActive(nowActive);
    }

    internal void PropagateActive(bool nowActive)
    {
        // Awake/OnEnable run parent first; OnDisable likewise walks the tree top-down.
        // over copies (callbacks may add or remove), in rented arrays: switching objects on and off allocates nothing
        int nc = _components.Count;
        // Rent may hand back a longer array than asked for, so the loop stops at the saved count;
        // clearing on return keeps the shared pool from holding on to components.
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(nc);
        _components.CopyTo(comps);
        try
        {
            for (int i = 0; i < nc; i++)
                if (comps[i] is Behaviour b) b.OnHierarchyActiveChanged(nowActive);
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        // Read only after this object's own callbacks, so a child they attach or remove is already
        // accounted for.
        var children = transform.Children;
        int nk = children.Count;
        var kids = System.Buffers.ArrayPool<RectTransform>.Shared.Rent(nk);
        for (int i = 0; i < nk; i++) kids[i] = children[i];
        try
        {
            // A child switched off by itself was inactive before and stays so, hence its whole
            // branch is skipped.
            for (int i = 0; i < nk; i++)
                if (kids[i].gameObject._activeSelf) kids[i].gameObject.PropagateActive(nowActive);
        }
        finally { System.Buffers.ArrayPool<RectTransform>.Shared.Return(kids, clearArray: true); }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{name}' is destroyed");
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        // Called last, when the component is attached and listed, so code run from here can find
        // it through GetComponent.
        if (c is Behaviour b) b.OnAdded();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in transform.Children)
        {
            if (!includeInactive && !child.gameObject.activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            // Ancestors of the starting object are not consulted, only activeSelf from it
            // downwards.
            if (!inactive && !go.activeSelf) return;
            foreach (var c in go._components) if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.transform.Children) Collect(child.gameObject, into, inactive);
        }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Finds an object by name among the root objects of the running host (active or not), depth first.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var root in EngineContext.Current.Roots.ToArray())
        {
            var found = root.FindInTree(name);
            if (found != null) return found;
        }
        return null;
    }

    public GameObject? FindInTree(string objectName)
    {
        if (IsDestroyed) return null;
        if (name == objectName) return this;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.FindInTree(objectName);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Destroys the object at the end of the frame (OnDisable, then OnDestroy, children first).</summary>
    public static void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed || go.DestroyQueued) return;
        go.DestroyQueued = true;
        go.Context.PendingDestroy.Add(go);
    }

    /// <summary>Destroys at once; for tests and scene teardown.</summary>
    public static void DestroyImmediate(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        go.DestroyNow();
    }

    public static void DontDestroyOnLoad(GameObject go) => go.transform.root.gameObject.SurvivesSceneLoad = true;

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Taken before anything is torn down, because activeInHierarchy turns false once
        // IsDestroyed is set and the behaviours are told the earlier state.
        bool wasActive = activeInHierarchy;
        // A snapshot, since each child's own DestroyNow removes it from this child list.
        foreach (var child in transform.ChildrenSnapshot()) child.gameObject.DestroyNow();
        foreach (var c in _components.ToArray())
            if (c is Behaviour b) b.OnObjectDestroyed(wasActive);
        // Set after the callbacks, so they still see a live object; the pass below then also marks
        // components added meanwhile.
        IsDestroyed = true;
        foreach (var c in _components) c.MarkDestroyed();
        if (transform.parent != null) transform.parent.RemoveChild(transform);
        else Context.RemoveRoot(this);
    }

    public override string ToString() => name;
}
