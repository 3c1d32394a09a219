using Zumbora.Engine;

namespace Zumbora.Tests.Rules;

/// <summary>Colour-blind help: each colour's pawns and yard carry that colour's own shape while the setting is on.</summary>
public class ColourShapeTests
{
    [Fact]
    public void The_setting_puts_one_distinct_shape_on_each_colours_pawns_and_yard()
    {
        using var f = BoardFixture.Start(MyGameMode.Classic, players: 4);
        List<Image> Marks() => f.Run(() => f.Scene.Root.GetComponentsInChildren<Image>().Where(i => i.gameObject.name == "ColourShape").ToList());
        f.Step(2);
        Assert.All(Marks(), m => Assert.False(m.enabled));

        f.Run(() => ColourShapesArt.On = true);
        f.Step(2);
        var marks = Marks();
        Assert.Equal(16 + 4, marks.Count);
        Assert.All(marks, m => Assert.True(m.enabled));
        // every pawn wears the shape of its own colour, and no two colours share one
        var byColour = new Dictionary<Picture, int>();
        for (int seat = 0; seat < 4; seat++)
            foreach (var go in f.Seat(seat).pawns)
            {
                var face = go.GetComponent<LudoPawnController>()!.pawnTop!.sprite!;
                int colour = Array.IndexOf(BoardArt.Pawns, face);
                var mark = f.Run(() => go.GetComponentsInChildren<Image>().Single(i => i.gameObject.name == "ColourShape"));
                Assert.Same(ColourShapesArt.Shape(colour), mark.sprite);
                byColour[mark.sprite!] = colour;
            }
        Assert.Equal(4, byColour.Count);
        Assert.Equal(1, f.Run(() => f.Host.Context.Settings.GetInt(ColourShapesArt.SettingKey)));

        f.Run(() => ColourShapesArt.On = false);
        f.Step(2);
        Assert.All(Marks(), m => Assert.False(m.enabled));
    }
}
