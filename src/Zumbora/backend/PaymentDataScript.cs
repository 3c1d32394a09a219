/*
 * Fetches one account's payments and adds a PaymentScript row for each entry. Awake settles the
 * address prefix, then Start runs Load, which reads the stored token and session, sends the
 * request and fills the container in reply order.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Backend;

/// <summary>The second payment list: the account stored under "token" by the sign-up screen, newest first as the backend sends it.</summary>
public sealed class PaymentDataScript : Behaviour
{
    /// <summary>Prefix of the list address; the stored user id is appended.</summary>
    public string gameUrl = "";
    public RectTransform? contentPanel;
    public Func<RectTransform, PaymentScript>? paymentData;
    public IHttpClient? http;
    public int rowsShown { get; private set; }

    protected override void Awake()
    {
        if (gameUrl.Length == 0) gameUrl = BackendSettings.Current.paymentListUrl;
    }

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        var token = Context.Settings.GetString(SignupScript.TokenKey);
        var session = Context.Settings.GetString(SignupScript.SessionKey);
        // With no stored session the request goes out without the session header rather than with
        // an empty one.
        var headers = session.Length == 0 ? null : new Dictionary<string, string> { [APIManager.SessionHeader] = session };
        // Escaping keeps the id a single piece of the address: "a/b" is sent as "a%2Fb".
        var req = (http ?? NetHttpClient.ForCurrentHost()).Get(gameUrl + Uri.EscapeDataString(token), headers);
        yield return req.Completion;
        var list = BackendReply.Array(BackendReply.ParseObject(req.text));
        if (list == null || contentPanel == null) yield break;
        var make = paymentData ?? PaymentScript.Create;
        foreach (var node in list)
        {
            var e = node as JsonObject;
            make(contentPanel).Set(BackendReply.Text(e, "transaction_id"), BackendReply.Text(e, "transaction_by"), BackendReply.Text(e, "transaction_amount"),
                BackendReply.Text(e, "status"), BackendReply.Text(e, "date"), BackendReply.Text(e, "game"));
            // Counts rows made, even those whose entry lacked some or all values.
            rowsShown++;
        }
    }
}
