using System.Diagnostics;
using Zumbora.Platform;
using Zumbora.Server;
using Zumbora.Server.Profile;
using Zumbora.Server.Security;
using Zumbora.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zumbora.Bench.Realtime;

/// <summary>
/// Rooms of four game clients on loopback raising events at a steady rate (events per second, one-way
/// latency from sender to each receiver), then the same number of connections against a bare Kestrel
/// WebSocket echo (round-trip latency) in the same process; then both at saturation with the same number
/// of concurrent chains, which gives the relay-to-echo throughput ratio.
/// </summary>
internal static class RelayBench
{
    public static async Task<int> RunAsync(string[] argv)
    {
        var a = new BenchArgs(argv);
        var rooms = a.Int("rooms", 2000);
        var rate = a.Double("rate", 10);
        var seconds = a.Double("seconds", 15);
        var warmup = a.Double("warmup", 3);
        var window = a.Int("window", 2);
        var satSeconds = a.Double("sat-seconds", 5);
        var players = rooms * 4;
        Console.WriteLine($"realtime: {rooms} rooms x 4 = {players} connections, {rate} events/s per room, {seconds} s measured after {warmup} s, " +
                          $"saturation {window} in flight per room for {satSeconds} s; {Environment.ProcessorCount} cores");

        // ---- relay -------------------------------------------------------------------------------------
        var server = await ServerHost.StartAsync(new ServerStartOptions
        {
            MinimumLogLevel = LogLevel.Warning,
            Settings =
            {
                // the saturation phase sends far beyond a player's normal rate
                ["Realtime:MaxMessagesPerSecond"] = "1000000",
                ["Realtime:MaxQueuedFrames"] = "1000000",
                ["Realtime:MaxRoomsCreatedPerMinute"] = "1000000",
                // every bench client comes from one loopback address
                ["Server:MaxConnectionsPerAddress"] = "1000000",
                ["Profile:MaxNewAccountsPerAddressPerHour"] = "0",
            },
        });
        var appId = server.Services.GetRequiredService<ProfileOptions>().RealtimeAppId;
        var identities = await SeedAsync(server, players, appId);
        var sw = Stopwatch.StartNew();
        var all = Enumerable.Range(0, players).Select(_ => new BenchPlayer(server.BaseUrl)).ToArray();
        await ForAll(Enumerable.Range(0, players), 256, i => all[i].ConnectAsync(appId, identities[i].Id, identities[i].Token));
        Console.WriteLine($"  connected {players} clients in {sw.Elapsed.TotalSeconds:F1} s");
        sw.Restart();
        await ForAll(Enumerable.Range(0, rooms), 128, async r =>
        {
            await all[r * 4].EnterAsync("bench-" + r, create: true);
            for (var k = 1; k < 4; k++) await all[r * 4 + k].EnterAsync("bench-" + r, create: false);
        });
        Console.WriteLine($"  formed {rooms} rooms in {sw.Elapsed.TotalSeconds:F1} s; process working set {Environment.WorkingSet / (1 << 20)} MB (server and all clients)");

        var latency = new Latencies();
        long deliveries = 0;
        foreach (var p in all)
        {
            p.OnEvent = (_, e) =>
            {
                latency.Add(Stopwatch.GetTimestamp() - long.Parse((string)e.CustomData!));
                Interlocked.Increment(ref deliveries);
            };
        }
        // setup garbage (8,000 clients) is collected before measuring, so the phase sees only its own
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var gc = new GcWatch();
        var (sent, elapsed) = await SteadyAsync(rooms, rate, warmup, seconds, (r, n) =>
            all[r * 4 + (int)(n % 4)].Raise(50, Stopwatch.GetTimestamp().ToString()), () => { latency.Clear(); Interlocked.Exchange(ref deliveries, 0); gc.Reset(); });
        var relayGc = gc.Report();
        await Task.Delay(500);
        var relaySteady = latency.Percentiles();
        var relayEventsPerSecond = sent / elapsed;
        var relayDeliveriesPerSecond = Interlocked.Read(ref deliveries) / elapsed;

        // saturation: each room passes `window` events around; the next actor answers each one it gets
        var running = true;
        long satEvents = 0;
        var satLatency = new Latencies();
        foreach (var p in all)
        {
            p.OnEvent = (self, e) =>
            {
                if (!running) return;
                if (self.Actor != e.Sender % 4 + 1) return;
                satLatency.Add(Stopwatch.GetTimestamp() - long.Parse((string)e.CustomData!));
                Interlocked.Increment(ref satEvents);
                self.Room.RaiseEvent(50, Stopwatch.GetTimestamp().ToString());
            };
        }
        for (var r = 0; r < rooms; r++)
            for (var w = 0; w < window; w++) all[r * 4].Raise(50, Stopwatch.GetTimestamp().ToString());
        await Task.Delay(TimeSpan.FromSeconds(1));
        Interlocked.Exchange(ref satEvents, 0);
        satLatency.Clear();
        var satClock = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(satSeconds));
        var relaySat = Interlocked.Read(ref satEvents) / satClock.Elapsed.TotalSeconds;
        var relaySatLatency = satLatency.Percentiles();
        running = false;
        var disconnectsDuringRun = BenchPlayer.Disconnects;
        foreach (var p in all) p.Disconnect();
        await Task.Delay(1000);
        await server.DisposeAsync();

