/*
 * Paints the board, pawns, dice and markers on picture canvases and computes the sound effects as
 * functions of time. Each public picture or sound reads a Lazy, so the work is done on first
 * access and later callers get the same object, arrays included. Sizes are written in board units
 * and multiplied by Px, except for the glow. Board positions come from BoardLayout, the same
 * tables BoardSceneBuilder uses for its squares, so the drawing and the playing squares line up.
 */
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The board's pictures and sounds, drawn and synthesised in code once per process and shared by every host
/// (they are never changed after drawing).
/// </summary>
public static class BoardArt
{
    /// <summary>Pixels per board unit in the drawn pictures, so the board stays sharp in a large window.</summary>
    private const float Px = 2f;

    /// <summary>
    /// The index is the colour number: 0 blue, 1 red, 2 green, 3 yellow, the order of BoardLayout's
    /// StartSquare, HomeColumn and YardCentre. The dark and light arrays below are read with the
    /// same index, so the three must stay in step.
    /// </summary>
    public static readonly Color[] PawnColour = [Color.Hex("#2F80ED"), Color.Hex("#EB4D4B"), Color.Hex("#27AE60"), Color.Hex("#F2C511")];
    public static readonly Color[] PawnColourDark = [Color.Hex("#1B5BB8"), Color.Hex("#B8302F"), Color.Hex("#1B7D45"), Color.Hex("#C79A00")];
    public static readonly Color[] PawnColourLight = [Color.Hex("#D6E6FC"), Color.Hex("#FBDADA"), Color.Hex("#D3F1DF"), Color.Hex("#FDF2C4")];
    public static readonly Color Cream = Color.Hex("#FFFCF4");
    public static readonly Color GridLine = Color.Hex("#CFC6B2");
    public static readonly Color Ink = Color.Hex("#2A2F45");
    public static readonly Color Gold = Color.Hex("#FFC83D");

    /// <summary>
    /// A Lazy made from a factory alone runs it once even when several threads ask at the same
    /// moment; the others wait and get the same picture.
    /// </summary>
    private static readonly Lazy<Picture> s_board = new(DrawBoard);
    private static readonly Lazy<Picture> s_boardAlt = new(() => DrawBoardAlt());
    private static readonly Lazy<Picture[]> s_pawns = new(() => [DrawPawn(0), DrawPawn(1), DrawPawn(2), DrawPawn(3)]);
    private static readonly Lazy<Picture[]> s_dice = new(() => [DrawDice(1), DrawDice(2), DrawDice(3), DrawDice(4), DrawDice(5), DrawDice(6)]);
    private static readonly Lazy<Picture> s_pair = new(DrawPairMarker);
    private static readonly Lazy<Picture> s_lock = new(DrawLock);
    private static readonly Lazy<Picture> s_arrow = new(DrawArrow);
    private static readonly Lazy<Picture> s_glow = new(DrawGlow);

    public static Picture Board => s_board.Value;
    /// <summary>The second look of the board (a darker night board).</summary>
    public static Picture BoardAlt => s_boardAlt.Value;
    /// <summary>Pawn faces "01" to "04", in colour order.</summary>
    public static Picture[] Pawns => s_pawns.Value;
    /// <summary>
    /// The index is the dice value minus one, so the six is at index 5.
    /// </summary>
    public static Picture[] DiceFaces => s_dice.Value;
    public static Picture PairMarker => s_pair.Value;
    public static Picture HomeLock => s_lock.Value;
    public static Picture Arrow => s_arrow.Value;
    public static Picture Glow => s_glow.Value;

    // ---- board -----------------------------------------------------------------------------------------
    private static Picture DrawBoard() => DrawBoardWith("board", Cream, GridLine, Color.white);

    private static Picture DrawBoardAlt() => DrawBoardWith("board night", Color.Hex("#2E3350"), Color.Hex("#1D2136"), Color.Hex("#3B4163"));

