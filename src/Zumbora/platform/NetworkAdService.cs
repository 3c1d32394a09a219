/*
 * Fetches adverts as JSON and reports finished ones, answering through callbacks given to the
 * poster. Initialize must come before Fetch, which otherwise answers with a failure;
 * ReportCompleted does not look at that flag. Fetch parses the reply and converts it to an
 * AdCreativeData before posting, so a malformed reply ends in onFailed. ReportCompleted reduces
 * its outcome to a single true or false.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zumbora.Engine;

namespace Zumbora.Platform;

/// <summary><see cref="IAdService"/> over HTTP to the services' ad module; callbacks go to the main-thread poster.</summary>
public sealed class NetworkAdService : IAdService, IDisposable
{
    private readonly HttpClient http;
    private readonly Action<Action> post;
    private bool _initialised;

    public NetworkAdService(string baseUrl, Action<Action> mainThreadPoster)
    {
        // The base must end in a slash: relative paths such as "creative" are resolved against it,
        // and without the slash they would replace "ads" instead of following it. Trimming first
        // makes a base address with or without a final slash give the same result.
        http = new HttpClient { BaseAddress = new Uri(baseUrl.TrimEnd('/') + "/ads/"), Timeout = TimeSpan.FromSeconds(20) };
        post = mainThreadPoster;
    }

    public bool PauseOnBackground { get; private set; }
    public RequestConfiguration Configuration { get; private set; } = new();

    public void SetAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    public void Initialize(Action onComplete)
    {
        // nothing to set up beyond the address: completion is reported on the main thread like every answer
        _initialised = true;
        // The flag is set before this post, so onComplete may call Fetch straight away.
        post(onComplete);
    }

    public void Fetch(string unitId, string format, AdRequest request, Action<AdCreativeData> onLoaded, Action<string> onFailed)
    {
        // The failure is posted, not called directly, so the caller gets it by the same route as a
        // network answer.
        if (!_initialised) { post(() => onFailed("the ad service is not initialised")); return; }
        _ = RunAsync();

        async Task RunAsync()
        {
            try
            {
                var path = "creative?unit=" + Uri.EscapeDataString(unitId) + "&format=" + Uri.EscapeDataString(format);
                using var response = await http.GetAsync(path).ConfigureAwait(false);
                var json = Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
                if (!response.IsSuccessStatusCode || json == null)
                {
                    // The server's own message wins; without one the status is shown, so a 404
                    // with no JSON object gives "no advert (404)". A successful status with an
                    // unreadable body also ends here, as "no advert (200)".
                    var why = json?["message"]?.GetValue<string>() ?? ("no advert (" + (int)response.StatusCode + ")");
                    post(() => onFailed(why));
                    return;
                }
                // Converted before posting, so that a missing field is caught below and becomes
                // onFailed.
                var creative = Read(json);
                post(() => onLoaded(creative));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or NullReferenceException or FormatException)
            {
                post(() => onFailed(e.Message));
            }
        }
    }

    public void ReportCompleted(string impression, Action<bool> done)
    {
        _ = RunAsync();

        async Task RunAsync()
        {
            // True only for a success status; an error status, a failed connection and the 20
            // second timeout all give false. The reply's body is not examined.
            bool recorded;
            try
            {
                var body = new JsonObject { ["impression"] = impression }.ToJsonString();
                using var response = await http.PostAsync("complete", new StringContent(body, Encoding.UTF8, "application/json")).ConfigureAwait(false);
                recorded = response.IsSuccessStatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                recorded = false;
            }
            post(() => done(recorded));
        }
    }

    private static AdCreativeData Read(JsonObject json)
    {
        // Frame fields are optional and fall back to empty text, default colours or 0 seconds, and
        // a missing frames array gives an empty list. ToList runs the conversion here; left lazy,
        // a bad frame would throw later, outside Fetch's catch.
        var frames = (json["frames"] as JsonArray ?? []).Select(f => new AdFrameData(
            f!["art"]?.GetValue<string>() ?? "", f["headline"]?.GetValue<string>() ?? "", f["subline"]?.GetValue<string>() ?? "",
            Color.Hex(f["background"]?.GetValue<string>() ?? "#141830"), Color.Hex(f["accent"]?.GetValue<string>() ?? "#FFC83D"),
            (float)(f["seconds"]?.GetValue<double>() ?? 0))).ToList();
        // These fields are required: a missing one throws, and Fetch reports that as a failed
        // load.
        return new AdCreativeData(json["impression"]!.GetValue<string>(), json["creativeId"]!.GetValue<string>(), json["format"]!.GetValue<string>(),
            (float)json["durationSeconds"]!.GetValue<double>(), frames);
    }

    /// <summary>
    /// Gives null both for invalid JSON and for valid JSON that is not an object, such as an array,
    /// so Fetch has one case to test.
    /// </summary>
    private static JsonObject? Parse(string text)
    {
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    public void Dispose() => http.Dispose();
}
