using System.Net;
using System.Text.Json;
using Zumbora.Server.Backend;

namespace Zumbora.Server.Tests.Backend;

/// <summary>A clock the tests move by hand (code expiry, card expiry).</summary>
public sealed class SteppedClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 12, 22, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>One real server per test class, with an admin key and a clock of its own.</summary>
public class BackendFixture : ServerFixture
{
    public const string AdminKey = "test-admin-key-5f1c";
    public SteppedClock Clock { get; } = new();

    protected override void Configure(ServerStartOptions options)
    {
        options.Settings["Backend:AdminKey"] = AdminKey;
        options.TimeProvider = Clock;
    }

    public BackendClient Client() => new(BaseUrl);
}

public sealed class PostgresBackendFixture : BackendFixture
{
    protected override bool UsePostgres => true;
}

/// <summary>
/// Speaks to the backend the way the game does: query requests with percent-encoded values, form posts, and
/// the game's two reply readers (JSON members and the flat <c>GetDataValue</c> cut).
/// </summary>
public sealed class BackendClient(string baseUrl, System.Net.IPAddress? from = null) : IDisposable
{
    public const string Main = BackendModule.MainBase;
    private readonly HttpClient http = new(FromAddress.Handler(from, cookies: false)) { BaseAddress = new Uri(baseUrl) };

    public string? Token { get; set; }
    public string? AdminKey { get; set; }

    public static string Query(string path, params (string Key, object Value)[] pairs) =>
        path + (pairs.Length == 0 ? "" : "?" + string.Join("&", pairs.Select(p => p.Key + "=" + Uri.EscapeDataString(Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)!))));

    public async Task<string> GetAsync(string path, params (string, object)[] pairs)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, Query(path, pairs));
        return await SendAsync(req);
    }

    public async Task<string> PostFormAsync(string path, (string, object)[] query, (string, string)[] form)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, Query(path, query))
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        return await SendAsync(req);
    }

    private async Task<string> SendAsync(HttpRequestMessage req)
    {
        if (Token != null) req.Headers.Add(BackendModule.SessionHeader, Token);
        if (AdminKey != null) req.Headers.Add(BackendModule.AdminHeader, AdminKey);
        using var res = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        return await res.Content.ReadAsStringAsync();
    }

    // ----- the game's readers -----

    /// <summary>The flat reply: the given characters removed, then the text after the first key up to the next comma.</summary>
    public static string Flat(string reply, string key, string removed = "{}[]\"")
    {
        var text = new string(reply.Where(c => !removed.Contains(c)).ToArray());
        var i = text.IndexOf(key, StringComparison.Ordinal);
        if (i < 0) return "";
        var start = i + key.Length;
        var end = text.IndexOf(',', start);
        return end < 0 ? text[start..] : text[start..end];
    }

    /// <summary>The JSON reader's text of a value: strings as they are, numbers as decimals, booleans "True"/"False".</summary>
    public static string? Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => null,
    };

    public static JsonElement[] Push(string reply, string member = "result_push") =>
        JsonDocument.Parse(reply).RootElement.GetProperty(member).EnumerateArray().ToArray();

    public static string? Push0(string reply, string key) => Text(Push(reply)[0].GetProperty(key));

    public static bool Succeeded(string jsonReply) => Push0(jsonReply, "status") == "True";

    // ----- the operations the tests use -----

    public static (string, object)[] Registration(string name, string email, string mobile, string password = "Secret1!", string? confirm = null, string city = "Lagos", string inviter = "") =>
        [("fullname", name), ("email", email), ("mobile", mobile), ("password", password), ("cpassword", confirm ?? password), ("city", city), ("by_referral_code", inviter)];

    /// <summary>Registers through row 2 and keeps the session; returns the account's referral code.</summary>
    public async Task<string> RegisterAsync(string name, string email, string mobile, string password = "Secret1!", string inviter = "")
    {
        var reply = await GetAsync(Main + "/create_client.php", Registration(name, email, mobile, password, inviter: inviter));
        Assert.Equal("Registration Successfull", Flat(reply, "message:"));
        Token = Flat(reply, "session_token:");
        return Flat(reply, "my_referral_id:");
    }

    public Task<string> LoginAsync(string login, string password) =>
        PostFormAsync(Main + "/login_client.php", [("email", login), ("pass", password)], [("mobile", login), ("password", password)]);

    /// <summary>Row 5 read by the JSON reader: (name, coins, win coins).</summary>
    public async Task<(string? Name, long Coins, long Win)> DetailsAsync(string code)
    {
        var e = Push(await GetAsync(Main + "/client_details.php", ("my_referral_code", code)))[0];
        return (Text(e.GetProperty("name")), long.Parse(Text(e.GetProperty("coins"))!), long.Parse(Text(e.GetProperty("win ammont"))!));
    }

    public async Task<string> CreditAsync(string path, string code, long amount)
    {
        var saved = (Token, AdminKey);
        (Token, AdminKey) = (null, BackendFixture.AdminKey);
        try { return await GetAsync(Main + path, ("my_referral_code", code), ("amount", amount)); }
        finally { (Token, AdminKey) = saved; }
    }

    public void Dispose() => http.Dispose();
}

/// <summary>HTTP from a chosen loopback address (127.0.0.2 is another client to a server on 127.0.0.1).</summary>
public static class FromAddress
{
    public static readonly System.Net.IPAddress Other = System.Net.IPAddress.Parse("127.0.0.2");

    public static SocketsHttpHandler Handler(System.Net.IPAddress? from, bool cookies)
    {
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = cookies };
        if (from != null)
            handler.ConnectCallback = async (context, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new System.Net.IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        return handler;
    }
}
