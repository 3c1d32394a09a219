using Zumbora.Platform;

namespace Zumbora.Server.Tests;

/// <summary>Another player's picture address is fetched only from the services themselves or from the public internet.</summary>
public class PictureFetchTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_picture_on_this_machine_or_its_network_is_not_fetched_unless_the_services_serve_it()
    {
        using var main = new MainThread();
        using var http = new NetHttpClient(main.Post);
        NetHttpClient.TrustServices(fixture.BaseUrl);
        var port = new Uri(fixture.BaseUrl).Port;
        async Task<HttpRequest> Fetch(string url)
        {
            var request = http.GetPicture(url);
            await request.Completion.WaitAsync(TimeSpan.FromSeconds(15));
            return request;
        }
        // the services' own address answers (a missing picture is a 404 from them, not a refusal to connect)
        Assert.Equal(200, (await Fetch(fixture.BaseUrl + "/health")).responseCode);
        foreach (var inside in new[] { "http://127.0.0.1:22/", $"http://localhost:{port}/health", "http://10.0.0.1/a.png", "http://169.254.169.254/latest/meta-data/", "http://[::1]:22/" })
        {
            var refused = await Fetch(inside);
            Assert.True(refused.responseCode == 0 && refused.error != null, $"{inside} was fetched");
        }
    }
}
