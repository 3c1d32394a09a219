using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Builds the waiting screen of online matches over the menu: the local player's panel, three places that
/// search or show who arrived, the private room's code, and the cancel and start buttons.
/// </summary>
public static class WaitingScreen
{
    /// <summary>
    /// The members are required, so adding one here stops Build from compiling until its
    /// initializer sets it.
    /// </summary>
    public sealed class Objects
    {
        public required GameObject Window;
        public required ControlAvatars Avatars;
        public required SetMyData Me;
        public required Button Cancel, Leave, Start, Copy, Share, FailedOk;
    }

    public static Objects Build(GameObject parent)
    {
        ControlAvatars c = null!;
        (var window, var panel) = MenuKit.Window(parent, "MatchPlayers", "FINDING PLAYERS", 940, 560, () => Close(c));
        c = window.AddComponent<ControlAvatars>();
        c.matchPlayersCanvas = window;
        c.statusText = MenuKit.Label(panel, "Status", "", 470, 100, 800, 30, 22, MenuKit.Muted);

        // the local player
        var meBox = MenuKit.Box(panel, "Me", 130, 260, 200, 230, MenuKit.NightDeep, 18);
        meBox.outlineWidth = 2;
        meBox.outlineColor = MenuKit.Gold.WithAlpha(0.8f);
        MenuKit.Disc(meBox.gameObject, "Ring", 100, 90, 118, MenuKit.Gold);
        var meAvatar = MenuKit.Picture(meBox.gameObject, "Avatar", 100, 90, 106, 106, null);
        var meName = MenuKit.Label(meBox.gameObject, "Name", "", 100, 172, 184, 30, 22, MenuKit.Ink, bold: true);
        MenuKit.Label(meBox.gameObject, "You", "YOU", 100, 204, 184, 22, 16, MenuKit.Gold, bold: true);
        var me = window.AddComponent<SetMyData>();
        me.avatar = meAvatar;
        me.name = meName;
        me.controlAvatars = c;

        MenuKit.Label(panel, "Versus", "VS", 265, 260, 60, 40, 30, MenuKit.Gold, bold: true);

        c.OppoProgressBar = new GameObject[3];
        c.OppoAvatar = new GameObject[3];
        c.OppoAvatarImage = new Image[3];
        c.OppoName = new Text[3];
        c.OppoBotMark = new GameObject[3];
        c.InviteToJoinButtons = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = MenuKit.Box(panel, "Opponent" + i, 400 + i * 215, 260, 200, 230, MenuKit.NightDeep, 18);
            slot.outlineWidth = 2;
            slot.outlineColor = MenuKit.Edge;
            var s = slot.gameObject;

            var searching = MenuKit.Node(s, "Searching", 100, 115, 200, 230);
            var ring = MenuKit.Node(searching, "Ring", 100, 90, 96, 96).AddComponent<Image>();
            ring.shape = ImageShape.Ring;
            ring.ringThickness = 0.16f;
            ring.filled = true;
            ring.fillAmount = 0.3f;
            ring.color = MenuKit.Gold;
            ring.raycastTarget = false;
            ring.gameObject.AddComponent<Spinner>();
            MenuKit.Label(searching, "Caption", "Searching…", 100, 180, 184, 28, 20, MenuKit.Muted);
            c.OppoProgressBar[i] = searching;

            var arrived = MenuKit.Node(s, "Arrived", 100, 115, 200, 230);
            MenuKit.Disc(arrived, "Ring", 100, 90, 118, MenuKit.Edge);
            c.OppoAvatarImage[i] = MenuKit.Picture(arrived, "Avatar", 100, 90, 106, 106, null);
            c.OppoName[i] = MenuKit.Label(arrived, "Name", "", 100, 172, 184, 30, 22, MenuKit.Ink, bold: true);
            var bot = MenuKit.Node(arrived, "Bot", 100, 204, 184, 24);
            RobotMark.Build(bot, "Mark", 62, 12, 24);
            MenuKit.Label(bot, "Caption", "BOT", 112, 12, 80, 22, 16, MenuKit.Muted, TextAnchor.MiddleLeft, bold: true);
            c.OppoBotMark[i] = bot;
            arrived.SetActive(false);
            c.OppoAvatar[i] = arrived;

            var invite = MenuKit.Button(s, "Invite", "INVITE", 100, 115, 150, 56, MenuKit.Blue, c.ShareCode, 20);
            invite.gameObject.SetActive(false);
            c.InviteToJoinButtons[i] = invite.gameObject;
        }

