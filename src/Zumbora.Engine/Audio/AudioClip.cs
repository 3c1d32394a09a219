namespace Zumbora.Engine;

/// <summary>A mono sound made of float samples (−1 to 1), usually synthesised in code.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public int sampleRate { get; }
    public float[] samples { get; }
    public float length => samples.Length / (float)sampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    /// <summary>Renders <paramref name="seconds"/> of sound from a function of time.</summary>
    public static AudioClip Synthesize(string name, float seconds, Func<double, float> wave, int sampleRate = 44100)
    {
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(wave(i / (double)sampleRate), -1f, 1f);
        return new AudioClip(name, s, sampleRate);
    }
}

/// <summary>Where sounds go: a device, or nowhere.</summary>
public interface IAudioBackend
{
    void Play(AudioClip clip, float volume);
    void StopAll();
}

/// <summary>The host's audio: a master volume and a backend; silent when there is no device.</summary>
public sealed class AudioSystem
{
    private float _master = 1f;
    public IAudioBackend? Backend { get; set; }
    /// <summary>Names of the clips played, newest last (tests read it); bounded.</summary>
    public List<string> Played { get; } = new();

    public float masterVolume
    {
        get => _master;
        set { _master = Math.Clamp(value, 0f, 1f); if (_master <= 0) Backend?.StopAll(); }
    }

    public void PlayOneShot(AudioClip? clip, float volume)
    {
        if (clip == null) return;
        if (Played.Count >= 256) Played.RemoveRange(0, 128);
        Played.Add(clip.name);
        float v = volume * _master;
        if (v <= 0) return;
        try { Backend?.Play(clip, v); }
        catch (Exception) { /* a missing or broken device stays silent */ }
    }
}

/// <summary>Master volume of the running host (0 silences everything at once).</summary>
public static class AudioListener
{
    public static float volume
    {
        get => EngineContext.Current.Audio.masterVolume;
        set => EngineContext.Current.Audio.masterVolume = value;
    }
}

/// <summary>Plays sounds from its object.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool mute;

    public void Play() => PlayOneShot(clip);

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (mute || c == null || !isActiveAndEnabled) return;
        Context.Audio.PlayOneShot(c, volume * volumeScale);
    }

    public void Stop() { }
}
