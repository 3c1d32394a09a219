using Xunit;
namespace Zumbora.Tests.Match;

/// <summary>Whole matches on one device against the real services: the ticket's stake, the settlement and the counters.</summary>
[Collection(MatchCollection.Name)]
public sealed class MatchEndTests(MatchServer server)
{
    // seeded runs repeat: with seed 11 the computer wins, with seed 12 the local player does
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Two_seat_match_against_the_computer_books_stake_prize_and_counters(int seed)
    {
        using var d = new Device(server, seed);
        d.SignIn();
        Assert.Equal("2000", d.CloudData()["Coins"]);

        d.Start(computer: true, players: 2);
        d.WaitForWrites();
        Assert.Equal("1900", d.CloudData()["Coins"]);

        d.PlayToTheEnd();
        d.WaitForWrites();
        var gui = d.Gui;
        int place = d.Host.Run(() => gui.playersFinished.FindIndex(s => s.id == gui.myId) + 1);
        var cloud = d.CloudData();
        // the services replayed the match from its ticket's seeds and the move log, and paid the place it gives
        Assert.Equal("1", cloud["GamesPlayed"]);
        Assert.DoesNotContain(d.Host.Log.Lines, l => l.Text.Contains("log does not", StringComparison.Ordinal) || l.Text.Contains("the log ", StringComparison.Ordinal));
        if (place == 1)
        {
            Assert.Equal((2000 - 100 + 190).ToString(), cloud["Coins"]);
            Assert.Equal("1", cloud["TwoPlayerWins"]);
            // the player's own copy counts the first win too, as the card after the match shows it
            Assert.Equal(1, d.Host.Run(() => GameManager.Instance.myPlayerData!.GetTwoPlayerWins()));
            Assert.Equal("You Won", gui.positionText!.text);
            Assert.True(gui.stars!.activeSelf);
        }
        else
        {
            Assert.Equal(2, place);
            Assert.Equal("1900", cloud["Coins"]);
            Assert.False(cloud.ContainsKey("TwoPlayerWins"));
            Assert.Equal("You Lost", gui.positionText!.text);
            Assert.False(gui.stars!.activeSelf);
        }
        Assert.False(cloud.ContainsKey("FourPlayerWins"));
    }
}
