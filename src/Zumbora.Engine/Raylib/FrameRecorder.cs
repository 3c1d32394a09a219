using System.Numerics;

namespace Zumbora.Engine;

/// <summary>
/// Keeps what a frame drew as a list of commands, compares it with the frame before and draws again only the
/// parts of the window where something differs (the rest of the kept back buffer still shows the last frame).
/// A software renderer spends nearly all of a frame filling pixels; an idle menu whose only motion is a shine
/// then fills a few strips instead of the whole canvas three times over.
/// </summary>
internal sealed class FrameRecorder : IDrawContext
{
    private enum Op : byte { Rect, RoundedRect, StrokeRoundedRect, Ellipse, Ring, Polygon, Line, Picture, Text, PushClip, PopClip }

    /// <summary>Window pixels, min inclusive, max exclusive.</summary>
    internal readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);
        public Box Union(Box o) => IsEmpty ? o : o.IsEmpty ? this
            : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
        public Box Intersect(Box o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
        public bool Touches(Box o, int gap) => X0 <= o.X1 + gap && o.X0 <= X1 + gap && Y0 <= o.Y1 + gap && o.Y0 <= Y1 + gap;
    }

    private struct Command
    {
        public Op Op;
        public Matrix3x2 M;
        public Rect R;
        public float A, B, C, D;
        public Color Color;
        /// <summary>The picture or the string drawn.</summary>
        public object? Ref;
        /// <summary>A picture's version; a polygon's first point; a text's alignment, wrap and style.</summary>
        public int Tag;
        public int Count;
        public Box Clip;
        /// <summary>Every pixel the command may touch, inside its clip.</summary>
        public Box Bounds;
        /// <summary>Pixels it paints over completely (an opaque, unturned box): what was drawn there before it is hidden.</summary>
        public Box Opaque;
    }

    private const int MaxRegions = 6;
    /// <summary>Edge fade and rounding: a shape may reach this far past its outline.</summary>
    private const float Margin = 2f;

    private readonly RaylibDrawContext _draw;
    private Command[] _now = new Command[256], _before = new Command[256];
    private Vector2[] _points = new Vector2[256], _pointsBefore = new Vector2[256];
    private int _count, _countBefore, _pointCount;
    private readonly Box[] _regions = new Box[MaxRegions];
    private int _regionCount;
    private Box[] _clipStack = new Box[16];
    private int _clipDepth;
    private Matrix3x2 _m = Matrix3x2.Identity;
    private Matrix3x2 _canvasToScreen = Matrix3x2.Identity;
    private Box _viewport;
    private bool _whole = true;

    public FrameRecorder(RaylibDrawContext draw) => _draw = draw;

    /// <summary>Pixels filled again in the last frame (the whole viewport when it was drawn whole), and whether it was.</summary>
    public long RedrawnPixels { get; private set; }
    public bool LastWhole { get; private set; }

    /// <summary>The next frame is drawn whole (a new window size, a failed frame, a buffer that was not kept).</summary>
    public void Invalidate() => _whole = true;

    public void BeginFrame(float scale, Vector2 offset, (int x, int y, int w, int h) viewport)
    {
        var vp = new Box(viewport.x, viewport.y, viewport.x + viewport.w, viewport.y + viewport.h);
        if (vp != _viewport) _whole = true;
        _viewport = vp;
        _canvasToScreen = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(offset);
        _count = 0;
        _pointCount = 0;
        _clipDepth = 0;
        _m = Matrix3x2.Identity;
    }

    /// <summary>
    /// Draws the recorded frame: whole (after <paramref name="clearWhole"/>), or only the regions that differ
    /// from the frame before, each cleared to <paramref name="background"/> first. Nothing is drawn when nothing changed.
    /// </summary>
    public void Draw(Color background, Action clearWhole)
    {
        bool whole = _whole;
        _regionCount = 0;
        if (!whole && _count == _countBefore)
        {
            // the same number of commands: compared pair by pair
            for (int i = 0; i < _count && !whole; i++)
            {
                ref var a = ref _now[i];
                ref var b = ref _before[i];
                if (Same(in a, in b)) continue;
                if (a.Op is Op.PushClip or Op.PopClip || b.Op is Op.PushClip or Op.PopClip)
                {
                    // the commands under a clip carry it: a clip that changes marks them, not the whole frame
                    if (a.Op != b.Op) whole = true;
                    continue;
                }
                Add(a.Bounds);
                Add(b.Bounds);
            }
        }
        else if (!whole)
        {
            // something came or went (a footprint, a window): what both frames start and end with is kept, and
            // everything between, in either frame, is drawn again where it lies
            int prefix = 0, limit = Math.Min(_count, _countBefore);
            while (prefix < limit && Same(in _now[prefix], in _before[prefix])) prefix++;
            int suffix = 0;
            while (suffix < limit - prefix && Same(in _now[_count - 1 - suffix], in _before[_countBefore - 1 - suffix])) suffix++;
            for (int i = prefix; i < _count - suffix; i++) Add(_now[i].Bounds);
            for (int i = prefix; i < _countBefore - suffix; i++) Add(_before[i].Bounds);
        }
        if (!whole)
        {
            long area = 0;
            for (int i = 0; i < _regionCount; i++) area += _regions[i].Area;
            if (area * 5 > _viewport.Area * 3) whole = true; // most of the canvas: one pass is cheaper
        }

        _whole = false;
        LastWhole = whole;
        if (whole)
        {
            clearWhole();
            Replay(_viewport, all: true);
            RedrawnPixels = _viewport.Area;
        }
        else
        {
            long pixels = 0;
            for (int i = 0; i < _regionCount; i++)
            {
                var region = _regions[i];
                _draw.ClearRegion((region.X0, region.Y0, region.X1 - region.X0, region.Y1 - region.Y0), background);
                Replay(region, all: false);
                pixels += region.Area;
            }
            RedrawnPixels = pixels;
        }

        (_now, _before) = (_before, _now);
        (_points, _pointsBefore) = (_pointsBefore, _points);
        _countBefore = _count;
    }

    private void Replay(Box region, bool all)
    {
        bool first = true;
        var set = Matrix3x2.Identity;
        // a region inside an opaque panel starts at the panel: the backdrop and all else below it are hidden
        int from = 0;
        if (!all)
            for (int i = _count - 1; i > 0; i--)
                if (Covers(_now[i].Opaque, region)) { from = i; break; }
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _now[i];
            if (c.Op == Op.PushClip) { _draw.PushClip(c.R); continue; }
            if (c.Op == Op.PopClip) { _draw.PopClip(); continue; }
            if (i < from || !all && c.Bounds.Intersect(region).IsEmpty) continue;
            if (first || c.M != set) { _draw.SetTransform(c.M); set = c.M; first = false; }
            switch (c.Op)
            {
                case Op.Rect: _draw.FillRect(c.R, c.Color); break;
                case Op.RoundedRect: _draw.FillRoundedRect(c.R, c.A, c.Color); break;
                case Op.StrokeRoundedRect: _draw.StrokeRoundedRect(c.R, c.A, c.B, c.Color); break;
                case Op.Ellipse: _draw.FillEllipse(c.R, c.Color); break;
                case Op.Ring: _draw.FillRing(new Vector2(c.R.x, c.R.y), c.A, c.B, c.C, c.D, c.Color); break;
                case Op.Polygon: _draw.FillPolygon(_points.AsSpan(c.Tag, c.Count), c.Color); break;
                case Op.Line: _draw.DrawLine(new Vector2(c.R.x, c.R.y), new Vector2(c.R.width, c.R.height), c.A, c.Color); break;
                case Op.Picture: _draw.DrawPicture((Picture)c.Ref!, c.R, c.Color, c.A); break;
                case Op.Text:
                    _draw.DrawText((string)c.Ref!, c.R, c.A, c.Color, (TextAnchor)(c.Tag & 0xF), (c.Tag & 0x10) != 0,
                        (FontStyle)(c.Tag >> 5), c.B);
                    break;
            }
        }
        for (int d = _clipDepth; d > 0; d--) _draw.PopClip(); // a clip left open by the frame
    }

    private static bool Covers(Box outer, Box inner) =>
        !outer.IsEmpty && outer.X0 <= inner.X0 && outer.Y0 <= inner.Y0 && outer.X1 >= inner.X1 && outer.Y1 >= inner.Y1;

    /// <summary>
    /// The pixels an opaque filled box paints over completely, or nothing: turned or see-through boxes hide
    /// nothing; a box's edge fades over a pixel and rounded corners leave out <paramref name="inset"/> units.
    /// </summary>
    private Box OpaqueOf(ref Command c, Rect r, float inset)
    {
        if (c.Color.a < 1f) return default;
        var s = _m * _canvasToScreen;
        if (s.M12 != 0 || s.M21 != 0 || !(s.M11 > 0) || !(s.M22 > 0)) return default;
        var p0 = Vector2.Transform(new Vector2(r.xMin, r.yMin), s);
        var p1 = Vector2.Transform(new Vector2(r.xMax, r.yMax), s);
        float ix = inset * s.M11, iy = inset * s.M22;
        if (!float.IsFinite(p0.X) || !float.IsFinite(p0.Y) || !float.IsFinite(p1.X) || !float.IsFinite(p1.Y)) return default;
        var box = new Box((int)MathF.Ceiling(p0.X + ix) + 2, (int)MathF.Ceiling(p0.Y + iy) + 2,
                          (int)MathF.Floor(p1.X - ix) - 2, (int)MathF.Floor(p1.Y - iy) - 2);
        return box.IsEmpty ? default : box.Intersect(c.Clip);
    }

    private bool Same(in Command a, in Command b)
    {
        if (a.Op != b.Op || a.Tag != b.Tag && a.Op != Op.Polygon || a.Count != b.Count || a.M != b.M || a.R != b.R
            || a.A != b.A || a.B != b.B || a.C != b.C || a.D != b.D || a.Color != b.Color || a.Clip != b.Clip)
            return false;
        return a.Op switch
        {
            Op.Text => string.Equals((string?)a.Ref, (string?)b.Ref, StringComparison.Ordinal),
            Op.Picture => ReferenceEquals(a.Ref, b.Ref),
            Op.Polygon => _points.AsSpan(a.Tag, a.Count).SequenceEqual(_pointsBefore.AsSpan(b.Tag, b.Count)),
            _ => true,
        };
    }

    /// <summary>Adds a changed area to the regions to draw again, merging it with those it touches.</summary>
    private void Add(Box box)
    {
        box = box.Intersect(_viewport);
        if (box.IsEmpty) return;
        for (int i = 0; i < _regionCount; i++)
        {
            if (!_regions[i].Touches(box, 8)) continue;
            box = box.Union(_regions[i]);
            _regions[i] = _regions[--_regionCount];
            i = -1; // the grown box may now touch one already looked at
        }
        if (_regionCount == MaxRegions)
        {
            // full: fold the new one into the region it grows least
            int best = 0;
            long bestGrowth = long.MaxValue;
            for (int i = 0; i < _regionCount; i++)
            {
                long growth = _regions[i].Union(box).Area - _regions[i].Area;
                if (growth < bestGrowth) { bestGrowth = growth; best = i; }
            }
            box = box.Union(_regions[best]);
            _regions[best] = _regions[--_regionCount];
            Add(box);
            return;
        }
        _regions[_regionCount++] = box;
    }

    // ---- recording -------------------------------------------------------------------------------------------
    private ref Command Next(Op op)
    {
        if (_count == _now.Length) Array.Resize(ref _now, _now.Length * 2);
        ref var c = ref _now[_count++];
        c = default;
        c.Op = op;
        c.M = _m;
        c.Clip = _clipDepth > 0 ? _clipStack[_clipDepth - 1] : _viewport;
        return ref c;
    }

    /// <summary>The window pixels a local rectangle covers under the current transform, widened by <paramref name="pad"/> pixels, inside the clip.</summary>
    private Box Cover(ref Command c, float x0, float y0, float x1, float y1, float pad = Margin)
    {
        var s = _m * _canvasToScreen;
        var p0 = Vector2.Transform(new Vector2(x0, y0), s);
        var p1 = Vector2.Transform(new Vector2(x1, y0), s);
        var p2 = Vector2.Transform(new Vector2(x1, y1), s);
        var p3 = Vector2.Transform(new Vector2(x0, y1), s);
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y)) return c.Clip;
        var box = new Box((int)MathF.Floor(Math.Max(min.X - pad, -1e6f)), (int)MathF.Floor(Math.Max(min.Y - pad, -1e6f)),
                          (int)MathF.Ceiling(Math.Min(max.X + pad, 1e6f)), (int)MathF.Ceiling(Math.Min(max.Y + pad, 1e6f)));
        return box.Intersect(c.Clip);
    }

    public void SetTransform(Matrix3x2 localToCanvas) => _m = localToCanvas;

    public void FillRect(Rect r, Color c)
    {
        ref var cmd = ref Next(Op.Rect);
        cmd.R = r; cmd.Color = c;
        cmd.Bounds = Cover(ref cmd, r.xMin, r.yMin, r.xMax, r.yMax);
        if (r.width > 0 && r.height > 0) cmd.Opaque = OpaqueOf(ref cmd, r, 0);
    }

    public void FillRoundedRect(Rect r, float radius, Color c)
    {
        ref var cmd = ref Next(Op.RoundedRect);
        cmd.R = r; cmd.A = radius; cmd.Color = c;
        cmd.Bounds = Cover(ref cmd, r.xMin, r.yMin, r.xMax, r.yMax);
        if (r.width > 0 && r.height > 0) cmd.Opaque = OpaqueOf(ref cmd, r, Math.Clamp(radius, 0, Math.Min(r.width, r.height) / 2));
    }

    public void StrokeRoundedRect(Rect r, float radius, float thickness, Color c)
    {
        ref var cmd = ref Next(Op.StrokeRoundedRect);
        cmd.R = r; cmd.A = radius; cmd.B = thickness; cmd.Color = c;
        float h = Math.Abs(thickness) / 2;
        cmd.Bounds = Cover(ref cmd, r.xMin - h, r.yMin - h, r.xMax + h, r.yMax + h);
    }

    public void FillEllipse(Rect r, Color c)
    {
        ref var cmd = ref Next(Op.Ellipse);
        cmd.R = r; cmd.Color = c;
        cmd.Bounds = Cover(ref cmd, r.xMin, r.yMin, r.xMax, r.yMax);
    }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float sweepAngle, Color c)
    {
        ref var cmd = ref Next(Op.Ring);
        cmd.R = new Rect(center.X, center.Y, 0, 0); cmd.A = innerRadius; cmd.B = outerRadius; cmd.C = startAngle; cmd.D = sweepAngle; cmd.Color = c;
        float o = Math.Max(Math.Abs(outerRadius), Math.Abs(innerRadius)); // a band drawn inside out reaches its inner radius
        cmd.Bounds = Cover(ref cmd, center.X - o, center.Y - o, center.X + o, center.Y + o);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        ref var cmd = ref Next(Op.Polygon);
        cmd.Color = c;
        cmd.Tag = _pointCount;
        cmd.Count = points.Length;
        if (_pointCount + points.Length > _points.Length) Array.Resize(ref _points, Math.Max(_points.Length * 2, _pointCount + points.Length));
        points.CopyTo(_points.AsSpan(_pointCount));
        _pointCount += points.Length;
        if (points.Length == 0) { cmd.Bounds = default; return; }
        Vector2 min = points[0], max = points[0];
        foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        cmd.Bounds = Cover(ref cmd, min.X, min.Y, max.X, max.Y);
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color c)
    {
        ref var cmd = ref Next(Op.Line);
        cmd.R = new Rect(a.X, a.Y, b.X, b.Y); cmd.A = thickness; cmd.Color = c;
        float h = Math.Abs(thickness) / 2;
        var min = Vector2.Min(a, b) - new Vector2(h);
        var max = Vector2.Max(a, b) + new Vector2(h);
        cmd.Bounds = Cover(ref cmd, min.X, min.Y, max.X, max.Y);
    }

    public void DrawPicture(Picture picture, Rect dest, Color tint, float radialFill = 1f)
    {
        ref var cmd = ref Next(Op.Picture);
        cmd.Ref = picture; cmd.Tag = picture.Version; cmd.R = dest; cmd.Color = tint; cmd.A = radialFill;
        cmd.Bounds = Cover(ref cmd, dest.xMin, dest.yMin, dest.xMax, dest.yMax);
    }

    public void DrawText(string text, Rect area, float size, Color c, TextAnchor alignment, bool wrap, FontStyle style, float lineSpacing = 1f)
    {
        ref var cmd = ref Next(Op.Text);
        cmd.Ref = text; cmd.R = area; cmd.A = size; cmd.B = lineSpacing; cmd.Color = c;
        cmd.Tag = (int)alignment | (wrap ? 0x10 : 0) | (int)style << 5;
        if (string.IsNullOrEmpty(text) || size <= 0) { cmd.Bounds = default; return; }
        if (!(lineSpacing >= 0) || !float.IsFinite(lineSpacing)) { cmd.Bounds = cmd.Clip; return; } // lines stepping upwards: anywhere in the clip
        // the block as it is laid out (it may run past its area), one size of room all round for glyphs that
        // reach out of their line
        var block = _draw.MeasureText(text, size, style, wrap ? area.width : 0);
        float w = block.X, h = block.Y * Math.Max(1f, lineSpacing);
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float x = col switch { 0 => area.x, 1 => area.x + (area.width - w) / 2, _ => area.xMax - w };
        float y = row switch { 0 => area.y, 1 => area.y + (area.height - h) / 2, _ => area.yMax - h };
        cmd.Bounds = Cover(ref cmd, x - size, y - size, x + w + size, y + h + size);
    }

    public Vector2 MeasureText(string text, float size, FontStyle style, float wrapWidth = 0) => _draw.MeasureText(text, size, style, wrapWidth);

    public void PushClip(Rect canvasRect)
    {
        ref var cmd = ref Next(Op.PushClip);
        cmd.R = canvasRect;
        var a = Vector2.Transform(new Vector2(canvasRect.xMin, canvasRect.yMin), _canvasToScreen);
        var b = Vector2.Transform(new Vector2(canvasRect.xMax, canvasRect.yMax), _canvasToScreen);
        var outer = _clipDepth > 0 ? _clipStack[_clipDepth - 1] : _viewport;
        var clip = new Box((int)MathF.Floor(a.X), (int)MathF.Floor(a.Y), (int)MathF.Ceiling(b.X), (int)MathF.Ceiling(b.Y)).Intersect(outer);
        if (_clipDepth == _clipStack.Length) Array.Resize(ref _clipStack, _clipStack.Length * 2);
        _clipStack[_clipDepth++] = clip;
    }

    public void PopClip()
    {
        if (_clipDepth == 0) return; // as the window's context: a pop without a push does nothing
        Next(Op.PopClip);
        _clipDepth--;
    }
}