        // ---- bare echo ---------------------------------------------------------------------------------
        var (echoApp, echoUrl) = await EchoServer.StartAsync();
        var echoes = Enumerable.Range(0, players).Select(_ => new EchoClient()).ToArray();
        await ForAll(Enumerable.Range(0, players), 256, i => echoes[i].ConnectAsync(echoUrl));
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var echoLatency = new Latencies();
        long echoed = 0;
        foreach (var e in echoes)
            e.OnEcho = (_, stamp) => { echoLatency.Add(Stopwatch.GetTimestamp() - stamp); Interlocked.Increment(ref echoed); };
        var (echoSent, echoElapsed) = await SteadyAsync(rooms, rate, warmup, seconds, (r, n) =>
            _ = echoes[r * 4 + (int)(n % 4)].SendStampAsync(), () => { echoLatency.Clear(); Interlocked.Exchange(ref echoed, 0); gc.Reset(); });
        var echoGc = gc.Report();
        await Task.Delay(500);
        var echoSteady = echoLatency.Percentiles();
        var echoPerSecond = echoSent / echoElapsed;

        var echoRunning = true;
        long echoSatCount = 0;
        var echoSatLatency = new Latencies();
        foreach (var e in echoes)
            e.OnEcho = (self, stamp) =>
            {
                if (!echoRunning) return;
                echoSatLatency.Add(Stopwatch.GetTimestamp() - stamp);
                Interlocked.Increment(ref echoSatCount);
                _ = self.SendStampAsync();
            };
        // the same number of chains as the relay: one client per room, `window` frames in flight each
        for (var r = 0; r < rooms; r++)
            for (var w = 0; w < window; w++) _ = echoes[r * 4].SendStampAsync();
        await Task.Delay(TimeSpan.FromSeconds(1));
        Interlocked.Exchange(ref echoSatCount, 0);
        echoSatLatency.Clear();
        satClock.Restart();
        await Task.Delay(TimeSpan.FromSeconds(satSeconds));
        var echoSat = Interlocked.Read(ref echoSatCount) / satClock.Elapsed.TotalSeconds;
        var echoSatLat = echoSatLatency.Percentiles();
        echoRunning = false;
        await ForAll(echoes, 512, e => e.CloseAsync());
        await echoApp.StopAsync();

