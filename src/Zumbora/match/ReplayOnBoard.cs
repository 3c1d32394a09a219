using System.Globalization;
using Zumbora.Engine;
using Zumbora.Platform;
using Zumbora.Protocol;
using Zumbora.Rules;

namespace Zumbora;

/// <summary>
/// A match record played again on the match screen, watch-only: the people's rolls, moves, turn ends, finishes and
/// leaves go to the screen as the room sent them, one at a time once it has taken the one before (the bots are
/// played there from the script, as on every device). PAUSE holds the engine's clock, STEP lets one event through,
/// 1×, 4× and 16× run the clock that fast. At the end the luck report shows, and whether every turn's board was
/// the match's own.
/// </summary>
public sealed class ReplayOnBoard : Behaviour
{
    public MatchRecord? record;
    public Text? turnText, statusText, pauseText;
    public Button[] speedButtons = [];

    private readonly List<LogStep> _steps = new();
    // the match screen's line of keys sits where the replay's controls are
    private GameObject? _hint;
    private MatchReplay? _feed;
    private GameGUIController? _gui;
    private bool _paused, _ended;
    private int _speed = 1;

    public bool Paused => _paused;
    public int Speed => _speed;
    public bool AllFed => _feed is { AtEnd: true };

    public static ReplayOnBoard? Last => EngineContext.CurrentOrNull?.FindSingle<Holder>()?.Screen;

    private sealed class Holder { public ReplayOnBoard? Screen; public MatchRecord? Pending; }

    /// <summary>
    /// Opens the match screen watch-only at the record's first board; null when it opened, else why the record
    /// cannot be shown there.
    /// </summary>
    public static string? Play(MatchRecord record)
    {
        if (record.Seats.Count is not (2 or 4)) return "the match screen shows two or four seats";
        if (record.BotDice.Length != OnlineManager.BotScriptLength) return "the record's bot script is not one the match screen reads";
        // a seat kept for its player was played by the bot rules for a while: this screen plays a person's seat
        // only from its events
        var steps = new List<LogStep>();
        if (record.Check(steps) is { } fault) return fault;
        var scan = record.NewReplay(steps);
        while (scan.Next is { } next)
        {
            if (next.Op == LogOp.Bot && !record.Seats[scan.Board.SeatOnTurn].Bot) return "a person's seat was played by the bot rules while it was kept";
            if (!scan.Step()) break;
        }
        var seats = record.Seats.Select(s => (s.Id, s.Name)).ToList();
        var mode = Enum.Parse<MyGameMode>(record.Mode);
        var type = seats.Count == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        var senders = new Dictionary<int, string>();
        for (int s = 0; s < seats.Count; s++) senders[s + 1] = seats[s].Id;
        // the delays only pace the bots' turns; the board is the script's
        var script = string.Join(",", record.BotDice.Select(v => v.ToString(CultureInfo.InvariantCulture))) + ";"
            + string.Join(",", Enumerable.Repeat("2", OnlineManager.BotScriptLength));
        var ctx = EngineContext.Current;
        var holder = ctx.Single(() => new Holder());
        holder.Pending = record;
        void Loaded(string scene)
        {
            ctx.Scenes.SceneLoaded -= Loaded;
            if (scene != GameSceneBuilder.SceneName || GameSceneBuilder.Last is not { } match || holder.Pending is not { } pending) return;
            holder.Pending = null;
            holder.Screen = Build(match, pending);
        }
        ctx.Scenes.SceneLoaded += Loaded;
        var why = WatchMatch.Open(new WatchMatch
        {
            Board = WatchMatch.NewBoard(seats, mode, type, record.First, (int)Math.Min(int.MaxValue, record.Prize), (int)Math.Min(int.MaxValue, record.Stake)),
            BotScript = script,
            RoomName = record.Id,
            Senders = senders,
            BackAfterEnd = -1,
        });
        if (why != null) ctx.Scenes.SceneLoaded -= Loaded;
        return why;
    }

