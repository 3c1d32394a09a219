using Zumbora.Engine;

namespace Zumbora;

/// <summary>A corner's turn timer: a ring that empties in the turn time while shown and not paused.</summary>
public sealed class UpdatePlayerTimer : Behaviour
{
    public Image? timer;
    public float playerTime = 20f;
    public AudioSource[] audioSources = [];
    public bool timeSoundsStarted;
    public GameObject? GUIController;
    public bool myTimer;
    public bool paused;

    /// <summary>The seconds left, in a badge under the ring; red with a tick for the last <see cref="FinalSeconds"/>.</summary>
    public Text? secondsText;
    public Image? secondsBadge;
    public AudioClip? tickClip;
    public Color ringColour = Color.Hex("#3DDC97");
    public Color finalColour = Color.Hex("#FF5A6A");
    public Color badgeColour = Color.Hex("#141830");
    public const int FinalSeconds = 5;
    public const float TimeUpSeconds = 2.5f;
    /// <summary>The whole seconds the badge shows now (0 when the ring is empty).</summary>
    public int SecondsLeft { get; private set; } = -1;

    private ITurnHost? _gui;
    private static readonly string[] s_numbers = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    protected override void Start() => timer = GetComponent<Image>() ?? timer;

    protected override void OnEnable()
    {
        timer = GetComponent<Image>() ?? timer;
        if (myTimer) Context.Single(() => new LocalClock()).Timer = this;
    }

    private sealed class LocalClock { public UpdatePlayerTimer? Timer; }

    private static readonly string[] s_leftTexts = Enumerable.Range(0, 100)
        .Select(i => "Your turn: " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s left, the others are waiting").ToArray();

    /// <summary>
    /// What a window over an online match says while the local player's clock runs ("Your turn: 12 s left…"),
    /// empty when it is not the local player's turn.
    /// </summary>
    public static string LocalTurnLeftText()
    {
        var t = EngineContext.Current.FindSingle<LocalClock>()?.Timer;
        if (t == null || t.IsDestroyed || !t.isActiveAndEnabled || t.paused || t.SecondsLeft < 0) return "";
        return s_leftTexts[Math.Clamp(t.SecondsLeft, 0, s_leftTexts.Length - 1)];
    }

    public void restartTimer()
    {
        paused = false;
        if (timer != null) timer.fillAmount = 1f;
        ShowSeconds(false);
    }

    public void Pause()
    {
        paused = true;
        StopWarning();
    }

    protected override void Update()
    {
        if (paused || timer == null) { ShowSeconds(false); return; }
        var gm = GameManager.Instance;
        if ((_gui ??= GUIController?.GetComponent<ITurnHost>())?.ClockHeld == true)
        {
            if (timeSoundsStarted) { StopWarning(); timeSoundsStarted = false; }
            ShowSeconds(true);
            return;
        }
        playerTime = gm.playerTime;
        timer.fillAmount -= Time.deltaTime / playerTime;
        ShowSeconds(true);
        if (timer.fillAmount < 0.25f && !timeSoundsStarted)
        {
            if (audioSources.Length > 0) audioSources[0].Play();
            timeSoundsStarted = true;
        }
        if (timer.fillAmount == 0f)
        {
            StopWarning();
            var gui = _gui ??= GUIController?.GetComponent<ITurnHost>();
            // on a shared device every seat's clock passes its turn, so no seat waits for ever and none is cut short;
            // a roll or walk under way ends first, so its result stays with the seat that started it
            bool sharedDevice = gm.isLocalMultiplayer && !gm.isPlayingWithComputer;
            var seat = gm.currentPlayer;
            if (gm.offlineMode || sharedDevice) gui?.TimeUp();
            else if (myTimer)
            {
                Log.Info("Timer call finish turn");
                gui?.TimeUp();
            }
            // passing the turn hides this ring; a turn lost to the clock says so on the board
            if (!gameObject.activeInHierarchy && seat != null) Platform.ShareNotice.Show(TimeUpText(seat.name), TimeUpSeconds, 360);
        }
    }

    protected override void OnDisable()
    {
        if (timer != null) timer.fillAmount = 1f;
        SecondsLeft = -1;
        paused = false;
        StopWarning();
    }

    public static string TimeUpText(string? name) => string.IsNullOrEmpty(name) ? "Time's up!" : "Time's up! " + name + " loses the turn";

    /// <summary>The badge follows the ring; <paramref name="running"/> false keeps the count without a tick.</summary>
    private void ShowSeconds(bool running)
    {
        if (timer == null) return;
        int left = (int)MathF.Ceiling(timer.fillAmount * playerTime - 1e-4f);
        if (left == SecondsLeft) return;
        bool final = left <= FinalSeconds;
        if (running && final && left > 0 && SecondsLeft > left && tickClip != null) Context.Audio.PlayOneShot(tickClip, 0.8f);
        SecondsLeft = left;
        if (secondsText != null) secondsText.text = s_numbers[Math.Clamp(left, 0, s_numbers.Length - 1)];
        timer.color = final ? finalColour : ringColour;
        if (secondsBadge != null)
        {
            secondsBadge.color = final ? finalColour : badgeColour;
            secondsBadge.outlineColor = final ? Color.white : ringColour;
        }
    }

    private void StopWarning()
    {
        if (audioSources.Length > 0) audioSources[0].Stop();
    }
}
