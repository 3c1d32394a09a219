using System.Net;
using Zumbora.Platform;
using Zumbora.Server.Coins;
using Zumbora.Server.Testing;
using static Zumbora.Server.Tests.RoomCoins;

namespace Zumbora.Server.Tests;

/// <summary>Rooms whose match just ended, and the people in them asked to play again.</summary>
internal static class RematchKit
{
    /// <summary>
    /// People in one room at a tier (a random room's "m" or a private room's "pc"), each staked; the room's record then
    /// has every seat but one finished (the people's own words, and a bot's by the master), so its match is over.
    /// </summary>
    public static async Task<(Player[] People, string Room)> MatchOverAsync(RunningServer server, int seats, int people, string key, object setting, int left = 0)
    {
        var players = new Player[people];
        for (int i = 0; i < people; i++) players[i] = await PlayerAsync(server);
        var room = "Over" + Guid.NewGuid().ToString("N")[..8];
        var options = new RoomOptions { MaxPlayers = seats };
        options.CustomRoomProperties[key] = setting;
        options.CustomRoomProperties["bt"] = "6,5,4,3;2,3";
        await players[0].Device.CreatesAsync(room, options);
        foreach (var p in players.Skip(1)) await p.Device.JoinsAsync(room);
        foreach (var p in players) Assert.Equal(HttpStatusCode.OK, (await CallAsync(server, p, "stake", room)).Status);
        // the last ones leave mid-match
        foreach (var p in players.TakeLast(left))
        {
            await p.Device.Do(() => p.Device.Room.LeaveRoom());
            await p.Device.UntilLogged("left");
        }
        var staying = players.SkipLast(left).ToArray();
        for (int finished = 0; finished < seats - 1; finished++)
        {
            var (by, id) = finished < staying.Length ? (staying[finished], staying[finished].Id) : (staying[0], "_BOT" + finished);
            await by.Device.Do(() => by.Device.Room.RaiseEvent(178, id));
            // the room relays a finish once it has booked it
            var other = staying.First(p => p != by);
            await other.Device.Until(() => other.Device.Events.Any(e => e.Code == 178 && Equals(e.CustomData, id)), "the finish of " + id);
        }
        return (players, room);
    }

    public static async Task<string?> AnswerAsync(Player p, bool accept)
    {
        var answered = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(await p.Device.On(() => p.Device.Room.AnswerRematch(accept, why => answered.SetResult(why))));
        return await answered.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>Waits for the vote to end on the device and returns its last word.</summary>
    public static async Task<RematchState> DecidedAsync(Player p, double seconds = 10)
    {
        await p.Device.Until(() => p.Device.Rematches.Any(r => r.Outcome != "open"), "the rematch decided", seconds);
        return await p.Device.On(() => p.Device.Rematches.Last());
    }

    public static async Task<long> BalanceAsync(RunningServer server, Player p) =>
        await server.Services.GetRequiredService<CoinLedger>().BalanceAsync(p.Id) ?? -1;

    public static async Task<long[]> BalancesAsync(RunningServer server, params Player[] people)
    {
        var all = new long[people.Length];
        for (int i = 0; i < people.Length; i++) all[i] = await BalanceAsync(server, people[i]);
        return all;
    }

    public static string Of(RematchState state, Player p) => state.Voters.Single(v => v.UserId == p.Id).Answer;
}

public sealed class RematchTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_rematch_starts_only_when_all_accept_and_takes_each_stake_once()
    {
        var server = fixture.Server;
        var (people, room) = await RematchKit.MatchOverAsync(server, 2, 2, "m", "ClassicTwoPlayer190");
        var (a, b) = (people[0], people[1]);
        using var _a = a.Device;
        using var _b = b.Device;
        // a won the match: 1900 + 190; b lost: 1900
        var before = await RematchKit.BalancesAsync(server, a, b);

        // a double tap, then the vote stands open for b
        Assert.Null(await RematchKit.AnswerAsync(a, true));
        Assert.Null(await RematchKit.AnswerAsync(a, true));
        await b.Device.Until(() => b.Device.Rematches.Count > 0, "b asked");
        var asked = await b.Device.On(() => b.Device.Rematches.Last());
        Assert.Equal(("open", "yes", "waiting", null), (asked.Outcome, RematchKit.Of(asked, a), RematchKit.Of(asked, b), asked.Room));
        Assert.InRange(asked.Seconds, 1, 15);
        Assert.Equal(before, await RematchKit.BalancesAsync(server, a, b));

