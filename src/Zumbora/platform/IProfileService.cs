namespace Zumbora.Platform;

/// <summary>
/// The cloud profile service: sign-in, public user data, display name, avatar address, statistics and
/// leaderboard, friends, and tokens for the realtime and chat services. Every callback runs on the host's
/// main thread; a failure calls the error callback with the service's report and nothing is retried.
/// </summary>
public interface IProfileService
{
    /// <summary>The signed-in profile, null before the first successful login.</summary>
    string? ProfileId { get; }

    bool IsLoggedIn { get; }

    void LoginWithCustomId(string titleId, string customId, bool createAccount,
        Action<ProfileLoginResult> onSuccess, Action<ProfileServiceError> onError);

    /// <summary>Login with the social network's access token; the service learns the member from the network, never from us.</summary>
    void LoginWithSocialToken(string titleId, string accessToken, bool createAccount,
        Action<ProfileLoginResult> onSuccess, Action<ProfileServiceError> onError);

    /// <summary>Links the member of the access token to the signed-in profile; the answer says whether the member was never linked before.</summary>
    void LinkSocialAccount(string accessToken, bool forceLink, Action<bool> onSuccess, Action<ProfileServiceError> onError);

    /// <summary>Reads the public user data of any profile.</summary>
    void GetUserData(string profileId,
        Action<Dictionary<string, UserDataRecord>> onSuccess, Action<ProfileServiceError> onError);

    /// <summary>Writes keys of the signed-in player's own data, publicly readable.</summary>
    void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<ProfileServiceError> onError);

    /// <summary>Sets the title display name (trimmed by the service); the success callback gets the stored name.</summary>
    void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<ProfileServiceError> onError);

    /// <summary>Reads a profile's display name and avatar address.</summary>
    void GetPlayerProfile(string profileId, Action<PlayerProfile> onSuccess, Action<ProfileServiceError> onError);

    void UpdateAvatarUrl(string avatarUrl, Action onSuccess, Action<ProfileServiceError> onError);

    /// <summary>Sends statistic values; the service adds each to the player's total of that statistic.</summary>
    void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<ProfileServiceError> onError);

    /// <summary>The best players of a statistic from a position (0 is first), with display names.</summary>
    void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<ProfileServiceError> onError);

    /// <summary>The signed-in player's own entry of a statistic (empty when the player has no value yet).</summary>
    void GetLeaderboardAroundPlayer(string statisticName,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<ProfileServiceError> onError);

    void AddFriend(string friendProfileId, Action onSuccess, Action<ProfileServiceError> onError);

    /// <summary>
    /// The player's friends; with <paramref name="includeSocialFriends"/> and a social sign-in, also the network
    /// friends who play. Without a social sign-in only profile-service friends are listed.
    /// </summary>
    void GetFriendsList(bool includeSocialFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<ProfileServiceError> onError);

    /// <summary>A token with which this profile authenticates to the realtime or chat service of that app id.</summary>
    void GetRealtimeAuthenticationToken(string appId, Action<string> onSuccess, Action<ProfileServiceError> onError);

    /// <summary>
    /// One coin operation of the services (<paramref name="operation"/> under coins/, for example "stake" or "daily"):
    /// read with no body, asked for with one. The reply carries the balance after it; a refusal is an error whose
    /// message says why ("Not enough coins").
    /// </summary>
    void CoinOperation(string operation, System.Text.Json.Nodes.JsonObject? body,
        Action<System.Text.Json.Nodes.JsonObject> onSuccess, Action<ProfileServiceError> onError);

    /// <summary>
    /// The signed-in player's online matches kept by the services: with no <paramref name="id"/> the list of the
    /// last ones ({matches: [...]}), with one that match's whole record (refused unless the player played it).
    /// </summary>
    void MatchRecords(string? id, Action<System.Text.Json.Nodes.JsonObject> onSuccess, Action<ProfileServiceError> onError);
}

public sealed record ProfileLoginResult(string ProfileId, bool NewlyCreated);

/// <summary>One user-data entry as the service returned it.</summary>
public sealed class UserDataRecord
{
    public UserDataRecord(string value, long lastUpdated = 0)
    {
        Value = value;
        LastUpdated = lastUpdated;
    }

    public string Value { get; set; }

    /// <summary>Unix time in milliseconds of the last write.</summary>
    public long LastUpdated { get; }
}

public sealed record PlayerProfile(string ProfileId, string DisplayName, string AvatarUrl);

public sealed record StatisticUpdate(string StatisticName, int Value);

public sealed record LeaderboardEntry(string ProfileId, string DisplayName, int StatValue, int Position);

/// <param name="Social">a friend on the social network too (listed through the player's social sign-in)</param>
public sealed record FriendInfo(string FriendProfileId, string DisplayName, bool Social = false);

/// <summary>A failed profile call: the service's code and message (or a transport failure).</summary>
public sealed class ProfileServiceError
{
    public const string ConnectionError = "ConnectionError";

    public ProfileServiceError(int httpStatus, string error, string errorMessage)
    {
        HttpStatus = httpStatus;
        Error = error;
        ErrorMessage = errorMessage;
    }

    /// <summary>0 when no answer came.</summary>
    public int HttpStatus { get; }

    /// <summary>The service's error code, for example "NotAuthenticated".</summary>
    public string Error { get; }

    public string ErrorMessage { get; }

    /// <summary>The one line the game logs for a failure.</summary>
    public string GenerateErrorReport() => HttpStatus == 0
        ? $"{Error}: {ErrorMessage}"
        : $"{Error} ({HttpStatus}): {ErrorMessage}";

    public override string ToString() => GenerateErrorReport();
}
