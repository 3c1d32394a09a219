using System.Globalization;
using System.Text.Json.Nodes;
using Zumbora.Engine;
using Zumbora.Protocol;
using Zumbora.Rules;

namespace Zumbora;

/// <summary>One line of the match history: an online match the services kept, or one of this computer's.</summary>
public sealed record MatchEntry(string Id, bool Online, long EndedAt, string Mode, long Stake, IReadOnlyList<string> Players, int Place, string? File = null);

/// <summary>
/// The player's finished matches: the online ones the services keep (read on request) and this computer's
/// matches against the computer, kept as record files under the data folder (the last 50). A record read from
/// anywhere is played through before it is shown (see <see cref="MatchRecord.Read"/>).
/// </summary>
public static class MatchHistory
{
    public const int Listed = 50;
    public const string FileExtension = ".zmatch";

    /// <summary>This computer's own match records.</summary>
    public static string? Folder => EngineContext.CurrentOrNull?.DataDir is { } d ? Path.Combine(d, "matches") : null;

    /// <summary>Where SAVE writes a replay file.</summary>
    public static string? SavedFolder => EngineContext.CurrentOrNull?.DataDir is { } d ? Path.Combine(d, "saved-replays") : null;

    // ---- this computer's matches ------------------------------------------------------------------------
    /// <summary>
    /// Keeps the record of a match against the computer, played again from its seeds and the person's choices
    /// exactly as the services replay it; the oldest beyond <see cref="Listed"/> go.
    /// </summary>
    public static MatchRecord? KeepOffline(GameMode mode, int diceSeed, int[] script, int seat, IReadOnlyList<int> choices,
        IReadOnlyList<RecordSeat> seats, long stake, long prize, long startedAt)
    {
        var log = new List<LogStep>();
        var places = new List<int>();
        var (place, why) = MatchLog.OfflineMatch(mode, seats.Count, script, diceSeed, seat, choices, log, places);
        if (place == 0)
        {
            Log.Warning("match record not kept: " + why);
            return null;
        }
        var replay = new MatchReplay(mode, seats.Count, 0, script, log);
        while (replay.Step()) { }
        var record = new MatchRecord
        {
            Id = "local-" + Convert.ToHexStringLower(Guid.NewGuid().ToByteArray())[..16],
            Kind = MatchRecord.Offline,
            StartedAt = startedAt,
            EndedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            Mode = mode.ToString(),
            Stake = stake,
            Prize = prize,
            Seats = seats,
            First = 0,
            BotDice = script,
            Log = MatchLog.Write(log),
            // the log ends where the person's place is decided: the places so far are the record's
            Places = [.. replay.FinalPlaces()],
            Turns = replay.Turn,
            Digest = MatchRecord.BoardDigest(replay.Board.Digest()),
        };
        if (Folder is not { } folder) return record;
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, record.EndedAt.ToString("D15", CultureInfo.InvariantCulture) + "-" + record.Id + FileExtension), record.ToJson());
            var old = Directory.GetFiles(folder, "*" + FileExtension).Order(StringComparer.Ordinal).ToArray();
            for (int i = 0; i < old.Length - Listed; i++) File.Delete(old[i]);
            Log.Info($"match record kept: {record.Id}, {record.Log.Length} characters of log");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("match record not written: " + e.Message);
        }
        return record;
    }

    /// <summary>This computer's matches, newest first; a file that does not read is left out (and logged).</summary>
    public static List<MatchEntry> Offline(string? me)
    {
        var entries = new List<MatchEntry>();
        if (Folder is not { } folder || !Directory.Exists(folder)) return entries;
        foreach (var file in Directory.GetFiles(folder, "*" + FileExtension).OrderDescending(StringComparer.Ordinal).Take(Listed))
        {
            var record = Open(file, out var why);
            if (record == null) { Log.Warning($"match record {Path.GetFileName(file)} left out: {why}"); continue; }
            int mine = Math.Max(0, record.Seats.ToList().FindIndex(s => s.Id == me && !s.Bot));
            entries.Add(new MatchEntry(record.Id, false, record.EndedAt, record.Mode, record.Stake,
                record.Seats.Select(s => s.Name).ToArray(), record.PlaceOf(record.Seats[mine].Id), file));
        }
        return entries;
    }

    // ---- the services' ----------------------------------------------------------------------------------
    /// <summary>The online matches the services keep for the signed-in player.</summary>
    public static void Online(Action<List<MatchEntry>> done, Action<string> failed)
    {
        if (OnlineManager.Profile is not { IsLoggedIn: true } profile) { failed("not signed in to the services"); return; }
        profile.MatchRecords(null, reply =>
        {
            var list = new List<MatchEntry>();
            foreach (var n in reply["matches"] as JsonArray ?? [])
            {
                if (n is not JsonObject m) continue;
                list.Add(new MatchEntry(Str(m, "id"), true, Long(m, "endedAt"), Str(m, "mode"), Long(m, "stake"),
                    (m["players"] as JsonArray ?? []).Select(p => p is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : "").ToArray(),
                    (int)Long(m, "place")));
            }
            done(list);
        }, e => failed(e.ErrorMessage));
    }

    /// <summary>Both lists as one, newest first, at most <see cref="Listed"/>.</summary>
    public static List<MatchEntry> Merge(IEnumerable<MatchEntry> online, IEnumerable<MatchEntry> offline) =>
        online.Concat(offline).OrderByDescending(e => e.EndedAt).Take(Listed).ToList();

    /// <summary>The whole record of a line, read and played through.</summary>
    public static void Load(MatchEntry entry, Action<MatchRecord> done, Action<string> failed)
    {
        if (!entry.Online)
        {
            var record = entry.File == null ? null : Open(entry.File, out var why);
            if (record == null) failed("this match's record does not read");
            else done(record);
            return;
        }
        if (OnlineManager.Profile is not { IsLoggedIn: true } profile) { failed("not signed in to the services"); return; }
        profile.MatchRecords(entry.Id, reply =>
        {
            var record = MatchRecord.Read(reply.ToJsonString(), out var why);
            if (record == null) failed("the services' record does not replay: " + why);
            else done(record);
        }, e => failed(e.ErrorMessage));
    }

    // ---- files ------------------------------------------------------------------------------------------
    /// <summary>Reads a replay file; null and the reason for a file that is missing, unreadable, damaged or another program's.</summary>
    public static MatchRecord? Open(string path, out string why)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { why = "there is no file " + path; return null; }
            if (info.Length > MatchRecord.MaxChars * 4L) { why = "the file is far larger than a match record"; return null; }
            return MatchRecord.Read(File.ReadAllText(path), out why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = "the file cannot be read: " + e.Message;
            return null;
        }
        catch (System.Text.DecoderFallbackException)
        {
            why = "the file is not a Zumbora match record";
            return null;
        }
    }

    /// <summary>Writes a replay file into the saved folder; its path, or null and the reason.</summary>
    public static string? Save(MatchRecord record, out string why)
    {
        why = "";
        if (SavedFolder is not { } folder) { why = "this game has no data folder"; return null; }
        try
        {
            Directory.CreateDirectory(folder);
            var when = DateTimeOffset.FromUnixTimeMilliseconds(record.EndedAt).UtcDateTime.ToString("yyyyMMdd-HHmm", CultureInfo.InvariantCulture);
            var name = "zumbora-" + record.Mode.ToLowerInvariant() + "-" + when + "-" + new string(record.Id.Where(char.IsAsciiLetterOrDigit).Take(8).ToArray()) + FileExtension;
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, record.ToJson());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>The luck report's line on a recorded match's dice: online, every roll drawn again from the room's revealed seed.</summary>
    public static string DiceLine(MatchRecord record, IReadOnlyList<LogStep> steps)
    {
        if (record.Kind == MatchRecord.Offline || record.Seed.Length == 0) return "Dice of a match against the computer, drawn from its ticket's seed";
        var fault = RoomDice.Check(record.Commit, record.Seed, record.Shares, record.PeoplesRolls(steps));
        return fault == null ? RoomDiceRecord.AllMatch : "Dice check failed: " + fault;
    }

    public static string When(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    public static string PlaceText(int place) => place switch
    {
        0 => "—",
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => place.ToString(CultureInfo.InvariantCulture) + "th",
    };

    private static string Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : "";

    private static long Long(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out long l) ? l : 0;
}
