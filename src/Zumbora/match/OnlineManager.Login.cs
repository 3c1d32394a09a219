using System.Globalization;
using System.Text;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>The guest sign-in chain: custom id, profile login, first data, room token, player data, menu.</summary>
public sealed partial class OnlineManager
{
    public string? ProfileId;
    /// <summary>The room-service token; never logged.</summary>
    public string? authToken;
    /// <summary>The loading overlay, the login panel and the menu, when the scene provides them.</summary>
    public GameObject? splashCanvas;
    public GameObject? loginCanvas;

    public static IProfileService Profile => GameServices.Profile;

    protected override void Awake()
    {
        if (!Context.ClaimSingle(this)) { Destroy(gameObject); return; }
        GameManager.Instance.type = MyGameType.TwoPlayer;
        GameManager.Instance.onlineManager = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        Context.ReleaseSingle(this);
        if (GameManager.Instance.onlineManager == this) GameManager.Instance.onlineManager = null;
    }

    /// <summary>Guest login with the custom id kept on this device (a new one on a first launch).</summary>
    public void Login()
    {
        var gm = GameManager.Instance;
        gm.resetAllData();
        LoadingOverlay.Show();
        string customId;
        if (LocalSettings.HasKey(LocalSettingsKeys.unique_identifier))
        {
            customId = LocalSettings.GetString(LocalSettingsKeys.unique_identifier);
            Context.Log.Info("existing customid");
        }
        else
        {
            customId = Guid.NewGuid().ToString();
            LocalSettings.SetString(LocalSettingsKeys.unique_identifier, customId);
            Context.Log.Info("new customid");
        }
        Profile.LoginWithCustomId(StaticStrings.ProfileTitleID, customId, true, result =>
        {
            ProfileId = result.ProfileId;
            if (result.NewlyCreated)
            {
                var sb = new StringBuilder("Guest");
                for (int i = 0; i < 6; i++) sb.Append(Rng.Range(0, 9).ToString(CultureInfo.InvariantCulture));
                gm.nameMy = sb.ToString();
                gm.userID = ProfileId;
                LocalSettings.SetString(LocalSettingsKeys.LoggedType, "Guest");
                // the first data must be stored before the player data are read back, or the menu shows 0 coins
                Context.Log.Info("setinit init data");
                SendUserData(MyPlayerData.InitialUserData(false), GetRoomToken);
                return;
            }
            else
            {
                CheckIfFirstTitleLogin(ProfileId, false);
                gm.nameMy = "";
            }
            gm.userID = ProfileId;
            LocalSettings.SetString(LocalSettingsKeys.LoggedType, "Guest");
            GetRoomToken();
        }, e =>
        {
            Context.Log.Error("Error logging in player with custom ID:" + e.ErrorMessage);
            LoadingOverlay.Hide();
            ConnectionLost.Show("Could not sign in. Check that the game services are running, then try again.", Login);
        });
    }

    public void CheckIfFirstTitleLogin(string id, bool fb)
    {
        Context.Log.Info("First login for this title. Set initial data");
        Profile.GetUserData(id, data =>
        {
            if (!data.ContainsKey(MyPlayerData.TitleFirstLoginKey))
            {
                Context.Log.Info("First login for this title. Set initial data");
                setInitNewAccountData(fb);
            }
        }, e => Context.Log.Error("Data updated error " + e.ErrorMessage));
    }

    public void setInitNewAccountData(bool fb)
    {
        Context.Log.Info("setinit init data");
        SendUserData(MyPlayerData.InitialUserData(fb));
    }

    /// <summary>Sends keys of the player's own data; failures are only logged.</summary>
    public void SendUserData(Dictionary<string, string> map) => SendUserData(map, null);

    private void SendUserData(Dictionary<string, string> map, Action? then)
    {
        if (!Profile.IsLoggedIn) { Context.Log.Warning("Data updated error not signed in"); then?.Invoke(); return; }
        Profile.UpdateUserData(map, () => { Context.Log.Info("Data updated successfull "); then?.Invoke(); },
            e => { Context.Log.Error("Data updated error " + e.ErrorMessage); then?.Invoke(); });
    }

    public void GetRoomToken()
    {
        Profile.GetRealtimeAuthenticationToken(StaticStrings.RoomAppID.Trim(), token =>
        {
            authToken = token;
            getPlayerDataRequest();
        }, e =>
        {
            Context.Log.Error(e.ErrorMessage);
            // the menu and the matches on this device do not need the room service
            getPlayerDataRequest();
        });
    }

    public void getPlayerDataRequest()
    {
        Context.Log.Info("Get player data request!!");
        if (Scenes.ActiveSceneName == ZumboraScenes.MenuScene) LoadingOverlay.Hide();
        var gm = GameManager.Instance;
        if (ProfileId == null) { Scenes.LoadScene(ZumboraScenes.MenuScene); return; }
        Profile.GetUserData(ProfileId, data =>
        {
            gm.myPlayerData = new MyPlayerData(data, true);
            gm.nameMy = gm.myPlayerData.GetPlayerName();
            gm.myPlayerData.GetCoins();
            Context.Log.Info("Get player data request finish!!");
            loginCanvas?.SetActive(false);
            Scenes.LoadScene(ZumboraScenes.MenuScene);
        }, e =>
        {
            Context.Log.Error("Data updated error " + e.ErrorMessage);
            Scenes.LoadScene(ZumboraScenes.MenuScene);
        });
    }

    /// <summary>Shows the login panel (after a logout from the player card).</summary>
    public void ShowLoginCanvas()
    {
        if (loginCanvas != null) loginCanvas.SetActive(true);
    }

    /// <summary>Closes the connections of this sign-in (a user switch).</summary>
    public void DisconnectAll()
    {
        GameServices.ResetProfile();
    }
}
