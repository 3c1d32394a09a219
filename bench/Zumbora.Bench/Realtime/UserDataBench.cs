using System.Diagnostics;
using Zumbora.Platform;
using Zumbora.Server;
using Zumbora.Server.Profile;
using Zumbora.Server.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Zumbora.Bench.Realtime;

/// <summary>
/// User-data writes per second through the profile service's HTTP endpoint, and coin changes per second through the
/// services' ledger (a stake and a prize in turn, each its own transaction with its ledger row), on SQLite and, when
/// one is configured, PostgreSQL.
/// </summary>
internal static class UserDataBench
{
    public static async Task<int> RunAsync(string[] argv)
    {
        var a = new BenchArgs(argv);
        var seconds = a.Double("seconds", 5);
        var writers = a.Int("writers", 32);
        Console.WriteLine($"userdata: {writers} concurrent players writing two keys each, {seconds} s per run; also one player alone");
        var providers = new List<(string Name, bool Postgres)> { ("SQLite", false) };
        if (TestServer.PostgresConnectionString != null) providers.Add(("PostgreSQL", true));
        else Console.WriteLine($"  (PostgreSQL skipped: {TestServer.PostgresVariable} is not set)");
        foreach (var (name, postgres) in providers)
        {
            await using var server = await TestServer.StartAsync(postgres);
            foreach (var n in new[] { 1, writers })
            {
                var (rate, p50, p99) = await MeasureAsync(server, n, seconds);
                Console.WriteLine($"  {name,-10} {n,3} writers: {rate,8:F0} writes/s, p50 {p50:F2} ms, p99 {p99:F2} ms");
            }
            foreach (var n in new[] { 1, writers })
            {
                var (rate, p50, p99) = await MeasureCoinsAsync(server, n, seconds);
                Console.WriteLine($"  {name,-10} {n,3} players: {rate,8:F0} coin changes/s, p50 {p50:F2} ms, p99 {p99:F2} ms");
            }
        }
        return 0;
    }

    private static async Task<(double Rate, double P50, double P99)> MeasureCoinsAsync(RunningServer server, int players, double seconds)
    {
        var store = server.Services.GetRequiredService<ProfileStore>();
        var ledger = server.Services.GetRequiredService<Zumbora.Server.Coins.CoinLedger>();
        var ids = await Task.WhenAll(Enumerable.Range(0, players).Select(async _ => (await store.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true)).ProfileId));
        var latency = new Latencies();
        long changes = 0;
        var stop = Stopwatch.StartNew();
        await Task.WhenAll(ids.Select(async id =>
        {
            for (long i = 0; stop.Elapsed.TotalSeconds < seconds; i++)
            {
                var t = Stopwatch.GetTimestamp();
                var change = await ledger.ChangeAsync(id, i % 2 == 0 ? -100 : 100, i % 2 == 0 ? "stake" : "prize", "bench-" + (i / 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (!change.Ok) throw new InvalidOperationException(change.Refusal);
                latency.Add(Stopwatch.GetTimestamp() - t);
                Interlocked.Increment(ref changes);
            }
        }));
        var (p50, p99, _) = latency.Percentiles();
        return (changes / stop.Elapsed.TotalSeconds, p50, p99);
    }

    private static async Task<(double Rate, double P50, double P99)> MeasureAsync(RunningServer server, int writers, double seconds)
    {
        var title = server.Services.GetRequiredService<ProfileOptions>().TitleId;
        var clients = Enumerable.Range(0, writers).Select(_ => new NetworkProfileService(server.BaseUrl, act => act())).ToArray();
        await Task.WhenAll(clients.Select(c => Call<ProfileLoginResult>((ok, err) => c.LoginWithCustomId(title, Guid.NewGuid().ToString(), true, ok, err))));
        var latency = new Latencies();
        long writes = 0;
        var stop = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(async c =>
        {
            var coins = 2000;
            while (stop.Elapsed.TotalSeconds < seconds)
            {
                var t = Stopwatch.GetTimestamp();
                await Call<bool>((ok, err) => c.UpdateUserData(new Dictionary<string, string> { ["PlayerName"] = "Guest" + (coins--).ToString(), ["AvatarIndex"] = "1" }, () => ok(true), err));
                latency.Add(Stopwatch.GetTimestamp() - t);
                Interlocked.Increment(ref writes);
            }
        }));
        var elapsed = stop.Elapsed.TotalSeconds;
        foreach (var c in clients) c.Dispose();
        var (p50, p99, _) = latency.Percentiles();
        return (writes / elapsed, p50, p99);
    }

    private static Task<T> Call<T>(Action<Action<T>, Action<ProfileServiceError>> call)
    {
        // Continuations run asynchronously so that the awaiting write loop does not execute inside
        // the service's callback. The first callback decides the result and later ones are
        // ignored; if neither is called, the task never completes.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        call(r => done.TrySetResult(r), e => done.TrySetException(new InvalidOperationException(e.GenerateErrorReport())));
        return done.Task;
    }
}
