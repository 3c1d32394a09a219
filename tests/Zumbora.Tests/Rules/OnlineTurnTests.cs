using Microsoft.Extensions.DependencyInjection;
using Zumbora.Engine;
using Zumbora.Platform;
using Zumbora.Server;
using Zumbora.Server.Profile;
using Zumbora.Server.Testing;

namespace Zumbora.Tests.Rules;

/// <summary>
/// Two devices in one room of the real realtime service: a roll, a tapped move, an automatic move and the end
/// of a turn go out as room events and leave both boards the same.
/// </summary>
public class OnlineTurnTests
{
    private sealed class Device : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly NetworkRoomService Room;
        public string Id = "";
        public MatchSceneObjects Scene = null!;

        public Device(RunningServer server, int seed)
        {
            Host = new HeadlessHost(new HostOptions { Name = "device " + seed, Seed = seed });
            Room = new NetworkRoomService(server.BaseUrl, Host.Context.Post);
        }

        public GameManager GM => Host.Run(() => GameManager.Instance);

        public void Dispose()
        {
            Host.Run(() => Room.Disconnect());
            Host.Dispose();
        }
    }

    private static void Pump(Device a, Device b, Func<bool> until, double seconds = 20)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double start = a.Host.Time.unscaledTimeAsDouble;
        while (!(a.Host.Run(until)))
        {
            if (wall.Elapsed.TotalSeconds > 60 || a.Host.Time.unscaledTimeAsDouble - start > seconds)
                throw new TimeoutException("the devices did not get there");
            // simulated time never runs ahead of real time: the turn timer counts simulated seconds and events in
            // flight take real ones, so on a busy machine a faster clock could run the turn out before they arrive
            double ahead = (a.Host.Time.unscaledTimeAsDouble - start) - wall.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.02)));
            a.Host.Step();
            b.Host.Step();
        }
    }

    private static async Task Connect(RunningServer server, Device d)
    {
        var store = server.Services.GetRequiredService<ProfileStore>();
        var options = server.Services.GetRequiredService<ProfileOptions>();
        var login = await store.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);
        var token = await store.IssueRealtimeTokenAsync(login.ProfileId, options.RealtimeAppId);
        d.Id = login.ProfileId;
        bool ready = false;
        d.Host.Run(() =>
        {
            d.Room.ConnectedToMaster += () => ready = true;
            d.Room.NickName = d.Id;
            d.Room.ConnectUsingSettings(options.RealtimeAppId, "1.0", new RealtimeAuthentication { UserId = d.Id }
                .AddAuthParameter("username", d.Id).AddAuthParameter("Token", token.Token));
        });
        d.Host.SpeedLimit = 50;
        Assert.True(d.Host.RunUntil(() => ready, 1000, TimeSpan.FromSeconds(20)));
    }

    private static void OpenMatch(Device d, Device other)
    {
        d.Host.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.room = d.Room;
            gm.mode = MyGameMode.Classic;
            gm.type = MyGameType.TwoPlayer;
            gm.requiredPlayers = 2;
            gm.userID = d.Id;
            gm.nameMy = "me";
            gm.opponentsIDs[0] = other.Id;
            gm.opponentsNames[0] = "other";
            gm.firstPlayerInGame = 0;
            d.Scene = BoardSceneBuilder.Build();
        });
    }

    private static int[] Positions(Device d) => d.Host.Run(() =>
        GameManager.Instance.playerObjects.SelectMany(s => s.pawns).Select(p => p.GetComponent<LudoPawnController>()!.currentPosition).ToArray());

    [Fact]
    public async Task A_turn_played_on_one_device_is_replayed_on_the_other_and_passes_to_it()
    {
        await using var server = await TestServer.StartAsync(ct: TestContext.Current.CancellationToken);
        using var a = new Device(server, 11);
        using var b = new Device(server, 12);
        await Connect(server, a);
        await Connect(server, b);
        a.Host.Run(() => a.Room.CreateRoom("match", new RoomOptions { MaxPlayers = 2 }));
        // at 50 times real speed a minute of simulated time is one wall second: let the wall clock bound the wait
        Assert.True(a.Host.RunUntil(() => a.Room.InRoom, 1000, TimeSpan.FromSeconds(20)));
        b.Host.Run(() => b.Room.JoinRoom("match"));
        Pump(a, b, () => b.Room.InRoom && a.Room.PlayerList.Count == 2);

        OpenMatch(a, b);
        OpenMatch(b, a);
        a.Host.Step();
        b.Host.Step();
        // seat 0 starts on both devices: whoever holds it rolls first
        var (mover, watcher) = a.Scene.Gui.myIndex == 0 ? (a, b) : (b, a);
        Assert.Equal(0, mover.Scene.Gui.currentPlayerIndex);
        Assert.Equal(0, watcher.Scene.Gui.currentPlayerIndex);
        Assert.Equal(1, watcher.Scene.Gui.myIndex);

        // a forced six: every pawn is offered and the player taps one
        var dice = mover.Scene.Dice[0];
        ulong start = mover.Host.Run(() => mover.Scene.Gui.BoardDigest);
        mover.Host.Run(() => { dice.nextSixAppearnce = 0; dice.diceIndex = 0; dice.button!.Press(); });
        Assert.Equal(6, dice.steps);
        var pawn = mover.Host.Run(() => GameManager.Instance.playerObjects[0].pawns[0].GetComponent<LudoPawnController>()!);
        Pump(mover, watcher, () => pawn.highlight!.activeSelf);
        var remoteDice = watcher.Host.Run(() => GameManager.Instance.playerObjects[0].diceController!);
        Pump(mover, watcher, () => watcher.Host.Run(() => remoteDice.steps == 6 && remoteDice.diceValueObject!.activeSelf));
        mover.Host.Run(() => pawn.GetComponent<Button>()!.Press());
        var copy = watcher.Host.Run(() => GameManager.Instance.playerObjects[0].pawns[0].GetComponent<LudoPawnController>()!);
        Pump(mover, watcher, () => watcher.Host.Run(() => copy.currentPosition == 0 && !copy.isWalking));

        // the six gives another roll; one pawn on the board then moves by itself, and the turn passes
        Pump(mover, watcher, () => dice.button!.interactable);
        mover.Host.Run(() => dice.button!.Press());
        Assert.InRange(dice.steps, 1, 5);
        int steps = dice.steps;
        Pump(mover, watcher, () => watcher.Host.Run(() => watcher.Scene.Gui.currentPlayerIndex == 1) && mover.Scene.Gui.currentPlayerIndex == 1);
        Assert.Equal(steps, copy.currentPosition);
        Assert.Equal(Positions(mover), Positions(watcher));
        // both devices log the same board after the turn
        ulong digest = mover.Host.Run(() => mover.Scene.Gui.BoardDigest);
        Assert.Equal(digest, watcher.Host.Run(() => watcher.Scene.Gui.BoardDigest));
        Assert.NotEqual(start, digest);
        string line = "board: turn=1 digest=" + BoardDigest.Hex(digest);
        Assert.True(mover.Host.Log.Contains(line) && watcher.Host.Log.Contains(line), line);
        Assert.True(watcher.Host.Run(() => watcher.Scene.Dice[0].button!.interactable));
        Assert.False(mover.Host.Run(() => dice.button!.interactable));
    }
}