        Console.WriteLine();
        Console.WriteLine($"steady load, {rooms * rate:F0} events/s offered ({rooms} rooms x {rate}/s):");
        Console.WriteLine($"  relay: {relayEventsPerSecond,9:F0} events/s sent, {relayDeliveriesPerSecond,9:F0} deliveries/s, one-way p50 {relaySteady.P50:F2} ms, p99 {relaySteady.P99:F2} ms, max {relaySteady.Max:F1} ms; {relayGc}");
        Console.WriteLine($"  echo:  {echoPerSecond,9:F0} frames/s sent, round-trip p50 {echoSteady.P50:F2} ms, p99 {echoSteady.P99:F2} ms, max {echoSteady.Max:F1} ms; {echoGc}");
        Console.WriteLine($"saturation, {rooms * window} chains:");
        Console.WriteLine($"  relay: {relaySat,9:F0} events/s ({relaySat * 3:F0} deliveries/s), p50 {relaySatLatency.P50:F2} ms, p99 {relaySatLatency.P99:F2} ms");
        Console.WriteLine($"  echo:  {echoSat,9:F0} frames/s, p50 {echoSatLat.P50:F2} ms, p99 {echoSatLat.P99:F2} ms");
        Console.WriteLine($"  relay / echo throughput: {relaySat / echoSat:F2}");
        Console.WriteLine($"unexpected disconnects during the relay run: {disconnectsDuringRun}");
        return 0;
    }

    /// <summary>Each room sends once per 1/rate s, rooms spread evenly over the interval; returns sends and measured seconds.</summary>
    private static async Task<(long Sent, double Seconds)> SteadyAsync(int rooms, double rate, double warmup, double seconds,
        Action<int, long> send, Action resetCounters)
    {
        const int tickMs = 5;
        var interval = 1.0 / rate;
        var next = new double[rooms];
        // Spreads the first sends over one interval to avoid a burst from all rooms at once. At 10
        // events/s the interval is 0.1 s, so room 1000 of 2000 starts at 0.05 s.
        for (var r = 0; r < rooms; r++) next[r] = interval * r / rooms;
        var counts = new long[rooms];
        long sent = 0;
        var clock = Stopwatch.StartNew();
        var measuring = false;
        double measureStart = 0;
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(tickMs));
        while (await timer.WaitForNextTickAsync())
        {
            var now = clock.Elapsed.TotalSeconds;
            // The first tick at or past the warm-up time opens the measured window. The send
            // schedule and the per-room counts carry on, so the load has no gap here.
            if (!measuring && now >= warmup)
            {
                measuring = true;
                measureStart = now;
                resetCounters();
                Interlocked.Exchange(ref sent, 0);
            }
            // Tested before sending, so the closing tick adds nothing. The real span is returned
            // because ticks rarely land on the exact limits: a window from 3.004 s to 18.003 s
            // gives 14.999 s.
            if (now >= warmup + seconds) return (sent, now - measureStart);
            for (var r = 0; r < rooms; r++)
            {
                // A late tick catches up by sending everything that fell due. Advancing by the
                // interval, and not from the current time, keeps the average rate from drifting.
                while (next[r] <= now)
                {
                    send(r, counts[r]++);
                    next[r] += interval;
                    sent++;
                }
            }
        }
        // WaitForNextTickAsync yields false only once the timer is disposed, which happens on
        // leaving this method, so the loop normally ends through the return inside it.
        return (sent, clock.Elapsed.TotalSeconds - measureStart);
    }

    internal static async Task ForAll<T>(IEnumerable<T> items, int parallel, Func<T, Task> work)
    {
        // Every item's task is started at once, but at most this many run their work together. A
        // failing item releases its slot and the others still finish; the failure surfaces from
        // WhenAll afterwards. The limit must be at least 1, or nothing would get past the gate.
        using var gate = new SemaphoreSlim(parallel);
        await Task.WhenAll(items.Select(async item =>
        {
            await gate.WaitAsync();
            try { await work(item); }
            finally { gate.Release(); }
        }));
    }

    /// <summary>Profiles and realtime tokens for every player, written in one transaction (the login path is measured elsewhere).</summary>
    internal static async Task<(string Id, string Token)[]> SeedAsync(RunningServer server, int count, string appId)
    {
        var db = server.Services.GetRequiredService<Database>();
        var title = server.Services.GetRequiredService<ProfileOptions>().TitleId;
        var tokens = server.Services.GetRequiredService<RealtimeTokens>();
        var expires = DateTimeOffset.UtcNow.AddHours(2).ToUnixTimeMilliseconds();
        var ids = Enumerable.Range(0, count).Select(_ => Secrets.NewProfileId()).Select(id => (Id: id, Token: tokens.Issue(id, appId, expires))).ToArray();
        await db.InTransactionAsync(async s =>
        {
            foreach (var (id, _) in ids)
                await s.ExecuteAsync("INSERT INTO profile_accounts (profile_id, title_id, display_name, avatar_url, created_at) VALUES (@id, @title, NULL, NULL, 0)",
                    new { id, title });
        });
        return ids;
    }
}

/// <summary>Garbage collections and their pause time over a phase (the bench runs clients and server in one process).</summary>
internal sealed class GcWatch
{
    /// <summary>
    /// Baselines, needed because the runtime's counters are cumulative for the whole process.
    /// Report gives the difference since the last Reset and changes nothing.
    /// </summary>
    private int gen0, gen1, gen2;
    private TimeSpan pause;

    public GcWatch() => Reset();

    public void Reset()
    {
        gen0 = GC.CollectionCount(0);
        gen1 = GC.CollectionCount(1);
        gen2 = GC.CollectionCount(2);
        pause = GC.GetTotalPauseDuration();
    }

    /// <summary>
    /// A collection of a higher generation also counts in the lower ones, so 10/3/1 means ten
    /// collections in all, of which three reached gen1 or above and one was gen2.
    /// </summary>
    public string Report() =>
        $"GC {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2} (gen0/1/2), paused {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F0} ms";
}
