using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zumbora.Platform;

/// <summary>
/// <see cref="IProfileService"/> over HTTP to the services process. Requests run on the thread pool;
/// every callback is handed to the main-thread poster given at construction.
/// </summary>
public sealed class NetworkProfileService : IProfileService, IDisposable
{
    public const string TicketHeader = "X-Session-Ticket";

    private readonly HttpClient http;
    private readonly ServiceAddresses addresses;
    private readonly Action<Action> post;
    /// <summary>
    /// Both fields are written by SignedIn, which can run on a pool thread, and read from the
    /// caller's thread; volatile makes the new values visible there.
    /// </summary>
    private volatile string? ticket;
    private volatile string? profileId;

    /// <param name="baseUrl">Address of the services, for example http://127.0.0.1:5080; several processes of one cluster separated by commas.</param>
    /// <param name="mainThreadPoster">Runs an action on the host's main thread (the engine host's queue).</param>
    public NetworkProfileService(string baseUrl, Action<Action> mainThreadPoster, HttpMessageHandler? handler = null)
    {
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        addresses = new ServiceAddresses(baseUrl);
        http.Timeout = TimeSpan.FromSeconds(20);
        post = mainThreadPoster;
    }

    /// <summary>
    /// Calls that may be sent again after a process took them and gave no answer: they answer a repeat as they
    /// answered the first (reads, settings written again, coin changes keyed by their match, spin or advert).
    /// Any call goes to the next process when this one could not be reached at all: it never arrived.
    /// </summary>
    public static bool Repeatable(HttpMethod method, string path)
    {
        if (method == HttpMethod.Get) return true;
        int query = path.IndexOf('?');
        return (query < 0 ? path : path[..query]) is "user-data" or "display-name" or "avatar-url" or "realtime-token"
            or "coins/stake" or "coins/wheel" or "coins/video";
    }

    public string? ProfileId => profileId;

    /// <summary>
    /// Turns true when a login reply is read, slightly before the posted onSuccess runs.
    /// </summary>
    public bool IsLoggedIn => ticket != null;

    public void LoginWithCustomId(string titleId, string customId, bool createAccount,
        Action<ProfileLoginResult> onSuccess, Action<ProfileServiceError> onError) =>
        Call(HttpMethod.Post, "login/custom-id", new JsonObject { ["titleId"] = titleId, ["customId"] = customId, ["createAccount"] = createAccount },
            SignedIn, onSuccess, onError);

    /// <summary>
    /// Shared reader for both logins. It runs inside Call before onSuccess is posted, so the
    /// success handler can already make calls that carry the ticket. The id is read first, so a
    /// reply without one leaves the stored ticket and id as they were.
    /// </summary>
    private ProfileLoginResult SignedIn(JsonObject reply)
    {
        var id = reply["profileId"]!.GetValue<string>();
        ticket = reply["sessionTicket"]!.GetValue<string>();
        profileId = id;
        return new ProfileLoginResult(id, reply["newlyCreated"]!.GetValue<bool>());
    }

    /// <summary>
    /// The social token travels in the Authorization header, not in the JSON body.
    /// </summary>
    public void LoginWithSocialToken(string titleId, string accessToken, bool createAccount,
        Action<ProfileLoginResult> onSuccess, Action<ProfileServiceError> onError) =>
        Call(HttpMethod.Post, "login/social", new JsonObject { ["titleId"] = titleId, ["createAccount"] = createAccount }, SignedIn, onSuccess, onError, accessToken);

    /// <summary>
    /// The value given to onSuccess is the reply's firstLink flag, not a general sign of success; a
    /// link that went through can still give false.
    /// </summary>
    public void LinkSocialAccount(string accessToken, bool forceLink, Action<bool> onSuccess, Action<ProfileServiceError> onError) =>
        Call(HttpMethod.Post, "link/social", new JsonObject { ["forceLink"] = forceLink }, reply => reply["firstLink"]!.GetValue<bool>(), onSuccess, onError, accessToken);

    /// <summary>
    /// A reply without a data object gives an empty map. Each entry must have a value, while a
    /// missing lastUpdated becomes 0. Keys are compared ordinally, so "Gold" and "gold" stay
    /// separate.
    /// </summary>
    public void GetUserData(string profileId, Action<Dictionary<string, UserDataRecord>> onSuccess, Action<ProfileServiceError> onError) =>
        Call(HttpMethod.Get, "user-data?profileId=" + Uri.EscapeDataString(profileId), null, reply =>
        {
            var map = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
            if (reply["data"] is JsonObject data)
            {
                foreach (var (key, node) in data)
                    map[key] = new UserDataRecord(node!["value"]!.GetValue<string>(), node["lastUpdated"]?.GetValue<long>() ?? 0);
            }
            return map;
        }, onSuccess, onError);

