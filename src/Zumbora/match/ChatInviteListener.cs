using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The menu's invitation dialog: who invites to which private room at what payout, with accept and reject.
/// Accepting while still in a room leaves it first and joins once the room service is back at its master.
/// </summary>
public sealed class ChatInviteListener : Behaviour
{
    public Animator? animator;
    public Text? text;
    public string senderID = "";
    public string roomName = "";
    public string type = "";
    public GameObject? okButton;
    public GameObject? rejectButton;
    public GameObject? acceptButton;
    public Text? payoutCoinsText;
    public bool leftRoom;
    public bool Joined;
    /// <summary>The dialog's window (shown and hidden with the menu's pop effect).</summary>
    public GameObject? window;
    /// <summary>The profile id of the inviter.</summary>
    public string inviterID = "";

    public const string Accepted = "accepted";
    public const string Rejected = "rejected";

    /// <summary>Makes this the dialog invitations open (the menu does it when it is built).</summary>
    public void Register() => GameManager.Instance.invitationDialog = this;

    protected override void OnDestroy()
    {
        var gm = GameManager.Instance;
        gm.room.ConnectedToMaster -= OnConnectedToMaster;
        if (gm.invitationDialog == this) gm.invitationDialog = null;
    }

    public void showInvitationDialog(string name, string payoutText, string room, string inviter = "")
    {
        if (LocalSettings.GetInt(StaticStrings.PrivateRoomKey) != 0)
        {
            Log.Info("Invitations OFF");
            return;
        }
        var gm = GameManager.Instance;
        gm.payoutCoins = int.TryParse(payoutText, NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;
        leftRoom = false;
        Joined = false;
        if (payoutCoinsText != null) payoutCoinsText.text = UpdateCoinsFrameValue.Format(gm.payoutCoins);
        rejectButton?.SetActive(true);
        acceptButton?.SetActive(true);
        okButton?.SetActive(false);
        senderID = name;
        inviterID = inviter;
        roomName = room;
        type = "invited";
        if (text != null) text.text = name + " invite you to private room.";
        if (window != null) InitMenuScript.Open(window);
        animator?.Play("InvitationDialogShow");
    }

    /// <summary>Answers and closes; only an acceptance leaves a room the player is in, and joins.</summary>
    public void hideDialog(string answer)
    {
        var gm = GameManager.Instance;
        if (window != null) InitMenuScript.Close(window);
        animator?.Play("InvitationDialogHide");
        if (answer != Accepted) return;
        gm.type = MyGameType.Private;
        gm.JoinedByID = true;
        if (gm.room.InRoom)
        {
            leftRoom = true;
            gm.room.ConnectedToMaster -= OnConnectedToMaster;
            gm.room.ConnectedToMaster += OnConnectedToMaster;
            gm.room.LeaveRoom(false);
        }
        else JoinRoom(answer);
    }

    public void Accept() => hideDialog(Accepted);

    public void Reject() => hideDialog(Rejected);

    private void OnConnectedToMaster()
    {
        GameManager.Instance.room.ConnectedToMaster -= OnConnectedToMaster;
        if (!leftRoom || Joined) return;
        Joined = true;
        JoinRoom(Accepted);
    }

    public void JoinRoom(string answer)
    {
        if (answer != Accepted) return;
        var gm = GameManager.Instance;
        Log.Info("Trying to join room: " + roomName);
        int coins = gm.myPlayerData?.GetCoins() ?? 0;
        if (coins < gm.payoutCoins)
        {
            if (gm.dialog != null) InitMenuScript.Open(gm.dialog);
            return;
        }
        gm.currentWinningAmount = gm.payoutCoins;
        gm.currentBetAmount = gm.payoutCoins / 2;
        OnlineManager.EnsureCreated().JoinPrivateRoom(roomName);
        Log.Info(gm.JoinedByID ? "Joined by id!" : "Joined and created");
        OnlineManager.OpenWaitingScreen();
    }
}
