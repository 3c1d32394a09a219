namespace Zumbora.Server.Profile;

/// <summary>A refused profile call; it becomes a JSON {code, message} reply with the status.</summary>
public sealed class ProfileError(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;

    public static ProfileError BadRequest(string message) => new(400, ProfileErrorCodes.InvalidRequest, message);
}

public static class ProfileErrorCodes
{
    public const string InvalidRequest = "InvalidRequest";
    public const string RequestTooLarge = "RequestTooLarge";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string InvalidTitleId = "InvalidTitleId";
    public const string AccountNotFound = "AccountNotFound";
    public const string ProfileNotFound = "ProfileNotFound";
    public const string InvalidDisplayName = "InvalidDisplayName";
    public const string InvalidAvatarUrl = "InvalidAvatarUrl";
    public const string DataLimitExceeded = "DataLimitExceeded";
    public const string InvalidFriend = "InvalidFriend";
    public const string AlreadyFriends = "AlreadyFriends";
    public const string InvalidAppId = "InvalidAppId";
    public const string ServerError = "ServerError";
    public const string InvalidSocialToken = "InvalidSocialToken";
    public const string LinkedAccountAlreadyClaimed = "LinkedAccountAlreadyClaimed";
    public const string TooManyNewAccounts = "TooManyNewAccounts";
    /// <summary>A write of a key that only the services write (coins, counters, pack lists, reward clocks).</summary>
    public const string ServicesOwnKey = "ServicesOwnKey";
}
