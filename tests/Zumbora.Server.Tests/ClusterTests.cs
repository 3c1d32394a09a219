using Zumbora.Platform;
using Zumbora.Server.Cluster;
using Zumbora.Server.Testing;

namespace Zumbora.Server.Tests;

/// <summary>Two services processes of one cluster, each with its own realtime endpoint, in this test process.</summary>
public abstract class ClusterFixture : IAsyncLifetime
{
    /// <summary>
    /// Set once a database has been created, and null otherwise, so DisposeAsync knows whether
    /// there is one to drop.
    /// </summary>
    private Func<ValueTask>? dropDatabase;

    public RunningServer First { get; private set; } = null!;
    public RunningServer Second { get; private set; } = null!;
    /// <summary>
    /// The reason for skipping when the cluster can't be started. First and Second are then null,
    /// so tests must check this before using either.
    /// </summary>
    public string? Unavailable { get; private set; }

    /// <summary>Null: the silos find each other through the first one's port instead of a database.</summary>
    protected abstract string? ClusterDatabase();

    public async ValueTask InitializeAsync()
    {
        string? database = null;
        if (this is PostgresClusterFixture)
        {
            if (TestServer.PostgresConnectionString is not { } pg)
            {
                Unavailable = $"no PostgreSQL server: {TestServer.PostgresVariable} is not set";
                return;
            }
            var (connection, drop) = await TestServer.CreateDatabaseAsync(pg);
            database = connection;
            dropDatabase = drop;
        }
        var clusterId = "test" + Guid.NewGuid().ToString("N")[..12];
        // both silos hold the one secret of their cluster, as an operator copies it to every machine
        SecretFile = Path.Combine(Path.GetTempPath(), "zumbora-cluster-" + clusterId + ".json");
        First = await TestCluster.OnFreeSiloPortAsync(port => o => { Settings(o, database, clusterId, port, primary: 0, SecretFile); Configure(o, database); },
            port => FirstSiloPort = port);
        Second = await TestCluster.OnFreeSiloPortAsync(port => o => { Settings(o, database, clusterId, port, primary: FirstSiloPort, SecretFile); Configure(o, database); });
        Database = database;
        ClusterId = clusterId;
    }

    /// <summary>Settings of every silo of the fixture beyond the cluster's own.</summary>
    protected virtual void Configure(ServerStartOptions options, string? database) { }

    public string SecretFile { get; private set; } = "";
    public int FirstSiloPort { get; private set; }
    public string? Database { get; private set; }
    public string ClusterId { get; private set; } = "";

    public static void Settings(ServerStartOptions o, string? database, string clusterId, int siloPort, int primary, string secretFile)
    {
        o.Settings[ClusterSecret.FileKey] = secretFile;
        o.Settings[ClusterSetup.AcceptLocalSilosKey] = "true";
        o.Settings[ClusterSetup.ClusterIdKey] = clusterId;
        o.Settings[ClusterSetup.SiloPortKey] = siloPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (database != null) o.Settings[ClusterSetup.PostgresKey] = database;
        else if (primary > 0) o.Settings[ClusterSetup.PrimarySiloPortKey] = primary.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static int FreePort() => TestCluster.FreePort();

    /// <summary>Stops the second silo now (the rest of the class then runs on the first alone).</summary>
    public ValueTask StopSecondAsync() => Second.DisposeAsync();

    public async ValueTask DisposeAsync()
    {
        if (Second != null) await Second.DisposeAsync();
        if (First != null) await First.DisposeAsync();
        if (dropDatabase != null) await dropDatabase();
        if (SecretFile.Length > 0) File.Delete(SecretFile);
        GC.SuppressFinalize(this);
    }
}

public sealed class LocalClusterFixture : ClusterFixture
{
    protected override string? ClusterDatabase() => null;
}

public class PostgresClusterFixture : ClusterFixture
{
    protected override string? ClusterDatabase() => TestServer.PostgresConnectionString;
}

/// <summary>
/// Abstract, so the tests run only through the derived classes, once for each kind of cluster.
/// </summary>
public abstract class ClusterTests<TFixture>(TFixture cluster) : IDisposable where TFixture : ClusterFixture
{
    private readonly List<Device> devices = [];

