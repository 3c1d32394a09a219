using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Zumbora.Engine;

/// <summary>
/// Draws the engine's primitives with Raylib. Every shape is turned into triangles here, transformed on the CPU
/// from the object's local space to window pixels (the letterbox scale and offset included), and fed to rlgl's
/// batch; pictures become textures cached per picture and re-uploaded when their version changes.
/// </summary>
internal sealed unsafe class RaylibDrawContext : IDrawContext, IDisposable
{
    private sealed class TextureEntry
    {
        /// <summary>A texture of its own (big pictures, and pictures drawn at under half their size: those need mipmaps); id 0 for none.</summary>
        public Texture2D Texture;
        public int Version;
        public int LastUsed;
        public bool Minified;
        /// <summary>
        /// Where the picture sits on the shared page, per level (0 full size, each next one half as big: a picture
        /// drawn small is drawn from the level just above its size), for the page's generation each was placed in.
        /// </summary>
        public Rectangle[]? Slots;
        public int[]? SlotGeneration;
        public int[]? SlotVersion;
    }

    private const int Levels = 7;

    private const int EvictAfterFrames = 600;
    private readonly RaylibFonts _fonts;
    private readonly Dictionary<Picture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<(int x, int y, int w, int h)> _clips = new();
    private readonly List<TextLayout.Line> _lines = new();
    private readonly Vector2[] _path = new Vector2[1024];
    private readonly Vector2[] _path2 = new Vector2[1024];
    private Matrix3x2 _canvasToScreen = Matrix3x2.Identity;
    private Matrix3x2 _m = Matrix3x2.Identity;
    private float _pxScale = 1f;
    private bool _axisAligned = true;
    private (int x, int y, int w, int h) _viewport;
    private uint _white;
    private float _wu, _wv;
    private int _frame;
    private readonly AtlasPage? _page;
    private uint _bound;

    public RaylibDrawContext(RaylibFonts fonts, AtlasPage? page = null)
    {
        _fonts = fonts;
        _page = page is { Usable: true } ? page : null;
    }

    /// <summary>Texture changes and clip changes of the last frame drawn: each ends a batch (a draw call).</summary>
    public int BatchBreaks { get; private set; }
    private int _breaks;

    /// <summary>Counts a batch ended by drawing from another texture than the one before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Bind(uint texture)
    {
        if (_scissorWanted != _scissorApplied) ApplyScissor();
        if (texture == _bound) return;
        _bound = texture;
        _breaks++;
    }

    public int TextureCount => _textures.Count;

    /// <summary>Starts a frame: the canvas is drawn at <paramref name="scale"/> from <paramref name="offset"/>, clipped to the viewport.</summary>
    public void BeginFrame(float scale, Vector2 offset, (int x, int y, int w, int h) viewport)
    {
        _frame++;
        _canvasToScreen = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(offset);
        _viewport = viewport;
        _clips.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (_page != null) { _white = _page.Id; _wu = _page.WhiteU; _wv = _page.WhiteV; }
        else { _white = Rlgl.GetTextureIdDefault(); _wu = _wv = 0; }
        _breaks = 0;
        _bound = 0;
        _scissorApplied = (-1, -1, -1, -1);
        Scissor(_viewport);
        SetTransform(Matrix3x2.Identity);
    }

    /// <summary>
    /// Clears a window rectangle to <paramref name="c"/> and clips the drawing that follows to it (clips pushed
    /// later are cut to it), for drawing again only a part of a kept frame.
    /// </summary>
    public void ClearRegion((int x, int y, int w, int h) r, Color c)
    {
        Rlgl.DrawRenderBatchActive();
        _viewport = r;
        _clips.Clear();
        Raylib.BeginScissorMode(r.x, r.y, r.w, r.h);
        Raylib.ClearBackground(ToRaylib(c));
        _scissorWanted = _scissorApplied = r;
        _breaks++;
        SetTransform(Matrix3x2.Identity);
    }

    public void EndFrame()
    {
        BatchBreaks = _breaks;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        if (_frame % 120 == 0) { EvictUnused(); DropLayouts(all: false); }
        _page?.EndFrame();
        _fonts.EndFrame(); // after the flush: nothing batched refers to an atlas any more
    }

    public void SetTransform(Matrix3x2 localToCanvas)
    {
        _m = localToCanvas * _canvasToScreen;
        float det = MathF.Abs(_m.M11 * _m.M22 - _m.M12 * _m.M21);
        _pxScale = MathF.Sqrt(det);
        _axisAligned = MathF.Abs(_m.M12) < 1e-5f && MathF.Abs(_m.M21) < 1e-5f && _m.M11 > 0 && _m.M22 > 0;
    }

