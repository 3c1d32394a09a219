using System.Collections;
using System.Reflection;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Marks a static method <c>void Open(MenuScene.Objects menu)</c> that opens one screen from the main menu, under a
/// short lower-case name. Any screen joins the command line's --open with this one attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class OpensScreenAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>The screens that can be opened by name once the menu is up (a screenshot of any screen is one command).</summary>
public static class ScreenDirectory
{
    private static SortedDictionary<string, Action<MenuScene.Objects>>? _screens;

    private static SortedDictionary<string, Action<MenuScene.Objects>> Screens => _screens ??= Discover();

    private static SortedDictionary<string, Action<MenuScene.Objects>> Discover()
    {
        var found = new SortedDictionary<string, Action<MenuScene.Objects>>(StringComparer.Ordinal);
        foreach (var type in typeof(ScreenDirectory).Assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                foreach (var a in m.GetCustomAttributes<OpensScreenAttribute>())
                {
                    var open = m.CreateDelegate<Action<MenuScene.Objects>>();
                    if (!found.TryAdd(a.Name, open)) throw new InvalidOperationException($"two screens are named '{a.Name}'");
                }
        return found;
    }

    public static IReadOnlyCollection<string> Names => Screens.Keys;

    public static bool Contains(string name) => Screens.ContainsKey(name);

    /// <summary>Opens the screen on the menu built last; false when the name is unknown or there is no menu.</summary>
    public static bool Open(string name)
    {
        if (!Screens.TryGetValue(name, out var open) || MenuScene.Last is not { } menu) return false;
        open(menu);
        return true;
    }

    /// <summary>Opens the screen the first time the menu is up on this host (a frame after it is built, once its scripts started).</summary>
    public static void OpenWhenMenuUp(EngineContext ctx, string name)
    {
        void Loaded(string scene)
        {
            if (scene != ZumboraScenes.MenuScene || MenuScene.Last is not { } menu) return;
            ctx.Scenes.SceneLoaded -= Loaded;
            menu.Menu.StartCoroutine(AfterAFrame(ctx, name));
        }
        ctx.Scenes.SceneLoaded += Loaded;
    }

    private static IEnumerator AfterAFrame(EngineContext ctx, string name)
    {
        yield return null;
        yield return null;
        if (!Open(name)) ctx.Log.Warning("the screen " + name + " could not be opened");
        else ctx.Log.Info("opened " + name);
    }
}
