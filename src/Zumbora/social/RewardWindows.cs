using System.Globalization;
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>Builds the menu's reward windows: the daily reward calendar and the fortune wheel.</summary>
public static class RewardWindows
{
    /// <summary>The wheel's sectors in wheel order: coins and weight.</summary>
    public static readonly (int coins, int weight)[] WheelSectors =
        [(100, 180), (500, 50), (50, 220), (1000, 20), (150, 160), (300, 90), (200, 120), (2500, 5)];

    /// <summary>
    /// Eight colours for eight sectors. WheelPicture wraps round when there are more: a ninth
    /// sector would take the first colour again and lie next to the first wedge, so extend both
    /// tables together.
    /// </summary>
    private static readonly Color[] WedgeColours =
        [MenuKit.Blue, MenuKit.Red, MenuKit.Green, MenuKit.Yellow.Shade(-0.1f), MenuKit.Purple, Color.Hex("#E07B22"), Color.Hex("#19A7B5"), Color.Hex("#D6336C")];

    [OpensScreen("daily")] private static void OpenDaily(MenuScene.Objects m) => InitMenuScript.Open(m.Daily.gameObject);
    [OpensScreen("wheel")] private static void OpenWheel(MenuScene.Objects m) => InitMenuScript.Open(m.Wheel.gameObject);
    [OpensScreen("leaderboard")] private static void OpenLeaderboard(MenuScene.Objects m) => InitMenuScript.Open(m.Leaderboard.gameObject);
    [OpensScreen("video")] private static void OpenVideoOffer(MenuScene.Objects m) => InitMenuScript.Open(m.VideoOffer);