    // ---- vertices -------------------------------------------------------------------------------------
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector2 P(float x, float y) => new(x * _m.M11 + y * _m.M21 + _m.M31, x * _m.M12 + y * _m.M22 + _m.M32);

    private Vector2 P(Vector2 v) => P(v.X, v.Y);

    private void Begin(uint texture, int vertices, Color c)
    {
        Rlgl.CheckRenderBatchLimit(vertices + 8);
        Bind(texture);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads); // one mode for everything: rlgl resets the texture when the mode changes
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    private static void End() => Rlgl.End();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void V(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void V(Vector2 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(p.X, p.Y); }

    /// <summary>
    /// Without multisampling, every filled edge gets a one-pixel band fading to transparent (the shape's core is
    /// pulled in by half of it), so round shapes and slanted edges look smooth at no cost worth naming.
    /// </summary>
    public bool Feather { get; set; }
    private const float FeatherHalf = 0.5f;
    private readonly Vector2[] _inner = new Vector2[1024];
    private readonly Vector2[] _outer = new Vector2[1024];
    private readonly Vector2[] _edge = new Vector2[1024];

    /// <summary>Per corner of a closed convex outline, the outward offset that moves both edges by one unit.</summary>
    private static Vector2 CornerNormal(Vector2 prev, Vector2 at, Vector2 next, float sign)
    {
        var n0 = EdgeNormal(prev, at, sign);
        var n1 = EdgeNormal(at, next, sign);
        var dm = (n0 + n1) * 0.5f;
        float d2 = dm.LengthSquared();
        return d2 > 1e-6f ? dm * Math.Min(1f / d2, 4f) : Vector2.Zero;
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float sign)
    {
        var d = b - a;
        float len = d.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) * (sign / len);
    }

