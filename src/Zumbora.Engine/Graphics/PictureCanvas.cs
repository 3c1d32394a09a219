/*
 * Rasterises shapes straight into a picture's pixel array. Circles, rings, rectangles and lines
 * each hand a bounding box and a signed distance function to FillSdf, which turns distance into
 * edge coverage; polygons and stars count sample points instead, and picture copies sample the
 * source. They all end in Blend, the one place that clips to the picture and mixes colours, while
 * Clear overwrites directly. Nothing here raises the picture's Version, so code that draws outside
 * Picture.Draw must call MarkChanged itself for hosts to notice.
 */
using System.Numerics;

namespace Zumbora.Engine;

/// <summary>
/// Draws shapes into a picture with smooth edges (coverage from the distance to the edge), blending over what
/// is there. Coordinates are pixels, y down.
/// </summary>
public sealed class PictureCanvas
{
    private readonly Picture _p;
    public PictureCanvas(Picture picture) => _p = picture;
    public int Width => _p.Width;
    public int Height => _p.Height;

    public void Clear(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        var px = _p.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
    }

    /// <summary>Blends a colour into one pixel with the given coverage (0–1).</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        // The casts turn a negative coordinate into a huge unsigned one, so one comparison per
        // axis rejects both sides.
        if ((uint)x >= (uint)_p.Width || (uint)y >= (uint)_p.Height || coverage <= 0) return;
        float sa = c.a * Math.Min(coverage, 1f);
        if (sa <= 0) return;
        int i = (y * _p.Width + x) * 4;
        var px = _p.Pixels;
        float da = px[i + 3] / 255f;
        // Source-over for straight alpha: colours are weighted by alpha, then divided by the
        // combined alpha. Half-opaque red over a fully clear pixel gives oa 0.5 and red 0.5 / 0.5
        // = 1, so the colour stays full and only alpha is halved.
        float oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        float Mix(float s, byte d) => (s * sa + d / 255f * da * (1 - sa)) / oa;
        // Adding 0.5 before the cast rounds to the nearest byte, as the cast alone would truncate.
        px[i] = (byte)Math.Clamp(Mix(c.r, px[i]) * 255 + 0.5f, 0, 255);
        px[i + 1] = (byte)Math.Clamp(Mix(c.g, px[i + 1]) * 255 + 0.5f, 0, 255);
        px[i + 2] = (byte)Math.Clamp(Mix(c.b, px[i + 2]) * 255 + 0.5f, 0, 255);
        px[i + 3] = (byte)Math.Clamp(oa * 255 + 0.5f, 0, 255);
    }

    /// <summary>Fills the region where the signed distance (negative inside) is below zero, anti-aliased.</summary>
    public void FillSdf(Rect bounds, Func<Vector2, float> distance, Color c)
    {
        // One extra pixel on each side leaves room for the soft edge, and clamping to the picture
        // keeps the loops short for shapes partly off it.
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.xMin) - 1), x1 = Math.Min(_p.Width - 1, (int)MathF.Ceiling(bounds.xMax) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(bounds.yMin) - 1), y1 = Math.Min(_p.Height - 1, (int)MathF.Ceiling(bounds.yMax) + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // Measured at the pixel's centre: a centre on the edge gets coverage 0.5, one half
                // a pixel inside gets 1, and one half a pixel outside gets 0.
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov > 0) Blend(x, y, c, cov);
            }
    }

    public void FillCircle(Vector2 center, float radius, Color c) =>
        FillSdf(new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2), p => Vector2.Distance(p, center) - radius, c);

    public void FillEllipse(Rect r, Color c)
    {
        var center = r.center;
        float rx = r.width / 2, ry = r.height / 2;
        FillSdf(r, p =>
        {
            var q = (p - center) / new Vector2(rx, ry);
            float len = q.Length();
            // Scaling by the smaller radius brings the unit-circle distance back to pixels; this
            // is exact for a circle and approximate otherwise.
            return (len - 1f) * Math.Min(rx, ry);
        }, c);
    }

    /// <summary>
    /// The radius runs to the middle of the band: radius 10 with thickness 4 paints from 8 to 12.
    /// </summary>
    public void Ring(Vector2 center, float radius, float thickness, Color c) =>
        FillSdf(new Rect(center.X - radius - thickness, center.Y - radius - thickness, (radius + thickness) * 2, (radius + thickness) * 2),
            p => MathF.Abs(Vector2.Distance(p, center) - radius) - thickness / 2, c);

    public void FillRect(Rect r, Color c) => FillRoundedRect(r, 0, c);

    public void FillRoundedRect(Rect r, float radius, Color c)
    {
        // Capped at half the shorter side so the inner box below cannot get a negative size from
        // the radius: a 20×10 rectangle asked for radius 8 gets 5.
        radius = Math.Min(radius, Math.Min(r.width, r.height) / 2);
        var center = r.center;
        var half = new Vector2(r.width / 2 - radius, r.height / 2 - radius);
        FillSdf(r, p =>
        {
            var q = Vector2.Abs(p - center) - half;
            // Distance to an inner box, grown by the radius. For 20×10 with radius 4, half is (6,
            // 1); a point 12 right of the centre gives q = (6, -1) and 6 + 0 - 4 = 2 pixels
            // outside.
            return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
        }, c);
    }

    public void StrokeRoundedRect(Rect r, float radius, float thickness, Color c)
    {
        radius = Math.Min(radius, Math.Min(r.width, r.height) / 2);
        var center = r.center;
        var half = new Vector2(r.width / 2 - radius, r.height / 2 - radius);
        FillSdf(new Rect(r.x - thickness, r.y - thickness, r.width + thickness * 2, r.height + thickness * 2), p =>
        {
            var q = Vector2.Abs(p - center) - half;
            float d = Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
            // Taking the absolute distance leaves a band centred on the outline, half its
            // thickness outside the rectangle, hence the larger bounds.
            return MathF.Abs(d) - thickness / 2;
        }, c);
    }

    /// <summary>Fills a polygon (any simple shape) with 4×4 samples per pixel.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        if (points.Length < 3) return;
        var pts = points.ToArray();
        var min = pts[0]; var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        int x0 = Math.Max(0, (int)min.X), x1 = Math.Min(_p.Width - 1, (int)MathF.Ceiling(max.X));
        int y0 = Math.Max(0, (int)min.Y), y1 = Math.Min(_p.Height - 1, (int)MathF.Ceiling(max.Y));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Inside(pts, new Vector2(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4))) hits++;
                // Blending once with the hit share, such as 8 of 16 for 0.5, avoids compounding
                // the samples.
                if (hits > 0) Blend(x, y, c, hits / 16f);
            }
    }

    /// <summary>
    /// Even-odd test: each edge crossed to the right of the point flips the result, so winding
    /// order does not matter.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // Requiring the ends to lie on different sides of p.Y also skips horizontal edges,
            // which would divide by zero below.
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>A five-pointed star.</summary>
    public void FillStar(Vector2 center, float outer, float inner, Color c, float rotationDeg = 0)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36° apart alternate outer and inner; with y down, -90 puts the first
            // straight above the centre.
            float a = (rotationDeg - 90 + i * 36) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        FillPolygon(pts, c);
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        var min = Vector2.Min(a, b) - new Vector2(thickness);
        var max = Vector2.Max(a, b) + new Vector2(thickness);
        FillSdf(Rect.FromMinMax(min, max), p =>
        {
            var ab = b - a;
            // Clamping t to the segment gives round ends, and a zero-length line becomes a dot as
            // wide as the thickness.
            float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(p, a + ab * t) - thickness / 2;
        }, c);
    }

    /// <summary>Copies another picture in, scaled to the rectangle (nearest sample, blended).</summary>
    public void DrawPicture(Picture src, Rect dest, Color tint)
    {
        int x0 = Math.Max(0, (int)dest.xMin), x1 = Math.Min(_p.Width - 1, (int)MathF.Ceiling(dest.xMax) - 1);
        int y0 = Math.Max(0, (int)dest.yMin), y1 = Math.Min(_p.Height - 1, (int)MathF.Ceiling(dest.yMax) - 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // Maps the pixel centre into the source: 2 pixels stretched over 4 send x = 1 to
                // 0.75, column 0, and x = 2 to 1.25, column 1.
                int sx = Math.Clamp((int)((x + 0.5f - dest.x) / dest.width * src.Width), 0, src.Width - 1);
                int sy = Math.Clamp((int)((y + 0.5f - dest.y) / dest.height * src.Height), 0, src.Height - 1);
                var s = src.GetPixel(sx, sy) * tint;
                // Alpha travels as coverage with the colour made opaque, so it is applied only
                // once.
                Blend(x, y, s with { a = 1 }, s.a);
            }
    }
}
