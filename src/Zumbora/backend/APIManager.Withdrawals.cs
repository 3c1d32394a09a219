using System.Collections;
using Zumbora.Engine;

namespace Zumbora.Backend;

// withdrawals of win coins, the service charge booked after them, and the payment history
public sealed partial class APIManager
{
    public InputField? _amountWithdraw, _mobileNumberWithdraw, _confirmNumberWithdraw;
    public Button? WithdrawBtn;
    public GameObject? MinimumObject;
    public Text? MinimumText;
    public GameObject? ServiceObject;
    public Text? serviceChargeTxt, redeemAmountTxt;
    /// <summary>
    /// The charge for the last amount that passed the check; an invalid entry does not reset it.
    /// </summary>
    public int serviceTax;
    /// <summary>
    /// The net part of the last valid amount: it is shown to the player, sent as the request's
    /// amount and taken from winAmount.
    /// </summary>
    public int amountToWithdraw;
    public GameObject? withdrawPanel, notificationPanel, storePanel;

    public GameObject? paymentHistoryPanel;
    public RectTransform? contentPanel;
    /// <summary>Makes one history row under the given container (the row template).</summary>
    public Func<RectTransform, PaymentScript>? paymentData;

    /// <summary>
    /// Resets the form on each opening and keeps the button off until OnAmountValueChanged accepts
    /// an amount.
    /// </summary>
    public void WithdrawPayment()
    {
        Show(withdrawPanel, true);
        Show(storePanel, false);
        Clear(_amountWithdraw, _mobileNumberWithdraw, _confirmNumberWithdraw);
        Show(MinimumObject, false);
        Show(ServiceObject, false);
        if (serviceChargeTxt != null) serviceChargeTxt.text = "";
        if (WithdrawBtn != null) WithdrawBtn.interactable = false;
    }

    public void CloseWithdraw() => Show(withdrawPanel, false);

    /// <summary>
    /// Handles three outcomes: no result hides both hints and disables the button, a valid amount
    /// shows the charge, and an amount with a minimum message shows that message.
    /// </summary>
    public void OnAmountValueChanged()
    {
        var check = FieldChecks.Amount(FieldText(_amountWithdraw), GM.winAmount, settings.minimumWithdrawlAmount);
        if (check is not { } c)
        {
            if (WithdrawBtn != null) WithdrawBtn.interactable = false;
            Show(MinimumObject, false);
            Show(ServiceObject, false);
            return;
        }
        if (WithdrawBtn != null) WithdrawBtn.interactable = c.Valid;
        if (c.Valid)
        {
            Show(MinimumObject, false);
            Show(ServiceObject, true);
            if (MinimumText != null) MinimumText.text = "";
            serviceTax = c.ServiceTax;
            amountToWithdraw = c.Net;
            if (serviceChargeTxt != null) serviceChargeTxt.text = "5%";
            if (redeemAmountTxt != null) redeemAmountTxt.text = Num(amountToWithdraw);
            return;
        }
        Show(ServiceObject, false);
        if (c.Minimum != null)
        {
            Show(MinimumObject, true);
            if (MinimumText != null) MinimumText.text = c.Minimum;
        }
    }

    public void OnWithDrawBtnClick() => StartCoroutine(Withdraw());

    private IEnumerator Withdraw()
    {
        if (IsGuest) yield break;
        var gm = GM;
        var typed = FieldText(_amountWithdraw);
        if (typed.Length == 0) { ShowError("Amount Can't be Blank"); yield break; }
        if (!BackendReply.TryInt(typed, out var amount) || amount > gm.winAmount) { ShowError("Amount Can't be greater than Coins"); yield break; }
        var mobile = FieldText(_mobileNumberWithdraw);
        if (mobile.Length == 0) { ShowError("Mobile Can't be Blank"); yield break; }
        if (mobile != FieldText(_confirmNumberWithdraw)) { ShowError("The two mobile numbers must be the same"); yield break; }
        // the charge of the amount on screen, kept with the request it belongs to
        var tax = serviceTax;
        var net = amountToWithdraw;
        if (WithdrawBtn != null) WithdrawBtn.interactable = false;
        var req = Get(Query(baseUrl + "/withdrawal_coin_deduction.php", ("my_referral_code", gm.userID ?? ""), ("name", gm.nameMy ?? ""),
            ("mobile", mobile), ("amount", Num(net)), ("gameid", "6")), session: true);
        yield return req.Completion;
        ServiceCharge(tax);
        if (req.error != null) { RestartErrorClose(); OnAmountValueChanged(); yield break; }
        ReadFlat(req.text);
        if (results == "Withdrawal Amount Requested" || BackendReply.IsTrue(status))
        {
            Show(withdrawPanel, false);
            Show(notificationPanel, true);
            gm.winAmount -= net;
            Clear(_amountWithdraw, _mobileNumberWithdraw, _confirmNumberWithdraw);
        }
        else
        {
            ShowError(results);
            OnAmountValueChanged();
        }
    }

