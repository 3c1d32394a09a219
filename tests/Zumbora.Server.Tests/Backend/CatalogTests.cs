using System.Net;
using static Zumbora.Server.Tests.Backend.BackendClient;

namespace Zumbora.Server.Tests.Backend;

public class CatalogTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    [Fact]
    public async Task Defaults_read_as_the_game_reads_them()
    {
        using var c = fx.Client();
        var tiers = Push(await c.GetAsync("/brixo/api/betting.php"))
            .Select(t => (Text(t.GetProperty("betting type")), int.Parse(Text(t.GetProperty("betting value "))!), int.Parse(Text(t.GetProperty("winning amount"))!)));
        Assert.Equal(
        [
            ("Two Player", 100, 190), ("Two Player", 500, 950), ("Two Player", 1000, 1900), ("Two Player", 5000, 9500),
            ("Four Player", 100, 360), ("Four Player", 500, 1800), ("Four Player", 1000, 3600), ("Four Player", 5000, 18000),
        ], tiers);
        Assert.Equal("Hard", Push0(await c.GetAsync("/brixo/api/gamedifficulty.php"), "difficulty"));
        Assert.Equal("On", Push0(await c.GetAsync("/brixo/api/botswinning.php"), "botswinning"));
        Assert.Equal("0", Push0(await c.GetAsync("/brixo/api/botswinning.php"), "botwait"));
        Assert.Equal(Zumbora.Protocol.BuildInfo.Version, Push0(await c.GetAsync(Main + "/app_version.php"), "app_version"));
        var plans = Push(await c.GetAsync(Main + "/client_plan.php"), "result").Select(p => (Text(p.GetProperty("amount")), Text(p.GetProperty("coins"))));
        Assert.Equal([("10", "100"), ("50", "550"), ("100", "1200")], plans);
        Assert.StartsWith("Zumbora", Text(Push(await c.GetAsync(Main + "/about_us.php"), "result")[0].GetProperty("about_us")));

        // the game list names a picture that is then fetched and decoded
        var game = Push(await c.GetAsync("/brixo/api/game_list.php"), "result").Single();
        Assert.Equal("Zumbora Ludo", Text(game.GetProperty("game_name")));
        using var http = new HttpClient();
        var png = await http.GetByteArrayAsync(Text(game.GetProperty("game_image")));
        Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);

        foreach (var page in new[] { "/aboutus.php", "/privacypolicy.php", "/termsandconditions.php", "/refundpolicy.php" })
        {
            var html = await http.GetStringAsync(fx.BaseUrl + page);
            Assert.Contains("<h1>", html);
        }
    }
}

