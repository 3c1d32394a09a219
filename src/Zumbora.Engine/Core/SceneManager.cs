namespace Zumbora.Engine;

/// <summary>
/// Scenes are built by code: each has a name, a build position (its order of registration) and a builder that
/// lays out its objects. Loading happens at the end of the frame: every root object that does not survive scene
/// loads is destroyed, then the builder runs.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineContext _ctx;
    private readonly List<(string name, Action build)> _scenes = new();
    private int? _pending;

    internal SceneManager(EngineContext ctx) => _ctx = ctx;

    public string? ActiveSceneName { get; private set; }
    public int ActiveSceneIndex { get; private set; } = -1;
    public int SceneCount => _scenes.Count;
    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action build)
    {
        if (_scenes.Any(s => s.name == name)) throw new InvalidOperationException($"scene '{name}' is registered twice");
        _scenes.Add((name, build));
    }

    public int IndexOf(string name) => _scenes.FindIndex(s => s.name == name);

    public void LoadScene(string name)
    {
        var i = IndexOf(name);
        if (i < 0) { _ctx.Log.Error($"scene '{name}' is not in the build"); return; }
        _pending = i;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count) { _ctx.Log.Error($"no scene at build position {buildIndex}"); return; }
        _pending = buildIndex;
    }

    /// <summary>Loads at once (host start-up and tests).</summary>
    public void LoadSceneNow(string name) { LoadScene(name); ApplyPendingLoad(); }
    public void LoadSceneNow(int buildIndex) { LoadScene(buildIndex); ApplyPendingLoad(); }

    internal void ApplyPendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
        foreach (var root in _ctx.Roots.ToArray())
            if (!root.SurvivesSceneLoad) root.DestroyNow();
        ActiveSceneIndex = index;
        ActiveSceneName = _scenes[index].name;
        _ctx.Log.Info("scene loaded: " + ActiveSceneName);
        try { _scenes[index].build(); }
        catch (Exception e) { _ctx.Log.Error($"building scene '{ActiveSceneName}' failed: {e}"); }
        SceneLoaded?.Invoke(ActiveSceneName);
    }
}

/// <summary>Scene access for the running host.</summary>
public static class Scenes
{
    public static SceneManager Manager => EngineContext.Current.Scenes;
    public static void LoadScene(string name) => Manager.LoadScene(name);
    public static void LoadScene(int buildIndex) => Manager.LoadScene(buildIndex);
    public static string? ActiveSceneName => Manager.ActiveSceneName;
}
