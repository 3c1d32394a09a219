using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The bet and mode screen: step through the tiers of the chosen player count, pick a rule variant, and start
/// once the cloud coins cover the stake.
/// </summary>
public sealed class GameConfigrationController : Behaviour
{
    public Text? TitleText;
    public Text? bidText;
    public Text? winText;
    public GameObject? MinusButton;
    public GameObject? PlusButton;
    public Toggle[] Toggles = [];
    public MyGameMode[] modes = [MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master];
    public int betCoins;
    public string currentScreen = "";
    public GameObject? privateRoomJoin;
    /// <summary>What the start button does after the coin test; unset, it starts an online match.</summary>
    public Action? startAction;
    /// <summary>Shown when there is no tier to play for (the tiers have not loaded).</summary>
    public Text? noTierText;
    public GameObject? startButton;
    /// <summary>Runs after the screen has prepared itself on opening (the layout refreshes its choices).</summary>
    public Action? onShown;
    /// <summary>False for a match that stakes nothing (one device): no tier, no coin test.</summary>
    public bool requireTier = true;

    private readonly List<(Toggle toggle, Action<bool> listener)> _listeners = new();
    private float? _firstModeX;

    private static InitMenuScript? Menu => InitMenuScript.Current;

    protected override void Awake()
    {
        var two = Menu?.twoPlayerBetting;
        if (two is { Count: > 0 }) Select(GameManager.Instance, two[0]);
    }

    /// <summary>Sets the four selected-tier fields together, from one tier.</summary>
    public static void Select(GameManager gm, Betting tier)
    {
        gm.currentBetting = tier;
        gm.currentBetAmount = tier.betAmount;
        gm.currentWinningAmount = tier.winAmount;
        gm.payoutCoins = gm.currentWinningAmount;
    }

    private static List<Betting> CurrentList()
    {
        var menu = Menu;
        if (menu == null) return new List<Betting>();
        return GameManager.Instance.type == MyGameType.TwoPlayer ? menu.twoPlayerBetting : menu.fourPlayerBetting;
    }

    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        _listeners.Clear();
        for (int i = 0; i < Toggles.Length; i++)
        {
            int k = i;
            Action<bool> l = on => { if (on && k < modes.Length) GameManager.Instance.mode = modes[k]; };
            Toggles[i].onValueChanged.AddListener(l);
            _listeners.Add((Toggles[i], l));
        }
        if (Toggles.Length > 0) Toggles[0].isOn = true;
        gm.mode = MyGameMode.Classic;
        ShowTitle();
        // a private room is played in the classic mode at the selected tier; the other screens offer every choice
        bool isPrivate = gm.type == MyGameType.Private;
        privateRoomJoin?.SetActive(isPrivate);
        for (int i = 1; i < Toggles.Length; i++) Toggles[i].gameObject.SetActive(!isPrivate);
        // the one rule a private room offers stands in the middle of the row, not at its left end
        if (Toggles.Length > 2)
        {
            var first = Toggles[0].transform;
            _firstModeX ??= first.anchoredPosition.X;
            first.anchoredPosition = first.anchoredPosition with { X = isPrivate ? Toggles[Toggles.Length / 2].transform.anchoredPosition.X : _firstModeX.Value };
        }
        // everybody in a private room pays the same entry, half its prize, and that is the entry shown here
        if (isPrivate) gm.currentBetAmount = gm.currentWinningAmount / 2;
        MinusButton?.SetActive(!isPrivate);
        PlusButton?.SetActive(!isPrivate);
        ShowBettingText();
        onShown?.Invoke();
    }

    protected override void OnDisable()
    {
        foreach (var (t, l) in _listeners) t.onValueChanged.RemoveListener(l);
        _listeners.Clear();
        privateRoomJoin?.SetActive(false);
        for (int i = 0; i < Toggles.Length; i++) Toggles[i].SetIsOnWithoutNotify(i == 0);
    }

    public void ChangeBettingAmount(int x)
    {
        var gm = GameManager.Instance;
        var list = CurrentList();
        if (list.Count == 0) { ShowBettingText(); return; }
        int last = list.Count - 1;
        if (x >= 1) gm.currentBettingIndex = gm.currentBettingIndex >= last ? 0 : gm.currentBettingIndex + 1;
        else gm.currentBettingIndex = gm.currentBettingIndex <= 0 ? last : gm.currentBettingIndex - 1;
        gm.currentBettingIndex = Math.Clamp(gm.currentBettingIndex, 0, last);
        Select(gm, list[gm.currentBettingIndex]);
        ShowBettingText();
    }

    public void SetNoOfPlayers(int index)
    {
        var gm = GameManager.Instance;
        var menu = Menu;
        if (index == 1) { gm.type = MyGameType.FourPlayer; SelectFirst(gm, menu?.fourPlayerBetting); }
        else if (index == 0) { gm.type = MyGameType.TwoPlayer; SelectFirst(gm, menu?.twoPlayerBetting); }
        ShowTitle();
        ShowBettingText();
    }

    private void ShowTitle()
    {
        if (TitleText != null)
            TitleText.text = GameManager.Instance.type switch
            {
                MyGameType.TwoPlayer => "Two Players",
                MyGameType.FourPlayer => "Four Players",
                _ => "Private Room",
            };
    }

    private static void SelectFirst(GameManager gm, List<Betting>? list)
    {
        gm.currentBettingIndex = 0;
        if (list is { Count: > 0 }) Select(gm, list[0]);
    }

    public void ShowBettingText()
    {
        var gm = GameManager.Instance;
        if (bidText != null) bidText.text = " " + gm.currentBetAmount;
        if (winText != null) winText.text = UpdateCoinsFrameValue.Format(gm.currentWinningAmount);
        bool hasTier = CurrentList().Count > 0 && gm.currentBetting != null;
        noTierText?.gameObject.SetActive(!hasTier);
        bidText?.transform.parent?.gameObject.SetActive(hasTier);
        winText?.transform.parent?.gameObject.SetActive(hasTier);
    }

    public void ChangeGameMode(bool isActive, MyGameMode mode)
    {
        if (isActive) GameManager.Instance.mode = mode;
    }

    public void setCreatedProvateRoom() => GameManager.Instance.JoinedByID = false;

    public void Reconnect()
    {
        SetNoOfPlayers(currentScreen == "Private" ? 1 : 0);
        if (!GameManager.Instance.room.IsConnectedAndReady) OnlineManager.Instance?.ReconnectRoom();
    }

    /// <summary>True when a tier of the current player count is selected.</summary>
    public bool HasTier => CurrentList().Count > 0 && GameManager.Instance.currentBetting != null;

    public void startGame()
    {
        var gm = GameManager.Instance;
        Context.Log.Info($"start: {gm.type} {gm.mode}, stake {gm.currentBetAmount}");
        if (!requireTier && startAction != null) { startAction(); return; }
        if (!HasTier) { ShowBettingText(); return; }
        betCoins = gm.currentBetAmount;
        int coins = gm.myPlayerData?.GetCoins() ?? gm.coinsCount;
        if (coins < betCoins)
        {
            if (InitMenuScript.Current?.dialog is { } dialog) InitMenuScript.Open(dialog);
            return;
        }
        if (startAction != null) { startAction(); return; }
        Menu?.startQuickGame();
    }

    public void HideThisScreen()
    {
        InitMenuScript.Close(gameObject);
    }
}