    public static (GameObject window, DailyReward daily) BuildDaily(GameObject parent)
    {
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, "DailyRewardWindow", "DAILY REWARD", 1000, 500, () => InitMenuScript.Close(w));
        var daily = w.AddComponent<DailyReward>();
        daily.TargetCanvas = w;
        daily.ScalingAnim = ScalerAnimationHandler.Instance;
        daily.objSprite = [TilePicture(false), TilePicture(true)];
        MenuKit.Label(panel, "Subtitle", "Come back every day: one reward a day, the amount on its tile", 500, 100, 800, 28, 20, MenuKit.Muted);
        var tiles = new GameObject[7];
        // the operator's table may have fewer days than tiles: the days shown stay centred
        var row = MenuKit.Node(panel, "Days", 500, 240, 1000, 180);
        row.AddComponent<CentredRow>().pitch = 134;
        for (int i = 0; i < 7; i++)
        {
            var tile = MenuKit.Node(row, "Day" + (i + 1).ToString(CultureInfo.InvariantCulture), 500 + (i - 3) * 134, 90, 122, 180);
            var face = tile.AddComponent<Image>();
            face.sprite = daily.objSprite[0];
            face.raycastTarget = false;
            MenuKit.Label(tile, "Caption", "Day", 61, 26, 110, 28, 20, MenuKit.Ink, bold: true);
            var amount = MenuKit.Label(tile, "Amount", "0", 61, 146, 110, 30, i == 6 ? 24 : 26, MenuKit.Gold, bold: true);
            amount.shadowColor = Color.black.WithAlpha(0.5f);
            MenuKit.Coin(tile, "Coin", 61, 88, i == 6 ? 64 : 52);
            var mark = MenuKit.Box(tile, "Claimed", 61, 90, 122, 180, Color.black.WithAlpha(0.55f), 16);
            var tick = MenuKit.Label(mark.gameObject, "Mark", "✓", 61, 80, 100, 70, 64, MenuKit.Green.Shade(0.3f), bold: true);
            tick.shadowColor = Color.black.WithAlpha(0.6f);
            // a solid badge, so the word does not run into the amount under the shade
            var badge = MenuKit.Box(mark.gameObject, "Badge", 61, 140, 108, 30, MenuKit.Green.Shade(-0.25f), 15);
            MenuKit.Label(badge.gameObject, "Text", "CLAIMED", 54, 15, 100, 24, 16, Color.white, bold: true);
            mark.gameObject.SetActive(false);
            tiles[i] = tile;
        }
        daily.RewardObjs = tiles;
        daily.statusText = MenuKit.Label(panel, "Status", "", 500, 370, 800, 30, 22, MenuKit.Ink);
        daily.RewardButton = MenuKit.Button(panel, "Claim", "CLAIM", 500, 438, 260, 64, MenuKit.Green, daily.ClaimRewardClicked, 28);
        return (w, daily);
    }

    public static (GameObject window, FortuneWheelManager wheel) BuildWheel(GameObject parent)
    {
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, "FortuneWheelWindow", "FORTUNE WHEEL", 1000, 640, () => InitMenuScript.Close(w));
        var wheel = w.AddComponent<FortuneWheelManager>();
        wheel.TimerMaxHours = 4;
        wheel.TimerMaxMinutes = 0;
        wheel.TimerMaxSeconds = 0;

        const float cx = 300, cy = 350, d = 480;
        MenuKit.Disc(panel, "Rim", cx, cy, d + 36, Color.Hex("#D99A1E"));
        MenuKit.Disc(panel, "RimInner", cx, cy, d + 12, MenuKit.NightDeep);
        var circle = MenuKit.Picture(panel, "Circle", cx, cy, d, d, WheelPicture(WheelSectors.Length, (int)d));
        circle.raycastTarget = false;
        wheel.Circle = circle.gameObject;
        int n = WheelSectors.Length;
        var sectors = new FortuneWheelSector[n];
        for (int i = 0; i < n; i++)
        {
            float phi = SectorScreenAngle(n, i + 1) * MathF.PI / 180f;
            float r = d * 0.34f;
            var label = MenuKit.Label(circle.gameObject, "Sector" + (i + 1).ToString(CultureInfo.InvariantCulture), "",
                d / 2 + r * MathF.Sin(phi), d / 2 - r * MathF.Cos(phi), 120, 44, WheelSectors[i].coins >= 1000 ? 30 : 34, Color.white, bold: true);
            label.shadowColor = Color.black.WithAlpha(0.5f);
            label.transform.localRotation = SectorScreenAngle(n, i + 1);
            int coins = WheelSectors[i].coins;
            var sector = new FortuneWheelSector { ValueTextObject = label, RewardValue = coins.ToString(CultureInfo.InvariantCulture), Probability = WheelSectors[i].weight };
            sector.RewardCallback.AddListener(() => wheel.RewardCoins(coins));
            sectors[i] = sector;
        }
        wheel.Sectors = sectors;
        MenuKit.Disc(panel, "Hub", cx, cy, 70, MenuKit.Gold);
        MenuKit.Coin(panel, "HubCoin", cx, cy, 52);
        var pointer = MenuKit.Picture(panel, "Pointer", cx, cy - d / 2 - 6, 54, 64, PointerPicture());
        pointer.raycastTarget = false;

        // the right column: balance, countdown, buttons
        const float rx = 760;
        MenuKit.Label(panel, "CoinsCaption", "YOUR COINS", rx, 120, 300, 24, 18, MenuKit.Muted, bold: true);
        var pill = MenuKit.Box(panel, "CoinsPill", rx, 168, 300, 64, MenuKit.NightDeep, 32);
        MenuKit.Coin(pill.gameObject, "Coin", 36, 32, 44);
        wheel.CurrentCoinsText = MenuKit.Label(pill.gameObject, "Coins", "0", 165, 32, 220, 44, 34, MenuKit.Gold, bold: true);
        wheel.DeltaCoinsText = MenuKit.Label(panel, "Delta", "", rx, 226, 300, 40, 34, MenuKit.Green.Shade(0.3f), bold: true);
        wheel.DeltaCoinsText.shadowColor = Color.black.WithAlpha(0.5f);

        var timer = MenuKit.Box(panel, "NextTurnTimer", rx, 318, 300, 92, MenuKit.NightDeep.WithAlpha(0.8f), 18);
        wheel.NextTurnTimerWrapper = timer.gameObject;
        MenuKit.Label(timer.gameObject, "Caption", "NEXT FREE SPIN", 150, 24, 280, 22, 16, MenuKit.Muted, bold: true);
        wheel.NextFreeTurnTimerText = MenuKit.Label(timer.gameObject, "Time", "", 150, 60, 280, 44, 38, MenuKit.Ink, bold: true);

        wheel.FreeTurnButton = MenuKit.Button(panel, "FreeTurn", "FREE SPIN", rx, 430, 300, 76, MenuKit.Green, wheel.TurnWheelButtonClick, 30);
        wheel.PaidTurnButton = MenuKit.Button(panel, "PaidTurn", "SPIN", rx, 430, 300, 76, MenuKit.Gold.Shade(-0.25f), wheel.TurnWheelButtonClick, 30,
            "for " + wheel.TurnCost.ToString(CultureInfo.InvariantCulture) + " coins");

        var ready = MenuKit.Box(panel, "FreeTurnReady", rx, 520, 300, 44, MenuKit.Green.WithAlpha(0.25f), 22);
        MenuKit.Label(ready.gameObject, "Text", "★  A free spin is ready", 150, 22, 290, 30, 20, MenuKit.Green.Shade(0.35f), bold: true);
        wheel.FreeTurnIndicator = ready.gameObject;
        var waiting = MenuKit.Box(panel, "TimeToFreeTurn", rx, 520, 300, 44, MenuKit.PanelLight, 22);
        // the time to the free spin shows once, in the box above: this line only says what can be done meanwhile
        MenuKit.Label(waiting.gameObject, "Caption", "Or spin now for coins", 150, 22, 290, 30, 18, MenuKit.Muted);
        wheel.timeToFreeText = wheel.NextFreeTurnTimerText;
        wheel.TimeToFreeTurnIndicator = waiting.gameObject;
        waiting.gameObject.SetActive(false);
        MenuKit.Label(panel, "Odds", "Every spin wins coins · the rarer the sector, the bigger the prize", rx, 590, 420, 24, 15, MenuKit.Muted);
        return (w, wheel);
    }

    /// <summary>The offer of the rewarded video: what one video pays, and the button that plays it.</summary>
    public static GameObject BuildVideoOffer(GameObject parent, InitMenuScript menu)
    {
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, "VideoOffer", "FREE COINS", 560, 360, () => InitMenuScript.Close(w));
        AdArt.Draw(panel, "coins", 280, 150, 120, MenuKit.Gold);
        // The label starts empty and is handed to the menu script, which owns the wording of the
        // offer.
        menu.rewardDialogText = MenuKit.Label(panel, "Offer", "", 280, 236, 480, 36, 28, MenuKit.Ink, bold: true);
        // The window is hidden first, so the offer is already gone when the ad request runs,
        // whatever comes of it.
        MenuKit.Button(panel, "Watch", "WATCH VIDEO  ▶", 280, 306, 300, 62, MenuKit.Green, () => { w.SetActive(false); menu.ShowRewardedAd(); }, 22);
        return w;
    }

    public static (GameObject window, LeaderBoard board) BuildLeaderboard(GameObject parent)
    {
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, "LeaderboardWindow", "LEADERBOARD", 760, 680, () => InitMenuScript.Close(w));
        // The component can be added before its parts exist, because LeaderBoard checks its
        // references for null before using them.
        var board = w.AddComponent<LeaderBoard>();
        const float width = 660;
        // The header's column positions repeat those in Row: 40, 310 and width - 70. The name's
        // 110 + 200 is its left edge plus half its width of 400. Move a column in both places or
        // the captions drift off their values.
        var header = MenuKit.Node(panel, "Header", 380, 96, width, 30);
        MenuKit.Label(header, "Number", "#", 40, 15, 60, 26, 16, MenuKit.Muted, bold: true);
        MenuKit.Label(header, "Name", "PLAYER", 110 + 200, 15, 400, 26, 16, MenuKit.Muted, TextAnchor.MiddleLeft, bold: true);
        MenuKit.Label(header, "Score", "WINS", width - 70, 15, 120, 26, 16, MenuKit.Muted, bold: true);
        // The list starts at 120 and is 480 high. Ten rows of 44 with nine gaps of 4 need 476, so
        // raising LeaderBoard.Rows means resizing this as well.
        var list = MenuKit.Node(panel, "List", 380, 120 + 240, width, 480);
        list.transform.pivot = new Vector2(0.5f, 0.5f);
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.spacing = new Vector2(0, 4);
        layout.fitHeight = false;
        board._parent = list;
        board._leaderBoardPrefab = p => Row(p, width, false);
        // The player's own row hangs on the panel rather than on the list, because a reload
        // destroys the list's children. Row's default position is therefore replaced below:
        // centred at 630, it spans 608 to 652, under the list's end at 600.
        var own = Row(panel, width, true);
        own.transform.anchoredPosition = new Vector2(380, 630);
        own.SetActive(false);
        board.ownPlace = own;
        board.noteText = MenuKit.Label(panel, "Note", "", 380, 300, 600, 30, 22, MenuKit.Muted);
        return (w, board);
    }

    /// <summary>
    /// LeaderBoard fills a row by looking up "Name", "Score", "Number" and "Badge", and skips a
    /// child it cannot find, so a renamed child stays at its initial look without an error.
    /// Highlight likewise needs the Image on the row itself.
    /// </summary>
    private static GameObject Row(GameObject parent, float width, bool own)
    {
        var row = MenuKit.Node(parent, own ? "OwnPlace" : "Row", width / 2, 22, width, 44);
        var bg = row.AddComponent<Image>();
        bg.shape = ImageShape.RoundedRectangle;
        bg.cornerRadius = 12;
        bg.color = own ? MenuKit.Gold.WithAlpha(0.18f) : MenuKit.NightDeep.WithAlpha(0.75f);
        bg.raycastTarget = false;
        if (own) { bg.outlineWidth = 2; bg.outlineColor = MenuKit.Gold; }
        // Made before the number, which shares its centre and has to stand on top of it.
        var badge = MenuKit.Disc(row, "Badge", 40, 22, 34, MenuKit.PanelLight);
        var number = MenuKit.Label(row, "Number", "", 40, 22, 60, 30, 18, MenuKit.Ink, bold: true);
        var name = MenuKit.Label(row, "Name", "", 110 + 200, 22, 400, 32, 22, MenuKit.Ink, TextAnchor.MiddleLeft);
        MenuKit.Label(row, "Score", "", width - 70, 22, 120, 32, 22, MenuKit.Gold, bold: true);
        if (own) MenuKit.Label(row, "You", "YOU", 110 + 400 - 40, 22, 60, 24, 14, MenuKit.Gold, bold: true);
        _ = (badge, number, name);
        return row;
    }

    /// <summary>
    /// Where sector k (from 1) is drawn, clockwise from the top: a spin ends turned clockwise by its stop
    /// angle, so the sector must start that far anticlockwise of the pointer.
    /// </summary>
    public static float SectorScreenAngle(int sectorCount, int k) => (360 - FortuneWheelManager.SectorAngle(sectorCount, k) % 360) % 360;

    /// <summary>
    /// Paints the wheel in its unturned position, with n equal wedges; n must match the sector
    /// count used for the labels.
    /// </summary>
    public static Picture WheelPicture(int n, int size) => Picture.Draw("FortuneWheel", size, size, c =>
    {
        c.Clear(Color.clear);
        var centre = new Vector2(size / 2f, size / 2f);
        float r = size / 2f;
        float step = 360f / n;
        // One centre point plus 17 points on the arc, which makes 16 short edges of about 2.8
        // degrees each for eight sectors. The buffer is allocated once outside the loop, since
        // stack memory is freed only on return, and each pass overwrites all 18 points.
        Span<Vector2> wedge = stackalloc Vector2[18];
        for (int i = 0; i < n; i++)
        {
            float mid = SectorScreenAngle(n, i + 1);
            wedge[0] = centre;
            for (int j = 0; j < 17; j++)
            {
                // Runs from half a step before the middle to half a step after it: with a step of
                // 45 and a middle of 0, from -22.5 to 22.5. Angles below 0 or above 360 need no
                // wrapping for sine and cosine.
                float a = (mid - step / 2 + step * j / 16f) * MathF.PI / 180f;
                wedge[j + 1] = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
            }
            var colour = WedgeColours[i % WedgeColours.Length];
            c.FillPolygon(wedge, colour);
        }
        // The dividers need a second pass: drawn along with the wedges, they would be partly
        // covered by the neighbour's fill. One edge per wedge is enough, as its other edge is the
        // neighbour's.
        for (int i = 0; i < n; i++)
        {
            float a = (SectorScreenAngle(n, i + 1) - step / 2) * MathF.PI / 180f;
            c.Line(centre, centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r, 3, Color.white.WithAlpha(0.85f));
        }
        c.Ring(centre, r - 3, 6, Color.white.WithAlpha(0.9f));
        // the lamps on the rim
        for (int i = 0; i < n * 2; i++)
        {
            // Two lamps per sector, evenly spaced from the top: 16 lamps at 22.5 degrees for eight
            // sectors. Being part of the picture, they turn with the wheel.
            float a = i * 180f / n * MathF.PI / 180f;
            c.FillCircle(centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (r - 14), 5, Color.Hex("#FFF4C2"));
        }
    });

    /// <summary>
    /// The dark triangle goes first and the smaller gold one over it, which leaves a dark border.
    /// The tip points down at x = 27, the middle of the 54 width.
    /// </summary>
    private static Picture PointerPicture() => Picture.Draw("WheelPointer", 54, 64, c =>
    {
        c.Clear(Color.clear);
        c.Triangle(new Vector2(4, 4), new Vector2(50, 4), new Vector2(27, 60), Color.Hex("#7A3E00"));
        c.Triangle(new Vector2(10, 8), new Vector2(44, 8), new Vector2(27, 52), MenuKit.Gold);
    });

    /// <summary>
    /// Drawn at exactly the 122 by 180 of the day tiles in BuildDaily; change both sizes together
    /// to keep the corners and border undistorted.
    /// </summary>
    private static Picture TilePicture(bool today) => Picture.Draw(today ? "DayTileToday" : "DayTile", 122, 180, c =>
    {
        c.Clear(Color.clear);
        var r = new Rect(0, 0, 122, 180);
        if (today)
        {
            c.GradientRoundedRect(r, 16, MenuKit.Gold.Shade(0.1f), Color.Hex("#D9861E"));
            c.StrokeRoundedRect(r, 16, 4, Color.white);
        }
        else
        {
            c.GradientRoundedRect(r, 16, MenuKit.PanelLight, MenuKit.NightDeep);
            c.StrokeRoundedRect(r, 16, 2, MenuKit.Edge);
        }
    });
}