    public void Dispose()
    {
        foreach (var d in devices) d.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The skip throws before the server is touched, so callers may pass First or Second even when
    /// both are null. The device is kept for Dispose to close.
    /// </summary>
    private async Task<Device> On(RunningServer server)
    {
        if (cluster.Unavailable != null) Assert.Skip(cluster.Unavailable);
        var d = await Device.ConnectAsync(server);
        devices.Add(d);
        return d;
    }

    [Fact]
    public async Task Players_on_different_silos_meet_in_a_random_room_and_get_every_event_once_in_order()
    {
        // A random value shared by the room's property and the search filter, so the random join
        // looks for this test's room and not one left by another.
        var m = "Cluster" + Random.Shared.Next(1_000_000);
        var a = await On(cluster.First);
        var b = await On(cluster.Second);
        await a.CreatesAsync(null, new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = { ["m"] = m },
            CustomRoomPropertiesForLobby = ["m"],
        });
        var expected = new Dictionary<string, object?> { ["m"] = m };
        // the index may hear of the new room a moment after its creator does
        for (var tries = 0; !await b.On(() => b.Log.Contains("joined")); tries++)
        {
            Assert.True(tries < 100, "the second silo never found the room");
            await b.Do(() => b.Room.JoinRandomRoom(expected, 0));
            await b.Until(() => b.Log.Contains("joined") || b.Log.Contains("randomfailed:NoMatchFound"), "an answer");
            // The failure is removed before the next try; otherwise the next wait would see the
            // old entry and return at once. After a successful join there is nothing to remove.
            await b.Do(() => b.Log.Remove("randomfailed:NoMatchFound"));
        }
        await a.UntilLogged("entered:" + b.ProfileId);

        // a burst well inside the 60 messages a second a connection may send, counting the ones it has sent so far
        var sent = Enumerable.Range(0, 40).Select(i => (Code: 50 + i % 3, Content: (object?)$"{i};{i % 6 + 1}")).ToList();
        // Raised in one main-thread action to fix the sending order. Each content starts with its
        // index, so a lost, doubled or swapped event shows up: index 7 gives code 51 and content
        // "7;2".
        await a.Do(() => { foreach (var (code, content) in sent) a.Room.RaiseEvent(code, content); });
        await b.Until(() => b.Events.Count >= sent.Count, "every event at the other silo");
        // The wait above ends as soon as 40 events are in; this pause gives any duplicates time to
        // arrive before the exact comparison.
        await Task.Delay(200);
        var got = await b.On(() => b.Events.Select(e => (e.Code, e.CustomData)).ToList());
        Assert.Equal(sent, got);
        var actorA = await a.On(() => a.Room.LocalActorNumber);
        Assert.All(await b.On(() => b.Events.ToList()), e => Assert.Equal(actorA, e.Sender));

        await b.Do(() => b.Room.RaiseEvent(172, 7));
        // A count of exactly 1 also requires that none of a's own 40 events came back to it.
        await a.Until(() => a.Events.Count == 1, "the answer back");
        Assert.Equal((172, (object?)7), await a.On(() => (a.Events[0].Code, a.Events[0].CustomData)));
    }

    [Fact]
    public async Task A_private_room_made_on_one_silo_is_found_by_name_from_the_other()
    {
        var name = "Room" + Random.Shared.Next(1000, 10000) + "-" + Guid.NewGuid().ToString("N")[..6];
        var a = await On(cluster.Second);
        var b = await On(cluster.First);
        await a.CreatesAsync(name, new RoomOptions { MaxPlayers = 2, IsVisible = false });
        await b.JoinsAsync(name);
        await a.UntilLogged("entered:" + b.ProfileId);
        // The two seats are taken by players on different silos, so the refusal shows that the
        // room counts both.
        var c = await On(cluster.First);
        await c.Do(() => c.Room.JoinRoom(name));
        await c.UntilLogged("joinfailed:RoomFull");

        await b.Do(() => b.Room.LeaveRoom());
        await a.UntilLogged("playerleft:" + b.ProfileId);
    }

