using Zumbora.Server.Realtime.Referee;

namespace Zumbora.Server.Realtime.Grains;

internal sealed partial class RoomGrain
{
    // the match's record went to storage (a second write would change nothing)
    private bool recordKept;

    /// <summary>The match is over: its record (seats, start, dice, log, places) is kept for the people who played it.</summary>
    private async Task KeepRecord()
    {
        recordKept = true;
        var s = referee.State;
        var tier = staked.Values.FirstOrDefault();
        var record = new Zumbora.Protocol.MatchRecord
        {
            Id = Replays.MatchRecords.NewRecordId(),
            Kind = Zumbora.Protocol.MatchRecord.Online,
            StartedAt = new DateTimeOffset(s.StartedAt, TimeSpan.Zero).ToUnixTimeMilliseconds(),
            EndedAt = records.Now,
            Mode = s.Mode,
            Stake = tier?.Stake ?? 0,
            Prize = tier?.Prize ?? 0,
            Seats = s.Seats.Select(id => new Zumbora.Protocol.RecordSeat(id, MatchReferee.IsBot(id) ? "Computer" : "", MatchReferee.IsBot(id))).ToArray(),
            First = s.FirstSeat,
            BotDice = s.BotDice,
            Seed = s.Seed,
            Commit = s.Commit,
            Shares = s.Shares,
            Log = referee.Log,
            Places = [.. s.Places],
            Turns = s.Turn,
            Digest = referee.Digest,
        };
        try { await records.KeepAsync(matchId, record); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the match and its coins stand without their record
            logger.LogError(e, "room {Room}: the match's record was not kept", name);
        }
    }
}
