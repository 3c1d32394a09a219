namespace Zumbora.Server;

/// <summary>How <see cref="ServerHost.StartAsync"/> starts an in-process server (the desktop's embedded services, tests, benchmarks).</summary>
public sealed class ServerStartOptions
{
    /// <summary>Listen address; port 0 picks a free port (read the real one from <see cref="RunningServer.BaseUrl"/>).</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Data folder; null makes a temporary folder that is deleted when the server is disposed.</summary>
    public string? DataDir { get; set; }

    /// <summary>PostgreSQL connection string; null keeps SQLite in the data folder.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Extra settings, same keys as the configuration (for example "Realtime:KeepAliveSeconds").</summary>
    public Dictionary<string, string?> Settings { get; } = new();

    /// <summary>Clock for the services' timers; tests pass a fake one to step keep-alive expiry.</summary>
    public TimeProvider? TimeProvider { get; set; }

    /// <summary>Minimum log level; tests keep the console quiet.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Last chance to add services or settings before the host is built.</summary>
    public Action<WebApplicationBuilder>? Configure { get; set; }

    /// <summary>Runs when the server is disposed, after it stopped (a test fixture drops its database here).</summary>
    public Func<ValueTask>? OnDisposed { get; set; }
}
