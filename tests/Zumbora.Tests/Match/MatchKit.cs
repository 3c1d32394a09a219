using Microsoft.Extensions.DependencyInjection;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using Zumbora.Server;
using Zumbora.Server.Testing;

namespace Zumbora.Tests.Match;

/// <summary>
/// The whole-match tests share one server and run one after another, and apart from the other suites: each
/// plays full matches at full speed, which would starve the other suites' waits on the network.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MatchCollection : ICollectionFixture<MatchServer>
{
    public const string Name = "match against the services";
}

/// <summary>One real server for the match tests (loopback, free port, SQLite in a temporary folder).</summary>
public class MatchServer : IAsyncLifetime
{
    private RunningServer? _server;
    public string BaseUrl => Running.BaseUrl;
    public RunningServer Running => _server ?? throw new InvalidOperationException("server not started");

    /// <summary>Sets a player's balance through the services' ledger, as an operator would.</summary>
    public void SetCoins(string profileId, long coins)
    {
        var ledger = Running.Services.GetRequiredService<Zumbora.Server.Coins.CoinLedger>();
        var now = ledger.BalanceAsync(profileId).GetAwaiter().GetResult() ?? 0;
        var change = ledger.ChangeAsync(profileId, coins - now, Zumbora.Server.Coins.CoinReasons.Operator, Guid.NewGuid().ToString("N")).GetAwaiter().GetResult();
        Assert.True(change.Ok, change.Refusal);
    }

    /// <summary>Seconds the rooms keep a dropped player's seat; these matches play a drop as a player leaving.</summary>
    public virtual int ReconnectSeconds => 0;

    private readonly Dictionary<string, string> _settings = new()
    {
        // these devices run their clocks faster than real time: a turn they pass by the clock is short in the room's
        ["Realtime:Referee:PassSeconds"] = "0",
        ["Realtime:Referee:SilenceSeconds"] = "0",
    };

    /// <summary>A server of a test's own, with settings of its own; started by <see cref="InitializeAsync"/>.</summary>
    public static MatchServer With(IReadOnlyDictionary<string, string> settings)
    {
        var server = new MatchServer();
        foreach (var (k, v) in settings) server._settings[k] = v;
        return server;
    }

    public async ValueTask InitializeAsync() =>
        _server = await TestServer.StartAsync(o =>
        {
            o.Settings["Realtime:ReconnectSeconds"] = ReconnectSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var (k, v) in _settings) o.Settings[k] = v;
        }, TestContext.Current.CancellationToken);

    public async ValueTask DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// One player's device: a headless host with its own data folder, the game's scenes and the real services,
