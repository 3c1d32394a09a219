using System.Text.Json.Nodes;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The coins of the match being played: the services take the stake when the match scene opens (an online room's
/// tier, or a match ticket for a match against the computer) and settle it when the local player has a place.
/// A shared-device match moves no coins. The balance shown is always the one the services answered.
/// </summary>
public static class MatchStakes
{
    private sealed class State
    {
        public string? ticket;
        public bool staked;
        // an online stake not answered yet (a match against the computer waits for its seeds anyway): a result
        // that comes first waits for that answer
        public bool stakePending;
        public Action? settleWhenStaked;
        // a match against the computer plays the ticket's seeds: the person's dice and the bots' script
        public bool awaitingSeeds;
        public Zumbora.Rules.SeededRandom? dice;
        public Zumbora.Rules.DiceLuck luck;
        public readonly System.Text.StringBuilder moves = new();
        // what the match's record is played again from
        public int diceSeed;
        public long stake, prize, startedAt;
    }

    private static State Current => EngineContext.Current.Single(() => new State());

    /// <summary>Whether the services took this match's stake.</summary>
    public static bool Staked => Current.staked;

    /// <summary>Asks the services for the stake of the match that starts now.</summary>
    public static void Stake()
    {
        var gm = GameManager.Instance;
        var state = Current;
        state.ticket = null;
        state.staked = false;
        state.stakePending = false;
        state.settleWhenStaked = null;
        state.awaitingSeeds = false;
        state.dice = null;
        state.moves.Clear();
        if (gm.isLocalMultiplayer && !gm.isPlayingWithComputer) return;
        var data = gm.myPlayerData;
        // the stake counts as a write in flight: the result waits for it
        void Done()
        {
            state.stakePending = false;
            var settle = state.settleWhenStaked;
            state.settleWhenStaked = null;
            settle?.Invoke();
            if (data != null) data.pendingWrites--;
        }
        if (!gm.isLocalMultiplayer)
        {
            var room = gm.room.CurrentRoom?.Name;
            if (room == null) { Log.Error("stake not taken: not in a room"); return; }
            if (data != null) data.pendingWrites++;
            state.stakePending = true;
            CoinOps.Call("stake", new JsonObject { ["room"] = room }, _ => { state.staked = true; Done(); }, why => { Done(); Refused(why); });
            return;
        }
        var body = new JsonObject
        {
            ["players"] = gm.type == MyGameType.FourPlayer ? 4 : 2,
            ["stake"] = gm.currentBetAmount,
            ["prize"] = gm.currentWinningAmount,
            ["mode"] = gm.mode.ToString(),
        };
        if (data != null) data.pendingWrites++;
        // the person's dice wait for the seeds: the services replay the match with them
        state.awaitingSeeds = true;
        CoinOps.Call("offline/start", body, reply =>
        {
            state.ticket = reply["ticket"]?.GetValue<string>();
            state.staked = true;
            state.diceSeed = (int)CoinOps.Long(reply, "diceSeed");
            state.stake = gm.currentBetAmount;
            state.prize = gm.currentWinningAmount;
            state.startedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            UseSeeds(state, (int)CoinOps.Long(reply, "diceSeed"), (int)CoinOps.Long(reply, "botSeed"), reply["hard"]?.GetValue<bool>() ?? gm.isHard);
            state.awaitingSeeds = false;
            Done();
        }, why => { state.awaitingSeeds = false; Done(); Refused(why); });
    }

    private static void UseSeeds(State state, int diceSeed, int botSeed, bool hard)
    {
        state.dice = new Zumbora.Rules.SeededRandom(diceSeed);
        state.luck = Zumbora.Rules.DiceLuck.Start(state.dice);
        var values = new int[Zumbora.Rules.BotScript.Length];
        Zumbora.Rules.BotScript.Draw(hard, new Zumbora.Rules.SeededRandom(botSeed), values);
        var gm = GameManager.Instance;
        gm.botDiceValues = [.. values];
    }

    /// <summary>The person's dice wait for the match ticket's seeds.</summary>
    public static bool AwaitingSeeds => Current.awaitingSeeds;

    /// <summary>The person's next roll from the ticket's dice seed, when the match has one.</summary>
    public static bool TryRoll(out int value)
    {
        var state = Current;
        value = 0;
        if (state.dice == null) return false;
        value = state.luck.Roll(state.dice);
        return true;
    }

    /// <summary>The person moved this pawn (the move log the services replay).</summary>
    public static void RecordMove(int pawn)
    {
        var state = Current;
        if (state.dice == null) return;
        if (state.moves.Length > 0) state.moves.Append(' ');
        state.moves.Append(pawn.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The match against the computer goes into the history, played again from its seeds and the person's moves.</summary>
    private static void KeepRecord(State state)
    {
        var gm = GameManager.Instance;
        if (state.dice == null || gm.botDiceValues is not { Count: > 0 } script) return;
        var choices = state.moves.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => int.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var seats = gm.playerObjects.Select(p => new Zumbora.Protocol.RecordSeat(p.id, p.name, p.id != gm.userID)).ToList();
        if (seats.Count < 2) return;
        MatchHistory.KeepOffline((Zumbora.Rules.GameMode)(int)gm.mode, state.diceSeed, [.. script], gm.myPlayerIndex, choices, seats, state.stake, state.prize, state.startedAt);
    }

    private static void Refused(string why) =>
        Platform.ShareNotice.Show("No stake taken (" + why + "): this match pays no prize.", Platform.DesktopShareSheet.NoticeSeconds);

    /// <summary>
    /// Tells the services the local player finished at <paramref name="place"/>; they pay what their own record
    /// gives (online: the room's record of finishes; against the computer: the replay of the match) and count the
    /// match. <paramref name="done"/> hears the coins paid.
    /// </summary>
    public static void Settle(int place, Action<long>? done = null)
    {
        var gm = GameManager.Instance;
        var state = Current;
        // a match that ends before the stake is answered (an opponent who drops at once) settles after the answer
        if (state.stakePending) { state.settleWhenStaked = () => Settle(place, done); return; }
        if (!state.staked) { done?.Invoke(0); return; }
        state.staked = false;
        string operation;
        JsonObject body;
        if (!gm.isLocalMultiplayer)
        {
            operation = "prize";
            body = new JsonObject { ["room"] = gm.room.CurrentRoom?.Name ?? gm.privateRoomID ?? "" };
        }
        else
        {
            operation = "offline/finish";
            body = new JsonObject { ["ticket"] = state.ticket ?? "", ["log"] = state.moves.ToString(), ["place"] = place, ["seat"] = gm.myPlayerIndex };
            KeepRecord(state);
            state.ticket = null;
            state.dice = null;
        }
        var data = gm.myPlayerData;
        if (data != null) data.pendingWrites++;
        CoinOps.Call(operation, body, reply =>
        {
            long paid = CoinOps.Long(reply, "paid");
            Log.Info($"match booked: place {CoinOps.Long(reply, "place")}, paid {paid}");
            if (reply["why"] is JsonValue why && why.TryGetValue(out string? text) && text != null)
                Platform.ShareNotice.Show(text, Platform.DesktopShareSheet.NoticeSeconds);
            CoinOps.Refresh(() => { if (data != null) data.pendingWrites--; done?.Invoke(paid); });
        }, why =>
        {
            if (data != null) data.pendingWrites--;
            Platform.ShareNotice.Show("The result was not booked: " + why, Platform.DesktopShareSheet.NoticeSeconds);
            done?.Invoke(0);
        });
    }
}
