using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The private room panel of the bet screen: make a room (its code is drawn here) or join one by its code.
/// </summary>
public sealed class EnterPrivateCodeDialogController : Behaviour
{
    /// <summary>Codes shorter than this cannot name a room (a code is eight letters).</summary>
    public const int MinimumCodeLength = OnlineManager.PrivateCodeLength;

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

    /// <summary>
    /// Joins the private room of the code (private rooms are never listed): the room's "pc" sets the payout and the
    /// stake once in, and a code no room has shows the could-not-join window.
    /// </summary>
    public void JoinByRoomID()
    {
        var gm = GameManager.Instance;
        var code = OnlineManager.NormalizeCode(inputField?.text);
        if (!OnlineManager.IsPrivateRoomName(code))
        {
            failedDialog?.SetActive(true);
            return;
        }
        gm.type = MyGameType.Private;
        gm.JoinedByID = true;
        OnlineManager.EnsureCreated().JoinPrivateRoom(code);
        OpenWaiting();
    }

    private void OpenWaiting()
    {
        GameConfiguration?.HideThisScreen();
        var opener = matchPlayer ?? InitMenuScript.Current?.matchPlayer?.GetComponent<SetMyData>();
        opener?.MatchPlayer();
    }
}
