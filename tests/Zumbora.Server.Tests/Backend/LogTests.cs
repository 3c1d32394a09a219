/*
 * Starts a test server with logging opened up to trace, sends it requests that carry passwords and
 * then searches what was logged. A LogCapture provider is attached while the server is being
 * configured, so it is in place before the first request. The checks on the captured lines come
 * last, and they first prove that something was captured, since a search of an empty list would
 * pass for nothing.
 */
using Microsoft.Extensions.Logging;
using static Zumbora.Server.Tests.Backend.BackendClient;

namespace Zumbora.Server.Tests.Backend;

/// <summary>Rows 1, 2 and 4 carry passwords in their query; no log line may hold one, whatever level ASP.NET logs at.</summary>
public class LogTests
{
    [Fact]
    public async Task Password_queries_never_reach_the_log_even_with_aspnet_logging_at_trace()
    {
        var capture = new LogCapture();
        await using var server = await Zumbora.Server.Testing.TestServer.StartAsync(o =>
        {
            o.MinimumLogLevel = LogLevel.Trace;
            o.Settings["Logging:LogLevel:Microsoft.AspNetCore"] = "Trace";
            // The logging filters pick the most specific category that matches, so this category
            // is set by name as well as through its parent.
            o.Settings["Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics"] = "Trace";
            o.Configure = b => b.Logging.AddProvider(capture);
        });
        using var c = new BackendClient(server.BaseUrl);
        const string password = "Zq9!secret";
        await c.RegisterAsync("Log Test", "logtest@example.com", "0700111", password);
        await c.LoginAsync("logtest@example.com", password);
        await c.GetAsync(Main + "/request_otp.php", ("email", "logtest@example.com"));
        (string, string)[] signUp = [("fullname", "Log Two"), ("email", "logtwo@example.com"), ("mobile", "0700222"), ("password", password), ("cpassword", password), ("pincode", "Kano"), ("ref", "AD00000")];
        await c.PostFormAsync("/brixo/api/register_user.php", signUp.Select(f => (f.Item1, (object)f.Item2)).ToArray(), signUp);
        await c.GetAsync(Main + "/forgot_password.php", ("email", "logtest@example.com"), ("otp", "123456"), ("password", "Other9!pw"), ("cpassword", "Other9!pw"));

        Assert.NotEmpty(capture.Lines); // the capture does see the server's lines
        Assert.Contains(capture.Lines, l => l.Contains("Microsoft.AspNetCore", StringComparison.Ordinal));
        // Only the parts of the passwords on one side of the exclamation mark are searched for, so
        // a query logged in percent-encoded form is caught too.
        Assert.DoesNotContain(capture.Lines, l => l.Contains("secret", StringComparison.Ordinal) || l.Contains("Other9", StringComparison.Ordinal)
            || l.Contains("pass=", StringComparison.Ordinal) || l.Contains("password=", StringComparison.Ordinal));
    }
}
