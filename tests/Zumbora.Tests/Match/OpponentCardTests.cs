using Xunit;
using Zumbora.Engine;
using static Zumbora.Tests.Match.OnlinePair;

namespace Zumbora.Tests.Match;

/// <summary>An opponent's card in an online match: their coins and counters as the services keep them.</summary>
[Collection(MatchCollection.Name)]
public sealed class OpponentCardTests(MatchServer server)
{
    [Fact]
    public void An_opponents_card_shows_the_coins_the_services_hold_for_them()
    {
        using var a = new Device(server, 81, "a", RoomsOf(server));
        using var b = new Device(server, 82, "b", RoomsOf(server));
        a.SignIn();
        b.SignIn();
        IntoOneRoom(a, b, 2);
        StartMatch(a, b, bots: 0);
        string idB = Id(b);
        // b's balance changes on the services after the match began (the stake, a purchase on another device, …)
        server.SetCoins(idB, 1900);

        var card = a.Host.Run(() =>
        {
            a.Gui.ButtonClick(idB);
            return a.Gui.PlayerInfoWindow!.GetComponent<PlayerInfoController>()!;
        });
        string Shown() => a.Host.Run(() => card.CurrentMoneyValue!.text + " | " + card.GamesPlayedValue!.text);
        Assert.True(a.Await(() => Shown() == UpdateCoinsFrameValue.Format(1900) + " | 0"), "b's card shows " + Shown());
    }
}
