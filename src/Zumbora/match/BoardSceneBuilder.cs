using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>What a built match scene hands back to whoever drives it (the desktop, tests, self-play).</summary>
public sealed class MatchSceneObjects
{
    public required GameObject Root;
    public required GameGUIController Gui;
    public required LudoGameController Board;
    /// <summary>Per corner: its dice and its four pawns.</summary>
    public required GameDiceController[] Dice;
    public required LudoPawnController[][] Pawns;
    public required LudoPathObjectController[] Squares;
    public required UpdatePlayerTimer[] Timers;
    /// <summary>The board picture, turned for the colour choice.</summary>
    public required GameObject BoardObject;
    /// <summary>The squares, home locks, trails and pawns, in board units with the origin at the board's centre.</summary>
    public required GameObject BoardSpace;
}

/// <summary>
/// Lays out the match scene in code: the drawn board with its square markers, yards, home locks and pawns, the
/// four corners with panel, timer ring, dice, arrow and highlight, and the match screen and board controllers.
/// </summary>
public static class BoardSceneBuilder
{
    public const string SceneName = "GameScene";

    /// <summary>Screen positions of the four corners' panels; corners run clockwise from the bottom left.</summary>
    private static readonly Vector2[] CornerPanel = [new(170, 634), new(170, 86), new(1110, 86), new(1110, 634)];
    /// <summary>Where each corner's dice sits, between its panel and the middle of the screen's side.</summary>
    private static readonly Vector2[] CornerDice = [new(170, 474), new(170, 246), new(1110, 246), new(1110, 474)];

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, () => Build());

    public static MatchSceneObjects Build()
    {
        // a new match counts its own dice
        MatchLuck.Current.Clear();
        int choice = GameManager.Instance.isColorSelected is >= 0 and <= 3 ? GameManager.Instance.isColorSelected : 3;
        var root = new GameObject("GameCanvas");
        root.AddComponent<Canvas>();
        root.transform.Stretch();

        var bg = Child(root, "Background");
        bg.transform.Stretch();
        bg.AddComponent<Image>().color = Color.Hex("#1B2240");
        var glowBack = Place(Child(root, "BackGlow"), 640, 360, 980, 980);
        var gb = glowBack.AddComponent<Image>();
        gb.sprite = BoardArt.Glow;
        gb.color = Color.Hex("#3A4A8C").WithAlpha(0.9f);
        gb.raycastTarget = false;
        bg.GetComponent<Image>()!.raycastTarget = false;

        var templates = new GameObject("Templates", root);
        templates.SetActive(false);
        var trail = new GameObject[4];
        string[] trailNames = ["BluePrefab", "RedPrefab", "GreenPrefab", "YellowPrefab"];
        for (int c = 0; c < 4; c++)
        {
            trail[c] = new GameObject(trailNames[c], templates);
            var fx = trail[c].AddComponent<TrailEffect>();
            fx.colour = BoardArt.PawnColour[c].WithAlpha(0.8f);
            fx.size = 34f;
        }

        // ---- the board ----
        var frameShadow = Place(Child(root, "BoardShadow"), 640, 368, 628, 628);
        Shape(frameShadow, ImageShape.RoundedRectangle, Color.black.WithAlpha(0.35f), 22);
        var frame = Place(Child(root, "BoardFrame"), 640, 360, 624, 624);
        Shape(frame, ImageShape.RoundedRectangle, Color.Hex("#F3E6C8"), 20);
        var board = Place(Child(root, "LudoBoard"), 640, 360, BoardLayout.Size, BoardLayout.Size);
        var boardImage = board.AddComponent<Image>();
        boardImage.sprite = BoardArt.Board;
        boardImage.raycastTarget = false;
        var swap = board.AddComponent<SwapBoard>();
        swap.image = boardImage;
        swap.zero = BoardArt.Board;
        swap.one = BoardArt.BoardAlt;

        // the squares and pawns lie in a layer of the same space that does not turn with the picture: the
        // picture is the same from every side but for its colours, so turning it only moves the colours to the
        // corners whose pawns carry them
        var space = Place(Child(root, "BoardSpace"), 640, 360, BoardLayout.Size, BoardLayout.Size);
        var squaresLayer = Child(space, "Squares");
        squaresLayer.transform.Stretch();
        var squares = new List<LudoPathObjectController>();
        LudoPathObjectController Square(string name, Vector2 at, bool safe)
        {
            var go = new GameObject(name, squaresLayer);
            go.transform.sizeDelta = new Vector2(BoardLayout.Cell);
            go.transform.anchoredPosition = at;
            var img = go.AddComponent<Image>();
            img.raycastTarget = false;
            var sq = go.AddComponent<LudoPathObjectController>();
            sq.isProtectedPlace = safe;
            squares.Add(sq);
            return sq;
        }
        var track = new LudoPathObjectController[BoardLayout.TrackLength];
        for (int t = 0; t < track.Length; t++)
        {
            var (x, y) = BoardLayout.Track[t];
            track[t] = Square("Track" + t, BoardLayout.CellCentre(x, y), BoardLayout.IsSafeTrackSquare(t));
        }
        var column = new LudoPathObjectController[4][];
        for (int c = 0; c < 4; c++)
            column[c] = BoardLayout.HomeColumn[c].Select((cell, i) => Square($"Home{c}_{i}", BoardLayout.CellCentre(cell.x, cell.y), false)).ToArray();
        // home is safe: nothing is captured there and pawns arriving there never pair up
        var home = new LudoPathObjectController[4];
        for (int c = 0; c < 4; c++) home[c] = Square("Home" + c, BoardLayout.Home[c], true);

        var locks = new GameObject[4];
        for (int c = 0; c < 4; c++)
        {
            var first = BoardLayout.HomeColumn[c][0];
            locks[c] = new GameObject("HomeLock" + c, space);
            locks[c].transform.sizeDelta = new Vector2(30);
            locks[c].transform.anchoredPosition = BoardLayout.CellCentre(first.x, first.y);
            var li = locks[c].AddComponent<Image>();
            li.sprite = BoardArt.HomeLock;
            li.raycastTarget = false;
            locks[c].SetActive(false);
        }

        // each yard carries its colour's shape, under the pawns waiting there
        var yardShapes = Child(space, "YardShapes");
        yardShapes.transform.Stretch();
        for (int c = 0; c < 4; c++)
            ColourShapesArt.Mark(yardShapes, BoardLayout.CornerColour(c, choice), 110, new Vector2(0.5f, 0.5f), BoardLayout.YardCentre[c], 0.55f);

        var foreground = Child(space, "ForgroundCanvas");
        foreground.transform.Stretch();


        var pawnLayer = Child(space, "Pawns");
        pawnLayer.transform.Stretch();
        var pawns = new LudoPawnController[4][];
        for (int c = 0; c < 4; c++)
        {
            var path = new LudoPathObjectController[BoardLayout.PathLength];
            for (int i = 0; i <= 50; i++) path[i] = track[(BoardLayout.StartSquare[c] + i) % BoardLayout.TrackLength];
            for (int i = 0; i < 5; i++) path[51 + i] = column[c][i];
            path[56] = home[c];
            pawns[c] = new LudoPawnController[4];
            for (int i = 0; i < 4; i++)
            {
                pawns[c][i] = MakePawn(pawnLayer, c, i, path, BoardLayout.CornerColour(c, choice));
                pawns[c][i].lapSquare = track[(BoardLayout.StartSquare[c] + BoardLayout.TrackLength - 1) % BoardLayout.TrackLength];
            }
        }

        // ---- controllers ----
        var gameSpecific = new GameObject("GameSpecific", root);
        var gameGui = new GameObject("GameGui", root);

        // ---- corners ----
        var playersGroup = Child(root, "PlayerManager");
        playersGroup.transform.Stretch();
        var panels = new GameObject[4];
        var dice = new GameDiceController[4];
        var timers = new UpdatePlayerTimer[4];
        for (int q = 0; q < 4; q++)
        {
            var at = CornerPanel[q];
            var diceAt = CornerDice[q];

            var glow = Place(Child(playersGroup, "CornerHighlight" + q), at.X, (at.Y + diceAt.Y) / 2, 420, 420);
            var gi = glow.AddComponent<Image>();
            gi.sprite = BoardArt.Glow;
            gi.color = BoardArt.PawnColour[BoardLayout.CornerColour(q, choice)].WithAlpha(0.85f);
            gi.raycastTarget = false;
            glow.AddComponent<Breathing>();
            glow.SetActive(false);

            panels[q] = MakePanel(playersGroup, q, at);

            // the turn timer is the ring round the panel's avatar
            var timerGo = panels[q].GetComponent<PlayerAvatarController>()!.Timer!;
            var warn = timerGo.AddComponent<AudioSource>();
            warn.clip = BoardArt.WarningSound;
            timers[q] = timerGo.AddComponent<UpdatePlayerTimer>();
            timers[q].audioSources = [warn];
            timers[q].GUIController = gameGui;
            timers[q].myTimer = q == 0;
            var panelCtrl = panels[q].GetComponent<PlayerAvatarController>()!;
            timers[q].secondsText = panelCtrl.TimerSeconds;
            timers[q].secondsBadge = panelCtrl.TimerBadge;
            timers[q].tickClip = BoardArt.TickSound;
            timerGo.SetActive(false);

            dice[q] = MakeDice(playersGroup, q, diceAt, gameSpecific);

            var arrow = Place(Child(playersGroup, "Arrow" + q), diceAt.X, diceAt.Y + (q is 0 or 3 ? -66 : 58), 34, 28);
            if (q is 1 or 2) arrow.transform.localRotation = 180;
            var ai = arrow.AddComponent<Image>();
            ai.sprite = BoardArt.Arrow;
            ai.raycastTarget = false;
            arrow.AddComponent<Bobbing>();
            arrow.SetActive(false);
            dice[q].arrowObject = arrow;
            dice[q].highlightBoard = glow;
            // the panel and its highlight sit under the timer and the dice
            glow.transform.SetAsFirstSibling();
        }

        var modeText = Place(Child(root, "ModeText"), 640, 20, 600, 32);
        var mt = modeText.AddComponent<Text>();
        mt.text = GameManager.Instance.mode + " · " + (GameManager.Instance.requiredPlayers == 2 ? "2 players" : "4 players");
        mt.fontSize = 20;
        mt.fontStyle = FontStyle.Bold;
        mt.color = Color.Hex("#E6E9F5");
        mt.shadowColor = Color.black.WithAlpha(0.5f);

        var finish = Place(Child(root, "GameFinishWindow"), 640, 360, 420, 300);
        Shape(finish, ImageShape.RoundedRectangle, Color.Hex("#FFFFFF").WithAlpha(0.96f), 24).outlineWidth = 0;
        var ft = Place(Child(finish, "Results"), 210, 150, 380, 260).AddComponent<Text>();
        ft.fontSize = 28;
        ft.color = BoardArt.Ink;
        finish.SetActive(false);

        // ---- wiring ----
        var ctrl = gameSpecific.AddComponent<LudoGameController>();
        var gui = gameGui.AddComponent<GameGUIController>();
        ctrl.GameGui = gameGui;
        ctrl.dice = dice.Select(d => d.gameObject).ToArray();
        ctrl.LocalMultiDice = ctrl.dice;
        ctrl.Pawns1 = pawns[0].Select(p => p.gameObject).ToArray();
        ctrl.Pawns2 = pawns[1].Select(p => p.gameObject).ToArray();
        ctrl.Pawns3 = pawns[2].Select(p => p.gameObject).ToArray();
        ctrl.Pawns4 = pawns[3].Select(p => p.gameObject).ToArray();
        ctrl.BluePrefab = trail[0];
        ctrl.RedPrefab = trail[1];
        ctrl.GreenPrefab = trail[2];
        ctrl.YellowPrefab = trail[3];

        gui.PlayersPawns = pawns.Select(set => new ObjectsHolder { objectsArray = set.Select(p => p.gameObject).ToArray() }).ToArray();
        gui.playersPawnsColors = pawns.Select(set => new ObjectsHolder { objectsArray = set.Select(p => p.pawnTop!.gameObject).ToArray() }).ToArray();
        gui.PawnColorsSprite = BoardArt.Pawns;
        gui.PlayersDices = ctrl.dice;
        gui.PlayersLocalMultiDices = ctrl.dice;
        gui.CompMultiDices = [ctrl.dice[0], ctrl.dice[2]];
        gui.HomeLockObjects = locks;
        gui.Players = panels;
        gui.LocalPlayers = panels;
        gui.ComputerWithOnePlayers = [panels[0], panels[2]];
        gui.PlayerManager = playersGroup;
        gui.LocalPlayerManager = playersGroup;
        gui.ComputerManager = playersGroup;
        gui.AllCompManager = [playersGroup, playersGroup, playersGroup];
        gui.PlayersTimers = timers.Select(t => t.gameObject).ToArray();
        gui.ludoBoard = board;
        gui.GameFinishWindow = finish;
        gui.WinSound = Sound(gameGui, BoardArt.WinSound);
        gui.myTurnSource = Sound(gameGui, BoardArt.MyTurnSound);
        gui.oppoTurnSource = Sound(gameGui, BoardArt.OppoTurnSound);

        return new MatchSceneObjects
        {
            Root = root, Gui = gui, Board = ctrl, Dice = dice, Pawns = pawns, Squares = squares.ToArray(), Timers = timers, BoardObject = board, BoardSpace = space,
        };
    }

    public const float PawnPivot = 0.62f;

    private static LudoPawnController MakePawn(GameObject layer, int colour, int index, LudoPathObjectController[] path, int shown)
    {
        var go = new GameObject($"Pawn{colour}_{index}", layer);
        go.transform.sizeDelta = new Vector2(72, 90);
        // the pawn stands a little below its square's centre, so one on the top row stays inside the board's frame
        go.transform.pivot = new Vector2(0.5f, PawnPivot);
        go.transform.anchoredPosition = BoardLayout.YardSpot(colour, index);
        go.transform.localScale = new Vector2(LudoPawnController.GlideScale);

        var highlight = new GameObject("Highlight", go);
        highlight.transform.anchorMin = highlight.transform.anchorMax = new Vector2(0.5f, PawnPivot);
        highlight.transform.sizeDelta = new Vector2(108, 108);
        var glow = new GameObject("Glow", highlight);
        glow.transform.Stretch(-14, -14, -14, -14);
        var hg = glow.AddComponent<Image>();
        hg.sprite = BoardArt.Glow;
        hg.color = BoardArt.Gold;
        hg.raycastTarget = false;
        var hr = highlight.AddComponent<Image>();
        hr.shape = ImageShape.Ring;
        hr.ringThickness = 0.14f;
        hr.color = Color.white;
        hr.raycastTarget = false;
        highlight.AddComponent<Breathing>().scaleAmount = 0.12f;
        highlight.SetActive(false);

        var top = new GameObject("PawnTop", go);
        top.transform.Stretch();
        var face = top.AddComponent<Image>();
        face.sprite = BoardArt.Pawns[shown];
        ColourShapesArt.Mark(go, shown, 30, new Vector2(0.5f, 0.5f), new Vector2(0, 4));

        var pair = new GameObject("PairMarker", go);
        pair.transform.anchorMin = pair.transform.anchorMax = new Vector2(0.5f, 0f);
        pair.transform.sizeDelta = new Vector2(44, 28);
        pair.transform.anchoredPosition = new Vector2(0, -8);
        var pi = pair.AddComponent<Image>();
        pi.sprite = BoardArt.PairMarker;
        pi.raycastTarget = false;
        pair.SetActive(false);

        var button = go.AddComponent<Button>();
        button.pressedScale = 1f;
        var pawn = go.AddComponent<LudoPawnController>();
        pawn.index = index;
        pawn.path = path;
        pawn.pawnTop = face;
        pawn.pawnTopMultiple = pair;
        pawn.highlight = highlight;
        pawn.sound = BoardArt.StepSounds;
        pawn.killedPawnSound = BoardArt.KilledSound;
        pawn.inHomeSound = BoardArt.InHomeSound;
        button.onClick.AddListener(pawn.MakeMove);
        return pawn;
    }

    private static GameObject MakePanel(GameObject parent, int q, Vector2 at)
    {
        var panel = PlayerAvatarController.Create(parent, "Player" + (q + 1), at.X, at.Y, q < 2, BoardArt.PawnColour[q]);
        panel.SetAvatar(AvatarArt.Avatars[q % AvatarArt.Avatars.Length]);
        return panel.gameObject;
    }

    private static GameDiceController MakeDice(GameObject parent, int q, Vector2 at, GameObject controller)
    {
        var go = Place(Child(parent, "Dice" + (q + 1)), at.X, at.Y, 84, 84);
        var hit = go.AddComponent<Image>();
        hit.shape = ImageShape.RoundedRectangle;
        hit.color = Color.white.WithAlpha(0.001f);

        var face = Child(go, "DiceValue");
        face.transform.Stretch();
        var fi = face.AddComponent<Image>();
        fi.sprite = BoardArt.DiceFaces[5];
        fi.raycastTarget = false;

        var anim = Child(go, "DiceAnim");
        anim.transform.Stretch();
        var ai = anim.AddComponent<Image>();
        ai.sprite = BoardArt.DiceFaces[0];
        ai.raycastTarget = false;
        anim.AddComponent<Animator>();
        var dc2 = anim.AddComponent<DiceController2>();
        anim.SetActive(false);

        var shade = Child(go, "Shade");
        shade.transform.Stretch(-3, -3, -3, -3);
        Shape(shade, ImageShape.RoundedRectangle, Color.Hex("#0B0F22").WithAlpha(0.55f), 18).raycastTarget = false;

        var button = go.AddComponent<Button>();
        button.disabledTint = Color.white;
        var d = go.AddComponent<GameDiceController>();
        d.diceValueSprites = BoardArt.DiceFaces;
        d.diceValueObject = face;
        d.diceAnim = anim;
        d.notInteractable = shade;
        d.LudoController = controller;
        d.isMyDice = q == 0;
        d.diceSound = BoardArt.DiceSound;
        dc2.dice = d;
        button.onClick.AddListener(d.RollDice);
        return d;
    }

    private static AudioSource Sound(GameObject on, AudioClip clip)
    {
        var s = on.AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    private static GameObject Child(GameObject parent, string name) => new(name, parent);

    /// <summary>Places an object by its centre in its parent's top-left space.</summary>
    private static GameObject Place(GameObject go, float x, float y, float w, float h)
    {
        var t = go.transform;
        t.anchorMin = t.anchorMax = Vector2.Zero;
        t.pivot = new Vector2(0.5f, 0.5f);
        t.sizeDelta = new Vector2(w, h);
        t.anchoredPosition = new Vector2(x, y);
        return go;
    }

    private static Image Shape(GameObject go, ImageShape shape, Color colour, float radius)
    {
        var img = go.AddComponent<Image>();
        img.shape = shape;
        img.color = colour;
        img.cornerRadius = radius;
        img.raycastTarget = false;
        return img;
    }
}

