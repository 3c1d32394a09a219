using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The private room panel of the bet screen: make a room (its code is drawn here) or join one by its code,
/// which must name a room of the lobby exactly.
/// </summary>
public sealed class EnterPrivateCodeDialogController : Behaviour
{
    /// <summary>Codes shorter than this cannot name a room ("Room" and four digits is eight).</summary>
    public const int MinimumCodeLength = 7;

    public InputField? inputField;
    public GameObject? confirmationText;
    public Button? joinButton;
    public GameConfigrationController? GameConfiguration;
    public GameObject? failedDialog;
    /// <summary>The waiting screen's opener.</summary>
    public SetMyData? matchPlayer;

    protected override void Awake()
    {
        inputField?.onValueChanged.AddListener(_ => onValueChanged());
    }

    protected override void OnEnable()
    {
        if (inputField != null) inputField.text = "";
        confirmationText?.SetActive(false);
        if (joinButton != null) joinButton.interactable = false;
    }

    public void onValueChanged()
    {
        bool longEnough = (inputField?.text.Length ?? 0) >= MinimumCodeLength;
        confirmationText?.SetActive(!longEnough);
        if (joinButton != null) joinButton.interactable = longEnough;
    }

    /// <summary>Makes a private room at the selected tier when the coins cover the stake, and opens the waiting screen.</summary>
    public void CreateRoom()
    {
        var gm = GameManager.Instance;
        int coins = gm.myPlayerData?.GetCoins() ?? gm.coinsCount;
        if (coins < gm.currentBetAmount)
        {
            if (InitMenuScript.Current?.dialog is { } dialog) InitMenuScript.Open(dialog);
            return;
        }
        gm.type = MyGameType.Private;
        gm.JoinedByID = false;
        var online = OnlineManager.EnsureCreated();
        online.CreatePrivateRoom(OnlineManager.NewPrivateRoomName());
        OpenWaiting();
    }

    /// <summary>Joins the lobby's room whose name is exactly the code; its "pc" sets the payout and the stake.</summary>
    public void JoinByRoomID()
    {
        var gm = GameManager.Instance;
        var code = (inputField?.text ?? "").Trim();
        var rooms = gm.room.RoomList;
        if (rooms.Count == 0) Log.Info("no rooms!");
        var room = rooms.FirstOrDefault(r => string.Equals(r.Name, code, StringComparison.Ordinal));
        // a room without a whole-number payout is not a private room this app made
        if (room == null || !room.CustomProperties.TryGetValue(OnlineManager.PrivatePayoutKey, out var pc) || pc is not int payout || payout < 0)
        {
            failedDialog?.SetActive(true);
            return;
        }
        gm.payoutCoins = payout;
        gm.currentWinningAmount = payout;
        gm.currentBetAmount = payout / 2;
        int coins = gm.myPlayerData?.GetCoins() ?? gm.coinsCount;
        if (coins < payout / 2)
        {
            if (InitMenuScript.Current?.dialog is { } dialog) InitMenuScript.Open(dialog);
            return;
        }
        gm.type = MyGameType.Private;
        gm.JoinedByID = true;
        OnlineManager.EnsureCreated().JoinPrivateRoom(room.Name);
        OpenWaiting();
    }

    private void OpenWaiting()
    {
        GameConfiguration?.HideThisScreen();
        var opener = matchPlayer ?? InitMenuScript.Current?.matchPlayer?.GetComponent<SetMyData>();
        opener?.MatchPlayer();
    }
}
