/*
 * Drives the account screens against the backend. Most button handlers start a coroutine that
 * checks the input fields, sends a request, yields until it completes and then reads the reply.
 * After ReadFlat the shared results and status tell the outcome: a fixed success text or a true
 * status counts as success. Login and registration fill GM, store the user id and session token in
 * the settings and load the menu. LoginMenu later uses the stored id to fetch the player data
 * without asking for a password.
 */
using System.Collections;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Backend;

// accounts: login, registration, one-time-code reset, guest, logout, automatic login, player data
public sealed partial class APIManager
{
    /// <summary>
    /// Input fields and panels are nullable because a scene need not have them all. Reads go
    /// through FieldText and panel changes through Show, or test for null first.
    /// </summary>
    public InputField? _emailId, _password;
    public InputField? _name, _SignUpemailId, _SignUppassword, _confirmPassword, _mobileNumber, _city, _refferalCode;
    public InputField? _resetEmail, _otp, _newpassword, _confirmnewpassword;
    public GameObject? LoginPanel, SignupPanel, successPanel, forgetPanel, ResetPanel, choosePanel, updatePanel, playerStatsPanel;

    public static bool validateEmail(string? email) => FieldChecks.validateEmail(email);

    public void OnLoginBtnClick() => StartCoroutine(Login());

    private IEnumerator Login()
    {
        var name = FieldText(_emailId);
        var pass = FieldText(_password);
        var address = Query(baseUrl + "/login_client.php", ("email", name), ("pass", pass));
        // Blank input ends the coroutine before the splash is touched or anything is sent.
        if (name.Length == 0) { ShowError("Email/UserName Can't be Blank"); yield break; }
        if (pass.Length == 0) { ShowError("Password Can't be Blank"); yield break; }
        CloseSplash();
        url = address;
        // The same typed text goes out as email in the address and as mobile in the form.
        var req = Http.PostForm(address, [new("mobile", name), new("password", pass)]);
        yield return req.Completion;
        // A transport failure brings no new reply, so the message shown is the last one held in
        // results, or the offline text if that is empty.
        if (req.error != null) { HideSplash(); ShowError(PreviousOrOffline()); yield break; }
        var flat = ReadFlat(req.text);
        // Either sign is enough: the exact text, spelled as the backend sends it, or a true
        // status. Correcting the spelling here would break the match.
        if (results == "Login Successfull" || BackendReply.IsTrue(status))
        {
            var gm = GM;
            gm.nameMy = BackendReply.GetDataValue(flat, "name:");
            ChoosePicture();
            if (!BackendReply.TryInt(BackendReply.GetDataValue(flat, "coins:"), out var coins)) yield break;
            gm.coinsCount = coins;
            if (!BackendReply.TryInt(BackendReply.GetDataValue(flat, "win amount:"), out var win)) yield break;
            gm.winAmount = win;
            Show(LoginPanel, false);
            Show(choosePanel, false);
            LoadMenu();
            // The user id is the account's referral code. It is stored under LoginTokenKey, and
            // GetPlayerData sends it back as my_referral_code.
            gm.userID = BackendReply.GetDataValue(flat, "my_referral_code:");
            Context.Settings.SetString(LoginTokenKey, gm.userID);
            StoreSession(flat);
        }
        else
        {
            HideSplash();
            ShowError(results);
        }
    }

    /// <summary>
    /// Keeps the session token of the latest login or registration. When the reply has none, the
    /// old one is deleted, so a token from an earlier account does not stay beside the new user id.
    /// </summary>
    private void StoreSession(string flat)
    {
        var token = BackendReply.GetDataValue(flat, "session_token:");
        if (token.Length > 0) Context.Settings.SetString(SessionTokenKey, token);
        else Context.Settings.DeleteKey(SessionTokenKey);
    }

    private void LoadMenu()
    {
        // A negative index means the build lacks the scene. The player then stays where they are,
        // with the panels the caller has already switched.
        if (Context.Scenes.IndexOf(MenuSceneName) >= 0) Context.Scenes.LoadScene(MenuSceneName);
        else Log.Warning("no \"MenuScene\" in this build; staying on the current scene");
    }

    public void OnRegisterBtnClick() => StartCoroutine(Register());

