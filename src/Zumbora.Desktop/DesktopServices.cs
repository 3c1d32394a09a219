using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Zumbora.Server;

namespace Zumbora.Desktop;

/// <summary>
/// Finds the services the game talks to: the --server addresses, else the default local address, and when
/// nobody answers there the services started inside this process with their data under the data folder.
/// </summary>
public sealed class DesktopServices : IAsyncDisposable
{
    /// <summary>The address, or several separated by commas (processes of one cluster, tried in order).</summary>
    public string BaseUrl { get; }
    /// <summary>The services started in this process, null when another process serves them.</summary>
    public RunningServer? Embedded { get; }

    private DesktopServices(string baseUrl, RunningServer? embedded)
    {
        BaseUrl = baseUrl;
        Embedded = embedded;
    }

    public static async Task<DesktopServices> ConnectAsync(IReadOnlyList<Uri> servers, string dataDir)
    {
        if (servers.Count > 0) return new DesktopServices(string.Join(",", servers.Select(s => s.ToString().TrimEnd('/'))), null);
        var local = new Uri(ServerSettings.DefaultUrl);
        if (await AnswersAsync(local)) return new DesktopServices(ServerSettings.DefaultUrl, null);
        var folder = Path.Combine(dataDir, "services");
        RunningServer running;
        try { running = await ServerHost.StartAsync(Options(folder, ServerSettings.DefaultUrl)); }
        catch (IOException)
        {
            // the default port is taken by something that is not answering: any free port will do for this process
            running = await ServerHost.StartAsync(Options(folder, "http://127.0.0.1:0"));
        }
        return new DesktopServices(running.BaseUrl, running);
    }

    private static ServerStartOptions Options(string folder, string urls) => new()
    {
        Urls = urls,
        DataDir = folder,
        MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        // the game owns the process: Ctrl+C and SIGTERM end the game (which stops its services), not the services alone
        Configure = b => b.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, GuestLifetime>(),
    };

    /// <summary>A host lifetime that leaves the process's signals to the game.</summary>
    private sealed class GuestLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private static async Task<bool> AnswersAsync(Uri address)
    {
        using var client = new TcpClient();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(400));
            await client.ConnectAsync(address.Host, address.Port, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException) { return false; }
    }

    public async ValueTask DisposeAsync()
    {
        if (Embedded != null) await Embedded.DisposeAsync();
    }
}
