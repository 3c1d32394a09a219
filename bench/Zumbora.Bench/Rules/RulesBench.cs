using System.Diagnostics;
using System.Globalization;
using Zumbora.Rules;

namespace Zumbora.Bench.Rules;

/// <summary>
/// rules --matches N --players 2|4 --mode Classic|Master|Quick --seed S
/// Whole matches of bots on the rules model alone, on one thread: CPU time and bytes allocated per match.
/// </summary>
public static class RulesBench
{
    private sealed class Seeded(int seed) : IRandomSource
    {
        private readonly Random _r = new(seed);
        public int Range(int minInclusive, int maxExclusive) => _r.Next(minInclusive, maxExclusive);
    }

    public static int Run(string[] args)
    {
        int matches = 100_000, players = 4, seed = 1;
        var mode = GameMode.Classic;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--matches": matches = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--players": players = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--mode": mode = Enum.Parse<GameMode>(args[i + 1], ignoreCase: true); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"rules: unknown argument {args[i]}");
                    return 2;
            }
        }
        var scripts = new int[256][];
        var random = new Seeded(seed);
        for (int i = 0; i < scripts.Length; i++)
        {
            scripts[i] = new int[BotScript.Length];
            BotScript.Draw(i % 2 == 0, random, scripts[i]);
        }
        var board = new BoardState(mode, players);
        var fresh = new BoardState(mode, players);
        var places = new int[4];
        long turns = 0;
        // warm up, then measure
        for (int m = 0; m < 1000; m++) Play(m);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        turns = 0;
        for (int m = 0; m < matches; m++) turns += Play(m);
        wall.Stop();
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rules mode={mode} players={players} matches={matches} turns={turns} cpu per match={used.TotalMilliseconds * 1000 / matches:F1} us " +
            $"wall per match={wall.Elapsed.TotalMilliseconds * 1000 / matches:F1} us allocated={bytes} bytes"));
        return 0;

        int Play(int m)
        {
            fresh.CopyTo(board);
            board.SetBotScript(scripts[m % scripts.Length]);
            return MatchPlay.PlayBots(board, m % players, places, out _);
        }
    }
}
