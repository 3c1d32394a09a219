using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Players the local player blocked, kept in the cloud data ("Blocked", entries ;'id'): their invitations and
/// friend requests are dropped on every device the player signs in on.
/// </summary>
public static class PlayerBlocks
{
    private static string Entry(string id) => ";'" + id + "'";

    public static bool IsBlocked(string? id) =>
        id is { Length: > 0 } && (GameManager.Instance.myPlayerData?.data.TryGetValue(MyPlayerData.BlockedKey, out var r) ?? false)
        && r!.Value.Contains(Entry(id), StringComparison.Ordinal);

    /// <summary>Blocks a profile (ids of another form, such as bots, are not kept); <paramref name="done"/> hears whether the cloud kept it.</summary>
    public static void Block(string id, Action<bool>? done = null)
    {
        var data = GameManager.Instance.myPlayerData;
        if (data == null || !OnlineManager.IsProfileId(id)) { done?.Invoke(false); return; }
        if (IsBlocked(id)) { done?.Invoke(true); return; }
        // keys the copy lacks would not change locally
        if (!data.data.ContainsKey(MyPlayerData.BlockedKey)) data.data[MyPlayerData.BlockedKey] = new Platform.UserDataRecord("");
        var list = data.data[MyPlayerData.BlockedKey].Value + Entry(id);
        Log.Info("blocked " + id);
        data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.BlockedKey] = list }, done);
    }
}
