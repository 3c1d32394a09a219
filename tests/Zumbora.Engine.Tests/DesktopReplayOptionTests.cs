using Zumbora.Desktop;

namespace Zumbora.Engine.Tests;

/// <summary>--replay FILE: a file that is not a match record stops the start with one line saying why.</summary>
public class DesktopReplayOptionTests
{
    [Theory]
    [InlineData(null, "there is no file")]
    [InlineData("", "the file is empty")]
    [InlineData("\u0000\u0001binary", "not a Zumbora match record")]
    [InlineData("{\"format\":\"other\"}", "not a Zumbora match record")]
    [InlineData("{\"format\":\"zumbora-match\",\"version\":1,\"seats\":[],\"mode\":\"Classic\"}", "2 to 4 seats")]
    public void A_file_that_is_not_a_match_record_is_refused_with_one_line(string? text, string reason)
    {
        var path = Path.Combine(Path.GetTempPath(), "zumbora-replay-" + Guid.NewGuid().ToString("N") + ".zmatch");
        if (text != null) File.WriteAllText(path, text);
        try
        {
            var err = new StringWriter();
            var (options, code) = new DesktopCommandLine().Parse(["--replay", path], new StringWriter(), err);
            Assert.Null(options);
            Assert.Equal(DesktopCommandLine.UsageError, code);
            var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("--replay cannot play", line);
            Assert.Contains(reason, line);
        }
        finally { File.Delete(path); }
    }
}