    [Fact]
    public async Task A_private_message_crosses_silos()
    {
        // This test doesn't go through On, so it has to check for itself before using First and
        // Second.
        if (cluster.Unavailable != null) Assert.Skip(cluster.Unavailable);
        var (sender, senderToken) = await Tokens.NewProfileAsync(cluster.First);
        var (target, targetToken) = await Tokens.NewProfileAsync(cluster.Second);
        var pmSender = await ChatClient.ConnectAsync(cluster.First, sender, senderToken);
        var pmTarget = await ChatClient.ConnectAsync(cluster.Second, target, targetToken);
        await using (pmSender)
        await using (pmTarget)
        {
            Assert.True(await pmSender.SendAsync(target, "come to Room4321"));
            var got = await pmTarget.NextMessageAsync();
            Assert.Equal((sender, "come to Room4321"), got);
            Assert.False(await pmSender.SendAsync("nobody-" + Guid.NewGuid().ToString("N"), "hello"));
        }
    }
}

public sealed class LocalClusterTests(LocalClusterFixture cluster) : ClusterTests<LocalClusterFixture>(cluster), IClassFixture<LocalClusterFixture>;

public sealed class PostgresClusterTests(PostgresClusterFixture cluster) : ClusterTests<PostgresClusterFixture>(cluster), IClassFixture<PostgresClusterFixture>;

/// <summary>A silo that stops while a room lives on it: its members elsewhere learn the room is gone.</summary>
public sealed class SiloLossTests(LocalClusterFixture cluster) : IClassFixture<LocalClusterFixture>
{
    /// <summary>
    /// xUnit gives each test class its own fixture instance, so stopping Second here leaves
    /// LocalClusterTests' cluster running.
    /// </summary>
    [Fact]
    public async Task The_members_on_other_silos_are_told_when_the_silo_holding_their_room_stops()
    {
        using var host = await Device.ConnectAsync(cluster.Second);
        using var guest = await Device.ConnectAsync(cluster.First);
        using var bystander = await Device.ConnectAsync(cluster.First);
        var name = "Lost" + Guid.NewGuid().ToString("N")[..8];
        // a room lives on its creator's silo
        await host.CreatesAsync(name, new RoomOptions { MaxPlayers = 4 });
        await guest.JoinsAsync(name);
        await bystander.CreatesAsync(name + "b", new RoomOptions { MaxPlayers = 4 });

        // The guest's own connection is to First, so what ends it is the loss of the room and not
        // of the server it talks to.
        await cluster.StopSecondAsync();
        await guest.UntilLogged("disconnected:" + Zumbora.Protocol.WireCodes.RoomLost, 30);
        // a room on the surviving silo goes on
        Assert.True(await bystander.On(() => bystander.Room.IsConnectedAndReady && bystander.Room.InRoom));
    }
}

/// <summary>A bare chat connection: sends private messages and reads what arrives.</summary>
public sealed class ChatClient : IAsyncDisposable
{
    private readonly RawSocket raw;
    /// <summary>
    /// Incremented before use, so the first message has id 11 and can't be confused with the
    /// sign-in, which uses 1.
    /// </summary>
    private int nextId = 10;

    private ChatClient(RawSocket raw) => this.raw = raw;

    /// <summary>
    /// The only way to get an instance, so each ChatClient has passed authentication. The app id
    /// comes from the server's own options, and the first frame received is taken as the answer; a
    /// closed socket or a missing or false "ok" throws.
    /// </summary>
    public static async Task<ChatClient> ConnectAsync(RunningServer server, string profileId, string token)
    {
        var raw = await RawSocket.OpenAsync(server);
        var chatAppId = server.Services.GetRequiredService<Zumbora.Server.Profile.ProfileOptions>().ChatAppId;
        await raw.SendTextAsync(new System.Text.Json.Nodes.JsonObject
        {
            ["op"] = "auth", ["id"] = 1, ["appId"] = chatAppId, ["appVersion"] = "1.0", ["authType"] = "custom", ["userId"] = profileId,
            ["parameters"] = new System.Text.Json.Nodes.JsonObject { ["username"] = profileId, ["Token"] = token },
        }.ToJsonString());
        var reply = await raw.ReceiveAsync();
        if (reply?["ok"]?.GetValue<bool>() != true) throw new InvalidOperationException("chat auth failed: " + reply);
        return new ChatClient(raw);
    }

    /// <summary>Sends and returns whether the target had a chat connection; messages arriving meanwhile are kept.</summary>
    public async Task<bool> SendAsync(string target, string message)
    {
        var id = ++nextId;
        await raw.SendTextAsync(new System.Text.Json.Nodes.JsonObject { ["op"] = "pm", ["id"] = id, ["target"] = target, ["message"] = message }.ToJsonString());
        // Reads on until the reply with this id arrives. A missing "delivered" counts as false,
        // and a null frame ends the loop and leads to the exception.
        while (await raw.ReceiveAsync() is { } frame)
            if (frame["t"]?.GetValue<string>() == "reply" && frame["id"]?.GetValue<int>() == id) return frame["delivered"]?.GetValue<bool>() == true;
        throw new InvalidOperationException("closed before the reply");
    }

    /// <summary>
    /// Returns the next "pm" frame and passes over other kinds. It reads from the same socket as
    /// SendAsync, so the two must not run at the same time on one client.
    /// </summary>
    public async Task<(string Sender, string Message)> NextMessageAsync()
    {
        while (await raw.ReceiveAsync() is { } frame)
            if (frame["t"]?.GetValue<string>() == "pm") return (frame["sender"]!.GetValue<string>(), frame["message"]!.GetValue<string>());
        throw new InvalidOperationException("closed before a message");
    }

    public ValueTask DisposeAsync() => raw.DisposeAsync();
}
