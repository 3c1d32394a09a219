using Zumbora.Platform;
using Zumbora.Protocol;
using Zumbora.Server.Profile;
using Zumbora.Server.Testing;

namespace Zumbora.Server.Tests;

/// <summary>
/// Watching a match: a friend of its players joins the room as a watcher. The players never hear of it (no count,
/// no master role, nothing it sends); who may watch is decided from the server's friendships; a room takes so many.
/// </summary>
public sealed class WatchTests : IAsyncLifetime
{
    private RunningServer server = null!;

    public async ValueTask InitializeAsync() =>
        server = await TestServer.StartAsync(o => o.Settings["Realtime:MaxSpectators"] = "2", TestContext.Current.CancellationToken);

    public async ValueTask DisposeAsync() => await server.DisposeAsync();

    private Task Befriend(string profileId, string friendId) => server.Services.GetRequiredService<ProfileStore>().AddFriendAsync(profileId, friendId);

    /// <summary>Two people in a room whose match has started: a random room by its match settings, or a private table.</summary>
    private async Task<(Device host, Device guest)> MatchAsync(bool isPrivate)
    {
        var name = "Watched" + Guid.NewGuid().ToString("N")[..8];
        var host = await Device.ConnectAsync(server);
        var guest = await Device.ConnectAsync(server);
        var props = new Dictionary<string, object?> { ["fp"] = 0 };
        if (isPrivate) props["pc"] = 190;
        else props["m"] = "ClassicTwoPlayer190";
        var options = new RoomOptions { MaxPlayers = 2 };
        foreach (var (k, v) in props) options.CustomRoomProperties[k] = v;
        await host.CreatesAsync(name, options);
        await guest.JoinsAsync(name);
        await host.Do(() => host.Room.SetRoomOpen(false));
        await host.Do(() => host.Room.RaiseEvent(isPrivate ? 171 : 174, null));
        await guest.Until(() => guest.Events.Exists(e => e.Code is 171 or 174), "the match start");
        return (host, guest);
    }

