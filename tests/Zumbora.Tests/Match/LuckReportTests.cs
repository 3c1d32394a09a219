/*
 * Plays a whole match against the computer while keeping its own tally of rolls and captures per
 * seat, then compares that tally with MatchLuck and with the text in the report window. Rolls come
 * from the host's log and captures from pawns that start walking back, so the expected figures do
 * not rest on the code under test. The tally is taken after each step, because both kinds of event
 * are credited to the player whose turn it is then.
 */
using Xunit;
using Zumbora.Engine;

namespace Zumbora.Tests.Match;

/// <summary>The results' luck report tells the match's own rolls and captures, seat by seat.</summary>
[Collection(MatchCollection.Name)]
public sealed class LuckReportTests(MatchServer server)
{
    [Theory]
    [InlineData(2, 11)]
    [InlineData(4, 6)]
    public void The_report_matches_the_rolls_shown_and_the_captures_seen_during_the_match(int players, int seed)
    {
        using var d = new Device(server, seed);
        d.SignIn();
        d.Start(computer: true, players: players);
        var gui = d.Gui;
        var seats = d.Host.Run(() => gui.playerObjects.ToArray());
        var rolls = seats.ToDictionary(s => s, _ => new List<int>());
        var made = seats.ToDictionary(s => s, _ => 0);
        var suffered = seats.ToDictionary(s => s, _ => 0);
        var back = seats.SelectMany(s => s.pawns).ToDictionary(p => p, _ => false);
        // Index of the next unread log line; it is kept between steps so that no roll is counted
        // twice.
        int seen = 0;

        d.Host.Run(() => AutoPlayer.EnsureCreated());
        double until = d.Host.Time.timeAsDouble + 4000;
        while (!gui.FinishWindowActive && d.Host.Time.timeAsDouble < until)
        {
            d.Host.Step();
            d.Host.Run(() =>
            {
                // every roll is logged once with its value, by the seat whose turn it is
                var current = GameManager.Instance.currentPlayer!;
                var lines = d.Host.Log.Lines;
                for (; seen < lines.Count; seen++)
                {
                    var t = lines[seen].Text;
                    if (t.StartsWith("Value: ", StringComparison.Ordinal)) rolls[current].Add(int.Parse(t["Value: ".Length..]));
                    else if (t.StartsWith("Roll Dice bot", StringComparison.Ordinal)) rolls[current].Add(int.Parse(t["Roll Dice bot".Length..].Trim()));
                }
                foreach (var s in seats)
                    foreach (var p in s.pawns)
                    {
                        bool walking = p.GetComponent<LudoPawnController>()!.isWalkingBack;
                        // Only the change from not walking to walking counts: a pawn that walks
                        // back for ten steps is one capture, suffered by its owner and made by the
                        // current player.
                        if (walking && !back[p]) { suffered[s]++; made[current]++; }
                        back[p] = walking;
                    }
            });
        }
        Assert.True(gui.FinishWindowActive, "the match did not end");

        var report = d.Host.Run(() => GameObject.Find("GameFinishWindow")!.FindInTree("Luck")!);
        Assert.True(d.Host.Tap(report));
        d.Host.Step(5);
        var window = d.Host.Run(() => GameObject.Find("LuckReport")!);
        Assert.True(window.activeSelf);
        for (int i = 0; i < seats.Length; i++)
        {
            var s = seats[i];
            var luck = d.Host.Run(() => MatchLuck.Current.Of(s));
            Assert.Equal(rolls[s].Count, luck.Rolls);
            Assert.Equal(rolls[s].Sum(), luck.Pips);
            Assert.Equal(rolls[s].Count(v => v == 6), luck.Sixes);
            Assert.Equal((made[s], suffered[s]), (luck.CapturesMade, luck.CapturesSuffered));
            // A fair die averages 3.5, so 20 rolls give 70 fair pips.
            Assert.Equal(rolls[s].Count * 3.5, luck.FairPips, 6);

            var row = d.Host.Run(() => window.FindInTree("Row" + i)!);
            string Cell(string n) => d.Host.Run(() => row.FindInTree(n)!.GetComponent<Text>()!.text);
            Assert.Equal(s.id == gui.myId ? "You" : s.name, Cell("Name"));
            Assert.Equal(rolls[s].Count.ToString(), Cell("Rolls"));
            // With 20 rolls and 4 sixes the cell reads "4 (fair 3.3)", from 20 / 6; the invariant
            // culture keeps the decimal point on any machine.
            Assert.Equal($"{rolls[s].Count(v => v == 6)} (fair {(rolls[s].Count / 6.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)})", Cell("Sixes"));
            Assert.Equal($"{made[s]} made · {suffered[s]} suffered", Cell("Captures"));
        }
        // Guards against an empty tally, which would agree with a report full of zeros.
        Assert.True(seats.Sum(s => rolls[s].Count) > 20, "a whole match has many rolls");
    }
}
