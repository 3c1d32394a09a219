using Zumbora.Server.Profile;

namespace Zumbora.Server.Realtime;

/// <summary>
/// Invitations to a private room travel as chat text the game shows ("INVITE_TO_PLAY_PRIVATE;name;payout;room").
/// The service writes that text itself from what it knows: a player hears one only from a player it has made a
/// friend, only for a room the sender plays in, under the sender's profile name and at the room's own payout.
/// </summary>
internal static class RoomInvitations
{
    public const string Prefix = "INVITE_TO_PLAY_PRIVATE";
    public const string PayoutProperty = "pc";
    public const string PlayerNameKey = "PlayerName";
    private const int MaxNameLength = 25;

    /// <summary>The text to deliver (the message itself when it is no invitation), or why it is refused.</summary>
    public static async Task<(string? Text, string? Refused)> CheckAsync(ProfileStore profiles, Realm realm, string sender, string target,
        string message, CancellationToken ct)
    {
        if (!message.Contains(Prefix, StringComparison.Ordinal)) return (message, null);
        var parts = message.Split(';');
        if (parts.Length != 4 || parts[0] != Prefix || parts[3].Length == 0) return (null, "an invitation names a room: " + Prefix + ";name;payout;room");
        if (!await profiles.HasFriendAsync(target, sender, ct)) return (null, "only the player's friends may invite it");
        if (await realm.Room(parts[3]).PayoutFor(sender) is not { } payout) return (null, "the sender plays in no private room of that name");
        return ($"{Prefix};{await NameOfAsync(profiles, sender, ct)};{payout.ToString(System.Globalization.CultureInfo.InvariantCulture)};{parts[3]}", null);
    }

    /// <summary>The name the sender's profile shows, made safe for the invitation's fields.</summary>
    private static async Task<string> NameOfAsync(ProfileStore profiles, string profileId, CancellationToken ct)
    {
        var data = await profiles.GetUserDataAsync(profileId, ct);
        var name = data != null && data.TryGetValue(PlayerNameKey, out var stored) ? stored.Value : null;
        if (string.IsNullOrWhiteSpace(name)) name = (await profiles.GetAccountAsync(profileId, ct))?.DisplayName;
        if (string.IsNullOrWhiteSpace(name)) return "A friend";
        var clean = new string(name.Where(c => c != ';' && !char.IsControl(c)).ToArray()).Trim();
        return clean.Length == 0 ? "A friend" : clean.Length > MaxNameLength ? clean[..MaxNameLength] : clean;
    }
}
