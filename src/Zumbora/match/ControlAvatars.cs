using System.Globalization;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// The waiting screen of an online match: who has arrived (name, picture, a robot mark for bots), searching
/// indicators for the empty places, the private room's code with copy and share, cancel, and the private start.
/// </summary>
public sealed class ControlAvatars : Behaviour
{
    public GameObject? matchPlayersCanvas;
    public GameObject[] OppoProgressBar = [];
    public GameObject[] OppoAvatar = [];
    public Image[] OppoAvatarImage = [];
    public Text[] OppoName = [];
    /// <summary>The robot mark shown on an arrived bot's panel.</summary>
    public GameObject[] OppoBotMark = [];
    public GameObject[] InviteToJoinButtons = [];
    public GameObject? RoomIDObject;
    public Text? RoomIDText;
    public Button? startButtonPrivate;
    /// <summary>The private room's creator gives the free seats to bots.</summary>
    public Button? addBotsButton;
    public GameObject? CancelButton;
    public GameObject? cancelGameButton;
    public GameObject? FailedToJoinRoomWindow;
    public Text? statusText;
    public AudioSource? playerJoin;
    public AudioSource? playerLeft;

    private GameManager GM => GameManager.Instance;
    private static OnlineManager? Online => OnlineManager.Instance;

    /// <summary>The waiting screen of the open menu; null while another scene is up.</summary>
    public static ControlAvatars? Current => EngineContext.CurrentOrNull?.FindSingle<Holder>()?.Screen is { IsDestroyed: false } c ? c : null;

    private sealed class Holder { public ControlAvatars? Screen; }

    private void Register() => Context.Single(() => new Holder()).Screen = this;

    protected override void Start() => Register();

    protected override void OnDestroy()
    {
        if (Context.FindSingle<Holder>() is { } h && h.Screen == this) h.Screen = null;
    }

    // the opponent slots whose arrival was counted in the players of the room
    private readonly bool[] _counted = new bool[3];

    /// <summary>Prepares the screen for a new room and shows it.</summary>
    public void reset()
    {
        var gm = GM;
        Array.Clear(_counted);
        Register();
        if (startButtonPrivate != null) startButtonPrivate.interactable = false;
        bool creatingPrivate = gm.type == MyGameType.Private && !gm.JoinedByID;
        if (creatingPrivate)
        {
            gm.room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
            Log.Info("Timeout infinity");
        }
        else
        {
            gm.room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeout;
            Log.Info("Timeout 0.2s");
        }
        if (gm.type != MyGameType.Private) gm.requiredPlayers = gm.type == MyGameType.TwoPlayer ? 2 : StaticStrings.isFourPlayerModeEnabled ? 4 : 2;
        else if (gm.requiredPlayers != 2) gm.requiredPlayers = 4;
        RoomIDObject?.SetActive(creatingPrivate);
        if (creatingPrivate && RoomIDText != null) RoomIDText.text = "Fetching...";
        CancelButton?.SetActive(false);
        cancelGameButton?.SetActive(gm.type != MyGameType.Private);
        startButtonPrivate?.gameObject.SetActive(creatingPrivate);
        FailedToJoinRoomWindow?.SetActive(false);
        addBotsButton?.gameObject.SetActive(creatingPrivate);
        for (int i = 0; i < 3; i++)
        {
            At(OppoAvatar, i)?.SetActive(false);
            At(OppoBotMark, i)?.SetActive(false);
        }
        ShowSlots();
        ShowStatus();
        matchPlayersCanvas?.SetActive(true);
    }

