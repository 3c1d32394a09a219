using Zumbora.Server.Security;
using Zumbora.Server.Storage;

namespace Zumbora.Server.Ads;

/// <summary>Ad settings (section "Ads"): the unit id of each format. The game's build settings name the same ids.</summary>
public sealed class AdsOptions
{
    public string BannerUnit { get; set; } = "zmb-banner-house";
    public string InterstitialUnit { get; set; } = "zmb-interstitial-house";
    public string RewardedUnit { get; set; } = "zmb-rewarded-house";

    /// <summary>A completion earlier than this share of the creative's length after it was served is refused.</summary>
    public double MinimumWatchedShare { get; set; } = 0.9;

    /// <summary>Creatives served to one client address an hour (each one is an impression row).</summary>
    public int MaxServedPerAddressPerHour { get; set; } = 120;

    /// <summary>
    /// Bind overlays the configured keys on the property defaults, so a missing section or key
    /// keeps its default. AddAds calls this once and registers the result as a singleton, so later
    /// configuration changes do not reach it.
    /// </summary>
    public static AdsOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new AdsOptions();
        configuration.GetSection("Ads").Bind(options);
        return options;
    }

    /// <summary>
    /// Exact, case-sensitive comparison, tried in the order banner, interstitial, rewarded: if two
    /// formats were configured with the same unit id, the earlier one would win. Null means the
    /// unit is not known, which Creative answers with NoFill.
    /// </summary>
    public string? FormatOf(string unit) =>
        unit == BannerUnit ? AdCreatives.Banner : unit == InterstitialUnit ? AdCreatives.Interstitial : unit == RewardedUnit ? AdCreatives.Rewarded : null;
}

/// <summary>One picture of a creative, drawn by the game: an art key, two lines of text, colours, and how long it shows.</summary>
public sealed record AdFrame(string Art, string Headline, string Subline, string Background, string Accent, double Seconds);

public sealed record AdCreative(string CreativeId, string Format, IReadOnlyList<AdFrame> Frames)
{
    /// <summary>
    /// Summed from the frames, so the length follows any edit to them: the interstitial gives 2.5 +
    /// 2.5 = 5 seconds. Banner frames carry 0 seconds, so a banner's duration is 0.
    /// </summary>
    public double DurationSeconds => Frames.Sum(f => f.Seconds);
}

/// <summary>The house adverts: the game's own promotions, per format.</summary>
public static class AdCreatives
{
    public const string Banner = "banner";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";

    /// <summary>
    /// Each format needs at least one entry, because Creative indexes into the entries of the
    /// unit's format without checking for an empty pool. CreativeId is stored with each impression
    /// and CountsAsync counts by it, so renaming one splits its figures.
    /// </summary>
    public static readonly AdCreative[] All =
    [
        new("house-banner-wheel", Banner, [new("wheel", "Spin the Fortune Wheel", "A free spin every few hours", "#2B1D5C", "#FFC83D", 0)]),
        new("house-banner-daily", Banner, [new("calendar", "Daily rewards are waiting", "Seven days, up to 10 000 coins", "#113B4A", "#3DDC97", 0)]),
        new("house-interstitial-online", Interstitial,
        [
            new("globe", "Play online", "Real players, every table", "#1E2A6B", "#8B5CF6", 2.5),
            new("dice", "Four colours, one winner", "Classic, Quick or Master rules", "#1E2A6B", "#FFC83D", 2.5),
        ]),
        new("house-rewarded-zumbora", Rewarded,
        [
            new("dice", "ZUMBORA", "The Ludo of champions", "#141830", "#FFC83D", 3),
            new("pawns", "Race your four pawns home", "Roll a six to leave the yard", "#10324F", "#2D7BE5", 3),
            new("capture", "Capture your rivals", "Send them back to their yard", "#4A1420", "#E5484D", 3),
            new("wheel", "Spin the wheel every day", "Free coins while you wait", "#2B1D5C", "#8B5CF6", 3),
            new("coins", "Thanks for watching!", "Your coins are on the way", "#0F3B22", "#2EBD59", 3),
        ]),
    ];
}

/// <summary>Which creatives were served and which were watched to the end.</summary>
public sealed class AdStore(Database db, TimeProvider time)
{
    public const string Module = "ads";

    public static Migration[] Migrations =>
    [
        Migration.Sql(1, "served creatives and their completion", """
            CREATE TABLE ad_impressions (
                impression_hash TEXT PRIMARY KEY, unit_id TEXT NOT NULL, creative_id TEXT NOT NULL, format TEXT NOT NULL,
                duration_ms BIGINT NOT NULL, served_at BIGINT NOT NULL, completed_at BIGINT NULL);
            CREATE INDEX ad_impressions_creative ON ad_impressions (creative_id, served_at)
            """),
        Migration.Sql(2, "the profile a rewarded impression paid", "ALTER TABLE ad_impressions ADD COLUMN rewarded_to TEXT NULL"),
    ];

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Records one serving; the answer is the impression id the game reports back with.</summary>
    public async Task<string> ServeAsync(string unit, AdCreative creative, CancellationToken ct)
    {
        var id = Secrets.NewToken();
        await db.WithSessionAsync(s => s.ExecuteAsync(
            "INSERT INTO ad_impressions (impression_hash, unit_id, creative_id, format, duration_ms, served_at) VALUES (@hash, @unit, @creative, @format, @duration, @now)",
            new { hash = Secrets.Hash(id), unit, creative = creative.CreativeId, format = creative.Format, duration = (long)(creative.DurationSeconds * 1000), now = Now }, ct), ct);
        return id;
    }

