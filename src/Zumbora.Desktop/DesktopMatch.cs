using System.Globalization;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Desktop;

/// <summary>
/// The --play run: signs in as the guest of this data folder, starts the asked-for match and, when it has
/// ended on its own and its result is stored, prints "match: place=P coins=C" (the coins read back from the
/// cloud) and, with --exit-when-done, ends the process.
/// </summary>
public sealed class DesktopMatch : Behaviour
{
    public const float SignInSeconds = 60f;
    /// <summary>With --autoplay nobody plays on this device, so the match runs this many times faster.</summary>
    public const float AutoPlaySpeed = 5f;

    public DesktopOptions? options;
    public TextWriter output = Console.Out;
    public TextWriter errors = Console.Error;
    /// <summary>Ends the run with an exit code.</summary>
    public Action<int>? quit;
    private bool _started;
    /// <summary>An online start waiting for the menu (its waiting screen) to be up.</summary>
    private bool _toMenu;
    private bool _roomPrinted;
    private bool _reading;
    private bool _done;
    private float _waiting;

    public static DesktopMatch Begin(EngineContext ctx, DesktopOptions options, string servicesUrl, Action<int> quit)
    {
        GameScenes.UseOnlineServices(ctx, servicesUrl, options.DataDir);
        // the run's long-lived objects as a start from the menu has them: the keyboard reaches the results too
        LoginScene.EnsureLongLived();
        var go = new GameObject("DesktopMatch");
        GameObject.DontDestroyOnLoad(go);
        var m = go.AddComponent<DesktopMatch>();
        m.options = options;
        m.quit = quit;
        if (options.AutoPlay)
        {
            AutoPlayer.EnsureCreated();
            ctx.Time.timeScale = AutoPlaySpeed;
        }
        var online = OnlineManager.EnsureCreated();
        // online rooms follow the backend's bot settings (the fill-in and its wait)
        if (options.Play is "online" or "private")
        {
            var api = Zumbora.Backend.BackendPanels.Ensure();
            api.BotDifficulty();
            api.BotMatch();
        }
        online.afterSignIn = m.StartMatch;
        online.Login();
        return m;
    }

    private void StartMatch()
    {
        var o = options!;
        if (o.Play is "online" or "private")
        {
            // the waiting screen is the menu's: the room search starts once it is up
            _toMenu = true;
            Scenes.LoadScene(MenuScene.SceneName);
            return;
        }
        bool computer = o.Play == "computer";
        var (stake, prize) = MenuScene.DefaultTier(o.Players);
        var error = OfflineStart.Start(computer, o.Players, o.Mode, o.Color, o.Stake ?? stake, o.Prize ?? prize);
        if (error != null)
        {
            errors.WriteLine("zumbora: the match cannot start: " + error);
            Finish(1);
            return;
        }
        _started = true;
    }

    protected override void Update()
    {
        if (_done) return;
        _waiting += Time.unscaledDeltaTime;
        if (_toMenu) { StartOnline(); return; }
        if (_started && options!.Play == "private") WatchPrivateRoom();
        if (ControlAvatars.Current is { FailedToJoinRoomWindow.activeSelf: true })
        {
            errors.WriteLine("zumbora: the room could not be joined: it is closed or full, or its host left");
            Finish(1);
            return;
        }
        if (!_started)
        {
            if (_waiting > SignInSeconds)
            {
                errors.WriteLine("zumbora: signing in to the services did not finish; see the log in " + (Context.DataDir ?? "memory"));
                Finish(1);
            }
            return;
        }
        var gui = GameSceneBuilder.Last?.Gui;
        var data = GameManager.Instance.myPlayerData;
        if (_reading || gui == null || gui.IsDestroyed || !gui.FinishWindowActive) return;
        if (data != null && data.pendingWrites > 0) return;
        _reading = true;
        int place = gui.playersFinished.FindIndex(s => s.id == gui.myId) + 1;
        var profile = OnlineManager.Profile;
        var id = OnlineManager.Instance?.ProfileId;
        if (profile == null || id == null) { Report(place, data?.GetInt(MyPlayerData.CoinsKey) ?? 0); return; }
        profile.GetUserData(id, d => Report(place, new MyPlayerData(d).GetInt(MyPlayerData.CoinsKey)),
            e => { Log.Error("coins not read back: " + e.GenerateErrorReport()); Report(place, data?.GetInt(MyPlayerData.CoinsKey) ?? 0); });
    }

    private void StartOnline()
    {
        var o = options!;
        if (MenuScene.Last is not { } menu || !menu.Root.activeInHierarchy || Scenes.ActiveSceneName != MenuScene.SceneName) return;
        var gm = GameManager.Instance;
        if (o.Join != null)
        {
            // private rooms are never listed: a code that names none is known when the join is refused
            var code = o.Join;
            gm.room.JoinRoomFailed += (c, _) =>
            {
                if (gm.gameSceneStarted) return;
                errors.WriteLine("zumbora: no open room has the code " + code + " (" + c + ")");
                Finish(1);
            };
        }
        _toMenu = false;
        var (stake, prize) = MenuScene.DefaultTier(o.Players);
        gm.mode = o.Mode;
        gm.type = o.Players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.isColorSelected = Math.Clamp(o.Color, 0, 3);
        GameConfigrationController.Select(gm, new Betting(o.Players == 2 ? BettingType.TwoPlayer : BettingType.FourPlayer, o.Stake ?? stake, o.Prize ?? prize));
        int coins = gm.myPlayerData?.GetCoins() ?? 0;
        if (o.Join == null && coins < gm.currentBetAmount)
        {
            errors.WriteLine($"zumbora: the match cannot start: Not enough coins: this match needs {gm.currentBetAmount}.");
            Finish(1);
            return;
        }
        if (o.Play == "online") menu.Menu.startQuickGame();
        else if (o.Create) menu.PrivateRoom.CreateRoom();
        else
        {
            var dialog = menu.PrivateRoom;
            if (dialog.inputField != null) dialog.inputField.text = o.Join!;
            dialog.JoinByRoomID();
        }
        _started = true;
    }

    /// <summary>Prints the code of the room this run made, and starts its match once --players people are in.</summary>
    private void WatchPrivateRoom()
    {
        var gm = GameManager.Instance;
        var o = options!;
        if (!o.Create || gm.gameSceneStarted || !gm.room.InRoom) return;
        if (!_roomPrinted && gm.privateRoomID is { Length: > 0 } code && gm.room.CurrentRoom?.Name == code)
        {
            _roomPrinted = true;
            output.WriteLine("room: " + code);
            output.Flush();
        }
        if (_roomPrinted && gm.currentPlayersCount >= o.Players && ControlAvatars.Current?.startButtonPrivate is { interactable: true } start
            && !OnlineManager.Instance!.IsInvoking(nameof(OnlineManager.startGameScene)))
            start.Press();
    }

    private void Report(int place, int coins)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"match: place={place.ToString(inv)} coins={coins.ToString(inv)}");
        output.Flush();
        if (options!.ExitWhenDone) { Finish(0); return; }
        _done = true;
        // through the results' own button, as a player leaves them
        if (options.LeaveWhenDone && GameSceneBuilder.Last?.FinishWindow.gameObject.FindInTree("Leave")?.GetComponent<Button>() is { } leave)
            leave.Press();
    }

    private void Finish(int code)
    {
        _done = true;
        quit?.Invoke(code);
    }
}
