using Xunit;
using Zumbora.Engine;
using static Zumbora.Tests.Match.OnlineDevices;

namespace Zumbora.Tests.Match;

/// <summary>A server whose rooms keep a dropped player's seat for eight seconds.</summary>
public sealed class HoldingMatchServer : MatchServer
{
    public override int ReconnectSeconds => 8;
}

/// <summary>A game that drops out of a match: its seat is kept and played by the bot rules until it comes back, or leaves at the time.</summary>
[Collection(MatchCollection.Name)]
public sealed class ReconnectTests(HoldingMatchServer server) : IClassFixture<HoldingMatchServer>
{
    [Fact]
    public void A_game_killed_mid_match_and_started_again_in_time_takes_its_seat_back_and_finishes_the_match()
    {
        using var devices = new OnlineDevices(server, 111, 112);
        var (a, b) = devices.TwoPeopleUnderWay();
        string bId = b.Host.Run(() => OnlineManager.Instance!.ProfileId!);
        string dataDir = b.DataDir;

        // the game goes away without leaving its room; the other device plays its seat by the bot rules meanwhile
        b.Host.Run(() => GameManager.Instance.room.Disconnect());
        b.KeepData = true;
        b.Dispose();
        int seat = a.Host.Run(() => Gui(a).GetPlayerPosition(bId));
        devices.MustReach(() => a.Host.Run(() => Gui(a).playerObjects[seat].held), "the seat kept on the other device");
        devices.MustReach(() => a.Host.Run(() => Gui(a).playerObjects[seat].AvatarObject!.GetComponent<PlayerAvatarController>()!.Subtitle!.text)
            .Contains(" is reconnecting… 0:0", StringComparison.Ordinal), "the countdown on the kept seat");
        int turnAtDrop = Gui(a).turnsStarted;

        // started again on the same computer: the menu offers the way back
        var again = devices.Replace(1, new Device(server, 113, "device 112 again", ctx => new Zumbora.Platform.NetworkRoomService(server.BaseUrl, ctx.Post), dataDir) { KeepData = false });
        Assert.Equal(bId, again.Host.Run(() => OnlineManager.Instance!.ProfileId));
        devices.MustReach(() => again.Host.Run(() => Menu(again).BackToMatch.gameObject.activeInHierarchy), "Back to your match");
        again.Host.Run(() => Menu(again).BackToMatch.Press());
        devices.MustReach(() => InMatch(again, 2) && !again.Host.Run(() => Gui(again).playerObjects[Gui(again).myIndex].held)
            && !a.Host.Run(() => Gui(a).playerObjects[seat].held), "the seat played by its player again", 90);
        Assert.True(Gui(a).turnsStarted > turnAtDrop, "the kept seat's turns were not played");

        again.Host.Run(() => AutoPlayer.EnsureCreated());
        devices.MustReach(() => Gui(a).FinishWindowActive && Gui(again).FinishWindowActive, "the end of the match on both devices", 240);
        // the turns both devices played hold one board
        var mine = Digests(again);
        Assert.NotEmpty(mine);
        var theirs = Digests(a);
        Assert.All(mine, kv => Assert.Equal(theirs[kv.Key], kv.Value));
        a.WaitForWrites();
        again.WaitForWrites();
        var winner = Gui(a).playersFinished[0].id;
        var (won, lost) = winner == bId ? (again, a) : (a, again);
        Assert.Equal("2090", won.CloudData()["Coins"]);
        Assert.Equal("1900", lost.CloudData()["Coins"]);
    }

    [Fact]
    public void A_game_that_stays_away_is_out_when_its_seat_is_let_go_and_the_other_finishes()
    {
        using var devices = new OnlineDevices(server, 121, 122);
        var (a, b) = devices.TwoPeopleUnderWay();
        string bId = b.Host.Run(() => OnlineManager.Instance!.ProfileId!);
        b.Host.Run(() => GameManager.Instance.room.Disconnect());
        devices.All.Remove(b);
        b.Dispose();
        int seat = a.Host.Run(() => Gui(a).GetPlayerPosition(bId));
        devices.MustReach(() => a.Host.Run(() => Gui(a).playerObjects[seat].held), "the seat kept");
        var keptAt = DateTime.UtcNow;
        devices.MustReach(() => Gui(a).FinishWindowActive, "the end of the match for the one left", 60);
        Assert.InRange((DateTime.UtcNow - keptAt).TotalSeconds, 5, 30);
        Assert.Equal(Gui(a).myId, a.Host.Run(() => Gui(a).playersFinished[0].id));
        a.WaitForWrites();
        Assert.Equal("2090", a.CloudData()["Coins"]);
    }
}
