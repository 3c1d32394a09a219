using Zumbora.Server.Backend;
using static Zumbora.Server.Tests.Backend.BackendClient;

namespace Zumbora.Server.Tests.Backend;

/// <summary>The files holding players' data, secrets and reset codes are the service user's alone.</summary>
public class DataFileModeTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    [Fact]
    public async Task Databases_secrets_and_the_mail_outbox_are_readable_by_their_owner_only()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("file modes are a Unix matter");
        using var c = fx.Client();
        var email = "modes." + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        await c.RegisterAsync("Modes", email, "07" + Random.Shared.Next(10_000_000, 99_999_999));
        Assert.True(Succeeded(await c.GetAsync(Main + "/request_otp.php", ("email", email))));

        var dir = fx.Server.DataDir;
        var files = new[] { "zumbora.db", "social.db", "cluster-secret.json", "social-keys.json" }.Select(f => Path.Combine(dir, f))
            .Concat(Directory.GetFiles(Path.Combine(dir, "outbox"), "*.eml")).ToList();
        Assert.Contains(files, f => f.EndsWith(".eml", StringComparison.Ordinal));
        foreach (var file in files)
            Assert.Equal((file, UnixFileMode.UserRead | UnixFileMode.UserWrite), (file, File.GetUnixFileMode(file)));
    }
}
