using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using OpenIddict.Abstractions;

namespace Zumbora.Server.Tests;

/// <summary>A member of the social network going through the provider's code flow with PKCE, over plain HTTP.</summary>
public sealed class SocialMember(string baseUrl, System.Net.IPAddress? from = null)
{
    public const string GameApp = "zumbora-desktop";
    public const string Redirect = "http://127.0.0.1:47800/callback/";

    public string Email { get; init; } = "m" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
    public string Password { get; init; } = "pass-" + Guid.NewGuid().ToString("N")[..8];

    private readonly HttpClient http = new(Backend.FromAddress.Handler(from, cookies: true)) { BaseAddress = new Uri(baseUrl) };

    public static string Challenge(string verifier) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Signs in (registering with a name the first time) and allows; the answer is where the browser would go next.</summary>
    public async Task<HttpResponseMessage> AuthorizeAsync(string verifier, string? name, string app = GameApp, string redirect = Redirect,
        string scope = "public_profile email user_friends user_location offline_access", string decision = "allow", bool pkce = true, string? password = null,
        string? pkceMethod = "S256")
    {
        var form = new Dictionary<string, string>
        {
            ["client_id"] = app, ["redirect_uri"] = redirect, ["response_type"] = "code", ["scope"] = scope, ["state"] = "s1",
            ["email"] = Email, ["password"] = password ?? Password, ["name"] = name ?? "", ["country"] = name == null ? "" : "Kenya", ["decision"] = decision,
        };
        if (pkce)
        {
            form["code_challenge"] = pkceMethod == "S256" ? Challenge(verifier) : verifier;
            if (pkceMethod != null) form["code_challenge_method"] = pkceMethod;
        }
        return await http.PostAsync("/social/oauth/authorize", new FormUrlEncodedContent(form));
    }

    public static string? CodeOf(HttpResponseMessage redirect)
    {
        var location = redirect.Headers.Location;
        if (location == null) return null;
        var query = System.Web.HttpUtility.ParseQueryString(location.Query);
        return query["code"];
    }

