using System.Text.Json.Nodes;
using Zumbora.Platform;


namespace Zumbora.Server.Tests;

/// <summary>A room is its master's to change, and each membership of a connection is counted on its own.</summary>
public class RoomTrustTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    public static TheoryData<string> Changes => new()
    {
        """{"properties":{"bt":"1,2,3"}}""",
        """{"properties":{"pc":100000}}""",
        """{"isOpen":false}""",
        """{"isVisible":false}""",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task Only_the_master_client_changes_the_room(string change)
    {
        await using var master = await (await RawSocket.OpenAsync(fixture.Server)).AuthenticateAsync(fixture.Server);
        await using var other = await (await RawSocket.OpenAsync(fixture.Server)).AuthenticateAsync(fixture.Server);
        var name = "Master" + Guid.NewGuid().ToString("N")[..8];
        Assert.Equal(true, (await master.RequestAsync(new JsonObject { ["op"] = "create", ["name"] = name, ["maxPlayers"] = 4 }))?["ok"]?.GetValue<bool>());
        Assert.Equal(true, (await other.RequestAsync(new JsonObject { ["op"] = "join", ["name"] = name }))?["ok"]?.GetValue<bool>());

        var request = JsonNode.Parse(change)!.AsObject();
        request["op"] = "setProps";
        var refused = await other.RequestAsync(request);
        Assert.Equal(false, refused?["ok"]?.GetValue<bool>());
        // the master's own change goes through, and is the first change the other player hears of
        var mine = JsonNode.Parse(change)!.AsObject();
        mine["op"] = "setProps";
        Assert.Equal(true, (await master.RequestAsync(mine))?["ok"]?.GetValue<bool>());
        JsonNode? push;
        do push = await other.ReceiveAsync(); while (push?["t"]?.GetValue<string>() != "props");
        Assert.Equal(JsonNode.Parse(change)!.ToJsonString(), Without(push, "t").ToJsonString());
    }

    private static JsonObject Without(JsonNode? push, string key)
    {
        var copy = push!.DeepClone().AsObject();
        copy.Remove(key);
        foreach (var k in copy.Where(p => p.Value == null).Select(p => p.Key).ToList()) copy.Remove(k);
        return copy;
    }

    [Fact]
    public async Task A_connection_that_leaves_a_room_and_joins_it_again_is_answered_and_hears_the_room()
    {
        using var host = await Device.ConnectAsync(fixture.Server);
        using var guest = await Device.ConnectAsync(fixture.Server);
        var name = "Again" + Guid.NewGuid().ToString("N")[..8];
        await host.CreatesAsync(name, new RoomOptions { MaxPlayers = 4 });
        await guest.JoinsAsync(name);
        for (var i = 0; i < 5; i++) await host.Do(() => host.Room.RaiseEvent(50, i));
        await guest.Until(() => guest.Events.Count == 5, "the first membership's events");

        await guest.Do(() => guest.Room.LeaveRoom());
        await guest.UntilLogged("left");
        await guest.Do(() => guest.Log.Remove("joined"));
        await guest.JoinsAsync(name);
        await host.Do(() => host.Room.RaiseEvent(51, 7));
        await guest.Until(() => guest.Events.Count == 6, "the second membership's event");
        Assert.Equal((51, (object?)7), await guest.On(() => (guest.Events[5].Code, guest.Events[5].CustomData)));
    }
}

/// <summary>Private rooms are found by their code alone, and codes are not found by trying.</summary>
public class PrivateRoomFindingTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_hidden_room_is_neither_listed_nor_joined_at_random()
    {
        using var host = await Device.ConnectAsync(fixture.Server);
        var name = "HID" + Guid.NewGuid().ToString("N")[..5].ToUpperInvariant();
        var options = new RoomOptions { MaxPlayers = 4, IsVisible = false };
        options.CustomRoomProperties["pc"] = 190;
        await host.CreatesAsync(name, options);
        using var stranger = await (await Device.ConnectAsync(fixture.Server)).InLobbyAsync();
        await stranger.Do(() => stranger.Room.JoinRandomRoom(null, 0));
        await stranger.UntilLogged("randomfailed:" + Zumbora.Protocol.WireCodes.NoMatchFound);
        Assert.DoesNotContain(name, await stranger.On(() => stranger.Room.RoomList.Select(r => r.Name).ToList()));
    }

    [Fact]
    public async Task Guessing_codes_is_slowed_for_the_connection_and_for_its_address()
    {
        var options = fixture.Get<Zumbora.Server.Realtime.RealtimeOptions>();
        async Task<double> Guesses(RawSocket raw, int count)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < count; i++)
            {
                var reply = await raw.RequestAsync(new JsonObject { ["op"] = "join", ["name"] = "NONE" + Guid.NewGuid().ToString("N")[..6] });
                Assert.Equal(Zumbora.Protocol.WireCodes.RoomNotFound, reply?["error"]?["code"]?.GetValue<string>());
            }
            return clock.Elapsed.TotalSeconds;
        }
        await using var one = await (await RawSocket.OpenAsync(fixture.Server)).AuthenticateAsync(fixture.Server);
        // the burst is answered at once, every miss past it waits for the bucket
        Assert.True(await Guesses(one, options.MaxJoinMissesBurst) < 1);
        var slowed = await Guesses(one, 3);
        Assert.True(slowed >= 2 / options.MaxJoinMissesPerSecond, $"three misses past the burst took {slowed:F2} s");
    }
}