/// <summary>Bobs its object up and down around where it was placed (the dice arrow).</summary>
public sealed class Bobbing : Behaviour
{
    public float amplitude = 6f;
    public float period = 0.8f;
    private Vector2 _offset;
    private float _t;

    protected override void OnEnable() => _t = 0;

    protected override void OnDisable()
    {
        transform.anchoredPosition -= _offset;
        _offset = Vector2.Zero;
    }

    // the swing is added to wherever the object was put, along the way it points (a picture pointing down turned by its rotation)
    protected override void Update()
    {
        _t += Time.deltaTime;
        float a = transform.localRotation * MathF.PI / 180f;
        var along = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        var offset = along * (MathF.Sin(_t / period * MathF.Tau) * amplitude);
        transform.anchoredPosition += offset - _offset;
        _offset = offset;
    }
}

/// <summary>Gently grows and shrinks its object (highlights).</summary>
public sealed class Breathing : Behaviour
{
    public float scaleAmount = 0.05f;
    public float period = 1.1f;
    private float _t;

    protected override void OnEnable() => _t = 0;

    protected override void Update()
    {
        _t += Time.deltaTime;
        float scale = 1f + scaleAmount * (0.5f + 0.5f * MathF.Sin(_t / period * MathF.Tau));
        // in whole units of its width: a step smaller than that shows nothing, and an unchanged size is not drawn again
        float w = transform.rect.width;
        if (w >= 1f) scale = MathF.Round(scale * w) / w;
        if (transform.localScale.X != scale) transform.localScale = new Vector2(scale);
    }
}
