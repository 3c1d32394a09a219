/*
 * Draws one small illustration for an advert: a tinted plate first, then a motif chosen by the art
 * key. Positions are offsets from (x, y) and, like nearly all the sizes, are fractions of size, so
 * the picture scales as a whole. The pieces come from the splash, the menu and the reward windows,
 * and everything is added under parent.
 */
using Zumbora.Engine;

namespace Zumbora;

/// <summary>The pictures of the house adverts, by the art key a creative names; an unknown key draws the coin.</summary>
public static class AdArt
{
    public static void Draw(GameObject parent, string art, float x, float y, float size, Color accent)
    {
        MenuKit.Disc(parent, "Plate", x, y, size, accent.WithAlpha(0.25f)).raycastTarget = false;
        switch (art)
        {
            case "dice":
                MenuScene.Dice(parent, x - size * 0.14f, y + size * 0.05f, size * 0.42f, 6);
                MenuScene.Dice(parent, x + size * 0.2f, y - size * 0.1f, size * 0.34f, 5).transform.localRotation = 14;
                break;
            case "pawns":
                // At size 150 the pawns have their normal 40 by 50 size and stand 36 units apart.
                for (int i = 0; i < 4; i++) SplashScene.Pawn(parent, i, x - size * 0.36f + i * size * 0.24f, y + size * 0.02f, size / 150f);
                break;
            case "capture":
                SplashScene.Pawn(parent, 0, x - size * 0.12f, y + size * 0.04f, size / 110f);
                // The second pawn is smaller and tipped by 70 degrees, so it lies knocked over
                // beside the first.
                SplashScene.Pawn(parent, 1, x + size * 0.2f, y + size * 0.1f, size / 160f).transform.localRotation = 70;
                MenuKit.Label(parent, "Bang", "★", x + size * 0.22f, y - size * 0.22f, size * 0.4f, size * 0.4f, size * 0.3f, MenuKit.Gold, bold: true);
                break;
            case "wheel":
                // The cast drops the fraction: a size of 90 gives 77.4, and 77 is passed on.
                var wheel = MenuKit.Picture(parent, "Spin", x, y, size * 0.86f, size * 0.86f, RewardWindows.WheelPicture(8, (int)(size * 0.86f)));
                wheel.raycastTarget = false;
                MenuKit.Coin(parent, "Hub", x, y, size * 0.16f);
                break;
            case "calendar":
                for (int i = 0; i < 7; i++)
                {
                    // Four days go in the upper row and three in the lower, through integer
                    // division. Day 6, the gold one, lands in column 2 of row 1, at +0.1 and +0.13
                    // of size from the centre.
                    float cx = x + (i % 4 - 1.5f) * size * 0.2f, cy = y + (i / 4 - 0.5f) * size * 0.26f;
                    MenuKit.Box(parent, "Day" + i, cx, cy, size * 0.17f, size * 0.22f, i == 6 ? MenuKit.Gold : MenuKit.PanelLight, size * 0.03f);
                }
                break;
            case "globe":
                MenuKit.Disc(parent, "Globe", x, y, size * 0.7f, Color.white.WithAlpha(0.9f));
                MenuKit.Box(parent, "Equator", x, y, size * 0.7f, size * 0.04f, accent.Shade(-0.3f), 3);
                MenuKit.Box(parent, "Meridian", x, y, size * 0.04f, size * 0.7f, accent.Shade(-0.3f), 3);
                break;
            default:
                // The middle coin is raised and the outer two lowered, which gives a shallow arch.
                for (int i = 0; i < 3; i++) MenuKit.Coin(parent, "Coin" + i, x + (i - 1) * size * 0.24f, y + (i == 1 ? -size * 0.08f : size * 0.04f), size * 0.36f);
                break;
        }
    }
}
