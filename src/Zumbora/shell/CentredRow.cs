using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// A row of equal entries kept centred: when one is hidden (the link entry after a social sign-in) the others
/// close up instead of leaving a gap. Lays out again only when the number of shown entries changes.
/// </summary>
public sealed class CentredRow : Behaviour
{
    /// <summary>Distance between the centres of two neighbours, in canvas units.</summary>
    public float pitch = 205;

    private int _shown = -1;

    protected override void Start() => Layout();

    protected override void LateUpdate()
    {
        if (Shown() != _shown) Layout();
    }

    public void Layout()
    {
        int shown = _shown = Shown();
        var children = transform.Children;
        float middle = transform.rect.width / 2;
        for (int k = 0, i = 0; k < children.Count; k++)
        {
            var c = children[k];
            if (!c.gameObject.activeSelf) continue;
            c.anchoredPosition = new Vector2(middle + (i - (shown - 1) / 2f) * pitch, c.anchoredPosition.Y);
            i++;
        }
    }

    private int Shown()
    {
        var children = transform.Children;
        int shown = 0;
        for (int k = 0; k < children.Count; k++) if (children[k].gameObject.activeSelf) shown++;
        return shown;
    }
}
