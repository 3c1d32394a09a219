using System.Net;
using static Zumbora.Server.Tests.Backend.BackendClient;

namespace Zumbora.Server.Tests.Backend;

/// <summary>The backend with a request limiter wide enough that only the failure rules decide.</summary>
public class ThrottleFixture : BackendFixture
{
    /// <summary>
    /// The base settings go in first, so the burst size set here is the one that stays.
    /// </summary>
    protected override void Configure(ServerStartOptions options)
    {
        base.Configure(options);
        options.Settings["Backend:AccountRequestsBurst"] = "100000";
    }
}

public class ThrottleTests(ThrottleFixture fx) : IClassFixture<ThrottleFixture>
{
    private static (string Email, string Mobile) Unique()
    {
        var n = Guid.NewGuid().ToString("N");
        return ($"t{n[..16]}@example.com", "0802" + Random.Shared.Next(1_000_000, 9_999_999));
    }

    private static string Message(string reply) => reply.TrimStart().StartsWith("{\"result_push\"", StringComparison.Ordinal)
        ? Push0(reply, "message")!
        : Flat(reply, "message:");

    /// <summary>Mails to the address, oldest first (the outbox names its files by time).</summary>
    private string[] MailsTo(string email) => Directory.Exists(Path.Combine(fx.Server.DataDir, "outbox"))
        ? Directory.GetFiles(Path.Combine(fx.Server.DataDir, "outbox"), "*.eml").Order(StringComparer.Ordinal)
            .Select(File.ReadAllText).Where(t => t.Contains("To: " + email)).ToArray()
        : [];

    private string LatestCode(string email) =>
        System.Text.RegularExpressions.Regex.Match(MailsTo(email).Last(), @"one-time code is (\d{6})").Groups[1].Value;

    [Fact]
    public async Task Wrong_passwords_make_the_next_login_wait_longer_each_time()
    {
        using var c = fx.Client();
        var (email, mobile) = Unique();
        await c.RegisterAsync("Bola", email, mobile, "Right1!x");
        for (var i = 0; i < 5; i++) Assert.Equal("Invalid Email/UserName or Password", Message(await c.LoginAsync(email, "Wrong" + i)));
        // even the right password waits now, and the wait is told
        Assert.Equal("Too many failed logins. Please try again in 1 seconds", Message(await c.LoginAsync(mobile, "Right1!x")));

        // each failure past the free ones doubles the wait
        fx.Clock.Now += TimeSpan.FromSeconds(1.5);
        Assert.Equal("Invalid Email/UserName or Password", Message(await c.LoginAsync(email, "Wrong again")));
        fx.Clock.Now += TimeSpan.FromSeconds(1.5);
        Assert.StartsWith("Too many failed logins", Message(await c.LoginAsync(email, "Right1!x")));
        fx.Clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal("Login Successfull", Message(await c.LoginAsync(email, "Right1!x")));
        // success starts the count afresh
        Assert.Equal("Invalid Email/UserName or Password", Message(await c.LoginAsync(email, "Wrong again")));
        Assert.Equal("Login Successfull", Message(await c.LoginAsync(email, "Right1!x")));
    }

    [Fact]
    public async Task The_payment_pages_login_counts_the_same_failures()
    {
        using var c = fx.Client();
        var (email, mobile) = Unique();
        await c.RegisterAsync("Ify", email, mobile, "Right1!x");
        using var http = new HttpClient { BaseAddress = new Uri(fx.BaseUrl) };
        async Task<string> PageLogin(string password)
        {
            using var form = new FormUrlEncodedContent([new("login", email), new("password", password)]);
            using var res = await http.PostAsync("/payment_login.php", form);
            return await res.Content.ReadAsStringAsync();
        }
        for (var i = 0; i < 5; i++) Assert.Contains("Invalid Email/UserName or Password", await PageLogin("Wrong" + i));
        Assert.Contains("Too many failed logins", await PageLogin("Right1!x"));
        Assert.StartsWith("Too many failed logins", Message(await c.LoginAsync(email, "Right1!x")));
        fx.Clock.Now += TimeSpan.FromSeconds(2);
        Assert.Equal("Login Successfull", Message(await c.LoginAsync(email, "Right1!x")));
    }

