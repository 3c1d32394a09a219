using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Zumbora.Platform;
using Zumbora.Server.Profile;

namespace Zumbora.Server.Tests;

/// <summary>An online room's coins: the stake of its own tier, and the prize by the room's record of places.</summary>
public class RoomCoinTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private Task<RoomCoins.Player> PlayerAsync() => RoomCoins.PlayerAsync(fixture.Server);

    private Task<(HttpStatusCode Status, JsonNode Body)> CoinsAsync(RoomCoins.Player p, string operation, string room) =>
        RoomCoins.CallAsync(fixture.Server, p, operation, room);

    private static long Balance(JsonNode body) => RoomCoins.Balance(body);

    // a public two-seat room by its "m", a private four-seat room by its prize: the same stake, prize and counters
    [Theory]
    [InlineData("m", "ClassicTwoPlayer190", 2, 100, "TwoPlayerWins")]
    [InlineData("pc", 190, 4, 95, "FourPlayerWins")]
    public async Task The_room_stakes_its_tier_and_pays_and_counts_the_place_it_recorded_once(string key, object setting, int seats, long stake, string winsKey)
    {
        var (a, b) = (await PlayerAsync(), await PlayerAsync());
        using var _a = a.Device;
        using var _b = b.Device;
        var room = "coins-" + Guid.NewGuid().ToString("N")[..8];
        var options = new RoomOptions { MaxPlayers = seats };
        options.CustomRoomProperties[key] = setting;
        await a.Device.CreatesAsync(room, options);
        await b.Device.JoinsAsync(room);
        var stakes = await Task.WhenAll(CoinsAsync(a, "stake", room), CoinsAsync(a, "stake", room), CoinsAsync(b, "stake", room));
        Assert.All(stakes, s => Assert.Equal(2000 - stake, Balance(s.Body)));

        // b claims a's finish: only a's own device speaks for a; a's own finish takes first place
        await b.Device.Do(() => b.Device.Room.RaiseEvent(178, a.Device.ProfileId));
        await a.Device.Do(() => a.Device.Room.RaiseEvent(178, a.Device.ProfileId));
        await b.Device.Until(() => b.Device.Events.Any(e => e.Code == 178), "a's finish reaching b");
        var (_, second) = await CoinsAsync(b, "prize", room);
        Assert.Equal((2, 0L, 2000 - stake), (second["place"]!.GetValue<int>(), second["paid"]!.GetValue<long>(), Balance(second)));
        var won = await Task.WhenAll(CoinsAsync(a, "prize", room), CoinsAsync(a, "prize", room));
        Assert.All(won, w => Assert.Equal((1, 2000 - stake + 190), (w.Body["place"]!.GetValue<int>(), Balance(w.Body))));
        // the room paid at a's own finish; the calls read the result back and pay nothing more
        var history = await fixture.Server.Services.GetRequiredService<Zumbora.Server.Coins.CoinLedger>().HistoryAsync(a.Device.ProfileId, 10);
        Assert.Equal([("prize", 190L), ("stake", -stake), ("start", 2000L)], history.Select(r => (r.Reason, r.Amount)));

        // the counters the cards read and the statistic the leaderboard reads: one win each, of the room's size
        var store = fixture.Server.Services.GetRequiredService<ProfileStore>();
        string Count(Dictionary<string, StoredUserData> d, string k) => d.TryGetValue(k, out var v) ? v.Value : "none";
        var (winner, loser) = ((await store.GetUserDataAsync(a.Device.ProfileId))!, (await store.GetUserDataAsync(b.Device.ProfileId))!);
        string otherWins = winsKey == "TwoPlayerWins" ? "FourPlayerWins" : "TwoPlayerWins";
        Assert.Equal(("1", "1", "none"), (Count(winner, "GamesPlayed"), Count(winner, winsKey), Count(winner, otherWins)));
        Assert.Equal(("1", "none"), (Count(loser, "GamesPlayed"), Count(loser, winsKey)));
        Assert.Equal(1, (await store.GetLeaderboardPlaceAsync("MaxWin", a.Device.ProfileId))?.StatValue);
        Assert.Null(await store.GetLeaderboardPlaceAsync("MaxWin", b.Device.ProfileId));
    }

    [Theory]
    [InlineData("ClassicTwoPlayer1000000")]
    [InlineData("ClassicFourPlayer190")]
    [InlineData("NoSuchModeTwoPlayer190")]
    public async Task A_room_whose_stake_is_no_table_takes_nothing(string settings)
    {
        var a = await PlayerAsync();
        using var _a = a.Device;
        var room = "coins-" + Guid.NewGuid().ToString("N")[..8];
        var options = new RoomOptions { MaxPlayers = 2 };
        options.CustomRoomProperties["m"] = settings;
        await a.Device.CreatesAsync(room, options);
        var (status, body) = await CoinsAsync(a, "stake", room);
        Assert.Equal((HttpStatusCode.Conflict, 2000L), (status, Balance(body)));
        Assert.Equal(HttpStatusCode.Conflict, (await CoinsAsync(a, "prize", room)).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await CoinsAsync(a, "stake", "not-my-room")).Status);
    }
}
