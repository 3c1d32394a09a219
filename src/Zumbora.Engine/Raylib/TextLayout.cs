using System.Text;

namespace Zumbora.Engine;

/// <summary>Breaks text into lines: at newlines, and (when wrapping) greedily at spaces, breaking words too long for a line.</summary>
internal static class TextLayout
{
    public readonly record struct Line(int Start, int Length, float Width);

    /// <param name="advance">width of one character, in the same units as <paramref name="wrapWidth"/></param>
    /// <param name="wrapWidth">0 or less: no wrapping</param>
    public static List<Line> Break(string text, Func<int, float> advance, float wrapWidth, List<Line>? into = null)
    {
        var lines = into ?? new List<Line>();
        lines.Clear();
        int lineStart = 0;
        float width = 0;
        int lastSpace = -1;          // index of the last space on the current line
        float widthAtSpace = 0;      // width of the line up to (not including) that space
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                lines.Add(new Line(lineStart, i - lineStart, width));
                i++;
                lineStart = i; width = 0; lastSpace = -1;
                continue;
            }
            if (ch == '\r') { i++; continue; }
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            float w = advance(rune.Value);
            if (wrapWidth > 0 && width + w > wrapWidth + 0.01f && i > lineStart && ch != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add(new Line(lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = Measure(text, lineStart, i - lineStart, advance);
                }
                else
                {
                    lines.Add(new Line(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
                continue; // re-check this character on the new line
            }
            if (ch == ' ') { lastSpace = i; widthAtSpace = width; }
            width += w;
            i += used;
        }
        lines.Add(new Line(lineStart, text.Length - lineStart, width));
        // trailing spaces take no room at a wrap
        for (int k = 0; k < lines.Count; k++)
        {
            var l = lines[k];
            int end = l.Start + l.Length;
            float wl = l.Width;
            while (end > l.Start && text[end - 1] == ' ') { end--; wl -= advance(' '); }
            if (end != l.Start + l.Length) lines[k] = new Line(l.Start, end - l.Start, Math.Max(0, wl));
        }
        return lines;
    }

    public static float Measure(string text, int start, int length, Func<int, float> advance)
    {
        float w = 0;
        int i = start, end = start + length;
        while (i < end)
        {
            if (text[i] == '\r' || text[i] == '\n') { i++; continue; }
            Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out int used);
            w += advance(rune.Value);
            i += used;
        }
        return w;
    }
}
