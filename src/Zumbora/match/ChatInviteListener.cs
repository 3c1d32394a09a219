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
    /// <summary>The payout the invitation offers.</summary>
    public int payout;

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
        // kept here until the answer: a player waiting in a room of its own keeps that room's payout
        payout = int.TryParse(payoutText, NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;
        leftRoom = false;
        Joined = false;
        if (payoutCoinsText != null) payoutCoinsText.text = UpdateCoinsFrameValue.Format(payout);
        rejectButton?.SetActive(true);
        acceptButton?.SetActive(true);
        okButton?.SetActive(false);
        // the service wrote the name from the inviter's profile; it is still shown as plain text
        name = ShownText.Name(name);
        senderID = name;
        inviterID = inviter;
        roomName = room;
        type = "invited";
        if (text != null) text.text = name + " invites you to a private room.";
        if (window != null) InitMenuScript.Open(window);
        animator?.Play("InvitationDialogShow");
    }

    /// <summary>Answers and closes; only an acceptance leaves a room the player is in, and joins.</summary>
    public void hideDialog(string answer)
    {
        var gm = GameManager.Instance;
        if (window != null) InitMenuScript.Close(window);
        animator?.Play("InvitationDialogHide");
        if (answer != Accepted)
        {
            // the inviter waits in its room: tell it the answer
            if (OnlineManager.IsProfileId(inviterID) && gm.chatClient is { CanChat: true } chat)
                chat.SendPrivateMessage(inviterID, OnlineManager.InvitationDeclined);
            return;
        }
        // too few coins leave the player where it was: the room it is in is not left for a join that cannot happen
        if (!CoinsCover(payout)) return;
        gm.type = MyGameType.Private;
        gm.JoinedByID = true;
        gm.payoutCoins = payout;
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

    private static bool CoinsCover(int payout)
    {
        var gm = GameManager.Instance;
        if ((gm.myPlayerData?.GetCoins() ?? 0) >= payout) return true;
        if (InitMenuScript.Current?.dialog is { } dialog) InitMenuScript.Open(dialog);
        return false;
    }

    public void JoinRoom(string answer)
    {
        if (answer != Accepted) return;
        var gm = GameManager.Instance;
        Log.Info("Trying to join room: " + roomName);
        if (!CoinsCover(gm.payoutCoins)) return;
        gm.currentWinningAmount = gm.payoutCoins;
        gm.currentBetAmount = gm.payoutCoins / 2;
        OnlineManager.EnsureCreated().JoinPrivateRoom(roomName);
        Log.Info(gm.JoinedByID ? "Joined by id!" : "Joined and created");
        OnlineManager.OpenWaitingScreen();
    }
}
