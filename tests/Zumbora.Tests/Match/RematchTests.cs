using Microsoft.Extensions.DependencyInjection;
using Xunit;
using Zumbora.Engine;
using static Zumbora.Tests.Match.OnlineDevices;

namespace Zumbora.Tests.Match;

/// <summary>The results of an online match ask for a rematch; the room's answers show on every device.</summary>
[Collection(MatchCollection.Name)]
public sealed class RematchTests(MatchServer server)
{
    private static RematchController Offer(Device d) =>
        d.Host.Run(() => d.Gui.GameFinishWindow!.GetComponent<GameFinishWindowController>()!.Rematch!);

    private static string Status(Device d) => d.Host.Run(() => Offer(d).statusText!.text);

    private static string Room(Device d) => d.Host.Run(() => GameManager.Instance.room.CurrentRoom?.Name ?? "");

    private long Coins(Device d) =>
        server.Running.Services.GetRequiredService<Zumbora.Server.Coins.CoinLedger>().BalanceAsync(d.Host.Run(() => OnlineManager.Instance!.ProfileId!)).GetAwaiter().GetResult() ?? -1;

    /// <summary>Two people meet at one table (the quick rules: the first pawn home wins) and play it to its end.</summary>
    private static void PlayToTheEnd(OnlineDevices devices)
    {
        var (a, b) = (devices[0], devices[1]);
        foreach (var d in devices.All) Choose(d, MyGameType.TwoPlayer, 100, 190, botWait: 600, MyGameMode.Quick);
        a.Host.Run(() => Menu(a).Menu.startQuickGame());
        devices.MustReach(() => a.Host.Run(() => GameManager.Instance.room.InRoom), "the first room");
        b.Host.Run(() => Menu(b).Menu.startQuickGame());
        devices.MustReach(() => InMatch(a, 2) && InMatch(b, 2), "the match on both devices");
        foreach (var d in devices.All) d.Host.Run(() => AutoPlayer.EnsureCreated());
        devices.MustReach(() => devices.All.All(d => d.Host.Run(() => d.Gui.FinishWindowActive)), "the end of the match", 240);
    }

    [Fact]
    public void Both_say_rematch_and_the_same_two_play_again_for_one_more_stake()
    {
        using var devices = new OnlineDevices(server, 71, 72);
        var (a, b) = (devices[0], devices[1]);
        PlayToTheEnd(devices);
        string first = Room(a);
        var seats = Seats(a);
        var coins = (Coins(a), Coins(b));
        Assert.Equal("Play the same people again? Tap REMATCH", Status(a));

        a.Host.Run(() => Offer(a).rematchButton!.Press());
        devices.MustReach(() => Status(b).Contains(" wants a rematch: ", StringComparison.Ordinal), "the question on b");
        Assert.StartsWith("Waiting for the others: ", Status(a));
        Assert.True(b.Host.Run(() => Offer(b).declineButton!.gameObject.activeSelf));
        b.Host.Run(() => Offer(b).rematchButton!.Press());

        devices.MustReach(() => InMatch(a, 2) && InMatch(b, 2) && Room(a) != first && Room(a) == Room(b), "the rematch on both devices", 60);
        Assert.Equal(seats, Seats(a));
        Assert.Equal(Seats(a), Seats(b));
        Assert.Equal(MyGameMode.Quick, a.GM.mode);
        // each paid the stake of the new match once, the match scene's own stake call included
        devices.MustReach(() => a.Host.Run(() => MatchStakes.Staked) && b.Host.Run(() => MatchStakes.Staked), "the stakes answered");
        Assert.Equal((coins.Item1 - 100, coins.Item2 - 100), (Coins(a), Coins(b)));
    }

    [Fact]
    public void A_no_says_who_on_every_device_and_nobody_pays()
    {
        using var devices = new OnlineDevices(server, 73, 74);
        var (a, b) = (devices[0], devices[1]);
        PlayToTheEnd(devices);
        var coins = (Coins(a), Coins(b));
        string nameOfB = b.Host.Run(() => GameManager.Instance.nameMy ?? "");
        a.Host.Run(() => Offer(a).rematchButton!.Press());
        devices.MustReach(() => b.Host.Run(() => Offer(b).declineButton!.gameObject.activeSelf), "the question on b");
        b.Host.Run(() => Offer(b).declineButton!.Press());
        devices.MustReach(() => Status(a).StartsWith("Rematch off", StringComparison.Ordinal) && Status(b).StartsWith("Rematch off", StringComparison.Ordinal), "the verdict");
        Assert.Equal("Rematch off: " + nameOfB + " declined", Status(a));
        Assert.Equal("Rematch off: you declined", Status(b));
        Assert.False(a.Host.Run(() => Offer(a).rematchButton!.gameObject.activeSelf));
        Assert.Contains("declined", a.Host.Run(() => Offer(a).answerTexts.Select(t => t.text).ToList()));
        Assert.Equal(coins, (Coins(a), Coins(b)));
    }

    // a table of the verdict's wording, by answers
    [Theory]
    [InlineData("yes,no", "Rematch off: Bob declined")]
    [InlineData("yes,silent,silent", "Rematch off: Bob and Cy did not answer")]
    [InlineData("silent,coins,left", "Rematch off: Cy left; Bob has not enough coins; you did not answer")]
    [InlineData("yes,coins,coins", "Rematch off: Bob and Cy have not enough coins")]
    public void The_verdict_names_everyone_who_turned_it_down(string answers, string said)
    {
        string[] ids = ["me", "bob", "cy"];
        var voters = answers.Split(',').Select((a, i) => new Zumbora.Platform.RematchAnswer(ids[i], a)).ToList();
        Assert.Equal(said, RematchController.OffText(voters, id => id switch { "me" => "you", "bob" => "Bob", _ => "Cy" }));
    }
}
