using System.Collections;
using System.Globalization;
using System.Numerics;
using Zumbora.Engine;
using Zumbora.Protocol;
using Zumbora.Rules;

namespace Zumbora;

/// <summary>
/// A finished match played again on a plain board, for one the match screen cannot show: the turn and what just happened on top, the seats in their
/// corners, and the controls below (pause, step, 1×, 4×, 16×, save, back). At the end it shows the luck report
/// and whether the board ended on the match's own digest.
/// </summary>
public sealed class ReplayScreen : Behaviour
{
    public const string SceneName = "ReplayScene";
    public const string Ended = "End of the match";

    public MatchRecord? record;
    public ReplayTimeline? timeline;
    public ReplayBoardView? board;
    public Text? turnText, statusText, pauseText;
    public Text[] seatNames = [], seatPlaces = [];
    public GameObject[] seatPanels = [];
    public Image[] dice = [];
    public Button[] speedButtons = [];
    public LuckReportController? luck;

    private readonly List<LogStep> _steps = new();
    private SeatLuck[] _luck = [];

    /// <summary>The record the next replay scene plays (one per host).</summary>
    private sealed class Pending { public MatchRecord? Record; }

    /// <summary>
    /// Plays the record on the match screen, watch-only; a match that screen cannot show (three seats, a bot script
    /// it does not read) plays on this scene's own board.
    /// </summary>
    public static void Play(MatchRecord record)
    {
        if (ReplayOnBoard.Play(record) is not { } why) return;
        Log.Info("replay on the plain board: " + why);
        EngineContext.Current.Single(() => new Pending()).Record = record;
        Scenes.LoadScene(SceneName);
    }

    /// <summary>Plays the record once the menu is first up on this host (the command line's --replay).</summary>
    public static void PlayWhenMenuUp(EngineContext ctx, MatchRecord record)
    {
        void Loaded(string scene)
        {
            if (scene != ZumboraScenes.MenuScene || MenuScene.Last is not { } menu) return;
            ctx.Scenes.SceneLoaded -= Loaded;
            menu.Menu.StartCoroutine(AfterAFrame(record));
        }
        ctx.Scenes.SceneLoaded += Loaded;
    }

    private static IEnumerator AfterAFrame(MatchRecord record)
    {
        yield return null;
        Play(record);
    }

    public static ReplayScreen? Last => EngineContext.CurrentOrNull?.FindSingle<Holder>()?.Screen;

    private sealed class Holder { public ReplayScreen? Screen; }

    protected override void Start()
    {
        var pending = Context.Single(() => new Pending());
        record ??= pending.Record;
        pending.Record = null;
        if (record == null || timeline == null) { Say("No match to replay"); return; }
        var fault = record.Check(_steps);
        if (fault != null) { Say("This match cannot be replayed: " + fault); return; }
        _luck = new SeatLuck[record.Seats.Count];
        for (int i = 0; i < _luck.Length; i++) _luck[i] = new SeatLuck();
        for (int q = 0; q < seatPanels.Length; q++) seatPanels[q].SetActive(false);
        var shown = new BoardState(record.RulesMode, record.Seats.Count);
        for (int s = 0; s < record.Seats.Count; s++)
        {
            int corner = shown.Corner(s);
            seatPanels[corner].SetActive(true);
            seatNames[corner].text = record.Seats[s].Name.Length > 0 ? record.Seats[s].Name : "Player";
            seatPlaces[corner].text = record.Seats[s].Bot ? "computer" : "";
        }
        var replay = record.NewReplay(_steps);
        timeline.stepped = Stepped;
        timeline.ended = End;
        timeline.Begin(replay);
        ShowSpeed();
        Stepped();
        Log.Info($"replay: {record.Kind} match {record.Id}, {record.Seats.Count} seats, {_steps.Count} entries");
    }

