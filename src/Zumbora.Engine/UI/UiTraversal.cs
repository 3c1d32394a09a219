/*
 * Walks the object tree twice over the same order: Render draws it, and CollectTargets lists the
 * graphics the pointer can hit. Both start from OrderedRoots and carry matrices and group settings
 * down through recursion. Later entries in the target list are drawn on top of earlier ones. Draw
 * and Collect must keep matching rules for order, activity and clipping, or hits would stop
 * agreeing with what is on screen.
 */
using System.Numerics;

namespace Zumbora.Engine;

/// <summary>Walks the active tree in drawing order: root canvases by sorting order, then children in sibling order.</summary>
internal static class UiTraversal
{
    public readonly record struct Node(Graphic Graphic, Matrix3x2 Matrix, Rect? Clip, bool Interactable, bool Blocks);

    /// <summary>
    /// Each thread has its own list, and the next OrderedRoots call on that thread clears it, so
    /// callers must finish with the result before asking again.
    /// </summary>
    [ThreadStatic] private static List<(GameObject root, int order)>? t_ordered;

    /// <summary>The active roots by canvas order, stable (into a list of this thread's, reused every frame).</summary>
    public static List<(GameObject root, int order)> OrderedRoots(EngineContext ctx)
    {
        var list = t_ordered ??= new();
        list.Clear();
        foreach (var r in ctx.Roots)
        {
            if (!r.activeSelf || r.IsDestroyed) continue;
            int order = r.GetComponent<Canvas>()?.sortingOrder ?? 0;
            // insertion keeps equal orders in root order; there are only a handful of roots
            int at = list.Count;
            while (at > 0 && list[at - 1].order > order) at--;
            // Roots A, B and C with orders 5, 0 and 5 come out as B, A, C; the strict comparison
            // above leaves A before C.
            list.Insert(at, (r, order));
        }
        return list;
    }

    public static void Render(EngineContext ctx, IDrawContext dc)
    {
        var roots = OrderedRoots(ctx);
        for (int i = 0; i < roots.Count; i++) Draw(roots[i].root.transform, Matrix3x2.Identity, 1f, dc);
    }

    private static void Draw(RectTransform t, Matrix3x2 parent, float alpha, IDrawContext dc)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        // System.Numerics transforms row vectors, so the local matrix comes first and the parent's
        // second; swapping them would misplace rotated or scaled children.
        var m = t.localMatrix * parent;
        var comps = go.Components;
        bool clip = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // This pass finishes before any drawing, so a group fades graphics listed ahead of it
            // on the same object too. Nested groups multiply: 0.5 inside 0.5 gives 0.25.
            if (c is CanvasGroup g && g.enabled) alpha *= g.alpha;
            else if (c is RectMask mask && mask.enabled) clip = true;
        }
        // Alpha passes down to the children, so this skips the whole subtree.
        if (alpha <= 0.001f) return;
        var rect = t.rect;
        bool transformSet = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.enabled && !gr.IsDestroyed)
            {
                if (!transformSet) { dc.SetTransform(m); transformSet = true; }
                gr.OnDraw(dc, rect, alpha);
                // Sets the matrix again in case OnDraw changed it, so the next graphic on this
                // object starts from m.
                dc.SetTransform(m);
            }
        }
        // The clip is pushed after this object's own graphics, so a mask limits only its
        // descendants. The PopClip below must stay paired with it.
        if (clip) dc.PushClip(Bounds(rect, m));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Draw(children[i], m, alpha, dc);
        if (clip) dc.PopClip();
    }

    public static Rect Bounds(Rect r, Matrix3x2 m)
    {
        // All four corners are needed because rotation can make any of them the extreme one: a 100
        // by 100 square turned 45 degrees has bounds about 141 wide.
        var a = Vector2.Transform(new(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new(r.xMax, r.yMax), m);
        var c = Vector2.Transform(new(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new(r.xMax, r.yMin), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Every raycast target in drawing order, with its matrix, clip and group gates.</summary>
    public static void CollectTargets(EngineContext ctx, List<Node> into)
    {
        into.Clear();
        var roots = OrderedRoots(ctx);
        for (int i = 0; i < roots.Count; i++) Collect(roots[i].root.transform, Matrix3x2.Identity, null, true, true, into);
    }

    private static void Collect(RectTransform t, Matrix3x2 parent, Rect? clip, bool interactable, bool blocks, List<Node> into)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var m = t.localMatrix * parent;
        foreach (var c in go.Components)
        {
            if (c is CanvasGroup g && g.enabled) { interactable &= g.interactable; blocks &= g.blocksRaycasts; }
        }
        // The flag is only ever combined with &=, so a child cannot turn blocking back on and the
        // subtree can be skipped. A non-interactable group is still collected, with its flag in
        // the node.
        if (!blocks) return;
        foreach (var c in go.Components)
            if (c is Graphic gr && gr.enabled && gr.raycastTarget && !gr.IsDestroyed) into.Add(new Node(gr, m, clip, interactable, blocks));
        if (go.GetComponent<RectMask>() is { enabled: true })
        {
            var b = Bounds(t.rect, m);
            // Nested masks narrow the clip. The object's own targets were added above with the
            // outer clip, as in Draw.
            clip = clip is Rect outer ? Intersect(outer, b) : b;
        }
        foreach (var child in t.Children) Collect(child, m, clip, interactable, blocks, into);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(new(a.xMin, a.yMin), new(b.xMin, b.yMin));
        var max = Vector2.Min(new(a.xMax, a.yMax), new(b.xMax, b.yMax));
        // Rectangles that do not overlap would give max below min; X spans 0 to 10 and 20 to 30
        // yield 20 to 20, an empty clip instead of a negative width.
        return Rect.FromMinMax(min, Vector2.Max(min, max));
    }
}
