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
    private bool _reading;
    private bool _done;
    private float _waiting;

    public static DesktopMatch Begin(EngineContext ctx, DesktopOptions options, string servicesUrl, Action<int> quit)
    {
        var profile = new NetworkProfileService(servicesUrl, ctx.Post);
        var room = new NetworkRoomService(servicesUrl, ctx.Post);
        OnlineManager.UseServices(profile, room, () => new NetworkChatService(servicesUrl, ctx.Post));
        GameScenes.UseVoice(ctx, servicesUrl, options.DataDir);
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
        online.afterSignIn = m.StartMatch;
        online.Login();
        return m;
    }

    private void StartMatch()
    {
        var o = options!;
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
