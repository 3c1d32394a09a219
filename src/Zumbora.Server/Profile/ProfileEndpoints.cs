using Zumbora.Server.Coins;
using Zumbora.Server.Replays;
using Zumbora.Server.Storage;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zumbora.Server.Profile;

/// <summary>
/// The profile service: JSON over HTTP under /profile/. Every call but login carries the session ticket in
/// the X-Session-Ticket header. Refusals answer {code, message} with a 4xx status and change nothing.
/// </summary>
public static class ProfileEndpoints
{
    public const string TicketHeader = "X-Session-Ticket";
    /// <summary>
    /// Key under which the ticket filter leaves the caller's profile id in HttpContext.Items for Me
    /// to read.
    /// </summary>
    private const string ProfileItem = "zumbora.profile";

    /// <summary>
    /// Used for request bodies and replies alike. The Web defaults write camelCase names, match
    /// names in any case and accept numbers sent as strings; the setting below leaves null
    /// properties out of replies altogether.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static IServiceCollection AddProfileService(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton(ProfileOptions.FromConfiguration(configuration));
        services.AddSingleton<ProfileStore>();
        services.AddStorageModule(ProfileStore.Module, ProfileStore.Migrations);
        services.AddSingleton<ProfileSocialStore>();
        services.AddStorageModule(ProfileSocialStore.Module, ProfileSocialStore.Migrations);
        services.AddSingleton<NewAccountThrottle>();
        // the coins' tables refer to the profiles', so they are made after them
        services.AddCoins(configuration);
        services.AddMatchRecords();
        return services;
    }

    public static RouteGroupBuilder MapProfile(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/profile");
        group.AddEndpointFilter(async (ctx, next) =>
        {
            try { return await next(ctx); }
            catch (ProfileError e) { return Error(e.Status, e.Code, e.Message); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                ctx.HttpContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Zumbora.Server.Profile")
                    .LogError(e, "profile call {Path} failed", ctx.HttpContext.Request.Path.Value);
                return Error(500, ProfileErrorCodes.ServerError, "the service could not complete the request");
            }
        });

        group.MapPost("/login/custom-id", LoginWithCustomId);
        group.MapPost("/login/social", ProfileSocialEndpoints.LoginWithSocial);

        var auth = group.MapGroup("");
        auth.AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            var ticket = http.Request.Headers[TicketHeader].ToString();
            var profileId = ticket.Length is > 0 and <= 128
                ? await http.RequestServices.GetRequiredService<ProfileStore>().ProfileOfTicketAsync(ticket, http.RequestAborted)
                : null;
            if (profileId == null)
                return Error(401, ProfileErrorCodes.NotAuthenticated, "a valid session ticket is required");
            http.Items[ProfileItem] = profileId;
            return await next(ctx);
        });
        auth.MapGet("/user-data", GetUserData);
        auth.MapPost("/user-data", UpdateUserData);
        auth.MapGet("/account", GetAccount);
        auth.MapPost("/display-name", UpdateDisplayName);
        auth.MapPost("/avatar-url", UpdateAvatarUrl);
        auth.MapPost("/statistics", UpdateStatistics);
        auth.MapGet("/leaderboard", GetLeaderboard);
        auth.MapGet("/leaderboard/me", GetMyLeaderboardPlace);
        auth.MapPost("/link/social", ProfileSocialEndpoints.LinkSocial);
        auth.MapPost("/friends", AddFriend);
        auth.MapGet("/friends", ProfileSocialEndpoints.GetFriends);
        auth.MapPost("/realtime-token", GetRealtimeToken);
        auth.MapCoins();
        auth.MapMatchRecords();
        return group;
    }

    /// <summary>
    /// Gives every refusal the same {code, message} shape; clients can act on the code, as the
    /// message is prose for people.
    /// </summary>
    internal static IResult Error(int status, string code, string message) =>
        Results.Json(new { code, message }, Json, statusCode: status);

    internal static IResult Ok(object value) => Results.Json(value, Json);

    /// <summary>
    /// Valid only behind the ticket filter. On a login route the item is absent, and the
    /// null-forgiving mark would let a null id through unnoticed.
    /// </summary>
    internal static string Me(HttpContext http) => (string)http.Items[ProfileItem]!;

    /// <summary>Reads a JSON body of at most the configured size; over it, or malformed, is a clear refusal.</summary>
    internal static async Task<T> ReadBodyAsync<T>(HttpContext http, ProfileOptions options) where T : class
    {
        var limit = options.MaxBodyBytes;
        // Refuses on the declared length before reading anything. A chunked request declares none,
        // and comparing null with the limit is false, so the loop below has to count as well.
        if (http.Request.ContentLength > limit) throw TooLarge(limit);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
        {
            // Tested before the write, so the buffer stays within the limit: with a limit of
            // 10000, a chunk of 8192 followed by one of 2000 would make 10192 and is refused.
            if (buffer.Length + read > limit) throw TooLarge(limit);
            buffer.Write(chunk, 0, read);
        }
        try
        {
            // GetBuffer returns the whole backing array without copying, and it is usually longer
            // than the content; the slice keeps unused bytes after the JSON from breaking the
            // parse. The literal body null parses to null and is refused below, while an empty
            // body raises JsonException.
            return JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), Json)
                ?? throw ProfileError.BadRequest("a JSON body is required");
        }
        catch (JsonException e)
        {
            // Keeps the parser's message up to its first full stop, which drops the path and byte
            // position that follow.
            throw ProfileError.BadRequest("malformed JSON body: " + e.Message.Split('.')[0]);
        }
    }

    private static ProfileError TooLarge(int limit) =>
        new(413, ProfileErrorCodes.RequestTooLarge, $"request bodies are at most {limit} bytes");

    /// <summary>
    /// Throws instead of returning a result, so callers can use the id directly and the outer
    /// filter writes the 400. It checks presence and a length of at most 64; whether the profile
    /// exists is left to the store.
    /// </summary>
    private static string RequireProfileId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64) throw ProfileError.BadRequest("profileId is required");
        return id;
    }

    /// <summary>
    /// Fields missing from the body stay null, or false for CreateAccount, so an account is asked
    /// for only when the client says so.
    /// </summary>
    private sealed class LoginRequest
    {
        public string? TitleId { get; set; }
        public string? CustomId { get; set; }
        public bool CreateAccount { get; set; }
    }

    /// <summary>Keys only the services write: money, the counters that follow from matches, the bought packs, the reward clocks.</summary>
    public static readonly IReadOnlySet<string> ServicesOwnKeys = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        CoinLedger.CoinsKey, CoinService.GamesPlayedKey, CoinService.TwoPlayerWinsKey, CoinService.FourPlayerWinsKey,
        CoinService.ChatsKey, CoinService.EmojiKey, CoinService.WheelKey, CoinService.LastClaimKey,
    };

    /// <summary>What another player may read of a profile's data: its card and its seat (name, pictures, counters, balance).</summary>
    public static readonly IReadOnlySet<string> PublicKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "PlayerName", "LoggedType", "AvatarIndex", "PlayerAvatarUrl", "TitleFirstLogin",
        CoinLedger.CoinsKey, CoinService.GamesPlayedKey, CoinService.TwoPlayerWinsKey, CoinService.FourPlayerWinsKey,
    };

    /// <summary>Statistics the services keep from match results.</summary>
    public static readonly IReadOnlySet<string> ServicesOwnStatistics = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { MatchCoins.MaxWinStatistic };

    private static async Task<IResult> LoginWithCustomId(HttpContext http, ProfileOptions options, ProfileStore store, NewAccountThrottle throttle)
    {
        var body = await ReadBodyAsync<LoginRequest>(http, options);
        if (body.TitleId != options.TitleId)
            return Error(400, ProfileErrorCodes.InvalidTitleId, "unknown title id");
        if (string.IsNullOrEmpty(body.CustomId) || body.CustomId.Length > options.MaxCustomIdLength)
            return Error(400, ProfileErrorCodes.InvalidRequest, $"customId must be 1 to {options.MaxCustomIdLength} characters");
        var result = await store.LoginWithCustomIdAsync(body.CustomId, body.CreateAccount, http.RequestAborted, () => throttle.TryTake(http.Connection.RemoteIpAddress));
        return Ok(new { profileId = result.ProfileId, newlyCreated = result.NewlyCreated, sessionTicket = result.SessionTicket });
    }

    private static async Task<IResult> GetUserData(HttpContext http, ProfileStore store, string? profileId)
    {
        var id = string.IsNullOrEmpty(profileId) ? Me(http) : RequireProfileId(profileId);
        var data = await store.GetUserDataAsync(id, http.RequestAborted);
        if (data == null) return Error(404, ProfileErrorCodes.ProfileNotFound, "no profile with that id");
        // a player reads all of its own data; of anyone else only what a card and a seat show
        bool mine = id == Me(http);
        return Ok(new
        {
            profileId = id,
            data = data.Where(kv => mine || PublicKeys.Contains(kv.Key))
                .ToDictionary(kv => kv.Key, kv => new { value = kv.Value.Value, lastUpdated = kv.Value.LastUpdated }),
        });
    }

    /// <summary>
    /// A null value in Data asks for that key's removal, just like naming it in KeysToRemove. The
    /// element types are nullable because JSON can put null in either place.
    /// </summary>
    private sealed class UpdateUserDataRequest
    {
        public Dictionary<string, string?>? Data { get; set; }
        public string?[]? KeysToRemove { get; set; }
        /// <summary>Only "public" is served; every player's data is readable by the others.</summary>
        public string? Permission { get; set; }
    }

    private static async Task<IResult> UpdateUserData(HttpContext http, ProfileOptions options, ProfileStore store)
    {
        var body = await ReadBodyAsync<UpdateUserDataRequest>(http, options);
        if (body.Permission != null && !body.Permission.Equals("public", StringComparison.OrdinalIgnoreCase))
            return Error(400, ProfileErrorCodes.InvalidRequest, "permission must be public");
        var set = new Dictionary<string, string>(StringComparer.Ordinal);
        if (body.KeysToRemove?.Any(k => k == null) == true) return Error(400, ProfileErrorCodes.InvalidRequest, "keysToRemove holds keys, not null");
        var remove = new HashSet<string>(body.KeysToRemove?.OfType<string>() ?? [], StringComparer.Ordinal);
        foreach (var (key, value) in body.Data ?? [])
        {
            if (value == null) remove.Add(key);
            else set[key] = value;
        }
        if (set.Count + remove.Count == 0)
            return Error(400, ProfileErrorCodes.InvalidRequest, "nothing to write");
        if (set.Count + remove.Count > options.MaxKeysPerWrite)
            return Error(400, ProfileErrorCodes.DataLimitExceeded, $"at most {options.MaxKeysPerWrite} keys per write");
        foreach (var key in set.Keys.Concat(remove))
        {
            if (key.Length == 0 || key.Length > options.MaxKeyLength || key.Any(char.IsControl))
                return Error(400, ProfileErrorCodes.DataLimitExceeded, $"keys are 1 to {options.MaxKeyLength} printable characters");
        }
        if (set.Keys.Concat(remove).FirstOrDefault(ServicesOwnKeys.Contains) is { } owned)
            return Error(403, ProfileErrorCodes.ServicesOwnKey, $"\"{owned}\" is kept by the services: coins, match counters, packs and rewards change only through their own calls");
        if (set.Values.Any(v => v.Length > options.MaxValueLength))
            return Error(400, ProfileErrorCodes.DataLimitExceeded, $"values are at most {options.MaxValueLength} characters");
        await store.UpdateUserDataAsync(Me(http), set, remove, http.RequestAborted);
        return Ok(new { ok = true });
    }

    private static async Task<IResult> GetAccount(HttpContext http, ProfileStore store, string? profileId)
    {
        var id = string.IsNullOrEmpty(profileId) ? Me(http) : RequireProfileId(profileId);
        var account = await store.GetAccountAsync(id, http.RequestAborted);
        if (account == null) return Error(404, ProfileErrorCodes.ProfileNotFound, "no profile with that id");
        // A display name or avatar address that is null is left out of the reply by the serializer
        // settings, so clients must expect the field to be missing.
        return Ok(new { profileId = account.ProfileId, displayName = account.DisplayName, avatarUrl = account.AvatarUrl, created = account.Created });
    }

    private sealed class DisplayNameRequest
    {
        public string? DisplayName { get; set; }
    }

    private static async Task<IResult> UpdateDisplayName(HttpContext http, ProfileOptions options, ProfileStore store)
    {
        var body = await ReadBodyAsync<DisplayNameRequest>(http, options);
        // Trimming comes before the checks, so a name of spaces is refused as empty; a missing
        // field ends the same way. The trimmed form is what gets stored and returned.
        var name = body.DisplayName?.Trim() ?? "";
        if (name.Length == 0 || name.Length > options.MaxDisplayNameLength || name.Any(char.IsControl))
            return Error(400, ProfileErrorCodes.InvalidDisplayName, $"display names are 1 to {options.MaxDisplayNameLength} printable characters");
        await store.SetDisplayNameAsync(Me(http), name, http.RequestAborted);
        return Ok(new { displayName = name });
    }

    private sealed class AvatarUrlRequest
    {
        public string? AvatarUrl { get; set; }
    }

    private static async Task<IResult> UpdateAvatarUrl(HttpContext http, ProfileOptions options, ProfileStore store)
    {
        var body = await ReadBodyAsync<AvatarUrlRequest>(http, options);
        // A missing or blank address becomes empty, which passes the checks below and is stored,
        // so it serves to clear the avatar.
        var url = body.AvatarUrl?.Trim() ?? "";
        // other players download this address, so only plain web addresses are taken
        if (url.Length > options.MaxAvatarUrlLength ||
            (url.Length > 0 && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))))
            return Error(400, ProfileErrorCodes.InvalidAvatarUrl, "the avatar address must be an http or https address");
        await store.SetAvatarUrlAsync(Me(http), url, http.RequestAborted);
        return Ok(new { avatarUrl = url });
    }

    /// <summary>
    /// Value is 0 when the client leaves it out. A number outside the int range fails in the parser
    /// and is answered as a malformed body.
    /// </summary>
    private sealed class StatisticValue
    {
        public string? StatisticName { get; set; }
        public int Value { get; set; }
    }

    private sealed class StatisticsRequest
    {
        public StatisticValue?[]? Statistics { get; set; }
    }

    private static async Task<IResult> UpdateStatistics(HttpContext http, ProfileOptions options, ProfileStore store)
    {
        var body = await ReadBodyAsync<StatisticsRequest>(http, options);
        var given = body.Statistics ?? [];
        if (given.Length == 0 || given.Length > options.MaxStatisticsPerUpdate)
            return Error(400, ProfileErrorCodes.InvalidRequest, $"send 1 to {options.MaxStatisticsPerUpdate} statistics");
        if (given.Any(v => v == null)) return Error(400, ProfileErrorCodes.InvalidRequest, "statistics are objects, not null");
        var values = given.OfType<StatisticValue>().ToArray();
        if (values.Any(v => string.IsNullOrEmpty(v.StatisticName) || v.StatisticName.Length > options.MaxStatisticNameLength))
            return Error(400, ProfileErrorCodes.InvalidRequest, $"statistic names are 1 to {options.MaxStatisticNameLength} characters");
        if (values.FirstOrDefault(v => ServicesOwnStatistics.Contains(v.StatisticName!)) is { } kept)
            return Error(403, ProfileErrorCodes.ServicesOwnKey, $"\"{kept.StatisticName}\" is kept by the services from match results");
        await store.AddStatisticsAsync(Me(http), values.Select(v => (v.StatisticName!, v.Value)).ToList(), http.RequestAborted);
        return Ok(new { ok = true });
    }

    /// <summary>
    /// start and max are taken as text so that a bad number gets this service's {code, message}
    /// reply and not the framework's own binding error.
    /// </summary>
    private static async Task<IResult> GetLeaderboard(HttpContext http, ProfileOptions options, ProfileStore store, string? statistic, string? start, string? max)
    {
        if (string.IsNullOrEmpty(statistic) || statistic.Length > options.MaxStatisticNameLength)
            return Error(400, ProfileErrorCodes.InvalidRequest, "statistic is required");
        // Defaults for parameters left out: the first 10 places. The default count is held to
        // MaxLeaderboardCount as well.
        var from = 0;
        var count = 10;
        // NumberStyles.None takes digits only, so "-1", "+5" and " 5" are refused, as are an empty
        // value and 9999999999, which overflows int.
        if ((start != null && !int.TryParse(start, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out from)) ||
            (max != null && !int.TryParse(max, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out count)) ||
            from < 0 || count < 1 || count > options.MaxLeaderboardCount)
            return Error(400, ProfileErrorCodes.InvalidRequest, $"start is 0 or more and max 1 to {options.MaxLeaderboardCount}");
        var entries = await store.GetLeaderboardAsync(statistic, from, count, http.RequestAborted);
        return Ok(new { leaderboard = entries.Select(e => new { profileId = e.ProfileId, displayName = e.DisplayName, statValue = e.StatValue, position = e.Position }) });
    }

    private static async Task<IResult> GetMyLeaderboardPlace(HttpContext http, ProfileOptions options, ProfileStore store, string? statistic)
    {
        if (string.IsNullOrEmpty(statistic) || statistic.Length > options.MaxStatisticNameLength)
            return Error(400, ProfileErrorCodes.InvalidRequest, "statistic is required");
        // Null, when the store has no place to give, is answered with an empty list and status
        // 200. The shape is that of the full leaderboard, so a client can read both replies with
        // the same code.
        var e = await store.GetLeaderboardPlaceAsync(statistic, Me(http), http.RequestAborted);
        return Ok(new { leaderboard = e == null ? [] : new[] { new { profileId = e.ProfileId, displayName = e.DisplayName, statValue = e.StatValue, position = e.Position } } });
    }

    private sealed class FriendRequest
    {
        public string? FriendProfileId { get; set; }
    }

    private static async Task<IResult> AddFriend(HttpContext http, ProfileOptions options, ProfileStore store)
    {
        var body = await ReadBodyAsync<FriendRequest>(http, options);
        // A missing or overlong id throws here and ends the request, so the comparison below has a
        // real id to work with.
        var friend = RequireProfileId(body.FriendProfileId);
        if (friend == Me(http)) return Error(400, ProfileErrorCodes.InvalidFriend, "a player cannot befriend itself");
        // Whether the friend's profile exists is not checked here; a ProfileError from the store
        // would reach the client through the outer filter.
        await store.AddFriendAsync(Me(http), friend, http.RequestAborted);
        return Ok(new { ok = true });
    }

    private sealed class TokenRequest
    {
        public string? AppId { get; set; }
    }

    private static async Task<IResult> GetRealtimeToken(HttpContext http, ProfileOptions options, ProfileStore store)
    {
        var body = await ReadBodyAsync<TokenRequest>(http, options);
        var appId = body.AppId?.Trim() ?? "";
        // A token is issued for one of two configured apps, realtime or chat. A missing app id has
        // become an empty string by now and is compared like any other.
        if (appId != options.RealtimeAppId && appId != options.ChatAppId)
            return Error(400, ProfileErrorCodes.InvalidAppId, "unknown app id");
        // Uses the profile id from the ticket, so a player can obtain a token for itself only.
        var token = await store.IssueRealtimeTokenAsync(Me(http), appId, http.RequestAborted);
        return Ok(new { token = token.Token, expiresAt = token.ExpiresAt });
    }
}