    private IEnumerator Register()
    {
        // Returns null when all fields pass, else the message to show. Nothing is sent before
        // that.
        var check = FieldChecks.Registration(FieldText(_name), FieldText(_SignUpemailId), FieldText(_SignUppassword),
            FieldText(_confirmPassword), FieldText(_city), FieldText(_mobileNumber));
        if (check != null) { ShowError(check); yield break; }
        // An empty referral field is filled with NoReferral, so the player sees what is sent. The
        // next line covers a scene without that field, so the backend gets a value either way.
        if (_refferalCode != null && _refferalCode.text.Length == 0) _refferalCode.text = NoReferral;
        var referral = _refferalCode?.text is { Length: > 0 } r ? r : NoReferral;
        var fullName = FieldText(_name);
        var req = Get(Query(baseUrl + "/create_client.php", ("fullname", fullName), ("email", FieldText(_SignUpemailId)),
            ("mobile", FieldText(_mobileNumber)), ("password", FieldText(_SignUppassword)), ("cpassword", FieldText(_confirmPassword)),
            ("city", FieldText(_city)), ("by_referral_code", referral)));
        CloseSplash();
        yield return req.Completion;
        if (req.error != null) { HideSplash(); RestartErrorClose(); yield break; }
        var flat = ReadFlat(req.text);
        if (results == "Registration Successfull" || BackendReply.IsTrue(status))
        {
            var gm = GM;
            // The name comes from the form and the balances start at 0. Only the id and the
            // session token are read from the reply.
            gm.nameMy = fullName;
            ChoosePicture();
            gm.coinsCount = 0;
            gm.winAmount = 0;
            Show(LoginPanel, false);
            Show(choosePanel, false);
            Show(successPanel, false);
            Show(SignupPanel, false);
            // Registration names this value my_referral_id, while login calls it my_referral_code.
            // Both end up as the user id under the same settings key.
            gm.userID = BackendReply.GetDataValue(flat, "my_referral_id:");
            Context.Settings.SetString(LoginTokenKey, gm.userID);
            StoreSession(flat);
            LoadMenu();
        }
        else
        {
            HideSplash();
            ShowError(results);
        }
    }

    public void forgetPassword() => StartCoroutine(RequestCode());

    private IEnumerator RequestCode()
    {
        var email = FieldText(_resetEmail);
        if (email.Length == 0) { ShowError("Email Can't be Blank"); yield break; }
        var req = Get(Query(baseUrl + "/request_otp.php", ("email", email)));
        yield return req.Completion;
        if (req.error != null) { RestartErrorClose(); yield break; }
        var element = BackendReply.Element(req.text);
        // Only status is taken over from this reply. results keeps what an earlier one left, which
        // is why it serves as the last resort below.
        status = BackendReply.Text(element, "status") ?? "";
        if (BackendReply.IsTrue(status))
        {
            ShowError("OTP sent to email id");
            Show(LoginPanel, false);
            Show(forgetPanel, false);
            Show(ResetPanel, true);
        }
        else
        {
            // the backend says why (unknown address, asked too often); the last flat message only when it does not
            ShowError(BackendReply.Text(element, "message") is { Length: > 0 } m ? m : results);
        }
    }

    public void OnResetBtnClick() => StartCoroutine(ResetPassword());

    private IEnumerator ResetPassword()
    {
        // Null means the two new passwords pass the check, as with registration.
        var check = FieldChecks.Reset(FieldText(_newpassword), FieldText(_confirmnewpassword));
        if (check != null) { ShowError(check); yield break; }
        CloseSplash();
        // The address is read again from the field used to request the code, so it has to stay
        // filled in until the reset is sent.
        var req = Get(Query(baseUrl + "/forgot_password.php", ("email", FieldText(_resetEmail)), ("otp", FieldText(_otp)),
            ("password", FieldText(_newpassword)), ("cpassword", FieldText(_confirmnewpassword))));
        yield return req.Completion;
        // Hidden before the outcome is looked at, since each path below ends in a message.
        HideSplash();
        if (req.error == null)
        {
            ReadFlat(req.text);
            if (results == "Login Successfull" || BackendReply.IsTrue(status))
            {
                // A reset does not log the player in. It leads back to the login panel, where the
                // new password has to be entered.
                Show(LoginPanel, true);
                Show(forgetPanel, false);
                Show(ResetPanel, false);
                // the reset ended every session of the account
                Context.Settings.DeleteKey(SessionTokenKey);
                ShowError(results);
                yield break;
            }
            ShowError(results);
            yield break;
        }
        ShowError(PreviousOrOffline());
    }

