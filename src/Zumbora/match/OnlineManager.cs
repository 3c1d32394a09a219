using System.Globalization;
using System.Text;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>The long-lived online manager. For now: the bot script that lets every device play bots alike.</summary>
public sealed partial class OnlineManager : Behaviour
{
    /// <summary>Draws a new bot script: 100 dice values, ";", 100 delays.</summary>
    public string generateBotMoves()
    {
        var gm = GameManager.Instance;
        gm.isPlayingWithComputer = true;
        var text = DrawBotScript(gm.isHard, gm.playerTime);
        Log.Info("BotMoves   " + text + " " + gameObject.name + " " + (gm.userID ?? ""));
        return text;
    }

    /// <summary>Replaces the bot script in <see cref="GameManager"/>; a piece that does not parse ends the unpacking there.</summary>
    public void extractBotMoves(string data) => ExtractBotScript(GameManager.Instance, data);

    public static string DrawBotScript(bool hard, float playerTime)
    {
        var sb = new StringBuilder(800);
        int sixes = 0;
        for (int i = 0; i < 100; i++)
        {
            int value;
            if (hard && i % 5 == 1) value = 6;
            else if (hard && i % 5 == 3) value = Rng.Range(4, 6);
            else value = Rng.Range(1, 7);
            if (value == 6)
            {
                if (sixes == 2)
                {
                    value = Rng.Range(1, 6);
                    sixes = 0;
                }
                sixes++;
            }
            else sixes = 0;
            sb.Append(value.ToString(CultureInfo.InvariantCulture));
            if (i != 99) sb.Append(',');
        }
        sb.Append(';');
        float lo = Math.Max(playerTime / 10f, 1.5f);
        float hi = playerTime * 0.125f;
        for (int j = 0; j < 100; j++)
        {
            float delay = Rng.Range(lo, hi);
            sb.Append(delay.ToString("G7", CultureInfo.InvariantCulture));
            if (j != 99) sb.Append(',');
        }
        return sb.ToString();
    }

    public static void ExtractBotScript(GameManager gm, string? data)
    {
        gm.botDiceValues = new List<int>();
        gm.botDelays = new List<float>();
        if (data == null) return;
        var pieces = data.Split(';');
        foreach (var v in pieces[0].Split(','))
        {
            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return;
            gm.botDiceValues.Add(value);
        }
        if (pieces.Length < 2) return;
        foreach (var v in pieces[1].Split(','))
        {
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var delay)) return;
            gm.botDelays.Add(delay);
        }
    }
}