    /// <summary>An arrival (a person whose data was read, or a bot): counted, shown, and on the master the next step.</summary>
    public void PlayerJoined(int slot, string id)
    {
        var gm = GM;
        Log.Info("PLAYJOINED");
        gm.currentPlayersCount++;
        if (slot >= 0 && slot < _counted.Length) _counted[slot] = true;
        if (gm.opponentsIDs.Contains(id))
        {
            playerJoin?.Play();
            At(InviteToJoinButtons, slot)?.SetActive(false);
            At(OppoProgressBar, slot)?.SetActive(false);
            At(OppoAvatar, slot)?.SetActive(true);
            if (slot < OppoAvatarImage.Length && gm.opponentsAvatars[slot] is { } picture) OppoAvatarImage[slot].sprite = picture;
            if (slot < OppoName.Length) OppoName[slot].text = gm.opponentsNames[slot] ?? "";
            At(OppoBotMark, slot)?.SetActive(id.Contains("_BOT", StringComparison.Ordinal));
        }
        Log.Info("Current players count: " + gm.currentPlayersCount.ToString(CultureInfo.InvariantCulture));
        ShowStatus();
        if (!gm.room.IsMasterClient || Online is not { } online) return;
        if (gm.currentPlayersCount < gm.requiredPlayers)
        {
            Log.Info("INVOKE PLAYJOINED");
            online.WaitForNewPlayer();
        }
        // a private room starts when its creator says so, or once the bots the creator called have all sat down;
        // a rematch as soon as it is full
        else if (gm.type != MyGameType.Private || id.Contains("_BOT", StringComparison.Ordinal) || OnlineManager.IsRematchRoom(gm.room.CurrentRoom))
            online.StartGame();
    }

    /// <summary>A player left before the match: the place is free again.</summary>
    public void PlayerDisconnected(int slot)
    {
        var gm = GM;
        playerLeft?.Play();
        // a player who leaves before their data was read was never counted
        if (slot >= 0 && slot < _counted.Length && _counted[slot])
        {
            gm.currentPlayersCount--;
            _counted[slot] = false;
        }
        gm.opponentsIDs[slot] = null;
        gm.opponentsNames[slot] = null;
        gm.opponentsAvatars[slot] = null;
        bool creatingPrivate = gm.type == MyGameType.Private && !gm.JoinedByID;
        if (creatingPrivate) At(InviteToJoinButtons, slot)?.SetActive(true);
        else At(OppoProgressBar, slot)?.SetActive(true);
        At(OppoAvatar, slot)?.SetActive(false);
        At(OppoBotMark, slot)?.SetActive(false);
        Log.Info("Current players count: " + gm.currentPlayersCount.ToString(CultureInfo.InvariantCulture));
        ShowStatus();
    }

    public void updateRoomID(string name)
    {
        // Stored as well as shown, because ShareCode and CopyCode read the code from GameManager.
        GM.privateRoomID = name;
        if (RoomIDText != null) RoomIDText.text = name;
    }

    public void setCancelButton()
    {
        if (GM.type == MyGameType.Private) CancelButton?.SetActive(true);
    }

    /// <summary>The could-not-join window; the reason is logged.</summary>
    public void ShowJoinFailed(string message)
    {
        Log.Info("could not join: " + message);
        FailedToJoinRoomWindow?.SetActive(true);
    }

    /// <summary>Closes the could-not-join window and the waiting screen, back on the menu.</summary>
    public void CloseJoinFailed()
    {
        FailedToJoinRoomWindow?.SetActive(false);
        // A failed join may leave no room to exit, yet the screen must still close.
        if (GM.room.InRoom) GM.room.LeaveRoom();
        Hide();
    }

    public void StartGamePrivate() => Online?.StartGame();

    /// <summary>Leaves the private room and closes the screen.</summary>
    public void CancelWaitingForPlayer()
    {
        if (GM.room.InRoom) GM.room.LeaveRoom();
        Hide();
    }

    public void ShareCode()
    {
        var gm = GM;
        ShareSheet.Current.ShareText(StaticStrings.SharePrivateLinkMessage + " payout coins " + gm.payoutCoins.ToString(CultureInfo.InvariantCulture) + " " + (gm.privateRoomID ?? ""));
    }

