/*
 * Ties a part to one game object: Attach stores the object, and the transform, name, context and
 * component lookups all go through it, throwing until Attach has run.
 */
namespace Zumbora.Engine;

/// <summary>A part attached to a game object.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public RectTransform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public bool IsDestroyed { get; private set; }
    public EngineContext Context => gameObject.Context;

    internal virtual void Attach(GameObject go) => _gameObject = go;
    internal void MarkDestroyed() => IsDestroyed = true;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    public static void Destroy(GameObject? go) => GameObject.Destroy(go);

    /// <summary>Removes just this component (at once; it gets OnDisable and OnDestroy).</summary>
    public static void Destroy(Component? c)
    {
        // Null and repeated calls are harmless, and a RectTransform is silently refused.
        if (c == null || c.IsDestroyed || c is RectTransform) return;
        // Must come before IsDestroyed is set, because OnObjectDestroyed returns at once on a
        // destroyed behaviour and would skip its callbacks and the cancelling of its coroutines
        // and delayed calls.
        if (c is Behaviour b) b.OnObjectDestroyed(b.gameObject.activeInHierarchy);
        c.IsDestroyed = true;
        c.gameObject.RemoveComponent(c);
    }
}
