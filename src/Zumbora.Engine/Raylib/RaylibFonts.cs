using Raylib_cs;

namespace Zumbora.Engine;

/// <summary>
/// The engine's TTF font (regular and bold) as Raylib atlases. Layout uses the file's own metrics in ems; each
/// draw picks an atlas rendered near the pixel size it lands at on screen, so text stays crisp at every window
/// size. Atlases are made on first use and kept until the window closes.
/// </summary>
internal sealed unsafe class RaylibFonts : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A, and the punctuation and signs the game's texts use.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange([
            0x0192, 0x02C6, 0x02DC, 0x0391, 0x03A9, 0x03C0, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D,
            0x201E, 0x2020, 0x2021, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x20B9, 0x2122, 0x2190, 0x2191,
            0x2192, 0x2193, 0x21BB, 0x2212, 0x221E, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x25CB, 0x2605, 0x2606,
            0x2660, 0x2663, 0x2665, 0x2666, 0x266A, 0x2713, 0x2714, 0x2715, 0x2716, 0x2717, 0xFFFD,
        ]);
        return list.ToArray();
    }

    public sealed class Face
    {
        public required byte[] Data;
        public required TrueTypeMetrics Metrics;
        public readonly Dictionary<int, Atlas> Atlases = new();
    }

    public sealed class Atlas
    {
        public Font Font;
        public int PixelHeight;
        public int LastUsed;
        public readonly Dictionary<int, int> GlyphIndex = new();
        public int Fallback;
        /// <summary>
        /// The glyphs' rectangles (their padding included) on the shared page, for the page's generation they were
        /// placed in; null draws from the font's own texture.
        /// </summary>
        public Rectangle[]? GlyphSlots;
        public int PageGeneration = -1;
        public bool OwnSheet;
    }

    private readonly AtlasPage? _page;

    /// <summary>
    /// The texture to draw an atlas's glyphs from and where each glyph is in it: the glyphs copied one by one onto
    /// the shared page (so text and shapes batch together), or the font's own texture when there is no room.
    /// </summary>
    public (Texture2D sheet, Rectangle[]? glyphs) SheetOf(Atlas a)
    {
        if (a.OwnSheet || _page == null) return (a.Font.Texture, null);
        if (a.PageGeneration == _page.Generation && a.GlyphSlots != null) return (_page.Texture, a.GlyphSlots);
        var font = a.Font;
        var img = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            if (img.Data == null || img.Width != font.Texture.Width || img.Height != font.Texture.Height) { a.OwnSheet = true; return (font.Texture, null); }
            var sheet = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            var slots = a.GlyphSlots ?? new Rectangle[font.GlyphCount];
            int pad = font.GlyphPadding;
            var glyph = new byte[64 * 64 * 4];
            int generation = _page.Generation;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var rec = font.Recs[i];
                int x0 = Math.Max(0, (int)rec.X - pad), y0 = Math.Max(0, (int)rec.Y - pad);
                int x1 = Math.Min(img.Width, (int)(rec.X + rec.Width) + pad), y1 = Math.Min(img.Height, (int)(rec.Y + rec.Height) + pad);
                int w = Math.Max(1, x1 - x0), h = Math.Max(1, y1 - y0);
                if (!_page.TryPlace(w, h, out var slot) || _page.Generation != generation)
                {
                    // no room left: this size draws from its own texture
                    a.OwnSheet = true;
                    return (font.Texture, null);
                }
                if (glyph.Length < w * h * 4) glyph = new byte[w * h * 4];
                for (int y = 0; y < h; y++)
                    sheet.Slice(((y0 + y) * img.Width + x0) * 4, Math.Min(w, img.Width - x0) * 4).CopyTo(glyph.AsSpan(y * w * 4));
                _page.Upload(slot, glyph.AsSpan(0, w * h * 4), w, h, inUse: false);
                // the glyph's padding was cut at the sheet's edge: keep the drawn rectangle where the font has it
                slots[i] = new Rectangle(slot.X - ((int)rec.X - pad - x0), slot.Y - ((int)rec.Y - pad - y0), rec.Width + 2 * pad, rec.Height + 2 * pad);
            }
            a.GlyphSlots = slots;
            a.PageGeneration = generation;
        }
        finally { Raylib.UnloadImage(img); }
        return (_page.Texture, a.GlyphSlots);
    }

    private readonly Face?[] _faces = new Face?[2];
    private readonly DebugLog _log;
    private Font _builtin;
    private bool _haveBuiltin;

    public RaylibFonts(DebugLog log, AtlasPage? page = null)
    {
        _log = log;
        _page = page is { Usable: true } ? page : null;
        _faces[0] = LoadFace(RegularFile);
        _faces[1] = LoadFace(BoldFile) ?? _faces[0];
    }

    /// <summary>Where the font files are: the assets folder beside the executable (or beside the engine assembly).</summary>
    public static string? FindFontFile(string file)
    {
        foreach (var dir in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(RaylibFonts).Assembly.Location) ?? "" })
        {
            var p = Path.Combine(dir, "assets", "fonts", file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private Face? LoadFace(string file)
    {
        var path = FindFontFile(file);
        if (path == null) { _log.Error($"font {file} not found under assets/fonts; text falls back to the built-in font"); return null; }
        try
        {
            var data = File.ReadAllBytes(path);
            return new Face { Data = data, Metrics = TrueTypeMetrics.Read(data) };
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentOutOfRangeException or UnauthorizedAccessException)
        {
            _log.Error($"font {file} could not be read: {e.Message}");
            return null;
        }
    }

    public Face? FaceFor(FontStyle style) => _faces[style == FontStyle.Bold ? 1 : 0];

    /// <summary>Line height in ems (the default when no font file could be read).</summary>
    public float LineHeight(FontStyle style) => FaceFor(style)?.Metrics.LineHeight ?? 1.17f;
    /// <summary>Ascent plus descent in ems: the height Raylib sizes an atlas by.</summary>
    public float AtlasEm(FontStyle style) => FaceFor(style) is { } f ? f.Metrics.Ascent + f.Metrics.Descent : 1.17f;
    public float Ascent(FontStyle style) => FaceFor(style)?.Metrics.Ascent ?? 0.93f;

    public float Advance(FontStyle style, int codepoint) => FaceFor(style)?.Metrics.Advance(codepoint) ?? 0.55f;

    /// <summary>Atlas pixel heights: exact for small text, coarser steps above, so resizing does not load a new atlas every frame.</summary>
    public static int QuantizeHeight(float px)
    {
        int h = (int)MathF.Ceiling(px - 0.05f);
        if (h <= 8) return 8;
        if (h <= 32) return h;
        if (h <= 64) return (h + 1) / 2 * 2;
        if (h <= 128) return (h + 3) / 4 * 4;
        return Math.Min(256, (h + 7) / 8 * 8);
    }

    /// <summary>The atlas whose line height in pixels is the quantised <paramref name="pixelLineHeight"/>.</summary>
    public Atlas? AtlasFor(FontStyle style, float pixelLineHeight)
    {
        var face = FaceFor(style);
        if (face == null) return BuiltinAtlas();
        int h = QuantizeHeight(pixelLineHeight);
        if (face.Atlases.TryGetValue(h, out var atlas)) { atlas.LastUsed = _frame; return atlas; }
        var font = Raylib.LoadFontFromMemory(".ttf", face.Data, h, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            _log.Error($"font atlas of {h} px could not be made");
            return BuiltinAtlas();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        atlas = new Atlas { Font = font, PixelHeight = h, LastUsed = _frame };
        for (int i = 0; i < font.GlyphCount; i++) atlas.GlyphIndex.TryAdd(font.Glyphs[i].Value, i);
        atlas.Fallback = atlas.GlyphIndex.GetValueOrDefault('?', 0);
        face.Atlases[h] = atlas;
        return atlas;
    }

    private const int KeptAtlases = 24;
    private int _frame;

    /// <summary>
    /// After a frame is drawn: a window resized through many sizes leaves atlases nobody draws with; the least
    /// recently used go once a face holds more than a couple of dozen.
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        for (int f = 0; f < _faces.Length; f++)
        {
            var face = _faces[f];
            if (face == null || face.Atlases.Count <= KeptAtlases || (f > 0 && ReferenceEquals(face, _faces[0]))) continue;
            foreach (var (h, a) in face.Atlases.OrderBy(kv => kv.Value.LastUsed).Take(face.Atlases.Count - KeptAtlases).ToList())
            {
                if (a.LastUsed >= _frame - 1) break; // still in use
                Raylib.UnloadFont(a.Font);
                face.Atlases.Remove(h);
            }
        }
    }

    private Atlas? BuiltinAtlas()
    {
        if (!_haveBuiltin) { _builtin = Raylib.GetFontDefault(); _haveBuiltin = true; }
        if (_builtin.GlyphCount == 0) return null;
        var a = new Atlas { Font = _builtin, PixelHeight = _builtin.BaseSize, OwnSheet = true };
        for (int i = 0; i < _builtin.GlyphCount; i++) a.GlyphIndex.TryAdd(_builtin.Glyphs[i].Value, i);
        a.Fallback = a.GlyphIndex.GetValueOrDefault('?', 0);
        return a;
    }

    public void Dispose()
    {
        foreach (var face in _faces.Distinct())
        {
            if (face == null) continue;
            foreach (var a in face.Atlases.Values) Raylib.UnloadFont(a.Font);
            face.Atlases.Clear();
        }
    }
}
