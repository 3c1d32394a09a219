using System.Diagnostics;
using System.Globalization;
using Zumbora.Protocol;
using Zumbora.Rules;
using Zumbora.Server.Realtime.Referee;

namespace Zumbora.Bench.Referee;

/// <summary>
/// The room referee's cost per event: whole matches of people and bots through <see cref="MatchReferee"/> alone (no
/// grain, no network), the people played by the bot rule on a board of their own, as a device would.
/// </summary>
public static class RefereeBench
{
    public static int Run(string[] args)
    {
        int matches = 2000, players = 4, people = 2, seed = 7;
        var mode = "Classic";
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--matches": matches = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--people": people = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--mode": mode = Next(); break;
                default: Console.Error.WriteLine("usage: referee --matches N --players 2|4 --people K --mode M --seed S"); return 2;
            }
        }
        var settings = new RefereeSettings { MaxRefusals = int.MaxValue, ShareSeconds = 0 };
        var random = new Random(seed);
        long events = 0, refused = 0;
        // warm up, then measure
        Play(settings, random, 50, players, people, mode, ref events, ref refused);
        events = refused = 0;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Play(settings, random, matches, players, people, mode, ref events, ref refused);
        wall.Stop();
        double used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"referee mode={mode} players={players} people={people} matches={matches} events={events} refused={refused} " +
            $"cpuPerEvent={used / events * 1e6:F2}us wallPerEvent={wall.Elapsed.TotalSeconds / events * 1e6:F2}us"));
        return 0;
    }

    private static void Play(RefereeSettings settings, Random random, int matches, int players, int people, string mode, ref long events, ref long refused)
    {
        for (int m = 0; m < matches; m++)
        {
            var referee = new MatchReferee(settings, TimeProvider.System);
            var ids = Enumerable.Range(0, people).Select(k => "P" + m.ToString(CultureInfo.InvariantCulture) + "x" + k.ToString(CultureInfo.InvariantCulture)).ToList();
            var script = string.Join(",", Enumerable.Range(0, 100).Select(_ => random.Next(1, 7).ToString(CultureInfo.InvariantCulture)));
            var props = new Dictionary<string, object?>
            {
                ["m"] = mode + (players == 2 ? "TwoPlayer" : "FourPlayer") + "100",
                ["bt"] = script + ";" + string.Join(",", Enumerable.Repeat("2.1", 100)),
                ["fp"] = random.Next(players),
            };
            referee.Start(false, ids, players, props);
            referee.Out.Clear();
            var seats = referee.State.Seats;
            // each person's device: the same board, played by the bot rule through the events it sends
            var mirror = new BoardState(MatchBoard.ModeOf(referee.State.Mode), seats.Length);
            mirror.SetBotScript(referee.State.BotDice);
            mirror.StartTurn(referee.State.FirstSeat);
            for (int s = 0; s < seats.Length; s++)
                if (!MatchReferee.IsBot(seats[s])) referee.Share(s, RoomDice.NewShare(), out _);
            for (int guard = 0; guard < 100_000 && !referee.State.Over; guard++)
            {
                // bots: as the devices play them
                int seat = mirror.SeatOnTurn;
                if (MatchReferee.IsBot(seats[seat]))
                {
                    MatchPlay.Step(mirror, mirror.NextBotRoll());
                    continue;
                }
                events++;
                if (referee.Roll(seat, seat + 1, out _) != null) { refused++; break; }
                int value = int.Parse(((string)((EventPush)referee.Out[0].Message).Content!).Split(';')[0], CultureInfo.InvariantCulture);
                referee.Out.Clear();
                bool pass;
                if (!mirror.Roll(value)) pass = true;
                else
                {
                    int pawn = mirror.BotMove(seat, value, out _);
                    if (pawn < 0) pass = true;
                    else
                    {
                        events++;
                        if (!referee.Check(seat, Referee.PawnMove, pawn.ToString(CultureInfo.InvariantCulture) + ";" + seat.ToString(CultureInfo.InvariantCulture) + ";" + value.ToString(CultureInfo.InvariantCulture))) refused++;
                        var move = mirror.Apply(seat, pawn, value);
                        if (move.Has(MoveEvents.SeatFinished))
                        {
                            events++;
                            if (!referee.Check(seat, Referee.FinishedGame, seats[seat])) refused++;
                        }
                        pass = !move.Has(MoveEvents.ExtraRoll) || move.Has(MoveEvents.SeatFinished);
                    }
                }
                if (pass && !referee.State.Over)
                {
                    events++;
                    if (!referee.Check(seat, Referee.NextPlayerTurn, seat)) refused++;
                    mirror.PassTurn();
                }
                referee.Out.Clear();
            }
        }
    }

    private static class Referee
    {
        public const int PawnMove = MatchReferee.PawnMove, NextPlayerTurn = MatchReferee.NextPlayerTurn, FinishedGame = MatchReferee.FinishedGame;
    }
}
