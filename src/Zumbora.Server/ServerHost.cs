using Microsoft.Extensions.DependencyInjection.Extensions;
using Zumbora.Server.Ads;
using Zumbora.Server.Social;
using Zumbora.Server.Backend;
using Zumbora.Server.Cluster;
using Zumbora.Server.Profile;
using Zumbora.Server.Realtime;
using Zumbora.Server.Storage;
using Zumbora.Server.Voice;

namespace Zumbora.Server;

/// <summary>Builds the services process; the desktop and the tests start the same host in-process.</summary>
public static class ServerHost
{
    public static WebApplication Build(string[] args) => Build(args, null);

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // quiet framework defaults under everything else, so settings and the environment still win
        builder.Configuration.Sources.Insert(0, new Microsoft.Extensions.Configuration.Memory.MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?>
            {
                ["Logging:LogLevel:Default"] = "Information",
                ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
                ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Information",
                ["Logging:LogLevel:Orleans"] = "Warning",
                // its advice on server garbage collection does not apply to a process that is also a web server
                ["Logging:LogLevel:Orleans.Runtime.Silo"] = "Error",
            },
        });
        configure?.Invoke(builder);
        // --data-dir is accepted as a plain switch as well as the configuration key
        var dataDir = builder.Configuration["data-dir"] ?? builder.Configuration[ServerSettings.DataDir]
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Zumbora.Server");
        dataDir = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(dataDir);
        builder.Configuration[ServerSettings.DataDir] = dataDir;
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(ServerSettings.DefaultUrl);
        var connectionLimits = ConnectionLimits.FromConfiguration(builder.Configuration);
        builder.Services.AddSingleton(connectionLimits);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            connectionLimits.Apply(k, listen => Realtime.RealtimeUpgrade.Use(listen, TimeSpan.FromSeconds(connectionLimits.RequestHeadersTimeoutSeconds)));
        });

        builder.Services.TryAddSingleton(TimeProvider.System);
        var clusterSecret = ClusterSecret.FromConfiguration(builder.Configuration, dataDir);
        builder.Services.AddSingleton(clusterSecret);
        builder.Services.AddSingleton(new Security.RealtimeTokens(clusterSecret.TokenKey));
        builder.Services.AddStorage(StorageOptions.FromConfiguration(builder.Configuration, dataDir));
        builder.Services.AddProfileService(builder.Configuration);
        builder.AddCluster(clusterSecret);
        builder.Services.AddRealtimeService(builder.Configuration);
        builder.Services.AddVoiceRelay(builder.Configuration);
        builder.AddBackend(dataDir);
        builder.Services.AddAds(builder.Configuration);
        builder.AddSocial(dataDir);

        var app = builder.Build();
        app.MapGet("/health", () => Results.Json(new { status = "ok" }));
        app.MapGet("/health/load", (RealtimeHub hub) =>
        {
            // what an operator watches of a silo: its load and its connections
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return Results.Json(new
            {
                status = "ok",
                process = new
                {
                    cpuSeconds = self.TotalProcessorTime.TotalSeconds,
                    workingSet = self.WorkingSet64,
                    // the managed heap as the last collection left it: what the process holds, without the garbage
                    heapBytes = GC.GetGCMemoryInfo().HeapSizeBytes,
                },
                realtime = new { connections = hub.ConnectionCount },
            });
        });
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.MapProfile();
        app.MapRealtime();
        app.MapVoice();
        app.MapBackend();
        app.MapAds();
        app.MapSocial();
        return app;
    }

    /// <summary>Builds and starts a server in this process; the result tells the bound address.</summary>
    public static async Task<RunningServer> StartAsync(ServerStartOptions options, CancellationToken ct = default)
    {
        var ownsDataDir = options.DataDir == null;
        // A folder made up here carries a fresh GUID, and owning it means deleting it later. The
        // same folder serves all attempts.
        var dataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "zumbora-server-" + Guid.NewGuid().ToString("N"));
        // The loop has no end condition: it leaves by return or throw. The retry filter needs
        // attempt < 3, so a third failure falls through to the last catch.
        for (var attempt = 1; ; attempt++)
        {
            var app = Build(["--urls", options.Urls, "--data-dir", dataDir], builder =>
            {
                // Works on a copy, so the caller's Settings stay unchanged. The connection string
                // option overrides an entry with the same key, while TryAdd lets log levels given
                // in Settings win over MinimumLogLevel.
                var settings = new Dictionary<string, string?>(options.Settings);
                if (options.PostgresConnectionString != null) settings[StorageOptions.PostgresKey] = options.PostgresConnectionString;
                settings.TryAdd("Logging:LogLevel:Default", options.MinimumLogLevel.ToString());
                settings.TryAdd("Logging:LogLevel:Microsoft.Hosting.Lifetime", options.MinimumLogLevel.ToString());
                builder.Configuration.AddInMemoryCollection(settings);
                if (options.TimeProvider != null) builder.Services.AddSingleton(options.TimeProvider);
                options.Configure?.Invoke(builder);
            });
            try
            {
                await app.StartAsync(ct);
                return new RunningServer(app, dataDir, ownsDataDir, options.OnDisposed);
            }
            catch (Exception e) when (attempt < 3 && !options.Settings.ContainsKey(Cluster.ClusterSetup.SiloPortKey) && SiloPortTaken(e))
            {
                // the free port picked for the silo went to another process before the silo bound it: pick again
                await app.DisposeAsync();
            }
            catch
            {
                // No RunningServer exists to clean up after this failure or cancellation, so its
                // steps are repeated here in the same order before the exception goes on.
                await app.DisposeAsync();
                if (ownsDataDir) try { Directory.Delete(dataDir, true); } catch (IOException) { }
                if (options.OnDisposed != null) await options.OnDisposed();
                throw;
            }
        }
    }

    /// <summary>
    /// Looks through the whole chain of inner exceptions for an address conflict whose stack trace
    /// has an Orleans frame. A conflict without such a frame, as on the web listener's own port, is
    /// not retried, since picking another silo port would not cure it.
    /// </summary>
    private static bool SiloPortTaken(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is Microsoft.AspNetCore.Connections.AddressInUseException && x.StackTrace?.Contains("Orleans.", StringComparison.Ordinal) == true)
                return true;
        return false;
    }
}

