using System.Globalization;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>The local copy of one player's cloud user data, by key; values are decimal strings.</summary>
public sealed class MyPlayerData
{
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string CoinsKey = "Coins";

    public Dictionary<string, UserDataRecord> data;

    public MyPlayerData() => data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);

    public MyPlayerData(Dictionary<string, UserDataRecord> data) => this.data = data;

    /// <summary>The value under a key as an int; 0 when the key is absent or not a number.</summary>
    public int GetInt(string key) =>
        data.TryGetValue(key, out var r) && int.TryParse(r.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public void SetInt(string key, int value) => data[key] = new UserDataRecord(value.ToString(CultureInfo.InvariantCulture));
}
