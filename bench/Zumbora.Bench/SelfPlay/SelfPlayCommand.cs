using System.Diagnostics;
using System.Globalization;

namespace Zumbora.Bench.SelfPlay;

/// <summary>
/// selfplay --matches N --players 2|4 --mode Classic|Master|Quick --seed S [--parallel P] [--bots hard|easy]
///          [--window --screenshot FILE --after S]
/// Prints one line of figures that depend only on the arguments (stdout), then the speed (stderr). The longest
/// match in turns shows a match that nearly stalls.
/// </summary>
public static class SelfPlayCommand
{
    public static int Run(string[] args)
    {
        int matches = 10, players = 4, seed = 1, parallel = 1;
        var mode = Zumbora.MyGameMode.Classic;
        bool window = false, hard = true;
        string? screenshot = null;
        double after = 10;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--matches": matches = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--mode": mode = Enum.Parse<Zumbora.MyGameMode>(Next(), ignoreCase: true); break;
                    case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--parallel": parallel = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--window": window = true; break;
                    case "--bots": hard = Next() switch { "hard" => true, "easy" => false, var b => throw new ArgumentException($"--bots is hard or easy, not {b}") }; break;
                    case "--screenshot": screenshot = Next(); break;
                    case "--after": after = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException($"unknown argument {args[i]}");
                }
            }
            if (players is not (2 or 4)) throw new ArgumentException("--players is 2 or 4");
            if (matches < 1) throw new ArgumentException("--matches is at least 1");
            if (parallel < 1) parallel = Environment.ProcessorCount;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine("selfplay: " + e.Message);
            Console.Error.WriteLine("usage: selfplay --matches N --players 2|4 --mode Classic|Master|Quick --seed S [--parallel P] [--bots hard|easy] [--window --screenshot FILE --after S]");
            return 2;
        }

        if (window) return SelfPlayWindow.Run(mode, players, seed, screenshot, after);

        var results = new MatchResult[matches];
        var wall = Stopwatch.StartNew();
        Parallel.For(0, matches, new ParallelOptions { MaxDegreeOfParallelism = parallel },
            i => results[i] = SelfPlayMatch.Play(mode, players, MatchSeed(seed, i), hard));
        wall.Stop();

        var wins = new int[players];
        foreach (var r in results) if (r.WinnerSeat >= 0 && r.WinnerSeat < players) wins[r.WinnerSeat]++;
        double simulated = results.Sum(r => r.SimulatedSeconds);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"selfplay mode={mode} players={players} seed={seed} matches={matches} turns={results.Sum(r => r.Turns)} " +
            $"captures={results.Sum(r => r.Captures)} pairs={results.Sum(r => r.Pairs)} pawnsHome={results.Sum(r => r.PawnsHome)} " +
            $"wins=[{string.Join(",", wins)}] personWins={results.Count(r => r.WinnerSeat >= 0 && r.WinnerSeat == r.PersonSeat)} " +
            $"stalled={results.Count(r => r.Stalled)} longest={results.Max(r => r.Turns)} simulated={simulated:F1}s"));
        for (int i = 0; i < matches; i++)
            if (results[i].Stalled) Console.Error.WriteLine($"stalled: match {i} (match seed {MatchSeed(seed, i)}): {results[i].Board}");
        Console.Error.WriteLine(string.Create(inv,
            $"speed: {simulated / wall.Elapsed.TotalSeconds:F0} simulated s per wall s, {matches / wall.Elapsed.TotalSeconds:F2} matches/s, parallel={parallel}, wall={wall.Elapsed.TotalSeconds:F2}s, " +
            $"allocated {GC.GetTotalAllocatedBytes() / 1e6:F0} MB, gen0 collections {GC.CollectionCount(0)}"));
        Console.WriteLine("results=" + ResultsHash(results));
        return 0;
    }

    /// <summary>
    /// One hash over every match's places and turn count, in match order: two runs that played the same matches
    /// give the same value, whatever ran them in parallel.
    /// </summary>
    public static string ResultsHash(IReadOnlyList<MatchResult> results)
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v)
        {
            for (int b = 0; b < 4; b++) { h ^= (byte)(v >> (8 * b)); h *= 1099511628211UL; }
        }
        foreach (var r in results)
        {
            Mix(r.Turns);
            Mix(r.Places.Length);
            foreach (var seat in r.Places) Mix(seat);
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>Each match's seed depends only on the run's seed and the match number.</summary>
    public static int MatchSeed(int seed, int match) => unchecked(seed * 1_000_003 + match * 7919 + 17);
}
