using Zumbora.Protocol;
using Zumbora.Server.Coins;

namespace Zumbora.Server.Realtime.Grains;

/// <summary>
/// Playing again: the room's vote at its match's end (<see cref="RematchVote"/>) and, when all its people said yes,
/// the new room it has made for them. A room made so admits its people alone, holds the stake each paid into it, and
/// gives it back to whoever never sat down in its match.
/// </summary>
internal sealed partial class RoomGrain
{
    // the vote on playing again at the match's end; a room made by one is kept for its people alone
    private RematchVote? rematch;
    private IGrainTimer? rematchTimer;
    private readonly HashSet<string> reserved = new(StringComparer.Ordinal);
    private long reservedUntil;

    public async Task<EnterResult> Reserve(RematchSeats seats)
    {
        await AnnounceRestore();
        if (live) return new EnterResult { Outcome = EnterOutcome.Exists };
        Begin(seats.Settings);
        var tier = new MatchTier(seats.TierType, seats.Stake, seats.Prize);
        // every person pays into the new match before it exists, or nobody does
        if (await coins.StakeAllAsync(seats.People, matchId, tier) is { } refused)
        {
            live = false;
            DeactivateOnIdle();
            return new EnterResult { Outcome = EnterOutcome.Refused, Error = refused };
        }
        foreach (var person in seats.People) staked[person] = tier;
        reserved.UnionWith(seats.People);
        reservedUntil = Now + TimeSpan.FromSeconds(limits.RematchSeconds * 2).Ticks;
        StartChecks();
        await Save();
        Publish();
        logger.LogInformation("room {Room}: made for a rematch of {People}", name, string.Join(", ", seats.People));
        return Entered();
    }

    // ---- playing again ------------------------------------------------------------------------------------
    /// <summary>The match is over on the room's record: the referee's board, or the finishes of all seats but one.</summary>
    private bool MatchOver =>
        referee.State.Over || finishes.Count >= Math.Max(1, (referee.State.Seats.Length > 0 ? referee.State.Seats.Length : maxPlayers) - 1);

    private async Task<MatchTier?> RoomTier() =>
        staked.Values.FirstOrDefault() ?? MatchTier.OfRoom(properties, await coins.TiersAsync(), maxPlayers);

    public async Task<RefereeAnswer> Rematch(long connection, bool accept)
    {
        await AnnounceRestore();
        var sender = ConnectedMember(connection);
        if (sender == null || !live) return new RefereeAnswer { Code = WireCodes.NotInRoom, Message = "not in this room" };
        var user = sender.Ref.UserId;
        if (!MatchOver) return new RefereeAnswer { Code = WireCodes.MatchNotOver, Message = "The match is not over yet" };
        if (await RoomTier() is not { } tier) return new RefereeAnswer { Code = WireCodes.RematchClosed, Message = "This room's stake is not one of the tables: no rematch" };
        if (rematch == null)
        {
            // nothing asked yet: a no has nothing to turn down
            if (!accept) return RefereeAnswer.Done;
            var seats = referee.State.Seats;
            rematch = new RematchVote(members.Select(m => m.Ref.UserId).Where(u => seats.Length == 0 || seats.Contains(u)), Now, limits.RematchSeconds);
            rematchTimer = this.RegisterGrainTimer(() => DecideRematch(long.MaxValue),
                new GrainTimerCreationOptions(TimeSpan.FromSeconds(limits.RematchSeconds), Timeout.InfiniteTimeSpan) { KeepAlive = true });
            logger.LogInformation("room {Room}: {User} asks for a rematch", name, user);
        }
        if (!rematch.Votes(user)) return new RefereeAnswer { Code = WireCodes.RematchClosed, Message = "The rematch is for the people of this match" };
        if (!rematch.IsOpen)
            return rematch.Outcome == RematchPush.On && rematch.AnswerOf(user) == RematchVoter.Yes
                ? RefereeAnswer.Done
                : new RefereeAnswer { Code = WireCodes.RematchClosed, Message = "The rematch vote is over" };
        var answer = RefereeAnswer.Done;
        var said = accept ? RematchVoter.Yes : RematchVoter.No;
        // a yes counts only with the coins for the stake (taken when all have said yes)
        if (accept && (await coins.BalanceAsync(user) ?? 0) < tier.Stake)
        {
            said = RematchVoter.NoCoins;
            answer = new RefereeAnswer { Code = WireCodes.RematchCoins, Message = $"Not enough coins for the rematch: it takes {tier.Stake}" };
        }
        if (rematch.Answer(user, said)) await DecideRematch(Now);
        return answer;
    }

    /// <summary>Decides the vote as far as it can be now, makes the new room when all said yes, and tells the players.</summary>
    private async Task DecideRematch(long now)
    {
        await AnnounceRestore();
        if (rematch is not { IsOpen: true } vote) return;
        vote.Decide(now);
        if (vote.Outcome == RematchPush.On) await MakeRematchRoom(vote);
        if (!vote.IsOpen)
        {
            rematchTimer?.Dispose();
            rematchTimer = null;
            logger.LogInformation("room {Room}: rematch {Outcome} {Room2}", name, vote.Outcome, vote.Room);
        }
        await Send(Connected(null), vote.Push(Now));
    }

    private async Task MakeRematchRoom(RematchVote vote)
    {
        var tier = await RoomTier();
        var people = vote.People.ToArray();
        if (tier == null) { vote.Fail("", RematchVoter.No); return; }
        bool hard = await coins.HardBotsAsync();
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var newName = RematchVote.NewRoomName();
            var made = await GrainFactory.GetGrain<IRoomGrain>(Key(AppVersion, newName)).Reserve(new RematchSeats
            {
                Settings = new NewRoomSettings
                {
                    Name = newName,
                    MaxPlayers = maxPlayers,
                    Properties = RematchVote.NewRoomProperties(properties, maxPlayers, people.Length, hard),
                    LobbyProperties = lobbyProperties,
                    IsOpen = true,
                    IsVisible = false,
                },
                People = people,
                TierType = tier.Type,
                Stake = tier.Stake,
                Prize = tier.Prize,
            });
            if (made.Outcome == EnterOutcome.Joined)
            {
                vote.Started(newName);
                return;
            }
            // somebody's coins went elsewhere since the yes
            if (made.Outcome == EnterOutcome.Refused) { vote.Fail(made.Error ?? "", RematchVoter.NoCoins); return; }
        }
        vote.Fail("", RematchVoter.No);
    }

    /// <summary>A rematch room's people who never sat down in its match (or the match never began) get their stake back.</summary>
    private async Task GiveBackUnplayed()
    {
        if (reserved.Count == 0 || staked.Count == 0) return;
        var seats = referee.State.Following ? referee.State.Seats : [];
        var unplayed = staked.Where(kv => !seats.Contains(kv.Key)).ToList();
        if (unplayed.Count == 0) return;
        foreach (var (user, tier) in unplayed)
        {
            await coins.GiveBackAsync(user, matchId, tier);
            staked.Remove(user);
        }
        await Save();
        logger.LogInformation("room {Room}: stakes given back to {People}, who did not play", name, string.Join(", ", unplayed.Select(u => u.Key)));
    }
}
