using Zumbora.Engine;

namespace Zumbora;

/// <summary>The small robot mark that labels a bot's seat, so nobody takes a bot for a person.</summary>
public static class RobotMark
{
    /// <summary>A round badge with a robot head (antenna, two eyes, a mouth), centred at x, y.</summary>
    public static GameObject Build(GameObject parent, string name, float x, float y, float size)
    {
        var badge = Ui.Disc(parent, name, x, y, size, Ui.Accent.Shade(-0.35f));
        badge.outlineWidth = Math.Max(1.5f, size * 0.06f);
        badge.outlineColor = Color.white.WithAlpha(0.9f);
        var go = badge.gameObject;
        float s = size;
        Ui.Box(go, "Antenna", s * 0.5f, s * 0.2f, s * 0.06f, s * 0.14f, Color.white, 0);
        Ui.Disc(go, "AntennaTip", s * 0.5f, s * 0.13f, s * 0.12f, Ui.Gold);
        Ui.Box(go, "Head", s * 0.5f, s * 0.55f, s * 0.56f, s * 0.42f, Color.white, s * 0.08f);
        Ui.Disc(go, "EyeLeft", s * 0.38f, s * 0.5f, s * 0.12f, Ui.Night);
        Ui.Disc(go, "EyeRight", s * 0.62f, s * 0.5f, s * 0.12f, Ui.Night);
        Ui.Box(go, "Mouth", s * 0.5f, s * 0.66f, s * 0.26f, s * 0.05f, Ui.Night, 0);
        return go;
    }
}
