using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// What the match's player card offers about another player: a friend request (event 177), muting their chat
/// on this device for the rest of the match, and blocking them.
/// </summary>
public sealed class PlayerCardActions : Behaviour
{
    public GameGUIController? gui;
    public Button? addFriend;
    public Button? mute;
    public Button? block;
    public Text? note;
    public string seatId = "";

    public void ShowFor(PlayerObject seat)
    {
        var gm = GameManager.Instance;
        seatId = seat.id;
        bool person = !seat.isBot && seat.id != (gui?.myId ?? gm.userID) && OnlineManager.IsProfileId(seat.id);
        bool online = !gm.offlineMode && !gm.isLocalMultiplayer;
        addFriend?.gameObject.SetActive(person && online);
        if (addFriend != null) addFriend.interactable = !PlayerBlocks.IsBlocked(seat.id);
        mute?.gameObject.SetActive(person && online);
        block?.gameObject.SetActive(person && online);
        if (block != null) block.interactable = !PlayerBlocks.IsBlocked(seat.id);
        Say("");
        ShowMute();
        if (!(person && online)) return;
        // a request to a friend already made says nothing new
        var id = seat.id;
        OnlineManager.Profile?.GetFriendsList(true, friends =>
        {
            if (IsDestroyed || seatId != id || !friends.Any(f => f.FriendProfileId == id)) return;
            addFriend?.gameObject.SetActive(false);
            // the list can answer after the player acted on the card: their action's line stays
            if (note == null || note.text.Length == 0) Say("Already your friend");
        }, e => Log.Warning("friends list not read: " + e.ErrorMessage));
    }

    private void ShowMute()
    {
        bool muted = gui != null && gui.mutedPlayers.Contains(seatId);
        var caption = mute?.targetGraphic?.gameObject.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (caption != null) caption.text = muted ? "Unmute chat" : "Mute chat";
    }

    /// <summary>Asks the player to be friends; this side keeps them as a friend at once.</summary>
    public void AddFriend()
    {
        var gm = GameManager.Instance;
        RoomLink.Raise(new FriendRequest(gm.userID ?? "", gm.nameMy ?? "", seatId));
        var id = seatId;
        OnlineManager.Profile?.AddFriend(id, () => Log.Info("Added friend successfully"), e => Log.Warning("Error adding friend: " + e.Error));
        addFriend?.gameObject.SetActive(false);
        Say("Friend request sent");
    }

    public void ToggleMute()
    {
        if (gui == null || seatId.Length == 0) return;
        gui.SetPlayerMuted(seatId, !gui.mutedPlayers.Contains(seatId));
        ShowMute();
    }

    /// <summary>Blocks the player in the cloud data and mutes them here.</summary>
    public void Block()
    {
        if (seatId.Length == 0) return;
        var id = seatId;
        gui?.SetPlayerMuted(id, true);
        ShowMute();
        if (block != null) block.interactable = false;
        PlayerBlocks.Block(id, ok =>
        {
            if (IsDestroyed || seatId != id) return;
            if (block != null) block.interactable = !ok;
            Say(ok ? "Blocked: no invitations or requests from them" : "The block could not be saved");
        });
    }

    private void Say(string line)
    {
        if (note != null) note.text = line;
    }
}