        Assert.Null(await RematchKit.AnswerAsync(b, true));
        var on = await RematchKit.DecidedAsync(a);
        Assert.Equal("on", on.Outcome);
        Assert.Equal(on.Room, (await RematchKit.DecidedAsync(b)).Room);
        Assert.NotNull(on.Room);
        // the stakes of the new match are taken once, now; a late or repeated yes and the game's own stake call take nothing more
        Assert.Null(await RematchKit.AnswerAsync(b, true));
        Assert.Equal(before.Select(x => x - 100), await RematchKit.BalancesAsync(server, a, b));

        // nobody else comes in; the people do, and their stake calls find it taken
        var stranger = await PlayerAsync(server);
        using var _s = stranger.Device;
        await stranger.Device.Do(() => stranger.Device.Room.JoinRoom(on.Room!));
        await stranger.Device.UntilLogged("joinfailed:RoomClosed");
        Assert.Equal(HttpStatusCode.Conflict, (await CallAsync(server, stranger, "stake", on.Room!)).Status);
        foreach (var p in people)
        {
            await p.Device.Do(() => p.Device.Room.LeaveRoom());
            await p.Device.Until(() => !p.Device.Room.InRoom, "out of the old room");
            p.Device.Log.Clear();
            await p.Device.JoinsAsync(on.Room!);
        }
        var stakes = await Task.WhenAll(people.Concat(people).Select(p => CallAsync(server, p, "stake", on.Room!)));
        Assert.Equal(before.Concat(before).Select(x => (HttpStatusCode.OK, x - 100)), stakes.Select(s => (s.Status, Balance(s.Body))));
        var history = await server.Services.GetRequiredService<CoinLedger>().HistoryAsync(a.Id, 10);
        Assert.Equal(["stake", "prize", "stake", "start"], history.Select(r => r.Reason));
        Assert.Equal(2000L, await RematchKit.BalanceAsync(server, stranger));
    }

    [Fact]
    public async Task The_seat_of_one_who_left_during_the_match_is_a_bot_in_the_rematch_and_the_leaver_pays_nothing()
    {
        var server = fixture.Server;
        // a private room of four: three people, the third leaving mid-match
        var (people, room) = await RematchKit.MatchOverAsync(server, 4, 3, "pc", 190, left: 1);
        var (a, b, gone) = (people[0], people[1], people[2]);
        using var _a = a.Device;
        using var _b = b.Device;
        using var _g = gone.Device;
        var before = await RematchKit.BalancesAsync(server, a, b, gone);
        Assert.Null(await RematchKit.AnswerAsync(a, true));
        Assert.Null(await RematchKit.AnswerAsync(b, true));
        var on = await RematchKit.DecidedAsync(b);
        Assert.Equal(("on", 2), (on.Outcome, on.Voters.Count));
        Assert.Equal([before[0] - 95, before[1] - 95, before[2]], await RematchKit.BalancesAsync(server, a, b, gone));
        await gone.Device.Do(() => gone.Device.Room.JoinRoom(on.Room!));
        await gone.Device.UntilLogged("joinfailed:RoomClosed");

        foreach (var p in new[] { a, b })
        {
            await p.Device.Do(() => p.Device.Room.LeaveRoom());
            await p.Device.Until(() => !p.Device.Room.InRoom, "out of the old room");
            p.Device.Log.Clear();
            await p.Device.JoinsAsync(on.Room!);
        }
        var props = await a.Device.On(() => a.Device.Room.CurrentRoom!.CustomProperties);
        Assert.Equal((2, 190, 4), ((int)props["rp"]!, (int)props["pc"]!, await a.Device.On(() => a.Device.Room.CurrentRoom!.MaxPlayers)));
        // the first in is the master: it gives the free seats to bots and starts the match
        Assert.True(await a.Device.On(() => a.Device.Room.IsMasterClient));
        await a.Device.Do(() => a.Device.Room.RaiseEvent(173, null));
        await a.Device.Do(() => a.Device.Room.RaiseEvent(171, null));
        await b.Device.Until(() => b.Device.Events.Any(e => e.Code == 171), "the start reaching b");
        var board = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        await a.Device.Do(() => a.Device.Room.Referee!.RequestBoard((text, _) => board.SetResult(text)));
        var seats = (await board.Task.WaitAsync(TimeSpan.FromSeconds(10)))!.Split('|')[^2].TrimEnd('R', 'M');
        Assert.Equal((2, 2), (seats.Count(c => c == 'p'), seats.Count(c => c == 'b')));
    }

