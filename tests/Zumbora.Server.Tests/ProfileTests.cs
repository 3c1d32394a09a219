using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Zumbora.Platform;
using Zumbora.Server.Profile;
using Zumbora.Server.Storage;

namespace Zumbora.Server.Tests;

public abstract class ProfileTestsBase(ServerFixture fixture) : IDisposable
{
    protected readonly MainThread Main = new();
    private readonly List<NetworkProfileService> clients = [];

    protected string TitleId => fixture.Get<ProfileOptions>().TitleId;

    protected NetworkProfileService NewClient()
    {
        fixture.RequireServer();
        var c = new NetworkProfileService(fixture.BaseUrl, Main.Post);
        clients.Add(c);
        return c;
    }

    protected async Task<(NetworkProfileService Client, ProfileLoginResult Login)> SignedInAsync(string? customId = null)
    {
        var c = NewClient();
        var login = await Main.Call<ProfileLoginResult>((ok, err) => c.LoginWithCustomId(TitleId, customId ?? Guid.NewGuid().ToString(), true, ok, err));
        return (c, login);
    }

    protected async Task<string> ErrorOf(Func<Task> call) => (await Assert.ThrowsAsync<ProfileCallFailed>(call)).Error.Error;

    [Fact]
    public async Task The_same_custom_id_signs_in_to_the_same_profile_and_only_the_first_is_new()
    {
        var customId = Guid.NewGuid().ToString();
        var (_, first) = await SignedInAsync(customId);
        var (_, second) = await SignedInAsync(customId);
        var (_, other) = await SignedInAsync();
        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.ProfileId, second.ProfileId);
        Assert.NotEqual(first.ProfileId, other.ProfileId);
        Assert.Equal(0, Main.OffThreadCalls);
    }

    [Fact]
    public async Task Concurrent_first_logins_with_one_custom_id_make_one_profile()
    {
        var customId = Guid.NewGuid().ToString();
        var logins = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => SignedInAsync(customId)));
        Assert.Single(logins.Select(l => l.Login.ProfileId).Distinct());
        Assert.Single(logins, l => l.Login.NewlyCreated);
    }

    [Fact]
    public async Task Login_refuses_a_wrong_title_and_an_unknown_id_without_create()
    {
        var c = NewClient();
        Assert.Equal("InvalidTitleId", await ErrorOf(() => Main.Call<ProfileLoginResult>((ok, err) => c.LoginWithCustomId("XXXXX", "abc", true, ok, err))));
        Assert.Equal("AccountNotFound", await ErrorOf(() => Main.Call<ProfileLoginResult>((ok, err) => c.LoginWithCustomId(TitleId, Guid.NewGuid().ToString(), false, ok, err))));
        Assert.False(c.IsLoggedIn);
    }

    [Fact]
    public async Task Others_read_the_public_fields_and_each_writes_only_its_own_profile()
    {
        var (a, la) = await SignedInAsync();
        var (b, lb) = await SignedInAsync();
        await Main.Call((ok, err) => a.UpdateUserData(new Dictionary<string, string> { ["PlayerName"] = "Guest123456", ["FacebookID"] = "member-7", ["Blocked"] = ";'x'" }, ok, err));
        await Main.Call((ok, err) => a.UpdateUserData(new Dictionary<string, string> { ["PlayerName"] = "Guest654321" }, ok, err));

        var seenByB = await Main.Call<Dictionary<string, UserDataRecord>>((ok, err) => b.GetUserData(la.ProfileId, ok, err));
        Assert.Equal(("2000", "Guest654321"), (seenByB["Coins"].Value, seenByB["PlayerName"].Value));
        // the social id and the player's own lists are not another player's to read
        Assert.False(seenByB.ContainsKey("FacebookID"));
        Assert.False(seenByB.ContainsKey("Blocked"));
        var own = await Main.Call<Dictionary<string, UserDataRecord>>((ok, err) => a.GetUserData(la.ProfileId, ok, err));
        Assert.Equal(("member-7", ";'x'"), (own["FacebookID"].Value, own["Blocked"].Value));

        // a body naming another profile still writes only the caller's own data
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, fixture.BaseUrl + "/profile/user-data")
        {
            Content = JsonContent.Create(new { profileId = la.ProfileId, data = new Dictionary<string, string> { ["PlayerName"] = "Intruder" } }),
        };
        request.Headers.Add(ProfileEndpoints.TicketHeader, await TicketOfNewLoginAsync(lb.ProfileId));
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(request)).StatusCode);
        var aAfter = await Main.Call<Dictionary<string, UserDataRecord>>((ok, err) => b.GetUserData(la.ProfileId, ok, err));
        var bAfter = await Main.Call<Dictionary<string, UserDataRecord>>((ok, err) => b.GetUserData(lb.ProfileId, ok, err));
        Assert.Equal("Guest654321", aAfter["PlayerName"].Value);
        Assert.Equal("Intruder", bAfter["PlayerName"].Value);

        Assert.Equal("ProfileNotFound", await ErrorOf(() => Main.Call<Dictionary<string, UserDataRecord>>((ok, err) => b.GetUserData("NOSUCHPROFILE", ok, err))));
    }

    /// <summary>A second ticket for an existing profile, through the custom id of a fresh login of that profile.</summary>
    private async Task<string> TicketOfNewLoginAsync(string profileId)
    {
        // sign in a fresh custom id and use its ticket only when it is the same profile; otherwise make one via the store
        var store = fixture.Get<ProfileStore>();
        var db = fixture.Get<Database>();
        var customId = await db.WithSessionAsync(s => s.ScalarAsync<string>("SELECT custom_id FROM profile_custom_ids WHERE profile_id = @profileId", new { profileId }));
        return (await store.LoginWithCustomIdAsync(customId!, false)).SessionTicket;
    }

    public static TheoryData<string, string, string?> TicketBoundCalls => new()
    {
        { "GET", "user-data?profileId=X", null },
        { "POST", "user-data", """{"data":{"Coins":"1"}}""" },
        { "GET", "account", null },
        { "POST", "display-name", """{"displayName":"Ann"}""" },
        { "POST", "avatar-url", """{"avatarUrl":"http://example.invalid/a.png"}""" },
        { "POST", "statistics", """{"statistics":[{"statisticName":"MaxWin","value":1}]}""" },
        { "GET", "leaderboard?statistic=MaxWin", null },
        { "POST", "friends", """{"friendProfileId":"X"}""" },
        { "GET", "friends", null },
        { "POST", "realtime-token", """{"appId":"x"}""" },
    };

    [Theory]
    [MemberData(nameof(TicketBoundCalls))]
    public async Task Calls_without_a_valid_ticket_are_refused(string method, string path, string? body)
    {
        fixture.RequireServer();
        using var http = new HttpClient();
        foreach (var ticket in new string?[] { null, "made-up-ticket", new string('a', 43) })
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), fixture.BaseUrl + "/profile/" + path);
            if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            if (ticket != null) request.Headers.Add(ProfileEndpoints.TicketHeader, ticket);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            var json = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            Assert.Equal("NotAuthenticated", json["code"]!.GetValue<string>());
            Assert.False(string.IsNullOrEmpty(json["message"]!.GetValue<string>()));
        }
    }

    public static TheoryData<string, string> NullOrWrongType => new()
    {
        { "/profile/statistics", """{"statistics":[null]}""" },
        { "/profile/statistics", """{"statistics":[{"statisticName":null,"value":1}]}""" },
        { "/profile/statistics", """{"statistics":"wins"}""" },
        { "/profile/user-data", """{"keysToRemove":[null]}""" },
        { "/profile/user-data", """{"keysToRemove":[1]}""" },
        { "/profile/user-data", """{"data":null,"keysToRemove":null}""" },
    };

    [Theory]
    [MemberData(nameof(NullOrWrongType))]
    public async Task A_null_or_a_wrong_type_is_a_bad_request(string path, string body)
    {
        var (_, login) = await SignedInAsync();
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, fixture.BaseUrl + path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Add(ProfileEndpoints.TicketHeader, await TicketOfNewLoginAsync(login.ProfileId));
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("InvalidRequest", JsonNode.Parse(await response.Content.ReadAsStringAsync())!["code"]!.GetValue<string>());
    }

    public static TheoryData<string, string> OversizedWrites => new()
    {
        { "too many keys", "DataLimitExceeded" },
        { "key too long", "DataLimitExceeded" },
        { "value too long", "DataLimitExceeded" },
        { "body too large", "RequestTooLarge" },
        { "number value", "InvalidRequest" },
        { "not json", "InvalidRequest" },
    };

    [Theory]
    [MemberData(nameof(OversizedWrites))]
    public async Task A_write_over_the_bounds_is_refused_and_changes_nothing(string kind, string code)
    {
        var (c, login) = await SignedInAsync();
        await Main.Call((ok, err) => c.UpdateUserData(new Dictionary<string, string> { ["AvatarIndex"] = "3" }, ok, err));
        var o = fixture.Get<ProfileOptions>();
        string body = kind switch
        {
            "too many keys" => JsonData(Enumerable.Range(0, o.MaxKeysPerWrite + 1).ToDictionary(i => "k" + i, _ => "v"), "0"),
            "key too long" => JsonData(new() { [new string('k', o.MaxKeyLength + 1)] = "v" }, "0"),
            "value too long" => JsonData(new() { ["PlayerName"] = new string('v', o.MaxValueLength + 1) }, "0"),
            "body too large" => JsonData(new() { ["PlayerName"] = new string('v', o.MaxBodyBytes) }, "0"),
            "number value" => """{"data":{"AvatarIndex":0,"PlayerName":"x"}}""",
            _ => "{\"data\":",
        };
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, fixture.BaseUrl + "/profile/user-data")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Add(ProfileEndpoints.TicketHeader, await TicketOfNewLoginAsync(login.ProfileId));
        using var response = await http.SendAsync(request);
        Assert.False(response.IsSuccessStatusCode);
        Assert.Equal(code, JsonNode.Parse(await response.Content.ReadAsStringAsync())!["code"]!.GetValue<string>());

        var data = await Main.Call<Dictionary<string, UserDataRecord>>((ok, err) => c.GetUserData(login.ProfileId, ok, err));
        Assert.Equal(["AvatarIndex", "Chats", "Coins", "Emoji", "GamesPlayed"], data.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(("3", "2000"), (data["AvatarIndex"].Value, data["Coins"].Value));

        static string JsonData(Dictionary<string, string> d, string coins)
        {
            d["AvatarIndex"] = coins;
            return new JsonObject { ["data"] = JsonNode.Parse(System.Text.Json.JsonSerializer.Serialize(d)) }.ToJsonString();
        }
    }

    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("Guest012345", "Guest012345")]
    public async Task Display_names_are_trimmed_and_readable_by_others(string sent, string stored)
    {
        var (a, la) = await SignedInAsync();
        var (b, _) = await SignedInAsync();
        Assert.Equal(stored, await Main.Call<string>((ok, err) => a.UpdateDisplayName(sent, ok, err)));
        var profile = await Main.Call<PlayerProfile>((ok, err) => b.GetPlayerProfile(la.ProfileId, ok, err));
        Assert.Equal(stored, profile.DisplayName);
    }

    [Theory]
    [InlineData("   ")]
    [InlineData("a name that is far too long for the board")]
    [InlineData("tab\tname")]
    public async Task Bad_display_names_are_refused(string name)
    {
        var (a, _) = await SignedInAsync();
        Assert.Equal("InvalidDisplayName", await ErrorOf(() => Main.Call<string>((ok, err) => a.UpdateDisplayName(name, ok, err))));
    }

    [Theory]
    [InlineData("https://pictures.example.invalid/me.png", true)]
    [InlineData("", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    public async Task Avatar_addresses_are_web_addresses(string url, bool accepted)
    {
        var (a, la) = await SignedInAsync();
        if (!accepted)
        {
            Assert.Equal("InvalidAvatarUrl", await ErrorOf(() => Main.Call((ok, err) => a.UpdateAvatarUrl(url, ok, err))));
            return;
        }
        await Main.Call((ok, err) => a.UpdateAvatarUrl(url, ok, err));
        Assert.Equal(url, (await Main.Call<PlayerProfile>((ok, err) => a.GetPlayerProfile(la.ProfileId, ok, err))).AvatarUrl);
    }

    [Fact]
    public async Task Statistics_add_up_and_the_leaderboard_ranks_them_from_position_0()
    {
        var stat = "Wins" + Guid.NewGuid().ToString("N")[..8];
        var players = new List<(NetworkProfileService C, string Id)>();
        for (var i = 0; i < 3; i++)
        {
            var (c, l) = await SignedInAsync();
            await Main.Call<string>((ok, err) => c.UpdateDisplayName("P" + i, ok, err));
            players.Add((c, l.ProfileId));
        }
        async Task Send(int player, int value) =>
            await Main.Call((ok, err) => players[player].C.UpdatePlayerStatistics([new StatisticUpdate(stat, value)], ok, err));
        await Send(0, 1);
        await Send(1, 1); await Send(1, 1); await Send(1, 1);
        await Send(2, 1); await Send(2, 1);

        var top = await Main.Call<IReadOnlyList<LeaderboardEntry>>((ok, err) => players[0].C.GetLeaderboard(stat, 0, 10, ok, err));
        Assert.Equal([("P1", 3, 0), ("P2", 2, 1), ("P0", 1, 2)], top.Select(e => (e.DisplayName, e.StatValue, e.Position)));
        var second = await Main.Call<IReadOnlyList<LeaderboardEntry>>((ok, err) => players[0].C.GetLeaderboard(stat, 1, 1, ok, err));
        Assert.Equal(("P2", 1), (second.Single().DisplayName, second.Single().Position));
        foreach (var (start, max) in new[] { (-1, 10), (0, 0), (0, 1000) })
            Assert.Equal("InvalidRequest", await ErrorOf(() => Main.Call<IReadOnlyList<LeaderboardEntry>>((ok, err) => players[0].C.GetLeaderboard(stat, start, max, ok, err))));
    }

    [Fact]
    public async Task Friends_are_added_once_and_listed_with_names()
    {
        var (a, la) = await SignedInAsync();
        var (b, lb) = await SignedInAsync();
        await Main.Call<string>((ok, err) => b.UpdateDisplayName("Bea", ok, err));
        await Main.Call((ok, err) => a.AddFriend(lb.ProfileId, ok, err));
        Assert.Equal("AlreadyFriends", await ErrorOf(() => Main.Call((ok, err) => a.AddFriend(lb.ProfileId, ok, err))));
        Assert.Equal("InvalidFriend", await ErrorOf(() => Main.Call((ok, err) => a.AddFriend(la.ProfileId, ok, err))));
        Assert.Equal("ProfileNotFound", await ErrorOf(() => Main.Call((ok, err) => a.AddFriend("NOSUCHPROFILE", ok, err))));
        var friends = await Main.Call<IReadOnlyList<FriendInfo>>((ok, err) => a.GetFriendsList(true, ok, err));
        Assert.Equal([new FriendInfo(lb.ProfileId, "Bea")], friends);
        Assert.Empty(await Main.Call<IReadOnlyList<FriendInfo>>((ok, err) => b.GetFriendsList(true, ok, err)));
    }

    [Fact]
    public async Task Tickets_and_tokens_are_random_and_stored_only_as_hashes()
    {
        var customId = Guid.NewGuid().ToString();
        var store = fixture.Get<ProfileStore>();
        var first = await store.LoginWithCustomIdAsync(customId, true);
        var again = await store.LoginWithCustomIdAsync(customId, true);
        Assert.NotEqual(first.SessionTicket, again.SessionTicket);
        var (c, _) = await SignedInAsync(customId);
        var appId = fixture.Get<ProfileOptions>().RealtimeAppId;
        var t1 = await Main.Call<string>((ok, err) => c.GetRealtimeAuthenticationToken(appId, ok, err));
        var t2 = await Main.Call<string>((ok, err) => c.GetRealtimeAuthenticationToken(" " + appId + " ", ok, err));
        Assert.NotEqual(t1, t2);
        Assert.True(t1.Length >= 40);
        Assert.Equal("InvalidAppId", await ErrorOf(() => Main.Call<string>((ok, err) => c.GetRealtimeAuthenticationToken("not-an-app", ok, err))));

        var db = fixture.Get<Database>();
        // realtime tokens are signed, not stored; the tickets are stored as hashes alone
        var stored = await db.WithSessionAsync(s => s.QueryAsync("SELECT ticket_hash FROM profile_sessions", null, r => r.Str(0)));
        foreach (var secret in new[] { first.SessionTicket, again.SessionTicket, t1, t2 })
            Assert.DoesNotContain(secret, stored);
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        Main.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Runs the inherited tests; IClassFixture makes xUnit create one fixture and share it across the
/// class.
/// </summary>
public class SqliteProfileTests(ServerFixture fixture) : ProfileTestsBase(fixture), IClassFixture<ServerFixture>;

public class PostgresProfileTests(PostgresServerFixture fixture) : ProfileTestsBase(fixture), IClassFixture<PostgresServerFixture>;
