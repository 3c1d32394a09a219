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

    private GameGUIController? _gui;

    protected override void Start() => timer = GetComponent<Image>() ?? timer;

    protected override void OnEnable() => timer = GetComponent<Image>() ?? timer;

    public void restartTimer()
    {
        paused = false;
        if (timer != null) timer.fillAmount = 1f;
    }

    public void Pause()
    {
        paused = true;
        StopWarning();
    }

    protected override void Update()
    {
        if (paused || timer == null) return;
        var gm = GameManager.Instance;
        playerTime = gm.playerTime;
        timer.fillAmount -= Time.deltaTime / playerTime;
        if (timer.fillAmount < 0.25f && !timeSoundsStarted)
        {
            if (audioSources.Length > 0) audioSources[0].Play();
            timeSoundsStarted = true;
        }
        if (timer.fillAmount == 0f)
        {
            StopWarning();
            var gui = _gui ??= GUIController?.GetComponent<GameGUIController>();
            // a roll or walk under way ends first, so its result stays with the seat that started it
            if (gm.offlineMode) gui?.TimeUp();
            else if (myTimer)
            {
                Log.Info("Timer call finish turn");
                gui?.TimeUp();
            }
        }
    }

    protected override void OnDisable()
    {
        if (timer != null) timer.fillAmount = 1f;
        paused = false;
        StopWarning();
    }

    private void StopWarning()
    {
        if (audioSources.Length > 0) audioSources[0].Stop();
    }
}
