namespace Zumbora.Engine;

/// <summary>Draws a host's active tree in drawing order (root canvases by sorting order, children in sibling order).</summary>
public static class SceneRenderer
{
    public static void Render(EngineContext ctx, IDrawContext dc) => ctx.Enter((ctx, dc), static s => UiTraversal.Render(s.ctx, s.dc));
}
