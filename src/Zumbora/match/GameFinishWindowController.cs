using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The results window: the finished seats in their places, then the seats still playing, with the prize of the
/// first place (and of the second, when there is one) and the local player's row highlighted.
/// </summary>
public sealed class GameFinishWindowController : Behaviour
{
    public GameObject? Window;
    public GameObject[] AvatarsMain = [];
    public Image[] AvatarsImage = [];
    public Text[] Names = [];
    public GameObject[] Backgrounds = [];
    public GameObject[] PrizeMainObjects = [];
    public Text[] prizeText = [];
    public GameObject[] placeIndicators = [];
    /// <summary>The rematch question under the rows.</summary>
    public RematchController? Rematch;
    /// <summary>A text field of the window; nothing in the app sets it.</summary>
    public Text? Results { get; }

    private bool _shown;

    protected override void Start()
    {
        if (_shown) return;
        foreach (var row in AvatarsMain) row.SetActive(false);
    }

    public void showWindow(List<PlayerObject> finished, List<PlayerObject> others, int firstPrize, int secondPrize)
    {
        _shown = true;
        // a question about leaving has no object once the match is over
        if ((Window ?? gameObject).transform.parent?.Find(LeaveQuestion.WindowName) is { } asked) GameObject.Destroy(asked.gameObject);
        foreach (var row in AvatarsMain) row.SetActive(false);
        if (secondPrize == 0) At(PrizeMainObjects, 1)?.SetActive(false);
        if (prizeText.Length > 0) prizeText[0].text = UpdateCoinsFrameValue.Format(firstPrize);
        if (prizeText.Length > 1) prizeText[1].text = UpdateCoinsFrameValue.Format(secondPrize);
        (Window ?? gameObject).SetActive(true);
        gameObject.SetActive(true);

        string me = GameManager.Instance.userID ?? "";
        var shown = new List<PlayerObject>(AvatarsMain.Length);
        int f = Math.Min(finished.Count, AvatarsMain.Length);
        for (int i = 0; i < f; i++) FillRow(i, finished[i], me, shown);
        for (int j = 0; j < others.Count && f + j < AvatarsMain.Length; j++)
        {
            int row = f + j;
            FillRow(row, others[j], me, shown);
            if (row == 1) At(PrizeMainObjects, 1)?.SetActive(false);
            // the order of seats still playing is not a placing
            if (others.Count >= 2) At(placeIndicators, row)?.SetActive(false);
        }
        Rematch?.Offer(shown);
    }

    private void FillRow(int row, PlayerObject seat, string me, List<PlayerObject> shown)
    {
        shown.Add(seat);
        AvatarsMain[row].SetActive(true);
        if (row < AvatarsImage.Length) AvatarsImage[row].sprite = seat.avatar;
        if (row < Names.Length) Names[row].text = seat.name;
        At(Backgrounds, row)?.SetActive(seat.id == me);
        At(placeIndicators, row)?.SetActive(true);
    }

    private static GameObject? At(GameObject[] a, int i) => i >= 0 && i < a.Length ? a[i] : null;
}
