using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using Zumbora.Server.Testing;
using static Zumbora.Tests.Match.OnlineDevices;

namespace Zumbora.Tests.Match;

/// <summary>Two silos on one PostgreSQL whose rooms keep a dropped player's seat for thirty seconds.</summary>
public sealed class TwoSilos : IAsyncLifetime
{
    public TestCluster? Cluster { get; private set; }

    public async ValueTask InitializeAsync() => Cluster = await TestCluster.StartAsync(2, o => o.Settings["Realtime:ReconnectSeconds"] = "30");

    public async ValueTask DisposeAsync()
    {
        if (Cluster != null) await Cluster.DisposeAsync();
    }
}

/// <summary>A match whose room lives on a services process that goes away.</summary>
[Collection(MatchCollection.Name)]
public sealed class SiloLossMatchTests(TwoSilos silos) : IClassFixture<TwoSilos>
{
    [Fact]
    public void A_match_whose_rooms_process_stops_goes_on_on_the_other_and_ends_with_the_right_coins()
    {
        if (silos.Cluster is not { } cluster) { Assert.Skip($"no PostgreSQL server: {TestServer.PostgresVariable} is not set"); return; }
        var (stays, goes) = (cluster.Silos[0].BaseUrl, cluster.Silos[1].BaseUrl);
        // the creator's game reached the process that goes (so the room lives there), the other's the one that
        // stays; the services over HTTP fail over the same way
        using var devices = new OnlineDevices(
            new Device(goes + "," + stays, 131, "creator", ctx => new NetworkRoomService(goes + "," + stays, ctx.Post)),
            new Device(stays + "," + goes, 132, "joiner", ctx => new NetworkRoomService(stays + "," + goes, ctx.Post)));
        var (creator, joiner) = devices.TwoPeopleUnderWay();
        string creatorId = creator.Host.Run(() => OnlineManager.Instance!.ProfileId!);

        var stopping = cluster.StopAsync(1).AsTask();
        devices.MustReach(() => stopping.IsCompleted, "the process gone", 60);
        // the creator's game reconnects to the process that stays and takes its seat back at the room's board
        devices.MustReach(() => creator.Host.Log.Lines.Any(l => l.Text.StartsWith("back in room", StringComparison.Ordinal)), "the seat taken back", 60);
        devices.MustReach(() => Gui(creator).FinishWindowActive && Gui(joiner).FinishWindowActive, "the end of the match on both devices", 240);

        // neither device was left behind or dropped the other's seat: both played the match to its end, on one board
        foreach (var d in devices.All)
        {
            Assert.False(Gui(d).Drops.LocalOut, d.Host.Log.Lines.LastOrDefault(l => l.Text.Contains("went on without", StringComparison.Ordinal)).Text);
            Assert.DoesNotContain(d.Host.Log.Lines, l => l.Text.Contains("dropped from the match", StringComparison.Ordinal));
        }
        // the creator's game sat down at the room's board: what it played alone before, the room never had
        var theirs = Digests(joiner);
        var mine = Digests(creator, after: "back at the room's board");
        Assert.NotEmpty(mine);
        Assert.All(mine, kv => Assert.Equal(theirs[kv.Key], kv.Value));
        creator.WaitForWrites();
        joiner.WaitForWrites();
        var winner = Gui(joiner).playersFinished[0].id;
        Assert.Equal(winner, Gui(creator).playersFinished[0].id);
        var (won, lost) = winner == creatorId ? (creator, joiner) : (joiner, creator);
        Assert.Equal("2090", won.CloudData()["Coins"]);
        Assert.Equal("1900", lost.CloudData()["Coins"]);
    }
}
