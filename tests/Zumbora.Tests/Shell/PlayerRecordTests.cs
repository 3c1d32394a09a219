using Microsoft.Extensions.DependencyInjection;
using Xunit;
using Zumbora.Engine;
using Zumbora.Server.Coins;

namespace Zumbora.Tests.Shell;

/// <summary>The own card and the leaderboard show the services' record of settled matches, not a copy of the device's own.</summary>
public class PlayerRecordTests(ShellServer server) : IClassFixture<ShellServer>
{
    [Fact]
    public void After_the_services_settle_wins_the_card_and_the_leaderboard_show_the_same_figures()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        var me = install.Host.Run(() => OnlineManager.Instance!.ProfileId!);
        // a two-seat win, a four-seat win and a loss, settled as the rooms settle them, after the menu has read its data
        var matches = server.Running!.Services.GetRequiredService<MatchCoins>();
        foreach (var (tier, place) in new[] { (new MatchTier(MatchTier.TwoPlayer, 100, 190), 1), (new MatchTier(MatchTier.FourPlayer, 100, 380), 1), (new MatchTier(MatchTier.FourPlayer, 100, 380), 3) })
            Assert.True(matches.SettleAsync(me, "m-" + Guid.NewGuid().ToString("N"), tier, place).GetAwaiter().GetResult().Ok);

        install.Host.Run(() => menu.Card.ShowPlayerInfo(0));
        var c = menu.Card;
        string Card() => install.Host.Run(() => string.Join(" | ", c.CurrentMoneyValue!.text, c.GamesPlayedValue!.text, c.GamesWonValue!.text,
            c.WinRateValue!.text, c.TwoPlayerWinsValue!.text, c.FourPlayerWinsValue!.text));
        var expected = string.Join(" | ", UpdateCoinsFrameValue.Format(2000 + 190 + 380), "3", "2", "67%", "1", "1");
        install.Until(() => Card() == expected, "the card to show the services' record (shows " + Card() + ")", 20);
        install.Host.Run(() => c.Close());

        var board = menu.Leaderboard;
        install.Host.Run(() => menu.Entries["Leaderboard"].Press());
        // this class's services have one winner: the player, on the first row
        string Own() => install.Host.Run(() =>
            board._parent!.transform.Children.Select(r => r.gameObject).FirstOrDefault(r => r.activeSelf)?.FindInTree("Score")!.GetComponent<Text>()!.text ?? "");
        install.Until(() => Own() == "2", "the leaderboard to count the same two wins", 20);
    }
}