    /// <summary>
    /// The entries are copied into JSON before the method returns, so the caller may change its
    /// dictionary afterwards. They are sent with the permission "public".
    /// </summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<ProfileServiceError> onError)
    {
        var body = new JsonObject();
        foreach (var (k, v) in data) body[k] = v;
        Call(HttpMethod.Post, "user-data", new JsonObject { ["data"] = body, ["permission"] = "public" }, onSuccess, onError);
    }

    /// <summary>
    /// onSuccess gets the name from the server's reply, not the argument, so callers should show
    /// that one.
    /// </summary>
    public void UpdateDisplayName(string displayName, Action<string> onSuccess, Action<ProfileServiceError> onError) =>
        Call(HttpMethod.Post, "display-name", new JsonObject { ["displayName"] = displayName },
            reply => reply["displayName"]!.GetValue<string>(), onSuccess, onError);

    /// <summary>
    /// Only the profile id is required in the reply; a missing name or avatar address becomes empty
    /// text.
    /// </summary>
    public void GetPlayerProfile(string profileId, Action<PlayerProfile> onSuccess, Action<ProfileServiceError> onError) =>
        Call(HttpMethod.Get, "account?profileId=" + Uri.EscapeDataString(profileId), null,
            reply => new PlayerProfile(reply["profileId"]!.GetValue<string>(), reply["displayName"]?.GetValue<string>() ?? "",
                reply["avatarUrl"]?.GetValue<string>() ?? ""), onSuccess, onError);

    public void UpdateAvatarUrl(string avatarUrl, Action onSuccess, Action<ProfileServiceError> onError) =>
        Call(HttpMethod.Post, "avatar-url", new JsonObject { ["avatarUrl"] = avatarUrl }, onSuccess, onError);

