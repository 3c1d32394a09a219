using System.Collections;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// A corner's dice: the local roll with its two luck rules (a forced six after a few rolls without one, never
/// two sixes in a row), bot rolls from the script, the roll animation, and the shade and readiness of turns.
/// </summary>
public sealed class GameDiceController : Behaviour
{
    public const string RollClipName = "RollDiceAnimation";
    public const float RollSeconds = 0.5f;

    /// <summary>
    /// Both tables are matched against a pawn's SiblingIndex in AdjustPriority. Each DownList entry
    /// is the UpList entry at the same place plus 26, such as 11 and 37, so a change to one table
    /// needs the same change in the other.
    /// </summary>
    public static readonly int[] UpList = [0, 1, 2, 3, 4, 5, 11, 12, 13, 19, 20, 21, 22, 23, 24];
    public static readonly int[] DownList = [26, 27, 28, 29, 30, 31, 37, 38, 39, 45, 46, 47, 48, 49, 50];

    public Picture[] diceValueSprites = [];
    public GameObject? diceValueObject;
    public GameObject? diceAnim;
    public GameObject? arrowObject;
    public GameObject? highlightBoard;
    public GameObject? notInteractable;
    public GameObject? LudoController;
    public LudoGameController? controller;
    public Button? button;
    public bool isMyDice;
    public int player = 1;
    /// <summary>
    /// Value of the current roll. SetDiceValue reads it when the clip ends, so it must not change
    /// while isRolling is true.
    /// </summary>
    public int steps;
    /// <summary>
    /// Rolls counted since the last six. RollDice compares it with nextSixAppearnce to force a six.
    /// </summary>
    public int diceIndex;
    public int nextSixAppearnce;
    /// <summary>
    /// Sixes in a row on this dice. RollDice clears it on any other value and after it has replaced
    /// a second six.
    /// </summary>
    public int aa;
    public AudioClip? diceSound;
    public List<int> upList = new();
    public List<int> downList = new();

    private readonly List<(LudoPawnController pawn, int s)> _up = new();
    private readonly List<(LudoPawnController pawn, int s)> _down = new();

    /// <summary>
    /// The clip has to be registered before an Animator is asked to play it by name; a static
    /// constructor does that once, before the first dice exists.
    /// </summary>
    static GameDiceController() => AnimationClip.Register(new AnimationClip(RollClipName, RollSeconds, SampleRoll));