    public async Task<JsonNode> TokenAsync(string code, string verifier, string app = GameApp)
    {
        var reply = await http.PostAsync("/social/oauth/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["code_verifier"] = verifier, ["client_id"] = app, ["redirect_uri"] = Redirect,
        }));
        return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }

    /// <summary>The whole flow: a fresh access and refresh token of the game's app.</summary>
    public async Task<(string access, string refresh)> SignInAsync(string? name, string app = GameApp)
    {
        var verifier = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var code = CodeOf(await AuthorizeAsync(verifier, name, app)) ?? throw new InvalidOperationException("no code");
        var token = await TokenAsync(code, verifier, app);
        return (token["access_token"]!.GetValue<string>(), token["refresh_token"]!.GetValue<string>());
    }

    public async Task<(HttpStatusCode status, JsonNode? body)> GraphAsync(string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/social/graph/" + path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var reply = await http.SendAsync(request);
        return (reply.StatusCode, JsonNode.Parse(await reply.Content.ReadAsStringAsync()));
    }

    public async Task<(HttpStatusCode status, JsonNode? body)> ProfileAsync(string path, object body, string? socialToken, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/profile/" + path) { Content = JsonContent.Create(body) };
        if (socialToken != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", socialToken);
        if (ticket != null) request.Headers.Add("X-Session-Ticket", ticket);
        var reply = await http.SendAsync(request);
        return (reply.StatusCode, JsonNode.Parse(await reply.Content.ReadAsStringAsync()));
    }

    public Task<HttpResponseMessage> GetAsync(string url) => http.GetAsync(url);

    /// <summary>The profile's friends list, with a social token when one is given.</summary>
    public async Task<(HttpStatusCode status, JsonNode? body)> FriendsAsync(string ticket, string? socialToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/profile/friends");
        if (socialToken != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", socialToken);
        request.Headers.Add("X-Session-Ticket", ticket);
        var reply = await http.SendAsync(request);
        return (reply.StatusCode, JsonNode.Parse(await reply.Content.ReadAsStringAsync()));
    }

    /// <summary>Befriends another member on the network, as the network's own pages would.</summary>
    public async Task BefriendAsync(string token, string memberId)
    {
        using var add = new HttpRequestMessage(HttpMethod.Post, "/social/graph/me/friends?id=" + memberId);
        add.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        (await http.SendAsync(add)).EnsureSuccessStatusCode();
    }

    public async Task<string> IdAsync(string token) => (await GraphAsync("me?fields=id", token)).body!["id"]!.GetValue<string>();
}

/// <summary>The provider's flow, its graph, and the profile service's checks of social tokens.</summary>
public class SocialTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task The_sign_in_page_names_the_app_and_the_four_permissions()
    {
        var member = new SocialMember(fixture.BaseUrl);
        var reply = await member.GetAsync("/social/oauth/authorize?client_id=zumbora-desktop&redirect_uri=" + Uri.EscapeDataString(SocialMember.Redirect) +
            "&response_type=code&scope=public_profile%20email%20user_friends%20user_location&code_challenge=" + SocialMember.Challenge("v".PadRight(43, 'x')) + "&code_challenge_method=S256&state=<b>x</b>");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var html = await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        Assert.Contains("Zumbora wants to use your Social account", html);
        foreach (var text in new[] { "Your name and profile picture", "Your e-mail address", "Your friends list", "Your country" }) Assert.Contains(text, html);
        Assert.DoesNotContain("<b>x</b>", html);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9999/callback/", true)]
    [InlineData("http://evil.example/callback/", true)]
    [InlineData(SocialMember.Redirect, false)]
    public async Task A_code_goes_only_to_a_registered_loopback_address_and_needs_pkce(string redirect, bool refused)
    {
        var member = new SocialMember(fixture.BaseUrl);
        var withPkce = await member.AuthorizeAsync("v".PadRight(43, 'q'), "Ann", redirect: redirect);
        Assert.Equal(refused, SocialMember.CodeOf(withPkce) == null);
        if (withPkce.Headers.Location is { } to) Assert.StartsWith(SocialMember.Redirect, to.ToString());
        var without = await new SocialMember(fixture.BaseUrl).AuthorizeAsync("v".PadRight(43, 'q'), "Ann", redirect: redirect, pkce: false);
        Assert.Null(SocialMember.CodeOf(without));
    }

    [Theory]
    [InlineData("plain")]
    [InlineData(null)]
    public async Task A_challenge_that_is_not_hashed_gets_no_code(string? method)
    {
        var member = new SocialMember(fixture.BaseUrl);
        Assert.Null(SocialMember.CodeOf(await member.AuthorizeAsync("p".PadRight(43, 'p'), "Pia", pkceMethod: method)));
    }

    [Fact]
    public async Task A_refresh_token_used_twice_is_refused_at_once_and_takes_its_family_with_it()
    {
        var member = new SocialMember(fixture.BaseUrl);
        var (_, refresh) = await member.SignInAsync("Rui");
        using var http = new HttpClient { BaseAddress = new Uri(fixture.BaseUrl) };
        async Task<JsonNode> Refresh(string token)
        {
            using var reply = await http.PostAsync("/social/oauth/token", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = "refresh_token", ["refresh_token"] = token, ["client_id"] = SocialMember.GameApp,
            }));
            return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        }
        var next = (await Refresh(refresh))["refresh_token"]!.GetValue<string>();
        Assert.Equal("invalid_grant", (await Refresh(refresh))["error"]?.GetValue<string>());
        Assert.Equal("invalid_grant", (await Refresh(next))["error"]?.GetValue<string>());
    }

    [Fact]
    public async Task A_code_with_the_wrong_verifier_gets_no_token_and_a_cancel_sends_access_denied()
    {
        var member = new SocialMember(fixture.BaseUrl);
        var code = SocialMember.CodeOf(await member.AuthorizeAsync("right".PadRight(43, 'r'), "Bo"))!;
        var token = await member.TokenAsync(code, "wrong".PadRight(43, 'w'));
        Assert.Equal("invalid_grant", token["error"]!.GetValue<string>());
        var cancel = await member.AuthorizeAsync("right".PadRight(43, 'r'), null, decision: "cancel");
        Assert.Contains("error=access_denied", cancel.Headers.Location!.Query);
    }

    [Fact]
    public async Task The_graph_answers_name_picture_country_and_friends_by_permission()
    {
        var ct = TestContext.Current.CancellationToken;
        var ann = new SocialMember(fixture.BaseUrl);
        var (token, _) = await ann.SignInAsync("Ann Wanjiru");
        var (status, me) = await ann.GraphAsync("me?fields=name", token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("Ann Wanjiru", me!["name"]!.GetValue<string>());
        var (_, pic) = await ann.GraphAsync("me?fields=picture.width(200).height(200)", token);
        var url = pic!["picture"]!["data"]!["url"]!.GetValue<string>();
        var png = await (await ann.GetAsync(url)).Content.ReadAsByteArrayAsync(ct);
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
        var (_, country) = await ann.GraphAsync("me?fields=country", token);
        Assert.Equal("Kenya", country!["country"]!.GetValue<string>());

        var bo = new SocialMember(fixture.BaseUrl);
        var (boToken, _) = await bo.SignInAsync("Bo");
        var boId = (await bo.GraphAsync("me?fields=id", boToken)).body!["id"]!.GetValue<string>();
        using var add = new HttpRequestMessage(HttpMethod.Post, fixture.BaseUrl + "/social/graph/me/friends?id=" + boId);
        add.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var client = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(add, ct)).StatusCode);
        var (_, friends) = await bo.GraphAsync("me/friends", boToken);
        Assert.Equal("Ann Wanjiru", friends!["data"]![0]!["name"]!.GetValue<string>());

        // a token without the location permission does not read the country
        var cy = new SocialMember(fixture.BaseUrl);
        var verifier = "c".PadRight(43, 'c');
        var code = SocialMember.CodeOf(await cy.AuthorizeAsync(verifier, "Cy", scope: "public_profile"))!;
        var narrow = (await cy.TokenAsync(code, verifier))["access_token"]!.GetValue<string>();
        Assert.Equal(HttpStatusCode.Forbidden, (await cy.GraphAsync("me?fields=country", narrow)).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await cy.GraphAsync("me?fields=name", narrow + "x")).status);
    }

    [Fact]
    public async Task A_social_login_finds_the_same_profile_again_and_a_link_moves_once()
    {
        var member = new SocialMember(fixture.BaseUrl);
        var (token, _) = await member.SignInAsync("Dee");
        var (status, first) = await member.ProfileAsync("login/social", new { titleId = "ZMB01", createAccount = true }, token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(first!["newlyCreated"]!.GetValue<bool>());
        var (_, again) = await member.ProfileAsync("login/social", new { titleId = "ZMB01", createAccount = true }, token);
        Assert.Equal((first["profileId"]!.GetValue<string>(), false), (again!["profileId"]!.GetValue<string>(), again["newlyCreated"]!.GetValue<bool>()));

        // a guest links another member: the first link changes the profile, the second changes nothing
        var (_, guest) = await member.ProfileAsync("login/custom-id", new { titleId = "ZMB01", customId = Guid.NewGuid().ToString(), createAccount = true }, null);
        var ticket = guest!["sessionTicket"]!.GetValue<string>();
        var other = new SocialMember(fixture.BaseUrl);
        var (otherToken, _) = await other.SignInAsync("Eli");
        var (_, linked) = await other.ProfileAsync("link/social", new { forceLink = true }, otherToken, ticket);
        Assert.Equal((true, true), (linked!["linked"]!.GetValue<bool>(), linked["firstLink"]!.GetValue<bool>()));
        var (_, twice) = await other.ProfileAsync("link/social", new { forceLink = true }, otherToken, ticket);
        Assert.Equal((false, false), (twice!["linked"]!.GetValue<bool>(), twice["firstLink"]!.GetValue<bool>()));
        // a member who signed in first is not new to the game: linking a guest later pays nothing
        var (_, guest2) = await member.ProfileAsync("login/custom-id", new { titleId = "ZMB01", customId = Guid.NewGuid().ToString(), createAccount = true }, null);
        var (_, moved) = await member.ProfileAsync("link/social", new { forceLink = true }, token, guest2!["sessionTicket"]!.GetValue<string>());
        Assert.Equal((true, false), (moved!["linked"]!.GetValue<bool>(), moved["firstLink"]!.GetValue<bool>()));
        var (_, login) = await other.ProfileAsync("login/social", new { titleId = "ZMB01", createAccount = true }, otherToken);
        Assert.Equal(guest["profileId"]!.GetValue<string>(), login!["profileId"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_friends_list_with_a_social_token_adds_the_members_friends_who_play_once_and_only_for_the_linked_profile()
    {
        async Task<(SocialMember member, string token, string profile, string ticket)> Player(string name, bool plays = true)
        {
            var m = new SocialMember(fixture.BaseUrl);
            var (token, _) = await m.SignInAsync(name);
            if (!plays) return (m, token, "", "");
            var (_, login) = await m.ProfileAsync("login/social", new { titleId = "ZMB01", createAccount = true }, token);
            var ticket = login!["sessionTicket"]!.GetValue<string>();
            await m.ProfileAsync("display-name", new { displayName = name }, null, ticket);
            return (m, token, login["profileId"]!.GetValue<string>(), ticket);
        }
        var ann = await Player("Ann");
        var bo = await Player("Bo");
        var cy = await Player("Cy");
        var dee = await Player("Dee", plays: false);
        foreach (var other in new[] { bo, cy, dee }) await ann.member.BefriendAsync(ann.token, await other.member.IdAsync(other.token));
        // Bo is a friend from a match as well
        await ann.member.ProfileAsync("friends", new { friendProfileId = bo.profile }, null, ann.ticket);

        static string Rows(JsonNode body) => string.Join(",", body["friends"]!.AsArray().Select(f => f!["displayName"] + ":" + f["social"]));
        var (status, withSocial) = await ann.member.FriendsAsync(ann.ticket, ann.token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("Bo:true,Cy:true", Rows(withSocial!));
        Assert.True(withSocial!["socialIncluded"]!.GetValue<bool>());
        Assert.Equal(cy.profile, withSocial["friends"]![1]!["friendProfileId"]!.GetValue<string>());

        // without the token, with another member's, or without the friends permission: the profile's own friends
        var verifier = "n".PadRight(43, 'n');
        var narrow = (await ann.member.TokenAsync(SocialMember.CodeOf(await ann.member.AuthorizeAsync(verifier, null, scope: "public_profile"))!, verifier))["access_token"]!.GetValue<string>();
        foreach (var token in new[] { null, bo.token, narrow })
        {
            var (_, plain) = await ann.member.FriendsAsync(ann.ticket, token);
            Assert.Equal("Bo:false", Rows(plain!));
            Assert.False(plain!["socialIncluded"]!.GetValue<bool>());
        }
        var (forged, error) = await ann.member.FriendsAsync(ann.ticket, ann.token + "x");
        Assert.Equal((HttpStatusCode.Unauthorized, "InvalidSocialToken"), (forged, error!["code"]!.GetValue<string>()));
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("none")]
    [InlineData("other-app")]
    public async Task The_profile_service_refuses_a_token_it_cannot_check(string kind)
    {
        var member = new SocialMember(fixture.BaseUrl);
        string? token = kind switch
        {
            "forged" => "eyJhbGciOiJub25lIn0.eyJzdWIiOiIxMjMifQ.",
            "none" => null,
            _ => (await member.SignInAsync("Fay", await OtherAppAsync())).access,
        };
        var (status, body) = await member.ProfileAsync("login/social", new { titleId = "ZMB01", createAccount = true }, token);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal("InvalidSocialToken", body!["code"]!.GetValue<string>());
    }

    private async Task<string> OtherAppAsync()
    {
        var apps = fixture.Get<IOpenIddictApplicationManager>();
        const string id = "another-game";
        if (await apps.FindByClientIdAsync(id) == null)
        {
            var d = new OpenIddictApplicationDescriptor { ClientId = id, ClientType = OpenIddictConstants.ClientTypes.Public, DisplayName = "Another game" };
            foreach (var p in new[] { "ept:authorization", "ept:token", "gt:authorization_code", "gt:refresh_token", "rst:code", "scp:public_profile", "scp:email", "scp:user_friends", "scp:user_location", "scp:offline_access" })
                d.Permissions.Add(p);
            d.RedirectUris.Add(new Uri(SocialMember.Redirect));
            await apps.CreateAsync(d);
        }
        return id;
    }
}

/// <summary>Access tokens that live under three seconds.</summary>
public class ShortTokenFixture : ServerFixture
{
    /// <summary>
    /// 0.04 minutes are 2.4 seconds, so the test's wait of 3 seconds outlasts the token by 0.6
    /// seconds. The setting must be made here, as it is read from the options the server is started
    /// with.
    /// </summary>
    protected override void Configure(ServerStartOptions options) => options.Settings["Social:AccessTokenMinutes"] = "0.04";
}

public class SocialExpiryTests(ShortTokenFixture fixture) : IClassFixture<ShortTokenFixture>
{
    [Fact]
    public async Task An_expired_social_token_is_refused_and_the_refresh_token_brings_a_new_one()
    {
        var member = new SocialMember(fixture.BaseUrl);
        var (token, refresh) = await member.SignInAsync("Gus");
        await Task.Delay(3000, TestContext.Current.CancellationToken);
        var (status, _) = await member.ProfileAsync("login/social", new { titleId = "ZMB01", createAccount = true }, token);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // The refresh needs neither code nor verifier. The app is a public client, so its id goes
        // along without a secret.
        using var http = new HttpClient { BaseAddress = new Uri(fixture.BaseUrl) };
        var reply = await http.PostAsync("/social/oauth/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token", ["refresh_token"] = refresh, ["client_id"] = SocialMember.GameApp,
        }), TestContext.Current.CancellationToken);
        var text = await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        var fresh = JsonNode.Parse(text)!["access_token"]?.GetValue<string>();
        // The raw reply serves as the failure message, so a refused refresh shows the provider's
        // error instead of a bare null.
        Assert.True(fresh != null, text);
        var (ok, body) = await member.ProfileAsync("login/social", new { titleId = "ZMB01", createAccount = true }, fresh);
        Assert.True(ok == HttpStatusCode.OK, body?.ToJsonString());
    }
}

/// <summary>The provider's tables on PostgreSQL beside the other services' (skipped where no PostgreSQL runs).</summary>
public class SocialOnPostgresTests(PostgresServerFixture fixture) : IClassFixture<PostgresServerFixture>
{
    [Fact]
    public async Task A_member_signs_in_and_the_profile_service_logs_in_with_the_token()
    {
        // Skips the test with the fixture's reason before a member is created when no PostgreSQL
        // server is configured.
        fixture.RequireServer();
        var member = new SocialMember(fixture.BaseUrl);
        var (token, _) = await member.SignInAsync("Hana");
        var (status, body) = await member.ProfileAsync("login/social", new { titleId = "ZMB01", createAccount = true }, token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body!["newlyCreated"]!.GetValue<bool>());
    }
}
