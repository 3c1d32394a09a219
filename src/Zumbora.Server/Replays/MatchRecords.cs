using System.Security.Cryptography;
using System.Text.Json;
using Zumbora.Protocol;
using Zumbora.Server.Profile;
using Zumbora.Server.Storage;

namespace Zumbora.Server.Replays;

/// <summary>One line of a player's match history.</summary>
public sealed record MatchSummary(string Id, long EndedAt, string Mode, long Stake, long Prize, string[] Players, int Place);

/// <summary>
/// The record of every finished online match, kept once at its end by the room, and read back by the people who
/// played it (and nobody else). The list of a player's matches comes from a row per person and match.
/// </summary>
public sealed class MatchRecords(Database db, TimeProvider time, ILogger<MatchRecords> logger)
{
    public const string Module = "replays";
    public const int MaxListed = 50;

    public static Migration[] Migrations =>
    [
        Migration.Sql(1, "match records and who played them", """
            CREATE TABLE match_records (
                match_id TEXT PRIMARY KEY, record_id TEXT NOT NULL, ended_at BIGINT NOT NULL, mode TEXT NOT NULL,
                stake BIGINT NOT NULL, prize BIGINT NOT NULL, players TEXT NOT NULL, record TEXT NOT NULL);
            CREATE UNIQUE INDEX match_records_id ON match_records (record_id);
            CREATE TABLE match_record_players (
                profile_id TEXT NOT NULL, match_id TEXT NOT NULL REFERENCES match_records (match_id),
                place BIGINT NOT NULL, ended_at BIGINT NOT NULL, PRIMARY KEY (profile_id, match_id));
            CREATE INDEX match_record_players_recent ON match_record_players (profile_id, ended_at)
            """),
    ];

    public static string NewRecordId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>
    /// Keeps the record of the match <paramref name="matchId"/> once (a second call changes nothing), with the
    /// people's display names filled in. Returns the size of the stored record's text.
    /// </summary>
    public async Task<int> KeepAsync(string matchId, MatchRecord record, CancellationToken ct = default)
    {
        return await db.InTransactionAsync(async s =>
        {
            var seats = new List<RecordSeat>(record.Seats.Count);
            foreach (var seat in record.Seats)
            {
                string name = seat.Name;
                if (!seat.Bot)
                    name = await s.QueryFirstAsync("SELECT display_name FROM profile_accounts WHERE profile_id = @id",
                        new { id = seat.Id }, r => r.NullableStr(0), ct) is { Length: > 0 } display ? display : "Player";
                seats.Add(seat with { Name = name });
            }
            var named = new MatchRecord
            {
                Id = record.Id, Kind = record.Kind, StartedAt = record.StartedAt, EndedAt = record.EndedAt, Mode = record.Mode,
                Stake = record.Stake, Prize = record.Prize, Seats = seats, First = record.First, BotDice = record.BotDice,
                Seed = record.Seed, Commit = record.Commit, Shares = record.Shares, Log = record.Log, Places = record.Places,
                Turns = record.Turns, Digest = record.Digest,
            };
            var text = named.ToJson();
            var players = JsonSerializer.Serialize(seats.Select(x => x.Name).ToArray());
            int added = await s.ExecuteAsync("""
                INSERT INTO match_records (match_id, record_id, ended_at, mode, stake, prize, players, record)
                VALUES (@matchId, @recordId, @endedAt, @mode, @stake, @prize, @players, @text) ON CONFLICT (match_id) DO NOTHING
                """, new { matchId, recordId = record.Id, endedAt = record.EndedAt, mode = record.Mode, stake = record.Stake, prize = record.Prize, players, text }, ct);
            if (added == 0) return 0;
            for (int i = 0; i < seats.Count; i++)
            {
                if (seats[i].Bot) continue;
                await s.ExecuteAsync("""
                    INSERT INTO match_record_players (profile_id, match_id, place, ended_at) VALUES (@profileId, @matchId, @place, @endedAt)
                    ON CONFLICT (profile_id, match_id) DO NOTHING
                    """, new { profileId = seats[i].Id, matchId, place = (long)named.PlaceOf(seats[i].Id), endedAt = record.EndedAt }, ct);
            }
            logger.LogInformation("match {Record}: record kept ({Chars} characters, {Turns} turns)", record.Id, text.Length, record.Turns);
            return text.Length;
        }, ct);
    }

    /// <summary>The profile's last matches, newest first.</summary>
    public Task<List<MatchSummary>> ListAsync(string profileId, int max = MaxListed, CancellationToken ct = default) =>
        db.WithSessionAsync(s => s.QueryAsync("""
            SELECT r.record_id, r.ended_at, r.mode, r.stake, r.prize, r.players, p.place
            FROM match_record_players p JOIN match_records r ON r.match_id = p.match_id
            WHERE p.profile_id = @profileId ORDER BY p.ended_at DESC LIMIT @max
            """, new { profileId, max = (long)Math.Clamp(max, 1, MaxListed) },
            r => new MatchSummary(r.Str(0), r.Long(1), r.Str(2), r.Long(3), r.Long(4), Names(r.Str(5)), (int)r.Long(6)), ct), ct);

    /// <summary>The record's text when the profile played that match; null otherwise (a stranger learns nothing).</summary>
    public Task<string?> ReadAsync(string profileId, string recordId, CancellationToken ct = default) =>
        db.WithSessionAsync(s => s.QueryFirstAsync("""
            SELECT r.record FROM match_records r JOIN match_record_players p ON p.match_id = r.match_id
            WHERE r.record_id = @recordId AND p.profile_id = @profileId
            """, new { recordId, profileId }, r => r.NullableStr(0), ct), ct);

    private static string[] Names(string json)
    {
        try { return JsonSerializer.Deserialize<string[]>(json) ?? []; }
        catch (JsonException) { return []; }
    }

    public long Now => time.GetUtcNow().ToUnixTimeMilliseconds();
}

/// <summary>The players' own match records, under /profile/matches (session ticket as for every profile call).</summary>
public static class MatchRecordEndpoints
{
    public const string NotYours = "NoSuchMatch";

    public static IServiceCollection AddMatchRecords(this IServiceCollection services)
    {
        services.AddSingleton<MatchRecords>();
        services.AddStorageModule(MatchRecords.Module, MatchRecords.Migrations);
        return services;
    }

    public static void MapMatchRecords(this RouteGroupBuilder auth)
    {
        auth.MapGet("/matches", async (HttpContext http, MatchRecords records) =>
        {
            var rows = await records.ListAsync(ProfileEndpoints.Me(http), MatchRecords.MaxListed, http.RequestAborted);
            return ProfileEndpoints.Ok(new
            {
                matches = rows.Select(r => new { id = r.Id, endedAt = r.EndedAt, mode = r.Mode, stake = r.Stake, prize = r.Prize, players = r.Players, place = r.Place }),
            });
        });
        auth.MapGet("/matches/{id}", async (HttpContext http, MatchRecords records, string id) =>
        {
            // the same answer for a match that is not there and one the caller did not play
            var text = id.Length is > 0 and <= 64 ? await records.ReadAsync(ProfileEndpoints.Me(http), id, http.RequestAborted) : null;
            return text == null
                ? ProfileEndpoints.Error(404, NotYours, "no match of yours has that id")
                : Results.Text(text, "application/json", System.Text.Encoding.UTF8);
        });
    }
}
