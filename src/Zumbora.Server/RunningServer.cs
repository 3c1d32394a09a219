/*
 * Wraps a started web application together with the address it really bound and its data folder.
 * The constructor reads that address from the server's features, so it needs an application whose
 * start has completed. Disposal runs in a fixed order: stop the host, dispose it, run the caller's
 * callback, then delete the folder if this object owns it.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Zumbora.Server;

/// <summary>A started in-process server; dispose to stop it gracefully (connected clients are told).</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly string? ownedDataDir;
    private readonly Func<ValueTask>? onDisposed;
    private int disposed;

    internal RunningServer(WebApplication app, string dataDir, bool ownsDataDir, Func<ValueTask>? onDisposed)
    {
        App = app;
        DataDir = dataDir;
        ownedDataDir = ownsDataDir ? dataDir : null;
        this.onDisposed = onDisposed;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/').Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1").Replace("://localhost", "://127.0.0.1");
    }

    public WebApplication App { get; }

    public IServiceProvider Services => App.Services;

    /// <summary>For example http://127.0.0.1:40123 (no trailing slash).</summary>
    public string BaseUrl { get; }

    /// <summary>The realtime endpoint, ws://host:port/realtime.</summary>
    public string RealtimeUrl => "ws" + BaseUrl["http".Length..] + "/realtime";

    public string DataDir { get; }

    public async ValueTask DisposeAsync()
    {
        // The exchange lets one caller through; a later or concurrent call returns at once,
        // without waiting for the first to finish.
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        try
        {
            await App.StopAsync(TimeSpan.FromSeconds(10));
        }
        finally
        {
            await App.DisposeAsync();
            if (onDisposed != null) await onDisposed();
            if (ownedDataDir != null)
            {
                try { Directory.Delete(ownedDataDir, recursive: true); }
                catch (IOException) { /* a file still held open; the temp folder is cleaned by the system */ }
                catch (UnauthorizedAccessException) { }
            }
        }
    }
}
