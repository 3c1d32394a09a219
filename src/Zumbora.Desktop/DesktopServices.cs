using Zumbora.Server;

namespace Zumbora.Desktop;

/// <summary>
/// Finds the services for this run: --server when given; otherwise the default local address when something
/// answers there; otherwise the services start inside this process with their data under the data folder.
/// </summary>
public sealed class DesktopServices : IAsyncDisposable
{
    public string Address { get; }
    public RunningServer? Embedded { get; }

    private DesktopServices(string address, RunningServer? embedded)
    {
        Address = address;
        Embedded = embedded;
    }

    public static async Task<DesktopServices> StartAsync(Uri? server, string dataDir, TextWriter log)
    {
        if (server != null) return new DesktopServices(server.AbsoluteUri.TrimEnd('/'), null);
        var local = ServerSettings.DefaultUrl;
        if (await AnswersAsync(local)) return new DesktopServices(local, null);
        var folder = Path.Combine(dataDir, "server");
        foreach (var urls in new[] { local, "http://127.0.0.1:0" })
        {
            try
            {
                var running = await ServerHost.StartAsync(new ServerStartOptions
                {
                    Urls = urls,
                    DataDir = folder,
                    MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                });
                return new DesktopServices(running.BaseUrl.TrimEnd('/'), running);
            }
            catch (IOException e)
            {
                // the default port is taken by something that is not our services: take a free one
                log.WriteLine($"zumbora: the services could not start on {urls}: {e.Message}");
            }
        }
        throw new InvalidOperationException("the services could not be started");
    }

    private static async Task<bool> AnswersAsync(string baseUrl)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1.5) };
        try
        {
            using var reply = await http.GetAsync(baseUrl + "/health");
            return reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
    }

    public async ValueTask DisposeAsync()
    {
        if (Embedded != null) await Embedded.DisposeAsync();
    }
}