/// <summary>Its own server: the edits would change what the other tests read.</summary>
public class OperatorTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    [Fact]
    public async Task The_operator_edits_the_catalogue_and_the_update_package()
    {
        using var c = fx.Client();
        using var http = new HttpClient();
        http.DefaultRequestHeaders.UserAgent.ParseAdd("Mozilla/5.0 (Windows NT 10.0; WOW64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/55.0.2883.87 Safari/537.36");
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(fx.BaseUrl + "/img/Tavolix.apk")).StatusCode);

        var edit = """{"app_version":"1.10","difficulty":"Easy","betting":[{"type":"Two Player","value":50,"winning":95}],"pages":{"aboutus":"We <b>play</b>."}}""";
        using (var unauthorised = new HttpRequestMessage(HttpMethod.Put, fx.BaseUrl + Main + "/admin/config") { Content = new StringContent(edit) })
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(unauthorised)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Admin(http, HttpMethod.Put, "/admin/config", new StringContent(edit))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Admin(http, HttpMethod.Put, "/admin/config",
            new StringContent("""{"plans":[{"amount":-1,"coins":5}]}"""))).StatusCode);
        Assert.Equal("1.10", Push0(await c.GetAsync(Main + "/app_version.php"), "app_version"));
        Assert.Equal("Easy", Push0(await c.GetAsync("/brixo/api/gamedifficulty.php"), "difficulty"));
        Assert.Single(Push(await c.GetAsync("/brixo/api/betting.php")));
        Assert.Contains("We &lt;b&gt;play&lt;/b&gt;.", await http.GetStringAsync(fx.BaseUrl + "/aboutus.php"));

        var package = new byte[300_000];
        new Random(7).NextBytes(package);
        Assert.Equal(HttpStatusCode.OK, (await Admin(http, HttpMethod.Put, "/admin/update_package", new ByteArrayContent(package))).StatusCode);
        using (var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, fx.BaseUrl + "/img/Tavolix.apk")))
            Assert.Equal(package.Length, head.Content.Headers.ContentLength);
        using var download = await http.GetAsync(fx.BaseUrl + "/img/Tavolix.apk", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(package.Length, download.Content.Headers.ContentLength);
        Assert.Equal(package, await download.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_platforms_package_is_hashed_on_upload_named_in_the_version_reply_and_replaced_by_the_next()
    {
        using var c = fx.Client();
        using var http = new HttpClient();
        Assert.False(Push(await c.GetAsync(Main + "/app_version.php?platform=osx-arm64"))[0].TryGetProperty("package", out _));

        // what an upload may not be: an unknown platform, a name that reaches out of its folder, an empty body
        foreach (var (path, body) in new[] { ("/admin/update_package/android?name=a.zip", 10), ("/admin/update_package/osx-arm64?name=..%2Fx.zip", 10),
                     ("/admin/update_package/osx-arm64?name=.hidden", 10), ("/admin/update_package/osx-arm64", 10), ("/admin/update_package/osx-arm64?name=a.zip", 0) })
            Assert.Equal(HttpStatusCode.BadRequest, (await Admin(http, HttpMethod.Put, path, new ByteArrayContent(new byte[body]))).StatusCode);

        var first = new byte[200_000];
        new Random(3).NextBytes(first);
        Assert.Equal(HttpStatusCode.OK, (await Admin(http, HttpMethod.Put, "/admin/update_package/osx-arm64?name=zumbora-1.1.0-osx-arm64.zip", new ByteArrayContent(first))).StatusCode);
        var second = first[..150_000];
        Assert.Equal(HttpStatusCode.OK, (await Admin(http, HttpMethod.Put, "/admin/update_package/osx-arm64?name=zumbora-1.2.0-osx-arm64.zip", new ByteArrayContent(second))).StatusCode);

        var reply = Push(await c.GetAsync(Main + "/app_version.php?platform=osx-arm64"))[0];
        Assert.Equal(fx.BaseUrl + "/update/osx-arm64/zumbora-1.2.0-osx-arm64.zip", Text(reply.GetProperty("package")));
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(second)), Text(reply.GetProperty("sha256")));
        Assert.Equal("150000", Text(reply.GetProperty("size")));
        Assert.Equal(second, await http.GetByteArrayAsync(Text(reply.GetProperty("package"))));
        // the older package is gone; another platform has none
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(fx.BaseUrl + "/update/osx-arm64/zumbora-1.1.0-osx-arm64.zip")).StatusCode);
        Assert.False(Push(await c.GetAsync(Main + "/app_version.php?platform=win-x64"))[0].TryGetProperty("package", out _));

        // a record can point elsewhere (a download site), but only with a whole checksum
        Assert.Equal(HttpStatusCode.BadRequest, (await Admin(http, HttpMethod.Put, "/admin/config",
            new StringContent("""{"packages":{"win-x64":{"url":"https://downloads.example.com/z.zip","sha256":"abc","size":5}}}"""))).StatusCode);
        var sha = new string('a', 64);
        Assert.Equal(HttpStatusCode.OK, (await Admin(http, HttpMethod.Put, "/admin/config",
            new StringContent("""{"packages":{"win-x64":{"url":"https://downloads.example.com/z.zip","sha256":"SHA","size":5}}}""".Replace("SHA", sha)))).StatusCode);
        Assert.Equal("https://downloads.example.com/z.zip", Text(Push(await c.GetAsync(Main + "/app_version.php?platform=win-x64"))[0].GetProperty("package")));
        Assert.Equal(fx.BaseUrl + "/update/osx-arm64/zumbora-1.2.0-osx-arm64.zip", Text(Push(await c.GetAsync(Main + "/app_version.php?platform=osx-arm64"))[0].GetProperty("package")));
    }

    private Task<HttpResponseMessage> Admin(HttpClient http, HttpMethod method, string path, HttpContent content)
    {
        var req = new HttpRequestMessage(method, fx.BaseUrl + Main + path) { Content = content };
        req.Headers.Add("X-Admin-Key", BackendFixture.AdminKey);
        return http.SendAsync(req);
    }
}

