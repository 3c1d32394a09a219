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
        if (gm.isLocalMultiplayer && !gm.isPlayingWithComputer) return;
        var data = gm.myPlayerData;
        // the stake counts as a write in flight: the result waits for it
        void Done() { if (data != null) data.pendingWrites--; }
        if (!gm.isLocalMultiplayer)
        {
            var room = gm.room.CurrentRoom?.Name;
            if (room == null) { Log.Error("stake not taken: not in a room"); return; }
            if (data != null) data.pendingWrites++;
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
        CoinOps.Call("offline/start", body, reply =>
        {
            state.ticket = reply["ticket"]?.GetValue<string>();
            state.staked = true;
            Done();
        }, why => { Done(); Refused(why); });
    }

    private static void Refused(string why) =>
        Platform.ShareNotice.Show("No stake taken (" + why + "): this match pays no prize.", Platform.DesktopShareSheet.NoticeSeconds);

    /// <summary>
    /// Tells the services the local player finished at <paramref name="place"/>; they pay what their own record
    /// gives (online: the room's record of finishes; against the computer: the replay of the match) and count the
    /// match. <paramref name="done"/> hears the coins paid.
    /// </summary>
    public static void Settle(int place, string moveLog, Action<long>? done = null)
    {
        var gm = GameManager.Instance;
        var state = Current;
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
            body = new JsonObject { ["ticket"] = state.ticket ?? "", ["log"] = moveLog, ["place"] = place };
            state.ticket = null;
        }
        var data = gm.myPlayerData;
        if (data != null) data.pendingWrites++;
        CoinOps.Call(operation, body, reply =>
        {
            long paid = CoinOps.Long(reply, "paid");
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
