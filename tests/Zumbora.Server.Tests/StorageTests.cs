/*
 * Checks the Database class and its migrations on SQLite and PostgreSQL. StorageTestsBase holds
 * the common tests, and two derived classes run them, each with a fixture that registers the
 * tables of StorageTestModule before its server starts. Those tests share a database, so they look
 * for their own rows or compare with an earlier value. The restart and concurrency tests start
 * their own servers or Database objects and remove the folder or database in a finally block.
 */
using System.Net.Http.Json;
using Zumbora.Server.Storage;
using Zumbora.Server.Testing;

namespace Zumbora.Server.Tests;

/// <summary>A module of test tables registered the way a service module registers its own.</summary>
internal static class StorageTestModule
{
    /// <summary>
    /// Must be set before the server starts, because the migrations run during the start. Step 1
    /// takes its key column from the dialect d, while step 2 is the same text for both databases
    /// and inserts row 'c', without which the counter test's UPDATE would match nothing.
    /// </summary>
    public static void Add(ServerStartOptions options) => options.Configure = b =>
        b.Services.AddStorageModule("storage-tests",
            Migration.Sql(1, "notes", d => $"CREATE TABLE notes (id {d.IdentityPrimaryKey}, body TEXT NOT NULL)"),
            Migration.Sql(2, "counters", "CREATE TABLE counters (name TEXT PRIMARY KEY, value BIGINT NOT NULL); " +
                                         "INSERT INTO counters (name, value) VALUES ('c', 0)"));
}

public class SqliteStorageFixture : ServerFixture
{
    protected override void Configure(ServerStartOptions options) => StorageTestModule.Add(options);
}

/// <summary>
/// Inherits from PostgresServerFixture so that UsePostgres stays true and a missing server leads to
/// a skip.
/// </summary>
public class PostgresStorageFixture : PostgresServerFixture
{
    protected override void Configure(ServerStartOptions options) => StorageTestModule.Add(options);
}

/// <summary>
/// Abstract, so the runner executes these tests only through the derived classes, which supply the
/// fixture and with it the database.
/// </summary>
public abstract class StorageTestsBase(ServerFixture fixture)
{
    private Database Db
    {
        // The check comes first so that a test without PostgreSQL is skipped rather than failed.
        get { fixture.RequireServer(); return fixture.Get<Database>(); }
    }

    [Fact]
    public async Task Values_travel_as_parameters_and_come_back_verbatim()
    {
        // Holds a closing quote and bracket, a second statement, a comment mark and a non-ASCII
        // letter: pasted into the SQL it would change the statement, as a parameter it is plain
        // text.
        const string hostile = "x'); DROP TABLE notes; -- \"é\" ;";
        var id = await Db.InTransactionAsync(s =>
            s.ScalarAsync<long>("INSERT INTO notes (body) VALUES (@body) RETURNING id", new { body = hostile }));
        var back = await Db.WithSessionAsync(s => s.ScalarAsync<string>("SELECT body FROM notes WHERE id = @id", new { id }));
        Assert.Equal(hostile, back);
    }

    [Fact]
    public async Task A_failing_transaction_leaves_nothing_behind()
    {
        var marker = Guid.NewGuid().ToString();
        // The exception comes after two inserts, so both have to be rolled back. ThrowsAsync wants
        // the exact type, which means InTransactionAsync must pass the exception on unwrapped.
        await Assert.ThrowsAsync<InvalidOperationException>(() => Db.InTransactionAsync(async s =>
        {
            await s.ExecuteAsync("INSERT INTO notes (body) VALUES (@marker)", new { marker });
            await s.ExecuteAsync("INSERT INTO notes (body) VALUES (@marker)", new { marker });
            throw new InvalidOperationException("second step failed");
        }));
        var count = await Db.WithSessionAsync(s => s.ScalarAsync<long>("SELECT COUNT(*) FROM notes WHERE body = @marker", new { marker }));
        Assert.Equal(0, count);
    }