/// signed in as a new guest. The clock is stepped; waits on the server are paced so that simulated time does
/// not run away from real replies.
/// </summary>
public sealed class Device : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public NetworkProfileService Profile { get; }

    /// <summary>The data folder stays when the device goes (a folder given to it, or a game to be started again there).</summary>
    public bool KeepData { get; set; }
    private readonly MatchServer? _server;

    public Device(MatchServer server, int seed, string name = "device", Func<EngineContext, IRoomService>? room = null, string? dataDir = null,
        bool chat = false) : this(server.BaseUrl, seed, name, room, dataDir, chat)
    {
        _server = server;
    }

    /// <summary>A device whose profile, backend and chat are the services at <paramref name="servicesUrl"/>.</summary>
    public Device(string servicesUrl, int seed, string name = "device", Func<EngineContext, IRoomService>? room = null, string? dataDir = null,
        bool chat = false)
    {
        KeepData = dataDir != null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "zumbora-match-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new HostOptions { Name = name, DataDir = DataDir, Seed = seed }) { SpeedLimit = 400 };
        Profile = new NetworkProfileService(servicesUrl, Host.Context.Post);
        Host.Run(() =>
        {
            MenuScene.Register(Host.Context.Scenes);
            GameSceneBuilder.Register(Host.Context.Scenes);
            OnlineManager.UseServices(Profile, room?.Invoke(Host.Context),
                chat ? () => new NetworkChatService(servicesUrl, Host.Context.Post) : null);
        });
    }

    /// <summary>Steps until the condition holds or a minute of real time has passed (waits on the server).</summary>
    public bool Await(Func<bool> condition) => Host.RunUntil(condition, 1_000_000, TimeSpan.FromSeconds(60));

    public GameManager GM => Host.Run(() => GameManager.Instance);
    public OnlineManager Online => Host.Run(() => OnlineManager.EnsureCreated());
    public GameSceneObjects? Scene => Host.Run(() => GameSceneBuilder.Last);
    public GameGUIController Gui => Scene?.Gui ?? throw new InvalidOperationException("no match scene");

    /// <summary>Signs in as a new guest and waits for the player data (the menu scene loads).</summary>
    public void SignIn()
    {
        Host.Run(() => Online.Login());
        Assert.True(Await(() => (GameManager.Instance.myPlayerData != null && Scenes.ActiveSceneName == MenuScene.SceneName) || Host.Log.ErrorCount > 0),
            "sign-in did not finish");
        Assert.True(Host.Log.ErrorCount == 0, "sign-in failed: " + LastError());
    }

    /// <summary>Starts a match on this device and steps until its screen is set up.</summary>
    public void Start(bool computer, int players, int colour = 0, MyGameMode mode = MyGameMode.Classic, int stake = 100, int prize = -1)
    {
        if (prize < 0) prize = MenuScene.DefaultTier(players).prize;
        string? error = Host.Run(() => OfflineStart.Start(computer, players, mode, colour, stake, prize));
        Assert.Null(error);
        Assert.True(Host.RunUntil(() => GameSceneBuilder.Last?.Gui is { } g && !g.IsDestroyed && g.playerObjects.Count == players, 10));
    }

    public void PlayToTheEnd(float maxSeconds = 4000)
    {
        Host.Run(() => AutoPlayer.EnsureCreated());
        Assert.True(Host.RunUntil(() => GameSceneBuilder.Last!.Gui.FinishWindowActive, maxSeconds, TimeSpan.FromMinutes(4)),
            "the match did not end: " + LastError());
        WaitForWrites();
    }

    /// <summary>Waits until every cloud write of the player data has been answered.</summary>
    /// <summary>Sets the signed-in player's balance through the services' ledger and takes it into the local copy.</summary>
    public void SetCoins(int coins)
    {
        (_server ?? throw new InvalidOperationException("this device has no match server of its own")).SetCoins(Host.Run(() => OnlineManager.Instance!.ProfileId!), coins);
        Host.Run(() => CoinOps.Apply(new System.Text.Json.Nodes.JsonObject { ["balance"] = coins }));
    }

    public void WaitForWrites() =>
        Assert.True(Await(() => GameManager.Instance.myPlayerData is { pendingWrites: 0 }), "cloud writes did not finish");

    /// <summary>The player's data as the server holds it now.</summary>
    public Dictionary<string, string> CloudData()
    {
        Dictionary<string, UserDataRecord>? got = null;
        string id = Host.Run(() => OnlineManager.Instance!.ProfileId!);
        Host.Run(() => Profile.GetUserData(id, d => got = d, e => throw new InvalidOperationException(e.GenerateErrorReport())));
        Assert.True(Await(() => got != null), "user data not read");
        return got!.ToDictionary(kv => kv.Key, kv => kv.Value.Value);
    }

    public string? LastError() => Host.Log.Lines.LastOrDefault(l => l.Level == LogLevel.Error).Text;

    public void Dispose()
    {
        Host.Dispose();
        Profile.Dispose();
        if (KeepData) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Screenshots of a window test: the folder (ZUMBORA_SCREENSHOT_DIR, or one beside the tests) and one shot read back.</summary>
public static class WindowShots
{
    public static string Folder(string name)
    {
        var dir = Environment.GetEnvironmentVariable("ZUMBORA_SCREENSHOT_DIR") is { Length: > 0 } d ? d
            : Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Writes the next frame drawn as NAME.png and decodes it.</summary>
    public static Picture Take(WindowHost host, string dir, string name)
    {
        var path = Path.Combine(dir, name + ".png");
        host.CaptureScreenshot(path);
        host.Step();
        Assert.Equal(path, host.LastScreenshot);
        return Picture.Decode(name, File.ReadAllBytes(path))!;
    }
}