    [Fact]
    public async Task The_social_networks_sign_in_page_makes_password_guesses_wait_the_same_way()
    {
        var member = new SocialMember(fx.BaseUrl);
        var verifier = "g".PadRight(43, 'g');
        Assert.NotNull(SocialMember.CodeOf(await member.AuthorizeAsync(verifier, "Gbenga")));
        async Task<(string? code, string page)> SignIn(string? password)
        {
            using var reply = await member.AuthorizeAsync(verifier, null, password: password);
            return (SocialMember.CodeOf(reply), await reply.Content.ReadAsStringAsync());
        }
        for (var i = 0; i < 5; i++) Assert.Contains("The e-mail address or the password is not right.", (await SignIn("wrong-" + i)).page);
        // the right password waits too, and the page says how long
        var held = await SignIn(null);
        Assert.Null(held.code);
        Assert.Contains("Too many failed logins. Please try again in 1 seconds", held.page);
        fx.Clock.Now += TimeSpan.FromSeconds(2);
        Assert.NotNull((await SignIn(null)).code);
    }

    [Fact]
    public async Task The_owner_signs_in_from_an_address_that_has_not_been_guessing()
    {
        using var guesser = fx.Client();
        using var owner = new BackendClient(fx.BaseUrl, FromAddress.Other);
        var (email, mobile) = Unique();
        await guesser.RegisterAsync("Femi", email, mobile, "Right1!x");
        for (var i = 0; i < 6; i++) await guesser.LoginAsync(email, "Wrong" + i);
        Assert.StartsWith("Too many failed logins", Message(await guesser.LoginAsync(email, "Right1!x")));
        Assert.Equal("Login Successfull", Message(await owner.LoginAsync(email, "Right1!x")));

        // the social network's sign-in page alike
        var verifier = "h".PadRight(43, 'h');
        var member = new SocialMember(fx.BaseUrl);
        Assert.NotNull(SocialMember.CodeOf(await member.AuthorizeAsync(verifier, "Femi")));
        for (var i = 0; i < 6; i++) await member.AuthorizeAsync(verifier, null, password: "wrong-" + i);
        Assert.Null(SocialMember.CodeOf(await member.AuthorizeAsync(verifier, null)));
        var elsewhere = new SocialMember(fx.BaseUrl, FromAddress.Other) { Email = member.Email, Password = member.Password };
        Assert.NotNull(SocialMember.CodeOf(await elsewhere.AuthorizeAsync(verifier, null)));
    }

    [Fact]
    public async Task One_address_trying_many_accounts_is_slowed_too()
    {
        using var c = fx.Client();
        var (email, mobile) = Unique();
        await c.RegisterAsync("Chi", email, mobile, "Right1!x");
        for (var i = 0; i < 25; i++) await c.LoginAsync($"nobody{i}{Guid.NewGuid():N}"[..20] + "@example.com", "Guess1!x");
        Assert.StartsWith("Too many failed logins", Message(await c.LoginAsync(email, "Right1!x")));
        fx.Clock.Now += TimeSpan.FromMinutes(16);
        Assert.Equal("Login Successfull", Message(await c.LoginAsync(email, "Right1!x")));
    }

