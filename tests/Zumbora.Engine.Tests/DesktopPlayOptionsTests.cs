using Zumbora.Desktop;

namespace Zumbora.Engine.Tests;

/// <summary>The desktop's options that start a match at once.</summary>
public class DesktopPlayOptionsTests
{
    [Theory]
    [InlineData("--play", "tournament")]
    [InlineData("--play", "private")]
    [InlineData("--play", "private", "--create", "--join", "K7QF2MZP")]
    [InlineData("--play", "private", "--join", "Room12")]
    [InlineData("--play", "private", "--join", "Room1234; rm")]
    [InlineData("--play", "online", "--join", "K7QF2MZP")]
    [InlineData("--play", "computer", "--create")]
    [InlineData("--create")]
    [InlineData("--play", "computer", "--players", "3")]
    [InlineData("--play", "computer", "--mode", "Blitz")]
    [InlineData("--play", "computer", "--mode", "1")]
    [InlineData("--play", "computer", "--color", "4")]
    [InlineData("--play", "computer", "--stake", "-5")]
    [InlineData("--players", "4")]
    [InlineData("--autoplay")]
    [InlineData("--leave-when-done")]
    [InlineData("--stake", "100", "--prize", "190")]
    public void A_bad_match_option_is_refused_with_one_line(params string[] args)
    {
        var err = new StringWriter();
        var (options, code) = new DesktopCommandLine().Parse(args, new StringWriter(), err);
        Assert.Null(options);
        Assert.Equal(DesktopCommandLine.UsageError, code);
        // Empty entries are dropped, so the newline that ends the message does not count as a
        // second line.
        Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_match_option_set_is_read_with_its_defaults()
    {
        var (o, _) = new DesktopCommandLine().Parse(["--play", "local", "--players", "4", "--mode", "quick", "--color", "2", "--autoplay"]);
        Assert.NotNull(o);
        Assert.Equal("local", o.Play);
        Assert.Equal(4, o.Players);
        Assert.Equal(MyGameMode.Quick, o.Mode);
        Assert.Equal(2, o.Color);
        Assert.True(o.AutoPlay);
        Assert.False(o.ExitWhenDone);
        Assert.Null(o.Stake);
        Assert.Null(o.Prize);

        var (made, _) = new DesktopCommandLine().Parse(["--play", "private", "--create"]);
        Assert.Equal(("private", true, (string?)null), (made!.Play, made.Create, made.Join));
        var (joined, _) = new DesktopCommandLine().Parse(["--play", "private", "--join", "K7QF2MZP"]);
        Assert.Equal((false, "K7QF2MZP"), (joined!.Create, joined.Join));

        var (plain, _) = new DesktopCommandLine().Parse(["--play", "computer"]);
        Assert.Equal((2, MyGameMode.Classic, 0), (plain!.Players, plain.Mode, plain.Color));
    }

    [Fact]
    public void Open_takes_a_known_screen_and_an_unknown_one_is_refused_with_the_list()
    {
        var (o, _) = new DesktopCommandLine().Parse(["--open", "statistics"]);
        Assert.Equal("statistics", o!.Open);

        var err = new StringWriter();
        var (none, code) = new DesktopCommandLine().Parse(["--open", "nowhere"], new StringWriter(), err);
        Assert.Null(none);
        Assert.Equal(DesktopCommandLine.UsageError, code);
        foreach (var name in new[] { "settings", "profile", "card", "more", "wallet", "withdraw", "history", "statistics", "tables", "daily", "wheel", "leaderboard", "about" })
            Assert.Contains(name, err.ToString());
    }

    [Fact]
    public void A_folder_named_like_an_option_is_a_missing_value()
    {
        // --headless is an option itself, so it must not be swallowed as the folder's name.
        var err = new StringWriter();
        var (o, code) = new DesktopCommandLine().Parse(["--data-dir", "--headless"], new StringWriter(), err);
        Assert.Null(o);
        Assert.Equal(DesktopCommandLine.UsageError, code);
        Assert.Contains("--data-dir needs a value", err.ToString());
    }
}
