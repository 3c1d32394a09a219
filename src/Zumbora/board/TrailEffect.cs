/*
 * Leaves a fading dot on the board and recycles it instead of building a new one for each step.
 * Spawn takes a retired dot from a pool shared through the layer's context, or builds one, and
 * resets it from the template. Update then fades it until Retire parks it under an inactive root
 * and pushes it back for the next Spawn.
 */
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The footprint a pawn leaves on each square it walks off: a soft dot of its colour that fades and shrinks.
/// Placed on a template object; <see cref="Spawn"/> makes a live copy.
/// </summary>
public sealed class TrailEffect : Behaviour
{
    public Color colour = Color.white;
    public float size = 30f;
    public float lifetime = 0.45f;

    private float _age;
    private Image? _image;

    private GameObject? _template;

    /// <summary>Faded footprints wait here, inactive, for the next step: a walk makes one per square.</summary>
    private sealed class Pool
    {
        public GameObject? Root;
        public readonly Stack<TrailEffect> Free = new();
    }

    public static GameObject Spawn(GameObject template, GameObject layer, Vector2 at)
    {
        var source = template.GetComponent<TrailEffect>();
        var pool = layer.Context.Single(() => new Pool());
        TrailEffect? effect = null;
        while (pool.Free.Count > 0 && effect == null)
        {
            // Entries destroyed while waiting are dropped here, so the loop ends with a live dot
            // or an empty pool.
            var e = pool.Free.Pop();
            if (!e.IsDestroyed) effect = e;
        }
        GameObject go;
        Image image;
        if (effect != null && effect._image != null)
        {
            go = effect.gameObject;
            image = effect._image;
            if (!ReferenceEquals(effect._template, template)) go.name = template.name + " trail";
            go.transform.SetParent(layer.transform);
        }
        else
        {
            go = new GameObject(template.name + " trail", layer);
            image = go.AddComponent<Image>();
            image.sprite = BoardArt.Glow;
            image.raycastTarget = false;
            effect = go.AddComponent<TrailEffect>();
            effect._image = image;
        }
        go.transform.sizeDelta = new Vector2(source?.size ?? 30f);
        go.transform.anchoredPosition = at;
        go.transform.localScale = Vector2.One;
        image.color = source?.colour ?? Color.white;
        // Keeps the unfaded colour, because Update computes each frame's alpha from this field and
        // not from the already faded image.
        effect.colour = image.color;
        effect.lifetime = source?.lifetime ?? 0.45f;
        // A reused dot still holds its full age; without this reset it would retire on its first
        // Update.
        effect._age = 0;
        effect._template = template;
        return go;
    }

    protected override void Update()
    {
        if (_image == null) return;
        _age += Time.deltaTime;
        // With lifetime 0.45 and age 0.225, k is 0.5: half the starting alpha and a scale of 0.75.
        float k = Math.Clamp(_age / lifetime, 0f, 1f);
        _image.color = colour.WithAlpha(colour.a * (1 - k));
        transform.localScale = new Vector2(1f - 0.5f * k);
        if (k >= 1f) Retire();
    }

    private void Retire()
    {
        var pool = Context.Single(() => new Pool());
        if (pool.Root == null || pool.Root.IsDestroyed)
        {
            pool.Root = new GameObject("TrailPool");
            pool.Root.SetActive(false);
            // Dots parked under the lost root are forgotten along with it.
            pool.Free.Clear();
        }
        transform.SetParent(pool.Root.transform);
        pool.Free.Push(this);
    }
}
