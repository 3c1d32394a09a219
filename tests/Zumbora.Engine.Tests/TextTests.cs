/*
 * Checks where TextLayout cuts a string into lines, and that the two bundled font files can supply
 * what the window draws. The line breaking tests pass a measuring function that gives each
 * character a width of 1, so they need no font and their widths are exact. The font test reads the
 * real files through TrueTypeMetrics and needs no window.
 */
using Zumbora.Engine;

namespace Zumbora.Engine.Tests;

/// <summary>Line breaking, and the font file the window draws with.</summary>
public class TextTests
{
    // every character one unit wide, so widths read as character counts
    private static string[] Break(string text, float width) =>
        TextLayout.Break(text, _ => 1f, width).Select(l => text.Substring(l.Start, l.Length)).ToArray();

    [Theory]
    [InlineData("hello world", 0f, new[] { "hello world" })]          // no wrapping
    [InlineData("hello world", 8f, new[] { "hello", "world" })]
    [InlineData("hello world", 11f, new[] { "hello world" })]         // fits exactly
    [InlineData("a bb ccc dddd", 6f, new[] { "a bb", "ccc", "dddd" })]
    [InlineData("abcdefghij", 4f, new[] { "abcd", "efgh", "ij" })]    // a word longer than the line is cut
    [InlineData("one\ntwo\n\nfour", 0f, new[] { "one", "two", "", "four" })]
    [InlineData("one\r\ntwo", 0f, new[] { "one\r", "two" })]
    [InlineData("", 5f, new[] { "" })]
    public void Text_breaks_at_newlines_and_at_spaces_when_wrapping(string text, float width, string[] lines)
    {
        // Both sides lose a trailing '\r', so the test holds whether or not the layout keeps it in
        // the line.
        var got = Break(text, width).Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(lines.Select(l => l.TrimEnd('\r')), got);
    }

    [Fact]
    public void A_wrapped_line_does_not_count_the_space_it_broke_at()
    {
        var lines = TextLayout.Break("ab cd", _ => 1f, 3f);
        // With the space counted, the first line would measure 3 and still fit, so only the width
        // shows the difference.
        Assert.Equal([2f, 2f], lines.Select(l => l.Width));
    }

    [Fact]
    public void The_bundled_font_has_every_character_the_window_loads_and_sane_metrics()
    {
        foreach (var file in new[] { RaylibFonts.RegularFile, RaylibFonts.BoldFile })
        {
            var path = RaylibFonts.FindFontFile(file);
            Assert.NotNull(path);
            var m = TrueTypeMetrics.Read(File.ReadAllBytes(path));
            // Collects all the missing characters first, so one failure names the whole list.
            var missing = RaylibFonts.Codepoints.Where(c => !m.HasGlyph(c)).Select(c => $"U+{c:X4}").ToArray();
            Assert.True(missing.Length == 0, $"{file} lacks {string.Join(", ", missing)}");
            Assert.InRange(m.Ascent, 0.7f, 1.1f);
            Assert.InRange(m.Descent, 0.1f, 0.4f);
            Assert.True(m.Advance('M') > m.Advance('i'));
            Assert.Equal(m.Advance('?'), m.Advance(0x10FFFD)); // a character it lacks advances like '?'
        }
        // The loop above has already shown that the regular file is found, hence the '!'.
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(RaylibFonts.FindFontFile(RaylibFonts.RegularFile))!, "LICENSE")));
    }
}
