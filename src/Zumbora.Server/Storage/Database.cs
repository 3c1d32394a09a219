using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zumbora.Server.Storage;

/// <summary>
/// The services' one data layer. Reads use <see cref="WithSessionAsync{T}"/>; every change that takes more
/// than one statement goes through <see cref="InTransactionAsync{T}"/> so it lands whole or not at all.
/// SQLite writers are queued in-process (one writer at a time is all SQLite allows anyway, and queueing
/// here avoids busy-retry spinning); PostgreSQL transactions run serializable and are re-run on a
/// serialization failure, so the same code has the same meaning on both.
/// Do not nest transactions: pass the session down instead.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private const int MaxSerializationRetries = 30;
    private const long MigrationLockKey = 0x5A756D626F7261; // any fixed number; one per database

    private static readonly AsyncLocal<bool> InsideTransaction = new();

    private readonly IReadOnlyList<StorageModule> modules;
    private readonly ILogger<Database> logger;
    private readonly string? sqliteConnectionString;
    private readonly NpgsqlDataSource? postgres;
    private readonly SemaphoreSlim sqliteWriter = new(1, 1);
    private readonly TaskCompletionSource migrated = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Database(StorageOptions options, IEnumerable<StorageModule> modules, ILogger<Database> logger)
    {
        this.modules = modules.ToArray();
        this.logger = logger;
        var names = this.modules.GroupBy(m => m.Name).FirstOrDefault(g => g.Count() > 1);
        if (names != null) throw new ArgumentException($"storage module {names.Key} registered twice");
        Provider = options.Provider;
        Dialect = Provider == StorageProvider.Sqlite ? StorageDialect.Sqlite : StorageDialect.Postgres;
        if (Provider == StorageProvider.Sqlite)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(options.SqliteFile)!);
            // players' data: the service's user alone reads it (the log files SQLite adds take the file's mode)
            Security.SecretFile.PrepareOwnerOnly(options.SqliteFile);
            SqliteFile = options.SqliteFile;
            sqliteConnectionString = new SqliteConnectionStringBuilder
            {
                DataSource = options.SqliteFile,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Cache = SqliteCacheMode.Private,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
        }
        else
        {
            postgres = NpgsqlDataSource.Create(options.PostgresConnectionString!);
        }
    }

    public StorageProvider Provider { get; }

    public StorageDialect Dialect { get; }

    /// <summary>The SQLite file in use, or null on PostgreSQL.</summary>
    public string? SqliteFile { get; }

    /// <summary>Completes once every module's migrations have run.</summary>
    public Task Ready => migrated.Task;

    public async Task<T> WithSessionAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await work(new DbSession(conn, null, Dialect));
    }

    public Task WithSessionAsync(Func<DbSession, Task> work, CancellationToken ct = default) =>
        WithSessionAsync(async s => { await work(s); return true; }, ct);

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it; any exception rolls everything back.
    /// On PostgreSQL the work may be run again after a serialization conflict, so it must not have effects
    /// outside the database.
    /// </summary>
    public Task<T> InTransactionAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct = default) =>
        InTransactionAsync(work, rowLocked: false, ct);

    /// <summary>
    /// <see cref="InTransactionAsync{T}(Func{DbSession, Task{T}}, CancellationToken)"/> for work whose every rule holds by
    /// itself under read committed: conditional UPDATEs of single rows (which re-check their condition on the row they
    /// lock) and inserts under a unique key. On PostgreSQL it runs so, without the false conflicts serializable
    /// transactions meet on a busy page; a unique key taken by a transaction that committed meanwhile runs it again.
    /// </summary>
    public async Task<T> InTransactionAsync<T>(Func<DbSession, Task<T>> work, bool rowLocked, CancellationToken ct = default)
    {
        if (InsideTransaction.Value)
            throw new InvalidOperationException("transactions do not nest; pass the open session down");
        InsideTransaction.Value = true;
        try
        {
            if (Provider == StorageProvider.Sqlite)
            {
                await sqliteWriter.WaitAsync(ct);
                try { return await RunOnceAsync(work, IsolationLevel.Serializable, ct); }
                finally { sqliteWriter.Release(); }
            }
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    return await RunOnceAsync(work, rowLocked ? IsolationLevel.ReadCommitted : IsolationLevel.Serializable, ct);
                }
                catch (PostgresException e) when (attempt < MaxSerializationRetries &&
                    (e.SqlState == PostgresErrorCodes.SerializationFailure || e.SqlState == PostgresErrorCodes.DeadlockDetected
                        || (rowLocked && e.SqlState == PostgresErrorCodes.UniqueViolation)))
                {
                    logger.LogDebug("transaction conflict {SqlState}, attempt {Attempt}", e.SqlState, attempt);
                    // spread the re-runs out so that the same contenders do not collide again at once
                    await Task.Delay(Random.Shared.Next(1, 4 + 2 * Math.Min(attempt, 10)), ct);
                }
            }
        }
        finally
        {
            InsideTransaction.Value = false;
        }
    }

    public Task InTransactionAsync(Func<DbSession, Task> work, CancellationToken ct = default) =>
        InTransactionAsync(async s => { await work(s); return true; }, ct);

    private async Task<T> RunOnceAsync<T>(Func<DbSession, Task<T>> work, IsolationLevel isolation, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(isolation, ct);
        var result = await work(new DbSession(conn, tx, Dialect));
        await tx.CommitAsync(ct);
        return result;
    }

    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (postgres != null) return await postgres.OpenConnectionAsync(ct);
        var conn = new SqliteConnection(sqliteConnectionString);
        await conn.OpenAsync(ct);
        await using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "PRAGMA foreign_keys = ON;";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        return conn;
    }

    /// <summary>Creates the bookkeeping table and applies every module's pending steps, each in its own transaction.</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        try
        {
            if (Provider == StorageProvider.Sqlite)
            {
                // the write-ahead log lets readers go on while one writer commits; the mode is kept in the file
                await WithSessionAsync(s => s.ExecuteAsync("PRAGMA journal_mode = WAL;", null, ct), ct);
            }
            await MigrationStepAsync(async s =>
            {
                await s.ExecuteAsync(
                    "CREATE TABLE IF NOT EXISTS schema_migrations (module TEXT NOT NULL, version BIGINT NOT NULL, " +
                    "name TEXT NOT NULL, applied_at BIGINT NOT NULL, PRIMARY KEY (module, version))", null, ct);
            }, ct);
            foreach (var module in modules)
            {
                foreach (var step in module.Migrations)
                {
                    var applied = await MigrationStepAsync(async s =>
                    {
                        var done = await s.ScalarAsync<long>(
                            "SELECT COUNT(*) FROM schema_migrations WHERE module = @module AND version = @version",
                            new { module = module.Name, version = step.Version }, ct);
                        if (done > 0) return false;
                        await step.Apply(s);
                        await s.ExecuteAsync(
                            "INSERT INTO schema_migrations (module, version, name, applied_at) VALUES (@module, @version, @name, @at)",
                            new { module = module.Name, version = step.Version, name = step.Name, at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, ct);
                        return true;
                    }, ct);
                    if (applied)
                        logger.LogInformation("storage: applied {Module} migration {Version} {Name}", module.Name, step.Version, step.Name);
                }
            }
            logger.LogInformation("storage ready on {Provider}", Provider);
            migrated.TrySetResult();
        }
        catch (Exception e)
        {
            migrated.TrySetException(e);
            throw;
        }
    }

    /// <summary>
    /// One migration transaction. On PostgreSQL every process starting on the database takes the same lock first, and
    /// the transaction reads committed data: a snapshot taken before the lock was granted would miss the steps the
    /// process that held it has just applied, and apply them a second time.
    /// </summary>
    private Task<T> MigrationStepAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct)
    {
        if (postgres == null) return InTransactionAsync(work, ct);
        return RunOnceAsync(async s =>
        {
            await s.ExecuteAsync("SELECT pg_advisory_xact_lock(@key)", new { key = MigrationLockKey }, ct);
            return await work(s);
        }, IsolationLevel.ReadCommitted, ct);
    }

    private Task MigrationStepAsync(Func<DbSession, Task> work, CancellationToken ct) =>
        MigrationStepAsync(async s => { await work(s); return true; }, ct);

    public async ValueTask DisposeAsync()
    {
        if (postgres != null) await postgres.DisposeAsync();
        if (sqliteConnectionString != null)
        {
            // release the pooled handles so the file can be moved or deleted once the host stops
            SqliteConnection.ClearPool(new SqliteConnection(sqliteConnectionString));
        }
        sqliteWriter.Dispose();
    }
}
