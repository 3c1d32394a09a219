/*
 * Changes the coin and win balances. The public methods differ only in the flags they pass to
 * Book, which changes a guest's balance at once and otherwise starts BookRoutine to ask the
 * backend first.
 */
using System.Collections;
using Zumbora.Engine;

namespace Zumbora.Backend;

// the two backend balances: each change is applied locally only after the backend confirmed it
public sealed partial class APIManager
{
    public const string GuestCoinsKey = "coins";

    public void DeductCoins(int amount) => Book("/coin_deduction.php", amount, -amount, coins: true, storeGuest: true);
    public void AddCoins(int amount) => Book("/coin_add.php", amount, amount, coins: true, storeGuest: true);
    public void DeductWinCoins(int amount) => Book("/winning_deduction.php", amount, -amount, coins: false, storeGuest: false);
    public void AddWinCoins(int amount) => Book("/winning_add.php", amount, amount, coins: false, storeGuest: false);
    public void DeductWithdrawlCoins(int amount) => Book("/withdrawal_coin_deduction.php", amount, -amount, coins: false, storeGuest: false, needsBalance: true);

    /// <summary>
    /// amount is what the backend receives, change is the signed local step: DeductCoins(50) sends
    /// 50 and adds -50 to coinsCount. coins selects coinsCount or winAmount.
    /// </summary>
    private void Book(string path, int amount, int change, bool coins, bool storeGuest, bool needsBalance = false)
    {
        var gm = GM;
        if (IsGuest)
        {
            if (coins) gm.coinsCount += change; else gm.winAmount += change;
            // Only the coin methods store the guest's balance; guest win coins change in memory
            // alone.
            if (storeGuest) Context.Settings.SetInt(GuestCoinsKey, gm.coinsCount);
            return;
        }
        StartCoroutine(BookRoutine(path, amount, change, coins, needsBalance));
    }

    private IEnumerator BookRoutine(string path, int amount, int change, bool coins, bool needsBalance)
    {
        var gm = GM;
        var req = Get(Query(baseUrl + path, ("my_referral_code", gm.userID ?? ""), ("amount", Num(amount))), session: true);
        yield return req.Completion;
        var e = BackendReply.Element(req.text);
        if (e == null) yield break;
        status = BackendReply.Text(e, "status") ?? "";
        // A withdrawal reply must also carry a whole-number current_coin_balance, otherwise
        // winAmount stays as it is.
        if (needsBalance && !BackendReply.TryInt(e, "current_coin_balance", out _)) yield break;
        if (!BackendReply.IsTrue(status)) yield break;
        if (coins) gm.coinsCount += change; else gm.winAmount += change;
    }
}
