using System.Collections;
using Zumbora.Engine;

namespace Zumbora.Backend;

// adding money through the payment page in the web view, and the coin plans
public sealed partial class APIManager
{
    public GameObject? addMoneyView;
    public GameObject? addCoinsNofitications;
    public Text? coinsInfo;
    /// <summary>The address of the page loaded last in the web view; kept across visits.</summary>
    public string closeUrl = "";

    public const string PaymentCancelledText = "Payment cancelled: no coins were added.";
    public const string PaymentFailedText = "The payment did not go through: no coins were added.";

    public void OpenWebview() => Show(addMoneyView, true);

    public void CloseMoneyView()
    {
        Show(addMoneyView, false);
        var view = GameObject.Find(SampleWebView.WebViewObjectName);
        // with no payment page opened (no browser) nothing was tried, so there is no outcome to report
        if (view == null) return;
        Show(addCoinsNofitications, true);
        GameObject.Destroy(view);
        if (closeUrl == settings.paymentSuccessUrl)
        {
            if (coinsInfo != null) coinsInfo.text = "Coins Added Successfully";
            StartCoroutine(GetPlayerData());
        }
        // the error page is the payment's own refusal; any other last page means the player closed it
        else if (coinsInfo != null) coinsInfo.text = closeUrl == settings.paymentErrorUrl ? PaymentFailedText : PaymentCancelledText;
    }

    /// <summary>The page-loaded handler of the web view.</summary>
    public void OnPageLoaded(string address)
    {
        closeUrl = address;
        if (address == settings.paymentSuccessUrl || address == settings.paymentErrorUrl) CloseMoneyView();
    }

    public void CloseNotice() => Show(addCoinsNofitications, false);

    public void OnRequestPlans()
    {
        if (IsGuest) return;
        StartCoroutine(LoadPlans());
    }

    private IEnumerator LoadPlans()
    {
        var req = Get(baseUrl + "/client_plan.php");
        yield return req.Completion;
        var list = BackendReply.Array(BackendReply.ParseObject(req.text), "result");
        if (list == null) yield break;
        var gm = GM;
        gm.shopCost.Clear();
        gm.shopCoins.Clear();
        foreach (var node in list)
        {
            var e = node as System.Text.Json.Nodes.JsonObject;
            if (!BackendReply.TryInt(e, "amount", out var amount)) yield break;
            gm.shopCost.Add(amount);
            if (!BackendReply.TryInt(e, "coins", out var coins)) yield break;
            gm.shopCoins.Add(coins);
        }
    }
}
