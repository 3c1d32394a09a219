/*
 * Registers a new account with the second backend and then looks up the player's name. A click
 * starts the Register coroutine, which checks the fields, posts them and reads message, status and
 * user id out of the flattened reply. On success it swaps the panels and starts LookUpProfile,
 * which waits and then takes token and session from the settings, so both are stored before it
 * runs. Error text shares one label and one delayed ErrorClose call.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Backend;

/// <summary>
/// The second backend's sign-up screen: seven fields, a fixed order of checks, the new user id kept under
/// "token", and the player's name fetched a little later.
/// </summary>
public sealed class SignupScript : Behaviour
{
    public const string TokenKey = "token";
    /// <summary>The session of the account under "token", kept beside it.</summary>
    public const string SessionKey = "tokenSession";
    public const string SignUpKey = "SignUp";
    public const string Marker = "Signup";
    public const float ProfileDelay = 10.8f;

    public InputField? _name, _emailId, _password, _confirmPassword, _mobileNumber, _city, _refferalCode;
    public Text? errorMsg;
    public GameObject? SignupPanel, loginPanel;
    public Text? player, coin;
    public string refferalCode = "";
    public string playerName = "";
    public string coins = "";
    public string url = "";
    public string status = "";
    public string results = "";
    public string Results => results;
    /// <summary>Screens whose markers a sign-up sets ("Signup", "SignUp"); wired by the menus.</summary>
    public Action<string>? setScreenMarkers;
    public IHttpClient? http;
    private string _secondBase = "";

    /// <summary>
    /// Trailing slashes are cut because the paths joined to this base start with one; a base ending
    /// in "/" would otherwise give "//brixo".
    /// </summary>
    protected override void Awake() => _secondBase = BackendSettings.Current.secondBackend.TrimEnd('/');

    /// <summary>
    /// Made on first use and then kept; a client assigned to http beforehand is used instead.
    /// </summary>
    private IHttpClient Http => http ??= NetHttpClient.ForCurrentHost();
    private static string T(InputField? f) => f?.text ?? "";

    private void ShowError(string text)
    {
        if (errorMsg != null) errorMsg.text = text;
        RestartClear();
    }

    /// <summary>
    /// The pending call is cancelled first, or the timer of an earlier error would blank a newer
    /// message before its full ErrorSeconds had passed.
    /// </summary>
    private void RestartClear()
    {
        CancelInvoke(nameof(ErrorClose));
        Invoke(nameof(ErrorClose), APIManager.ErrorSeconds);
    }

    public void ErrorClose() { if (errorMsg != null) errorMsg.text = ""; }

    public void OnRegisterBtnClick() => StartCoroutine(Register());

    private IEnumerator Register()
    {
        // A null result means the fields passed. Anything else is the text to show, and the
        // coroutine ends before a request is made.
        var check = FieldChecks.Signup(T(_name), T(_emailId), T(_password), T(_confirmPassword), T(_city), T(_mobileNumber), T(_refferalCode));
        if (check != null) { ShowError(check); yield break; }
        (string, string)[] pairs =
        [
            ("fullname", T(_name)), ("email", T(_emailId)), ("mobile", T(_mobileNumber)), ("password", T(_password)),
            ("cpassword", T(_confirmPassword)), ("pincode", T(_city)), ("ref", T(_refferalCode)),
        ];
        url = APIManager.Query(_secondBase + "/brixo/api/register_user.php", pairs);
        var req = Http.PostForm(url, pairs.Select(p => new KeyValuePair<string, string>(p.Item1, p.Item2)).ToList());
        yield return req.Completion;
        if (req.error != null) { RestartClear(); yield break; }
        // The lookups below use labels without quotes, such as "status:", so the reply has to be
        // flattened before them.
        var flat = BackendReply.Reduce(req.text, BackendReply.BracesAndQuotes);
        results = BackendReply.GetDataValue(flat, "message:");
        status = BackendReply.GetDataValue(flat, "status:");
        var userId = BackendReply.GetDataValue(flat, "userid:");
        Context.Settings.SetString(TokenKey, userId);
        refferalCode = userId;
        var session = BackendReply.GetDataValue(flat, "session_token:");
        if (session.Length > 0) Context.Settings.SetString(SessionKey, session);
        // Either the exact message or a true status counts as success.
        if (results == "User Register Successfully" || BackendReply.IsTrue(status))
        {
            SignupPanel?.SetActive(false);
            loginPanel?.SetActive(true);
            Context.Settings.SetString(SignUpKey, "1");
            OnPlayerProfileData();
            setScreenMarkers?.Invoke(Marker);
        }
        else ShowError(results);
    }

    public void OnPlayerProfileData() => StartCoroutine(LookUpProfile());

    private IEnumerator LookUpProfile()
    {
        yield return new WaitForSeconds(ProfileDelay);
        var token = Context.Settings.GetString(TokenKey);
        var session = Context.Settings.GetString(SessionKey);
        // Without a stored session the headers stay null and the request carries no session
        // header.
        var headers = session.Length == 0 ? null : new Dictionary<string, string> { [APIManager.SessionHeader] = session };
        var req = Http.Get(_secondBase + "/brixo/api/user_info.php?userid=" + Uri.EscapeDataString(token), headers);
        yield return req.Completion;
        var list = BackendReply.Array(BackendReply.ParseObject(req.text));
        if (list == null) yield break;
        foreach (var node in list)
        {
            // Entries without a full name are skipped. If several have one, the last wins, since
            // each overwrites playerName.
            if (BackendReply.Text(node as JsonObject, "fullname") is not { } name) continue;
            playerName = name;
            if (player != null) player.text = name;
        }
    }
}