    [Fact]
    public async Task Concurrent_read_modify_write_transactions_lose_no_update()
    {
        var before = await Db.WithSessionAsync(s => s.ScalarAsync<long>("SELECT value FROM counters WHERE name = 'c'"));
        // read then write in separate statements: only a real transaction keeps this from losing increments
        await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() => Db.InTransactionAsync(async s =>
        {
            // If two transactions both read 5, both write 6 and one increment is gone. Forty tasks
            // run this at once, so the end value is before + 40 only if they are kept apart.
            var v = await s.ScalarAsync<long>("SELECT value FROM counters WHERE name = 'c'");
            await s.ExecuteAsync("UPDATE counters SET value = @v WHERE name = 'c'", new { v = v + 1 });
        }))));
        var after = await Db.WithSessionAsync(s => s.ScalarAsync<long>("SELECT value FROM counters WHERE name = 'c'"));
        Assert.Equal(before + 40, after);
    }

    [Fact]
    public async Task Transactions_refuse_to_nest()
    {
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            Db.InTransactionAsync(_ => Db.InTransactionAsync(_ => Task.CompletedTask)));
    }

    [Fact]
    public async Task Each_step_is_recorded_once_per_module()
    {
        // The whole list is compared, so a step recorded twice would fail the test as surely as
        // one that is missing.
        var steps = await Db.WithSessionAsync(s => s.QueryAsync(
            "SELECT module, version FROM schema_migrations WHERE module = @m ORDER BY version", new { m = "storage-tests" },
            r => (r.Str(0), r.Long(1))));
        Assert.Equal([("storage-tests", 1L), ("storage-tests", 2L)], steps);
    }

    [Fact]
    public async Task Health_answers()
    {
        fixture.RequireServer();
        using var http = new HttpClient();
        var reply = await http.GetFromJsonAsync<Dictionary<string, string>>(fixture.BaseUrl + "/health");
        Assert.Equal("ok", reply!["status"]);
    }
}

public class SqliteStorageTests(SqliteStorageFixture fixture) : StorageTestsBase(fixture), IClassFixture<SqliteStorageFixture>
{
    [Fact]
    public async Task Sqlite_runs_in_write_ahead_log_mode_in_the_data_folder()
    {
        var db = fixture.Get<Database>();
        Assert.Equal(StorageProvider.Sqlite, db.Provider);
        Assert.StartsWith(fixture.Server.DataDir, db.SqliteFile);
        Assert.True(File.Exists(db.SqliteFile));
        var mode = await db.WithSessionAsync(s => s.ScalarAsync<string>("PRAGMA journal_mode"));
        Assert.Equal("wal", mode);
    }
}

public class PostgresStorageTests(PostgresStorageFixture fixture) : StorageTestsBase(fixture), IClassFixture<PostgresStorageFixture>;

