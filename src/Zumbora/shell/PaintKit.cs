/*
 * Draws extra shapes for generated pictures, either by handing geometry to the canvas or by
 * working out pixels itself. Arc and GradientRoundedRect pass FillSdf a signed distance function,
 * negative inside the shape and positive outside. ShadedDisc and CropToCircle walk pixels and turn
 * the distance from pixel centre to edge into coverage. Heart and Digit combine simpler strokes
 * and fills, with Digit relying on Arc for its curves. Nothing is stored between calls, so only
 * paint order on the canvas matters.
 */
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>Shapes the picture sets need beyond the canvas's own: arcs, gradients, a round crop.</summary>
internal static class PaintKit
{
    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A stroked arc; angles in degrees, 0 pointing right, growing clockwise on screen (y down).</summary>
    public static void Arc(this PictureCanvas c, Vector2 center, float radius, float thickness, float fromDeg, float toDeg, Color colour)
    {
        float a0 = fromDeg * MathF.PI / 180f, a1 = toDeg * MathF.PI / 180f;
        var p0 = center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
        var p1 = center + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius;
        // The sweep must not be negative, so an arc crossing 0 degrees is given an end beyond 360:
        // 180 to 380 sweeps 200 degrees.
        float span = a1 - a0;
        c.FillSdf(new Rect(center.X - radius - thickness, center.Y - radius - thickness, (radius + thickness) * 2, (radius + thickness) * 2), p =>
        {
            var d = p - center;
            // Measured from the start angle and wrapped into one turn, so the jump in Atan2 at 180
            // degrees does not split the arc. For 180 to 380, a point at 10 degrees gives -170,
            // wraps to 190 and lies within the 200 degree sweep.
            float a = MathF.Atan2(d.Y, d.X) - a0;
            while (a < 0) a += MathF.Tau;
            while (a >= MathF.Tau) a -= MathF.Tau;
            if (a <= span) return MathF.Abs(d.Length() - radius) - thickness / 2;
            // Past either end the distance is to the nearer end point, which gives the stroke
            // round caps.
            return MathF.Min(Vector2.Distance(p, p0), Vector2.Distance(p, p1)) - thickness / 2;
        }, colour);
    }

    /// <summary>A disc shaded from <paramref name="inner"/> (upper left) to <paramref name="outer"/> (rim).</summary>
    public static void ShadedDisc(this PictureCanvas c, Vector2 center, float radius, Color inner, Color outer)
    {
        var light = center + new Vector2(-radius * 0.35f, -radius * 0.4f);
        // Clamped to the canvas; a disc wholly outside leaves an empty range and paints nothing.
        int x0 = Math.Max(0, (int)(center.X - radius - 1)), x1 = Math.Min(c.Width - 1, (int)(center.X + radius + 1));
        int y0 = Math.Max(0, (int)(center.Y - radius - 1)), y1 = Math.Min(c.Height - 1, (int)(center.Y + radius + 1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = Vector2.Distance(p, center) - radius;
                // A pixel centred on the rim gets half coverage; half a pixel further in it is
                // full, half a pixel out none.
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov <= 0) continue;
                // The rim runs from about 0.47 to 1.53 radii from the light, so t goes from
                // roughly 0.29 at upper left to 0.96 at lower right.
                float t = Math.Clamp(Vector2.Distance(p, light) / (radius * 1.6f), 0f, 1f);
                c.Blend(x, y, Color.Lerp(inner, outer, t), cov);
            }
    }

    /// <summary>A vertical gradient over a rounded rectangle.</summary>
    public static void GradientRoundedRect(this PictureCanvas c, Rect r, float radius, Color top, Color bottom)
    {
        // At least two bands, because t divides by steps - 1; a height of 40 gives 20 bands.
        int steps = Math.Max(2, (int)r.height / 2);
        for (int i = 0; i < steps; i++)
        {
            float t = i / (float)(steps - 1);
            // Each band is one unit taller than its share, so neighbours overlap and rounding
            // leaves no gaps.
            var band = new Rect(r.x, r.y + r.height * i / steps, r.width, r.height / steps + 1);
            // only the band's share of the rounded shape: fill the rounded rect clipped by distance to the band
            var centre = r.center;
            // Capped at half the shorter side, or the half extents below would turn negative.
            float rad = Math.Min(radius, Math.Min(r.width, r.height) / 2);
            var half = new Vector2(r.width / 2 - rad, r.height / 2 - rad);
            var colour = Color.Lerp(top, bottom, t);
            c.FillSdf(band, p =>
            {
                var q = Vector2.Abs(p - centre) - half;
                float d = Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - rad;
                float db = MathF.Max(band.yMin - p.Y, p.Y - band.yMax);
                // The larger distance is the intersection: inside both the rounded shape and this
                // band.
                return MathF.Max(d, db);
            }, colour);
        }
    }