    /// <summary>
    /// Updates are sent in the order given, with a repeated statistic name sent twice; how they
    /// combine is up to the service.
    /// </summary>
    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<ProfileServiceError> onError)
    {
        var list = new JsonArray();
        foreach (var s in statistics) list.Add(new JsonObject { ["statisticName"] = s.StatisticName, ["value"] = s.Value });
        Call(HttpMethod.Post, "statistics", new JsonObject { ["statistics"] = list }, onSuccess, onError);
    }

    /// <summary>
    /// The name is escaped and the numbers go as given: statistic "top score" from 0 with at most
    /// 10 rows asks for leaderboard?statistic=top%20score&amp;start=0&amp;max=10. The range is not
    /// checked here.
    /// </summary>
    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<ProfileServiceError> onError) =>
        Call(HttpMethod.Get, $"leaderboard?statistic={Uri.EscapeDataString(statisticName)}&start={startPosition}&max={maxResultsCount}", null,
            LeaderboardRows, onSuccess, onError);

    /// <summary>
    /// No profile id is sent; the session ticket header is what the request carries about the
    /// player, so a login should come first.
    /// </summary>
    public void GetLeaderboardAroundPlayer(string statisticName,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<ProfileServiceError> onError) =>
        Call(HttpMethod.Get, $"leaderboard/me?statistic={Uri.EscapeDataString(statisticName)}", null, LeaderboardRows, onSuccess, onError);

    /// <summary>
    /// Keeps the server's row order and takes each position from the reply instead of counting
    /// rows. A missing leaderboard gives an empty list and a missing name empty text, but a row
    /// without id, value or position fails the whole call.
    /// </summary>
    private static IReadOnlyList<LeaderboardEntry> LeaderboardRows(JsonObject reply) =>
        (reply["leaderboard"] as JsonArray ?? []).Select(e => new LeaderboardEntry(
            e!["profileId"]!.GetValue<string>(), e["displayName"]?.GetValue<string>() ?? "",
            e["statValue"]!.GetValue<int>(), e["position"]!.GetValue<int>())).ToList();

    public void AddFriend(string friendProfileId, Action onSuccess, Action<ProfileServiceError> onError) =>
        Call(HttpMethod.Post, "friends", new JsonObject { ["friendProfileId"] = friendProfileId }, onSuccess, onError);

    /// <summary>The social sign-in's current access token, read on the main thread when a friends list with social friends is asked for.</summary>
    public Func<string?>? SocialToken { get; set; }

    /// <summary>
    /// SocialToken is invoked here, while the arguments are built and so on the caller's thread. If
    /// it is unset or returns null, the request goes out without an Authorization header and the
    /// list is still asked for.
    /// </summary>
    public void GetFriendsList(bool includeSocialFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<ProfileServiceError> onError) =>
        Call(HttpMethod.Get, "friends", null,
            reply => (IReadOnlyList<FriendInfo>)(reply["friends"] as JsonArray ?? []).Select(f => new FriendInfo(
                f!["friendProfileId"]!.GetValue<string>(), f["displayName"]?.GetValue<string>() ?? "", f["social"]?.GetValue<bool>() ?? false)).ToList(),
            onSuccess, onError, includeSocialFriends ? SocialToken?.Invoke() : null);

    /// <summary>
    /// Hands over the reply's token as text; it is not stored here, so the caller keeps it.
    /// </summary>
    public void GetRealtimeAuthenticationToken(string appId, Action<string> onSuccess, Action<ProfileServiceError> onError) =>
        Call(HttpMethod.Post, "realtime-token", new JsonObject { ["appId"] = appId },
            reply => reply["token"]!.GetValue<string>(), onSuccess, onError);

    public void CoinOperation(string operation, JsonObject? body, Action<JsonObject> onSuccess, Action<ProfileServiceError> onError) =>
        Call(body == null ? HttpMethod.Get : HttpMethod.Post, operation.Length == 0 ? "coins" : "coins/" + operation, body, reply => reply, onSuccess, onError);

    // a call whose reply carries nothing the caller reads
    private void Call(HttpMethod method, string path, JsonObject? body, Action onSuccess, Action<ProfileServiceError> onError) =>
        Call(method, path, body, _ => true, _ => onSuccess(), onError);

    /// <param name="bearer">a social access token the service checks with the network</param>
    private void Call<T>(HttpMethod method, string path, JsonObject? body, Func<JsonObject, T> read,
        Action<T> onSuccess, Action<ProfileServiceError> onError, string? bearer = null)
    {
        _ = RunAsync();

        async Task RunAsync()
        {
            T result;
            try
            {
                using var response = await SendAsync(method, path, body, bearer).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                var json = ParseObject(text);
                if (!response.IsSuccessStatusCode)
                {
                    var error = new ProfileServiceError((int)response.StatusCode,
                        json?["code"]?.GetValue<string>() ?? "HttpError",
                        json?["message"]?.GetValue<string>() ?? response.ReasonPhrase ?? "request failed");
                    post(() => onError(error));
                    return;
                }
                if (json == null) throw new JsonException("the reply is not a JSON object");
                result = read(json);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or NullReferenceException)
            {
                var error = new ProfileServiceError(0, ProfileServiceError.ConnectionError, e.Message);
                post(() => onError(error));
                return;
            }
            post(() => onSuccess(result));
        }
    }

    // the call at the current process, and at the next ones while a process is out of reach
    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, JsonObject? body, string? bearer)
    {
        bool repeatable = Repeatable(method, path);
        for (int tried = 1; ; tried++)
        {
            var address = addresses.Current;
            using var request = new HttpRequestMessage(method, new Uri(address + "/profile/" + path));
            if (ticket is { } t) request.Headers.TryAddWithoutValidation(TicketHeader, t);
            if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            if (body != null)
                request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
            bool more = tried < addresses.Count;
            try
            {
                var response = await http.SendAsync(request).ConfigureAwait(false);
                // a balancer's word that the process behind it is gone
                if (!more || !repeatable || (int)response.StatusCode is not (502 or 503 or 504)) return response;
                response.Dispose();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // later calls go to the next process either way; this one only when a repeat cannot count twice
                addresses.Failed(address);
                bool neverArrived = e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError };
                if (!more || !(repeatable || neverArrived)) throw;
                continue;
            }
            addresses.Failed(address);
        }
    }

    /// <summary>
    /// Null stands for text that is not JSON and for JSON that is not an object; Call treats both
    /// alike.
    /// </summary>
    private static JsonObject? ParseObject(string text)
    {
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    public void Dispose() => http.Dispose();
}