    // a no, a yes without the coins, and leaving the results all end the vote at once, and say whose answer it was
    [Theory]
    [InlineData("no")]
    [InlineData("coins")]
    [InlineData("left")]
    public async Task A_rematch_turned_down_says_who_and_takes_nothing(string how)
    {
        var server = fixture.Server;
        var (people, room) = await RematchKit.MatchOverAsync(server, 4, 3, "pc", 190);
        var (a, b, c) = (people[0], people[1], people[2]);
        using var _a = a.Device;
        using var _b = b.Device;
        using var _c = c.Device;
        var before = await RematchKit.BalancesAsync(server, a, c);
        Assert.Null(await RematchKit.AnswerAsync(a, true));
        Assert.Null(await RematchKit.AnswerAsync(c, true));
        if (how == "coins")
        {
            // b spent its coins since the stake of the match
            await server.Services.GetRequiredService<CoinLedger>().ChangeAsync(b.Id, -1900, CoinReasons.Operator, "spent");
            Assert.Equal("Not enough coins for the rematch: it takes 95", await RematchKit.AnswerAsync(b, true));
        }
        else if (how == "no") Assert.Null(await RematchKit.AnswerAsync(b, false));
        else await b.Device.Do(() => b.Device.Room.LeaveRoom());
        var off = await RematchKit.DecidedAsync(a);
        Assert.Equal(("off", how, "yes", "yes", null), (off.Outcome, RematchKit.Of(off, b), RematchKit.Of(off, a), RematchKit.Of(off, c), off.Room));
        Assert.Equal(before, await RematchKit.BalancesAsync(server, a, c));
        // the vote is over: a second yes changes nothing
        Assert.Equal("The rematch vote is over", await RematchKit.AnswerAsync(c, true));
    }

    [Fact]
    public async Task Nothing_is_asked_before_the_match_is_over()
    {
        var a = await PlayerAsync(fixture.Server);
        var b = await PlayerAsync(fixture.Server);
        using var _a = a.Device;
        using var _b = b.Device;
        var room = "Play" + Guid.NewGuid().ToString("N")[..8];
        var options = new RoomOptions { MaxPlayers = 2 };
        options.CustomRoomProperties["m"] = "ClassicTwoPlayer190";
        await a.Device.CreatesAsync(room, options);
        await b.Device.JoinsAsync(room);
        Assert.Equal("The match is not over yet", await RematchKit.AnswerAsync(a, true));
        // a finish claimed for the other player is not the other's word: still not over
        await a.Device.Do(() => a.Device.Room.RaiseEvent(178, b.Id));
        Assert.Equal("The match is not over yet", await RematchKit.AnswerAsync(a, true));
        Assert.Empty(await b.Device.On(() => b.Device.Rematches.ToList()));
    }
}

/// <summary>A server whose rematch votes last a second.</summary>
public sealed class ShortRematchFixture : ServerFixture
{
    protected override void Configure(ServerStartOptions options) => options.Settings["Realtime:RematchSeconds"] = "1";
}

public sealed class RematchTimeoutTests(ShortRematchFixture fixture) : IClassFixture<ShortRematchFixture>
{
    [Fact]
    public async Task A_rematch_not_answered_in_time_is_off_and_names_who_did_not_answer()
    {
        var server = fixture.Server;
        var (people, _) = await RematchKit.MatchOverAsync(server, 2, 2, "m", "ClassicTwoPlayer190");
        var (a, b) = (people[0], people[1]);
        using var _a = a.Device;
        using var _b = b.Device;
        var before = await RematchKit.BalancesAsync(server, a, b);
        Assert.Null(await RematchKit.AnswerAsync(a, true));
        var off = await RematchKit.DecidedAsync(b);
        Assert.Equal(("off", "yes", "silent"), (off.Outcome, RematchKit.Of(off, a), RematchKit.Of(off, b)));
        Assert.Equal("The rematch vote is over", await RematchKit.AnswerAsync(b, true));
        Assert.Equal(before, await RematchKit.BalancesAsync(server, a, b));
    }
}
