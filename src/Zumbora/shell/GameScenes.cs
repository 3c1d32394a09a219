using Zumbora.Backend;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>The app's scenes in build order, and the services a host plays against.</summary>
public static class GameScenes
{
    /// <summary>Splash (0), "LoginSplash" (1, the intro video is left out), "MenuScene", "GameScene".</summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(ZumboraScenes.Splash, SplashScene.Build);
        scenes.Register(ZumboraScenes.LoginSplash, LoginScene.Build);
        scenes.Register(ZumboraScenes.MenuScene, () => MenuScene.Build());
        GameSceneBuilder.Register(scenes);
    }

    /// <summary>Points the host at the services: the profile service, the backend and the web pages.</summary>
    public static void UseServices(EngineContext ctx, string address, string? dataDir)
    {
        ctx.MakeCurrent();
        OnlineManager.UseServices(new NetworkProfileService(address, ctx.Post), new NetworkRoomService(address, ctx.Post),
            () => new NetworkChatService(address, ctx.Post));
        AdController.UseService(ctx, new NetworkAdService(address, ctx.Post));
        FacebookManager.UseSdk(ctx, new NetworkSocialSdk(address, StaticStrings.SocialAppId, ctx.Post, ctx.Settings, ctx.Log));
        var backend = BackendSettings.Load(dataDir, address, ctx.Log);
        BackendSettings.Current = backend;
    }
}
