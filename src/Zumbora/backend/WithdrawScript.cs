/*
 * Sends a withdrawal request built from three text fields and shows the outcome. The click starts
 * the Withdraw coroutine, which stops at the first empty field, sends a GET request and reads
 * message and status from the flattened reply. Success swaps the panels and empties the form; a
 * refusal shows the server's message until the delayed ErrorClose blanks it.
 */
using System.Collections;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Backend;

/// <summary>The simpler withdrawal form: name, amount and mobile number sent as one request; no charge, no local change.</summary>
public sealed class WithdrawScript : Behaviour
{
    public InputField? _name, _amount, _mobileNumber;
    public Text? errorMsg;
    public GameObject? withdrawalPanel, notificationPanel, loginPanel;
    public string url = "";
    public string status = "";
    public string results = "";
    public IHttpClient? http;

    public void OnWithDrawBtnClick() => StartCoroutine(Withdraw());

    private void ShowError(string text)
    {
        if (errorMsg != null) errorMsg.text = text;
        // Restarts the countdown, so a new message is not blanked by the timer of the one before.
        CancelInvoke(nameof(ErrorClose));
        Invoke(nameof(ErrorClose), APIManager.ErrorSeconds);
    }

    public void ErrorClose() { if (errorMsg != null) errorMsg.text = ""; }

    private IEnumerator Withdraw()
    {
        var name = _name?.text ?? "";
        var amount = _amount?.text ?? "";
        var mobile = _mobileNumber?.text ?? "";
        if (name.Length == 0) { ShowError("Name Can't be Blank"); yield break; }
        if (amount.Length == 0) { ShowError("Amount Can't be Blank"); yield break; }
        if (mobile.Length == 0) { ShowError("Mobile Can't be Blank"); yield break; }
        var api = APIManager.Instance;
        // With no APIManager the address comes from the settings, and the null-conditional call
        // below then passes null headers.
        var baseUrl = api?.baseUrl ?? BackendSettings.Current.baseUrl;
        url = APIManager.Query(baseUrl + "/withdraw.php", ("my_referral_code", GameManager.Instance.userID ?? ""), ("name", name),
            ("mobile", mobile), ("amount", amount), ("gameid", "6"));
        var req = (http ?? NetHttpClient.ForCurrentHost()).Get(url, api?.SessionHeaders());
        yield return req.Completion;
        if (req.error != null) { CancelInvoke(nameof(ErrorClose)); Invoke(nameof(ErrorClose), APIManager.ErrorSeconds); yield break; }
        var flat = BackendReply.Reduce(req.text, BackendReply.BracesAndQuotes);
        results = BackendReply.GetDataValue(flat, "message:");
        status = BackendReply.GetDataValue(flat, "status:");
        if (results == "withdrawal amount requested" || BackendReply.IsTrue(status))
        {
            withdrawalPanel?.SetActive(false);
            loginPanel?.SetActive(false);
            notificationPanel?.SetActive(true);
            // Emptying the fields also means another click stops at the name check instead of
            // sending the same request again.
            foreach (var f in new[] { _name, _amount, _mobileNumber }) if (f != null) f.text = "";
        }
        else ShowError(results);
    }
}
