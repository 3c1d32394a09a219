using System.Collections;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Plays a match from the keyboard: Space or Enter rolls the dice; 1–4 move the first to fourth movable pawn, or the
/// arrow keys pick one (its ring turns gold) and Enter moves it; Escape opens the question whether to leave.
/// The keys are shown in a hint on the first match.
/// </summary>
public sealed class MatchKeyboard : Behaviour
{
    public GameGUIController? gui;
    /// <summary>Where the leave question opens.</summary>
    public GameObject? windows;
    public GameObject? hint;
    public const string HintSeenKey = "MatchKeysHintSeen";
    public const float HintSeconds = 10f;

    private LudoPawnController? _chosen;
    private readonly List<LudoPawnController> _movable = new();
    private float _hintLeft;
    private bool _windowWasOpen;

    public LudoPawnController? chosen => _chosen;

    protected override void OnEnable() => MenuKeyboard.MatchKeysActive = true;

    protected override void OnDisable()
    {
        MenuKeyboard.MatchKeysActive = false;
        Choose(null);
    }

    protected override void Start()
    {
        bool first = Context.Settings.GetInt(HintSeenKey) == 0;
        hint?.SetActive(first);
        if (first)
        {
            Context.Settings.SetInt(HintSeenKey, 1);
            _hintLeft = HintSeconds;
        }
    }

    protected override void Update()
    {
        if (_hintLeft > 0 && (_hintLeft -= Time.unscaledDeltaTime) <= 0) hint?.SetActive(false);
        if (gui == null || gui.FinishWindowActive) { Choose(null); return; }
        // an open window has the keys, and the Escape that closed one does not open the question again
        bool windowOpen = MenuWindow.Top != null, wasOpen = _windowWasOpen;
        _windowWasOpen = windowOpen;
        if (windowOpen) return;
        var input = Context.Input;
        if (input.GetKeyDown(Key.Escape)) { if (!wasOpen) StartCoroutine(AskToLeave()); return; }

        FindMovable();
        if (_movable.Count == 0)
        {
            Choose(null);
            if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)) RollIfMine();
            return;
        }
        if (_chosen == null || !_movable.Contains(_chosen)) Choose(null);
        foreach (var ch in input.typedCharacters)
            if (ch is >= '1' and <= '4' && ch - '1' < _movable.Count) { MoveChosen(_movable[ch - '1']); return; }
        int step = input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Tab) ? 1
            : input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Up) ? -1 : 0;
        if (step != 0)
        {
            int at = _chosen == null ? (step > 0 ? -1 : 0) : _movable.IndexOf(_chosen);
            Choose(_movable[((at + step) % _movable.Count + _movable.Count) % _movable.Count]);
        }
        else if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && _chosen != null) MoveChosen(_chosen);
    }

    // a frame later, so the Escape that opened the question does not also close it
    private IEnumerator AskToLeave()
    {
        yield return null;
        if (gui != null && windows != null && MenuWindow.Top == null) LeaveQuestion.Ask(gui, windows);
    }

    private void RollIfMine()
    {
        var dice = PlayedHere()?.diceController;
        if (dice?.button is { interactable: true } b && b.isActiveAndEnabled) b.Press();
    }

    /// <summary>The current seat when a person at this keyboard plays it: the local seat, or any seat of a shared device.</summary>
    private PlayerObject? PlayedHere()
    {
        var gm = GameManager.Instance;
        var seat = gm.currentPlayer;
        if (seat == null || gui == null) return null;
        bool sharedDevice = gm.isLocalMultiplayer && !gm.isPlayingWithComputer;
        return sharedDevice || seat.id == gui.myId ? seat : null;
    }

    private void FindMovable()
    {
        _movable.Clear();
        var seat = PlayedHere();
        if (seat == null) return;
        foreach (var go in seat.pawns)
            if (go.GetComponent<LudoPawnController>() is { } p && p.highlight is { activeSelf: true } && p.GetComponent<Button>() is { interactable: true, enabled: true })
                _movable.Add(p);
    }

    private void MoveChosen(LudoPawnController pawn)
    {
        Choose(null);
        pawn.GetComponent<Button>()?.Press();
    }

    private void Choose(LudoPawnController? pawn)
    {
        if (_chosen == pawn) return;
        Ring(_chosen, false);
        _chosen = pawn;
        Ring(pawn, true);
    }

    private static readonly Color ChosenColour = Color.Hex("#FFC83D");

    private static void Ring(LudoPawnController? pawn, bool on)
    {
        if (pawn?.highlight?.GetComponent<Image>() is not { } ring) return;
        ring.color = on ? ChosenColour : Color.white;
        ring.ringThickness = on ? 0.24f : 0.14f;
    }
}
