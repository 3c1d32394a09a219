using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The menu scene "MenuScene", in its plain form until the full menu exists: the player's name and coins and
/// the starts of a match against the computer or on this device, two or four players, in the three modes.
/// </summary>
public static class MenuScene
{
    public const string SceneName = "MenuScene";

    /// <summary>Stake and prize of the first bet tier per player count, until the backend's tiers are read.</summary>
    public static (int stake, int prize) DefaultTier(int players) => players == 2 ? (100, 190) : (100, 360);

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, Build);

    public static void Build()
    {
        var root = Ui.Canvas("MenuCanvas");
        var bg = Ui.Fill(root, "Background").AddComponent<Image>();
        bg.color = Color.Hex("#1B2240");
        bg.raycastTarget = false;
        var menu = root.AddComponent<MenuSceneController>();

        Ui.Label(root, "Title", "ZUMBORA", 640, 90, 700, 90, 72, Ui.Gold, bold: true).shadowColor = Color.black.WithAlpha(0.5f);
        menu.nameText = Ui.Label(root, "Name", "", 640, 168, 700, 40, 28, Ui.Text, bold: true);
        menu.coinsText = Ui.Label(root, "Coins", "", 664, 212, 300, 40, 28, Ui.Gold, bold: true);
        Ui.Picture(root, "Coin", 540, 212, 36, 36, BadgeArt.Coin);
        for (int i = 0; i < 5; i++) Ui.Picture(root, "Face" + i, 420 + i * 110, 300, 90, 90, AvatarArt.Avatars[(i * 5) % AvatarArt.Avatars.Length]);

        string[] modes = ["Classic", "Master", "Quick"];
        menu.modeButtons = new Button[3];
        for (int m = 0; m < 3; m++)
        {
            int mode = m;
            menu.modeButtons[m] = Ui.Button(root, "Mode" + modes[m], modes[m], 460 + m * 180, 400, 160, 50, Ui.PanelLight, () => menu.SelectMode(mode), 22);
        }
        Ui.Button(root, "Computer2", "2 players vs computer", 420, 490, 380, 62, Color.Hex("#3D7BF2"), () => menu.StartMatch(true, 2), 24);
        Ui.Button(root, "Computer4", "4 players vs computer", 860, 490, 380, 62, Color.Hex("#3D7BF2"), () => menu.StartMatch(true, 4), 24);
        Ui.Button(root, "Local2", "2 players on this device", 420, 574, 380, 62, Color.Hex("#2BB673"), () => menu.StartMatch(false, 2), 24);
        Ui.Button(root, "Local4", "4 players on this device", 860, 574, 380, 62, Color.Hex("#2BB673"), () => menu.StartMatch(false, 4), 24);
        menu.messageText = Ui.Label(root, "Message", "", 640, 660, 900, 40, 22, Ui.Danger);
        menu.SelectMode((int)GameManager.Instance.mode);
    }
}

/// <summary>The placeholder menu's operations.</summary>
public sealed class MenuSceneController : Behaviour
{
    public Text? nameText, coinsText, messageText;
    public Button[] modeButtons = [];

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (nameText != null) nameText.text = gm.nameMy ?? "";
        if (coinsText != null) coinsText.text = (gm.myPlayerData?.GetInt(MyPlayerData.CoinsKey) ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void SelectMode(int mode)
    {
        GameManager.Instance.mode = (MyGameMode)mode;
        for (int i = 0; i < modeButtons.Length; i++)
            if (modeButtons[i].targetGraphic is Image img) img.color = i == mode ? Color.Hex("#F2A93B") : Ui.PanelLight;
    }

    /// <summary>Starts a match against the computer (true) or on this device (false) with the first bet tier.</summary>
    public void StartMatch(bool computer, int players)
    {
        var (stake, prize) = MenuScene.DefaultTier(players);
        var error = OfflineStart.Start(computer, players, GameManager.Instance.mode, GameManager.Instance.isColorSelected, stake, prize);
        if (error != null && messageText != null) messageText.text = error;
    }
}

/// <summary>The one way menus and the command line start a match on this device.</summary>
public static class OfflineStart
{
    /// <summary>Prepares the match and loads the match scene; returns why it cannot start, or null.</summary>
    public static string? Start(bool computer, int players, MyGameMode mode, int colour, int stake, int prize)
    {
        var gm = GameManager.Instance;
        var online = OnlineManager.EnsureCreated();
        if (computer)
        {
            int coins = gm.myPlayerData?.GetCoins() ?? 0;
            if (gm.myPlayerData == null) return "Not signed in: the coins could not be read.";
            if (coins < stake) return $"Not enough coins: this match needs {stake}.";
        }
        gm.resetAllData();
        gm.mode = mode;
        gm.type = players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.isColorSelected = Math.Clamp(colour, 0, 3);
        gm.firstPlayerInGame = 0;
        gm.currentBetAmount = computer ? stake : 0;
        gm.currentWinningAmount = computer ? prize : 0;
        gm.currentBetting = new Betting(players == 2 ? BettingType.TwoPlayer : BettingType.FourPlayer, stake, prize);
        if (computer)
        {
            gm.offlineMode = true;
            gm.roomOwner = true;
            online.roomOwner = true;
            online.PlayofflineMode();
        }
        else online.PlayOfflineWithReal();
        return null;
    }
}
