using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>A window that plays "ShowScreen" when it is switched on and "HideScreen" before it goes off.</summary>
public sealed class WindowTransitionController : Behaviour
{
    public Animator? animator;

    static WindowTransitionController() => RegisterClips();

    /// <summary>A quick fade and rise in, and the reverse out; both act on the window's own group and scale.</summary>
    public static void RegisterClips()
    {
        AnimationClip.Register(new AnimationClip("ShowScreen", 0.22f, (go, t) =>
        {
            var k = Tween.Evaluate(Ease.OutBack, t);
            go.transform.localScale = new Vector2(0.85f + 0.15f * k, 0.85f + 0.15f * k);
            if (go.GetComponent<CanvasGroup>() is { } g) g.alpha = Math.Clamp(t * 1.6f, 0, 1);
        }));
        AnimationClip.Register(new AnimationClip("HideScreen", 0.16f, (go, t) =>
        {
            var k = 1 - Tween.Evaluate(Ease.InQuad, t) * 0.15f;
            go.transform.localScale = new Vector2(k, k);
            if (go.GetComponent<CanvasGroup>() is { } g) g.alpha = 1 - t;
        }));
    }

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>() ?? AddComponent<Animator>();
        if (GetComponent<CanvasGroup>() == null) AddComponent<CanvasGroup>();
        animator.onClipEnd.AddListener(clip => { if (clip == "HideScreen") DisableScreen(); });
    }

    protected override void OnEnable() => animator?.Play("ShowScreen");

    public void HideScreen()
    {
        if (animator == null || !gameObject.activeInHierarchy) { DisableScreen(); return; }
        animator.Play("HideScreen");
    }

    /// <summary>Switches the window off (the end of the hide clip).</summary>
    public void DisableScreen()
    {
        transform.localScale = Vector2.One;
        if (GetComponent<CanvasGroup>() is { } g) g.alpha = 1;
        gameObject.SetActive(false);
    }
}