    protected override void Start()
    {
        _gui = GameSceneBuilder.Last?.Gui;
        var fault = record == null ? "no match to replay" : record.Check(_steps);
        if (fault != null) { Say("This match cannot be replayed: " + fault); return; }
        _feed = record!.NewReplay(_steps);
        Context.Log.LineWritten += _onLine;
        ShowSpeed();
        ShowPause();
        Log.Info($"replay: {record.Kind} match {record.Id} on the match screen, {_steps.Count} entries");
    }

    public ReplayOnBoard() => _onLine = OnLine;

    private readonly Action<LogLine> _onLine;

    /// <summary>The board digest the screen logged at each turn's start.</summary>
    public readonly Dictionary<int, string> Shown = new();

    private void OnLine(LogLine line)
    {
        const string head = "board: turn=";
        if (!line.Text.StartsWith(head, StringComparison.Ordinal)) return;
        int cut = line.Text.IndexOf(" digest=", StringComparison.Ordinal);
        if (cut > 0 && int.TryParse(line.Text.AsSpan(head.Length, cut - head.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int turn))
            Shown[turn] = line.Text[(cut + 8)..];
    }

    protected override void OnDestroy()
    {
        Context.Log.LineWritten -= _onLine;
        // the clock is the whole game's: the menu runs at its own pace again
        Context.Time.timeScale = 1;
    }

    protected override void Update()
    {
        if (_hint is { activeSelf: true }) _hint.SetActive(false);
        if (_feed == null || _gui == null || _gui.IsDestroyed) return;
        // the label changes with the turn only: a steady frame makes no text
        if (turnText != null && _gui.turnsStarted != _turnShown)
        {
            _turnShown = _gui.turnsStarted;
            turnText.text = "Turn " + Math.Max(1, _turnShown).ToString(CultureInfo.InvariantCulture);
        }
        if (MenuWindow.Top == null)
        {
            var input = Context.Input;
            // Escape stays the match screen's own: it leaves
            if (input.GetKeyDown(Key.Space)) TogglePause();
            else if (input.GetKeyDown(Key.Right)) StepOnce();
            else if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down)) SetSpeed(ReplayScreen.NextSpeed(_speed, input.GetKeyDown(Key.Up) ? 1 : -1));
        }
        switch (_step)
        {
            case StepPhase.Feeding:
                if (RoomEventRouter.Instance.HeldCount > 0) break;
                _step = FeedOne() ? StepPhase.Applying : StepPhase.None;
                if (_step == StepPhase.None) Hold(true);
                break;
            case StepPhase.Applying:
                if (!Settled()) break;
                _step = StepPhase.None;
                Hold(true);
                break;
            default:
                if (!_paused) while (RoomEventRouter.Instance.HeldCount == 0 && FeedOne()) { }
                break;
        }
        if (!_ended && _feed.AtEnd && _gui.FinishWindowActive) End();
    }

    private enum StepPhase { None, Feeding, Applying }

    private int _turnShown = -1;

    private StepPhase _step;

    /// <summary>Entries of the log given so far (bots' and turn starts' included).</summary>
    public int Fed => _feed?.Position ?? 0;

    private bool Settled() => RoomEventRouter.Instance.HeldCount == 0 && !_gui!.Turns.TurnWorkInProgress;

    /// <summary>Gives the screen the log's next event (what the screen plays by itself is passed over); false at the end.</summary>
    private bool FeedOne()
    {
        while (_feed is { AtEnd: false, Fault: null } f)
        {
            int seat = f.Board.SeatOnTurn;
            var step = f.Next!.Value;
            f.Step();
            if (Send(step, seat)) return true;
        }
        return false;
    }

    /// <summary>The log entry as the room sent it; false for what the screen plays by itself (bots, turn starts).</summary>
    private bool Send(LogStep step, int seatOnTurn)
    {
        var seats = record!.Seats;
        var router = RoomEventRouter.Instance;
        int seat = step.Op is LogOp.Leave or LogOp.Finish ? step.A : seatOnTurn;
        if (seat < 0 || seat >= seats.Count || seats[seat].Bot) return false;
        int actor = seat + 1;
        string id = seats[seat].Id;
        switch (step.Op)
        {
            case LogOp.Roll: router.Receive(new RoomEvent(50, Invariant($"{step.A};{seat}"), actor)); return true;
            case LogOp.Move: router.Receive(new RoomEvent(51, Invariant($"{step.A};{seat};{step.B}"), actor)); return true;
            case LogOp.Pass: router.Receive(new RoomEvent(172, seat, actor)); return true;
            case LogOp.Finish: router.Receive(new RoomEvent(178, id, actor)); return true;
            case LogOp.Leave: router.PlayerLeftRoom(new RoomPlayer(actor, id, id, false)); return true;
            default: return false;
        }
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    // ---- controls ---------------------------------------------------------------------------------------
    public void TogglePause()
    {
        _step = StepPhase.None;
        Hold(!_paused);
    }

    /// <summary>Lets the next event through and holds the clock again once the board has shown it.</summary>
    public void StepOnce()
    {
        if (_feed == null || _gui == null || _ended || _feed.AtEnd) return;
        _step = StepPhase.Feeding;
        Hold(false, keepButton: true);
    }

    public void SetSpeed(int speed)
    {
        if (Array.IndexOf(ReplayTimeline.Speeds, speed) < 0) return;
        _speed = speed;
        if (!_paused) Context.Time.timeScale = speed;
        ShowSpeed();
    }

    private void Hold(bool paused, bool keepButton = false)
    {
        _paused = paused;
        Context.Time.timeScale = paused ? 0 : _speed;
        if (!keepButton) ShowPause();
    }

    public void Save()
    {
        if (record != null) ReplayScreen.SaveFile(record);
    }

    /// <summary>Turns whose board on the screen was not the match's; empty when every one was.</summary>
    public List<int> Differing { get; } = new();

    private void End()
    {
        _ended = true;
        var expected = record!.NewReplay(_steps);
        while (expected.Step()) { }
        Differing.Clear();
        foreach (var (turn, digest) in Shown)
            if (turn >= 1 && turn <= expected.TurnDigests.Count && digest != MatchRecord.BoardDigest(expected.TurnDigests[turn - 1])) Differing.Add(turn);
        Differing.Sort();
        Log.Info(Differing.Count == 0 ? $"replay: every turn's board was the match's ({Shown.Count} turns)" : $"replay: the board differed from the match's at turn {Differing[0]}");
        Say(Differing.Count == 0 ? "End of the match — every turn's board was the match's own" : $"End of the match — the board differed from the match's at turn {Differing[0]}");
        Platform.ShareNotice.Show(Status, 8);
        var luck = GameObject.Find("LuckReport")?.GetComponent<LuckReportController>();
        Log.Info("replay: luck report " + (luck == null ? "missing" : "shown"));
        if (luck == null) return;
        luck.Show();
        luck.verdict = MatchHistory.DiceLine(record, _steps);
    }

    private void ShowPause()
    {
        if (pauseText != null) pauseText.text = _paused ? "PLAY" : "PAUSE";
    }

    private void ShowSpeed() => ReplayScreen.ShowSpeed(speedButtons, _speed);

    /// <summary>What the replay last said (its end: whether the boards were the match's).</summary>
    public string Status { get; private set; } = "";

    private void Say(string line)
    {
        Status = line;
        if (statusText != null) statusText.text = line;
    }

    /// <summary>The replay's bar over the match screen's keys line: the turn, what it says, the controls.</summary>
    private static ReplayOnBoard Build(GameSceneObjects match, MatchRecord record)
    {
        var root = match.Board.Root;
        var c = root.AddComponent<ReplayOnBoard>();
        c.record = record;
        c._hint = root.FindInTree("KeysHint");
        if (root.FindInTree("WatchingBanner")?.FindInTree("Text")?.GetComponent<Text>() is { } banner) banner.text = "Replay";
        var bar = Ui.Node(root, "ReplayControls", 640, 696, 900, 48);
        c.turnText = Ui.Label(bar, "Turn", "Turn 1", 60, 24, 120, 34, 22, Ui.Gold, bold: true);
        (c.pauseText, c.speedButtons) = ReplayScreen.Bar(bar, 210, 820, c.TogglePause, c.StepOnce, c.SetSpeed, c.Save);
        return c;
    }
}
