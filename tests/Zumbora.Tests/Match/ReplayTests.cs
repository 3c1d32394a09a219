using System.Globalization;
using System.Text.Json.Nodes;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using Zumbora.Protocol;
using Zumbora.Rules;
using static Zumbora.Tests.Match.OnlinePair;

namespace Zumbora.Tests.Match;

/// <summary>
/// Match records: a real online match on the services is kept for its players and replays on the rules model to
/// the digests its devices logged and to its places; a stranger cannot read it; a match against the computer is
/// kept on the computer the same way; a file that is not a record is refused with its reason.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class ReplayTests(MatchServer shared)
{
    private static JsonObject? Ask(OnlineDevices devices, Device d, string? id, out ProfileServiceError? error)
    {
        JsonObject? reply = null;
        ProfileServiceError? failed = null;
        bool done = false;
        d.Host.Run(() => OnlineManager.Profile!.MatchRecords(id, r => { reply = r; done = true; }, e => { failed = e; done = true; }));
        devices.MustReach(() => done, "the services' answer");
        error = failed;
        return reply;
    }

    [Fact]
    public void An_online_match_is_kept_for_its_players_and_replays_to_their_digests_and_places()
    {
        using var devices = new OnlineDevices(shared, 331, 332, 333);
        Device a = devices[0], b = devices[1], stranger = devices[2];
        OnlineDevices.Choose(a, MyGameType.TwoPlayer, 100, 190, botWait: 600);
        OnlineDevices.Choose(b, MyGameType.TwoPlayer, 100, 190, botWait: 600);
        a.Host.Run(() => OnlineDevices.Menu(a).Menu.startQuickGame());
        devices.MustReach(() => Room(a).InRoom, "the first room");
        b.Host.Run(() => OnlineDevices.Menu(b).Menu.startQuickGame());
        devices.MustReach(() => OnlineDevices.InMatch(a, 2) && OnlineDevices.InMatch(b, 2), "the match on both devices");
        a.Host.Run(() => AutoPlayer.EnsureCreated());
        b.Host.Run(() => AutoPlayer.EnsureCreated());
        devices.Speed = 8;
        devices.MustReach(() => a.Host.Run(() => a.Gui.FinishWindowActive) && b.Host.Run(() => b.Gui.FinishWindowActive), "the end on both devices", 400);
        var finished = a.Host.Run(() => a.Gui.playersFinished.Select(p => p.id).ToList());

        // both players see it in their list; the record is the match's
        JsonObject? list = null;
        devices.MustReach(() => (list = Ask(devices, a, null, out _)) is { } l && (l["matches"] as JsonArray)?.Count == 1, "a's list of matches", 60);
        var row = list!["matches"]![0]!;
        string id = row["id"]!.GetValue<string>();
        Assert.Equal(finished.IndexOf(Id(a)) + 1, row["place"]!.GetValue<int>());
        Assert.Equal(100, row["stake"]!.GetValue<long>());
        var theirs = Ask(devices, b, null, out _)!["matches"] as JsonArray;
        Assert.Equal(id, Assert.Single(theirs!)!["id"]!.GetValue<string>());

        var text = Ask(devices, b, id, out var error)!.ToJsonString();
        Assert.Null(error);
        var record = MatchRecord.Read(text, out var why);
        Assert.True(record != null, why);
        Assert.Equal(finished, record.Places.Select(s => record.Seats[s].Id).ToList());
        Assert.True(text.Length < 16_000, $"a record of {text.Length} characters");

        // every turn's board on the replay is the one both devices logged
        var steps = new List<LogStep>();
        Assert.True(MatchLog.TryParse(record.Log, steps, out _));
        var replay = record.NewReplay(steps);
        while (replay.Step()) { }
        Assert.Null(replay.Fault);
        foreach (var d in new[] { a, b })
        {
            var logged = OnlineDevices.Digests(d);
            Assert.True(logged.Count > 10, "the device logged " + logged.Count + " digests");
            // the device logs the turn its last pass starts too, after the room's match is over
            Assert.InRange(logged.Keys.Max(), replay.TurnDigests.Count, replay.TurnDigests.Count + 1);
            foreach (var (turn, digest) in logged.Where(t => t.Key <= replay.TurnDigests.Count))
                Assert.Equal(digest, BoardDigest.Hex(replay.TurnDigests[turn - 1]));
        }
        Assert.Equal(record.Digest, BoardDigest.Hex(replay.Board.Digest()));
        Assert.Null(RoomDice.Check(record.Commit, record.Seed, record.Shares, record.PeoplesRolls(steps)));

        // played again on the match screen of a device that was not in it: every turn's board is the match's
        Assert.Null(stranger.Host.Run(() => ReplayOnBoard.Play(record)));
        devices.MustReach(() => stranger.Host.Run(() => ReplayOnBoard.Last is { IsDestroyed: false, AllFed: true } && GameSceneBuilder.Last!.Gui.FinishWindowActive),
            "the replay's end", 300);
        stranger.Host.Step();
        var screen = stranger.Host.Run(() => ReplayOnBoard.Last!);
        Assert.Empty(screen.Differing);
        Assert.InRange(screen.Shown.Count, replay.TurnDigests.Count - 1, replay.TurnDigests.Count + 1);
        Assert.Equal(finished, stranger.Host.Run(() => GameSceneBuilder.Last!.Gui.playersFinished.Select(p => p.id).ToList()));
        stranger.Host.Run(() => GameSceneBuilder.Last!.Gui.LeaveGame(false));
        devices.MustReach(() => stranger.Host.Run(() => Scenes.ActiveSceneName == MenuScene.SceneName), "the stranger's menu");

        // a stranger learns nothing of it, not even that it exists
        Ask(devices, stranger, id, out var refused);
        Assert.Equal((404, "NoSuchMatch"), (refused!.HttpStatus, refused.Error));
        Assert.Empty((Ask(devices, stranger, null, out _)!["matches"] as JsonArray)!);
    }

    [Fact]
    public void A_match_against_the_computer_is_kept_on_this_computer_and_replays_to_its_place()
    {
        using var d = new Device(shared, 21);
        d.SignIn();
        d.Start(computer: true, players: 2);
        d.PlayToTheEnd();
        var me = d.Host.Run(() => d.Gui.myId);
        int place = d.Host.Run(() => d.Gui.playersFinished.FindIndex(p => p.id == me) + 1);
        var entries = d.Host.Run(() => MatchHistory.Offline(me));
        var entry = Assert.Single(entries);
        Assert.Equal(place, entry.Place);
        var record = d.Host.Run(() => MatchHistory.Open(entry.File!, out _));
        Assert.NotNull(record);
        Assert.Equal(MatchRecord.Offline, record.Kind);
        // what the services paid is the same replay's place
        Assert.Contains(d.Host.Log.Lines, l => l.Text.StartsWith($"match booked: place {place},", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2, 5)]
    [InlineData(4, 9)]
    public void A_recorded_match_plays_on_the_match_screen_to_its_digests_and_places(int players, int seed)
    {
        using var d = new Device(shared, 40 + seed);
        d.SignIn();
        var record = Sample(seed, players);
        Assert.Null(d.Host.Run(() => ReplayOnBoard.Play(record)));
        Assert.True(d.Host.RunUntil(() => ReplayOnBoard.Last is { IsDestroyed: false } r && r.AllFed && GameSceneBuilder.Last!.Gui.FinishWindowActive, 20_000, TimeSpan.FromMinutes(3)),
            "the replay did not reach its end: " + d.LastError());
        d.Host.Step();
        var screen = d.Host.Run(() => ReplayOnBoard.Last!);
        Assert.True(screen.Shown.Count > 10, "the screen logged " + screen.Shown.Count + " turns");
        Assert.Empty(screen.Differing);
        var gui = d.Gui;
        var finished = d.Host.Run(() => gui.playersFinished.Select(p => p.id).ToList());
        Assert.Equal(record.Places.Select(s => record.Seats[s].Id), finished.Take(record.Places.Length));
        Assert.True(d.Host.Run(() => gui.Watching));
        Assert.True(d.Host.Run(() => GameObject.Find("LuckReport")!.activeSelf), string.Join(" | ", d.Host.Log.Lines.Where(l => l.Text.StartsWith("replay:")).Select(l => l.Text)));
    }

    public static TheoryData<string, string> Damaged() => new()
    {
        { "", "the file is empty" },
        { "not json at all {", "not a Zumbora match record" },
        { "{\"format\":\"someone-else\",\"version\":1}", "not a Zumbora match record" },
        { "{\"format\":\"zumbora-match\",\"version\":9}", "format 9" },
        { "[1,2,3]", "not a Zumbora match record" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_that_is_not_a_record_is_refused_with_its_reason(string text, string reason)
    {
        var path = Path.Combine(Path.GetTempPath(), "zumbora-bad-" + Guid.NewGuid().ToString("N") + MatchHistory.FileExtension);
        File.WriteAllText(path, text);
        try
        {
            Assert.Null(MatchHistory.Open(path, out var why));
            Assert.Contains(reason, why);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_record_changed_anywhere_no_longer_reads()
    {
        var record = Sample();
        Assert.NotNull(MatchRecord.Read(record.ToJson(), out _));
        var node = JsonNode.Parse(record.ToJson())!.AsObject();
        string Changed(Action<JsonObject> change)
        {
            var copy = JsonNode.Parse(node.ToJsonString())!.AsObject();
            change(copy);
            return copy.ToJsonString();
        }
        var cases = new (string what, string text, string reason)[]
        {
            ("a roll changed", Changed(o => o["log"] = record.Log.Replace("r6", "r5")), "damaged"),
            ("the log cut short", Changed(o => o["log"] = record.Log[..(record.Log.Length / 2)]), "damaged"),
            ("a made-up entry", Changed(o => o["log"] = record.Log + " x9"), "not an entry"),
            ("places swapped", Changed(o => o["places"] = new JsonArray(1, 0)), "places"),
            ("a seat too many", Changed(o => o["first"] = 7), "first seat"),
            ("a mode that is none", Changed(o => o["mode"] = "Chess"), "not a mode"),
        };
        foreach (var (what, text, reason) in cases)
        {
            Assert.True(MatchRecord.Read(text, out var why) == null, what + " was read");
            Assert.True(why.Contains(reason, StringComparison.Ordinal), $"{what}: {why}");
        }
    }

    /// <summary>A two-seat match of bots played on the rules model, recorded the way the game keeps one.</summary>
    internal static MatchRecord Sample(int seed = 5, int players = 2)
    {
        var script = new int[BotScript.Length];
        BotScript.Draw(false, new SeededRandom(seed), script);
        // the person is played by the bot rule: its choices come from a bot replay of the same dice
        var choices = new List<int>();
        var probe = new BoardState(GameMode.Classic, players);
        probe.SetBotScript(script);
        probe.StartTurn(0);
        var random = new SeededRandom(seed + 1);
        var luck = DiceLuck.Start(random);
        for (int i = 0; i < 20_000 && probe.SeatsInPlay > 1; i++)
        {
            if (probe.SeatOnTurn != 0) { MatchPlay.Step(probe, probe.NextBotRoll()); continue; }
            int roll = luck.Roll(random);
            if (!probe.Roll(roll)) { probe.PassTurn(); continue; }
            int pawn = probe.BotMove(0, roll, out _);
            if (pawn < 0) { probe.PassTurn(); continue; }
            choices.Add(pawn);
            var move = probe.Apply(0, pawn, roll);
            if (move.Has(MoveEvents.SeatFinished)) break;
            if (!move.Has(MoveEvents.ExtraRoll)) probe.PassTurn();
        }
        var log = new List<LogStep>();
        var (place, why) = MatchLog.OfflineMatch(GameMode.Classic, players, script, seed + 1, 0, choices, log);
        Assert.True(place > 0, why);
        var replay = new MatchReplay(GameMode.Classic, players, 0, script, log);
        while (replay.Step()) { }
        return new MatchRecord
        {
            Id = "sample", Kind = MatchRecord.Offline, Mode = "Classic", Stake = 100, Prize = 190, EndedAt = 1_800_000_000_000,
            Seats = [new RecordSeat("me", "Ana", false), .. Enumerable.Range(0, players - 1).Select(i => new RecordSeat("x_BOT" + i, "Computer " + (i + 1), true))],
            BotDice = script, Log = MatchLog.Write(log), Places = [.. replay.FinalPlaces()], Turns = replay.Turn,
            Digest = MatchRecord.BoardDigest(replay.Board.Digest()),
        };
    }
}
