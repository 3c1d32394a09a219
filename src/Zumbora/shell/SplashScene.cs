/*
 * Draws the opening screen from MenuKit pieces and animates it until the next scene loads.
 * SplashScene.Build lays out the board mark, the texts, four pawns and the progress bar, then
 * attaches a SplashScript and hands it the bar and the pawns. The script's Start books LoadNext
 * and may begin the sign-in, and Update moves the bar and the pawns from the time passed so far.
 * Other code can reach the running script through Current and set next before the timer fires.
 */
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>The splash: the wordmark for 3.5 s while the sign-in starts behind it, then the menu (signed in by then) or the scene at build position 1.</summary>
public sealed class SplashScript : Behaviour
{
    public const float Seconds = 3.5f;
    public const float Baseline = 520f;
    public Image? progress;
    public GameObject[] pawns = [];
    private float _t;

    /// <summary>The splash on screen now, or null.</summary>
    public static SplashScript? Current =>
        EngineContext.CurrentOrNull?.FindSingle<SplashScript>() is { IsDestroyed: false } s ? s : null;

    /// <summary>Set once the sign-in behind the splash is done: the splash then gives way to this scene, not the login scene.</summary>
    public string? next;

    /// <summary>
    /// Holding the host's single slot is what lets Current find this splash; OnDestroy gives it
    /// back.
    /// </summary>
    protected override void Awake() => Context.ClaimSingle(this);

    protected override void Start()
    {
        // Booked by method name and before the sign-in begins, so the scene change does not wait
        // for the sign-in to finish.
        Invoke(nameof(LoadNext), Seconds);
        // the sign-in runs while the splash plays
        if (Context.Scenes.IndexOf(ZumboraScenes.LoginSplash) >= 0) LoginSceneController.Begin();
    }

    protected override void OnDestroy() => Context.ReleaseSingle(this);

    public void LoadNext()
    {
        if (next != null) Scenes.LoadScene(next);
        else Scenes.LoadScene(1);
    }

    protected override void Update()
    {
        _t += Context.Time.deltaTime;
        // The clamp stops a late frame from pushing the bar past 420 units; at 1.75 s, half of
        // Seconds, it is 210 wide.
        if (progress != null) progress.transform.sizeDelta = progress.transform.sizeDelta with { X = 420 * Math.Clamp(_t / Seconds, 0, 1) };
        for (int i = 0; i < pawns.Length; i++)
        {
            // each pawn hops in turn
            float phase = (_t * 1.6f - i * 0.22f) % 1f;
            // A cycle lasts 0.625 s: the first half is a sine arch peaking at 22 units when phase
            // is 0.25, the second half is rest. Each pawn runs 0.22 of a cycle behind the one
            // before. The remainder keeps its sign, so phase is negative until a pawn's first turn
            // and it stays on the ground; pawn 3 starts after about 0.41 s.
            float hop = phase is > 0 and < 0.5f ? MathF.Sin(phase * 2 * MathF.PI) * 22 : 0;
            // Y grows downwards, so the hop is subtracted to lift the pawn.
            pawns[i].transform.anchoredPosition = pawns[i].transform.anchoredPosition with { Y = Baseline - hop };
        }
    }
}

public static class SplashScene
{
    public static void Build()
    {
        var root = MenuKit.Canvas("Splash");
        MenuKit.Backdrop(root);
        var size = root.Context.CanvasSize;
        float cx = size.X / 2;
        var board = MenuKit.Box(root, "BoardMark", cx, 200, 190, 190, MenuKit.Panel, 34);
        board.outlineWidth = 4;
        board.outlineColor = MenuKit.Edge;
        for (int i = 0; i < 4; i++)
        {
            // Fills the corners row by row: 0 at (52, 52), 1 at (138, 52), 2 at (52, 138), 3 at
            // (138, 138).
            float x = i % 2 == 0 ? 52 : 138, y = i < 2 ? 52 : 138;
            var q = MenuKit.Box(board.gameObject, "Yard" + i, x, y, 72, 72, MenuKit.PawnColors[i], 16);
            MenuKit.Disc(q.gameObject, "Hole", 36, 36, 34, Color.white.WithAlpha(0.85f));
        }
        var star = MenuKit.Disc(board.gameObject, "Home", 95, 95, 44, MenuKit.Gold);
        star.transform.localRotation = 45;
        MenuKit.Wordmark(root, "Title", cx, 385, 84);
        MenuKit.Label(root, "Tagline", "Roll the dice · race your pawns home", cx, 448, 700, 34, 24, MenuKit.Muted);
        var pawns = new GameObject[4];
        // Centres fall at -81, -27, 27 and 81 from the middle, so the row is symmetric about cx.
        for (int i = 0; i < 4; i++) pawns[i] = Pawn(root, i, cx + (i - 1.5f) * 54, SplashScript.Baseline);
        var track = MenuKit.Box(root, "ProgressTrack", cx, 600, 424, 14, MenuKit.NightDeep, 7);
        track.outlineWidth = 2;
        track.outlineColor = MenuKit.Edge;
        var bar = MenuKit.Node(track.gameObject, "Bar", 2, 7, 0, 10);
        // With the pivot on the left edge the bar grows only to the right; starting at 2, its full
        // 420 leaves 2 units free at each end of the 424 track.
        bar.transform.pivot = new Vector2(0, 0.5f);
        var barImg = bar.AddComponent<Image>();
        barImg.shape = ImageShape.RoundedRectangle;
        barImg.cornerRadius = 5;
        barImg.color = MenuKit.Gold;
        barImg.raycastTarget = false;
        MenuKit.Label(root, "Loading", "Loading…", cx, 630, 300, 28, 20, MenuKit.Muted);
        var splash = root.AddComponent<SplashScript>();
        splash.progress = barImg;
        splash.pawns = pawns;
    }

    /// <summary>A pawn: a rounded base and a round head with a shine.</summary>
    public static GameObject Pawn(GameObject parent, int colour, float x, float y, float scale = 1f)
    {
        var c = MenuKit.PawnColors[colour];
        // The parts below are placed inside this 40 by 50 box, and each offset and size is
        // multiplied by scale so the figure keeps its proportions.
        var pawn = MenuKit.Node(parent, "Pawn" + colour, x, y, 40 * scale, 50 * scale);
        MenuKit.Box(pawn, "Shadow", 20 * scale, 48 * scale, 38 * scale, 8 * scale, Color.black.WithAlpha(0.3f), 4 * scale);
        MenuKit.Box(pawn, "Body", 20 * scale, 36 * scale, 36 * scale, 22 * scale, c.Shade(-0.2f), 10 * scale);
        MenuKit.Disc(pawn, "Head", 20 * scale, 16 * scale, 28 * scale, c);
        MenuKit.Disc(pawn, "Shine", 15 * scale, 11 * scale, 9 * scale, Color.white.WithAlpha(0.55f));
        ColourShapesArt.Mark(pawn, colour, 16 * scale, System.Numerics.Vector2.Zero, new(20 * scale, 36 * scale));
        return pawn;
    }
}