    [Fact]
    public async Task A_spent_code_still_holds_the_next_one_back_a_minute_and_guesses_count_across_codes()
    {
        using var c = fx.Client();
        var (email, mobile) = Unique();
        await c.RegisterAsync("Dayo", email, mobile);
        Task<string> Reset(string otp) => c.GetAsync(Main + "/forgot_password.php", ("email", email), ("otp", otp), ("password", "NewPass1!"), ("cpassword", "NewPass1!"));
        Task<string> Ask() => c.GetAsync(Main + "/request_otp.php", ("email", email));

        Assert.True(Succeeded(await Ask()));
        var code = LatestCode(email);
        var wrong = code == "000000" ? "000001" : "000000";
        for (var i = 0; i < 5; i++) Assert.Equal("Invalid OTP", Message(await Reset(wrong)));
        Assert.Equal("OTP expired", Message(await Reset(code)));
        Assert.Equal("Please wait a minute before asking for another OTP", Message(await Ask()));

        // four codes with five wrong guesses each use up the day's guesses: the fifth code's right answer is refused too
        for (var round = 0; round < 3; round++)
        {
            fx.Clock.Now += TimeSpan.FromSeconds(61);
            Assert.True(Succeeded(await Ask()));
            code = LatestCode(email);
            wrong = code == "000000" ? "000001" : "000000";
            for (var i = 0; i < 5; i++) Assert.Equal("Invalid OTP", Message(await Reset(wrong)));
        }
        fx.Clock.Now += TimeSpan.FromSeconds(61);
        Assert.True(Succeeded(await Ask()));
        Assert.Equal("Too many wrong OTPs. Please try again tomorrow", Message(await Reset(LatestCode(email))));

        fx.Clock.Now += TimeSpan.FromDays(1);
        Assert.True(Succeeded(await Ask()));
        var last = await Reset(LatestCode(email));
        Assert.True(Flat(last, "status:") == "True", last);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Codes_are_capped_a_day_and_the_answers_never_tell_whether_an_account_exists(bool hasAccount)
    {
        using var c = fx.Client();
        var (email, mobile) = Unique();
        if (hasAccount) await c.RegisterAsync("Efe", email, mobile);
        Task<string> Ask() => c.GetAsync(Main + "/request_otp.php", ("email", email));

        var answers = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            answers.Add(Message(await Ask()));
            answers.Add(Message(await Ask()));
            fx.Clock.Now += TimeSpan.FromSeconds(61);
        }
        answers.Add(Message(await Ask()));
        string[] expected = [.. Enumerable.Range(0, 10).SelectMany(_ => new[] { "OTP sent to email id", "Please wait a minute before asking for another OTP" }),
            "Too many OTPs asked for today. Please try again tomorrow"];
        Assert.Equal(expected, answers);
        Assert.Equal(hasAccount ? 10 : 0, MailsTo(email).Length);

        fx.Clock.Now += TimeSpan.FromDays(1);
        Assert.Equal("OTP sent to email id", Message(await Ask()));
    }
}

/// <summary>The backend with a small request limiter.</summary>
public class NarrowLimiterFixture : BackendFixture
{
    /// <summary>
    /// Ten requests at once and one more per second, small enough for the 40 parallel logins below
    /// to run into it.
    /// </summary>
    protected override void Configure(ServerStartOptions options)
    {
        base.Configure(options);
        options.Settings["Backend:AccountRequestsBurst"] = "10";
        options.Settings["Backend:AccountRequestsPerSecond"] = "1";
    }
}

public class RequestLimiterTests(NarrowLimiterFixture fx) : IClassFixture<NarrowLimiterFixture>
{
    [Fact]
    public async Task A_burst_of_logins_from_one_address_is_cut_off_while_other_rows_answer()
    {
        using var http = new HttpClient { BaseAddress = new Uri(fx.BaseUrl) };
        var statuses = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            using var form = new FormUrlEncodedContent([new("mobile", "someone@example.com"), new("password", "Guess" + i)]);
            using var res = await http.PostAsync(Main + "/login_client.php", form);
            return res.StatusCode;
        }));
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        // Ten from the burst, plus room for two that the refill may let in while the requests are
        // under way.
        Assert.True(statuses.Count(s => s == HttpStatusCode.OK) <= 12, string.Join(",", statuses));
        // Asked right after the burst from the same address, so an answer here shows that the
        // limit does not cover this path.
        using var health = await http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }
}

public class AdminKeyFileTests
{
    [Fact]
    public async Task The_admin_key_can_come_from_a_file()
    {
        var file = Path.GetTempFileName();
        // The file ends in a line break, as an editor would leave it, while the header below is
        // sent without one. The key must match all the same.
        await File.WriteAllTextAsync(file, "key-from-a-file-71c2\n");
        try
        {
            await using var server = await Zumbora.Server.Testing.TestServer.StartAsync(o => o.Settings["Backend:AdminKeyFile"] = file);
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            // The second key is the first without its last character, so a comparison that
            // accepted a mere beginning would be caught.
            foreach (var (key, status) in new[] { ("key-from-a-file-71c2", HttpStatusCode.OK), ("key-from-a-file-71c", HttpStatusCode.Unauthorized) })
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, Main + "/admin/accounts?q=");
                req.Headers.Add(Zumbora.Server.Backend.BackendModule.AdminHeader, key);
                using var res = await http.SendAsync(req);
                Assert.Equal(status, res.StatusCode);
            }
        }
        finally
        {
            // The server is disposed when the try block ends, before this runs, so the file stays
            // in place for as long as the server is up.
            File.Delete(file);
        }
    }
}
