using Zumbora.Engine;

namespace Zumbora;

/// <summary>The match's friend request dialog (event 177): who asks, with accept and close, and a confirmation.</summary>
public sealed class ChatInviteListener2 : Behaviour
{
    public Animator? animator;
    public Text? text;
    public string senderID = "";
    public string? roomName;
    public string type = "";
    public GameObject? okButton;
    public GameObject? rejectButton;
    public GameObject? acceptButton;
    public GameObject? addedFriendWindow;
    public string friendID = "";
    /// <summary>The dialog's window.</summary>
    public GameObject? window;

    /// <summary>Makes this the dialog requests open while the match runs (the match screen does it when built).</summary>
    public void Register() => GameManager.Instance.invitationDialog = this;

    protected override void OnDestroy()
    {
        var gm = GameManager.Instance;
        if (gm.invitationDialog == this) gm.invitationDialog = null;
    }

    public void showInvitationDialog(string id, string name, string? room)
    {
        friendID = id;
        // the name is the requester's own text
        name = ShownText.Name(name);
        rejectButton?.SetActive(true);
        acceptButton?.SetActive(true);
        senderID = name;
        roomName = room;
        type = "invited";
        if (text != null) text.text = name + " wants to add you as a friend.";
        window?.SetActive(true);
        animator?.Play("AddFriendAnimation");
    }

    public void accept()
    {
        var profile = OnlineManager.Profile;
        var id = friendID;
        void Confirm() { if (!IsDestroyed) addedFriendWindow?.SetActive(true); }
        if (profile != null && id.Length > 0)
            profile.AddFriend(id, () => { Log.Info("Added friend successfully"); Confirm(); },
                e => { Log.Error("Error adding friend: " + e.Error); Confirm(); });
        else Confirm();
        hideDialog();
    }

    public void hideDialog()
    {
        animator?.Play("InvitationDialogHide");
        window?.SetActive(false);
    }
}
