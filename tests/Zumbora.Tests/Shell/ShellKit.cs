using Xunit;
using Zumbora.Engine;
using Zumbora.Server;
using Zumbora.Server.Testing;

namespace Zumbora.Tests.Shell;

/// <summary>The real services on loopback, one per test class.</summary>
public class ShellServer : IAsyncLifetime
{
    public RunningServer? Running { get; private set; }
    public string BaseUrl => Running!.BaseUrl;
    protected virtual void Configure(ServerStartOptions options) { }
    public async ValueTask InitializeAsync() => Running = await TestServer.StartAsync(Configure);
    public async ValueTask DisposeAsync() { if (Running != null) await Running.DisposeAsync(); }
}

/// <summary>One installation of the game: a headless host over a data folder, with the app's scenes.</summary>
public sealed class Install : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    private readonly bool _owns;

    public Install(string? servicesUrl, string? dataDir = null, int seed = 11)
    {
        _owns = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "zumbora-shell-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new HostOptions { Name = "shell", DataDir = DataDir, Seed = seed }) { SpeedLimit = 3 };
        Host.Run(() =>
        {
            if (servicesUrl != null) GameScenes.UseServices(Host.Context, servicesUrl, DataDir);
            GameScenes.Register(Host.Context.Scenes);
        });
    }

    public GameManager Gm => Host.Run(() => GameManager.Instance);
    public Zumbora.Backend.APIManager Api => Host.Run(() => Zumbora.Backend.APIManager.Instance!);

    /// <summary>Opens one of the wallet's screens ("login", "withdraw", …) as the menu's entries do, and lets it show.</summary>
    public Zumbora.Backend.APIManager OpenWallet(MenuScene.Objects menu, string screen)
    {
        Host.Run(() => menu.Menu.openBackendScreen!(screen));
        Host.Step(5);
        return Api;
    }

    public Button ButtonIn(GameObject panel, string name) =>
        Host.Run(() => panel.GetComponentsInChildren<Button>().First(b => b.gameObject.name == name));
    public string? Scene => Host.Context.Scenes.ActiveSceneName;

    public void Until(Func<bool> condition, string what, float seconds = 600)
    {
        if (!Host.RunUntil(condition, seconds, TimeSpan.FromSeconds(60)))
            Assert.Fail("timed out waiting for " + what + "; log: " + string.Join(" | ", Host.Log.Lines.TakeLast(8).Select(l => l.Text)));
    }

    /// <summary>From the splash to the menu, as a person starting the game sees it.</summary>
    public MenuScene.Objects Launch()
    {
        Host.Run(() => Host.Context.Scenes.LoadSceneNow(0));
        Until(() => Scene == ZumboraScenes.MenuScene && MenuScene.Last != null, "the menu");
        Host.Step(20);
        return Host.Run(() => MenuScene.Last!);
    }

    /// <summary>Only the menu scene, over the state a test set up (no services).</summary>
    public MenuScene.Objects MenuOnly()
    {
        Host.Run(() =>
        {
            ShellObjects.Ensure();
            Host.Context.Scenes.LoadSceneNow(ZumboraScenes.MenuScene);
        });
        Host.Step(3);
        return Host.Run(() => MenuScene.Last!);
    }

    /// <summary>The signed-in player's data as the service holds it, once every write of it has been answered.</summary>
    public Dictionary<string, string> Cloud()
    {
        Until(() => Host.Run(() => GameManager.Instance.myPlayerData?.pendingWrites ?? 0) == 0, "the cloud writes", 30);
        Dictionary<string, Zumbora.Platform.UserDataRecord>? got = null;
        Host.Run(() => OnlineManager.Profile!.GetUserData(OnlineManager.Instance!.ProfileId!, d => got = d, e => throw new InvalidOperationException(e.GenerateErrorReport())));
        Until(() => got != null, "the cloud data", 30);
        return got!.ToDictionary(kv => kv.Key, kv => kv.Value.Value);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_owns) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
