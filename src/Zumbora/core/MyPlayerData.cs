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
    public const string PlayerName = "PlayerName";
    public const string TitleFirstLoginKey = "TitleFirstLogin";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    public const string FortuneWheelLastFreeKey = "FortuneWheelLastFreeTime";
    public const string AvatarIndexKey = "AvatarIndex";

    public Dictionary<string, UserDataRecord> data;

    public MyPlayerData() => data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);

    public MyPlayerData(Dictionary<string, UserDataRecord> data) => this.data = data;

    /// <summary>The local player's copy: with data, the avatar picture follows the stored avatar key.</summary>
    public MyPlayerData(Dictionary<string, UserDataRecord> data, bool myData)
    {
        this.data = data;
        if (data.Count == 0 || !myData) return;
        var gm = GameManager.Instance;
        if (GetAvatarIndex() == "fb") gm.avatarMy = gm.facebookAvatar;
        else
        {
            var avatars = StaticGameVariablesController.Instance?.avatars ?? AvatarArt.Avatars;
            gm.avatarMy = avatars.Length > 0 ? avatars[0] : null;
        }
    }

    /// <summary>The first data of a new account, guest or social.</summary>
    public static Dictionary<string, string> InitialUserData(bool fb)
    {
        var gm = GameManager.Instance;
        int coins = fb ? StaticStrings.initCoinsCountFacebook : StaticStrings.initCoinsCountGuest;
        Zumbora.Engine.EngineContext.Current.Log.Info("stating fb coins" + coins);
        var map = new Dictionary<string, string>
        {
            [TitleFirstLoginKey] = "1",
            [GamesPlayedKey] = "0",
            [PlayerName] = gm.nameMy ?? "",
            [CoinsKey] = coins.ToString(CultureInfo.InvariantCulture),
            [ChatsKey] = "",
            [EmojiKey] = "",
            [AvatarIndexKey] = fb ? "fb" : "0",
            [FortuneWheelLastFreeKey] = DateTime.Now.AddHours(-24).Ticks.ToString(CultureInfo.InvariantCulture),
            ["LoggedType"] = fb ? "fb" : "Guest",
        };
        Zumbora.Engine.EngineContext.Current.Log.Info("uodate init data");
        return map;
    }

    /// <summary>The value under a key as an int; 0 when the key is absent or not a number.</summary>
    public int GetInt(string key) =>
        data.TryGetValue(key, out var r) && int.TryParse(r.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>"Coins" as int (0 without data or key); also kept in <see cref="GameManager.coinsCount"/>.</summary>
    public int GetCoins()
    {
        var coins = GetInt(CoinsKey);
        GameManager.Instance.coinsCount = coins;
        return coins;
    }

    public int GetTwoPlayerWins() => GetInt(TwoPlayerWinsKey);
    public int GetFourPlayerWins() => GetInt(FourPlayerWinsKey);

    /// <summary>"GamesPlayed" as int; -1 when the copy holds no data at all.</summary>
    public int GetPlayedGamesCount() => data.Count == 0 ? -1 : GetInt(GamesPlayedKey);

    public string GetAvatarIndex() => data.TryGetValue(AvatarIndexKey, out var r) ? r.Value : "";

    public string GetPlayerName() => data.TryGetValue(PlayerName, out var r) ? r.Value : GameManager.Instance.nameMy ?? "";

    /// <summary>Updates the keys the local copy already has; sending to the profile service is the online manager's.</summary>
    public void UpdateUserData(Dictionary<string, string> map)
    {
        foreach (var (k, v) in map)
            if (data.TryGetValue(k, out var r)) r.Value = v;
        GameManager.Instance.onlineManager?.SendUserData(map);
    }

    public void SetInt(string key, int value) => data[key] = new UserDataRecord(value.ToString(CultureInfo.InvariantCulture));
}
