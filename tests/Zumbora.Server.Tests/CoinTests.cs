using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Zumbora.Server.Coins;
using Zumbora.Server.Profile;
using Zumbora.Server.Storage;
using Zumbora.Server.Testing;

namespace Zumbora.Server.Tests;

/// <summary>A server whose wheel can only land on its first sector and whose adverts may be reported at once.</summary>
public class CoinServerFixture : ServerFixture
{
    protected override void Configure(ServerStartOptions o)
    {
        o.Settings["Coins:WheelSectors:0:Coins"] = "700";
        o.Settings["Coins:WheelSectors:0:Weight"] = "1";
        o.Settings["Coins:WheelSectors:1:Coins"] = "9999";
        o.Settings["Coins:WheelSectors:1:Weight"] = "0";
        o.Settings["Ads:MinimumWatchedShare"] = "0";
    }
}

public class PostgresCoinServerFixture : CoinServerFixture
{
    protected override bool UsePostgres => true;
}

public abstract class CoinTestsBase(ServerFixture fixture) : IDisposable
{
    private readonly HttpClient http = new();

    public void Dispose()
    {
        http.Dispose();
        GC.SuppressFinalize(this);
    }

    protected sealed record Player(string ProfileId, string Ticket, string CustomId);

    protected async Task<Player> SignInAsync(string? customId = null)
    {
        customId ??= Guid.NewGuid().ToString();
        var (_, login) = await CallAsync((Player?)null, "POST", "login/custom-id",
            new JsonObject { ["titleId"] = fixture.Get<ProfileOptions>().TitleId, ["customId"] = customId, ["createAccount"] = true });
        return new Player(login["profileId"]!.GetValue<string>(), login["sessionTicket"]!.GetValue<string>(), customId);
    }

    protected async Task<(HttpStatusCode Status, JsonNode Body)> CallAsync(Player? p, string method, string path, JsonNode? body = null) =>
        await CallAsync(p?.Ticket, method, path, body);