    /// <summary>The band from <paramref name="core"/> (colour <paramref name="c"/>) out to <paramref name="edge"/> (transparent).</summary>
    private void FringeScreen(ReadOnlySpan<Vector2> core, ReadOnlySpan<Vector2> edge, bool closed, Color c)
    {
        int n = core.Length;
        int segs = closed ? n : n - 1;
        if (segs <= 0) return;
        Rlgl.CheckRenderBatchLimit(segs * 4 + 8);
        Bind(_white);
        Rlgl.SetTexture(_white);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f(_wu, _wv);
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            Rlgl.Color4ub(r, g, b, a); V(core[i]);
            Rlgl.Color4ub(r, g, b, 0); V(edge[i]); V(edge[j]);
            Rlgl.Color4ub(r, g, b, a); V(core[j]);
        }
        Rlgl.End();
    }

    /// <summary>Fills a convex outline (already in screen space) as a fan.</summary>
    private void FanScreen(ReadOnlySpan<Vector2> pts, Color c)
    {
        if (pts.Length < 3 || c.a <= 0) return;
        if (Feather && pts.Length <= _inner.Length)
        {
            // corners that meet (a pill's arcs, a circle made as a rounded box) repeat a point: one of each
            var uniq = _edge;
            int n = 0;
            for (int i = 0; i < pts.Length; i++)
                if (n == 0 || Vector2.DistanceSquared(uniq[n - 1], pts[i]) > 1e-4f) uniq[n++] = pts[i];
            while (n > 1 && Vector2.DistanceSquared(uniq[n - 1], uniq[0]) <= 1e-4f) n--;
            if (n < 3) return;
            pts = uniq.AsSpan(0, n);
            float area2 = 0;
            for (int i = 0; i < n; i++) { var p0 = pts[i]; var p1 = pts[(i + 1) % n]; area2 += p0.X * p1.Y - p1.X * p0.Y; }
            if (MathF.Abs(area2) < 1e-6f) return;
            float sign = area2 > 0 ? 1 : -1;
            for (int i = 0; i < n; i++)
            {
                var dm = CornerNormal(pts[(i + n - 1) % n], pts[i], pts[(i + 1) % n], sign) * FeatherHalf;
                _inner[i] = pts[i] - dm;
                _outer[i] = pts[i] + dm;
            }
            FanCore(_inner.AsSpan(0, n), c);
            FringeScreen(_inner.AsSpan(0, n), _outer.AsSpan(0, n), true, c);
            return;
        }
        FanCore(pts, c);
    }

    private void FanCore(ReadOnlySpan<Vector2> pts, Color c)
    {
        Begin(_white, (pts.Length - 2) * 4, c);
        Rlgl.TexCoord2f(_wu, _wv);
        // two fan triangles per quad; an odd one out repeats its last corner
        int i = 1;
        for (; i + 2 < pts.Length; i += 2) { V(pts[0]); V(pts[i]); V(pts[i + 1]); V(pts[i + 2]); }
        if (i + 1 < pts.Length) { V(pts[0]); V(pts[i]); V(pts[i + 1]); V(pts[i + 1]); }
        End();
    }

    /// <summary>Fills the band between two outlines of equal length (screen space), closed or open.</summary>
    private void StripScreen(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, bool closed, Color c)
    {
        int n = outer.Length;
        if (n < 2 || c.a <= 0) return;
        if (Feather && n <= _inner.Length)
        {
            // both sides fade: the band's core is pulled in from each outline (to its middle where it is thinner
            // than a pixel) and a fringe runs out across each
            Span<Vector2> coreOut = _inner.AsSpan(0, n), coreIn = _outer.AsSpan(0, n);
            for (int i = 0; i < n; i++)
            {
                var d = outer[i] - inner[i];
                float t = d.Length();
                var dir = t > 1e-6f ? d / t : Vector2.Zero;
                float pull = Math.Min(FeatherHalf, t * 0.5f);
                coreOut[i] = outer[i] - dir * pull;
                coreIn[i] = inner[i] + dir * pull;
            }
            StripCore(coreOut, coreIn, closed, c);
            FringeAlong(coreOut, outer, closed, c);
            FringeAlong(coreIn, inner, closed, c);
            return;
        }
        StripCore(outer, inner, closed, c);
    }

    /// <summary>A fringe from a band's core outline out past the drawn outline, by half a pixel along the band's direction.</summary>
    private void FringeAlong(ReadOnlySpan<Vector2> core, ReadOnlySpan<Vector2> drawn, bool closed, Color c)
    {
        int n = core.Length;
        var edge = _edge.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            var d = drawn[i] - core[i];
            float t = d.Length();
            edge[i] = t > 1e-6f ? drawn[i] + d / t * FeatherHalf : drawn[i];
        }
        FringeScreen(core, edge, closed, c);
    }

    private void StripCore(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, bool closed, Color c)
    {
        int n = outer.Length;
        int segs = closed ? n : n - 1;
        Begin(_white, segs * 4, c);
        Rlgl.TexCoord2f(_wu, _wv);
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            V(outer[i]); V(inner[i]); V(inner[j]); V(outer[j]);
        }
        End();
    }

    /// <summary>Segments for an arc of <paramref name="radius"/> local units over <paramref name="degrees"/>.</summary>
    private int ArcSegments(float radius, float degrees)
    {
        float px = radius * _pxScale;
        int full = Math.Clamp((int)(MathF.Sqrt(Math.Max(px, 0)) * 7f), 12, 160);
        return Math.Max(2, (int)MathF.Ceiling(full * Math.Abs(degrees) / 360f));
    }

    // ---- shapes -------------------------------------------------------------------------------------------
    public void FillRect(Rect r, Color c)
    {
        if (c.a <= 0 || r.width <= 0 || r.height <= 0) return;
        Span<Vector2> q = [P(r.xMin, r.yMin), P(r.xMax, r.yMin), P(r.xMax, r.yMax), P(r.xMin, r.yMax)];
        FanScreen(q, c);
    }

    /// <summary>Outline of a rounded rectangle, clockwise from the top-left corner, in local space.</summary>
    private int RoundedOutline(Rect r, float radius, Span<Vector2> into, int perCorner)
    {
        radius = Math.Clamp(radius, 0, Math.Min(r.width, r.height) / 2);
        if (radius <= 0.01f)
        {
            into[0] = new(r.xMin, r.yMin); into[1] = new(r.xMax, r.yMin);
            into[2] = new(r.xMax, r.yMax); into[3] = new(r.xMin, r.yMax);
            return 4;
        }
        int n = 0;
        Span<Vector2> centers = [new(r.xMin + radius, r.yMin + radius), new(r.xMax - radius, r.yMin + radius),
                                 new(r.xMax - radius, r.yMax - radius), new(r.xMin + radius, r.yMax - radius)];
        for (int corner = 0; corner < 4; corner++)
        {
            float a0 = MathF.PI + corner * MathF.PI / 2; // top-left starts pointing left (y down: angles run clockwise)
            for (int i = 0; i <= perCorner; i++)
            {
                float a = a0 + i * (MathF.PI / 2) / perCorner;
                into[n++] = centers[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    private int CornerSegments(float radius) => Math.Clamp(ArcSegments(radius, 90), 2, 24);

    public void FillRoundedRect(Rect r, float radius, Color c)
    {
        if (c.a <= 0 || r.width <= 0 || r.height <= 0) return;
        int n = RoundedOutline(r, radius, _path, CornerSegments(radius));
        for (int i = 0; i < n; i++) _path[i] = P(_path[i]);
        FanScreen(_path.AsSpan(0, n), c);
    }

    public void StrokeRoundedRect(Rect r, float radius, float thickness, Color c)
    {
        if (c.a <= 0 || thickness <= 0 || r.width <= 0 || r.height <= 0) return;
        float h = thickness / 2;
        radius = Math.Clamp(radius, 0, Math.Min(r.width, r.height) / 2);
        int per = CornerSegments(radius + h);
        var outerRect = new Rect(r.x - h, r.y - h, r.width + thickness, r.height + thickness);
        var innerRect = new Rect(r.x + h, r.y + h, Math.Max(0, r.width - thickness), Math.Max(0, r.height - thickness));
        // same point count on both outlines: a sharp inner corner repeats its point
        int n = ForcedOutline(outerRect, radius + h, _path, per);
        int m = ForcedOutline(innerRect, Math.Max(0, radius - h), _path2, per);
        if (n != m) return;
        for (int i = 0; i < n; i++) { _path[i] = P(_path[i]); _path2[i] = P(_path2[i]); }
        StripScreen(_path.AsSpan(0, n), _path2.AsSpan(0, n), true, c);
    }

    private static int ForcedOutline(Rect r, float radius, Span<Vector2> into, int perCorner)
    {
        radius = Math.Clamp(radius, 0, Math.Min(r.width, r.height) / 2);
        int n = 0;
        Span<Vector2> centers = [new(r.xMin + radius, r.yMin + radius), new(r.xMax - radius, r.yMin + radius),
                                 new(r.xMax - radius, r.yMax - radius), new(r.xMin + radius, r.yMax - radius)];
        for (int corner = 0; corner < 4; corner++)
        {
            float a0 = MathF.PI + corner * MathF.PI / 2;
            for (int i = 0; i <= perCorner; i++)
            {
                float a = a0 + i * (MathF.PI / 2) / perCorner;
                into[n++] = centers[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    public void FillEllipse(Rect r, Color c)
    {
        if (c.a <= 0 || r.width <= 0 || r.height <= 0) return;
        var center = r.center;
        float rx = r.width / 2, ry = r.height / 2;
        int n = Math.Min(_path.Length, ArcSegments(Math.Max(rx, ry), 360));
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            _path[i] = P(center.X + MathF.Cos(a) * rx, center.Y + MathF.Sin(a) * ry);
        }
        FanScreen(_path.AsSpan(0, n), c);
    }

    /// <summary>The point at <paramref name="degrees"/> (0 at the top, clockwise on screen) on a circle.</summary>
    private static Vector2 OnCircle(Vector2 center, float radius, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
    }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float sweepAngle, Color c)
    {
        if (c.a <= 0 || outerRadius <= 0 || sweepAngle == 0) return;
        sweepAngle = Math.Clamp(sweepAngle, -360f, 360f);
        int n = Math.Min(_path.Length - 2, ArcSegments(outerRadius, sweepAngle));
        bool full = MathF.Abs(sweepAngle) >= 359.999f;
        if (innerRadius <= 0.001f)
        {
            int k = 0;
            if (!full) _path[k++] = P(center);
            int count = full ? n : n + 1;
            for (int i = 0; i < count; i++) _path[k++] = P(OnCircle(center, outerRadius, startAngle + sweepAngle * i / n));
            if (full || !Feather) { FanScreen(_path.AsSpan(0, k), c); return; }
            // a sector may be wider than half a turn (not convex): only its arc fades, its straight sides stay sharp
            var pc = _path[0];
            var arc = _path.AsSpan(1, count);
            for (int i = 0; i < count; i++)
            {
                var d = arc[i] - pc;
                float len = d.Length();
                _path2[i] = len > 1e-6f ? arc[i] - d / len * FeatherHalf : arc[i];
                _outer[i] = len > 1e-6f ? arc[i] + d / len * FeatherHalf : arc[i];
            }
            _inner[0] = pc;
            _path2.AsSpan(0, count).CopyTo(_inner.AsSpan(1));
            FanCore(_inner.AsSpan(0, count + 1), c);
            FringeScreen(_path2.AsSpan(0, count), _outer.AsSpan(0, count), false, c);
            return;
        }
        int pts = full ? n : n + 1;
        for (int i = 0; i < pts; i++)
        {
            float a = startAngle + sweepAngle * i / n;
            _path[i] = P(OnCircle(center, outerRadius, a));
            _path2[i] = P(OnCircle(center, innerRadius, a));
        }
        StripScreen(_path.AsSpan(0, pts), _path2.AsSpan(0, pts), full, c);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        if (points.Length < 3 || c.a <= 0) return;
        int n = Math.Min(points.Length, _path.Length);
        for (int i = 0; i < n; i++) _path[i] = P(points[i]);
        FanScreen(_path.AsSpan(0, n), c);
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color c)
    {
        if (c.a <= 0 || thickness <= 0) return;
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        var nrm = new Vector2(-d.Y, d.X) / len * (thickness / 2);
        Span<Vector2> q = [P(a + nrm), P(b + nrm), P(b - nrm), P(a - nrm)];
        FanScreen(q, c);
    }

    // ---- pictures -------------------------------------------------------------------------------------------
    public void DrawPicture(Picture picture, Rect dest, Color tint, float radialFill = 1f)
    {
        if (tint.a <= 0 || dest.width == 0 || dest.height == 0 || radialFill <= 0) return;
        var (tex, from) = SourceOf(picture, dest);
        if (tex.Id == 0) return;
        // the picture's corners in texture coordinates
        float tu0 = from.X / tex.Width, tv0 = from.Y / tex.Height;
        float tdu = from.Width / tex.Width, tdv = from.Height / tex.Height;
        if (radialFill >= 0.9999f)
        {
            if (_axisAligned)
            {
                // one native call per quad instead of eight vertex calls
                var o = P(dest.xMin, dest.yMin);
                var src = from;
                var dst = new Rectangle(o.X, o.Y, dest.width * _m.M11, dest.height * _m.M22);
                if (dst.Width < 0) { dst.X += dst.Width; dst.Width = -dst.Width; src.Width = -src.Width; }
                if (dst.Height < 0) { dst.Y += dst.Height; dst.Height = -dst.Height; src.Height = -src.Height; }
                Rlgl.CheckRenderBatchLimit(8);
                Bind(tex.Id);
                Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, ToRaylib(tint));
                return;
            }
            Begin(tex.Id, 4, tint);
            V(P(dest.xMin, dest.yMin), tu0, tv0); V(P(dest.xMin, dest.yMax), tu0, tv0 + tdv);
            V(P(dest.xMax, dest.yMax), tu0 + tdu, tv0 + tdv); V(P(dest.xMax, dest.yMin), tu0 + tdu, tv0);
            End();
            return;
        }
        // a fan from the centre to the rectangle's edge, clockwise from the top
        var c = dest.center;
        float hw = dest.width / 2, hh = dest.height / 2;
        float sweep = 360f * radialFill;
        Span<float> angles = stackalloc float[8];
        int na = 0;
        angles[na++] = 0;
        float cornerA = MathF.Atan2(hw, hh) * 180f / MathF.PI; // angle of the top-right corner
        foreach (var a in (ReadOnlySpan<float>)[cornerA, 180 - cornerA, 180 + cornerA, 360 - cornerA])
            if (a > 0 && a < sweep) angles[na++] = a;
        angles[na++] = sweep;
        Begin(tex.Id, (na - 1) * 4, tint);
        var pc = P(c);
        for (int i = 0; i < na - 1; i++)
        {
            var e0 = EdgePoint(c, hw, hh, angles[i]);
            var e1 = EdgePoint(c, hw, hh, angles[i + 1]);
            float u0 = tu0 + (e0.X - dest.xMin) / dest.width * tdu, v0 = tv0 + (e0.Y - dest.yMin) / dest.height * tdv;
            float u1 = tu0 + (e1.X - dest.xMin) / dest.width * tdu, v1 = tv0 + (e1.Y - dest.yMin) / dest.height * tdv;
            V(pc, tu0 + 0.5f * tdu, tv0 + 0.5f * tdv);
            V(P(e0), u0, v0);
            V(P(e1), u1, v1);
            V(P(e1), u1, v1);
        }
        End();
    }

    private static Vector2 EdgePoint(Vector2 c, float hw, float hh, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y);
        return c + d * Math.Min(tx, ty);
    }

    /// <summary>
    /// Where to draw a picture from: its rectangle on the shared page, or (big, or drawn at under half its size,
    /// where it needs mipmapped filtering) a texture of its own.
    /// </summary>
    private (Texture2D texture, Rectangle source) SourceOf(Picture p, Rect dest)
    {
        float dw = MathF.Abs(dest.width * _pxScale), dh = MathF.Abs(dest.height * _pxScale);
        int level = 0;
        while (level < Levels - 1 && (p.Width >> (level + 1)) >= Math.Max(dw, 1) && (p.Height >> (level + 1)) >= Math.Max(dh, 1)) level++;
        int lw = Math.Max(1, p.Width >> level), lh = Math.Max(1, p.Height >> level);
        if (_page != null && AtlasPage.Fits(lw, lh) && PageSlot(p, level, lw, lh) is { } slot) return (_page.Texture, slot);
        var tex = TextureOf(p);
        var entry = _textures[p];
        bool minified = dw < p.Width * 0.5f || dh < p.Height * 0.5f;
        if (!entry.Minified && tex.Id != 0 && minified)
        {
            entry.Minified = true;
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        return (tex, new Rectangle(0, 0, tex.Width, tex.Height));
    }

    /// <summary>The picture's rectangle on the page at a level, placed (and its pixels sent) when it is not there yet; null when there is no room.</summary>
    private Rectangle? PageSlot(Picture p, int level, int lw, int lh)
    {
        var page = _page!;
        if (!_textures.TryGetValue(p, out var e)) _textures[p] = e = new TextureEntry { Version = p.Version };
        e.LastUsed = _frame;
        e.Slots ??= new Rectangle[Levels];
        e.SlotGeneration ??= [-1, -1, -1, -1, -1, -1, -1];
        e.SlotVersion ??= new int[Levels];
        bool placed = e.SlotGeneration[level] == page.Generation;
        if (!placed)
        {
            if (!page.Place(lw, lh, out var r)) return null;
            e.Slots[level] = r;
            e.SlotGeneration[level] = page.Generation;
            page.Upload(r, LevelPixels(p, level), lw, lh, inUse: false);
            e.SlotVersion[level] = p.Version;
        }
        else if (e.SlotVersion[level] != p.Version)
        {
            // a changed picture: earlier draws of this frame keep the old pixels
            page.Upload(e.Slots[level], LevelPixels(p, level), lw, lh, inUse: true);
            e.SlotVersion[level] = p.Version;
        }
        return e.Slots[level];
    }

    /// <summary>The picture's pixels halved <paramref name="level"/> times (each pixel the mean of four, weighted by their cover).</summary>
    private static byte[] LevelPixels(Picture p, int level)
    {
        var px = Bleed(p);
        int w = p.Width, h = p.Height;
        for (int l = 0; l < level; l++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var next = new byte[nw * nh * 4];
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                {
                    int r = 0, g = 0, b = 0, a = 0, cr = 0, cg = 0, cb = 0;
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++)
                        {
                            int sx = Math.Min(w - 1, x * 2 + dx), sy = Math.Min(h - 1, y * 2 + dy);
                            int i = (sy * w + sx) * 4;
                            int pa = px[i + 3];
                            r += px[i] * pa; g += px[i + 1] * pa; b += px[i + 2] * pa; a += pa;
                            cr += px[i]; cg += px[i + 1]; cb += px[i + 2];
                        }
                    int o = (y * nw + x) * 4;
                    // clear pixels keep their bled colour, so filtering pulls in no dark fringe
                    if (a > 0) { next[o] = (byte)(r / a); next[o + 1] = (byte)(g / a); next[o + 2] = (byte)(b / a); }
                    else { next[o] = (byte)(cr / 4); next[o + 1] = (byte)(cg / 4); next[o + 2] = (byte)(cb / 4); }
                    next[o + 3] = (byte)((a + 2) / 4);
                }
            px = next;
            w = nw;
            h = nh;
        }
        return px;
    }

    private Texture2D TextureOf(Picture p)
    {
        if (_textures.TryGetValue(p, out var e) && e.Texture.Id == 0 && e.Slots != null)
        {
            // on the page so far; now it needs a texture of its own too
            e.Texture = Upload(p);
            e.Version = p.Version;
            e.LastUsed = _frame;
            return e.Texture;
        }
        if (e != null)
        {
            e.LastUsed = _frame;
            if (e.Version != p.Version)
            {
                Rlgl.DrawRenderBatchActive(); // earlier draws of this frame keep the old pixels
                var px = Bleed(p);
                fixed (byte* ptr = px) Raylib.UpdateTexture(e.Texture, ptr);
                Raylib.GenTextureMipmaps(ref e.Texture);
                e.Version = p.Version;
            }
            return e.Texture;
        }
        var tex = Upload(p);
        _textures[p] = new TextureEntry { Texture = tex, Version = p.Version, LastUsed = _frame };
        return tex;
    }

    private static Texture2D Upload(Picture p)
    {
        var pixels = Bleed(p);
        Texture2D tex;
        fixed (byte* ptr = pixels)
        {
            var img = new Raylib_cs.Image { Data = ptr, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (tex.Id != 0)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        return tex;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours (or the picture's mean colour), so
    /// filtering and mipmaps do not pull dark fringes in from the invisible black around a drawn shape.
    /// </summary>
    internal static byte[] Bleed(Picture p)
    {
        var src = p.Pixels;
        int w = p.Width, h = p.Height;
        long sr = 0, sg = 0, sb = 0, count = 0;
        bool anyClear = false;
        for (int i = 0; i < src.Length; i += 4)
        {
            if (src[i + 3] == 0) { anyClear = true; continue; }
            sr += src[i]; sg += src[i + 1]; sb += src[i + 2]; count++;
        }
        if (!anyClear || count == 0) return src;
        byte mr = (byte)(sr / count), mg = (byte)(sg / count), mb = (byte)(sb / count);
        var dst = (byte[])src.Clone();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (src[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                        int j = (ny * w + nx) * 4;
                        if (src[j + 3] == 0) continue;
                        r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
                    }
                if (n > 0) { dst[i] = (byte)(r / n); dst[i + 1] = (byte)(g / n); dst[i + 2] = (byte)(b / n); }
                else { dst[i] = mr; dst[i + 1] = mg; dst[i + 2] = mb; }
            }
        return dst;
    }

    private void EvictUnused()
    {
        List<Picture>? drop = null;
        foreach (var (pic, e) in _textures)
            if (_frame - e.LastUsed > EvictAfterFrames) (drop ??= new()).Add(pic);
        if (drop == null) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var pic in drop)
        {
            if (_textures[pic].Texture.Id != 0) Raylib.UnloadTexture(_textures[pic].Texture);
            _textures.Remove(pic);
        }
    }

    // ---- text -------------------------------------------------------------------------------------------------
    private FontStyle _advStyle;
    private float _advSize;
    private Func<int, float>? _advance;

    /// <summary>Character widths at one size and style, in local units (one delegate, not one per call).</summary>
    private Func<int, float> AdvanceAt(FontStyle style, float size)
    {
        _advStyle = style;
        _advSize = size;
        return _advance ??= cp => _fonts.Advance(_advStyle, cp) * _advSize;
    }

    // a text is broken into lines once per string, size, wrap width and style, then drawn from the kept lines
    private readonly record struct LayoutKey(string Text, float Size, float Wrap, FontStyle Style);

    private sealed class Layout
    {
        public TextLayout.Line[] Lines = new TextLayout.Line[4];
        public int Count;
        public float Width;
        public int LastUsed;
    }

    private const int MaxLayouts = 4096;
    private readonly Dictionary<LayoutKey, Layout> _layouts = new();
    private readonly Stack<Layout> _freeLayouts = new();
    private readonly List<LayoutKey> _staleLayouts = new();

    /// <summary>Layouts made so far (each a new string, size, wrap width or style).</summary>
    public int LayoutsMade { get; private set; }

    private Layout LayoutOf(string text, float size, FontStyle style, float wrapWidth)
    {
        var key = new LayoutKey(text, size, wrapWidth > 0 ? wrapWidth : 0, style);
        if (_layouts.TryGetValue(key, out var layout)) { layout.LastUsed = _frame; return layout; }
        if (_layouts.Count >= MaxLayouts) DropLayouts(all: true);
        layout = _freeLayouts.Count > 0 ? _freeLayouts.Pop() : new Layout();
        var lines = TextLayout.Break(text, AdvanceAt(style, size), key.Wrap, _lines);
        if (layout.Lines.Length < lines.Count) layout.Lines = new TextLayout.Line[Math.Max(lines.Count, layout.Lines.Length * 2)];
        lines.CopyTo(layout.Lines);
        layout.Count = lines.Count;
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, l.Width);
        layout.Width = w;
        layout.LastUsed = _frame;
        _layouts[key] = layout;
        LayoutsMade++;
        return layout;
    }

    /// <summary>Layouts not drawn for a while (or all) go back to the free list.</summary>
    private void DropLayouts(bool all)
    {
        _staleLayouts.Clear();
        foreach (var (key, layout) in _layouts)
            if (all || _frame - layout.LastUsed > EvictAfterFrames) _staleLayouts.Add(key);
        foreach (var key in _staleLayouts)
        {
            _freeLayouts.Push(_layouts[key]);
            _layouts.Remove(key);
        }
        _staleLayouts.Clear();
    }

    public Vector2 MeasureText(string text, float size, FontStyle style, float wrapWidth = 0)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return Vector2.Zero;
        var layout = LayoutOf(text, size, style, wrapWidth);
        return new Vector2(layout.Width, layout.Count * _fonts.LineHeight(style) * size);
    }

    public void DrawText(string text, Rect area, float size, Color c, TextAnchor alignment, bool wrap, FontStyle style, float lineSpacing = 1f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || c.a <= 0 || _pxScale < 0.01f) return;
        var layout = LayoutOf(text, size, style, wrap ? area.width : 0);
        var lines = layout.Lines.AsSpan(0, layout.Count);
        float lineH = _fonts.LineHeight(style) * size;
        float step = lineH * lineSpacing;
        float blockH = (lines.Length - 1) * step + lineH;
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float y = row switch { 0 => area.y, 1 => area.y + (area.height - blockH) / 2, _ => area.yMax - blockH };

        var atlas = _fonts.AtlasFor(style, size * _fonts.AtlasEm(style) * _pxScale);
        if (atlas == null) return;
        var font = atlas.Font;
        float k = size * _fonts.AtlasEm(style) / atlas.PixelHeight; // atlas pixels to local units
        float pad = font.GlyphPadding;
        float invW = 1f / font.Texture.Width, invH = 1f / font.Texture.Height;
        float gapTop = (lineH - size * _fonts.AtlasEm(style)) / 2;

        foreach (var line in lines)
        {
            float x = col switch { 0 => area.x, 1 => area.x + (area.width - line.Width) / 2, _ => area.xMax - line.Width };
            float top = y + gapTop;
            Vector2 snap = Vector2.Zero;
            if (_axisAligned)
            {
                var o = P(x, top);
                snap = new Vector2(MathF.Round(o.X), MathF.Round(o.Y)) - o;
            }
            DrawLine(text, line, x, top, k, pad, invW, invH, atlas, style, size, snap, c);
            y += step;
        }
    }

    private void DrawLine(string text, TextLayout.Line line, float x, float top, float k, float pad, float invW, float invH,
                          RaylibFonts.Atlas atlas, FontStyle style, float size, Vector2 snap, Color c)
    {
        var font = atlas.Font;
        var tint = ToRaylib(c);
        int i = line.Start, end = line.Start + line.Length;
        int chunk = 0;
        bool open = false;
        while (i < end)
        {
            System.Text.Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out int used);
            i += used;
            int cp = rune.Value;
            float adv = _fonts.Advance(style, cp) * size;
            if (cp != ' ' && cp != '\t')
            {
                int gi = atlas.GlyphIndex.TryGetValue(cp, out var g) ? g : atlas.Fallback;
                var rec = font.Recs[gi];
                var info = font.Glyphs[gi];
                if (rec.Width > 0 && rec.Height > 0 && _axisAligned)
                {
                    if (open) { End(); open = false; }
                    float gx = x + (info.OffsetX - pad) * k, gy = top + (info.OffsetY - pad) * k;
                    var o = P(gx, gy) + snap;
                    var onPage = _fonts.GlyphOnPage(atlas, gi);
                    var sheet = onPage != null ? _page!.Texture : font.Texture;
                    var src = onPage ?? new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    var dst = new Rectangle(o.X, o.Y, src.Width * k * _m.M11, src.Height * k * _m.M22);
                    Bind(sheet.Id);
                    Raylib.DrawTexturePro(sheet, src, dst, Vector2.Zero, 0, tint);
                }
                else if (rec.Width > 0 && rec.Height > 0)
                {
                    if (!open || chunk >= 500)
                    {
                        if (open) End();
                        Begin(font.Texture.Id, 4 * 500, c); // turned text: from the font's own texture
                        open = true;
                        chunk = 0;
                    }
                    float gx = x + (info.OffsetX - pad) * k, gy = top + (info.OffsetY - pad) * k;
                    float gw = (rec.Width + 2 * pad) * k, gh = (rec.Height + 2 * pad) * k;
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    float u0 = src.X * invW, v0 = src.Y * invH;
                    float u1 = (src.X + src.Width) * invW, v1 = (src.Y + src.Height) * invH;
                    var p00 = P(gx, gy) + snap; var p10 = P(gx + gw, gy) + snap;
                    var p11 = P(gx + gw, gy + gh) + snap; var p01 = P(gx, gy + gh) + snap;
                    V(p00, u0, v0); V(p01, u0, v1); V(p11, u1, v1); V(p10, u1, v0);
                    chunk++;
                }
            }
            x += adv;
        }
        if (open) End();
    }

    // ---- clipping ---------------------------------------------------------------------------------------------
    public void PushClip(Rect canvasRect)
    {
        var a = Vector2.Transform(new Vector2(canvasRect.xMin, canvasRect.yMin), _canvasToScreen);
        var b = Vector2.Transform(new Vector2(canvasRect.xMax, canvasRect.yMax), _canvasToScreen);
        var cur = _clips.Count > 0 ? _clips[^1] : _viewport;
        int x0 = Math.Max(cur.x, (int)MathF.Floor(a.X)), y0 = Math.Max(cur.y, (int)MathF.Floor(a.Y));
        int x1 = Math.Min(cur.x + cur.w, (int)MathF.Ceiling(b.X)), y1 = Math.Min(cur.y + cur.h, (int)MathF.Ceiling(b.Y));
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Add(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        Scissor(_clips.Count > 0 ? _clips[^1] : _viewport);
    }

    // the clip is set only once something is drawn under it: a mask left and the next one entered, or a mask
    // with nothing drawn inside, end no batch
    private (int x, int y, int w, int h) _scissorWanted, _scissorApplied = (-1, -1, -1, -1);

    private void Scissor((int x, int y, int w, int h) r) => _scissorWanted = r;

    private void ApplyScissor()
    {
        _scissorApplied = _scissorWanted;
        _breaks++;
        var r = _scissorApplied;
        Raylib.BeginScissorMode(r.x, r.y, r.w, r.h);
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
    }

    internal static RlColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