    /// <summary>Puts the room code on the clipboard.</summary>
    public void CopyCode()
    {
        if (GM.privateRoomID is { Length: > 0 } code) Context.Clipboard.SetText(code);
    }

    /// <summary>Stops looking for opponents: 3 s later the room is left, unless somebody arrived meanwhile.</summary>
    public void cancelMatching()
    {
        cancelGameButton?.SetActive(false);
        if (statusText != null) statusText.text = "Leaving the table…";
        // Drops a pending call first, so a repeated cancel restarts the 3 s instead of queuing a
        // second call.
        CancelInvoke(nameof(LeaveIfAlone));
        Invoke(nameof(LeaveIfAlone), 3f);
    }

    public void LeaveIfAlone()
    {
        var gm = GM;
        // Anyone else in the room keeps the match alive, and ShowStatus replaces the leaving
        // message.
        if (gm.room.InRoom && gm.room.PlayerListOthers.Count > 0)
        {
            ShowStatus();
            return;
        }
        Online?.StopMatchmaking();
        if (gm.room.InRoom) gm.room.LeaveRoom();
        Hide();
        gm.room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
        Log.Info("Timeout 2");
    }

    private void Hide()
    {
        matchPlayersCanvas?.SetActive(false);
        var gm = GM;
        for (int i = 0; i < 3; i++)
        {
            gm.opponentsIDs[i] = null;
            gm.opponentsNames[i] = null;
            gm.opponentsAvatars[i] = null;
        }
        gm.currentPlayersCount = 0;
        Array.Clear(_counted);
    }

    /// <summary>The empty places of the room: as many as its seats, searching or inviting.</summary>
    public void ShowSlots()
    {
        var gm = GM;
        bool creatingPrivate = gm.type == MyGameType.Private && !gm.JoinedByID;
        for (int i = 0; i < 3; i++)
        {
            bool used = i == 0 || gm.requiredPlayers == 4;
            bool taken = At(OppoAvatar, i)?.activeSelf == true;
            At(OppoProgressBar, i)?.SetActive(used && !creatingPrivate && !taken);
            At(InviteToJoinButtons, i)?.SetActive(used && creatingPrivate && !taken);
        }
        ShowStatus();
    }

    /// <summary>The private room's creator fills the free seats with bots.</summary>
    public void AddBots() => Online?.FillPrivateWithBots();

    private void ShowStatus()
    {
        if (statusText == null) return;
        var gm = GM;
        int waiting = Math.Max(0, gm.requiredPlayers - Math.Max(1, gm.currentPlayersCount));
        _status = gm.type == MyGameType.Private
            ? (gm.JoinedByID ? "Waiting for the host to start" : "Share the code; start when your friends are in")
            : waiting == 0 ? "Everyone is here: the match starts" : waiting == 1 ? "Looking for 1 more player…" : $"Looking for {waiting} more players…";
        _botsShown = -1;
        statusText.text = _status;
        // a private room's creator sees the countdown too: bots take the seats its friends have not taken
        _waitingForOthers = waiting > 0;
    }

    private string _status = "";
    private bool _waitingForOthers;
    private int _botsShown = -1;

    /// <summary>While the search waits, the line counts down to the bots ("Bots join in 0:14").</summary>
    protected override void Update()
    {
        if (statusText == null || !_waitingForOthers || Online is not { botsDueAt: > 0 } online) return;
        int left = Math.Max(0, (int)MathF.Ceiling(online.botsDueAt - Time.time));
        if (left == _botsShown) return;
        _botsShown = left;
        statusText.text = _status + "  ·  " + BotsJoinIn(left);
    }

    public static string BotsJoinIn(int seconds) => seconds <= 0 ? "Bots are on their way" :
        "Bots join in " + (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    private static GameObject? At(GameObject[] array, int i) => i >= 0 && i < array.Length ? array[i] : null;

}
