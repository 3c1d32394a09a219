using System.Collections.Concurrent;

namespace Zumbora.Engine;

/// <summary>
/// A named clip defined in code: over <see cref="length"/> seconds it sets properties of the object playing it
/// (sampled at normalised time 0–1). Clips are registered once per process by name.
/// </summary>
public sealed class AnimationClip
{
    public string name { get; }
    public float length { get; }
    public bool loop { get; init; }
    private readonly Action<GameObject, float> _sample;

    public AnimationClip(string name, float length, Action<GameObject, float> sample)
    {
        this.name = name;
        this.length = Math.Max(0.0001f, length);
        _sample = sample;
    }

    public void Sample(GameObject target, float normalizedTime) => _sample(target, Math.Clamp(normalizedTime, 0f, 1f));

    private static readonly ConcurrentDictionary<string, AnimationClip> s_library = new(StringComparer.Ordinal);

    /// <summary>Adds a clip to the process-wide library (a second clip of the same name replaces the first).</summary>
    public static AnimationClip Register(AnimationClip clip) { s_library[clip.name] = clip; return clip; }

    public static AnimationClip? Find(string name) => s_library.TryGetValue(name, out var c) ? c : null;
}

/// <summary>Plays named clips on its object; raises <see cref="onClipEnd"/> when a clip that does not loop ends.</summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _time;
    public float speed = 1f;
    public readonly UiEvent<string> onClipEnd = new();
    /// <summary>A clip played whenever the object becomes active, if set.</summary>
    public string? playOnEnable;

    public bool isPlaying => _current != null;
    public string? currentClip => _current?.name;
    public float normalizedTime => _current == null ? 0 : Math.Clamp(_time / _current.length, 0, 1);

    public void AddClip(AnimationClip clip) => _clips[clip.name] = clip;

    /// <summary>Starts a clip from its beginning; clips not added to this animator are looked up in the library.</summary>
    public bool Play(string clipName)
    {
        var clip = _clips.GetValueOrDefault(clipName) ?? AnimationClip.Find(clipName);
        if (clip == null) { Context.Log.Warning($"animator on '{gameObject.name}': no clip '{clipName}'"); return false; }
        _current = clip;
        _time = 0;
        clip.Sample(gameObject, 0);
        return true;
    }

    public void Stop() => _current = null;

    protected override void OnEnable()
    {
        if (playOnEnable != null) Play(playOnEnable);
    }

    protected override void Update()
    {
        var clip = _current;
        if (clip == null) return;
        _time += Context.Time.deltaTime * speed;
        if (clip.loop)
        {
            if (_time >= clip.length) _time %= clip.length;
            clip.Sample(gameObject, _time / clip.length);
            return;
        }
        if (_time >= clip.length)
        {
            clip.Sample(gameObject, 1f);
            _current = null;
            onClipEnd.Invoke(clip.name);
            return;
        }
        clip.Sample(gameObject, _time / clip.length);
    }
}