    public enum Completion { Recorded, Unknown, AlreadyCompleted, TooEarly }

    /// <summary>Marks an impression watched to its end, once, and not sooner than its length allows.</summary>
    public Task<Completion> CompleteAsync(string impression, double minimumShare, CancellationToken ct) =>
        db.InTransactionAsync(async s =>
        {
            var hash = Secrets.Hash(impression);
            var row = await s.QueryFirstAsync(
                "SELECT duration_ms, served_at, completed_at FROM ad_impressions WHERE impression_hash = @hash",
                new { hash }, r => (Duration: (long?)r.Long(0), Served: r.Long(1), Completed: r.NullableLong(2)), ct);
            if (row.Duration is not { } duration) return Completion.Unknown;
            if (row.Completed != null) return Completion.AlreadyCompleted;
            var now = Now;
            if (now - row.Served < duration * minimumShare) return Completion.TooEarly;
            await s.ExecuteAsync("UPDATE ad_impressions SET completed_at = @now WHERE impression_hash = @hash", new { now, hash }, ct);
            return Completion.Recorded;
        }, ct);

    /// <summary>Servings and completions of one creative, for the operator and the tests.</summary>
    public Task<(long Served, long Completed)> CountsAsync(string creativeId, CancellationToken ct = default) =>
        db.WithSessionAsync(async s => (
            await s.ScalarAsync<long>("SELECT COUNT(*) FROM ad_impressions WHERE creative_id = @creativeId", new { creativeId }, ct),
            await s.ScalarAsync<long>("SELECT COUNT(*) FROM ad_impressions WHERE creative_id = @creativeId AND completed_at IS NOT NULL", new { creativeId }, ct)), ct);
}

/// <summary>The ad service: house creatives per unit id under /ads, and the completion report of a rewarded video.</summary>
public static class AdsEndpoints
{
    public static IServiceCollection AddAds(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton(AdsOptions.FromConfiguration(configuration));
        services.AddSingleton<AdStore>();
        services.AddKeyedSingleton(AdStore.Module, (sp, _) => new PerAddressLimit(sp.GetRequiredService<AdsOptions>().MaxServedPerAddressPerHour));
        services.AddStorageModule(AdStore.Module, AdStore.Migrations);
        return services;
    }

    /// <summary>
    /// Returns the group so that the caller can attach further conventions to both routes.
    /// </summary>
    public static RouteGroupBuilder MapAds(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/ads");
        group.MapGet("/creative", Creative);
        group.MapPost("/complete", Complete);
        return group;
    }

    private static IResult NoFill(string why) => Results.Json(new { error = "NoFill", message = why }, statusCode: 404);

    private static async Task<IResult> Creative(HttpContext http, AdsOptions options, AdStore store, string? unit, string? format,
        [FromKeyedServices(AdStore.Module)] PerAddressLimit served)
    {
        if (string.IsNullOrEmpty(unit) || unit.Length > 100) return Results.Json(new { error = "InvalidRequest", message = "unit is required" }, statusCode: 400);
        var unitFormat = options.FormatOf(unit);
        if (unitFormat == null) return NoFill("no adverts for this unit");
        if (format != null && format != unitFormat) return NoFill("the unit serves " + unitFormat + " adverts");
        if (!served.Take(http))
            return Results.Json(new { error = "TooManyRequests", message = $"at most {served.PerHour} adverts an hour from one address" }, statusCode: 429);
        var pool = AdCreatives.All.Where(c => c.Format == unitFormat).ToArray();
        var creative = pool[Random.Shared.Next(pool.Length)];
        var impression = await store.ServeAsync(unit, creative, http.RequestAborted);
        return Results.Json(new
        {
            impression,
            creativeId = creative.CreativeId,
            format = creative.Format,
            durationSeconds = creative.DurationSeconds,
            frames = creative.Frames.Select(f => new { art = f.Art, headline = f.Headline, subline = f.Subline, background = f.Background, accent = f.Accent, seconds = f.Seconds }),
        });
    }

    private sealed class CompleteRequest
    {
        public string? Impression { get; set; }
    }

    private static async Task<IResult> Complete(HttpContext http, AdsOptions options, AdStore store)
    {
        CompleteRequest? body;
        // Malformed JSON is turned into a null body, so it gets the same 400 as a missing
        // impression instead of an unhandled exception.
        try { body = await http.Request.ReadFromJsonAsync<CompleteRequest>(http.RequestAborted); }
        catch (System.Text.Json.JsonException) { body = null; }
        // One pattern covers a null body, a missing or empty impression and one over 200
        // characters; past it, impression is a non-null string.
        if (body?.Impression is not { Length: > 0 and <= 200 } impression)
            return Results.Json(new { error = "InvalidRequest", message = "impression is required" }, statusCode: 400);
        var result = await store.CompleteAsync(impression, options.MinimumWatchedShare, http.RequestAborted);
        // TooEarly is handled by the default arm, so a new Completion member would be reported as
        // too early until it gets an arm of its own.
        return result switch
        {
            AdStore.Completion.Recorded => Results.Json(new { completed = true }),
            AdStore.Completion.Unknown => Results.Json(new { error = "UnknownImpression", message = "no such impression" }, statusCode: 404),
            AdStore.Completion.AlreadyCompleted => Results.Json(new { error = "AlreadyCompleted", message = "this impression was completed already" }, statusCode: 409),
            _ => Results.Json(new { error = "TooEarly", message = "the advert has not played to its end" }, statusCode: 409),
        };
    }
}
