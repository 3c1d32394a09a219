using System.Globalization;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// The local copy of one player's cloud user data, by key, exactly as the profile service returned it; values are
/// decimal strings. <see cref="UpdateUserData"/> is the one writer: it changes the copy and sends the keys.
/// </summary>
public sealed class MyPlayerData
{
    public const string TitleFirstLoginKey = "TitleFirstLogin";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string PlayerName = "PlayerName";
    public const string CoinsKey = "Coins";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    /// <summary>Players whose invitations and friend requests are dropped, each entry ;'id'.</summary>
    public const string BlockedKey = "Blocked";
    public const string AvatarIndexKey = "AvatarIndex";
    public const string FortuneWheelLastFreeKey = "FortuneWheelLastFreeTime";
    public const string LoggedTypeKey = "LoggedType";

    public Dictionary<string, UserDataRecord> data;

    /// <summary>Writes sent and not yet answered (a result read back is final once this is 0).</summary>
    public int pendingWrites;

    public MyPlayerData() => data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);

    public MyPlayerData(Dictionary<string, UserDataRecord> data) => this.data = data ?? new(StringComparer.Ordinal);

    /// <summary>The local player's copy also sets the own avatar, by <see cref="OwnAvatar"/>.</summary>
    public MyPlayerData(Dictionary<string, UserDataRecord>? data, bool myData) : this(data ?? new(StringComparer.Ordinal))
    {
        if (this.data.Count == 0 || !myData) return;
        OwnAvatar?.Invoke(GameManager.Instance, this);
    }

    /// <summary>Picks the local player's avatar from their data; the pictures belong to the screens, which supply it.</summary>
    public static Action<GameManager, MyPlayerData>? OwnAvatar { get; set; }

    /// <summary>The value under a key as an int; 0 when the key is absent or not a number.</summary>
    public int GetInt(string key) =>
        data.TryGetValue(key, out var r) && int.TryParse(r.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public void SetInt(string key, int value) => data[key] = new UserDataRecord(value.ToString(CultureInfo.InvariantCulture));

    private string? Get(string key) => data.TryGetValue(key, out var r) ? r.Value : null;

    /// <summary>"Coins" as an int (0 without data); also kept in <see cref="GameManager.coinsCount"/>.</summary>
    public int GetCoins()
    {
        int coins = GetInt(CoinsKey);
        if (EngineContext.CurrentOrNull != null) GameManager.Instance.coinsCount = coins;
        return coins;
    }

    public int GetTwoPlayerWins() => GetInt(TwoPlayerWinsKey);
    public int GetFourPlayerWins() => GetInt(FourPlayerWinsKey);

    /// <summary>"GamesPlayed"; −1 when the copy holds no data at all, 0 when only the key is missing.</summary>
    public int GetPlayedGamesCount() => data.Count == 0 ? -1 : GetInt(GamesPlayedKey);

    /// <summary>The avatar key; accounts made elsewhere may lack it, which reads as avatar "0".</summary>
    public string GetAvatarIndex() => Get(AvatarIndexKey) ?? "0";

    public string GetChats() => Get(ChatsKey) ?? "";
    public string GetEmoji() => Get(EmojiKey) ?? "";

    public string GetPlayerName() => Get(PlayerName) ?? GameManager.Instance.nameMy ?? "";

    public string GetLastFortuneTime() =>
        Get(FortuneWheelLastFreeKey) ?? DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes keys: keys the copy already has take the new values at once, then the whole map goes to the
    /// profile service (public). Failures are only logged; nothing is retried. <paramref name="done"/> hears
    /// whether the service stored them.
    /// </summary>
    public void UpdateUserData(Dictionary<string, string> map, Action<bool>? done = null)
    {
        foreach (var (key, value) in map)
        {
            if (!data.TryGetValue(key, out var record))
            {
                // a key the cloud gets now (a first win's counter) is the copy's too: else the card shows 0 and the
                // next win counts from 0 again; a copy that never read any data stays empty
                if (data.Count == 0) continue;
                data[key] = record = new UserDataRecord(value);
            }
            record.Value = value;
            Log.Info(key + " " + value);
        }
        var profile = Zumbora.Engine.EngineContext.CurrentOrNull?.FindSingle<IProfileService>();
        if (profile == null)
        {
            Log.Error("Data updated error no profile service");
            done?.Invoke(false);
            return;
        }
        pendingWrites++;
        profile.UpdateUserData(new Dictionary<string, string>(map, StringComparer.Ordinal),
            () => { pendingWrites--; Log.Info("Data updated successfull "); done?.Invoke(true); },
            e => { pendingWrites--; Log.Error("Data updated error " + e.GenerateErrorReport()); done?.Invoke(false); });
    }

    /// <summary>The first data of a new account: social (true) or guest (false).</summary>
    public static Dictionary<string, string> InitialUserData(bool fb)
    {
        int coins = fb ? StaticStrings.initCoinsCountFacebook : StaticStrings.initCoinsCountGuest;
        Log.Info("stating fb coins " + coins);
        // the coins, the counters, the pack lists and the wheel's clock are the services' to write: they open the
        // balance with the starting coins at the first login
        var map = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [TitleFirstLoginKey] = "1",
            [PlayerName] = GameManager.Instance.nameMy ?? "",
            [AvatarIndexKey] = fb ? "fb" : "0",
            [LoggedTypeKey] = fb ? "fb" : "Guest",
        };
        Log.Info("uodate init data");
        return map;
    }
}
