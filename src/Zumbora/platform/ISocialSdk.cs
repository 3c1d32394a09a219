using System.Text.Json.Nodes;

namespace Zumbora.Platform;

/// <summary>The signed-in member's access token: who, the token itself, what it may read, and until when.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString, IReadOnlyList<string> Permissions, DateTime ExpiresUtc)
{
    // the token is a bearer secret: it never goes into a log line
    public override string ToString() => "social token of " + UserId;
}

/// <summary>The end of a login: a token, or cancelled (with the reason when it failed).</summary>
public sealed record SocialLoginResult(SocialAccessToken? AccessToken, bool Cancelled, string? Error)
{
    /// <summary>The error of a login whose page never answered in the time allowed.</summary>
    public const string TimedOut = "the sign-in page did not answer in time";
}

/// <summary>A graph answer: the raw JSON text, the same parsed, or an error text.</summary>
public sealed record SocialGraphResult(string RawResult, JsonObject? ResultDictionary, string? Error);

/// <summary>
/// The social network's SDK: initialise, log in with read permissions through the network's own page, the access
/// token, graph queries, log out. Callbacks run on the host's main thread.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    SocialAccessToken? CurrentAccessToken { get; }

    /// <param name="onInitComplete">runs once initialised (a kept sign-in has been resumed or found gone by then)</param>
    /// <param name="onHideApp">true while the network's page covers the game, false when the game shows again</param>
    void Init(Action onInitComplete, Action<bool> onHideApp);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult);
    /// <summary>Gives up a login waiting on the network's page (the player left it); its result reports it cancelled.</summary>
    void CancelLogIn();
    void Get(string query, Action<SocialGraphResult> onResult);
    void LogOut();
}