    protected override void Update()
    {
        // the keys of the controls, for a player who does not reach for the mouse
        var input = Context.Input;
        if (MenuWindow.Top != null) return;
        if (input.GetKeyDown(Key.Space)) TogglePause();
        else if (input.GetKeyDown(Key.Right)) StepOnce();
        else if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down)) SetSpeed(NextSpeed(timeline?.Speed ?? 1, input.GetKeyDown(Key.Up) ? 1 : -1));
        else if (input.GetKeyDown(Key.Escape)) Back();
    }

    // ---- controls ---------------------------------------------------------------------------------------
    public void TogglePause()
    {
        if (timeline == null) return;
        if (timeline.AtEnd) { Again(); return; }
        timeline.SetPaused(!timeline.Paused);
        ShowPause();
    }

    public void StepOnce()
    {
        if (timeline == null || timeline.AtEnd) return;
        timeline.Step();
        ShowPause();
    }

    public void SetSpeed(int speed)
    {
        timeline?.SetSpeed(speed);
        ShowSpeed();
    }

    public void Save()
    {
        if (record != null) SaveFile(record);
    }

    /// <summary>Writes the record to a replay file and says where, or why not.</summary>
    public static void SaveFile(MatchRecord record)
    {
        var path = MatchHistory.Save(record, out var why);
        Platform.ShareNotice.Show(path != null ? "Replay saved: " + path : "The replay was not saved: " + why, 6);
        if (path != null) Log.Info("replay saved to " + path);
    }

    public void Back() => Scenes.LoadScene(MenuScene.SceneName);

    private void Again()
    {
        for (int i = 0; i < _luck.Length; i++) _luck[i] = new SeatLuck();
        luck?.Hide();
        timeline?.Restart();
        ShowPause();
    }

    // ---- what the board shows ---------------------------------------------------------------------------
    private void Stepped()
    {
        if (timeline?.replay is not { } r || record == null) return;
        board?.Show(r.Board);
        // the seat on turn has the bright frame
        for (int q = 0; q < seatPanels.Length; q++)
            if (seatPanels[q].GetComponent<Image>() is { } frame) frame.outlineWidth = q == r.Board.Corner(r.Board.SeatOnTurn) && !r.AtEnd ? 7 : 3;
        if (turnText != null) turnText.text = "Turn " + r.Turn.ToString(CultureInfo.InvariantCulture);
        Count(r);
        if (r.Last is { } last) Say(Describe(r, last));
        else Say(Name(r.Board.SeatOnTurn) + " starts");
        ShowPause();
    }

    private void Count(MatchReplay r)
    {
        if (r.Last is not { } last || r.LastSeat < 0 || r.LastSeat >= _luck.Length) return;
        if (last.Op is LogOp.Roll or LogOp.Bot)
        {
            var l = _luck[r.LastSeat];
            l.Rolls++;
            l.Pips += last.A;
            if (last.A == 6) l.Sixes++;
            for (int id = 0; id < 16; id++)
            {
                if ((r.LastCaptured & (1 << id)) == 0) continue;
                l.CapturesMade++;
                if (BoardState.SeatOf(id) < _luck.Length) _luck[BoardState.SeatOf(id)].CapturesSuffered++;
            }
        }
        else if (last.Op == LogOp.Move)
            for (int id = 0; id < 16; id++)
            {
                if ((r.LastCaptured & (1 << id)) == 0) continue;
                _luck[r.LastSeat].CapturesMade++;
                if (BoardState.SeatOf(id) < _luck.Length) _luck[BoardState.SeatOf(id)].CapturesSuffered++;
            }
        for (int s = 0; s < record!.Seats.Count; s++)
        {
            int place = r.Places.ToList().IndexOf(s) + 1;
            if (place > 0) seatPlaces[r.Board.Corner(s)].text = MatchHistory.PlaceText(place);
        }
    }

    private string Describe(MatchReplay r, LogStep last)
    {
        string who = Name(r.LastSeat);
        ShowDice(r, last);
        return last.Op switch
        {
            LogOp.Roll => $"{who} rolled {last.A}",
            LogOp.Bot => $"{who} rolled {last.A}",
            LogOp.Move => $"{who} moved a pawn {last.B}",
            LogOp.Pass or LogOp.Turn => $"{Name(r.Board.SeatOnTurn)}'s turn",
            LogOp.Leave => $"{who} left the match",
            LogOp.Finish => $"{who} finished {MatchHistory.PlaceText(r.Places.Count)}",
            _ => "",
        };
    }

    private void ShowDice(MatchReplay r, LogStep last)
    {
        if (last.Op is not (LogOp.Roll or LogOp.Bot)) return;
        for (int i = 0; i < dice.Length; i++) dice[i].gameObject.SetActive(false);
        int corner = r.Board.Corner(r.LastSeat);
        if (corner < dice.Length)
        {
            dice[corner].sprite = BoardArt.DiceFaces[Math.Clamp(last.A, 1, 6) - 1];
            dice[corner].gameObject.SetActive(true);
        }
    }

    private string Name(int seat) => record != null && seat >= 0 && seat < record.Seats.Count
        ? (record.Seats[seat].Name.Length > 0 ? record.Seats[seat].Name : "Player " + (seat + 1).ToString(CultureInfo.InvariantCulture))
        : "";

    private void End()
    {
        if (timeline?.replay is not { } r || record == null) return;
        string digest = MatchRecord.BoardDigest(r.Board.Digest());
        bool same = r.Fault == null && digest == record.Digest && r.FinalPlaces().SequenceEqual(record.Places);
        Log.Info($"replay: ended at turn {r.Turn}, board digest {digest} ({(same ? "the match's" : "not the match's " + record.Digest)})");
        Say(r.Fault != null ? "The replay stopped: " + r.Fault : Ended + (same ? " — the board is the match's own" : " — the board differs from the match's"));
        if (luck == null) return;
        luck.verdict = MatchHistory.DiceLine(record, _steps);
        var rows = new List<(string, SeatLuck)>();
        for (int s = 0; s < record.Seats.Count; s++) rows.Add((Name(s), _luck[s]));
        luck.Show(rows);
    }

    private void ShowPause()
    {
        if (pauseText == null || timeline == null) return;
        pauseText.text = timeline.AtEnd ? "AGAIN" : timeline.Paused ? "PLAY" : "PAUSE";
    }

    private void ShowSpeed() => ShowSpeed(speedButtons, timeline?.Speed ?? 1);

    /// <summary>The speed in use has the gold face.</summary>
    public static void ShowSpeed(Button[] buttons, int speed)
    {
        for (int i = 0; i < buttons.Length && i < ReplayTimeline.Speeds.Length; i++)
            if (buttons[i].targetGraphic is Image face)
                face.color = ReplayTimeline.Speeds[i] == speed ? Ui.Gold.Shade(-0.2f) : Ui.PanelLight;
    }

    /// <summary>The next speed up (1) or down (-1) from this one.</summary>
    public static int NextSpeed(int speed, int by)
    {
        int i = Array.IndexOf(ReplayTimeline.Speeds, speed);
        return ReplayTimeline.Speeds[Math.Clamp(i + by, 0, ReplayTimeline.Speeds.Length - 1)];
    }

    /// <summary>The replay's controls in a row: PAUSE at <paramref name="x"/>, STEP, the speeds, SAVE at <paramref name="saveX"/>.</summary>
    public static (Text? pause, Button[] speeds) Bar(GameObject bar, float x, float saveX, Action toggle, Action step, Action<int> speed, Action save)
    {
        var pause = Ui.Button(bar, "Pause", "PAUSE", x, 24, 130, 42, Ui.Accent.Shade(-0.25f), toggle, 20);
        Ui.Button(bar, "Step", "STEP", x + 140, 24, 120, 42, Ui.PanelLight, step, 20);
        var speeds = new Button[ReplayTimeline.Speeds.Length];
        for (int i = 0; i < ReplayTimeline.Speeds.Length; i++)
        {
            int value = ReplayTimeline.Speeds[i];
            speeds[i] = Ui.Button(bar, "Speed" + value, value.ToString(CultureInfo.InvariantCulture) + "×", x + 260 + i * 90, 24, 80, 42, Ui.PanelLight, () => speed(value), 20);
        }
        Ui.Button(bar, "Save", "SAVE", saveX, 24, 140, 42, Color.Hex("#2D7BE5"), save, 20);
        return (pause.gameObject.GetComponentsInChildren<Text>().FirstOrDefault(), speeds);
    }

    private void Say(string line)
    {
        if (statusText != null) statusText.text = line;
    }

    // ---- the scene ----------------------------------------------------------------------------------------
    public static void Register(SceneManager scenes) => scenes.Register(SceneName, () => Build());

    private static readonly Vector2[] PanelAt = [new(170, 560), new(170, 160), new(1110, 160), new(1110, 560)];

    public static ReplayScreen Build()
    {
        var root = Ui.Canvas("ReplayCanvas");
        var back = Ui.Fill(root, "Background").AddComponent<Image>();
        back.color = Color.Hex("#1B2240");
        back.raycastTarget = false;
        var screen = root.AddComponent<ReplayScreen>();
        screen.timeline = root.AddComponent<ReplayTimeline>();
        root.Context.Single(() => new Holder()).Screen = screen;

        // the board
        Ui.Box(root, "BoardFrame", 640, 356, 624, 624, Color.Hex("#F3E6C8"), 20);
        var boardImage = Ui.Picture(root, "Board", 640, 356, BoardLayout.Size, BoardLayout.Size, BoardArt.Board);
        var centre = Ui.Node(boardImage.gameObject, "Centre", BoardLayout.Size / 2, BoardLayout.Size / 2, 0, 0);
        var view = root.AddComponent<ReplayBoardView>();
        view.pawns = new Image[Board.Corners * Board.PawnsPerSeat];
        for (int id = 0; id < view.pawns.Length; id++)
            view.pawns[id] = Ui.Picture(centre, "Pawn" + id, 0, 0, ReplayBoardView.PawnWidth, ReplayBoardView.PawnHeight, BoardArt.Pawns[0]);
        screen.board = view;

        // the seats in their corners, each with the dice it rolled last
        screen.seatPanels = new GameObject[4];
        screen.seatNames = new Text[4];
        screen.seatPlaces = new Text[4];
        screen.dice = new Image[4];
        for (int q = 0; q < 4; q++)
        {
            var panel = Ui.Box(root, "Seat" + q, PanelAt[q].X, PanelAt[q].Y, 280, 96, Ui.Panel, 18);
            panel.outlineWidth = 3;
            panel.outlineColor = BoardArt.PawnColour[q];
            Ui.Disc(panel.gameObject, "Colour", 36, 48, 40, BoardArt.PawnColour[q]);
            screen.seatNames[q] = Ui.Label(panel.gameObject, "Name", "", 160, 34, 200, 34, 24, Ui.Text, TextAnchor.MiddleLeft, bold: true);
            screen.seatPlaces[q] = Ui.Label(panel.gameObject, "Place", "", 160, 68, 200, 26, 18, Ui.Gold, TextAnchor.MiddleLeft);
            screen.seatPanels[q] = panel.gameObject;
            var die = Ui.Picture(root, "Dice" + q, PanelAt[q].X, PanelAt[q].Y + (q is 0 or 3 ? -110 : 110), 72, 72, BoardArt.DiceFaces[0]);
            die.gameObject.SetActive(false);
            screen.dice[q] = die;
        }

        // what is happening
        Ui.Box(root, "TopBar", 640, 24, 700, 40, Ui.Night.WithAlpha(0.85f), 14);
        screen.turnText = Ui.Label(root, "Turn", "Turn 1", 360, 24, 130, 34, 22, Ui.Gold, bold: true);
        screen.statusText = Ui.Label(root, "Status", "", 700, 24, 560, 34, 20, Ui.Text);
        Ui.Label(root, "Replay", "REPLAY", 90, 24, 160, 34, 22, Ui.Muted, bold: true);

        // the controls
        var bar = Ui.Node(root, "Controls", 640, 696, 1280, 48);
        Ui.Button(bar, "Back", "BACK", 90, 24, 140, 42, Color.Hex("#E0475B"), screen.Back, 20);
        (screen.pauseText, screen.speedButtons) = Bar(bar, 440, 1190, screen.TogglePause, screen.StepOnce, screen.SetSpeed, screen.Save);

        var overlays = Ui.Fill(root, "Overlays");
        screen.luck = GameSceneBuilder.BuildLuckReport(overlays, null);
        return screen;
    }
}
