using System.Text.Json.Nodes;
using Zumbora.Platform;
using Zumbora.Protocol;
using Zumbora.Rules;
using Zumbora.Server.Profile;
using Zumbora.Server.Replays;

namespace Zumbora.Server.Tests;

/// <summary>
/// The services' store of match records on each database: a record is kept once, listed for each person of the
/// match with their place and the names as their profiles have them, read back whole by them, and by nobody else.
/// </summary>
public abstract class MatchRecordTestsBase(ServerFixture fixture) : IDisposable
{
    private readonly MainThread main = new();
    private readonly List<NetworkProfileService> clients = [];

    private async Task<(NetworkProfileService Client, string Id)> SignedInAsync(string name)
    {
        fixture.RequireServer();
        var c = new NetworkProfileService(fixture.BaseUrl, main.Post);
        clients.Add(c);
        var login = await main.Call<ProfileLoginResult>((ok, err) => c.LoginWithCustomId(fixture.Get<ProfileOptions>().TitleId, Guid.NewGuid().ToString(), true, ok, err));
        await main.Call<string>((ok, err) => c.UpdateDisplayName(name, ok, err));
        return (c, login.ProfileId);
    }

    private Task<JsonObject> Matches(NetworkProfileService c, string? id) => main.Call<JsonObject>((ok, err) => c.MatchRecords(id, ok, err));

    /// <summary>A three-seat match (two people, one bot) played through by the bot rule on the rules model.</summary>
    private static MatchRecord Played(string a, string b, string id)
    {
        var script = new int[BotScript.Length];
        BotScript.Draw(false, new SeededRandom(17), script);
        var board = new BoardState(GameMode.Classic, 3);
        board.SetBotScript(script);
        board.StartTurn(1);
        var log = new List<LogStep>();
        var places = new List<int>();
        for (int i = 0; i < 50_000 && board.SeatsInPlay > 1; i++)
        {
            int seat = board.SeatOnTurn, value = board.NextBotRoll();
            var step = MatchPlay.Step(board, value);
            log.Add(new LogStep(LogOp.Bot, value));
            if (step.Move.Has(MoveEvents.SeatFinished)) { places.Add(seat); log.Add(new LogStep(LogOp.Finish, seat)); board.SetInPlay(seat, false); }
            if (board.SeatOnTurn != seat && board.SeatsInPlay > 1) log.Add(new LogStep(LogOp.Turn));
        }
        for (int s = 0; s < 3; s++) if (!places.Contains(s)) places.Add(s);
        return new MatchRecord
        {
            Id = id, Mode = "Classic", Stake = 100, Prize = 270, StartedAt = 1_700_000_000_000, EndedAt = 1_700_000_600_000,
            Seats = [new RecordSeat(a, "", false), new RecordSeat(b, "", false), new RecordSeat("_BOT2", "Computer", true)],
            First = 1, BotDice = script, Log = MatchLog.Write(log), Places = [.. places], Turns = log.Count(l => l.Op == LogOp.Turn) + 1,
            Digest = MatchRecord.BoardDigest(board.Digest()),
        };
    }

    [Fact]
    public async Task A_record_is_kept_once_and_read_only_by_the_people_who_played()
    {
        var (ana, anaId) = await SignedInAsync("Ana");
        var (ben, benId) = await SignedInAsync("Ben");
        var (stranger, _) = await SignedInAsync("Eve");
        var records = fixture.Get<MatchRecords>();
        var matchId = "room:" + Guid.NewGuid().ToString("N");
        var record = Played(anaId, benId, MatchRecords.NewRecordId());
        Assert.True(await records.KeepAsync(matchId, record) > 0);
        // the room asks again after a restore: nothing changes
        Assert.Equal(0, await records.KeepAsync(matchId, Played(anaId, benId, MatchRecords.NewRecordId())));

        foreach (var (client, id) in new[] { (ana, anaId), (ben, benId) })
        {
            var row = Assert.Single((await Matches(client, null))["matches"]!.AsArray())!;
            Assert.Equal(record.Id, row["id"]!.GetValue<string>());
            Assert.Equal(record.PlaceOf(id), row["place"]!.GetValue<int>());
            Assert.Equal(["Ana", "Ben", "Computer"], row["players"]!.AsArray().Select(p => p!.GetValue<string>()));
            var back = MatchRecord.Read((await Matches(client, record.Id)).ToJsonString(), out var why);
            Assert.True(back != null, why);
            Assert.Equal((record.Digest, record.Log), (back.Digest, back.Log));
            Assert.Equal("Ana", back.Seats[0].Name);
        }

        Assert.Empty((await Matches(stranger, null))["matches"]!.AsArray());
        foreach (var id in new[] { record.Id, "no-such-match", new string('x', 200) })
        {
            var refused = await Assert.ThrowsAsync<ProfileCallFailed>(() => Matches(stranger, id));
            Assert.Equal((404, MatchRecordEndpoints.NotYours), (refused.Error.HttpStatus, refused.Error.Error));
        }
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        main.Dispose();
        GC.SuppressFinalize(this);
    }
}

public class SqliteMatchRecordTests(ServerFixture fixture) : MatchRecordTestsBase(fixture), IClassFixture<ServerFixture>;

public class PostgresMatchRecordTests(PostgresServerFixture fixture) : MatchRecordTestsBase(fixture), IClassFixture<PostgresServerFixture>;