/// <summary>Restarts on the same data: steps already applied do not run again, a new step runs alone.</summary>
public class MigrationRestartTests
{
    [Fact]
    public async Task A_restart_applies_only_the_new_step()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zumbora-migrate-" + Guid.NewGuid().ToString("N"));
        // Filled by the migration bodies of both starts, so it shows which steps really ran and
        // not merely which are recorded.
        var runs = new List<int>();
        void Module(ServerStartOptions o, int upTo) => o.Configure = b => b.Services.AddStorageModule("restart",
            Enumerable.Range(1, upTo).Select(v => new Migration(v, "step" + v, async s =>
            {
                runs.Add(v);
                await s.ExecuteAsync($"CREATE TABLE restart_{v} (x BIGINT)");
            })).ToArray());
        try
        {
            // The empty block stops the first server at once, so the second one opens the folder
            // after it has been released.
            await using (await TestServer.StartAsync(o => { o.DataDir = dir; Module(o, 2); })) { }
            await using (var second = await TestServer.StartAsync(o => { o.DataDir = dir; Module(o, 3); }))
            {
                var db = second.Services.GetRequiredService<Database>();
                // The count is 0 either way for an empty table; the point is that the query would
                // throw if step 3 had not created it.
                Assert.Equal(0, await db.WithSessionAsync(s => s.ScalarAsync<long>("SELECT COUNT(*) FROM restart_3")));
            }
            // The first start adds 1 and 2, the second only 3. Had the old steps run again, the
            // list would read 1, 2, 1, 2, 3.
            Assert.Equal([1, 2, 3], runs);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_failing_step_stops_the_start_and_is_not_recorded()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zumbora-migrate-" + Guid.NewGuid().ToString("N"));
        try
        {
            await Assert.ThrowsAnyAsync<Exception>(() => TestServer.StartAsync(o =>
            {
                o.DataDir = dir;
                // The first statement is valid and the second is cut off, so table "half" would
                // remain if the step were not undone as a whole.
                o.Configure = b => b.Services.AddStorageModule("broken",
                    Migration.Sql(1, "bad", "CREATE TABLE half (x BIGINT); CREATE TABLE oops ("));
            }));
            // Starts on the same folder without the broken module, so the server comes up and the
            // database can be inspected.
            await using var again = await TestServer.StartAsync(o => o.DataDir = dir);
            var db = again.Services.GetRequiredService<Database>();
            var recorded = await db.WithSessionAsync(s => s.ScalarAsync<long>("SELECT COUNT(*) FROM schema_migrations WHERE module = 'broken'"));
            var half = await db.WithSessionAsync(s => s.ScalarAsync<long>("SELECT COUNT(*) FROM sqlite_master WHERE name = 'half'"));
            Assert.Equal(0, recorded);
            Assert.Equal(0, half);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>Several services processes started together on one new PostgreSQL database.</summary>
public class ConcurrentMigrationTests
{
    [Fact]
    public async Task Processes_starting_together_apply_each_step_once()
    {
        if (TestServer.PostgresConnectionString is not { } pg) { Assert.Skip(TestServer.PostgresVariable + " is not set"); return; }
        var (connection, drop) = await TestServer.CreateDatabaseAsync(pg);
        // The steps may run on several threads, so the bag has to be thread-safe. It keeps no
        // order, hence the sort before comparing.
        var runs = new System.Collections.Concurrent.ConcurrentBag<int>();
        var module = new StorageModule("together", Enumerable.Range(1, 4).Select(v => new Migration(v, "step" + v, async s =>
        {
            runs.Add(v);
            await s.ExecuteAsync($"CREATE TABLE together_{v} (x BIGINT)");
        })).ToArray());
        // Four separate Database objects stand in for the processes; they share the module and the
        // connection string but no instance.
        var dbs = Enumerable.Range(0, 4).Select(_ => new Database(new StorageOptions { PostgresConnectionString = connection },
            [module], Microsoft.Extensions.Logging.Abstractions.NullLogger<Database>.Instance)).ToArray();
        try
        {
            await Task.WhenAll(dbs.Select(d => Task.Run(() => d.MigrateAsync())));
            Assert.Equal([1, 2, 3, 4], runs.Order());
            Assert.Equal(4, await dbs[0].WithSessionAsync(s =>
                s.ScalarAsync<long>("SELECT COUNT(*) FROM schema_migrations WHERE module = 'together'")));
        }
        finally
        {
            // The Database objects go first, since PostgreSQL ordinarily refuses to drop a
            // database that still has connections.
            foreach (var d in dbs) await d.DisposeAsync();
            await drop();
        }
    }
    [Fact]
    public async Task Servers_starting_together_on_a_new_database_all_come_up()
    {
        if (TestServer.PostgresConnectionString is not { } pg) { Assert.Skip(TestServer.PostgresVariable + " is not set"); return; }
        var (connection, drop) = await TestServer.CreateDatabaseAsync(pg);
        // ToArray sets the three starts going now and once; a lazy sequence would start new
        // servers each time it was enumerated.
        var starts = Enumerable.Range(0, 3).Select(_ => TestServer.StartAsync(o => o.PostgresConnectionString = connection)).ToArray();
        try
        {
            await Task.WhenAll(starts);
            using var http = new HttpClient();
            foreach (var s in starts)
                Assert.True((await http.GetAsync(s.Result.BaseUrl + "/health")).IsSuccessStatusCode);
        }
        finally
        {
            // WhenAll waits for all three even when one fails, so by now each has ended. Only the
            // successful ones hold a server to dispose; Result would throw on the others.
            foreach (var s in starts)
                if (s.IsCompletedSuccessfully) await s.Result.DisposeAsync();
            await drop();
        }
    }
}