    /// <summary>
    /// Paints either look from three colours. Later shapes cover earlier ones, so the order counts:
    /// background, yards, track, home columns with their arrows, then the centre.
    /// </summary>
    private static Picture DrawBoardWith(string name, Color cell, Color line, Color yardInner)
    {
        // 600 units at 2 pixels each give a picture of 1200 × 1200.
        int n = (int)(BoardLayout.Size * Px);
        return Picture.Draw(name, n, n, c =>
        {
            // The whole picture starts in the line colour. Cells are drawn slightly small, and
            // what shows between them becomes the grid.
            c.Clear(line);
            // yards
            for (int colour = 0; colour < 4; colour++)
            {
                var yc = ToPx(BoardLayout.YardCentre[colour]);
                // Half of a six-cell yard, 6 × 40 / 2. With its centre 180 units from the middle,
                // a yard spans 60 to 300 and ends exactly at the board's edge.
                float half = 120 * Px;
                c.FillRect(new Rect(yc.X - half, yc.Y - half, half * 2, half * 2), PawnColour[colour]);
                float inner = 84 * Px;
                // A darker plate, 3 units wider on each side and moved 3 down, goes under the
                // inner plate, so a rim shows at the sides and below.
                c.FillRoundedRect(new Rect(yc.X - inner - 3 * Px, yc.Y - inner + 3 * Px, inner * 2 + 6 * Px, inner * 2), 22 * Px, PawnColourDark[colour].WithAlpha(0.55f));
                c.FillRoundedRect(new Rect(yc.X - inner, yc.Y - inner, inner * 2, inner * 2), 20 * Px, yardInner);
                for (int p = 0; p < 4; p++)
                {
                    var s = ToPx(BoardLayout.YardSpot(colour, p));
                    c.FillCircle(s + new Vector2(0, 2 * Px), 25 * Px, PawnColourDark[colour].WithAlpha(0.35f));
                    c.FillCircle(s, 25 * Px, PawnColour[colour]);
                    c.FillCircle(s, 19 * Px, PawnColourLight[colour]);
                }
            }
            // track cells
            for (int t = 0; t < BoardLayout.TrackLength; t++)
            {
                var (x, y) = BoardLayout.Track[t];
                // Gives the colour that starts on this square, or -1 for none: square 40 gives 1,
                // red.
                int start = Array.IndexOf(BoardLayout.StartSquare, t);
                FillCell(c, x, y, start >= 0 ? PawnColour[start] : cell);
                var centre = ToPx(BoardLayout.CellCentre(x, y));
                if (start >= 0) c.FillStar(centre, 15 * Px, 6.5f * Px, Color.white.WithAlpha(0.95f));
                else if (Array.IndexOf(BoardLayout.StarSquares, t) >= 0)
                {
                    // A smaller star in the cell colour over the grey one leaves only a grey
                    // outline.
                    c.FillStar(centre, 16 * Px, 7 * Px, Color.Hex("#9AA0B4"));
                    c.FillStar(centre, 11 * Px, 4.8f * Px, cell);
                }
            }
            // home columns, with an arrow on each entry square pointing in
            for (int colour = 0; colour < 4; colour++)
            {
                foreach (var (x, y) in BoardLayout.HomeColumn[colour]) FillCell(c, x, y, PawnColour[colour]);
                // The entry square is 50 steps past the start, the last track square before the
                // home column. For blue, (27 + 50) % 52 = 25, which is cell (7, 14), right below
                // its first home cell (7, 13).
                var entry = BoardLayout.Track[(BoardLayout.StartSquare[colour] + 50) % BoardLayout.TrackLength];
                var first = BoardLayout.HomeColumn[colour][0];
                var from = ToPx(BoardLayout.CellCentre(entry.x, entry.y));
                // The direction is taken from the two cells, so one piece of code serves all four
                // arms; side is that direction turned by a right angle.
                var dir = Vector2.Normalize(ToPx(BoardLayout.CellCentre(first.x, first.y)) - from);
                var side = new Vector2(-dir.Y, dir.X);
                // The tip lies 13 units ahead of the square's centre; the two base corners lie 9
                // behind it and 11 to either side.
                Span<Vector2> tri = [from + dir * 13 * Px, from - dir * 9 * Px + side * 11 * Px, from - dir * 9 * Px - side * 11 * Px];
                c.FillPolygon(tri, PawnColour[colour]);
            }
            // centre home: four triangles meeting in the middle
            var o = ToPx(Vector2.Zero);
            // Half of the three-cell centre block: 3 × 40 / 2.
            float h = 60 * Px;
            Vector2 tl = o + new Vector2(-h, -h), tr = o + new Vector2(h, -h), br = o + new Vector2(h, h), bl = o + new Vector2(-h, h);
            // Each triangle lies on the side its home column comes from: blue below, red left,
            // green above, yellow right. This matches BoardLayout.Home, where the finished pawns
            // go.
            c.FillPolygon([bl, br, o], PawnColour[0]);
            c.FillPolygon([tl, bl, o], PawnColour[1]);
            c.FillPolygon([tl, tr, o], PawnColour[2]);
            c.FillPolygon([tr, br, o], PawnColour[3]);
            c.Line(tl, br, 1.5f * Px, Color.white.WithAlpha(0.6f));
            c.Line(tr, bl, 1.5f * Px, Color.white.WithAlpha(0.6f));
            c.FillCircle(o, 13 * Px, Color.white.WithAlpha(0.9f));
            c.FillStar(o, 10 * Px, 4.3f * Px, Gold);
        });
    }

