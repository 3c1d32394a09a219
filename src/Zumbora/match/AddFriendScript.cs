using Zumbora.Engine;

namespace Zumbora;

/// <summary>The match's small menu: befriend the other player, sound off and on, leave.</summary>
public sealed class AddFriendScript : Behaviour
{
    public GameObject? menuObject;
    /// <summary>Shown while the sound is off.</summary>
    public GameObject? off;
    public GameGUIController? gui;

    public const byte AddedFriendEvent = FriendAdded.EventCode;
    /// <summary>The menu's height once the add-friend entry is gone.</summary>
    public const float ShortHeight = 260;

    public void showMenu()
    {
        menuObject?.SetActive(true);
        menuObject?.GetComponent<Animator>()?.Play("ShowMenuAnimation");
    }

    public void hideMenu()
    {
        menuObject?.GetComponent<Animator>()?.Play("hideMenuAnimation");
        menuObject?.SetActive(false);
    }

    /// <summary>Befriends the first other player of the room on the profile service.</summary>
    public void AddFriend()
    {
        hideMenu();
        var gm = GameManager.Instance;
        if (gm.offlineMode) return;
        RoomLink.Raise(new FriendAdded());
        var other = FirstOtherPlayer();
        var profile = OnlineManager.Profile;
        if (other == null || profile == null) return;
        profile.AddFriend(other, () =>
        {
            Log.Info("Added friend successfully");
            GetComponent<CheckIfPlayerIsFriend>()?.HideButton();
        }, e => Log.Error("Error adding friend: " + e.Error));
    }

    /// <summary>The nickname (profile id) of the first other player in the room, or null.</summary>
    public static string? FirstOtherPlayer()
    {
        var room = GameManager.Instance.room;
        return room.InRoom && room.PlayerListOthers.Count > 0 ? room.PlayerListOthers[0].NickName : null;
    }

    public void LeaveGame()
    {
        hideMenu();
        Log.Info("Timeout 3");
        if (gui != null) gui.LeaveGame(false);
    }

    public void MuteAudio()
    {
        if (off == null) return;
        bool mute = !off.activeSelf;
        // the settings' own sound switch decides what unmuting returns to
        AudioListener.volume = mute || LocalSettings.GetInt(StaticStrings.SoundsKey) != 0 ? 0f : 1f;
        off.SetActive(mute);
    }
}

/// <summary>Hides the small menu's add-friend entry where it is of no use: against the computer, or already friends.</summary>
public sealed class CheckIfPlayerIsFriend : Behaviour
{
    public GameObject? AddFriendButton;
    public GameObject? mainObject;

    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        var other = AddFriendScript.FirstOtherPlayer();
        if (gm.offlineMode || gm.isLocalMultiplayer || other == null)
        {
            HideButton();
            return;
        }
        OnlineManager.Profile?.GetFriendsList(true, friends =>
        {
            if (!friends.Any(f => f.FriendProfileId == other)) return;
            Log.Info("Already friends");
            HideButton();
        }, e => Log.Error(e.ErrorMessage));
    }

    public void HideButton()
    {
        AddFriendButton?.SetActive(false);
        if (mainObject is { IsDestroyed: false } menu)
            menu.transform.sizeDelta = menu.transform.sizeDelta with { Y = AddFriendScript.ShortHeight };
    }
}