        // the private room's code
        var code = MenuKit.Box(panel, "RoomID", 320, 440, 560, 72, MenuKit.NightDeep, 16);
        code.outlineWidth = 2;
        code.outlineColor = MenuKit.Gold.WithAlpha(0.7f);
        MenuKit.Label(code.gameObject, "Caption", "ROOM CODE", 66, 36, 104, 24, 15, MenuKit.Muted, bold: true);
        c.RoomIDText = MenuKit.Label(code.gameObject, "Code", "Fetching...", 220, 36, 190, 44, 32, MenuKit.Gold, bold: true);
        var copy = MenuKit.Button(code.gameObject, "Copy", "COPY", 380, 36, 96, 48, MenuKit.PanelLight, c.CopyCode, 18);
        var share = MenuKit.Button(code.gameObject, "Share", "SHARE", 488, 36, 104, 48, MenuKit.Blue, c.ShareCode, 18);
        c.RoomIDObject = code.gameObject;
        code.gameObject.SetActive(false);

        var cancel = MenuKit.Button(panel, "CancelMatching", "CANCEL", 470, 510, 240, 56, MenuKit.Red, c.cancelMatching, 22);
        c.cancelGameButton = cancel.gameObject;
        var leave = MenuKit.Button(panel, "LeaveRoom", "LEAVE ROOM", 770, 440, 220, 56, MenuKit.Red, c.CancelWaitingForPlayer, 20);
        c.CancelButton = leave.gameObject;
        leave.gameObject.SetActive(false);
        var start = MenuKit.Button(panel, "StartPrivate", "START MATCH  ▶", 770, 512, 260, 56, MenuKit.Green, c.StartGamePrivate, 22);
        c.startButtonPrivate = start;
        start.gameObject.SetActive(false);
        var bots = MenuKit.Button(panel, "AddBots", "FILL WITH BOTS", 470, 512, 260, 56, MenuKit.Purple, c.AddBots, 20);
        c.addBotsButton = bots;
        bots.gameObject.SetActive(false);

        // the could-not-join window, over the waiting screen
        (var failed, var failedPanel) = MenuKit.Window(window, "FailedToJoin", "COULD NOT JOIN", 560, 300, c.CloseJoinFailed);
        MenuKit.Label(failedPanel, "Message", "The room is closed or full, or its host left.", 280, 140, 480, 60, 22, MenuKit.Ink).wrap = true;
        var ok = MenuKit.Button(failedPanel, "Ok", "OK", 280, 240, 200, 60, MenuKit.PanelLight, c.CloseJoinFailed, 22);
        c.FailedToJoinRoomWindow = failed;

        c.playerJoin = window.AddComponent<AudioSource>();
        c.playerJoin.clip = JoinSound.Value;
        c.playerLeft = window.AddComponent<AudioSource>();
        c.playerLeft.clip = LeftSound.Value;
        window.SetActive(false);
        return new Objects { Window = window, Avatars = c, Me = me, Cancel = cancel, Leave = leave, Start = start, Copy = copy, Share = share, FailedOk = ok };
    }

    // the window's close button: a private room is left at once, a search is cancelled
    private static void Close(ControlAvatars c)
    {
        // The type is read at the tap and not when the window is built, so one window serves
        // private rooms and searches alike.
        if (GameManager.Instance.type == MyGameType.Private) c.CancelWaitingForPlayer();
        else c.cancelMatching();
    }

    /// <summary>
    /// Made when Build first reads Value, then reused by later builds. The phase is 440t + 400t²,
    /// so with t in seconds the pitch is 440 + 800t: it rises from 440 Hz to 720 Hz at 0.35 s,
    /// while the exponential fades it to about 6 % of its starting level.
    /// </summary>
    private static readonly Lazy<AudioClip> JoinSound = new(() =>
        AudioClip.Synthesize("playerjoin", 0.35f, t => (float)(Math.Sin(2 * Math.PI * (440 + 400 * t) * t) * Math.Exp(-t * 8) * 0.45)));

    /// <summary>
    /// The mirror of the join sound: the pitch is 600 - 600t, falling from 600 Hz to 360 Hz at 0.4
    /// s.
    /// </summary>
    private static readonly Lazy<AudioClip> LeftSound = new(() =>
        AudioClip.Synthesize("playerleftroom", 0.4f, t => (float)(Math.Sin(2 * Math.PI * (600 - 300 * t) * t) * Math.Exp(-t * 7) * 0.45)));
}

/// <summary>Turns a searching ring.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 300;

    /// <summary>
    /// Unscaled time keeps the ring turning when game time is slowed or stopped. At 300 degrees per
    /// second a turn takes 1.2 s, and the remainder keeps the angle from growing without end.
    /// </summary>
    protected override void Update() =>
        transform.localRotation = (transform.localRotation + degreesPerSecond * Time.unscaledDeltaTime) % 360;
}
