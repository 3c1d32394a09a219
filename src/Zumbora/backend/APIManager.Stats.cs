/*
 * Fills the statistics panel, reports game outcomes, and copies bet tiers and bot settings into
 * the game manager. Each public entry point starts a coroutine that waits for its request and then
 * reads the reply; callers get no result back, so they see changes in the labels, the two tier
 * lists or GM. The statistics calls are bound to a session and skip guests, while the tier and bot
 * calls send no session header. Failures of the statistics calls go through ClearResults or
 * RestartErrorClose, whereas an unreadable tier or bot reply leaves the current values standing.
 */
using System.Collections;
using Zumbora.Engine;

namespace Zumbora.Backend;

// the statistics panel, the game report, and the bet tiers and bot settings of the second backend
public sealed partial class APIManager
{
    public Text? playerNameTxt, gamesWonTxt, twoWonTxt;
    public readonly List<Betting> twoPlayerBetting = new();
    public readonly List<Betting> fourPlayerBetting = new();

    public void PlayerStats()
    {
        // without a wallet login there are no wallet statistics to disagree with the player card: the login is the way there
        if (IsGuest || !Context.Settings.HasKey(SessionTokenKey)) { Show(LoginPanel, true); return; }
        if (playerNameTxt != null) playerNameTxt.text = GM.nameMy ?? "";
        Show(playerStatsPanel, true);
        StartCoroutine(LoadStats());
    }

    public void ClosePlayerStats() => Show(playerStatsPanel, false);

    /// <summary>
    /// Flattens the reply and picks values by label. A transport error leaves the labels alone and
    /// restarts the error timer; a reply whose status is not true goes to ClearResults.
    /// </summary>
    private IEnumerator LoadStats()
    {
        var req = Get(Query(baseUrl + "/client_details.php", ("my_referral_code", GM.userID ?? "")), session: true);
        yield return req.Completion;
        if (req.error != null) { RestartErrorClose(); yield break; }
        var flat = BackendReply.Reduce(req.text, BackendReply.StatsRemoved);
        status = BackendReply.GetDataValue(flat, "status:");
        if (BackendReply.IsTrue(status))
        {
            // Despite its name, gamesWonTxt receives the number of games played, which matches the
            // caption BuildStats gives it.
            if (gamesWonTxt != null) gamesWonTxt.text = BackendReply.GetDataValue(flat, "game_played_count:");
            if (twoWonTxt != null) twoWonTxt.text = BackendReply.GetDataValue(flat, "two_player_count:");
        }
        else ClearResults();
    }

    /// <summary>
    /// Drops the last reply message along with the visible error text, so neither outlives the
    /// failed call.
    /// </summary>
    private void ClearResults()
    {
        results = "";
        if (errorMsg != null) errorMsg.text = "";
        RestartErrorClose();
    }

    public void UpdatePlayerStats(int mode, int gameStatus)
    {
        if (IsGuest) return;
        StartCoroutine(ReportGame(mode, gameStatus));
    }

    /// <summary>
    /// Success needs no local change, so the routine just ends; a reply that does not report
    /// success clears the messages.
    /// </summary>
    private IEnumerator ReportGame(int mode, int gameStatus)
    {
        var req = Get(Query(baseUrl + "/player_stats.php", ("my_referral_code", GM.userID ?? ""), ("game_mode", Num(mode)), ("game_status", Num(gameStatus))), session: true);
        yield return req.Completion;
        if (req.error != null) { RestartErrorClose(); yield break; }
        if (BackendReply.JsonSucceeded(req.text)) yield break;
        ClearResults();
    }

    public void Betting() => StartCoroutine(GetBetting());

    private IEnumerator GetBetting()
    {
        var req = Get(getBettingApi);
        yield return req.Completion;
        var list = BackendReply.Array(BackendReply.ParseObject(req.text));
        if (list == null) yield break;
        // Cleared after the list has been read, so a failed request keeps the earlier tiers.
        twoPlayerBetting.Clear();
        fourPlayerBetting.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i] as System.Text.Json.Nodes.JsonObject;
            var kind = BackendReply.Text(e, "betting type");
            // Keys are matched literally, including the trailing space in "betting value ".
            if (!BackendReply.TryInt(e, "betting value ", out var value) || !BackendReply.TryInt(e, "winning amount", out var win)) yield break;
            if (kind == "Two Player")
            {
                var tier = new Zumbora.Betting(BettingType.TwoPlayer, value, win);
                twoPlayerBetting.Add(tier);
                // Just the reply's first row, and only when it is a two-player tier, becomes the
                // current bet. With value 100 and win 180, currentBetAmount is 100 and both win
                // fields are 180.
                if (i == 0)
                {
                    var gm = GM;
                    gm.currentBettingIndex = 0;
                    gm.currentBetting = tier;
                    gm.currentBetAmount = value;
                    gm.currentWinningAmount = win;
                    gm.payoutCoins = win;
                }
            }
            else fourPlayerBetting.Add(new Zumbora.Betting(BettingType.FourPlayer, value, win));
        }
    }

    public void BotDifficulty() => StartCoroutine(GetBotDifficulty());

    private IEnumerator GetBotDifficulty()
    {
        var req = Get(getBotDifficulty);
        yield return req.Completion;
        if (BackendReply.Element(req.text) is not { } e) yield break;
        // Anything but the exact text "Easy" means hard, a missing difficulty included.
        GM.isHard = BackendReply.Text(e, "difficulty") != "Easy";
    }

    public void BotMatch() => StartCoroutine(GetBotMatch());

    private IEnumerator GetBotMatch()
    {
        var req = Get(getBotAvailiblity);
        yield return req.Completion;
        if (BackendReply.Element(req.text) is not { } e) yield break;
        // Compared exactly: "on" or a missing value turns the bots off.
        GM.isMultiplayerBot = BackendReply.Text(e, "botswinning") == "On";
        // a wait that is missing or not a whole number of seconds leaves the default
        GM.botWaitSeconds = BackendReply.TryInt(e, "botwait", out var wait) && wait >= 0 ? wait : StaticStrings.WaitTimeUntilStartWithBots;
    }
}
