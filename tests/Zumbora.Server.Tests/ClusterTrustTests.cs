using Zumbora.Platform;
using Zumbora.Server.Cluster;
using Zumbora.Server.Realtime.Grains;
using Zumbora.Server.Testing;

namespace Zumbora.Server.Tests;

/// <summary>Processes that are not of the cluster: they neither join it nor speak for its players.</summary>
public sealed class ClusterTrustTests(LocalClusterFixture cluster) : IClassFixture<LocalClusterFixture>
{
    /// <summary>
    /// Starts a silo that tries to join the first one; null when it could not start at all. A silo that is let in
    /// starts within a second or two here, so eight seconds without it is a refusal.
    /// </summary>
    private static async Task<RunningServer?> TryJoinAsync(int primaryPort, string clusterId, string secretFile)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(8));
        try
        {
            return await TestServer.StartAsync(o =>
            {
                ClusterFixture.Settings(o, null, clusterId, ClusterFixture.FreePort(), primaryPort, secretFile);
            }, timeout.Token);
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            return null;
        }
    }

    private static async Task<int> SilosSeenBy(RunningServer server)
    {
        var membership = server.Services.GetRequiredService<Orleans.Runtime.IClusterMembershipService>();
        await Task.Delay(500);
        return membership.CurrentSnapshot.Members.Values.Count(m => m.Status == Orleans.Runtime.SiloStatus.Active);
    }

    [Fact]
    public async Task A_silo_without_the_cluster_secret_is_refused_and_cannot_play_as_another_player()
    {
        using var victim = await Device.ConnectAsync(cluster.First);
        using var other = await Device.ConnectAsync(cluster.First);
        var room = "Trust" + Guid.NewGuid().ToString("N")[..8];
        await victim.CreatesAsync(room, new RoomOptions { MaxPlayers = 4, IsVisible = false });
        await other.JoinsAsync(room);

        var ownSecret = Path.Combine(Path.GetTempPath(), "zumbora-impostor-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            await using var impostor = await TryJoinAsync(cluster.FirstSiloPort, cluster.ClusterId, ownSecret);
            Assert.Equal(2, await SilosSeenBy(cluster.First));
            if (impostor != null)
            {
                // whatever it managed to start, its own token for the victim gets it nowhere near the room
                var appId = impostor.Services.GetRequiredService<Zumbora.Server.Profile.ProfileOptions>().RealtimeAppId;
                var forged = await impostor.Services.GetRequiredService<Zumbora.Server.Profile.ProfileStore>()
                    .IssueRealtimeTokenAsync(victim.ProfileId, appId);
                await using var raw = await RawSocket.OpenAsync(impostor);
                if (await raw.AuthenticateAsync(victim.ProfileId, forged.Token, appId))
                {
                    var reply = await raw.RequestAsync(new System.Text.Json.Nodes.JsonObject { ["op"] = "join", ["name"] = room });
                    Assert.NotEqual(true, reply?["ok"]?.GetValue<bool>());
                }
            }
        }
        finally
        {
            File.Delete(ownSecret);
        }
        // and a token the impostor made is refused by the real silos
        await Task.Delay(300);
        Assert.Equal(2, await other.On(() => other.Room.CurrentRoom!.PlayerCount));
    }

    [Fact]
    public async Task A_token_made_without_the_cluster_key_is_refused_by_the_room_itself()
    {
        using var host = await Device.ConnectAsync(cluster.Second);
        var room = "Vouch" + Guid.NewGuid().ToString("N")[..8];
        await host.CreatesAsync(room, new RoomOptions { MaxPlayers = 4 });
        var grains = cluster.First.Services.GetRequiredService<IGrainFactory>();
        var forged = new Zumbora.Server.Security.RealtimeTokens(new byte[32]).Issue(host.ProfileId, "any", long.MaxValue);
        var grain = grains.GetGrain<IRoomGrain>(RoomGrain.Key("1.0", room));
        foreach (var pass in new[] { "", forged })
        {
            var result = await grain.Join(new MemberRef { Connection = 12345, Sink = null!, Silo = null!, UserId = host.ProfileId, Pass = pass }, false, 1);
            Assert.Equal(EnterOutcome.Refused, result.Outcome);
        }
    }

    [Fact]
    public async Task A_silo_alone_lets_no_second_silo_in_unless_told_to()
    {
        var secret = Path.Combine(Path.GetTempPath(), "zumbora-alone-" + Guid.NewGuid().ToString("N") + ".json");
        var clusterId = "alone" + Guid.NewGuid().ToString("N")[..8];
        var port = ClusterFixture.FreePort();
        try
        {
            await using var alone = await TestServer.StartAsync(o =>
            {
                ClusterFixture.Settings(o, null, clusterId, port, 0, secret);
                o.Settings.Remove(ClusterSetup.AcceptLocalSilosKey);
            });
            await using var second = await TryJoinAsync(port, clusterId, secret);
            Assert.Equal(1, await SilosSeenBy(alone));
        }
        finally
        {
            File.Delete(secret);
        }
    }
}

/// <summary>A room's voice channel is its players' on every silo's relay, whichever silo the room lives on.</summary>
public sealed class ClusterVoiceTrustTests(LocalClusterFixture cluster) : IClassFixture<LocalClusterFixture>
{
    [Fact]
    public async Task A_stranger_on_another_silo_is_refused_the_rooms_channel()
    {
        using var host = await Device.ConnectAsync(cluster.First);
        var room = "CVT" + Guid.NewGuid().ToString("N")[..5].ToUpperInvariant();
        await host.CreatesAsync(room, new RoomOptions { MaxPlayers = 2, IsVisible = false });
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => Voice.RawVoiceClient.JoinAsync(cluster.Second, room));
        Assert.Contains(Zumbora.Protocol.VoiceWire.NotInRoom, refused.Message);
    }
}
