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
        Say(shown.Count == 0 ? "No finished matches yet: play one, and it shows here." : shown.Count + " matches, newest first");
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
        float[] at = [110, 250, 430, 610, 700];
        for (int i = 0; i < heads.Length; i++) MenuKit.Label(panel, "Head" + i, heads[i], at[i] + 20, 130, 140, 24, 16, MenuKit.Muted, bold: true);
        MenuLists.Scroll(panel, "List", Width / 2, 380, Width - 40, 470, 8, out var content);
        c.list = content;
        return (w, c);
    }

    /// <summary>One match: date, mode, players, place, stake, then its REPLAY and SAVE buttons.</summary>
    public static (Button replay, Button save) Row(GameObject list, MatchEntry e, Action replay, Action save)
    {
        const float w = Width - 60, h = 62;
        var row = MenuLists.Row(list, "Match", w, h);
        MenuKit.Label(row, "Date", MatchHistory.When(e.EndedAt), 100, h / 2, 170, 30, 18, MenuKit.Ink, TextAnchor.MiddleLeft);
        MenuKit.Label(row, "Mode", e.Mode + (e.Online ? "" : " · vs computer"), 250, h / 2, 150, 30, 18, MenuKit.Ink, TextAnchor.MiddleLeft);
        MenuKit.Label(row, "Players", string.Join(", ", e.Players), 430, h / 2, 200, 30, 18, MenuKit.Ink, TextAnchor.MiddleLeft);
        MenuKit.Label(row, "Place", MatchHistory.PlaceText(e.Place), 610, h / 2, 70, 30, 20, e.Place == 1 ? MenuKit.Gold : MenuKit.Ink, bold: true);
        MenuKit.Label(row, "Stake", UpdateCoinsFrameValue.Format((int)Math.Min(int.MaxValue, e.Stake)), 700, h / 2, 90, 30, 18, MenuKit.Ink);
        var r = MenuKit.Button(row, "Replay", "REPLAY", 830, h / 2, 120, 44, MenuKit.Green, replay, 18);
        var s = MenuKit.Button(row, "Save", "SAVE", 935, h / 2, 80, 44, MenuKit.Blue, save, 18);
        return (r, s);
    }
}