    /// <summary>
    /// Fills one cell given by column and row, counted from the top left corner of the picture.
    /// </summary>
    private static void FillCell(PictureCanvas c, int x, int y, Color colour)
    {
        // 1.2 units are left free on each side, so neighbouring cells are 2.4 units apart and the
        // background shows as a line.
        float inset = 1.2f * Px;
        c.FillRoundedRect(new Rect(x * 40 * Px + inset, y * 40 * Px + inset, 40 * Px - 2 * inset, 40 * Px - 2 * inset), 4 * Px, colour);
    }

    /// <summary>
    /// Moves the origin from the board's centre to the picture's top left corner, then scales to
    /// pixels: (-300, -300) becomes (0, 0) and (0, 0) becomes (600, 600).
    /// </summary>
    private static Vector2 ToPx(Vector2 board) => (board + new Vector2(BoardLayout.Size / 2)) * Px;

    // ---- pawns -----------------------------------------------------------------------------------------
    /// <summary>A standing pawn, 64 × 80 units: base at the bottom, head on top.</summary>
    private static Picture DrawPawn(int colour)
    {
        const float s = Px;
        return Picture.Draw(((colour + 1)).ToString("00", System.Globalization.CultureInfo.InvariantCulture), (int)(64 * s), (int)(80 * s), c =>
        {
            var col = PawnColour[colour];
            var dark = PawnColourDark[colour];
            // soft ground shadow
            c.FillEllipse(new Rect(8 * s, 62 * s, 48 * s, 16 * s), Color.black.WithAlpha(0.28f));
            // white outline first, then the coloured pawn over it
            DrawPawnShape(c, s, 3.2f * s, Color.white);
            // The dark shape at full size, then the main colour 2.4 units smaller over it, leave a
            // dark rim inside the white outline.
            DrawPawnShape(c, s, 0, dark);
            DrawPawnShape(c, s, -2.4f * s, col);
            // shine
            c.FillEllipse(new Rect(22 * s, 9 * s, 9 * s, 7 * s), Color.white.WithAlpha(0.75f));
            c.FillEllipse(new Rect(21 * s, 42 * s, 6 * s, 14 * s), Color.white.WithAlpha(0.35f));
        });
    }

    /// <summary>
    /// Draws the whole silhouette in one colour. The parameter grow is in pixels, already scaled,
    /// and moves the edges outwards; a negative value shrinks the shape. Calling it from large to
    /// small stacks the outlines.
    /// </summary>
    private static void DrawPawnShape(PictureCanvas c, float s, float grow, Color colour)
    {
        // base
        c.FillEllipse(new Rect(10 * s - grow, 56 * s - grow, 44 * s + grow * 2, 16 * s + grow * 2), colour);
        // body
        Span<Vector2> body = [new(23 * s - grow * 0.7f, 26 * s), new(41 * s + grow * 0.7f, 26 * s), new(50 * s + grow, 64 * s), new(14 * s - grow, 64 * s)];
        c.FillPolygon(body, colour);
        // collar and head
        c.FillEllipse(new Rect(17 * s - grow, 25 * s - grow, 30 * s + grow * 2, 9 * s + grow * 2), colour);
        c.FillCircle(new Vector2(32 * s, 17 * s), 13 * s + grow, colour);
    }

