using Npgsql;

namespace Zumbora.Server.Storage;

/// <summary>
/// A PostgreSQL advisory lock held for one piece of start-up work (making tables, registering rows), so that
/// services processes starting together on one database take turns instead of racing. Without PostgreSQL there is
/// one process per database file and nothing to hold.
/// </summary>
public sealed class StartupLock : IAsyncDisposable, IDisposable
{
    private readonly NpgsqlConnection? connection;
    private readonly long key;

    private StartupLock(NpgsqlConnection? connection, long key) { this.connection = connection; this.key = key; }

    public static async Task<StartupLock> TakeAsync(string? postgresConnectionString, long key, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(postgresConnectionString)) return new StartupLock(null, key);
        var connection = new NpgsqlConnection(postgresConnectionString);
        try
        {
            await connection.OpenAsync(ct);
            await using var command = new NpgsqlCommand("SELECT pg_advisory_lock(@k)", connection);
            command.Parameters.AddWithValue("k", key);
            await command.ExecuteNonQueryAsync(ct);
            return new StartupLock(connection, key);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public static StartupLock Take(string? postgresConnectionString, long key) =>
        TakeAsync(postgresConnectionString, key).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (connection == null) return;
        try
        {
            await using var command = new NpgsqlCommand("SELECT pg_advisory_unlock(@k)", connection);
            command.Parameters.AddWithValue("k", key);
            await command.ExecuteNonQueryAsync();
        }
        finally
        {
            // closing the session frees the lock as well
            await connection.DisposeAsync();
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
