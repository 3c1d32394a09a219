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

    /// <summary>The signed-in profile and its room-service token, which the voice relay also takes; null before sign-in.</summary>
    public static (string UserId, string Token)? VoiceCredentials() =>
        OnlineManager.Instance is { ProfileId: { } id, authToken: { } token } ? (id, token) : null;

    /// <summary>
    /// The host's voice engine: the relay of these services, the microphone and the speaker. What it hears is
    /// written under the data folder when <paramref name="record"/> (by default the debug setting) asks.
    /// </summary>
    public static void UseVoice(EngineContext ctx, string address, string? dataDir, bool? record = null) =>
        VoiceService.Use(ctx, appId => new VoiceEngine(address, appId, ctx.Post, VoiceCredentials, new VoiceEngineOptions
        {
            Version = StaticStrings.VoiceEngineVersion,
            RecordFolder = (record ?? StaticStrings.VoiceRecord) && dataDir != null ? Path.Combine(dataDir, "voice") : null,
            Log = ctx.Log.Info,
        }));

    /// <summary>The address of services still starting in the background (the desktop starts them behind the splash).</summary>
    private sealed class PendingServices
    {
        public required Task<string> Address;
        public string? DataDir;
    }

    /// <summary>Points the host at the services once <paramref name="address"/> completes; the sign-in waits for it (<see cref="ServicesReady"/>).</summary>
    public static void UseServicesWhenReady(EngineContext ctx, Task<string> address, string? dataDir)
    {
        if (address.IsCompletedSuccessfully) { UseServices(ctx, address.Result, dataDir); return; }
        ctx.ReleaseSingle(ctx.FindSingle<PendingServices>()!);
        ctx.ClaimSingle(new PendingServices { Address = address, DataDir = dataDir });
    }

    /// <summary>True once nothing is starting any more: the services are in place (or none were asked to start).</summary>
    public static bool ServicesReady(EngineContext ctx)
    {
        if (ctx.FindSingle<PendingServices>() is not { } pending) return true;
        if (!pending.Address.IsCompleted) return false;
        if (!pending.Address.IsCompletedSuccessfully) return false; // the host reports the failure and ends the run
        ctx.ReleaseSingle(pending);
        UseServices(ctx, pending.Address.Result, pending.DataDir);
        return true;
    }

    /// <summary>
    /// Points the host at the services: the profile service, the backend and the web pages. Several processes of one
    /// cluster (comma-separated) are tried in order: the profile, rooms, chat and the backend's requests go to the
    /// next when one cannot be reached; voice, adverts and the social sign-in start at the first.
    /// </summary>
    public static void UseServices(EngineContext ctx, string address, string? dataDir)
    {
        ctx.MakeCurrent();
        var first = UseOnlineServices(ctx, address, dataDir);
        // the friends list reaches the social friends with the sign-in's token while it is good
        if (OnlineManager.Profile is NetworkProfileService profile)
            profile.SocialToken = () => FacebookManager.Sdk is { IsLoggedIn: true } sdk ? sdk.CurrentAccessToken!.TokenString : null;
        AdController.UseService(ctx, new NetworkAdService(first, ctx.Post));
        // with no browser to start, the sign-in page's address is shown to open by hand; the game still waits for its answer
        FacebookManager.UseSdk(ctx, new NetworkSocialSdk(first, StaticStrings.SocialAppId, ctx.Post, ctx.Settings, ctx.Log)
        {
            OpenBrowser = url => { OpenInBrowser.Open(url, "the " + StaticStrings.SocialNetworkName + " sign-in"); return true; },
        });
        var backend = BackendSettings.Load(dataDir, first, ctx.Log);
        BackendSettings.Current = backend;
    }

    /// <summary>The profile, rooms, chat and voice at these services (one address or several); the first address is returned.</summary>
    public static string UseOnlineServices(EngineContext ctx, string address, string? dataDir)
    {
        var first = ServiceAddresses.Split(address)[0];
        NetHttpClient.TrustServices(address);
        NetHttpClient.ForCurrentHost().FailOverBetween(address);
        OnlineManager.UseServices(new NetworkProfileService(address, ctx.Post), new NetworkRoomService(address, ctx.Post), () => new NetworkChatService(address, ctx.Post));
        UseVoice(ctx, first, dataDir);
        return first;
    }
}
