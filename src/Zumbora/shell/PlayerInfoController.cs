using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The player card: avatar, name and the match record from the cloud data. In a match it opens for a tapped
/// seat; the add-friend button shows there.
/// </summary>
public sealed class PlayerInfoController : Behaviour
{
    public GameObject? window;
    public Image? avatar;
    public Text? playername;
    public Text? CurrentMoneyValue, GamesWonValue, WinRateValue, TwoPlayerWinsValue, FourPlayerWinsValue, GamesPlayedValue, TotalEarningsValue;
    public GameObject? FourPlayerWinsText;
    public GameObject? addFriendButton, editProfileButton;
    public int index;
    public Picture? defaultAvatar;

    // read through a property so that the build setting can be flipped without dead-code warnings
    private static bool FourPlayerModeEnabled => StaticStrings.isFourPlayerModeEnabled;

    protected override void Start()
    {
        defaultAvatar ??= avatar?.sprite;
        if (!FourPlayerModeEnabled)
        {
            FourPlayerWinsValue?.gameObject.SetActive(false);
            FourPlayerWinsText?.SetActive(false);
        }
    }

    public void ShowPlayerInfo(int seat)
    {
        index = seat;
        window?.SetActive(true);
    }

    /// <summary>The card of any player of the match.</summary>
    public void ShowPlayerInfo(Picture? avatarSprite, string name, MyPlayerData? data)
    {
        editProfileButton?.SetActive(false);
        addFriendButton?.SetActive(true);
        window?.SetActive(true);
        FillData(avatarSprite, name, data);
    }

    public void FillData(Picture? avatarSprite, string name, MyPlayerData? data)
    {
        data ??= new MyPlayerData();
        var inv = CultureInfo.InvariantCulture;
        if (avatar != null) avatar.sprite = avatarSprite ?? defaultAvatar;
        if (playername != null) playername.text = name;
        int played = Math.Max(0, data.GetPlayedGamesCount());
        int two = data.GetTwoPlayerWins(), four = data.GetFourPlayerWins();
        int won = two + four;
        Set(GamesPlayedValue, played.ToString(inv));
        Set(CurrentMoneyValue, data.GetInt(MyPlayerData.CoinsKey).ToString(inv));
        Set(GamesWonValue, won.ToString(inv));
        Set(WinRateValue, won == 0 || played == 0 ? "0%" : Math.Round(won * 100.0 / played, MidpointRounding.ToEven).ToString(inv) + "%");
        Set(TwoPlayerWinsValue, two.ToString(inv));
        Set(FourPlayerWinsValue, four.ToString(inv));
    }

    public void Close() => window?.SetActive(false);

    private static void Set(Text? t, string v) { if (t != null) t.text = v; }
}