    /// <summary>Asks to watch the friend's match: the room the watcher is in, or the refusal.</summary>
    private static async Task<(RoomSnapshot? Room, string Why)> WatchAsync(Device watcher, string friend)
    {
        var answer = new TaskCompletionSource<(RoomSnapshot?, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        await watcher.Do(() => Assert.True(watcher.Room.WatchFriend(friend, (room, why) => answer.SetResult((room, why)))));
        return await answer.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task A_watcher_is_no_player_and_nothing_it_sends_reaches_the_players()
    {
        var (host, guest) = await MatchAsync(isPrivate: false);
        using var _h = host;
        using var _g = guest;
        using var watcher = await Device.ConnectAsync(server);
        await Befriend(watcher.ProfileId, host.ProfileId);

        var (room, why) = await WatchAsync(watcher, host.ProfileId);
        Assert.True(room != null, why);
        Assert.True(room.Watching);
        Assert.Equal(new[] { host.ProfileId, guest.ProfileId }.Order(StringComparer.Ordinal), room.Seats.Order(StringComparer.Ordinal));
        // the watcher is none of the room's players, here or anywhere
        Assert.Equal(2, room.PlayerCount);
        Assert.DoesNotContain(await watcher.On(() => watcher.Room.PlayerList.ToList()), p => p.UserId == watcher.ProfileId);
        int watcherActor = await watcher.On(() => watcher.Room.LocalActorNumber);
        Assert.False(await watcher.On(() => watcher.Room.IsMasterClient));

        // it hears the players' events as they do
        await guest.Do(() => guest.Room.RaiseEvent(175, "Hello;" + guest.ProfileId));
        await watcher.Until(() => watcher.Events.Exists(e => e.Code == 175), "the guest's chat at the watcher");

        // everything it says goes to nobody: events of every kind, a board, a roll, the dice share
        string? rollRefusal = null;
        await watcher.Do(() =>
        {
            foreach (var (code, content) in new (int, object?)[] { (50, "6;0"), (51, "0;0;6"), (172, 0), (175, "Hi;" + watcher.ProfileId), (178, watcher.ProfileId), (173, null), (174, null) })
                watcher.Room.RaiseEvent(code, content);
            watcher.Room.ReportBoard(99, "a watcher's board");
            watcher.Room.Referee!.RequestRoll((code, _) => rollRefusal = code ?? "drawn");
        });
        await watcher.Until(() => rollRefusal != null, "the roll's answer");
        Assert.Equal(WireCodes.NotInRoom, rollRefusal);
        // a marker after them: the room handles one call at a time, so whatever the watcher's were did reach it first
        await guest.Do(() => guest.Room.RaiseEvent(176, "3;" + guest.ProfileId));
        await host.Until(() => host.Events.Exists(e => e.Code == 176), "the marker");
        Assert.DoesNotContain(await host.On(() => host.Events.ToList()), e => e.Sender == watcherActor || e.CustomData is string text && text.StartsWith("Hi;", StringComparison.Ordinal));
        Assert.DoesNotContain(await guest.On(() => guest.Events.ToList()), e => e.Sender == watcherActor);
        Assert.DoesNotContain(await host.On(() => host.Log.ToList()), l => l == "entered:" + watcher.ProfileId || l.StartsWith("master:", StringComparison.Ordinal));

        // the room's board is the one thing it may ask for; it leaves unseen, and costs nobody a seat
        string? board = null, boardWhy = null;
        await watcher.Do(() => watcher.Room.Referee!.RequestBoard((text, w) => (board, boardWhy) = (text ?? "", w)));
        await watcher.Until(() => board != null, "the board's answer");
        Assert.True(board!.Contains("|turn=", StringComparison.Ordinal), boardWhy);
        await watcher.Do(() => watcher.Room.LeaveRoom());
        await watcher.UntilLogged("left");
        await guest.Do(() => guest.Room.RaiseEvent(176, "4;" + guest.ProfileId));
        await host.Until(() => host.Events.Count(e => e.Code == 176) == 2, "a second marker");
        Assert.DoesNotContain(await host.On(() => host.Log.ToList()), l => l.StartsWith("playerleft:", StringComparison.Ordinal));
        Assert.Equal(2, await host.On(() => host.Room.PlayerList.Count));
    }

    [Fact]
    public async Task Who_may_watch_is_the_players_friends_and_a_room_takes_so_many()
    {
        var (host, guest) = await MatchAsync(isPrivate: true);
        using var _h = host;
        using var _g = guest;
        using var stranger = await Device.ConnectAsync(server);
        using var hostsFriend = await Device.ConnectAsync(server);
        var (room, why) = await WatchAsync(stranger, host.ProfileId);
        Assert.Null(room);
        Assert.Equal("Only friends of everyone at this private table can watch it", why);
        Assert.False(await stranger.On(() => stranger.Room.InRoom));

        // a private table: one player's friend is not enough, nor is counting a player as one's own friend
        await Befriend(host.ProfileId, hostsFriend.ProfileId);
        await Befriend(hostsFriend.ProfileId, guest.ProfileId);
        Assert.Null((await WatchAsync(hostsFriend, guest.ProfileId)).Room);
        await Befriend(guest.ProfileId, hostsFriend.ProfileId);
        Assert.NotNull((await WatchAsync(hostsFriend, guest.ProfileId)).Room);

        // the room's limit (two here), and a player who is not in a match
        using var second = await Device.ConnectAsync(server);
        using var third = await Device.ConnectAsync(server);
        foreach (var d in new[] { second, third })
        {
            await Befriend(host.ProfileId, d.ProfileId);
            await Befriend(guest.ProfileId, d.ProfileId);
        }
        Assert.NotNull((await WatchAsync(second, host.ProfileId)).Room);
        (room, why) = await WatchAsync(third, host.ProfileId);
        Assert.Null(room);
        Assert.Equal("This match has the most watchers it can take", why);
        Assert.Equal("That player is not in a match now", (await WatchAsync(third, stranger.ProfileId)).Why);

        // a random room: anyone who knows one of its players
        var (randomHost, randomGuest) = await MatchAsync(isPrivate: false);
        using var _rh = randomHost;
        using var _rg = randomGuest;
        Assert.Equal("Only friends of its players can watch this match", (await WatchAsync(stranger, randomHost.ProfileId)).Why);
        await Befriend(stranger.ProfileId, randomGuest.ProfileId);
        Assert.NotNull((await WatchAsync(stranger, randomHost.ProfileId)).Room);
    }
}
