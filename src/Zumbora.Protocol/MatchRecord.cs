using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zumbora.Rules;

namespace Zumbora.Protocol;

/// <summary>One seat of a recorded match.</summary>
public sealed record RecordSeat(string Id, string Name, bool Bot);

/// <summary>
/// A finished match as it is kept and replayed: who played, the mode and stake, the match's start (first seat,
/// the bots' script, the room's dice seed and the devices' shares) and its log, with the places and the board's
/// digest at the end. The services keep one per online match; the game keeps its own matches against the
/// computer; a replay file is one record as JSON. <see cref="Read"/> takes nothing it cannot play back to the
/// same digest and places.
/// </summary>
public sealed class MatchRecord
{
    public const string FormatName = "zumbora-match";
    public const int FormatVersion = 1;
    public const string Online = "online", Offline = "offline";
    /// <summary>Characters a record's text may have: a long match is a few kilobytes.</summary>
    public const int MaxChars = 256 * 1024;

    public string Id { get; init; } = "";
    public string Kind { get; init; } = Online;
    /// <summary>Unix milliseconds.</summary>
    public long StartedAt { get; init; }
    public long EndedAt { get; init; }
    public string Mode { get; init; } = "Classic";
    public long Stake { get; init; }
    public long Prize { get; init; }
    public IReadOnlyList<RecordSeat> Seats { get; init; } = [];
    public int First { get; init; }
    public int[] BotDice { get; init; } = [];
    /// <summary>The room's dice seed, its commitment and each seat's share ("" for none); empty offline.</summary>
    public string Seed { get; init; } = "";
    public string Commit { get; init; } = "";
    public string[] Shares { get; init; } = [];
    public string Log { get; init; } = "";
    /// <summary>Seat indexes in finishing order; a seat that left has none.</summary>
    public int[] Places { get; init; } = [];
    public int Turns { get; init; }
    /// <summary>The board's digest at the end of the log, 16 hex digits.</summary>
    public string Digest { get; init; } = "";

    public GameMode RulesMode => Enum.TryParse<GameMode>(Mode, out var m) ? m : GameMode.Classic;

    /// <summary>The place (1 is first) of the seat with this id; 0 for none.</summary>
    public int PlaceOf(string id)
    {
        for (int i = 0; i < Places.Length; i++)
            if (Places[i] >= 0 && Places[i] < Seats.Count && Seats[Places[i]].Id == id) return i + 1;
        return 0;
    }

    public MatchReplay NewReplay(List<LogStep> steps) => new(RulesMode, Seats.Count, First, BotDice, steps);

    /// <summary>
    /// Plays the record's log to its end; null when it ends on the record's digest and places, else why not.
    /// <paramref name="steps"/> gets the parsed log.
    /// </summary>
    public string? Check(List<LogStep> steps)
    {
        if (!MatchLog.TryParse(Log, steps, out var why)) return why;
        var replay = NewReplay(steps);
        while (replay.Step()) { }
        if (replay.Fault != null) return "the log does not replay: " + replay.Fault;
        if (BoardDigest(replay.Board.Digest()) != Digest) return "the log does not end on the recorded board";
        var places = replay.FinalPlaces();
        if (!places.SequenceEqual(Places)) return "the log does not give the recorded places";
        return null;
    }

    public static string BoardDigest(ulong digest) => digest.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>The rolls of the people's dice in order, (seat, value), for the check against the revealed seed.</summary>
    public List<(int seat, int value)> PeoplesRolls(IReadOnlyList<LogStep> steps)
    {
        var rolls = new List<(int, int)>();
        var replay = NewReplay(steps as List<LogStep> ?? [.. steps]);
        while (!replay.AtEnd)
        {
            int seat = replay.Board.SeatOnTurn;
            var step = steps[replay.Position];
            if (!replay.Step()) break;
            if (step.Op == LogOp.Roll) rolls.Add((seat, step.A));
        }
        return rolls;
    }

