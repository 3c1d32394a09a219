/*
 * An image is drawn into a context that paints nothing and only notes the name of each drawing
 * call. The theory varies fill alpha and edge width independently and compares the full list of
 * calls, so a superfluous call fails the test just as a missing one does.
 */
using System.Numerics;

namespace Zumbora.Engine.Tests;

/// <summary>A clear box with an edge, as the keyboard's focus ring is, draws its edge and no fill.</summary>
public class OutlineTests
{
    private sealed class Recorder : IDrawContext
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Transforms and clips put nothing on the canvas, so they are left out of the list and do
        /// not disturb the comparison.
        /// </summary>
        public void SetTransform(Matrix3x2 localToCanvas) { }
        public void FillRect(Rect r, Color c) => Calls.Add("fill-rect");
        public void FillRoundedRect(Rect r, float radius, Color c) => Calls.Add("fill-round");
        public void StrokeRoundedRect(Rect r, float radius, float thickness, Color c) => Calls.Add("stroke-round");
        public void FillEllipse(Rect r, Color c) => Calls.Add("fill-ellipse");
        public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float sweepAngle, Color c) => Calls.Add("ring");
        public void FillPolygon(ReadOnlySpan<Vector2> points, Color c) => Calls.Add("polygon");
        public void DrawLine(Vector2 a, Vector2 b, float thickness, Color c) => Calls.Add("line");
        public void DrawPicture(Picture picture, Rect dest, Color tint, float radialFill = 1f) => Calls.Add("picture");
        public void DrawText(string text, Rect area, float size, Color c, TextAnchor alignment, bool wrap, FontStyle style, float lineSpacing = 1f) => Calls.Add("text");
        /// <summary>
        /// A fixed estimate that needs no font: 4 characters at size 20 measure 40 by 20. The wrap
        /// width is ignored.
        /// </summary>
        public Vector2 MeasureText(string text, float size, FontStyle style, float wrapWidth = 0) => new(text.Length * size * 0.5f, size);
        public void PushClip(Rect canvasRect) { }
        public void PopClip() { }
    }

    /// <summary>
    /// Zero alpha drops the fill and zero width drops the edge. When both are drawn, the fill must
    /// come first so that the edge lies over it.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, new[] { "stroke-round" })]
    [InlineData(1f, 3f, new[] { "fill-round", "stroke-round" })]
    [InlineData(1f, 0f, new[] { "fill-round" })]
    [InlineData(0f, 0f, new string[0])]
    public void A_rounded_box_draws_what_it_shows(float fillAlpha, float edge, string[] expected)
    {
        using var host = new HeadlessHost();
        var rec = new Recorder();
        host.Run(() =>
        {
            var go = new GameObject("Box");
            go.transform.sizeDelta = new Vector2(100, 40);
            var img = go.AddComponent<Image>();
            img.shape = ImageShape.RoundedRectangle;
            img.color = Color.white.WithAlpha(fillAlpha);
            img.outlineWidth = edge;
            // Opaque in each row, so the edge depends on outlineWidth alone.
            img.outlineColor = Color.white;
        });
        host.Step();
        host.Draw(rec);
        // Compares order as well as content; with nothing to show, the list must be empty.
        Assert.Equal(expected, rec.Calls);
    }
}
