/*
 * Follows a pawn's walk on the host's clock, one frame at a time. The first test records position
 * and scale after each step and compares duration, peak size and resting place with the expected
 * glide; the second looks at the marks the walk leaves on a separate layer.
 */
using System.Numerics;

namespace Zumbora.Tests.Rules;

/// <summary>Where a walking pawn stands and how big it is, frame by frame.</summary>
public class GlideTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void Each_step_glides_in_about_0_17_s_and_pulses_up_to_0_72(int steps)
    {
        using var f = BoardFixture.Start(MyGameMode.Classic);
        var pawn = f.Put(f.Me, 0, 9);
        var start = f.Run(() => pawn.path[9].transform.anchoredPosition);
        float peak = 0;
        double began = f.Host.Time.timeAsDouble;
        f.Run(() => { f.Board.steps = steps; pawn.MakeMovePC(); });
        var seen = new List<(double t, Vector2 at)>();
        // The walk must already be under way when MakeMovePC returns, or no frame would be
        // recorded.
        while (pawn.isWalking)
        {
            f.Step();
            peak = Math.Max(peak, pawn.rect.localScale.X);
            seen.Add((f.Host.Time.timeAsDouble - began, pawn.rect.anchoredPosition));
        }
        double took = f.Host.Time.timeAsDouble - began;
        // each glide waits a frame, then moves 40 units at 40/0.17 units a second until within 5 units
        Assert.InRange(took, steps * 0.17 - 0.05, steps * (0.17 + 2 / 60.0) + 0.02);
        Assert.InRange(peak, 0.72f, 0.78f);
        Assert.Equal(9 + steps, pawn.currentPosition);
        // A glide ends up to 5 units short, so exact equality shows that the pawn is set onto its
        // square at the end.
        Assert.Equal(f.Run(() => pawn.path[9 + steps].transform.anchoredPosition), pawn.rect.anchoredPosition);
        Assert.Equal(pawn.initScale, pawn.rect.localScale);
        // half way through the first glide the pawn is between its two squares
        var first = f.Run(() => pawn.path[10].transform.anchoredPosition);
        var mid = seen.First(s => s.t >= 0.1).at;
        Assert.True(Vector2.Distance(mid, start) > 5 && Vector2.Distance(mid, first) > 5, $"at {mid}");
    }

    [Fact]
    public void Each_step_leaves_a_trail_of_the_pawns_colour_on_the_square_it_left()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic);
        var pawn = f.Put(f.Me, 0, 9);
        var layer = FindObject(f, "ForgroundCanvas");
        f.Run(() => { f.Board.steps = 2; pawn.MakeMovePC(); });
        // Still within the first step, so the first trail found belongs to square 9.
        f.Advance(0.1f);
        var trail = f.Run(() => layer.transform.Children.Select(c => c.gameObject).FirstOrDefault());
        Assert.NotNull(trail);
        Assert.Equal(f.Run(() => pawn.path[9].transform.anchoredPosition), trail!.transform.anchoredPosition);
        // Pawn pictures are named from 01 and the colours are indexed from 0, so 03 means index 2.
        var colour = BoardArt.PawnColour[int.Parse(pawn.pawnTop!.sprite!.name) - 1];
        var image = trail.GetComponent<Zumbora.Engine.Image>()!;
        Assert.Equal(colour.r, image.color.r, 2);
        // A second later the walk is over and the trails must have removed themselves.
        f.Advance(1);
        Assert.Empty(f.Run(() => layer.transform.Children.ToList()));
    }

    private static Zumbora.Engine.GameObject FindObject(BoardFixture f, string name) =>
        f.Run(() => Zumbora.Engine.GameObject.Find(name)!);
}
