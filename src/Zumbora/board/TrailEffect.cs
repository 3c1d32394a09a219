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

    public static GameObject Spawn(GameObject template, GameObject layer, Vector2 at)
    {
        var source = template.GetComponent<TrailEffect>();
        var go = new GameObject(template.name + " trail", layer);
        go.transform.sizeDelta = new Vector2(source?.size ?? 30f);
        go.transform.anchoredPosition = at;
        go.transform.localScale = Vector2.One;
        var image = go.AddComponent<Image>();
        image.sprite = BoardArt.Glow;
        image.raycastTarget = false;
        image.color = source?.colour ?? Color.white;
        var effect = go.AddComponent<TrailEffect>();
        effect.colour = image.color;
        effect.lifetime = source?.lifetime ?? 0.45f;
        effect._image = image;
        return go;
    }

    protected override void Update()
    {
        if (_image == null) return;
        _age += Time.deltaTime;
        float k = Math.Clamp(_age / lifetime, 0f, 1f);
        _image.color = colour.WithAlpha(colour.a * (1 - k));
        transform.localScale = new Vector2(1f - 0.5f * k);
        if (k >= 1f) GameObject.Destroy(gameObject);
    }
}
