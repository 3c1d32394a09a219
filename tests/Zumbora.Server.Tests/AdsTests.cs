/*
 * Exercises the ad endpoints over HTTP against the server that the class fixture runs, and checks
 * the creative catalogue directly in memory. The HTTP tests fetch a creative for a unit id, and
 * the completion test then posts the impression id from that reply back. Server and clock are
 * shared by the whole class, so the completion test compares counts with a baseline it reads
 * itself and moves time forward only by stepping the fixture's clock.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Zumbora.Server.Ads;

namespace Zumbora.Server.Tests;

/// <summary>The ad module: house creatives per unit id, and completions recorded once and only after the creative's length.</summary>
public class AdsTests(SteppedClockFixture fixture) : IClassFixture<SteppedClockFixture>
{
    private HttpClient Client() => new() { BaseAddress = new Uri(fixture.BaseUrl) };

    [Theory]
    [InlineData("zmb-rewarded-house", "rewarded", HttpStatusCode.OK)]
    [InlineData("zmb-rewarded-house", null, HttpStatusCode.OK)]
    [InlineData("zmb-banner-house", "banner", HttpStatusCode.OK)]
    [InlineData("zmb-interstitial-house", "interstitial", HttpStatusCode.OK)]
    [InlineData("zmb-banner-house", "rewarded", HttpStatusCode.NotFound)]
    [InlineData("someone-elses-unit", "rewarded", HttpStatusCode.NotFound)]
    [InlineData("", "rewarded", HttpStatusCode.BadRequest)]
    public async Task A_unit_serves_its_own_format_only(string unit, string? format, HttpStatusCode status)
    {
        // A null format leaves the parameter out, so that row shows the unit id alone is enough.
        // An empty unit is still sent as "unit=" and must give 400, not the 404 of an unknown
        // unit.
        using var http = Client();
        var reply = await http.GetAsync("/ads/creative?unit=" + Uri.EscapeDataString(unit) + (format == null ? "" : "&format=" + format), TestContext.Current.CancellationToken);
        Assert.Equal(status, reply.StatusCode);
        if (status != HttpStatusCode.OK) return;
        var json = JsonNode.Parse(await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken))!;
        // The expected format comes from the server's own options because the row's format may be
        // null.
        Assert.Equal(fixture.Get<AdsOptions>().FormatOf(unit), json["format"]!.GetValue<string>());
        Assert.NotEmpty(json["frames"]!.AsArray());
        Assert.True(json["impression"]!.GetValue<string>().Length >= 20);
    }

    [Fact]
    public void The_rewarded_creative_lasts_about_15_seconds_of_pictures()
    {
        // Filtering on an empty catalogue would let both Assert.All calls pass without checking
        // anything, hence the NotEmpty first.
        var rewarded = AdCreatives.All.Where(c => c.Format == AdCreatives.Rewarded).ToArray();
        Assert.NotEmpty(rewarded);
        Assert.All(rewarded, c => Assert.InRange(c.DurationSeconds, 14, 16));
        Assert.All(rewarded, c => Assert.True(c.Frames.Count > 1));
    }

    [Fact]
    public async Task A_completion_counts_once_and_never_before_the_creative_has_played()
    {
        var ct = TestContext.Current.CancellationToken;
        using var http = Client();
        var json = JsonNode.Parse(await http.GetStringAsync("/ads/creative?unit=zmb-rewarded-house", ct))!;
        var impression = json["impression"]!.GetValue<string>();
        var creative = json["creativeId"]!.GetValue<string>();
        var store = fixture.Get<AdStore>();
        // Read after the creative was served, so this impression is already in the served count
        // and only the completed count may change below.
        var (served, completed) = await store.CountsAsync(creative, ct);

        async Task<(HttpStatusCode, string?)> Complete(string id)
        {
            var r = await http.PostAsJsonAsync("/ads/complete", new { impression = id }, ct);
            var body = JsonNode.Parse(await r.Content.ReadAsStringAsync(ct));
            return (r.StatusCode, body?["error"]?.GetValue<string>());
        }

        fixture.Clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal((HttpStatusCode.Conflict, "TooEarly"), await Complete(impression));
        // 5 + 11 = 16 seconds since serving, the longest duration the length test allows, so the
        // creative has played out by now.
        fixture.Clock.Advance(TimeSpan.FromSeconds(11));
        Assert.Equal((HttpStatusCode.OK, (string?)null), await Complete(impression));
        Assert.Equal((HttpStatusCode.Conflict, "AlreadyCompleted"), await Complete(impression));
        Assert.Equal((HttpStatusCode.NotFound, "UnknownImpression"), await Complete("forged-" + impression));
        // Four posts were made but one counted: the early, repeated and unknown ones must leave
        // both counts alone.
        Assert.Equal((served, completed + 1), await store.CountsAsync(creative, ct));
    }
}
