using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Zumbora.Bench.Online;

/// <summary>
/// online --matches N --players 2|4 --people K --seed S [--mode Classic|Quick|Master] [--drop turn:N|walkback[:N]]
///        [--server URL [--server-pid PID]] [--parallel P] [--logs DIR]
/// Plays N online matches of headless devices against one real server (started in this process when no URL is
/// given) and prints one line: matches, finished, desyncs, stalled, the event delay p50/p99, the server's CPU.
/// --drop takes one device out of each match (it disconnects and plays no more): the last one when a board reaches
/// turn N, or the first whose own pawn walks back from a capture (from turn N on).
/// </summary>
public static class OnlineCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        int matches = 10, players = 4, people = 2, seed = 1, parallel = 4, serverPid = 0;
        string? server = null;
        var mode = Zumbora.MyGameMode.Classic;
        DropPlan? drop = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                int Int() => int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                switch (args[i])
                {
                    case "--matches": matches = Int(); break;
                    case "--players": players = Int(); break;
                    case "--people": people = Int(); break;
                    case "--seed": seed = Int(); break;
                    case "--parallel": parallel = Int(); break;
                    case "--server": server = Next(); break;
                    case "--server-pid": serverPid = Int(); break;
                    case "--logs": OnlineMatch.LogFolder = Path.GetFullPath(Next()); break;
                    case "--mode": mode = Enum.Parse<Zumbora.MyGameMode>(Next(), ignoreCase: true); break;
                    case "--drop": drop = DropPlan.Parse(Next()); break;
                    default: throw new ArgumentException($"unknown argument {args[i]}");
                }
            }
            if (players is not (2 or 4)) throw new ArgumentException("--players is 2 or 4");
            if (people < 1 || people > players) throw new ArgumentException("--people is from 1 to --players");
            if (matches < 1) throw new ArgumentException("--matches is at least 1");
            if (drop != null && people < 2) throw new ArgumentException("--drop needs --people 2 or more: someone must play on");
            if (parallel < 1) throw new ArgumentException("--parallel is at least 1");
            if (server != null && !Uri.TryCreate(server, UriKind.Absolute, out _)) throw new ArgumentException("--server is an http address");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine("online: " + e.Message);
            Console.Error.WriteLine("usage: online --matches N --players 2|4 --people K --seed S [--mode Classic|Quick|Master] [--drop turn:N|walkback[:N]] [--server URL [--server-pid PID]] [--parallel P] [--logs DIR]");
            return 2;
        }

        Zumbora.Server.RunningServer? own = null;
        if (server == null)
        {
            // the devices run their clocks Speed times faster than real time: a turn passed by the clock, or a seat gone
            // silent, is that much shorter in the room's time
            own = await Zumbora.Server.Testing.TestServer.StartAsync(o =>
            {
                o.Settings["Realtime:Referee:PassSeconds"] = "0";
                o.Settings["Realtime:Referee:SilenceSeconds"] = "0";
            });
            server = own.BaseUrl;
        }
        try
        {
            var clock = new EventClock();
            var results = new OnlineResult[matches];
            double devicesCpu = 0;
            var gate = new object();
            var serverCpuBefore = ServerCpu(serverPid);
            var processCpuBefore = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            var wall = Stopwatch.StartNew();
            // the devices step on threads of their own: on the pool's threads they would starve the network's
            // continuations and the in-process server of the very threads they wait on
            int next = -1;
            var workers = Enumerable.Range(0, Math.Min(parallel, matches)).Select(_ => new Thread(() =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < matches)
                {
                    double before = ThreadCpu();
                    results[i] = OnlineMatch.Play(server, players, people, seed, i, clock, mode, drop);
                    double used = ThreadCpu() - before;
                    lock (gate) devicesCpu += used;
                    if (results[i].Problem != null) Console.Error.WriteLine($"match {i}: {results[i].Problem} after {results[i].Turns} turns, {results[i].Errors} errors");
                }
            }) { IsBackground = true }).ToList();
            foreach (var w in workers) w.Start();
            foreach (var w in workers) w.Join();
            wall.Stop();

            // in this process the server shares the CPU with the devices: it gets what their frame threads did not use
            double serverCpu = serverPid > 0
                ? ServerCpu(serverPid) - serverCpuBefore
                : Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - processCpuBefore - devicesCpu;
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv,
                $"online mode={mode} players={players} people={people} seed={seed} drop={drop?.ToString() ?? "none"} matches={matches} " +
                $"finished={results.Count(r => r.Finished)} dropped={results.Count(r => r.Dropped)} " +
                $"desyncs={results.Sum(r => r.Desyncs)} refused={results.Sum(r => r.Refused)} resyncs={results.Sum(r => r.Resyncs)} stalled={results.Count(r => r.Stalled)} apart={results.Count(r => r.Apart)} turns={results.Sum(r => r.Turns)} " +
                $"eventDelayMs p50={clock.Percentile(0.5):F2} p99={clock.Percentile(0.99):F2} events={clock.Count} " +
                $"serverCpuPerMatch={serverCpu / matches:F3}s{(serverPid > 0 ? "" : " (in-process: with the devices' network threads)")}"));
            Console.Error.WriteLine(string.Create(inv, $"wall={wall.Elapsed.TotalSeconds:F1}s parallel={parallel} errors={results.Sum(r => r.Errors)}"));
            return 0;
        }
        finally
        {
            if (own != null) await own.DisposeAsync();
        }
    }

    // ---- CPU time ------------------------------------------------------------------------------------------
    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, long[] usage);

    /// <summary>CPU seconds of the calling thread (Linux); 0 elsewhere.</summary>
    private static double ThreadCpu()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var u = new long[18];
        if (getrusage(1 /* RUSAGE_THREAD */, u) != 0) return 0;
        return u[0] + u[1] / 1e6 + u[2] + u[3] / 1e6;
    }

    /// <summary>CPU seconds of another process from /proc (Linux); 0 when unknown.</summary>
    private static double ServerCpu(int pid)
    {
        if (pid <= 0) return 0;
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15, in clock ticks
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException) { return 0; }
    }
}
