using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>"MessageBubbleAnimation": the bubble pops up, stays a moment, and fades away.</summary>
public static class ChatBubbleClip
{
    public const string Name = "MessageBubbleAnimation";
    public const float Seconds = 3f;
    /// <summary>The most characters a bubble shows; the tables' phrases are far shorter, a peer's text may not be.</summary>
    public const int MaxShownChars = 64;

    /// <summary>A received phrase as its bubble shows it: cut with an ellipsis past what the bubble holds.</summary>
    public static string Shown(string phrase) => ShownText.Cut(phrase, MaxShownChars);

    public static void EnsureRegistered()
    {
        if (AnimationClip.Find(Name) != null) return;
        AnimationClip.Register(new AnimationClip(Name, Seconds, (go, t) =>
        {
            float sec = t * Seconds;
            float scale = sec < 0.25f ? Tween.Evaluate(Ease.OutBack, sec / 0.25f) : 1f;
            go.transform.localScale = new Vector2(Math.Max(0.01f, scale));
            var group = go.GetComponent<CanvasGroup>();
            if (group != null) group.alpha = sec > Seconds - 0.4f ? Math.Clamp((Seconds - sec) / 0.4f, 0f, 1f) : 1f;
            if (t >= 1f) go.SetActive(false);
        }));
    }
}