    public const string OfflineText = "Could not reach the server. Check your connection and try again.";

    /// <summary>What a transport failure shows: the last backend message, or a plain word when there was none yet.</summary>
    private string PreviousOrOffline() => results.Length > 0 ? results : OfflineText;

    /// <summary>The player chose to play as a guest in this run: the login panel does not come back by itself.</summary>
    public bool playingAsGuest;

    public void GuestLogin()
    {
        // the login scene's update check ends in LoginMenu again; without this the guest would be asked once more, forever
        playingAsGuest = true;
        Show(LoginPanel, false);
        Show(choosePanel, false);
        // Without a login scene in the build, the guest stays on the current one with both panels
        // closed.
        if (Context.Scenes.IndexOf(LoginSceneName) >= 0) Context.Scenes.LoadScene(LoginSceneName);
        CloseSplash();
        ChoosePicture();
    }

    public void LogOut()
    {
        var gm = GM;
        gm.userID = "";
        gm.nameMy = "";
        gm.avatarMy = null;
        gm.avatarIndex = "";
        Show(choosePanel, false);
        Show(LoginPanel, true);
        // Clears all settings, not just the user id and session token, so the next LoginMenu finds
        // no stored id and goes on as guest.
        Context.Settings.DeleteAll();
        Show(playerStatsPanel, false);
        if (_name != null) _name.text = "";
        if (_password != null) _password.text = "";
        HideSplash();
    }

    /// <summary>Automatic login from the stored user id; the login panel when there is none.</summary>
    public void LoginMenu()
    {
        // A stored id is enough to try. GetPlayerData then decides by the reply whether to go on
        // to the menu or to show the login panel.
        if (Context.Settings.HasKey(LoginTokenKey))
        {
            Show(choosePanel, false);
            Show(updatePanel, false);
            // Has to be set before the coroutine starts, because GetPlayerData builds its query
            // from GM.userID.
            GM.userID = Context.Settings.GetString(LoginTokenKey);
            StartCoroutine(GetPlayerData());
        }
        else
        {
            // a first start lands on the menu as this computer's guest; the wallet's login is one click away there
            Show(updatePanel, false);
            Show(choosePanel, false);
            playingAsGuest = true;
        }
    }

    public void OnPlayerProfileData() => StartCoroutine(GetPlayerData());

    /// <summary>
    /// Serves both the automatic login and a refresh of the profile. The request is made with
    /// session set to true, and a null user id is sent as an empty string.
    /// </summary>
    public IEnumerator GetPlayerData()
    {
        var gm = GM;
        var req = Get(Query(baseUrl + "/client_details.php", ("my_referral_code", gm.userID ?? "")), session: true);
        yield return req.Completion;
        var e = BackendReply.Element(req.text);
        if (e == null) yield break;
        var name = BackendReply.Text(e, "name");
        // Both signs are needed: a reply that carries a name is treated as player data, whatever
        // its status.
        if (name == null && BackendReply.Text(e, "status") == "False")
        {
            // an ended session: ask for the password again instead of waiting under the overlay
            HideSplash();
            Show(LoginPanel, true);
            ShowError(BackendReply.Text(e, "message") ?? "Please log in again");
            yield break;
        }
        // Both numbers are parsed before anything is stored, so a reply with a missing or bad one
        // leaves GM as it was.
        if (!BackendReply.TryInt(e, "coins", out var coins) || !BackendReply.TryInt(e, "win ammont", out var win)) yield break;
        gm.nameMy = name;
        ChoosePicture();
        gm.coinsCount = coins;
        gm.winAmount = win;
        Show(LoginPanel, false);
        HideSplash();
        // A refresh from within the menu only updates the values. Loading the scene again would
        // restart it.
        if (Context.Scenes.ActiveSceneName != MenuSceneName) LoadMenu();
    }

    public void OpenLogin()
    {
        Show(LoginPanel, true);
        Show(choosePanel, false);
    }

    /// <summary>The login's close button: back to where the player was, still a guest in this run.</summary>
    public void CloseLogin()
    {
        playingAsGuest = true;
        Show(LoginPanel, false);
    }

    /// <summary>
    /// Goes from the registration panels back to the login panel and takes the splash away.
    /// </summary>
    public void RegisterDone()
    {
        Show(LoginPanel, true);
        Show(successPanel, false);
        Show(SignupPanel, false);
        HideSplash();
    }
}