    private async Task<(HttpStatusCode Status, JsonNode Body)> CallAsync(string? ticket, string method, string path, JsonNode? body)
    {
        fixture.RequireServer();
        using var request = new HttpRequestMessage(new HttpMethod(method), fixture.BaseUrl + (path.StartsWith('/') ? path : "/profile/" + path));
        if (ticket != null) request.Headers.Add(ProfileEndpoints.TicketHeader, ticket);
        if (body != null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    protected async Task<long> BalanceAsync(Player p) => (await CallAsync(p, "GET", "coins")).Body["balance"]!.GetValue<long>();

    private static string Message(JsonNode body) => body["message"]!.GetValue<string>();

    public static TheoryData<string> ServicesOwnKeys => new(ProfileEndpoints.ServicesOwnKeys.Order());

    [Theory]
    [MemberData(nameof(ServicesOwnKeys))]
    public async Task A_client_write_of_a_key_the_services_keep_is_refused_and_changes_nothing(string key)
    {
        var p = await SignInAsync();
        foreach (var value in new[] { "2147483647", "-5", "99999999999999999999", "lots", "" })
        {
            var (status, body) = await CallAsync(p, "POST", "user-data", new JsonObject { ["data"] = new JsonObject { [key] = value, ["PlayerName"] = "Ann" } });
            Assert.Equal(HttpStatusCode.Forbidden, status);
            Assert.Equal(ProfileErrorCodes.ServicesOwnKey, body["code"]!.GetValue<string>());
            Assert.Contains(key, Message(body));
        }
        var (_, removal) = await CallAsync(p, "POST", "user-data", new JsonObject { ["keysToRemove"] = new JsonArray(key) });
        Assert.Equal(ProfileErrorCodes.ServicesOwnKey, removal["code"]!.GetValue<string>());
        // what the services wrote at the first login, and nothing else
        var data = (await CallAsync(p, "GET", "user-data")).Body["data"]!.AsObject();
        Assert.Equal([("Chats", ""), ("Coins", "2000"), ("Emoji", ""), ("GamesPlayed", "0")],
            data.Select(kv => (kv.Key, kv.Value!["value"]!.GetValue<string>())).OrderBy(kv => kv.Key, StringComparer.Ordinal));
    }

    [Fact]
    public async Task The_MaxWin_statistic_is_the_services_and_a_client_cannot_move_it()
    {
        var p = await SignInAsync();
        foreach (var value in new[] { int.MaxValue, -1000 })
        {
            var (status, body) = await CallAsync(p, "POST", "statistics",
                new JsonObject { ["statistics"] = new JsonArray(new JsonObject { ["statisticName"] = "MaxWin", ["value"] = value }) });
            Assert.Equal((HttpStatusCode.Forbidden, ProfileErrorCodes.ServicesOwnKey), (status, body["code"]!.GetValue<string>()));
        }
        var (_, mine) = await CallAsync(p, "GET", "leaderboard/me?statistic=MaxWin");
        Assert.Empty(mine["leaderboard"]!.AsArray());
    }

    [Fact]
    public async Task Two_stakes_in_flight_are_both_taken_and_one_past_the_balance_is_refused()
    {
        var p = await SignInAsync();
        JsonObject Ticket(long stake, long prize) => new() { ["players"] = 2, ["stake"] = stake, ["prize"] = prize, ["mode"] = "Classic" };
        var both = await Task.WhenAll(CallAsync(p, "POST", "coins/offline/start", Ticket(100, 190)), CallAsync(p, "POST", "coins/offline/start", Ticket(100, 190)));
        Assert.All(both, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal(1800, await BalanceAsync(p));

        // a stake past the balance, and a stake or prize that is no table's, whatever the game asks for
        var (status, body) = await CallAsync(p, "POST", "coins/offline/start", Ticket(5000, 9500));
        Assert.Equal((HttpStatusCode.Conflict, CoinLedger.NotEnoughCoins), (status, Message(body)));
        Assert.Equal(1800, body["balance"]!.GetValue<long>());
        foreach (var (stake, prize) in new[] { (1L, 1_000_000L), (100L, 1_000_000L), (1L, 190L) })
            Assert.Equal(HttpStatusCode.Conflict, (await CallAsync(p, "POST", "coins/offline/start", Ticket(stake, prize))).Status);
        Assert.Equal(1800, await BalanceAsync(p));
    }

    [Fact]
    public async Task A_retried_prize_is_paid_once()
    {
        var p = await SignInAsync();
        var matches = fixture.Get<MatchCoins>();
        var tier = new MatchTier(MatchTier.TwoPlayer, 100, 190);
        var match = "test-room:" + Guid.NewGuid().ToString("N");
        Assert.True((await matches.StakeAsync(p.ProfileId, match, tier)).Ok);
        Assert.True((await matches.StakeAsync(p.ProfileId, match, tier)).Ok);
        var settled = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => matches.SettleAsync(p.ProfileId, match, tier, 1)));
        Assert.Equal(190, settled.Sum(s => s.Paid));
        Assert.Equal(2090, await BalanceAsync(p));
        var data = (await CallAsync(p, "GET", "user-data")).Body["data"]!;
        Assert.Equal(("1", "1"), (data["GamesPlayed"]!["value"]!.GetValue<string>(), data["TwoPlayerWins"]!["value"]!.GetValue<string>()));
        var history = (await CallAsync(p, "GET", "coins/history")).Body["changes"]!.AsArray();
        Assert.Equal([("prize", 190L, 2090L), ("stake", -100L, 1900L), ("start", 2000L, 2000L)],
            history.Select(r => (r!["reason"]!.GetValue<string>(), r["amount"]!.GetValue<long>(), r["balance"]!.GetValue<long>())));
    }

    [Fact]
    public async Task The_daily_reward_is_claimed_once_a_day_whatever_device_asks()
    {
        var p = await SignInAsync();
        var (status, first) = await CallAsync(p, "POST", "coins/daily");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal((50, 2050), (first["amount"]!.GetValue<long>(), first["balance"]!.GetValue<long>()));
        // a fresh install signs the same player in again: the services' day is the same
        var again = await SignInAsync(p.CustomId);
        var (refused, body) = await CallAsync(again, "POST", "coins/daily");
        Assert.Equal((HttpStatusCode.Conflict, CoinService.AlreadyClaimedToday), (refused, Message(body)));
        Assert.True((await CallAsync(again, "GET", "coins/daily")).Body["claimedToday"]!.GetValue<bool>());
        Assert.Equal(2050, await BalanceAsync(p));
    }

    [Fact]
    public async Task A_wheel_spin_credits_the_drawn_sector_only_and_the_free_spin_waits_for_the_services_clock()
    {
        var p = await SignInAsync();
        var (_, free) = await CallAsync(p, "POST", "coins/wheel", new JsonObject { ["free"] = true, ["requestId"] = "spin-0001" });
        Assert.Equal((0, 700, 2700), (free["sector"]!.GetValue<int>(), free["coins"]!.GetValue<long>(), free["balance"]!.GetValue<long>()));
        var (status, early) = await CallAsync(p, "POST", "coins/wheel", new JsonObject { ["free"] = true, ["requestId"] = "spin-0002" });
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Contains("not ready", Message(early));
        var (_, paid) = await CallAsync(p, "POST", "coins/wheel", new JsonObject { ["free"] = false, ["requestId"] = "spin-0003" });
        Assert.Equal(2700 - 300 + 700, paid["balance"]!.GetValue<long>());
        // the same request again is the same spin
        var (_, retried) = await CallAsync(p, "POST", "coins/wheel", new JsonObject { ["free"] = false, ["requestId"] = "spin-0003" });
        Assert.Equal(3100, retried["balance"]!.GetValue<long>());
        Assert.Equal(3100, await BalanceAsync(p));
    }

    [Fact]
    public async Task A_video_reward_needs_an_impression_seen_to_its_end_and_pays_it_once()
    {
        var p = await SignInAsync();
        var other = await SignInAsync();
        async Task<string> Serve() => (await CallAsync((Player?)null, "GET", "/ads/creative?unit=zmb-rewarded-house")).Body["impression"]!.GetValue<string>();
        var impression = await Serve();
        foreach (var made in new[] { impression, "made-up-impression" })
        {
            var (status, body) = await CallAsync(p, "POST", "coins/video", new JsonObject { ["impression"] = made });
            Assert.Equal(HttpStatusCode.Conflict, status);
            Assert.Equal(2000, body["balance"]!.GetValue<long>());
        }
        await CallAsync((Player?)null, "POST", "/ads/complete", new JsonObject { ["impression"] = impression });
        Assert.Equal(2100, (await CallAsync(p, "POST", "coins/video", new JsonObject { ["impression"] = impression })).Body["balance"]!.GetValue<long>());
        Assert.Equal(2100, (await CallAsync(p, "POST", "coins/video", new JsonObject { ["impression"] = impression })).Body["balance"]!.GetValue<long>());
        Assert.Equal(HttpStatusCode.Conflict, (await CallAsync(other, "POST", "coins/video", new JsonObject { ["impression"] = impression })).Status);
        Assert.Equal((2100, 2000), (await BalanceAsync(p), await BalanceAsync(other)));
    }

    [Fact]
    public async Task A_pack_is_bought_once_at_the_catalogue_price_and_recorded_by_the_services()
    {
        var p = await SignInAsync();
        var (_, bought) = await CallAsync(p, "POST", "coins/pack", new JsonObject { ["list"] = "Chats", ["pack"] = 0 });
        Assert.Equal((1000, ";'0'"), (bought["balance"]!.GetValue<long>(), bought["list"]!.GetValue<string>()));
        foreach (var (list, pack, why) in new[] { ("Chats", 0, "Already bought"), ("Chats", 1, CoinLedger.NotEnoughCoins), ("Chats", 99, "There is no such pack"), ("Coins", 0, "There is no such pack list") })
        {
            var (status, body) = await CallAsync(p, "POST", "coins/pack", new JsonObject { ["list"] = list, ["pack"] = pack });
            Assert.Equal((HttpStatusCode.Conflict, why), (status, Message(body)));
        }
        Assert.Equal(1000, await BalanceAsync(p));
        Assert.Equal(";'0'", (await CallAsync(p, "GET", "user-data")).Body["data"]!["Chats"]!["value"]!.GetValue<string>());
    }

    /// <summary>A match against the computer played with the rules model from the ticket's seeds, the person choosing by the bot rule.</summary>
    private static (string Log, int Place) Play(int diceSeed, int botSeed, bool hard)
    {
        var board = new Zumbora.Rules.BoardState(Zumbora.Rules.GameMode.Classic, 2);
        board.SetBotScript(OfflineReplay.Script(hard, botSeed));
        var random = new Zumbora.Rules.SeededRandom(diceSeed);
        var luck = Zumbora.Rules.DiceLuck.Start(random);
        var log = new List<int>();
        board.StartTurn(0);
        while (board.SeatsInPlay > 1)
        {
            if (board.SeatOnTurn == 1)
            {
                if (Zumbora.Rules.MatchPlay.Step(board, board.NextBotRoll()).Move.Has(Zumbora.Rules.MoveEvents.SeatFinished)) return (string.Join(' ', log), 2);
                continue;
            }
            int roll = luck.Roll(random);
            if (!board.Roll(roll)) { board.PassTurn(); continue; }
            int pawn = board.BotMove(0, roll, out _);
            if (pawn < 0) { board.PassTurn(); continue; }
            log.Add(pawn);
            var move = board.Apply(0, pawn, roll);
            if (move.Has(Zumbora.Rules.MoveEvents.SeatFinished)) return (string.Join(' ', log), 1);
            if (!move.Has(Zumbora.Rules.MoveEvents.ExtraRoll)) board.PassTurn();
        }
        return (string.Join(' ', log), 2);
    }

    [Fact]
    public async Task An_offline_match_is_paid_the_place_its_replay_gives_and_a_cut_or_changed_log_nothing()
    {
        var p = await SignInAsync();
        long expected = 2000;
        var seen = new HashSet<int>();
        for (int i = 0; i < 6 && seen.Count < 2; i++)
        {
            var (_, ticket) = await CallAsync(p, "POST", "coins/offline/start", new JsonObject { ["players"] = 2, ["stake"] = 100, ["prize"] = 190, ["mode"] = "Classic" });
            var (log, place) = Play(ticket["diceSeed"]!.GetValue<int>(), ticket["botSeed"]!.GetValue<int>(), ticket["hard"]!.GetValue<bool>());
            seen.Add(place);
            // a ticket the services never gave pays nothing
            var wrongPlace = await CallAsync(p, "POST", "coins/offline/finish", new JsonObject { ["ticket"] = "x" + ticket["ticket"]!.GetValue<string>(), ["log"] = log, ["place"] = place });
            Assert.Equal(HttpStatusCode.Conflict, wrongPlace.Status);
            var (_, done) = await CallAsync(p, "POST", "coins/offline/finish",
                new JsonObject { ["ticket"] = ticket["ticket"]!.GetValue<string>(), ["log"] = log, ["place"] = place, ["seat"] = 0 });
            expected += -100 + (place == 1 ? 190 : 0);
            Assert.Equal((true, place, place == 1 ? 190L : 0L, expected), (done["verified"]!.GetValue<bool>(), done["place"]!.GetValue<int>(), done["paid"]!.GetValue<long>(), done["balance"]!.GetValue<long>()));
        }
        foreach (var tamper in new Func<string, string>[] { log => log[..(log.Length / 2)], log => "3 " + log })
        {
            var (_, ticket) = await CallAsync(p, "POST", "coins/offline/start", new JsonObject { ["players"] = 2, ["stake"] = 100, ["prize"] = 190, ["mode"] = "Classic" });
            var (log, place) = Play(ticket["diceSeed"]!.GetValue<int>(), ticket["botSeed"]!.GetValue<int>(), ticket["hard"]!.GetValue<bool>());
            var (_, done) = await CallAsync(p, "POST", "coins/offline/finish",
                new JsonObject { ["ticket"] = ticket["ticket"]!.GetValue<string>(), ["log"] = tamper(log), ["place"] = 1, ["seat"] = 0 });
            expected -= 100;
            Assert.Equal((0L, expected), (done["paid"]!.GetValue<long>(), done["balance"]!.GetValue<long>()));
        }
    }

    [Fact]
    public async Task An_offline_log_that_does_not_replay_to_the_claimed_result_pays_nothing()
    {
        var p = await SignInAsync();
        var (_, ticket) = await CallAsync(p, "POST", "coins/offline/start", new JsonObject { ["players"] = 2, ["stake"] = 100, ["prize"] = 190, ["mode"] = "Classic" });
        var (_, done) = await CallAsync(p, "POST", "coins/offline/finish",
            new JsonObject { ["ticket"] = ticket["ticket"]!.GetValue<string>(), ["log"] = "d6 p0 d6 p0 d6 p0", ["place"] = 1 });
        Assert.Equal((0L, false, 1900L), (done["paid"]!.GetValue<long>(), done["verified"]!.GetValue<bool>(), done["balance"]!.GetValue<long>()));
        Assert.Equal(HttpStatusCode.Conflict, (await CallAsync(p, "POST", "coins/offline/finish", new JsonObject { ["ticket"] = "not-a-ticket", ["place"] = 1 })).Status);
        Assert.Equal(1900, await BalanceAsync(p));
    }
}

public class SqliteCoinTests(CoinServerFixture fixture) : CoinTestsBase(fixture), IClassFixture<CoinServerFixture>;

public class PostgresCoinTests(PostgresCoinServerFixture fixture) : CoinTestsBase(fixture), IClassFixture<PostgresCoinServerFixture>;

/// <summary>What a start of the services does to the coins that profiles held before the ledger, and the throttle of new profiles.</summary>
public class CoinStartTests
{
    [Fact]
    public async Task Existing_profiles_open_with_the_coins_they_held_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zumbora-coins-" + Guid.NewGuid().ToString("N"));
        try
        {
            var held = new[] { ("5000", 5000L), ("-5", 0L), ("99999999999999999999", CoinLedger.MaxBalance), ("lots", 0L) };
            var ids = new List<string>();
            await using (var before = await TestServer.StartAsync(o => o.DataDir = dir))
            {
                var store = before.Services.GetRequiredService<ProfileStore>();
                var db = before.Services.GetRequiredService<Database>();
                foreach (var (value, _) in held)
                {
                    var id = (await store.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true)).ProfileId;
                    ids.Add(id);
                    // the profile as the services before the ledger left it: its coins in its data
                    await db.InTransactionAsync(async s =>
                    {
                        await s.ExecuteAsync("DELETE FROM coin_ledger WHERE profile_id = @id", new { id });
                        await s.ExecuteAsync("DELETE FROM coin_balances WHERE profile_id = @id", new { id });
                        await s.ExecuteAsync("INSERT INTO profile_user_data (profile_id, data_key, data_value, updated_at) VALUES (@id, 'Coins', @value, 1)", new { id, value });
                    });
                }
                await db.InTransactionAsync(s => s.ExecuteAsync("DELETE FROM schema_migrations WHERE module = 'coins' AND version = 2"));
            }
            for (int start = 0; start < 2; start++)
            {
                await using var after = await TestServer.StartAsync(o => o.DataDir = dir);
                var ledger = after.Services.GetRequiredService<CoinLedger>();
                for (int i = 0; i < held.Length; i++)
                {
                    Assert.Equal(held[i].Item2, await ledger.BalanceAsync(ids[i]));
                    Assert.Equal(["opening"], (await ledger.HistoryAsync(ids[i], 10)).Select(r => r.Reason));
                }
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task New_profiles_from_one_address_are_throttled_and_signing_in_again_is_not()
    {
        await using var server = await TestServer.StartAsync(o => o.Settings[TestServer.NewAccountLimitKey] = "10");
        using var http = new HttpClient();
        async Task<HttpStatusCode> Login(string id) => (await http.PostAsync(server.BaseUrl + "/profile/login/custom-id", new StringContent(
            new JsonObject { ["titleId"] = server.Services.GetRequiredService<ProfileOptions>().TitleId, ["customId"] = id, ["createAccount"] = true }.ToJsonString(),
            Encoding.UTF8, "application/json"))).StatusCode;
        var ids = Enumerable.Range(0, 4).Select(_ => Guid.NewGuid().ToString()).ToArray();
        var made = new List<HttpStatusCode>();
        foreach (var id in ids) made.Add(await Login(id));
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], made);
        Assert.Equal(HttpStatusCode.OK, await Login(ids[0]));
    }
}
