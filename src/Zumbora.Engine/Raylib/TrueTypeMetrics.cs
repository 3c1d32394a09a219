/*
 * Turns the bytes of a TrueType font into character widths in ems, which a caller scales by
 * multiplying with a text size. Read is the way in, as the constructor is private: it indexes the
 * table directory, takes the scale and vertical metrics, copies the advances, and has ReadCmap
 * fill the character map before handing the object out. Advance then goes from character to glyph
 * to advance and remembers the answer.
 */
using System.Buffers.Binary;

namespace Zumbora.Engine;

/// <summary>
/// Horizontal metrics read straight from a TrueType file (head, hhea, hmtx, cmap), so text is laid out in
/// logical units the same way at every window size, whatever atlas size draws it.
/// </summary>
internal sealed class TrueTypeMetrics
{
    /// <summary>
    /// Indexed by glyph, in font units; it can be shorter than the font's glyph count, which
    /// Advance allows for.
    /// </summary>
    private readonly ushort[] _advances;
    private readonly Dictionary<int, int> _glyphOf = new();
    /// <summary>
    /// Filled by Advance on the first request for a character, so a lookup also writes.
    /// </summary>
    private readonly Dictionary<int, float> _advanceCache = new();

    /// <summary>Ascent, descent (positive, below the baseline) and line gap, in ems.</summary>
    public float Ascent { get; }
    public float Descent { get; }
    public float LineGap { get; }
    public float UnitsPerEm { get; }
    /// <summary>Height of one line in ems.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    private TrueTypeMetrics(float upm, float ascent, float descent, float gap, ushort[] advances)
    {
        UnitsPerEm = upm;
        Ascent = ascent;
        Descent = descent;
        LineGap = gap;
        _advances = advances;
    }

    public static TrueTypeMetrics Read(byte[] data)
    {
        var s = data.AsSpan();
        int numTables = U16(s, 4);
        var tables = new Dictionary<string, (int offset, int length)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            // A 12-byte header, then 16 bytes per table with the tag at 0, offset at 8 and length
            // at 12. For i = 2 the record starts at 44 and its offset is read at 52.
            int rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = ((int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 8)..]), (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 12)..]));
        }
        (int offset, int length) T(string tag) =>
            tables.TryGetValue(tag, out var t) ? t : throw new InvalidDataException($"font has no '{tag}' table");

        var head = T("head");
        float upm = U16(s, head.offset + 18);
        var hhea = T("hhea");
        float ascent = I16(s, hhea.offset + 4) / upm;
        // The file stores depths below the baseline as negative; the sign is flipped so LineHeight
        // can add them: -500 at 2000 units per em becomes 0.25.
        float descent = -I16(s, hhea.offset + 6) / upm;
        float gap = I16(s, hhea.offset + 8) / upm;
        int numMetrics = U16(s, hhea.offset + 34);
        var hmtx = T("hmtx");
        var adv = new ushort[numMetrics];
        // Each entry is four bytes, the advance followed by a side bearing that layout does not
        // use, hence the stride of 4.
        for (int i = 0; i < numMetrics; i++) adv[i] = U16(s, hmtx.offset + i * 4);

        var m = new TrueTypeMetrics(upm, ascent, descent, gap, adv);
        m.ReadCmap(s, T("cmap").offset);
        return m;
    }

    private void ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        int count = U16(s, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(s, rec), encoding = U16(s, rec + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 4)..]);
            int format = U16(s, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 wins wherever it stands in the list, because format 4 cannot reach
            // characters above 0xFFFF. Within one format the first subtable is kept.
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        if (bestFormat == 12)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(s[(best + 12)..]);
            for (int g = 0; g < groups; g++)
            {
                // Groups are 12 bytes after a 16-byte header, and glyphs run in step with
                // characters: a group 65 to 90 starting at glyph 36 gives 67 the glyph 38.
                int rec = best + 16 + g * 12;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(s[rec..]);
                uint end = BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 4)..]);
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 8)..]);
                // only the planes a game's texts use; keeps the map small
                for (uint c = start; c <= end && c < 0x20000; c++) _glyphOf[(int)c] = (int)(glyph + (c - start));
            }
            return;
        }
        // Twice the segment count, which is also the byte length of each parallel array. The extra
        // 2 skips a padding word after the end codes: with segX2 = 8, starts lie at best + 24 and
        // deltas at best + 32.
        int segX2 = U16(s, best + 6);
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int seg = 0; seg < segX2 / 2; seg++)
        {
            int end = U16(s, ends + seg * 2), start = U16(s, starts + seg * 2);
            int delta = I16(s, deltas + seg * 2);
            int roAt = rangeOffsets + seg * 2;
            int ro = U16(s, roAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: 65 with delta -29 gives 36.
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the file, so roAt is the
                    // base. A zero found there means no glyph and must not have the delta added.
                    int at = roAt + ro + (c - start) * 2;
                    glyph = U16(s, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphOf[c] = glyph;
            }
        }
    }

    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>The advance of a character in ems; missing characters advance like '?'.</summary>
    public float Advance(int codepoint)
    {
        if (_advanceCache.TryGetValue(codepoint, out var a)) return a;
        if (!_glyphOf.TryGetValue(codepoint, out var glyph) && !_glyphOf.TryGetValue('?', out glyph)) glyph = 0;
        // Glyphs past the last entry share its advance: with 3 entries, glyph 10 reads index 2. An
        // empty table gives -1, and so half an em.
        int i = Math.Min(glyph, _advances.Length - 1);
        a = i < 0 ? 0.5f : _advances[i] / UnitsPerEm;
        _advanceCache[codepoint] = a;
        return a;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
    private static short I16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s[at..]);
}
