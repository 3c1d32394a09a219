using System.Numerics;
using Zumbora.Desktop;
using Zumbora.Engine;

namespace Zumbora.Engine.Tests;

/// <summary>The desktop executable: its command line, and its title screen drawn in a real window.</summary>
[Collection("window")]
public class DesktopTests
{
    private static readonly TimeSpan Quick = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seed", "abc")]
    [InlineData("--after", "-1")]
    [InlineData("--after", "soon")]
    [InlineData("--server", "ftp://example.org")]
    [InlineData("--server", "not a url")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--seed", "--verbose")]
    [InlineData("--open", "bogus")]
    [InlineData("--open", "settings", "--play", "computer")]
    [InlineData("--msaa", "maybe")]
    [InlineData("--msaa")]
    public void A_bad_argument_gives_one_line_on_stderr_and_exit_code_2(params string[] args)
    {
        var r = DesktopProcess.Run(Quick, args);
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void Version_prints_the_version_with_its_commit_and_exits_0()
    {
        var r = DesktopProcess.Run(Quick, "--version");
        Assert.Equal(0, r.ExitCode);
        // the commit is known wherever the tree is a git checkout, as here
        Assert.Matches(@"^\d+\.\d+\.\d+\+[0-9a-f]{40}$", r.Stdout.Trim());
    }

    [Fact]
    public void Headless_runs_the_splash_for_the_given_time_and_logs_under_the_data_folder()
    {
        using var tmp = new TempDir();
        var r = DesktopProcess.Run(Quick, "--headless", "--after", "0.3", "--seed", "7", "--data-dir", tmp["data"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.Stderr);
        var log = File.ReadAllText(Path.Combine(tmp["data"], "logs", "zumbora.log"));
        Assert.Contains("scene loaded: Splash", log);
        Assert.Contains("seed 7", log);
    }

    [Fact]
    public void Sigterm_ends_a_game_that_runs_its_own_services()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("signals are a Unix matter");
        using var tmp = new TempDir();
        // a long splash headless: the game starts its services in this process meanwhile
        using var game = DesktopProcess.Start(null, "--headless", "--after", "120", "--data-dir", tmp["data"]);
        var log = Path.Combine(tmp["data"], "logs", "zumbora.log");
        var until = DateTime.UtcNow.AddSeconds(60);
        string text;
        while (!(File.Exists(log) && (text = File.ReadAllText(log)).Contains("services at ")))
        {
            Assert.True(DateTime.UtcNow < until, "the services did not start: " + game.Stdout + game.Stderr);
            Thread.Sleep(100);
        }
        // another process of the suite may be serving the default address, and then this game runs none of its own
        if (!text.Contains("(in this process)")) Assert.Skip("the default services address is served by another process");
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        game.Wait(TimeSpan.FromSeconds(20));
    }

    [Fact]
    public void A_display_that_cannot_be_reached_is_reported_and_the_game_exits_1_without_crashing()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("X displays are a Linux matter");
        using var tmp = new TempDir();
        var r = DesktopProcess.Run(Quick, new Dictionary<string, string> { ["DISPLAY"] = ":54321" }, "--data-dir", tmp["data"], "--after", "1");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("zumbora: the window could not be opened: the X display ':54321' cannot be opened", r.Stderr);
    }

    /// <summary>Where the wordmark and the progress bar stand on the canvas, from the same scene built headless.</summary>
    private static (Rect title, Rect bar) Layout()
    {
        using var host = new HeadlessHost();
        SplashScene.Build();
        host.Step();
        return (GameObject.Find("Title")!.transform.worldBounds, GameObject.Find("ProgressTrack")!.transform.worldBounds);
    }

    private static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.r - b.r) <= tolerance && MathF.Abs(a.g - b.g) <= tolerance && MathF.Abs(a.b - b.b) <= tolerance;

    [Fact]
    public void The_splash_is_drawn_and_its_screenshot_shows_the_wordmark_and_the_loading_bar()
    {
        DisplayGate.Require();
        using var tmp = new TempDir();
        var shot = tmp["shot.png"];
        using var alone = DisplayLock.Take();
        var r = DesktopProcess.Run(TimeSpan.FromSeconds(120), "--data-dir", tmp["data"], "--screenshot", shot, "--after", "1.5");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal("", r.Stderr);
        var png = Picture.Decode("shot", File.ReadAllBytes(shot));
        Assert.NotNull(png);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        var (title, bar) = Layout();
        // the wordmark's letters: a good share of its box is gold, and the rest is backdrop or shadow
        int gold = 0, total = 0;
        for (int y = (int)title.yMin; y < (int)title.yMax; y += 2)
            for (int x = (int)title.xMin; x < (int)title.xMax; x += 2)
            {
                total++;
                if (Near(png.GetPixel(x, y), MenuKit.Gold, 0.06f)) gold++;
            }
        Assert.InRange(gold / (float)total, 0.08f, 0.6f);
        // glyphs, not blocks: across the middle of "ZUMBORA" the strokes make many separate runs of gold
        int runs = 0;
        bool inGold = false;
        int midY = (int)title.center.Y;
        for (int x = (int)title.xMin; x < (int)title.xMax; x++)
        {
            bool g = Near(png.GetPixel(x, midY), MenuKit.Gold, 0.06f);
            if (g && !inGold) runs++;
            inGold = g;
        }
        Assert.True(runs >= 10, $"expected the strokes of 7 letters across the title, found {runs} runs of its colour");

        // after 1.5 of 3.5 seconds the loading bar is gold on its left and still empty on its right
        var left = new Vector2(bar.xMin + 30, bar.center.Y);
        var right = new Vector2(bar.xMax - 30, bar.center.Y);
        Assert.True(Near(png.GetPixel((int)left.X, (int)left.Y), MenuKit.Gold, 0.1f), $"a filled bar expected at {left}, found {png.GetPixel((int)left.X, (int)left.Y)}");
        Assert.False(Near(png.GetPixel((int)right.X, (int)right.Y), MenuKit.Gold, 0.2f), $"an empty bar expected at {right}");
    }

    [Theory]
    [InlineData(null, null, null)]     // left to the game: off on a software renderer, on on a hardware one
    [InlineData(null, "on", true)]     // the settings window's choice
    [InlineData(null, "off", false)]
    [InlineData("on", null, true)]     // the command line wins for this run
    [InlineData("off", "on", false)]
    [InlineData("on", "off", true)]
    public void Anti_aliasing_follows_the_command_line_then_the_stored_choice_then_the_renderer(string? flag, string? stored, bool? expected)
    {
        DisplayGate.Require();
        using var tmp = new TempDir();
        Directory.CreateDirectory(tmp["data"]);
        if (stored != null) File.WriteAllText(Path.Combine(tmp["data"], "settings.json"), $"{{\"{WindowHost.MsaaSetting}\":\"{stored}\"}}");
        using var alone = DisplayLock.Take();
        // nobody answers at this address: the splash runs all the same
        var args = new List<string> { "--data-dir", tmp["data"], "--after", "0.3", "--server", "http://127.0.0.1:9" };
        if (flag != null) args.AddRange(["--msaa", flag]);
        var r = DesktopProcess.Run(TimeSpan.FromSeconds(120), args.ToArray());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var line = File.ReadAllLines(Path.Combine(tmp["data"], "logs", "zumbora.log")).Single(l => l.Contains(" graphics: "));
        bool software = line.Contains("(software)");
        bool on = line.Contains("anti-aliasing 4x");
        Assert.Equal(expected ?? !software, on);
        Assert.Equal(flag == null && stored == null, line.Contains("(automatic)"));
    }
}
