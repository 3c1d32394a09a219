using System.Globalization;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>The profile service's side of the social login: a login with the access token, or a link to the guest.</summary>
public sealed partial class OnlineManager
{
    public const string FacebookIdKey = "FacebookID";
    public const string PlayerAvatarUrlKey = "PlayerAvatarUrl";

    /// <summary>
    /// Null when the SDK, its current token or the token text is missing; both entry points test
    /// for that one null.
    /// </summary>
    private static string? SocialToken => FacebookManager.Sdk?.CurrentAccessToken?.TokenString;

    public void LoginWithFacebook()
    {
        var gm = GameManager.Instance;
        var profile = Profile;
        var token = SocialToken;
        if (profile == null || token == null) { Log.Error("Error logging in player with custom ID: no social sign-in"); loginFailed?.Invoke("no social sign-in"); return; }
        profile.LoginWithSocialToken(StaticStrings.ProfileTitleID, token, true, result =>
        {
            // The id is stored before the preparation step, so code run from there on sees the
            // account just signed in.
            ProfileId = result.ProfileId;
            gm.userID = result.ProfileId;
            // Shared tail for new and existing accounts, handed on as the continuation of
            // whichever preparation step is chosen below.
            void Then()
            {
                UpdateDisplayNameFromSocial();
                UpdateAvatarUrlRequest();
                var map = new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    [MyPlayerData.LoggedTypeKey] = "Facebook", [FacebookIdKey] = gm.facebookIDMy ?? "", [PlayerAvatarUrlKey] = gm.avatarMyUrl ?? "",
                };
                // Only a new account gets the social name unconditionally; for an existing one the
                // read below decides first.
                if (result.NewlyCreated) map[MyPlayerData.PlayerName] = gm.nameMy ?? "";
                // the kept name wins for an account that has one; the write and that read both finish before the data is read for the menu
                profile.GetUserData(result.ProfileId, data =>
                {
                    // If an existing account has no stored name, it takes the social name and the
                    // "fb" avatar. Otherwise the stored name replaces the one in memory and stays
                    // out of the map: stored "Ann" with social "Ann B." leaves "Ann" in both
                    // places.
                    if (!result.NewlyCreated)
                    {
                        if (!data.TryGetValue(MyPlayerData.PlayerName, out var stored)) { map[MyPlayerData.PlayerName] = gm.nameMy ?? ""; map[MyPlayerData.AvatarIndexKey] = "fb"; }
                        else gm.nameMy = stored.Value;
                    }
                    // GetRoomToken follows success and failure alike, so a failed write is logged
                    // but does not stop the login.
                    profile.UpdateUserData(map, GetRoomToken, e => { Log.Error("Data updated error " + e.GenerateErrorReport()); GetRoomToken(); });
                }, e => { Log.Error("Data updated error " + e.GenerateErrorReport()); GetRoomToken(); });
            }
            if (result.NewlyCreated) setInitNewAccountData(true, Then);
            else CheckIfFirstTitleLogin(result.ProfileId, true, Then);
        }, e =>
        {
            Log.Error("Error logging in player with custom ID: " + e.ErrorMessage + "\n" + e.GenerateErrorReport());
            loginFailed?.Invoke(e.GenerateErrorReport());
            ConnectionLost.Show("The " + StaticStrings.SocialNetworkName + " sign-in was refused. Sign in again, or play as this computer's guest.", Login, "PLAY AS GUEST");
        });
    }

    public void LinkFacebookAccount()
    {
        var gm = GameManager.Instance;
        var profile = Profile;
        var token = SocialToken;
        if (profile == null || token == null) { Log.Error("Error linking facebook account: no social sign-in"); return; }
        profile.LinkSocialAccount(token, true, first =>
        {
            UpdateAvatarUrlRequest();
            var data = gm.myPlayerData;
            var map = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                [MyPlayerData.LoggedTypeKey] = "Facebook", [FacebookIdKey] = gm.facebookIDMy ?? "", [PlayerAvatarUrlKey] = gm.avatarMyUrl ?? "",
                [MyPlayerData.PlayerName] = gm.nameMy ?? "", [MyPlayerData.AvatarIndexKey] = "fb",
            };
            // the reward is for bringing the social account in: the services pay its first link, never a repeat
            if (first) CoinOps.Call("", null, _ => { }, _ => { });
            if (data != null) data.UpdateUserData(map);
            else profile.UpdateUserData(map, () => { }, e => Log.Error("Data updated error " + e.GenerateErrorReport()));
            UpdateDisplayNameFromSocial();
            var menu = InitMenuScript.Current;
            if (menu?.playerAvatar is { } avatar && gm.facebookAvatar != null) avatar.sprite = gm.facebookAvatar;
            if (menu?.playerName is { } name) name.text = gm.nameMy ?? "";
            menu?.FacebookLinkButton?.SetActive(false);
            LoadingOverlay.Hide();
            ShareNotice.Show(first
                ? "Linked to " + StaticStrings.SocialNetworkName + ": +" + StaticStrings.CoinsForLinkToFacebook.ToString(CultureInfo.InvariantCulture) + " coins"
                : "Linked to " + StaticStrings.SocialNetworkName, DesktopShareSheet.NoticeSeconds);
        }, e =>
        {
            Log.Error("Error linking facebook account: " + e.ErrorMessage + "\n" + e.GenerateErrorReport());
            LoadingOverlay.Hide();
            ConnectionLost.Show("The " + StaticStrings.SocialNetworkName + " account could not be linked. Try again later.", () => { }, "OK");
        });
    }

    /// <summary>
    /// An empty address is not sent, so the stored avatar is left as it is. Callers do not wait,
    /// and a failure is only logged.
    /// </summary>
    public void UpdateAvatarUrlRequest()
    {
        var profile = Profile;
        var url = GameManager.Instance.avatarMyUrl;
        if (profile == null || string.IsNullOrEmpty(url)) return;
        profile.UpdateAvatarUrl(url, () => Log.Info("User avatar updated"), e => Log.Error(e.GenerateErrorReport()));
    }

    private void UpdateDisplayNameFromSocial()
    {
        var profile = Profile;
        var name = GameManager.Instance.nameMy;
        if (profile == null || string.IsNullOrEmpty(name)) return;
        profile.UpdateDisplayName(name, _ => Log.Info("Title Display name updated successfully"), e => Log.Error(e.Error));
    }
}
