using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>The player card: a player's picture, name, coins and match record, in the menu and in a match.</summary>
public sealed class PlayerInfoController : Behaviour
{
    public GameObject? window;
    public Image? avatar;
    public Text? playername;
    public Text? CurrentMoneyValue;
    public Text? GamesWonValue;
    public Text? WinRateValue;
    public Text? TwoPlayerWinsValue;
    public Text? FourPlayerWinsValue;
    public GameObject? FourPlayerWinsText;
    public Text? GamesPlayedValue;
    public Text? TotalEarningsValue;
    public int index;
    public Picture? defaultAvatar;
    public GameObject? addFriendButton;
    public GameObject? editProfileButton;
    public GameObject? EditButton;
    public GameObject? loginBtn;
    public GameObject? Logoutbtn;
    /// <summary>Signs in with the social network instead of this computer's guest; on the own card only.</summary>
    public GameObject? socialLoginBtn;

    /// <summary>
    /// Read once when the type is initialised, so a later change of the StaticStrings value has no
    /// effect here.
    /// </summary>
    private static readonly bool FourPlayerModeEnabled = StaticStrings.isFourPlayerModeEnabled;

    protected override void Start()
    {
        // Keeps the picture the image holds now as the fallback for players without one, unless a
        // default was already assigned.
        defaultAvatar ??= avatar?.sprite;
        if (!FourPlayerModeEnabled)
        {
            FourPlayerWinsValue?.gameObject.SetActive(false);
            FourPlayerWinsText?.SetActive(false);
        }
    }

    public void ShowPlayerInfo(int index)
    {
        this.index = index;
        var gm = GameManager.Instance;
        OpenCard();
        if (index == 0)
        {
            editProfileButton?.SetActive(true);
            loginBtn?.SetActive(LocalSettings.GetString(LocalSettingsKeys.LoggedType) != "Facebook");
            socialLoginBtn?.SetActive(LocalSettings.GetString(LocalSettingsKeys.LoggedType) != "Facebook" && FacebookManager.Instance != null);
            FillData(gm.avatarMy, gm.nameMy ?? "", gm.myPlayerData);
            // the figures are the services' record: shown from the copy at once, then as the services have them now
            CoinOps.Refresh(() => { if (this.index == 0 && window is { activeInHierarchy: true }) FillData(gm.avatarMy, gm.nameMy ?? "", gm.myPlayerData); });
            return;
        }
        editProfileButton?.SetActive(false);
        loginBtn?.SetActive(false);
        Logoutbtn?.SetActive(false);
        socialLoginBtn?.SetActive(false);
        Context.Log.Info("Player info " + index);
        if (index < gm.playerObjects.Count)
        {
            var p = gm.playerObjects[index];
            FillData(p.avatar, p.name ?? "", p.data);
            ReadRecord(p);
        }
    }

    public void ShowPlayerInfo(PlayerObject seat)
    {
        editProfileButton?.SetActive(false);
        socialLoginBtn?.SetActive(false);
        addFriendButton?.SetActive(true);
        OpenCard();
        FillData(seat.avatar, seat.name, seat.data);
        ReadRecord(seat);
    }

    private PlayerObject? shown;

    /// <summary>A person's coins and counters as the services keep them (their public fields); a bot has none there.</summary>
    private void ReadRecord(PlayerObject seat)
    {
        shown = seat;
        if (seat.isBot || string.IsNullOrEmpty(seat.id) || OnlineManager.Profile is not { } profile) return;
        profile.GetUserData(seat.id, fresh =>
        {
            seat.data = new MyPlayerData(fresh);
            if (shown == seat && window is { activeInHierarchy: true }) FillData(seat.avatar, seat.name, seat.data);
        }, e => Log.Warning("the player's record was not read: " + e.GenerateErrorReport()));
    }

    private void OpenCard()
    {
        // Without a window the callers still go on to FillData, so a card that needs no opening is
        // filled too.
        if (window == null) return;
        InitMenuScript.Open(window);
    }

    /// <summary>
    /// Null data counts as a player with no record: the numbers become 0 and the win rate "0%".
    /// </summary>
    public void FillData(Picture? avatarSprite, string name, MyPlayerData? data)
    {
        if (avatar != null) avatar.sprite = avatarSprite ?? defaultAvatar;
        if (playername != null) playername.text = name;
        // A negative count is raised to 0, which WinRate answers with "0%" instead of a negative
        // percentage.
        int played = Math.Max(0, data?.GetPlayedGamesCount() ?? 0);
        int two = data?.GetTwoPlayerWins() ?? 0;
        int four = data?.GetFourPlayerWins() ?? 0;
        // Four-player wins count here even when Start has hidden their own line.
        int won = two + four;
        int coins = data?.GetInt(MyPlayerData.CoinsKey) ?? 0;
        Set(GamesPlayedValue, played);
        if (CurrentMoneyValue != null) CurrentMoneyValue.text = UpdateCoinsFrameValue.Format(coins);
        Set(GamesWonValue, won);
        if (WinRateValue != null) WinRateValue.text = WinRate(won, played);
        Set(TwoPlayerWinsValue, two);
        Set(FourPlayerWinsValue, four);
    }

    private static void Set(Text? t, int v) { if (t != null) t.text = v.ToString(CultureInfo.InvariantCulture); }

    /// <summary>Won out of played as a whole percentage, an exact half going to the even neighbour; "0%" when either is 0.</summary>
    public static string WinRate(int won, int played)
    {
        // Double division by zero does not throw; without this check the card would show a text
        // for infinity or NaN.
        if (won == 0 || played == 0) return "0%";
        // The cast comes first because integer division would give 0 for any won below played. 1
        // of 8 is 12.5 and shows "12%"; 3 of 8 is 37.5 and shows "38%".
        var rate = Math.Round((double)won / played * 100, MidpointRounding.ToEven);
        return rate.ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void Close()
    {
        if (window != null) InitMenuScript.Close(window);
    }

    public void Logout()
    {
        var gm = GameManager.Instance;
        gm.userID = "";
        gm.nameMy = "";
        gm.avatarMy = null;
        gm.avatarIndex = "";
        InitMenuScript.Current?.openBackendScreen?.Invoke("login");
        LocalSettings.DeleteAll();
        LoadingOverlay.Hide();
        Context.Log.Info("Log out");
    }
}
