using Zumbora.Engine;

namespace Zumbora;

/// <summary>The results window's luck report: one row per seat, filled when it opens.</summary>
public sealed class LuckReportController : Behaviour
{
    public GameGUIController? gui;
    public GameObject? window;
    public GameObject[] rows = [];
    public Text[] names = [], rolls = [], sixes = [], averages = [], captures = [];
    /// <summary>Whether the room's dice matched its seed; empty in a match with no room.</summary>
    public Text? diceCheck;
    /// <summary>The dice line of a match shown again (a replay); null follows this match's room dice.</summary>
    public string? verdict;

    protected override void Update()
    {
        // the dice seed may come after the window opened: the line follows it
        if (diceCheck != null && window is { activeSelf: true }) diceCheck.text = verdict ?? RoomDiceRecord.Current.Verdict ?? "";
    }

    public void Show()
    {
        if (gui == null || window == null) return;
        var luck = MatchLuck.Current;
        verdict = null;
        Show(gui.playerObjects.Select(p => (p.id == gui.myId ? "You" : p.name, luck.Of(p))).ToList());
    }

    /// <summary>Shows the report for these seats, in seat order.</summary>
    public void Show(IReadOnlyList<(string name, SeatLuck luck)> seats)
    {
        if (window == null) return;
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i].SetActive(i < seats.Count);
            if (i >= seats.Count) continue;
            var (r, s, a, c) = MatchLuck.Columns(seats[i].luck);
            names[i].text = seats[i].name;
            rolls[i].text = r;
            sixes[i].text = s;
            averages[i].text = a;
            captures[i].text = c;
        }
        if (diceCheck != null) diceCheck.text = verdict ?? RoomDiceRecord.Current.Verdict ?? "";
        window.SetActive(true);
    }

    public void Hide() => window?.SetActive(false);
}
