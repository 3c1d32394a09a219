using System.Globalization;
using System.Text.Json.Nodes;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// The game's side of the services' coin operations. The game never computes a balance: every operation answers
/// the balance after it, which becomes the local copy's "Coins"; a refusal hands the reason to the caller.
/// </summary>
public static class CoinOps
{
    /// <summary>The services' words for the refusals the game treats apart.</summary>
    public const string NotEnoughCoins = "Not enough coins";
    public const string AlreadyClaimedToday = "Already claimed today";

    /// <summary>Runs an operation ("stake", "daily", …; null body reads). <paramref name="refused"/> hears why it did not go through.</summary>
    public static void Call(string operation, JsonObject? body, Action<JsonObject> done, Action<string> refused)
    {
        var profile = OnlineManager.Profile;
        if (profile == null)
        {
            refused("Not signed in");
            return;
        }
        profile.CoinOperation(operation, body, reply =>
        {
            Apply(reply);
            done(reply);
        }, e =>
        {
            Log.Warning("coins " + operation + " refused: " + e.GenerateErrorReport());
            refused(e.HttpStatus == 0 ? "The services could not be reached. Try again." : e.ErrorMessage);
        });
    }

    /// <summary>Takes the balance a reply carries into the local copy.</summary>
    public static void Apply(JsonObject reply)
    {
        if (!TryLong(reply["balance"], out long balance)) return;
        var gm = GameManager.Instance;
        var data = gm.myPlayerData;
        var text = Math.Clamp(balance, 0, int.MaxValue).ToString(CultureInfo.InvariantCulture);
        if (data != null)
        {
            if (data.data.TryGetValue(MyPlayerData.CoinsKey, out var record)) record.Value = text;
            else data.data[MyPlayerData.CoinsKey] = new UserDataRecord(text);
        }
        gm.coinsCount = (int)Math.Clamp(balance, 0, int.MaxValue);
    }

    /// <summary>Reads the own data again, for the counters and lists the services changed (the local copy takes every key).</summary>
    public static void Refresh(Action? then = null)
    {
        var profile = OnlineManager.Profile;
        var id = OnlineManager.Instance?.ProfileId;
        var data = GameManager.Instance.myPlayerData;
        if (profile == null || id == null || data == null) { then?.Invoke(); return; }
        profile.GetUserData(id, fresh =>
        {
            foreach (var (key, record) in fresh) data.data[key] = record;
            then?.Invoke();
        }, e => { Log.Warning("the player data was not read again: " + e.GenerateErrorReport()); then?.Invoke(); });
    }

    public static long Long(JsonObject reply, string key) => TryLong(reply[key], out long n) ? n : 0;

    // a parsed reply holds numbers as JSON elements, one built here as ints
    private static bool TryLong(JsonNode? node, out long value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue(out long l)) value = l;
        else if (v.TryGetValue(out int i)) value = i;
        else return false;
        return true;
    }
}
