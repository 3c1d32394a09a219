using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>Scrolling lists of rounded rows, as the shop and the friends screen show them.</summary>
public static class MenuLists
{
    /// <summary>A scroll view centred at (x, y) whose content stacks its rows top to bottom; returns the view.</summary>
    public static GameObject Scroll(GameObject parent, string name, float x, float y, float w, float h, float spacing, out GameObject content)
    {
        var view = MenuKit.Node(parent, name, x, y, w, h);
        content = new GameObject("Content", view);
        content.transform.anchorMin = content.transform.anchorMax = Vector2.Zero;
        content.transform.pivot = Vector2.Zero;
        content.transform.sizeDelta = new Vector2(w, h);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.spacing = new Vector2(0, spacing);
        layout.paddingLeft = layout.paddingRight = 10;
        view.AddComponent<ScrollRect>().content = content.transform;
        return view;
    }

    /// <summary>One row of a list: a dark rounded card with the panel's edge.</summary>
    public static GameObject Row(GameObject list, string name, float w, float h)
    {
        var row = MenuKit.Node(list, name, w / 2, h / 2, w, h);
        var back = row.AddComponent<Image>();
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = 18;
        back.color = MenuKit.NightDeep.WithAlpha(0.8f);
        back.outlineWidth = 2;
        back.outlineColor = MenuKit.Edge;
        return row;
    }
}
