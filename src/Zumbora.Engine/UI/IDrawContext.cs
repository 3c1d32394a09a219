using System.Numerics;

namespace Zumbora.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }

/// <summary>
/// What a host draws with. Coordinates are in the local space set by <see cref="SetTransform"/> (an object's
/// local-to-canvas matrix); the host maps the logical canvas onto its window.
/// </summary>
public interface IDrawContext
{
    void SetTransform(Matrix3x2 localToCanvas);
    void FillRect(Rect r, Color c);
    void FillRoundedRect(Rect r, float radius, Color c);
    void StrokeRoundedRect(Rect r, float radius, float thickness, Color c);
    void FillEllipse(Rect r, Color c);
    /// <summary>A ring or disc sector; angles in degrees, 0 at the top, growing clockwise.</summary>
    void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float sweepAngle, Color c);
    /// <summary>A convex polygon.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color c);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color c);
    /// <summary>A picture stretched over <paramref name="dest"/>; a radial fill below 1 shows only that share, clockwise from the top.</summary>
    void DrawPicture(Picture picture, Rect dest, Color tint, float radialFill = 1f);
    void DrawText(string text, Rect area, float size, Color c, TextAnchor alignment, bool wrap, FontStyle style, float lineSpacing = 1f);
    Vector2 MeasureText(string text, float size, FontStyle style, float wrapWidth = 0);
    /// <summary>Clips later drawing to a canvas-space rectangle (intersected with any outer clip).</summary>
    void PushClip(Rect canvasRect);
    void PopClip();
}

/// <summary>A draw context that draws nothing (headless hosts); text is measured with a fixed advance.</summary>
public sealed class NullDrawContext : IDrawContext
{
    public static readonly NullDrawContext Instance = new();
    public int Calls { get; private set; }
    public void SetTransform(Matrix3x2 localToCanvas) { }
    public void FillRect(Rect r, Color c) => Calls++;
    public void FillRoundedRect(Rect r, float radius, Color c) => Calls++;
    public void StrokeRoundedRect(Rect r, float radius, float thickness, Color c) => Calls++;
    public void FillEllipse(Rect r, Color c) => Calls++;
    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float sweepAngle, Color c) => Calls++;
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c) => Calls++;
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color c) => Calls++;
    public void DrawPicture(Picture picture, Rect dest, Color tint, float radialFill = 1f) => Calls++;
    public void DrawText(string text, Rect area, float size, Color c, TextAnchor alignment, bool wrap, FontStyle style, float lineSpacing = 1f) => Calls++;
    public Vector2 MeasureText(string text, float size, FontStyle style, float wrapWidth = 0) => new(text.Length * size * 0.55f, size * 1.2f);
    public void PushClip(Rect canvasRect) { }
    public void PopClip() { }
}
