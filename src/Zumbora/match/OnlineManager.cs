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

    /// <summary>Replaces the bot script in <see cref="GameManager"/> (see <see cref="ExtractBotScript"/>).</summary>
    public void extractBotMoves(string data) => ExtractBotScript(GameManager.Instance, data);

    public static string DrawBotScript(bool hard, float playerTime)
    {
        var sb = new StringBuilder(800);
        Span<int> values = stackalloc int[Zumbora.Rules.BotScript.Length];
        Zumbora.Rules.BotScript.Draw(hard, new EngineRandom(), values);
        for (int i = 0; i < values.Length; i++)
        {
            sb.Append(values[i].ToString(CultureInfo.InvariantCulture));
            if (i != values.Length - 1) sb.Append(',');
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

    public const int BotScriptLength = 100;

    /// <summary>
    /// Replaces the bot script in <see cref="GameManager"/>. A text that is not exactly 100 dice values from 1 to 6
    /// and 100 delays of zero or more seconds is refused as a whole, and a script drawn here takes its place:
    /// a bot must never roll outside the dice or stall on a bad entry.
    /// </summary>
    public static void ExtractBotScript(GameManager gm, string? data)
    {
        if (TryReadBotScript(data, out var values, out var delays))
        {
            gm.botDiceValues = values;
            gm.botDelays = delays;
            return;
        }
        Log.Warning(data == null ? "no bot script: one is drawn here" : "bot script refused: it is not 100 dice values 1-6 and 100 delays; one is drawn here");
        TryReadBotScript(DrawBotScript(gm.isHard, gm.playerTime), out values, out delays);
        gm.botDiceValues = values;
        gm.botDelays = delays;
    }

    public static bool TryReadBotScript(string? data, out List<int> values, out List<float> delays)
    {
        values = new List<int>(BotScriptLength);
        delays = new List<float>(BotScriptLength);
        if (data == null) return false;
        var pieces = data.Split(';');
        if (pieces.Length != 2) return false;
        foreach (var v in pieces[0].Split(','))
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 1 || value > 6) return false;
            values.Add(value);
        }
        foreach (var v in pieces[1].Split(','))
        {
            if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var delay) || !float.IsFinite(delay)) return false;
            delays.Add(delay);
        }
        return values.Count == BotScriptLength && delays.Count == BotScriptLength;
    }
}
