namespace Zumbora;

/// <summary>The scenes of the app, in build order.</summary>
public static class ZumboraScenes
{
    /// <summary>Build position 0: the splash.</summary>
    public const string Splash = "Splash";
    /// <summary>Build position 1 (the intro video is left out): the long-lived objects and the sign-in.</summary>
    public const string LoginSplash = "LoginSplash";
    public const string MenuScene = "MenuScene";
    public const string GameScene = "GameScene";
}
