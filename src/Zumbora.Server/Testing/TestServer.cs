using Npgsql;

namespace Zumbora.Server.Testing;

/// <summary>
/// Starts the real server for a test suite: 127.0.0.1, a free port, a temporary data folder, SQLite by default.
/// The PostgreSQL variant creates a fresh database on the server named by ZUMBORA_TEST_POSTGRES and drops it
/// when the server is disposed. Shared by every test project that needs the services.
/// </summary>
public static class TestServer
{
    public const string PostgresVariable = "ZUMBORA_TEST_POSTGRES";

    public const string NewAccountLimitKey = "Profile:MaxNewAccountsPerAddressPerHour";

    /// <summary>Most pooled connections one test server opens to PostgreSQL (more callers wait for one).</summary>
    public const int MaxConnectionsPerServer = 20;

    /// <summary>The connection string of the PostgreSQL server for tests, or null when none is configured.</summary>
    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static Task<RunningServer> StartAsync(Action<ServerStartOptions>? configure = null, CancellationToken ct = default) =>
        StartAsync(postgres: false, configure, ct);

    /// <summary>Starts on PostgreSQL when <paramref name="postgres"/> is set (ZUMBORA_TEST_POSTGRES must be set then).</summary>
    public static async Task<RunningServer> StartAsync(bool postgres, Action<ServerStartOptions>? configure = null, CancellationToken ct = default)
    {
        var options = new ServerStartOptions { MinimumLogLevel = LogLevel.Warning };
        // suites make many profiles from one address; a test of the throttle sets its own limit
        options.Settings[NewAccountLimitKey] = "0";
        configure?.Invoke(options);
        if (postgres)
        {
            var baseConnection = PostgresConnectionString
                ?? throw new InvalidOperationException($"{PostgresVariable} is not set");
            var (connection, drop) = await CreateDatabaseAsync(baseConnection, ct);
            options.PostgresConnectionString = connection;
            var previous = options.OnDisposed;
            options.OnDisposed = async () =>
            {
                if (previous != null) await previous();
                await drop();
            };
        }
        return await ServerHost.StartAsync(options, ct);
    }

    /// <summary>Creates an empty database for one fixture; the returned action drops it again.</summary>
    public static async Task<(string ConnectionString, Func<ValueTask> Drop)> CreateDatabaseAsync(string baseConnectionString, CancellationToken ct = default)
    {
        // the name is ours (hex only), so it can stand in the DDL text
        var name = "zumbora_test_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(baseConnectionString))
        {
            await admin.OpenAsync(ct);
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", admin);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        // each test server gets a bounded share of the server's connections: suites run their fixtures side by side
        // (and developers run suites side by side) against one server that refuses clients past max_connections
        var builder = new NpgsqlConnectionStringBuilder(baseConnectionString) { Database = name };
        builder.MaxPoolSize = Math.Min(builder.MaxPoolSize, MaxConnectionsPerServer);
        var connection = builder.ConnectionString;
        return (connection, async () =>
        {
            await using (var probe = new NpgsqlConnection(connection)) NpgsqlConnection.ClearPool(probe);
            await using var admin = new NpgsqlConnection(baseConnectionString);
            await admin.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", admin);
            await cmd.ExecuteNonQueryAsync();
        });
    }
}
