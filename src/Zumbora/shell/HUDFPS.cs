/*
 * Averages per-frame rates over an interval and writes the result to the Text on the same object,
 * yellow below 30 and green otherwise. Start finds that Text and disables the behaviour without
 * it; Update gathers the sums and clears them after each readout. A second behaviour switches the
 * readout object on a key press and stores its state as 1 or 0, which its Start reads back.
 */
using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>Frames per second, averaged over half a second; a developer overlay (F3 or the "ShowFPS" setting).</summary>
public sealed class HUDFPS : Behaviour
{
    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;
    private Text? _text;

    protected override void Start()
    {
        _text = GetComponent<Text>();
        if (_text == null)
        {
            Context.Log.Info("UtilityFramesPerSecond needs a GUIText component!");
            enabled = false;
            return;
        }
        timeleft = updateInterval;
    }

    protected override void Update()
    {
        var dt = Context.Time.deltaTime;
        timeleft -= dt;
        // Each frame adds its own rate, so the readout is a mean of rates: at scale 1, frames of
        // 0.01 and 0.03 s give (100 + 33.33) / 2 = 66.67.
        if (dt > 0) accum += Context.Time.timeScale / dt;
        frames++;
        if (timeleft <= 0f)
        {
            float fps = frames == 0 ? 0 : accum / frames;
            if (_text != null)
            {
                _text.text = string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", fps);
                _text.color = fps < 30 ? Color.yellow : Color.green;
            }
            timeleft = updateInterval;
            accum = 0;
            frames = 0;
        }
    }
}

/// <summary>Shows or hides the frame-rate readout: F3 flips it and remembers the choice.</summary>
public sealed class DeveloperOverlay : Behaviour
{
    public GameObject? fpsReadout;

    protected override void Start() => fpsReadout?.SetActive(LocalSettings.GetInt(LocalSettingsKeys.ShowFPS) == 1);

    protected override void Update()
    {
        if (fpsReadout == null || !Context.Input.GetKeyDown(Key.F3)) return;
        bool show = !fpsReadout.activeSelf;
        fpsReadout.SetActive(show);
        LocalSettings.SetInt(LocalSettingsKeys.ShowFPS, show ? 1 : 0);
    }
}
