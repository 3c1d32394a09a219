using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zumbora.Platform;
using Zumbora.Protocol;
using Zumbora.Server;
using Zumbora.Server.Profile;

namespace Zumbora.Bench.Realtime;

/// <summary>
/// What watchers cost a room: rooms of two players whose match is under way raise events at a steady rate, first
/// with nobody watching, then with K watchers a room (friends of a player, let in by the room). The services run in
/// a child process, so that their CPU (from /proc) and managed heap (after a forced collection) are theirs alone:
/// CPU per event fanned out to a watcher, bytes on the wire per event per watcher, memory per watcher.
/// </summary>
internal static class WatchBench
{
    public static async Task<int> RunAsync(string[] argv)
    {
        var a = new BenchArgs(argv);
        int rooms = a.Int("rooms", 200), watchers = a.Int("watchers", 8);
        double rate = a.Double("rate", 10), seconds = a.Double("seconds", 10), warmup = a.Double("warmup", 2);
        Console.WriteLine($"watchers: {rooms} rooms x 2 players, {watchers} watchers a room, {rate} events/s a room, {seconds} s measured; {Environment.ProcessorCount} cores");

        using var child = StartChild(rooms, watchers);
        var lines = child.StandardOutput;
        string url = "", appId = "";
        var players = new List<(string Id, string Token)>();
        var friends = new List<(string Id, string Token)>();
        while (await lines.ReadLineAsync() is { } line && line != "ready")
        {
            var f = line.Split(' ');
            switch (f[0])
            {
                case "url": url = f[1]; break;
                case "app": appId = f[1]; break;
                case "p": players.Add((f[1], f[2])); break;
                case "w": friends.Add((f[1], f[2])); break;
            }
        }
        if (url.Length == 0) { Console.Error.WriteLine("watchers: the services did not start: " + await child.StandardError.ReadToEndAsync()); return 1; }

        var all = players.Select(_ => new BenchPlayer(url)).ToArray();
        await ForAll(Enumerable.Range(0, all.Length), 128, i => all[i].ConnectAsync(appId, players[i].Id, players[i].Token));
        await ForAll(Enumerable.Range(0, rooms), 64, async r =>
        {
            var (host, guest) = (all[2 * r], all[2 * r + 1]);
            await host.EnterAsync("watched-" + r, create: true, maxPlayers: 2, match: "ClassicTwoPlayer100");
            await guest.EnterAsync("watched-" + r, create: false);
            lock (host.Gate)
            {
                host.Room.SetRoomOpen(false);
                host.Room.RaiseEvent(174, null);
            }
        });
        await Task.Delay(1000);
        long deliveries = 0, watched = 0, watchedBytes = 0;
        foreach (var p in all) p.OnEvent = (_, _) => Interlocked.Increment(ref deliveries);

        var (heap0, set0) = await Heap(child);
        var (cpu0, sent0, got0, s0) = await Phase(child, all, rooms, rate, warmup, seconds, () => Interlocked.Read(ref deliveries));

        // the watchers come: each asks for its friend's match (the room's host)
        var eyes = friends.Select(_ => new BenchPlayer(url)).ToArray();
        await ForAll(Enumerable.Range(0, eyes.Length), 128, i => eyes[i].ConnectAsync(appId, friends[i].Id, friends[i].Token));
        var (heapConnected, setConnected) = await Heap(child);
        int refused = 0;
        await ForAll(Enumerable.Range(0, eyes.Length), 64, async i =>
        {
            if (!await eyes[i].WatchAsync(players[2 * (i / watchers)].Id)) Interlocked.Increment(ref refused);
        });
        // a watcher hears what a player hears; each event's frame is counted as it is on the wire
        foreach (var e in eyes)
            e.OnEvent = (_, ev) =>
            {
                Interlocked.Increment(ref watched);
                Interlocked.Add(ref watchedBytes, WireBytes(ev));
            };
        var (heap1, set1) = await Heap(child);
        Interlocked.Exchange(ref watched, 0);
        Interlocked.Exchange(ref watchedBytes, 0);
        var (cpu1, sent1, got1, s1) = await Phase(child, all, rooms, rate, warmup, seconds, () => Interlocked.Read(ref deliveries),
            () => { Interlocked.Exchange(ref watched, 0); Interlocked.Exchange(ref watchedBytes, 0); });
        long seen = Interlocked.Read(ref watched), seenBytes = Interlocked.Read(ref watchedBytes);

        int n = eyes.Length - refused;
        double perEvent0 = cpu0 / sent0 * 1e6, perEvent1 = cpu1 / sent1 * 1e6;
        double perWatcherDelivery = (cpu1 / s1 - cpu0 / s0) / Math.Max(1, seen / s1) * 1e6;
        Console.WriteLine($"  no watchers:   {sent0 / s0,8:F0} events/s, {got0 / s0,8:F0} deliveries/s, services' CPU {cpu0 / s0:F2} cores, {perEvent0:F1} µs a sent event");
        Console.WriteLine($"  {watchers} a room ({n} in all, {refused} refused): {sent1 / s1,8:F0} events/s, {got1 / s1 + seen / s1,8:F0} deliveries/s ({seen / s1:F0} to watchers), services' CPU {cpu1 / s1:F2} cores, {perEvent1:F1} µs a sent event");
        Console.WriteLine($"  a watcher costs: {perWatcherDelivery:F1} µs of the services' CPU per event it is sent, {(double)seenBytes / Math.Max(1, seen):F0} bytes on the wire per event, " +
                          $"{(heap1 - heap0) / (double)Math.Max(1, n) / 1024:F1} KB managed heap and {(set1 - set0) / (double)Math.Max(1, n) / 1024:F1} KB working set with its connection, " +
                          $"{(heap1 - heapConnected) / (double)Math.Max(1, n) / 1024:F2} KB heap for watching alone (its place in the room)");
        foreach (var p in all.Concat(eyes)) p.Disconnect();
        child.StandardInput.Close();
        await child.WaitForExitAsync();
        return 0;
    }