    // ---- dice ------------------------------------------------------------------------------------------
    private static Picture DrawDice(int value)
    {
        const float s = Px;
        int size = (int)(96 * s);
        return Picture.Draw("dice" + value, size, size, c =>
        {
            c.FillRoundedRect(new Rect(6 * s, 9 * s, 84 * s, 84 * s), 18 * s, Color.black.WithAlpha(0.25f));
            c.FillRoundedRect(new Rect(4 * s, 4 * s, 86 * s, 86 * s), 18 * s, Color.Hex("#E4E1DA"));
            // The white face is 80 units high over an 86-unit grey block, so 6 units of grey stay
            // visible below as the thickness of the dice.
            c.FillRoundedRect(new Rect(4 * s, 4 * s, 86 * s, 80 * s), 18 * s, Color.white);
            var pip = value == 1 ? Color.Hex("#D93A3A") : Ink;
            float r = (value == 1 ? 11 : 8.5f) * s;
            // The pips are placed around (47, 44), the middle of the white face, in steps of 23
            // units. The offset (-1, 1) lands on (24, 67).
            foreach (var (px, py) in Pips(value))
                c.FillCircle(new Vector2((47 + px * 23) * s, (44 + py * 23) * s), r, pip);
        });
    }

    /// <summary>
    /// Pip offsets as column and row, each -1, 0 or 1, with y pointing down. The last arm serves
    /// six and would also take any value outside 1 to 5.
    /// </summary>
    private static IEnumerable<(int, int)> Pips(int v) => v switch
    {
        1 => [(0, 0)],
        2 => [(-1, -1), (1, 1)],
        3 => [(-1, -1), (0, 0), (1, 1)],
        4 => [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        5 => [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        _ => [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
    };

    // ---- markers ---------------------------------------------------------------------------------------
    private static Picture DrawPairMarker()
    {
        const float s = Px;
        return Picture.Draw("pair", (int)(40 * s), (int)(26 * s), c =>
        {
            c.FillRoundedRect(new Rect(0, 0, 40 * s, 26 * s), 13 * s, Ink.WithAlpha(0.9f));
            // The centres are 10 units apart and the radius is 6.5, so the two rings overlap like
            // links of a chain.
            c.Ring(new Vector2(15 * s, 13 * s), 6.5f * s, 3 * s, Gold);
            c.Ring(new Vector2(25 * s, 13 * s), 6.5f * s, 3 * s, Gold);
        });
    }

    private static Picture DrawLock()
    {
        const float s = Px;
        return Picture.Draw("lock", (int)(40 * s), (int)(40 * s), c =>
        {
            c.FillCircle(new Vector2(20 * s, 20 * s), 19 * s, Color.white.WithAlpha(0.92f));
            // The ring goes first; the body drawn over it hides its lower part and leaves the
            // upper arc as the shackle.
            c.Ring(new Vector2(20 * s, 16 * s), 6.5f * s, 3.2f * s, Ink);
            c.FillRoundedRect(new Rect(10.5f * s, 17 * s, 19 * s, 14 * s), 3 * s, Ink);
            c.FillCircle(new Vector2(20 * s, 23 * s), 2.2f * s, Gold);
            c.FillRect(new Rect(19.2f * s, 23 * s, 1.6f * s, 5 * s), Gold);
        });
    }

    private static Picture DrawArrow()
    {
        const float s = Px;
        return Picture.Draw("arrow", (int)(36 * s), (int)(30 * s), c =>
        {
            // The tip is at the bottom, so the arrow points down unless its object is turned.
            c.FillPolygon([new Vector2(2 * s, 4 * s), new Vector2(34 * s, 4 * s), new Vector2(18 * s, 28 * s)], Ink);
            c.FillPolygon([new Vector2(7 * s, 6.5f * s), new Vector2(29 * s, 6.5f * s), new Vector2(18 * s, 23 * s)], Gold);
        });
    }

    /// <summary>A soft round glow, white, tinted by the image colour.</summary>
    private static Picture DrawGlow()
    {
        // Given directly in pixels, not multiplied by Px.
        int n = 128;
        return Picture.Draw("glow", n, n, c =>
        {
            // Sixteen faint discs lie on top of each other with radii from 64 down to 4 pixels.
            // The middle is covered by all of them and the rim by one, which makes the soft
            // falloff.
            for (int i = 0; i < 16; i++)
            {
                float r = n / 2f * (1 - i / 16f);
                c.FillCircle(new Vector2(n / 2f), r, Color.white.WithAlpha(0.07f));
            }
        });
    }

    // ---- sounds ----------------------------------------------------------------------------------------
    private static readonly Lazy<AudioClip[]> s_steps = new(() =>
    [
        AudioClip.Synthesize("step1", 0.06f, t => Blip(t, 880, 0.06)),
        AudioClip.Synthesize("step2", 0.06f, t => Blip(t, 988, 0.06)),
    ]);
    private static readonly Lazy<AudioClip> s_kill = new(() => AudioClip.Synthesize("killed", 0.35f, t => Sweep(t, 700, 180, 0.35) * 0.5f));
    private static readonly Lazy<AudioClip> s_home = new(() => AudioClip.Synthesize("home", 0.45f, t => Chord(t, 0.45, 523, 659, 784)));
    private static readonly Lazy<AudioClip> s_diceSound = new(() => AudioClip.Synthesize("dice", 0.3f, t => Rattle(t)));
    /// <summary>
    /// The remainder restarts the time every quarter second and only its first 0.05 s sounds, so
    /// the 1.2 s clip holds five ticks, at 0, 0.25, 0.5, 0.75 and 1 s.
    /// </summary>
    private static readonly Lazy<AudioClip> s_warning = new(() => AudioClip.Synthesize("tick", 1.2f, t => (t % 0.25 < 0.05 ? Blip(t % 0.25, 1400, 0.05) : 0f) * 0.6f));
    private static readonly Lazy<AudioClip> s_tick = new(() => AudioClip.Synthesize("lastsecond", 0.08f, t => Blip(t, 1800, 0.08) * 0.7f));
    private static readonly Lazy<AudioClip> s_myTurn = new(() => AudioClip.Synthesize("myturn", 0.3f, t => Chord(t, 0.3, 660, 880)));
    private static readonly Lazy<AudioClip> s_oppoTurn = new(() => AudioClip.Synthesize("oppoturn", 0.2f, t => Blip(t, 520, 0.2) * 0.6f));
    private static readonly Lazy<AudioClip> s_win = new(() => AudioClip.Synthesize("win", 1.0f, t => Chord(t, 1.0, 523, 659, 784, 1047)));

    public static AudioClip[] StepSounds => s_steps.Value;
    public static AudioClip KilledSound => s_kill.Value;
    public static AudioClip InHomeSound => s_home.Value;
    public static AudioClip DiceSound => s_diceSound.Value;
    public static AudioClip WarningSound => s_warning.Value;
    public static AudioClip MyTurnSound => s_myTurn.Value;
    /// <summary>One tick for each of the turn's last seconds.</summary>
    public static AudioClip TickSound => s_tick.Value;
    public static AudioClip OppoTurnSound => s_oppoTurn.Value;
    public static AudioClip WinSound => s_win.Value;

    /// <summary>
    /// A sine tone that fades exponentially. At t = len the factor is e^-5, about 0.007, so the
    /// clip ends almost silent instead of with a click. The level stays within ±0.5, and len must
    /// not be zero.
    /// </summary>
    private static float Blip(double t, double f, double len) => (float)(Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / len * 5) * 0.5);

    private static float Sweep(double t, double f0, double f1, double len)
    {
        double f = f0 + (f1 - f0) * t / len;
        // The volume falls in a straight line and reaches zero at t = len.
        return (float)(Math.Sin(2 * Math.PI * f * t) * (1 - t / len));
    }

    private static float Chord(double t, double len, params double[] f)
    {
        double s = 0;
        // Note i joins after i × 0.06 s, so the notes enter one after another; the four notes of
        // the win sound start at 0, 0.06, 0.12 and 0.18 s.
        for (int i = 0; i < f.Length; i++) s += Math.Sin(2 * Math.PI * f[i] * t) * (t > i * 0.06 ? 1 : 0);
        // Dividing by the number of notes keeps the sum within ±0.5 however many are passed; at
        // least one is needed.
        return (float)(s / f.Length * 0.5 * Math.Exp(-t / len * 3));
    }

    private static float Rattle(double t)
    {
        // The time starts again every 0.05 s, so the 0.3 s dice clip is six short clicks. Each has
        // faded to e^-6, about 0.002, when the next begins.
        double phase = t % 0.05;
        return (float)(Math.Sin(2 * Math.PI * 2400 * phase) * Math.Exp(-phase * 120) * 0.4);
    }
}
