using System.Diagnostics;
using Xunit;
using Zumbora.Engine;

namespace Zumbora.Tests.Match;

/// <summary>
/// Stepping a real window and taking its pictures: the PNGs go to ZUMBORA_SCREENSHOT_DIR, or a folder of the given
/// name beside the tests.
/// </summary>
public sealed class WindowShots(WindowHost host, string folder)
{
    public string Dir { get; } = Prepare(folder);

    private static string Prepare(string folder)
    {
        var dir = Environment.GetEnvironmentVariable("ZUMBORA_SCREENSHOT_DIR") is { Length: > 0 } d ? d
            : Path.Combine(AppContext.BaseDirectory, "screenshots", folder);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Steps the window until the condition holds; false after <paramref name="seconds"/> of real time.</summary>
    public bool RunUntil(Func<bool> done, double seconds)
    {
        var wall = Stopwatch.StartNew();
        while (!done())
        {
            if (wall.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
        }
        return true;
    }

    /// <summary>Writes the next frame as NAME.png and reads it back.</summary>
    public Picture Shot(string name)
    {
        var path = Path.Combine(Dir, name + ".png");
        host.CaptureScreenshot(path);
        host.Step();
        Assert.Equal(path, host.LastScreenshot);
        return Picture.Decode(name, File.ReadAllBytes(path))!;
    }
}