    // an event frame as the service writes it, with the two-byte header of a short WebSocket text frame
    private static long WireBytes(RoomEvent e) =>
        ProtocolInfo.Serialize(new EventPush { Code = e.Code, Content = e.CustomData, Sender = e.Sender }).Length + 2;

    /// <summary>Every room's two players take turns raising an emoji (a short event like a roll) at the rate; the services' CPU over the measured part.</summary>
    private static async Task<(double Cpu, long Sent, long Got, double Seconds)> Phase(Process child, BenchPlayer[] all, int rooms, double rate,
        double warmup, double seconds, Func<long> delivered, Action? reset = null)
    {
        var clock = Stopwatch.StartNew();
        var interval = 1.0 / rate;
        var next = Enumerable.Range(0, rooms).Select(r => interval * r / rooms).ToArray();
        long sent = 0, count = 0, got0 = 0;
        double cpuStart = 0, start = 0;
        bool measuring = false;
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(5));
        while (await timer.WaitForNextTickAsync())
        {
            var now = clock.Elapsed.TotalSeconds;
            if (!measuring && now >= warmup)
            {
                measuring = true;
                start = now;
                cpuStart = Cpu(child.Id);
                got0 = delivered();
                sent = 0;
                reset?.Invoke();
            }
            if (now >= warmup + seconds)
            {
                await Task.Delay(300);
                return (Cpu(child.Id) - cpuStart, sent, delivered() - got0, now - start);
            }
            for (int r = 0; r < rooms; r++)
                while (next[r] <= now)
                {
                    var p = all[2 * r + (int)(count++ % 2)];
                    p.Raise(176, "3;" + p.Room.NickName);
                    next[r] += interval;
                    sent++;
                }
        }
        return (0, 0, 0, 1);
    }

    private static async Task<(long Heap, long WorkingSet)> Heap(Process child)
    {
        await child.StandardInput.WriteLineAsync("gc");
        await child.StandardInput.FlushAsync();
        var f = (await child.StandardOutput.ReadLineAsync())!.Split(' ');
        return (long.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture));
    }

    /// <summary>CPU seconds of a process from /proc (Linux); 0 when unknown.</summary>
    private static double Cpu(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException) { return 0; }
    }

    private static Process StartChild(int rooms, int watchers)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // run through dotnet: the assembly comes first
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(WatchBench).Assembly.Location);
        foreach (var arg in new[] { "watchers-server", "--rooms", rooms.ToString(CultureInfo.InvariantCulture), "--watchers", watchers.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(arg);
        info.Environment["DOTNET_gcServer"] = "0";
        return Process.Start(info)!;
    }

    /// <summary>
    /// The child: the services, the players and their friends (each watcher counts a room's host as its friend), their
    /// tokens on stdout; then "gc" on stdin collects and answers the managed heap and working set; stdin closed ends it.
    /// </summary>
    public static async Task<int> ServerAsync(string[] argv)
    {
        var a = new BenchArgs(argv);
        int rooms = a.Int("rooms", 200), watchers = a.Int("watchers", 8);
        var server = await ServerHost.StartAsync(new ServerStartOptions
        {
            MinimumLogLevel = LogLevel.Warning,
            Settings =
            {
                ["Realtime:MaxSpectators"] = watchers.ToString(CultureInfo.InvariantCulture),
                ["Realtime:MaxRoomsCreatedPerMinute"] = "1000000",
                ["Realtime:MaxQueuedFrames"] = "1000000",
                ["Server:MaxConnectionsPerAddress"] = "1000000",
                ["Profile:MaxNewAccountsPerAddressPerHour"] = "0",
                ["Realtime:Referee:PassSeconds"] = "0",
                ["Realtime:Referee:SilenceSeconds"] = "0",
            },
        });
        var appId = server.Services.GetRequiredService<ProfileOptions>().RealtimeAppId;
        var players = await RelayBench.SeedAsync(server, rooms * 2, appId);
        var friends = await RelayBench.SeedAsync(server, rooms * watchers, appId);
        var store = server.Services.GetRequiredService<ProfileStore>();
        for (int i = 0; i < friends.Length; i++) await store.AddFriendAsync(friends[i].Id, players[2 * (i / watchers)].Id);
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
        await output.WriteLineAsync("url " + server.BaseUrl);
        await output.WriteLineAsync("app " + appId);
        foreach (var (id, token) in players) await output.WriteLineAsync($"p {id} {token}");
        foreach (var (id, token) in friends) await output.WriteLineAsync($"w {id} {token}");
        await output.WriteLineAsync("ready");
        await output.FlushAsync();
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line != "gc") continue;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            using var me = Process.GetCurrentProcess();
            await output.WriteLineAsync($"heap {GC.GetTotalMemory(false)} {me.WorkingSet64}");
            await output.FlushAsync();
        }
        await server.DisposeAsync();
        return 0;
    }

    private static Task ForAll<T>(IEnumerable<T> items, int parallel, Func<T, Task> work) =>
        Parallel.ForEachAsync(items, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (item, _) => await work(item));
}