    // ---- text ------------------------------------------------------------------------------------------
    public string ToJson()
    {
        var seats = new JsonArray();
        foreach (var s in Seats) seats.Add(new JsonObject { ["id"] = s.Id, ["name"] = s.Name, ["bot"] = s.Bot });
        var o = new JsonObject
        {
            ["format"] = FormatName,
            ["version"] = FormatVersion,
            ["id"] = Id,
            ["kind"] = Kind,
            ["startedAt"] = StartedAt,
            ["endedAt"] = EndedAt,
            ["mode"] = Mode,
            ["stake"] = Stake,
            ["prize"] = Prize,
            ["seats"] = seats,
            ["first"] = First,
            ["botDice"] = Ints(BotDice),
            ["seed"] = Seed,
            ["commit"] = Commit,
            ["shares"] = new JsonArray([.. Shares.Select(x => (JsonNode?)JsonValue.Create(x))]),
            ["log"] = Log,
            ["places"] = Ints(Places),
            ["turns"] = Turns,
            ["digest"] = Digest,
        };
        return o.ToJsonString();
    }

    private static JsonArray Ints(int[] values) => new([.. values.Select(v => (JsonNode?)JsonValue.Create(v))]);

    /// <summary>
    /// Reads a record from its text and plays it through: null and the reason for anything else (not JSON, another
    /// program's file, a newer format, a log that does not end where the record says).
    /// </summary>
    public static MatchRecord? Read(string? text, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(text)) { why = "the file is empty"; return null; }
        if (text.Length > MaxChars) { why = "the file is far larger than a match record"; return null; }
        JsonObject? o;
        try { o = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) as JsonObject; }
        catch (JsonException) { o = null; }
        if (o == null) { why = "the file is not a Zumbora match record"; return null; }
        try
        {
            if (Str(o, "format") != FormatName) { why = "the file is not a Zumbora match record"; return null; }
            int version = Int(o, "version");
            if (version != FormatVersion) { why = $"the record's format {version} is not one this version reads"; return null; }
            var seats = new List<RecordSeat>();
            foreach (var n in Arr(o, "seats"))
            {
                if (n is not JsonObject s) { why = "a seat of the record is not one"; return null; }
                seats.Add(new RecordSeat(Clip(Str(s, "id")), Clip(Str(s, "name")), s["bot"]?.GetValue<bool>() ?? false));
            }
            if (seats.Count is < 2 or > 4) { why = "a match has 2 to 4 seats"; return null; }
            var mode = Str(o, "mode");
            if (mode is not ("Classic" or "Master" or "Quick")) { why = $"'{Clip(mode)}' is not a mode"; return null; }
            var record = new MatchRecord
            {
                Id = Clip(Str(o, "id")),
                Kind = Str(o, "kind") == Offline ? Offline : Online,
                StartedAt = Long(o, "startedAt"),
                EndedAt = Long(o, "endedAt"),
                Mode = mode,
                Stake = Long(o, "stake"),
                Prize = Long(o, "prize"),
                Seats = seats,
                First = Int(o, "first"),
                BotDice = Arr(o, "botDice").Select(n => n!.GetValue<int>()).ToArray(),
                Seed = Str(o, "seed"),
                Commit = Str(o, "commit"),
                Shares = Arr(o, "shares").Select(n => n?.GetValue<string>() ?? "").ToArray(),
                Log = Str(o, "log"),
                Places = Arr(o, "places").Select(n => n!.GetValue<int>()).ToArray(),
                Turns = Int(o, "turns"),
                Digest = Str(o, "digest"),
            };
            if (record.First < 0 || record.First >= seats.Count) { why = "the first seat is not a seat of the match"; return null; }
            if (record.BotDice.Length > 1000 || record.BotDice.Any(v => v is < 1 or > 6)) { why = "the bots' script is not one of dice values"; return null; }
            if (record.Places.Length > seats.Count || record.Places.Any(p => p < 0 || p >= seats.Count) || record.Places.Distinct().Count() != record.Places.Length)
            {
                why = "the places are not the match's seats";
                return null;
            }
            var fault = record.Check([]);
            if (fault != null) { why = "the record is damaged: " + fault; return null; }
            return record;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or NullReferenceException or OverflowException)
        {
            why = "the record is damaged: a field does not read";
            return null;
        }
    }

    private static string Clip(string s) => s.Length > 64 ? s[..64] : s;

    private static string Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : "";

    private static long Long(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out long l) ? l : 0;

    private static int Int(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out int i) ? i : -1;

    private static JsonArray Arr(JsonObject o, string key) => o[key] as JsonArray ?? [];
}
