using System.Collections;
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The pop-open and shrink-closed effect of windows, with the press effect on the button that opened them.
/// Steps once per frame, so its length follows the frame rate. One instance per run.
/// </summary>
public sealed class ScalerAnimationHandler : Behaviour
{
    public float reducingValue = 0.25f;
    public float reducingValueForUI = 0.25f;

    public static ScalerAnimationHandler? Instance => EngineContext.CurrentOrNull?.FindSingle<ScalerAnimationHandler>() is { IsDestroyed: false } s ? s : null;

    protected override void Awake()
    {
        if (!Context.ClaimSingle(this)) { Destroy(gameObject); return; }
    }

    protected override void OnDestroy() => Context.ReleaseSingle(this);

    /// <summary>Opens a window with the pop effect.</summary>
    public void UpScale(GameObject targetObj)
    {
        var pressed = PressedButton();
        targetObj.transform.localScale = new Vector2(0.5f, 0.5f);
        StartCoroutine(PressEffect(pressed, targetObj, opening: true));
    }

    /// <summary>Closes a window with the shrink effect; its canvas is switched off at the end.</summary>
    public void DeScale(GameObject targetObj)
    {
        var pressed = PressedButton();
        StartCoroutine(PressEffect(pressed, targetObj, opening: false));
    }

    /// <summary>The element the player just pressed: the one under the pointer, or the one the keyboard focuses.</summary>
    private GameObject? PressedButton()
    {
        if (Context.Events.hovered is Selectable { IsDestroyed: false } s) return s.gameObject;
        var kb = Context.FindSingle<MenuKeyboard>();
        return kb?.focused?.gameObject;
    }

    private IEnumerator PressEffect(GameObject? button, GameObject window, bool opening)
    {
        if (button != null && !button.IsDestroyed)
        {
            yield return Shrink(button, 0.95f, reducingValueForUI);
            yield return Grow(button, 1f, reducingValueForUI);
            button.transform.localScale = Vector2.One;
        }
        // the window's canvas: its own active flag
        if (!window.IsDestroyed) window.SetActive(true);
        if (opening) yield return Grow(window, 1f, reducingValue);
        else
        {
            yield return Shrink(window, 0.5f, reducingValue);
            if (!window.IsDestroyed) window.SetActive(false);
        }
    }

    /// <summary>Grows both scale components by <paramref name="step"/> a frame until the target is reached, then sets exactly 1.</summary>
    public static IEnumerator Grow(GameObject obj, float target, float step)
    {
        while (!obj.IsDestroyed && obj.transform.localScale.X < target)
        {
            obj.transform.localScale += new Vector2(step, step);
            yield return null;
        }
        if (!obj.IsDestroyed) obj.transform.localScale = Vector2.One;
    }

    /// <summary>Shrinks both scale components by <paramref name="step"/> a frame until the target is reached, then sets 0.</summary>
    public static IEnumerator Shrink(GameObject obj, float target, float step)
    {
        while (!obj.IsDestroyed && target < obj.transform.localScale.X)
        {
            obj.transform.localScale -= new Vector2(step, step);
            yield return null;
        }
        if (!obj.IsDestroyed) obj.transform.localScale = Vector2.Zero;
    }
}
