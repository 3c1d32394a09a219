/*
 * Checks how BackendSettings.Load arrives at its addresses, from a settings file in the data
 * folder or from an address passed in, and what it logs on the way. Each case uses a fresh
 * DebugLog, so a message can be tied to the input that caused it.
 */
using Xunit;
using Zumbora.Backend;
using Zumbora.Engine;

namespace Zumbora.Tests.Backend;

public class BackendSettingsTests
{
    /// <summary>
    /// The columns are the file's content (null for no file), the expected main site and the
    /// expected second backend. A file that names only mainSite moves both addresses.
    /// </summary>
    [Theory]
    [InlineData(null, "http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("{\"mainSite\":\"https://wallet.example.com\"}", "https://wallet.example.com", "https://wallet.example.com")]
    [InlineData("{\"mainSite\":\"https://w.example.com\",\"secondBackend\":\"https://api.example.com/\"}", "https://w.example.com", "https://api.example.com/")]
    // a file that cannot be used leaves the defaults whole
    [InlineData("{\"mainSite\":\"ftp://x\"}", "http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("not json", "http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    public void The_data_folders_file_changes_the_addresses(string? file, string main, string second)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zumbora-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (file != null) File.WriteAllText(Path.Combine(dir, BackendSettings.FileName), file);
            var log = new DebugLog(null);
            var s = BackendSettings.Load(dir, null, log);
            Assert.Equal(main, s.mainSite);
            Assert.Equal(second, s.secondBackend);
            Assert.Equal(main.TrimEnd('/') + "/admin-panel/api", s.baseUrl);
            Assert.Equal(second.TrimEnd('/') + "/brixo/api/betting.php", s.getBettingApi);
            Assert.Equal(main.TrimEnd('/') + "/success_payment.php", s.paymentSuccessUrl);
            // The log line is expected for exactly the two unusable contents; a missing file is
            // normal and must not be reported.
            Assert.Equal(file is "not json" or "{\"mainSite\":\"ftp://x\"}", log.Lines.Any(l => l.Text.Contains("could not be read")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_plain_http_address_off_this_machine_is_warned_about()
    {
        var log = new DebugLog(null);
        BackendSettings.Load(null, "http://192.0.2.10:5080", log);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("not on HTTPS"));
        // Both accepted forms share one log, plain HTTP on loopback and HTTPS elsewhere, so a
        // message from either would fail the check.
        var quiet = new DebugLog(null);
        BackendSettings.Load(null, "http://127.0.0.1:5080", quiet);
        BackendSettings.Load(null, "https://wallet.example.com", quiet);
        Assert.Empty(quiet.Lines);
    }
}