    public void ServiceCharge(int taxAmount)
    {
        if (IsGuest) return;
        StartCoroutine(ServiceChargeRoutine(taxAmount));
    }

    private IEnumerator ServiceChargeRoutine(int taxAmount)
    {
        var gm = GM;
        var req = Get(Query(baseUrl + "/service_charge.php", ("my_referral_code", gm.userID ?? ""), ("amount", Num(taxAmount))), session: true);
        yield return req.Completion;
        var e = BackendReply.Element(req.text);
        if (e == null) yield break;
        status = BackendReply.Text(e, "status") ?? "";
        // winAmount changes only after the backend confirmed the charge.
        if (BackendReply.IsTrue(status)) gm.winAmount -= taxAmount;
    }

    public void PaymentHistory()
    {
        Show(paymentHistoryPanel, true);
        Show(storePanel, false);
        StartCoroutine(LoadHistory());
        LoadCoinHistory();
    }

    /// <summary>The game coins' changes as the services' ledger holds them, newest first, after the wallet's rows.</summary>
    private void LoadCoinHistory()
    {
        CoinOps.Call("history", null, reply =>
        {
            if (contentPanel == null || paymentHistoryPanel is not { } panel || !panel.activeSelf) return;
            var make = paymentData ?? PaymentScript.Create;
            foreach (var node in reply["changes"] as System.Text.Json.Nodes.JsonArray ?? [])
            {
                if (node is not System.Text.Json.Nodes.JsonObject change) continue;
                long amount = CoinOps.Long(change, "amount");
                if (amount == 0) continue;
                var when = DateTimeOffset.FromUnixTimeMilliseconds(CoinOps.Long(change, "at")).ToLocalTime()
                    .ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
                make(contentPanel).Set(null, CoinChangeName(change["reason"]?.GetValue<string>()),
                    (amount > 0 ? "+" : "") + UpdateCoinsFrameValue.Format((int)Math.Clamp(amount, int.MinValue, int.MaxValue)),
                    "= " + UpdateCoinsFrameValue.Format((int)Math.Clamp(CoinOps.Long(change, "balance"), 0, int.MaxValue)), when, "Game coins");
            }
        }, why => Log.Warning("the coin history was not read: " + why));
    }

    /// <summary>What a ledger reason reads as in the history.</summary>
    public static string CoinChangeName(string? reason) => reason switch
    {
        "opening" => "Coins brought over",
        "start" => "Starting coins",
        "link" => "Social link bonus",
        "stake" => "Online match stake",
        "prize" => "Online match prize",
        "offline-stake" => "Match stake vs computer",
        "offline-prize" => "Match prize vs computer",
        "pack" => "Shop pack",
        "daily" => "Daily reward",
        "wheel-spin" => "Fortune wheel spin",
        "wheel" => "Fortune wheel win",
        "video" => "Video reward",
        "operator" => "Operator adjustment",
        _ => reason ?? "Coins",
    };

    private IEnumerator LoadHistory()
    {
        var req = Get(Query(baseUrl + "/transaction_history.php", ("my_referral_code", GM.userID ?? "")), session: true);
        yield return req.Completion;
        var list = BackendReply.Array(BackendReply.ParseObject(req.text));
        if (list == null || list.Count == 0 || contentPanel == null) yield break;
        // The first entry decides whether this is a transaction list at all; without a
        // transaction_id no rows are made.
        if (BackendReply.Text(list[0] as System.Text.Json.Nodes.JsonObject, "transaction_id") == null) yield break;
        var make = paymentData ?? PaymentScript.Create;
        // Walks backwards, so of three entries the last becomes the first row. Entries without
        // transaction_by are skipped.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i] as System.Text.Json.Nodes.JsonObject;
            if (BackendReply.Text(e, "transaction_by") == null) continue;
            var row = make(contentPanel);
            row.Set(BackendReply.Text(e, "transaction_id"), BackendReply.Text(e, "transaction_by"), BackendReply.Text(e, "transaction_amount"),
                BackendReply.Text(e, "status"), BackendReply.Text(e, "date"), null);
        }
    }

    public void ClosePaymentHistory()
    {
        // Emptying the list here lets the next opening start without old rows, since LoadHistory
        // only adds. The loop runs over a copy because destroying a row may change the child
        // collection.
        if (contentPanel != null)
            foreach (var row in contentPanel.Children.ToArray()) GameObject.Destroy(row.gameObject);
        Show(paymentHistoryPanel, false);
    }
}
