using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The menu's match history: the last 50 matches (online ones from the services, this computer's matches against
/// the computer from its own records), each with its date, mode, players, place and stake, and REPLAY and SAVE.
/// </summary>
public sealed class MatchHistoryController : Behaviour
{
    public GameObject? list;
    public Text? statusText;
    public readonly List<MatchEntry> entries = new();
    /// <summary>Buttons by row: REPLAY, SAVE.</summary>
    public readonly List<(Button replay, Button save)> rows = new();
    private int _asked;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        int asked = ++_asked;
        var me = OnlineManager.Instance?.ProfileId ?? GameManager.Instance.userID;
        var offline = MatchHistory.Offline(me);
        Fill(offline);
        Say("Reading your online matches…");
        MatchHistory.Online(online =>
        {
            if (IsDestroyed || asked != _asked) return;
            Fill(MatchHistory.Merge(online, offline));
        }, why =>
        {
            if (IsDestroyed || asked != _asked) return;
            Say("Online matches could not be read (" + why + "); this computer's are shown.");
        });
    }

    private void Fill(List<MatchEntry> shown)
    {
        entries.Clear();
        entries.AddRange(shown);
        rows.Clear();
        if (list != null)
            foreach (var child in list.transform.Children.ToArray()) GameObject.DestroyImmediate(child.gameObject);
        Say(shown.Count switch
        {
            0 => "No finished matches yet: play one, and it shows here.",
            1 => "1 match",
            _ => shown.Count + " matches, newest first",
        });
        if (list == null) return;
        foreach (var e in shown) rows.Add(MatchHistoryScreen.Row(list, e, () => Replay(e), () => Save(e)));
    }

    public void Replay(MatchEntry e)
    {
        Say("Loading the match…");
        MatchHistory.Load(e, record =>
        {
            if (IsDestroyed) return;
            ReplayScreen.Play(record);
        }, why =>
        {
            if (!IsDestroyed) Say("This match cannot be replayed: " + why);
        });
    }

    public void Save(MatchEntry e)
    {
        Say("Saving the replay…");
        MatchHistory.Load(e, record =>
        {
            if (IsDestroyed) return;
            var path = MatchHistory.Save(record, out var why);
            Say(path != null ? "Saved: " + path : "Not saved: " + why);
        }, why =>
        {
            if (!IsDestroyed) Say("Not saved: " + why);
        });
    }

    private void Say(string line)
    {
        if (statusText != null) statusText.text = line;
    }
}

public static class MatchHistoryScreen
{
    public const float Width = 1040, Height = 640;

    // the centres and widths of the row's columns, in the row's own space
    private static readonly float[] Column = [90, 225, 440, 620, 705];
    private static readonly float[] ColumnWidth = [160, 100, 300, 60, 90];

    [OpensScreen("matches")] private static void Open(MenuScene.Objects m)
    {
        if (m.Root.FindInTree("MatchesWindow") is { } w) InitMenuScript.Open(w);
    }

    public static (GameObject window, MatchHistoryController controller) Build(GameObject parent)
    {
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, "MatchesWindow", "MATCHES", Width, Height, () => InitMenuScript.Close(w));
        var c = w.AddComponent<MatchHistoryController>();
        c.statusText = MenuKit.Label(panel, "Status", "", Width / 2, 96, Width - 80, 30, 20, MenuKit.Muted);
        string[] heads = ["DATE", "MODE", "PLAYERS", "PLACE", "STAKE"];
        for (int i = 0; i < heads.Length; i++) MenuKit.Label(panel, "Head" + i, heads[i], 20 + Column[i], 130, ColumnWidth[i], 24, 16, MenuKit.Muted, bold: true);
        MenuLists.Scroll(panel, "List", Width / 2, 380, Width - 40, 470, 8, out var content);
        c.list = content;
        return (w, c);
    }

    /// <summary>One match: date, mode, players, place, stake, then its REPLAY and SAVE buttons.</summary>
    public static (Button replay, Button save) Row(GameObject list, MatchEntry e, Action replay, Action save)
    {
        const float w = Width - 60, h = 62;
        var row = MenuLists.Row(list, "Match", w, h);
        MenuKit.Label(row, "Date", MatchHistory.When(e.EndedAt), Column[0], h / 2, ColumnWidth[0], 30, 18, MenuKit.Ink);
        MenuKit.Label(row, "Mode", e.Mode, Column[1], h / 2 - 10, ColumnWidth[1], 24, 18, MenuKit.Ink);
        MenuKit.Label(row, "Kind", e.Online ? "online" : "vs computer", Column[1], h / 2 + 13, ColumnWidth[1], 20, 14, MenuKit.Muted);
        MenuKit.Label(row, "Players", string.Join(", ", e.Players), Column[2], h / 2, ColumnWidth[2], 30, 17, MenuKit.Ink);
        MenuKit.Label(row, "Place", MatchHistory.PlaceText(e.Place), Column[3], h / 2, ColumnWidth[3], 30, 20, e.Place == 1 ? MenuKit.Gold : MenuKit.Ink, bold: true);
        MenuKit.Label(row, "Stake", UpdateCoinsFrameValue.Format((int)Math.Min(int.MaxValue, e.Stake)), Column[4], h / 2, ColumnWidth[4], 30, 18, MenuKit.Ink);
        var r = MenuKit.Button(row, "Replay", "REPLAY", 832, h / 2, 116, 44, MenuKit.Green, replay, 18);
        var s = MenuKit.Button(row, "Save", "SAVE", 932, h / 2, 76, 44, MenuKit.Blue, save, 18);
        return (r, s);
    }
}
