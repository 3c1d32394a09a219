using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zumbora.Server;

namespace Zumbora.Bench.Realtime;

/// <summary>
/// Ludo traffic against running services: rooms of four protocol clients, spread over the given servers and
/// over several worker processes (each below the open-file limit, each from its own loopback address so that
/// ports do not run out). A room plays a turn (events 50, 51, 172) every 1/rate seconds; every delivery's
/// delay from send to receipt is measured, and lost or repeated events are counted.
/// </summary>
internal static class LoadGen
{
    /// <summary>
    /// The histogram has a resolution of 0.05 ms and covers 2,000 ms, which makes 40,000 buckets.
    /// Arrays are one longer, and the last element takes every longer delay. Workers and RunAsync
    /// must agree on these constants, since the counts are added index by index.
    /// </summary>
    private const int BucketsPerMs = 20;
    private const int Buckets = 2000 * BucketsPerMs;
    private static readonly int[] TurnCodes = [50, 51, 172];

    public static async Task<int> RunAsync(string[] argv)
    {
        var a = new BenchArgs(argv);
        var servers = (a.String("server") ?? throw new ArgumentException("--server URL[,URL...] is required")).Split(',', StringSplitOptions.RemoveEmptyEntries);
        var rooms = a.Int("rooms", 1000);
        var rate = a.Double("rate", 0.5);
        var processes = Math.Max(1, a.Int("processes", Math.Max(1, (rooms * 4 + 9999) / 10000)));
        var seconds = a.Double("seconds", 60);
        var warmup = a.Double("warmup", 10);
        // a services process killed (SIGKILL) this far into the measured time: its players reconnect to the others
        var killPid = a.Int("kill", 0);
        var killAfter = a.Double("kill-after", seconds / 2);
        var run = Guid.NewGuid().ToString("N")[..8];
        Console.WriteLine($"loadgen: {rooms} rooms of 4 over {servers.Length} servers, a turn every {1 / rate:F1} s per room, {processes} client processes, {seconds} s measured after {warmup} s");

        var idle = await Task.WhenAll(servers.Select(HealthAsync));
        var workers = new List<Process>();
        for (var w = 0; w < processes; w++)
        {
            var from = rooms * w / processes;
            var to = rooms * (w + 1) / processes;
            var self = Environment.ProcessPath!;
            var psi = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // several client processes side by side: each with the workstation collector, so they do not take the machine's memory
            psi.Environment["DOTNET_gcServer"] = "0";
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(LoadGen).Assembly.Location);
            foreach (var arg in new[] { "loadgen-worker", "--server", string.Join(',', servers), "--from", $"{from}", "--to", $"{to}",
                         "--rate", rate.ToString(CultureInfo.InvariantCulture), "--source", $"127.0.{1 + w / 250}.{2 + w % 250}", "--run", run })
                psi.ArgumentList.Add(arg);
            workers.Add(Process.Start(psi)!);
        }
        var setup = Stopwatch.StartNew();
        long retries = 0;
        foreach (var p in workers)
        {
            var line = await p.StandardOutput.ReadLineAsync();
            if (line?.StartsWith("ready ", StringComparison.Ordinal) != true)
                throw new InvalidOperationException("a worker failed to set up: " + line + " " + await p.StandardOutput.ReadToEndAsync());
            retries += long.Parse(line["ready ".Length..], CultureInfo.InvariantCulture);
        }
        Console.WriteLine($"  {rooms * 4} players connected and seated in {setup.Elapsed.TotalSeconds:F1} s ({retries} connections tried again)");