/// <summary>A server started over a data folder that holds a seed file, and started again over it.</summary>
public class SeedFileTests
{
    [Fact]
    public async Task The_seed_applies_when_it_changes_and_admin_edits_survive_a_restart_with_the_same_seed()
    {
        // A folder of its own under the temp path, because the data must outlive each server and
        // be found again by the next.
        var dir = Path.Combine(Path.GetTempPath(), "zumbora-seed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Written before the first start, since the server reads it while starting.
            await File.WriteAllTextAsync(Path.Combine(dir, "backend-seed.json"),
                """{"botswinning":"Off","botwait":20,"plans":[{"amount":5,"coins":40}],"games":[{"id":6,"name":"Ludo Night","image":"http://img.example/ludo.png"}]}""");
            // Shared by all three starts, so that only the folder's content differs between them.
            void Options(ServerStartOptions o) { o.DataDir = dir; o.Settings["Backend:AdminKey"] = "k"; }

            await using (var server = await Zumbora.Server.Testing.TestServer.StartAsync(Options))
            {
                using var c = new BackendClient(server.BaseUrl);
                Assert.Equal("Off", Push0(await c.GetAsync("/brixo/api/botswinning.php"), "botswinning"));
                Assert.Equal("20", Push0(await c.GetAsync("/brixo/api/botswinning.php"), "botwait"));
                // Single also proves that the seeded plan replaced the three default ones.
                Assert.Equal("40", Text(Push(await c.GetAsync(Main + "/client_plan.php"), "result").Single().GetProperty("coins")));
                Assert.Equal("http://img.example/ludo.png", Text(Push(await c.GetAsync("/brixo/api/game_list.php"), "result")[0].GetProperty("game_image")));
                Assert.Equal("Hard", Push0(await c.GetAsync("/brixo/api/gamedifficulty.php"), "difficulty")); // absent from backend-seed.json
                c.AdminKey = "k";
                using var http = new HttpClient();
                // Sets values that differ from the seed's "Off" and 20, so the later starts can
                // tell which source won.
                var req = new HttpRequestMessage(HttpMethod.Put, server.BaseUrl + Main + "/admin/config") { Content = new StringContent("""{"botswinning":"On","botwait":7}""") };
                req.Headers.Add("X-Admin-Key", "k");
                Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(req)).StatusCode);
                // One value below zero, one above the accepted range and one that is not a number.
                foreach (var bad in new[] { "-1", "601", "\"soon\"" })
                {
                    var refused = new HttpRequestMessage(HttpMethod.Put, server.BaseUrl + Main + "/admin/config") { Content = new StringContent("{\"botwait\":" + bad + "}") };
                    refused.Headers.Add("X-Admin-Key", "k");
                    Assert.Equal(HttpStatusCode.BadRequest, (await http.SendAsync(refused)).StatusCode);
                }
                // Still the 7 from the accepted edit, so a refused edit changes nothing.
                Assert.Equal("7", Push0(await c.GetAsync("/brixo/api/botswinning.php"), "botwait"));
            }
            await using (var server = await Zumbora.Server.Testing.TestServer.StartAsync(Options))
            {
                using var c = new BackendClient(server.BaseUrl);
                // The seed file still says "Off". Reading "On" shows that an unchanged seed is not
                // applied again over the admin's edit.
                Assert.Equal("On", Push0(await c.GetAsync("/brixo/api/botswinning.php"), "botswinning"));
            }
            // Same setting, but the file's content is now different, which is what makes the next
            // start apply it.
            await File.WriteAllTextAsync(Path.Combine(dir, "backend-seed.json"), """{"botswinning":"Off"}""");
            await using (var server = await Zumbora.Server.Testing.TestServer.StartAsync(Options))
            {
                using var c = new BackendClient(server.BaseUrl);
                // A changed seed wins over the earlier admin edit, which had survived the restart
                // before.
                Assert.Equal("Off", Push0(await c.GetAsync("/brixo/api/botswinning.php"), "botswinning"));
            }
        }
        finally
        {
            // An IOException here, such as from a file still held open, is ignored so that
            // cleaning up cannot fail the test or hide its real error.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