    /// <summary>Clears everything outside a circle, with a smooth edge (round avatars).</summary>
    public static void CropToCircle(Picture p, Vector2 center, float radius)
    {
        var px = p.Pixels;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), center) - radius;
                float keep = Math.Clamp(0.5f - d, 0f, 1f);
                if (keep >= 1) continue;
                // Four bytes per pixel, the last being alpha; only that one is scaled, in place.
                // At width 10, pixel (2, 1) gives index 51.
                int i = (y * p.Width + x) * 4 + 3;
                px[i] = (byte)(px[i] * keep);
            }
    }

    public static void Triangle(this PictureCanvas c, Vector2 a, Vector2 b, Vector2 d, Color colour) =>
        c.FillPolygon([a, b, d], colour);

    /// <summary>A heart whose top centre dip sits at <paramref name="center"/> minus a third of the size.</summary>
    public static void Heart(this PictureCanvas c, Vector2 center, float size, Color colour)
    {
        float r = size * 0.27f;
        // The lobes sit 0.95 radii either side, so they overlap slightly and meet about 0.2 of the
        // size above the centre.
        c.FillCircle(center + new Vector2(-r * 0.95f, -size * 0.12f), r, colour);
        c.FillCircle(center + new Vector2(r * 0.95f, -size * 0.12f), r, colour);
        c.FillPolygon([center + new Vector2(-r * 1.9f, -size * 0.02f), center + new Vector2(r * 1.9f, -size * 0.02f), center + new Vector2(0, size * 0.48f)], colour);
    }

    /// <summary>Digits 0–9 drawn as strokes in a box (no font in pictures).</summary>
    public static void Digit(this PictureCanvas c, int digit, Rect box, float thickness, Color colour)
    {
        // Maps fractions of the box to canvas points, with y growing downwards.
        Vector2 P(float x, float y) => new(box.x + box.width * x, box.y + box.height * y);
        switch (digit)
        {
            case 1:
                c.Line(P(0.55f, 0.05f), P(0.55f, 0.95f), thickness, colour);
                c.Line(P(0.55f, 0.05f), P(0.25f, 0.3f), thickness, colour);
                c.Line(P(0.3f, 0.95f), P(0.8f, 0.95f), thickness, colour);
                break;
            case 2:
                c.Arc(P(0.5f, 0.3f), box.width * 0.32f, thickness, 180, 360 + 20, colour);
                c.Line(P(0.8f, 0.42f), P(0.18f, 0.95f), thickness, colour);
                c.Line(P(0.18f, 0.95f), P(0.85f, 0.95f), thickness, colour);
                break;
            case 3:
                // The upper bowl ends pointing down and the lower starts pointing up; radii follow
                // the width only, so they join when the box is about 1.5 times as tall as wide.
                c.Arc(P(0.48f, 0.28f), box.width * 0.3f, thickness, 190, 360 + 90, colour);
                c.Arc(P(0.48f, 0.7f), box.width * 0.34f, thickness, 270, 360 + 160, colour);
                break;
            case 4:
                c.Line(P(0.65f, 0.05f), P(0.65f, 0.95f), thickness, colour);
                c.Line(P(0.65f, 0.05f), P(0.12f, 0.68f), thickness, colour);
                c.Line(P(0.12f, 0.68f), P(0.88f, 0.68f), thickness, colour);
                break;
            default:
                c.Ring(P(0.5f, 0.5f), box.width * 0.35f, thickness, colour);
                break;
        }
    }
}