    protected override void Awake()
    {
        upList.AddRange(UpList);
        downList.AddRange(DownList);
    }

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        controller ??= LudoController?.GetComponent<LudoGameController>();
        if (button != null) button.interactable = false;
        var gm = GameManager.Instance;
        if (gm.isLocalMultiplayer && !gm.isPlayingWithComputer) isMyDice = true;
        nextSixAppearnce = Zumbora.Rules.DiceLuck.Start(new EngineRandom()).NextSix;
    }

    private ITurnHost? Gui => controller?.gUIController;

    /// <summary>Seconds a roll waits for the room's value before the player hears that it is late; after three times that the dice is ready again.</summary>
    public const float RoomRollPatience = 8f;

    /// <summary>The dice is rolling for a value the room has yet to send.</summary>
    public bool awaitingRoom { get; private set; }
    private Coroutine? _roomWait;

    /// <summary>A tap on the dice.</summary>
    public void RollDice()
    {
        // a roll now would be this device's alone: the room's board is taken up again first
        if (!isMyDice || awaitingRoom || Gui?.ComingBack == true) return;
        var gm = GameManager.Instance;
        // online, the room draws the dice: this one rolls until the room's value lands
        if (!gm.isLocalMultiplayer && gm.room.InRoom && gm.room.Referee is { } referee && RoomDiceRecord.Current is { Refereed: true, Unrefereed: false })
        {
            StartRoll("Roll Dice");
            awaitingRoom = true;
            RollDiceStart(0);
            if (!referee.RequestRoll(RoomAnswered)) RollNotAnswered("the roll could not be sent");
            else _roomWait = StartCoroutine(WaitForRoom());
            return;
        }
        DrawHere();
    }

    /// <summary>The roll drawn on this device, with the two luck rules: matches on one device, and rooms without a referee.</summary>
    private void DrawHere()
    {
        // against the computer the person's dice are the match ticket's, which the services replay
        if (MatchStakes.AwaitingSeeds) return;
        bool seeded = MatchStakes.TryRoll(out int seededRoll);
        var random = new EngineRandom();
        var luck = new Zumbora.Rules.DiceLuck { DiceIndex = diceIndex, NextSix = nextSixAppearnce, SixesInRow = aa };
        steps = seeded ? seededRoll : luck.Draw(random);
        diceIndex = luck.DiceIndex;
        nextSixAppearnce = luck.NextSix;
        StartRoll("Roll Dice");
        if (!seeded) steps = luck.NoSecondSix(steps, random);
        aa = luck.SixesInRow;
        Log.Info("aaa   " + aa);
        RollDiceStart(steps);
        if (!GameManager.Instance.isLocalMultiplayer && Gui != null)
            RoomLink.Raise(new DiceRoll(steps, Gui.SeatOnTurn));
        diceIndex = luck.DiceIndex;
        Log.Info("Value: " + steps);
    }

    private void StartRoll(string line)
    {
        if (controller != null) controller.nextShotPossible = false;
        Gui?.PauseTimers();
        if (button != null) button.interactable = false;
        Log.Info(line);
        arrowObject?.SetActive(false);
    }

    /// <summary>The room's roll for this dice arrived (event 50): the rolling dice lands on it.</summary>
    public void RoomRolled(int value)
    {
        StopRoomWait();
        steps = value;
        Log.Info("Value: " + steps);
        if (!isRolling) { RollDiceStart(value); return; }
        // a tumble under way lands at its end; with none playing the value shows now
        var tumble = diceAnim?.GetComponent<Animator>();
        if (tumble == null || !tumble.isActiveAndEnabled || !tumble.isPlaying) SetDiceValue();
    }

    private void RoomAnswered(string? code, string message)
    {
        if (code == null || !awaitingRoom) return;
        if (code == Zumbora.Protocol.WireCodes.NoMatch)
        {
            // a room that follows no match (none was started through it) has no referee: the roll is this device's
            Log.Warning("the room follows no match: rolls are drawn on this device");
            RoomDiceRecord.Current.Unrefereed = true;
            StopRoomWait();
            isRolling = false;
            DrawHere();
            return;
        }
        if (code == Zumbora.Protocol.WireCodes.DiceNotReady)
        {
            // the match's first roll waits for every player's share of the dice: asked again shortly
            Invoke(nameof(AskRoomAgain), 0.25f);
            return;
        }
        // the same words as for the room's refusal of any other event
        Log.Warning($"room refused event {(int)EnumGame.DiceRoll}: {code} ({message})");
        RollNotAnswered($"the room refused the roll ({code}: {message})");
    }

    public void AskRoomAgain()
    {
        if (!awaitingRoom) return;
        if (GameManager.Instance.room.Referee is not { } referee || !referee.RequestRoll(RoomAnswered)) RollNotAnswered("the roll could not be sent");
    }

    private IEnumerator WaitForRoom()
    {
        yield return new WaitForSeconds(RoomRollPatience);
        if (!awaitingRoom) yield break;
        Log.Warning("the room's roll is late");
        Platform.ShareNotice.Show("Waiting for the game services to roll…", 3f, 420);
        yield return new WaitForSeconds(2 * RoomRollPatience);
        _roomWait = null;
        if (awaitingRoom) RollNotAnswered("the game services did not answer the roll");
    }

    /// <summary>No value came: the dice stops, says why, and is ready again with the turn's time running.</summary>
    private void RollNotAnswered(string why)
    {
        StopRoomWait();
        Log.Warning(why);
        isRolling = false;
        diceAnim?.SetActive(false);
        diceValueObject?.SetActive(true);
        Platform.ShareNotice.Show("No roll: " + why + ". Roll again.", 3f, 420);
        Gui?.restartTimer();
        if (button != null) button.interactable = true;
        arrowObject?.SetActive(true);
        if (controller != null) controller.nextShotPossible = true;
    }

    private void StopRoomWait()
    {
        awaitingRoom = false;
        StopCoroutine(_roomWait);
        _roomWait = null;
    }

    /// <summary>
    /// Plays a value taken from the script as it is: the luck counters stay untouched and no room
    /// event is raised.
    /// </summary>
    public void RollDiceBot(int value)
    {
        if (controller != null) controller.nextShotPossible = false;
        Gui?.PauseTimers();
        Log.Info("Roll Dice bot    " + value);
        steps = value;
        RollDiceStart(value);
    }

    /// <summary>True from the start of a roll until its value shows.</summary>
    public bool isRolling { get; private set; }

    public void RollDiceStart(int steps)
    {
        Context.Audio.PlayOneShot(diceSound, 1f);
        this.steps = steps;
        isRolling = true;
        diceValueObject?.SetActive(false);
        // With no animation object, or an animator that cannot play the clip, the value is shown
        // at once; otherwise the turn would wait for a clip end that never comes.
        if (diceAnim == null) { SetDiceValue(); return; }
        diceAnim.SetActive(true);
        var animator = diceAnim.GetComponent<Animator>();
        // the animation's end is the only way a roll reaches SetDiceValue
        if (animator == null || !animator.isActiveAndEnabled || !animator.Play(RollClipName)) SetDiceValue();
    }

    public void SetDiceValue()
    {
        // the room's value is still on its way: the dice tumbles on
        if (isRolling && awaitingRoom)
        {
            if (diceAnim?.GetComponent<Animator>() is { } tumble && tumble.isActiveAndEnabled) tumble.Play(RollClipName);
            return;
        }
        Log.Info("Set dice value called");
        // a roll ends once, and only the roll that was started
        if (!isRolling) return;
        isRolling = false;
        if (diceValueObject != null)
        {
            var img = diceValueObject.GetComponent<Image>();
            if (img != null && steps >= 1 && steps <= diceValueSprites.Length) img.sprite = diceValueSprites[steps - 1];
            ShowFace(waiting: false);
            diceValueObject.SetActive(true);
        }
        diceAnim?.SetActive(false);
        Gui?.restartTimer();
        var current = GameManager.Instance.currentPlayer;
        // the value is played by the seat whose dice this is
        if (current == null || current.dice != gameObject) return;
        MatchLuck.Current.Roll(current, steps);
        if (isMyDice || current.isBot) controller?.HighlightPawnsToMove(player, steps);
    }

    // a dice put away in the middle of a roll drops that roll: it must not play out at a later turn
    protected override void OnDisable()
    {
        StopRoomWait();
        if (!isRolling) return;
        isRolling = false;
        diceAnim?.SetActive(false);
        Log.Warning("a roll was dropped: its dice was put away");
    }

    /// <summary>How the last roll's face shows while the dice waits for a new roll: faded, so it does not read as rolled.</summary>
    public const float WaitingFaceAlpha = 0.4f;

    private void ShowFace(bool waiting)
    {
        if (diceValueObject?.GetComponent<Image>() is { } img) img.color = img.color.WithAlpha(waiting ? WaitingFaceAlpha : 1f);
    }

    public void EnableShot()
    {
        ShowFace(waiting: true);
        var gm = GameManager.Instance;
        var current = gm.currentPlayer;
        // every roll the seat is given, an extra one included, starts with the turn's full time
        current?.timerController?.restartTimer();
        if (current != null && current.isBot)
        {
            if (!gm.isLocalMultiplayer || gm.isPlayingWithComputer)
            {
                controller?.BotTurn(false);
                return;
            }
            if (button != null) button.interactable = true;
            arrowObject?.SetActive(true);
            highlightBoard?.SetActive(true);
            return;
        }
        if (Context.Settings.GetInt(StaticStrings.VibrationsKey) != 0) Log.Info("Vibrations OFF");
        else
        {
            Log.Info("Vibrate");
            Zumbora.Platform.DesktopSystem.Current.Vibrate(gameObject);
        }
        Log.Info("Player ONNNN");
        Gui?.MyTurnSound?.Play();
        notInteractable?.SetActive(false);
        if (button != null) button.interactable = true;
        arrowObject?.SetActive(true);
        highlightBoard?.SetActive(true);
    }

    public void DisableShot()
    {
        notInteractable?.SetActive(true);
        if (button != null) button.interactable = false;
        arrowObject?.SetActive(false);
        highlightBoard?.SetActive(false);
    }

    public void EnableDiceShadow()
    {
        arrowObject?.SetActive(false);
        highlightBoard?.SetActive(false);
        notInteractable?.SetActive(true);
        var gm = GameManager.Instance;
        // In a two-player game against the computer the waiting dice is hidden instead of shaded.
        // If the button sits on this same object, hiding it also runs OnDisable, which drops a
        // roll still in progress.
        if (gm.isPlayingWithComputer && gm.requiredPlayers == 2)
        {
            (button != null ? button.gameObject : gameObject).SetActive(false);
            notInteractable?.SetActive(false);
        }
        AdjustPriority();
    }

    public void DisableDiceShadow()
    {
        arrowObject?.SetActive(true);
        highlightBoard?.SetActive(true);
        notInteractable?.SetActive(false);
        var gm = GameManager.Instance;
        if (gm.isPlayingWithComputer && gm.requiredPlayers == 2)
        {
            (button != null ? button.gameObject : gameObject).SetActive(true);
            if (button != null) button.interactable = true;
            notInteractable?.SetActive(false);
        }
    }

    public void EnableOpponentLocal()
    {
        // Finds the button itself, because a caller may get here before Start has set it.
        if (button == null)
        {
            button = GetComponent<Button>();
            Log.Info("button Null  " + gameObject.name);
        }
        if (button != null) button.interactable = true;
    }

    /// <summary>Re-sorts the pawns' drawing order so that pawns on the vertical runs overlap the right way.</summary>
    public void AdjustPriority()
    {
        _up.Clear();
        _down.Clear();
        foreach (var seat in GameManager.Instance.playerObjects)
            foreach (var go in seat.pawns)
            {
                var pawn = go.GetComponent<LudoPawnController>();
                // Pawns at position -1 take no part in the sorting and keep their place among the
                // siblings.
                if (pawn == null || pawn.currentPosition == -1) continue;
                int s = pawn.SiblingIndex;
                if (upList.Contains(s)) _up.Add((pawn, s));
                else if (downList.Contains(s)) _down.Add((pawn, s));
            }
        StableSort(_up);
        StableSort(_down);
        // Both loops go from low to high index, with opposite results. Up pawns at 3 and 12 are
        // each moved last, so 12 ends above 3; down pawns at 27 and 39 are each moved first, so 39
        // ends below 27.
        foreach (var (pawn, _) in _up)
        {
            pawn.rect.SetAsLastSibling();
            Log.Detail($"sortingUpPawn pawn  {pawn.currentPosition}");
        }
        foreach (var (pawn, _) in _down)
        {
            pawn.rect.SetAsFirstSibling();
            Log.Detail($" sortingDownPawn  pawn  {pawn.currentPosition}");
        }
    }

    // insertion sort keeps pawns on equal squares in seat and pawn order
    private static void StableSort(List<(LudoPawnController pawn, int s)> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].s > item.s) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    /// <summary>The roll: the die tumbles through faces, turns and bounces, then settles.</summary>
    private static void SampleRoll(GameObject target, float t)
    {
        var img = target.GetComponent<Image>();
        var faces = BoardArt.DiceFaces;
        // Multiplying by 5 modulo 6 steps back one face at a time: 2, 1, 0, 5, 4 and so on, 14
        // steps in a roll. At t = 1 the sprite is left alone, since SetDiceValue shows the result
        // on another object.
        if (img != null && t < 1f) img.sprite = faces[((int)(t * 14) * 5 + 2) % 6];
        // Just before the end the angle nears 720 degrees, two whole turns, so setting it to 0 at
        // t = 1 causes no visible jump.
        target.transform.localRotation = t >= 1f ? 0f : MathF.Sin(t * MathF.PI) * 360f * (1 - t) + t * 720f;
        // The bounce has three peaks that shrink as t grows: at t = 0.5 the scale is 1.125, and at
        // t = 1 it is exactly 1.
        float bounce = MathF.Abs(MathF.Sin(t * MathF.PI * 3)) * (1 - t) * 0.25f;
        target.transform.localScale = new System.Numerics.Vector2(1f + bounce);
    }
}

/// <summary>Sits on the roll animation's object and hands the animation's end to its dice.</summary>
public sealed class DiceController2 : Behaviour
{
    public GameDiceController? dice;

    protected override void Awake()
    {
        var animator = GetComponent<Animator>();
        // The name check keeps any other clip on the same animator from ending a roll.
        animator?.onClipEnd.AddListener(name => { if (name == GameDiceController.RollClipName) FinishAnim(); });
    }

    public void FinishAnim() => dice?.SetDiceValue();
}
