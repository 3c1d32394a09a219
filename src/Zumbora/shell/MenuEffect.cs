using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// A shine that sweeps across a menu element: hidden at first, it starts after a random 0–1 s and runs at a
/// random speed, so the shining elements never move in step.
/// </summary>
public sealed class MenuEffect : Behaviour
{
    private Image? _image;
    private Animator? _animator;

    static MenuEffect() => RegisterClip();

    /// <summary>The shine slides from the left edge of its parent to the right, fading in and out.</summary>
    public static void RegisterClip() => AnimationClip.Register(new AnimationClip("Menu_Effect", 1f, (go, t) =>
    {
        var parentWidth = go.transform.parent?.rect.width ?? 200;
        var w = go.transform.sizeDelta.X;
        go.transform.anchoredPosition = go.transform.anchoredPosition with { X = -w + (parentWidth + 2 * w) * t };
        if (go.GetComponent<Image>() is { } img) img.color = img.color.WithAlpha(0.22f * MathF.Sin(MathF.PI * t));
    }) { loop = true });

    protected override void Start()
    {
        _image = GetComponent<Image>();
        _animator = GetComponent<Animator>() ?? AddComponent<Animator>();
        if (_image != null) _image.enabled = false;
        Invoke(nameof(start), Rng.Range(0f, 1f));
    }

    public void start()
    {
        if (_image != null) _image.enabled = true;
        if (_animator == null) return;
        _animator.speed = Rng.Range(0.1f, 0.3f);
        _animator.Play("Menu_Effect");
    }
}
