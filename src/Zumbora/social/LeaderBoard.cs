using System.Globalization;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// The ten best players of the win statistic, with place, display name and value; the local player's own place
/// stands under them when it is not among the ten.
/// </summary>
public sealed class LeaderBoard : Behaviour
{
    public const int Rows = 10;

    /// <summary>Makes one row under the given parent, with text children "Name", "Score" and "Number".</summary>
    public Func<GameObject, GameObject>? _leaderBoardPrefab;
    public GameObject? _parent;
    public string[] _statisticName = ["MaxWin"];
    /// <summary>The local player's row under the list, shown only when the player is not in it.</summary>
    public GameObject? ownPlace;
    /// <summary>Says why the list is empty: still loading, no wins yet, or the service failed.</summary>
    public Text? noteText;

    // an answer of an earlier load is dropped, so a quick reload never shows two lists
    private int _load;
    private int _topShown = -1;
    private LeaderboardEntry? _mine;

    private static IProfileService? Profile => OnlineManager.Profile;

    protected override void OnEnable() => GetLeaderboarder();

    public void GetLeaderboarder()
    {
        if (_parent != null)
            foreach (var row in _parent.transform.Children.ToArray()) { row.gameObject.SetActive(false); Destroy(row.gameObject); }
        ownPlace?.SetActive(false);
        _topShown = -1;
        _mine = null;
        int load = ++_load;
        Log.Info("get leaderboard");
        var profile = Profile;
        if (profile == null) { ShowNote("Sign in to see the leaderboard"); return; }
        ShowNote("Loading…");
        profile.GetLeaderboard(_statisticName[0], 0, Rows, result => { if (load == _load && !IsDestroyed) OnGetLeadboard(result); },
            error => { if (load == _load && !IsDestroyed) OnErrorLeaderboard(error); });
        profile.GetLeaderboardAroundPlayer(_statisticName[0], result =>
        {
            if (load != _load || IsDestroyed) return;
            _mine = result.Count > 0 ? result[0] : null;
            ShowOwnPlace();
        }, error => Log.Warning("own leaderboard place: " + error.GenerateErrorReport()));
    }

    public void OnGetLeadboard(IReadOnlyList<LeaderboardEntry> result)
    {
        Log.Info("result " + string.Join(", ", result.Select(e => e.Position + ":" + e.DisplayName + "=" + e.StatValue)));
        foreach (var e in result) InsiateData(null, e.DisplayName, e.StatValue, e.Position + 1);
        _topShown = result.Count;
        ShowNote(result.Count == 0 ? "No wins yet: win a match to lead the board" : "");
        ShowOwnPlace();
    }

    public void OnErrorLeaderboard(ProfileServiceError error)
    {
        Log.Error(error.GenerateErrorReport());
        ShowNote("The leaderboard could not be loaded");
    }

    public void InsiateData(Picture? picture, string name, int score, int index)
    {
        if (_leaderBoardPrefab == null || _parent == null) return;
        var row = _leaderBoardPrefab(_parent);
        row.name = RowName(index);
        Fill(row, name, score, index);
    }

    public void CloseLeaderboardPanel() { }

    private void ShowOwnPlace()
    {
        if (ownPlace == null || _mine == null || _topShown < 0) return;
        bool listed = _mine.Position < _topShown;
        ownPlace.SetActive(!listed);
        if (!listed) Fill(ownPlace, _mine.DisplayName, _mine.StatValue, _mine.Position + 1);
        else if (_parent != null)
            foreach (var row in _parent.transform.Children)
                if (row.gameObject.name == RowName(_mine.Position + 1)) Highlight(row.gameObject);
    }

    private static void Fill(GameObject row, string name, int score, int index)
    {
        SetText(row, "Name", name);
        SetText(row, "Score", score.ToString(CultureInfo.InvariantCulture));
        SetText(row, "Number", index.ToString(CultureInfo.InvariantCulture));
        // the first three places wear gold, silver and bronze
        bool medal = index is >= 1 and <= 3;
        if (row.FindInTree("Badge")?.GetComponent<Image>() is { } badge) badge.color = medal ? Medals[index - 1] : MenuKit.PanelLight;
        if (row.FindInTree("Number")?.GetComponent<Text>() is { } number) number.color = medal ? MenuKit.NightDeep : MenuKit.Ink;
    }

    private static readonly Color[] Medals = [MenuKit.Gold, Color.Hex("#C9D1E6"), Color.Hex("#D38A4A")];

    private static void Highlight(GameObject row)
    {
        if (row.GetComponent<Image>() is { } bg) { bg.outlineWidth = 2; bg.outlineColor = MenuKit.Gold; }
    }

    private static string RowName(int place) => "Row" + place.ToString(CultureInfo.InvariantCulture);

    private static void SetText(GameObject row, string child, string value)
    {
        if (row.FindInTree(child)?.GetComponent<Text>() is { } t) t.text = value;
    }

    private void ShowNote(string text)
    {
        if (noteText == null) return;
        noteText.text = text;
        noteText.gameObject.SetActive(text.Length > 0);
    }
}