        var start = Stopwatch.GetTimestamp() + (long)(warmup * Stopwatch.Frequency);
        var end = start + (long)(seconds * Stopwatch.Frequency);
        foreach (var p in workers) await p.StandardInput.WriteLineAsync($"go {start} {end}");
        await Task.Delay(TimeSpan.FromSeconds(warmup));
        var atStart = await Task.WhenAll(servers.Select(HealthAsync));
        if (killPid > 0)
        {
            await Task.Delay(TimeSpan.FromSeconds(killAfter));
            var killedAt = Stopwatch.GetTimestamp();
            using (var victim = Process.GetProcessById(killPid)) victim.Kill();
            Console.WriteLine($"  killed process {killPid} (SIGKILL) {killAfter:F0} s into the measured time");
            foreach (var p in workers) await p.StandardInput.WriteLineAsync($"killed {killedAt}");
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, seconds - killAfter)));
        }
        else await Task.Delay(TimeSpan.FromSeconds(seconds));
        var atEnd = await Task.WhenAll(servers.Select(HealthAsync));

        long sent = 0, expected = 0, received = 0, duplicates = 0, disconnects = 0, intactRooms = 0, lostIntact = 0, gaps = 0;
        long roomsLost = 0, reconnected = 0, outForGood = 0;
        var stalls = new List<double>();
        var hist = new long[Buckets + 1];
        var before = new long[Buckets + 1];
        var after = new long[Buckets + 1];
        var dropsByServer = new long[servers.Length];
        foreach (var p in workers)
        {
            var line = await p.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("a worker ended without its figures");
            var r = JsonNode.Parse(line)!;
            sent += r["sent"]!.GetValue<long>();
            expected += r["expected"]!.GetValue<long>();
            received += r["received"]!.GetValue<long>();
            duplicates += r["duplicates"]!.GetValue<long>();
            disconnects += r["disconnects"]!.GetValue<long>();
            intactRooms += r["intactRooms"]!.GetValue<long>();
            lostIntact += r["lostIntact"]!.GetValue<long>();
            gaps += r["gaps"]!.GetValue<long>();
            roomsLost += r["roomsLost"]!.GetValue<long>();
            reconnected += r["reconnected"]!.GetValue<long>();
            outForGood += r["outForGood"]!.GetValue<long>();
            stalls.AddRange(r["stalls"]!.AsArray().Select(x => x!.GetValue<double>()));
            var hb = r["histBefore"]!.AsArray();
            var ha = r["histAfter"]!.AsArray();
            for (var i = 0; i < hb.Count; i++) { before[i] += hb[i]!.GetValue<long>(); after[i] += ha[i]!.GetValue<long>(); }
            var d = r["dropsByServer"]!.AsArray();
            for (var i = 0; i < d.Count; i++) dropsByServer[i] += d[i]!.GetValue<long>();
            var h = r["hist"]!.AsArray();
            for (var i = 0; i < h.Count; i++) hist[i] += h[i]!.GetValue<long>();
            await p.WaitForExitAsync();
        }
        var (p50, p99) = (Percentile(hist, 0.50), Percentile(hist, 0.99));
        var wall = seconds;
        var up = Enumerable.Range(0, servers.Length).Where(i => atStart[i].Up && atEnd[i].Up).ToArray();
        foreach (var i in Enumerable.Range(0, servers.Length).Except(up)) Console.WriteLine($"  server {servers[i]} was down at the end; its figures are left out");
        var cpu = up.Sum(i => atEnd[i].CpuSeconds - atStart[i].CpuSeconds) / wall;
        var connections = up.Sum(i => atEnd[i].Connections);
        var memory = up.Sum(i => atEnd[i].WorkingSet - idle[i].WorkingSet);
        var heap = up.Sum(i => atEnd[i].Heap - idle[i].Heap);
        Console.WriteLine($"  servers: {cpu:F2} cores for {sent / wall:F0} events/s sent and {received / wall:F0} deliveries/s; " +
                          $"{connections} connections, {up.Sum(i => atEnd[i].WorkingSet) / (1 << 20)} MB working set in all, " +
                          $"per connection over the idle servers {(connections > 0 ? memory / 1024.0 / connections : 0):F1} KB of working set, " +
                          $"{(connections > 0 ? heap / 1024.0 / connections : 0):F1} KB of managed heap");
        if (disconnects > 0)
            Console.WriteLine($"  disconnects by server: {string.Join(" / ", dropsByServer)}; {intactRooms} rooms kept all four players, and lost {lostIntact} events; the players still connected missed {gaps} events of those who sent on");
        if (killPid > 0)
        {
            stalls.Sort();
            Console.WriteLine($"  the kill: p99 {Percentile(before, 0.99):F2} ms before, {Percentile(after, 0.99):F2} ms after; {stalls.Count} rooms stood still, " +
                              $"until they played again p50 {(stalls.Count > 0 ? stalls[stalls.Count / 2] : 0):F1} s, max {(stalls.Count > 0 ? stalls[^1] : 0):F1} s; " +
                              $"{outForGood} players never came back");
        }
        Console.WriteLine($"loadgen: rooms={rooms} players={rooms * 4} events={sent} lost={expected - received} duplicates={duplicates} disconnects={disconnects} " +
                          $"p50={p50:F2}ms p99={p99:F2}ms rooms_lost={roomsLost} reconnected={reconnected}");
        return 0;
    }

    /// <summary>
    /// Walks the buckets until the wanted rank is reached and returns that bucket's midpoint in
    /// milliseconds: bucket 246 gives 246.5 / 20 = 12.325. The overflow bucket reads as about 2,000
    /// ms however long its delays were. No samples give NaN.
    /// </summary>
    private static double Percentile(long[] hist, double q)
    {
        var total = hist.Sum();
        if (total == 0) return double.NaN;
        var want = (long)Math.Ceiling(total * q);
        long seen = 0;
        for (var i = 0; i < hist.Length; i++)
        {
            seen += hist[i];
            if (seen >= want) return (i + 0.5) / BucketsPerMs;
        }
        return double.PositiveInfinity;
    }

    private sealed record Health(double CpuSeconds, long WorkingSet, long Heap, int Connections, bool Up = true);

    private static readonly HttpClient Http = new();

    /// <summary>
    /// An error status raises the same HttpRequestException as a refused connection and so also
    /// counts as down. Fields missing from the reply read as 0.
    /// </summary>
    private static async Task<Health> HealthAsync(string server)
    {
        JsonNode? h;
        // a server may have been stopped on purpose during the run: it counts as down, not as a failed run
        try { h = await Http.GetFromJsonAsync<JsonNode>(server.TrimEnd('/') + "/health/load"); }
        catch (HttpRequestException) { return new Health(0, 0, 0, 0, Up: false); }
        var process = h?["process"];
        return new Health(process?["cpuSeconds"]?.GetValue<double>() ?? 0, process?["workingSet"]?.GetValue<long>() ?? 0,
            process?["heapBytes"]?.GetValue<long>() ?? 0, h?["realtime"]?["connections"]?.GetValue<int>() ?? 0);
    }

    // ---- a worker process ---------------------------------------------------------------------------

    private sealed class Client(int room, int seat)
    {
        public readonly int Room = room;
        public readonly int Seat = seat;
        public ClientWebSocket Socket = null!;
        public readonly SemaphoreSlim SendGate = new(1, 1);
        public int Actor;
        public int NextSeq;
        public readonly Dictionary<int, HashSet<int>> Seen = [];
        public TaskCompletionSource<JsonNode> Pending = new();
        public int PendingId;
        public bool Closed;
        public volatile bool SignedIn;
        public volatile bool Dropped;
        /// <summary>In its room now; false while it reconnects.</summary>
        public volatile bool Ready;
        /// <summary>The servers tried so far, one after another from its own.</summary>
        public int ServerShift;
        public string Profile = "";
        /// <summary>Numbers of its own events that never left it (sent while it had no connection).</summary>
        public readonly HashSet<int> Unsent = [];
    }

    public static async Task<int> WorkerAsync(string[] argv)
    {
        var a = new BenchArgs(argv);
        var servers = a.String("server")!.Split(',');
        var (from, to) = (a.Int("from", 0), a.Int("to", 1));
        var rate = a.Double("rate", 0.5);
        var source = IPAddress.Parse(a.String("source") ?? "127.0.0.1");
        var run = a.String("run") ?? "x";
        var titleId = a.String("title") ?? ServerSettings.DefaultTitleId;
        var appId = a.String("app") ?? ServerSettings.DefaultRealtimeAppId;
        async ValueTask<Stream> FromSource(SocketsHttpConnectionContext ctx, CancellationToken ct)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                s.Bind(new IPEndPoint(source, 0));
                await s.ConnectAsync(ctx.DnsEndPoint, ct);
                return new NetworkStream(s, ownsSocket: true);
            }
            catch
            {
                s.Dispose();
                throw;
            }
        }
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(10), MaxConnectionsPerServer = 64, ConnectCallback = FromSource };
        // a WebSocket of its own connection, as the game's: never one the sign-in's requests went over before
        var invoker = new HttpMessageInvoker(new SocketsHttpHandler { ConnectCallback = FromSource });
        var http = new HttpClient(handler, disposeHandler: false);

        long sent = 0, received = 0, duplicates = 0, disconnects = 0, setupRetries = 0;
        long windowStart = long.MaxValue, windowEnd = long.MaxValue;
        var hist = new long[Buckets + 1];
        var histBefore = new long[Buckets + 1];
        var histAfter = new long[Buckets + 1];
        var clients = new List<Client>();
        for (var r = from; r < to; r++)
            for (var k = 0; k < 4; k++) clients.Add(new Client(r, k));
        // the four of a room on different servers where there are four, and rooms' creators (so the rooms) spread over all;
        // a client that lost its server goes on to the next
        string ServerOf(Client c) => servers[(c.Room + c.Seat + c.ServerShift) % servers.Length].TrimEnd('/');
        long killedAt = long.MaxValue;
        long reconnected = 0;
        // per room: the last time a member received an event, and the longest it stood still after the kill
        var roomLastReceipt = new long[to - from];
        var roomStall = new double[to - from];
        // per room: events sent in the window, deliveries received, whether a member dropped
        var roomSent = new long[to - from];
        var roomReceived = new long[to - from];
        var roomBroken = new bool[to - from];
        var dropsByServer = new long[servers.Length];

        async Task<JsonNode> Ask(Client c, JsonObject frame)
        {
            var id = frame["id"]!.GetValue<int>();
            c.Pending = new TaskCompletionSource<JsonNode>(TaskCreationOptions.RunContinuationsAsynchronously);
            c.PendingId = id;
            await Send(c, frame.ToJsonString());
            return await c.Pending.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }

        async Task Send(Client c, string text)
        {
            await c.SendGate.WaitAsync();
            try { await c.Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None); }
            finally { c.SendGate.Release(); }
        }

        async Task Receive(Client c)
        {
            // thousands of clients per process: a small buffer that grows only for a large reply
            var buffer = new byte[2048];
            try
            {
                while (true)
                {
                    var count = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                        r = await c.Socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                        if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed");
                        count += r.Count;
                    } while (!r.EndOfMessage);
                    var now = Stopwatch.GetTimestamp();
                    var frame = JsonNode.Parse(buffer.AsSpan(0, count))!;
                    var t = frame["t"]!.GetValue<string>();
                    if (t == "ev")
                    {
                        var parts = frame["content"]!.GetValue<string>().Split(';');
                        var (seq, stamp) = (int.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
                        if (stamp < windowStart || stamp >= windowEnd) continue;
                        var sender = frame["sender"]!.GetValue<int>();
                        lock (c.Seen)
                        {
                            if (!c.Seen.TryGetValue(sender, out var set)) c.Seen[sender] = set = [];
                            if (!set.Add(seq)) { Interlocked.Increment(ref duplicates); continue; }
                        }
                        Interlocked.Increment(ref received);
                        Interlocked.Increment(ref roomReceived[c.Room - from]);
                        var bucket = (int)Math.Min(Buckets, (now - stamp) * 1000.0 * BucketsPerMs / Stopwatch.Frequency);
                        Interlocked.Increment(ref hist[bucket]);
                        Interlocked.Increment(ref (stamp < killedAt ? histBefore : histAfter)[bucket]);
                        var ri = c.Room - from;
                        lock (roomStall)
                        {
                            var last = roomLastReceipt[ri];
                            if (last > 0 && now > killedAt) roomStall[ri] = Math.Max(roomStall[ri], (now - Math.Max(last, killedAt)) / (double)Stopwatch.Frequency);
                            roomLastReceipt[ri] = Math.Max(last, now);
                        }
                    }
                    else if (t == "reply" && frame["id"]!.GetValue<int>() == c.PendingId) c.Pending.TrySetResult(frame);
                    else if (t == "closing") c.Pending.TrySetException(new InvalidOperationException("closed: " + frame["code"]));
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
                c.Pending.TrySetException(e);
                if (c.Closed || !c.Ready) return;
                c.Ready = false;
                Interlocked.Increment(ref disconnects);
                Interlocked.Increment(ref dropsByServer[(c.Room + c.Seat + c.ServerShift) % servers.Length]);
                roomBroken[c.Room - from] = true;
                _ = Task.Run(() => Reconnect(c));
            }
        }

        // a game that lost its server signs in again on the next one and takes its seat back, as the game does
        async Task Reconnect(Client c)
        {
            var name = $"lg-{run}-{c.Room}";
            for (var attempt = 1; attempt <= 3 * servers.Length && !c.Closed; attempt++)
            {
                c.ServerShift++;
                try
                {
                    c.Socket.Abort();
                    await SetupOnce(c);
                    var joined = await Ask(c, new JsonObject { ["op"] = "join", ["id"] = 3, ["name"] = name });
                    if (joined["ok"]?.GetValue<bool>() == true && joined["room"]?["rejoined"]?.GetValue<bool>() == true)
                    {
                        c.Actor = joined["room"]!["localActor"]!.GetValue<int>();
                        c.Ready = true;
                        Interlocked.Increment(ref reconnected);
                        return;
                    }
                    // the seat was not kept: this player is out for good
                    break;
                }
                catch (Exception e) when (e.GetBaseException() is IOException or SocketException or WebSocketException or HttpRequestException
                                              or InvalidOperationException or TimeoutException)
                {
                    await Task.Delay(500 * attempt);
                }
            }
            c.Dropped = true;
        }

        // a connection refused or reset while thousands connect at once is tried again, as a game client would
        async Task Setup(Client c)
        {
            for (var attempt = 1; ; attempt++)
            {
                try { await SetupOnce(c); return; }
                catch (Exception e) when (attempt < 4 && e.GetBaseException() is IOException or System.Net.Sockets.SocketException or WebSocketException or HttpRequestException)
                {
                    Interlocked.Increment(ref setupRetries);
                    c.Socket?.Abort();
                    await Task.Delay(250 * attempt);
                }
            }
        }

        async Task SetupOnce(Client c)
        {
            var server = ServerOf(c);
            // thousands of first logins at once can still lose a serialization race; a client tries again
            HttpResponseMessage login;
            for (var attempt = 1; ; attempt++)
            {
                login = await http.PostAsJsonAsync(server + "/profile/login/custom-id",
                    new { titleId, customId = $"loadgen-{run}-{c.Room}-{c.Seat}", createAccount = true });
                if (login.IsSuccessStatusCode || attempt == 5) break;
                await Task.Delay(100 * attempt);
            }
            login.EnsureSuccessStatusCode();
            var me = (await login.Content.ReadFromJsonAsync<JsonNode>())!;
            var (profile, ticket) = (Find(me, "profileId"), Find(me, "sessionTicket"));
            c.Profile = profile;
            using var ask = new HttpRequestMessage(HttpMethod.Post, server + "/profile/realtime-token") { Content = JsonContent.Create(new { appId }) };
            ask.Headers.Add("X-Session-Ticket", ticket);
            var tokenReply = await http.SendAsync(ask);
            tokenReply.EnsureSuccessStatusCode();
            var token = Find((await tokenReply.Content.ReadFromJsonAsync<JsonNode>())!, "token");

            c.Socket = new ClientWebSocket();
            c.Socket.Options.KeepAliveInterval = TimeSpan.Zero;
            await c.Socket.ConnectAsync(new Uri("ws" + server["http".Length..] + "/realtime"), invoker, CancellationToken.None);
            _ = Task.Run(() => Receive(c));
            var auth = await Ask(c, new JsonObject
            {
                ["op"] = "auth", ["id"] = 1, ["appId"] = appId, ["appVersion"] = "1.0", ["authType"] = "custom", ["userId"] = profile,
                ["parameters"] = new JsonObject { ["username"] = profile, ["Token"] = token }, ["keepAliveSeconds"] = 60,
            });
            if (auth["ok"]?.GetValue<bool>() != true) throw new InvalidOperationException("auth refused: " + auth);
            await Ask(c, new JsonObject { ["op"] = "nick", ["id"] = 2, ["nickname"] = profile });
            c.SignedIn = true;
        }

        async Task Seat(int room)
        {
            var name = $"lg-{run}-{room}";
            var members = clients.Where(c => c.Room == room).ToArray();
            var created = await Ask(members[0], new JsonObject { ["op"] = "create", ["id"] = 3, ["name"] = name, ["maxPlayers"] = 4 });
            if (created["ok"]?.GetValue<bool>() != true) throw new InvalidOperationException("create refused: " + created);
            members[0].Actor = created["room"]!["localActor"]!.GetValue<int>();
            foreach (var m in members.Skip(1))
            {
                var joined = await Ask(m, new JsonObject { ["op"] = "join", ["id"] = 3, ["name"] = name });
                if (joined["ok"]?.GetValue<bool>() != true) throw new InvalidOperationException("join refused: " + joined);
                m.Actor = joined["room"]!["localActor"]!.GetValue<int>();
            }
            // the match is under way: closed to joins, so a player who drops keeps its seat
            await Ask(members[0], new JsonObject { ["op"] = "setProps", ["id"] = 4, ["isOpen"] = false });
            foreach (var m in members) m.Ready = true;
        }

        // ping each connection now and then, as the game does, so that no one is dropped as idle, from the moment it is
        // signed in: seating tens of thousands takes longer than the server's idle time
        var pinging = Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < windowEnd)
            {
                await Task.Delay(TimeSpan.FromSeconds(5));
                foreach (var c in clients)
                    if (c.SignedIn) _ = Send(c, """{"op":"ping"}""").ContinueWith(static _ => { });
            }
        });
        try
        {
            await RelayBench.ForAll(clients, 64, Setup);
            await RelayBench.ForAll(Enumerable.Range(from, to - from), 64, Seat);
        }
        catch (Exception e)
        {
            Console.WriteLine("setup failed: " + e.GetBaseException().Message);
            return 1;
        }
        Console.WriteLine($"ready {setupRetries}");
        var go = (Console.ReadLine() ?? "").Split(' ');
        windowStart = long.Parse(go[1], CultureInfo.InvariantCulture);
        windowEnd = long.Parse(go[2], CultureInfo.InvariantCulture);
        _ = Task.Run(() =>
        {
            // the coordinator says when it killed a server
            if ((Console.ReadLine() ?? "").Split(' ') is ["killed", var at]) killedAt = long.Parse(at, CultureInfo.InvariantCulture);
        });


        // every room plays a turn each 1/rate s, the rooms spread evenly over that interval
        var roomCount = to - from;
        var interval = 1.0 / rate;
        var next = new double[roomCount];
        var turn = new int[roomCount];
        for (var r = 0; r < roomCount; r++) next[r] = interval * r / roomCount;
        var clock = Stopwatch.StartNew();
        using (var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(5)))
        {
            while (Stopwatch.GetTimestamp() < windowEnd + Stopwatch.Frequency && await timer.WaitForNextTickAsync())
            {
                var now = clock.Elapsed.TotalSeconds;
                for (var r = 0; r < roomCount; r++)
                {
                    while (next[r] <= now)
                    {
                        next[r] += interval;
                        var player = clients[r * 4 + turn[r]++ % 4];
                        _ = Turn(player);
                    }
                }
            }
        }

        async Task Turn(Client player)
        {
            // a player reconnecting misses its turn, as its seat's turn passes in the game
            if (!player.Ready) return;
            foreach (var code in TurnCodes)
            {
                var stamp = Stopwatch.GetTimestamp();
                var seq = Interlocked.Increment(ref player.NextSeq);
                if (stamp >= windowStart && stamp < windowEnd)
                {
                    Interlocked.Increment(ref sent);
                    Interlocked.Increment(ref roomSent[player.Room - from]);
                }
                try
                {
                    await Send(player, $$"""{"op":"ev","code":{{code}},"content":"{{seq}};{{stamp}}"}""");
                }
                catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or InvalidOperationException)
                {
                    lock (player.Unsent) player.Unsent.Add(seq);
                    return;
                }
            }
        }

        // what is in flight arrives before the count
        await Task.Delay(TimeSpan.FromSeconds(2));
        await pinging;
        foreach (var c in clients)
        {
            c.Closed = true;
            try { await c.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", new CancellationTokenSource(2000).Token); }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        }
        var result = new JsonObject
        {
            ["sent"] = sent,
            ["expected"] = sent * 3,
            ["received"] = received,
            ["duplicates"] = duplicates,
            ["disconnects"] = disconnects,
            ["dropsByServer"] = new JsonArray(dropsByServer.Select(d => (JsonNode)d).ToArray()),
            ["intactRooms"] = roomBroken.Count(b => !b),
            // what a player that never lost its connection missed: holes in each room-mate's numbering between its first and
            // last event seen, but for events that never left their sender (it had no connection then)
            ["gaps"] = clients.Where(c => !c.Dropped && c.ServerShift == 0).Sum(c => Gaps(c, clients.Skip((c.Room - from) * 4).Take(4))),
            ["roomsLost"] = Enumerable.Range(0, to - from).Count(r => roomLastReceipt[r] < windowEnd - 5 * Stopwatch.Frequency),
            ["reconnected"] = reconnected,
            ["outForGood"] = clients.Count(c => c.Dropped),
            ["stalls"] = new JsonArray(Enumerable.Range(0, to - from).Where(r => killedAt != long.MaxValue && roomStall[r] > 1 / rate + 0.5)
                .Select(r => (JsonNode)Math.Round(roomStall[r], 2)).ToArray()),
            ["histBefore"] = new JsonArray(histBefore.Select(h => (JsonNode)h).ToArray()),
            ["histAfter"] = new JsonArray(histAfter.Select(h => (JsonNode)h).ToArray()),
            ["lostIntact"] = Enumerable.Range(0, to - from).Where(r => !roomBroken[r]).Sum(r => roomSent[r] * 3 - roomReceived[r]),
            ["hist"] = new JsonArray(hist.Select(h => (JsonNode)h).ToArray()),
        };
        Console.WriteLine(result.ToJsonString());
        return 0;
    }

    /// <summary>Events of room-mates that never lost their connection that a client should have had and did not.</summary>
    private static long Gaps(Client c, IEnumerable<Client> room)
    {
        long holes = 0;
        lock (c.Seen)
            foreach (var (actor, set) in c.Seen)
            {
                if (set.Count == 0) continue;
                var sender = room.FirstOrDefault(m => m.Actor == actor);
                // a sender that lost its server had events in flight to it: what a room never received is not lost on the way
                if (sender is { ServerShift: > 0 }) continue;
                for (int seq = set.Min(), last = set.Max(); seq <= last; seq++)
                    if (!set.Contains(seq) && (sender == null || !sender.Unsent.Contains(seq))) holes++;
            }
        return holes;
    }

    /// <summary>
    /// Looks for the key at the top level of the reply, then inside "data", and throws with the
    /// key's name and the whole reply if neither has it.
    /// </summary>
    private static string Find(JsonNode node, string key) =>
        node[key]?.GetValue<string>() ?? node["data"]?[key]?.GetValue<string>() ?? throw new InvalidOperationException($"no {key} in {node}");
}
