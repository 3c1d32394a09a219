using Zumbora.Server.Profile;
using Zumbora.Server.Realtime.Grains;

namespace Zumbora.Server.Realtime;

/// <summary>
/// Who may watch a match, from the server's own friendships: a random room's match anyone who knows one of its
/// people (a friend of theirs, or one they count as a friend); a private room's only someone every person at that
/// table has made a friend.
/// </summary>
internal static class RoomWatching
{
    public const string NotInMatch = "That player is not in a match now";
    public const string TooMany = "This match has the most watchers it can take";
    public const string Stranger = "Only friends of its players can watch this match";
    public const string PrivateTable = "Only friends of everyone at this private table can watch it";
    public const string AlreadyThere = "You are in that match already";

    /// <summary>Null when <paramref name="watcher"/> may watch the match, else why not.</summary>
    public static async Task<string?> RefusalAsync(ProfileStore profiles, WatchedMatch match, string watcher, CancellationToken ct)
    {
        if (match.People.Length == 0) return Stranger;
        if (match.IsPrivate)
        {
            foreach (var person in match.People)
                if (!await profiles.HasFriendAsync(person, watcher, ct)) return PrivateTable;
            return null;
        }
        foreach (var person in match.People)
            if (await profiles.HasFriendAsync(person, watcher, ct) || await profiles.HasFriendAsync(watcher, person, ct)) return null;
        return Stranger;
    }
}
