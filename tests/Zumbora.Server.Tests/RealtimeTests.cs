/*
 * Exercises the realtime room service end to end against a running server, with several client
 * devices per test and raw sockets for frames written by hand. Tests drive a device through Do,
 * read its state through On, and then wait on its Log or Events, because an action on one
 * connection shows at another only after a trip through the server. Test classes share one server
 * through a class fixture, so room names and match settings carry a random suffix to keep tests
 * apart. Separate fixtures supply a server on a stepped clock and one with a short send queue, and
 * the shutdown test starts its own server.
 */
using System.Net.WebSockets;
using Microsoft.Extensions.Time.Testing;
using Zumbora.Platform;
using Zumbora.Server.Profile;
using Zumbora.Server.Realtime;
using Zumbora.Server.Testing;

namespace Zumbora.Server.Tests;

/// <summary>
/// xUnit builds a new instance for each test, while the fixture and its server live for the whole
/// class. The device list therefore belongs to one test, but rooms and server state can meet those
/// of another test, so names must not be fixed where a room is really created.
/// </summary>
public class RealtimeTests(ServerFixture fixture) : IClassFixture<ServerFixture>, IDisposable
{
    /// <summary>
    /// Owns the connections this test opened. A device made without Connect must be added by hand,
    /// or Dispose will leave it open.
    /// </summary>
    private readonly List<Device> devices = [];
    private RunningServer Server => fixture.Server;

    private async Task<Device> Connect(string version = "1.0")
    {
        var d = await Device.ConnectAsync(Server, version);
        devices.Add(d);
        return d;
    }

    /// <summary>Waits until the server's own view of a room shows a change another connection made.</summary>
    private async Task ServerListing(string name, Func<Zumbora.Protocol.RoomListing, bool> condition)
    {
        // The realm is fixed to version 1.0, so this only suits rooms created by devices that
        // connected with the default version.
        var realm = fixture.Get<RealtimeHub>().RealmFor("1.0");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // A room that is not found counts as not ready yet, and the condition runs only on a room
        // that exists. The loop can therefore wait for a room to appear or change, but waiting for
        // one to vanish would end in the timeout.
        while (realm.Find(name) is not { } room || !condition(room.Listing))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the server never showed the change of " + name);
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Of the properties set here only m is also listed for the lobby; bt and fp stay inside the
    /// room. Tests rely on that split: m drives matching and the lobby listing, while bt must reach
    /// players who joined and be absent from the list.
    /// </summary>
    private static RoomOptions RandomRoom(string m, int max = 2) => new()
    {
        MaxPlayers = max,
        CustomRoomProperties = { ["m"] = m, ["bt"] = "1,2,3;0.5,1", ["fp"] = 1 },
        CustomRoomPropertiesForLobby = ["m", "v"],
    };

    private static Dictionary<string, object?> Expect(string m) => new() { ["m"] = m };

    [Fact]
    public async Task Players_meet_by_equal_match_settings_and_never_across_different_ones()
    {
        var m = "ClassicTwoPlayer" + Random.Shared.Next(1_000_000);
        var a = await Connect();
        var b = await Connect();
        var c = await Connect();
        // A maximum of 0 puts no demand on room size: the same call later gets b into a room for
        // two. Here it fails because no room with this m exists yet.
        await a.Do(() => a.Room.JoinRandomRoom(Expect(m), 0));
        await a.UntilLogged("randomfailed:NoMatchFound");
        await a.CreatesAsync(null, RandomRoom(m));
        // Compares the whole log, so it checks the order of callbacks and also that nothing else
        // was reported in between.
        Assert.Equal(["master", "randomfailed:NoMatchFound", "created", "joined"], await a.On(() => a.Log.ToList()));

        // a's room is open and has a free place at this point, so only the differing m can cause
        // the failure. Appending a digit also catches a match made on a mere prefix.
        await c.Do(() => c.Room.JoinRandomRoom(Expect(m + "5"), 0));
        await c.UntilLogged("randomfailed:NoMatchFound");
        await b.Do(() => b.Room.JoinRandomRoom(Expect(m), 0));
        await b.UntilLogged("joined");
        await a.UntilLogged("entered:" + b.ProfileId);

        var roomOfA = await a.On(() => a.Room.CurrentRoom!.Name);
        var (name, count, fp, bt, others) = await b.On(() => (b.Room.CurrentRoom!.Name, b.Room.CurrentRoom.PlayerCount,
            b.Room.CurrentRoom.CustomProperties["fp"], b.Room.CurrentRoom.CustomProperties["bt"], b.Room.PlayerListOthers.Single().NickName));
        // fp and bt are not lobby properties, so their presence here shows that a joining player
        // receives the full room properties.
        Assert.Equal((roomOfA, 2, (object?)1, (object?)"1,2,3;0.5,1", a.ProfileId), (name, count, fp, bt, others));
        Assert.True(await a.On(() => a.Room.IsMasterClient));
        Assert.False(await b.On(() => b.Room.IsMasterClient));

        // the room is now full: a third player with the same settings does not get in
        await c.Do(() => c.Room.JoinRandomRoom(Expect(m), 0));
        // c already logged this failure once for the other setting, so the test must count to two;
        // looking for the entry alone would be satisfied by the old one.
        await c.Until(() => c.Log.Count(l => l == "randomfailed:NoMatchFound") == 2, "second random failure");
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("hidden")]
    [InlineData("other max")]
    [InlineData("other version")]
    public async Task Random_join_skips_rooms_that_do_not_take_players(string kind)
    {
        var m = "QuickFourPlayer" + Random.Shared.Next(1_000_000);
        var a = await Connect();
        var b = await Connect(kind == "other version" ? "2.0" : "1.0");
        // Four places with one taken leaves room for b in every case, so a refusal cannot come
        // from a full room.
        await a.CreatesAsync(null, RandomRoom(m, 4));
        var name = await a.On(() => a.Room.CurrentRoom!.Name);
        if (kind == "closed") await a.Do(() => a.Room.SetRoomOpen(false));
        if (kind == "hidden") await a.Do(() => a.Room.SetRoomVisible(false));
        // a and b use separate connections, so b's request could overtake a's change and find the
        // room still open or visible. The two cases that change nothing only wait for the room to
        // exist.
        await ServerListing(name, l => kind switch { "closed" => !l.IsOpen, "hidden" => l.Removed, _ => true });
        // In the "other max" case b asks for rooms of 2 while the room was made for 4; in the
        // other cases 0 leaves size out of the match.
        await b.Do(() => b.Room.JoinRandomRoom(Expect(m), kind == "other max" ? 2 : 0));
        await b.UntilLogged("randomfailed:NoMatchFound");
    }

    [Fact]
    public async Task Named_rooms_fail_when_taken_missing_full_or_closed()
    {
        var name = "Room" + Random.Shared.Next(1_000_000);
        var a = await Connect();
        var b = await Connect();
        var c = await Connect();
        // Two places are enough for a and b together, which makes the room full when c tries
        // below.
        await a.CreatesAsync(name, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = { ["pc"] = 200 }, CustomRoomPropertiesForLobby = ["pc"] });

        await b.Do(() => b.Room.CreateRoom(name, new RoomOptions { MaxPlayers = 4 }));
        await b.UntilLogged("createfailed:RoomExists");
        await b.Do(() => b.Room.JoinRoom(name + "x"));
        await b.UntilLogged("joinfailed:RoomNotFound");
        // Joining after two refusals also shows that a failed create or join leaves the connection
        // usable.
        await b.JoinsAsync(name);
        Assert.Equal(200, await b.On(() => b.Room.CurrentRoom!.CustomProperties["pc"]));

        await c.Do(() => c.Room.JoinRoom(name));
        await c.UntilLogged("joinfailed:RoomFull");

        // b has to leave first: with two of two places taken, the refusal c gets later could be
        // for a full room instead of a closed one.
        await b.Do(() => b.Room.LeaveRoom());
        await b.UntilLogged("left");
        await a.UntilLogged("playerleft:" + b.ProfileId);
        await a.Do(() => a.Room.SetRoomOpen(false));
        await ServerListing(name, l => !l.IsOpen);
        await c.Do(() => c.Room.JoinRoom(name));
        await c.UntilLogged("joinfailed:RoomClosed");

        // a room whose last player left is gone, and its name is free again
        await a.Do(() => a.Room.LeaveRoom());
        // c may only create the room once a has left; otherwise the name could still be taken and
        // the create would fail with RoomExists.
        await a.UntilLogged("left");
        await c.CreatesAsync(name, new RoomOptions { MaxPlayers = 2 });
    }

    [Fact]
    public async Task Events_arrive_in_order_at_the_others_only_with_the_true_sender()
    {
        var name = "Ev" + Random.Shared.Next(1_000_000);
        var (a, b, c) = (await Connect(), await Connect(), await Connect());
        await a.CreatesAsync(name, new RoomOptions { MaxPlayers = 4 });
        await b.JoinsAsync(name);
        await c.JoinsAsync(name);
        await a.Until(() => a.Room.PlayerList.Count == 3, "three players");
        var sent = new List<(int Code, object? Content)>();
        // Cycles through three kinds of content: text, whole number and null. For i = 0, 1, 2, 3
        // the events are (50, "1;2"), (172, 1), (173, null) and (50, "4;2"), so a lost, swapped or
        // altered event shows up in the comparison.
        for (var i = 0; i < 40; i++)
            sent.Add(i % 3 == 0 ? (50, $"{i % 6 + 1};2") : i % 3 == 1 ? (172, i) : (173, null));
        // Raises all forty events in one action, without waiting between them, so that order is
        // tested under a burst.
        await a.Do(() => { foreach (var (code, content) in sent) a.Room.RaiseEvent(code, content); });
        var actorA = await a.On(() => a.Room.LocalActorNumber);
        foreach (var d in new[] { b, c })
        {
            await d.Until(() => d.Events.Count == sent.Count, "all events");
            var got = await d.On(() => d.Events.ToList());
            Assert.Equal(sent, got.Select(e => (e.Code, e.CustomData)));
            Assert.All(got, e => Assert.Equal(actorA, e.Sender));
        }
        await b.Do(() => b.Room.RaiseEvent(175, "Hi;" + b.ProfileId));
        await c.Until(() => c.Events.Count == sent.Count + 1, "b's event");
        // c's last event is the one b raised, so the sender must now be b's actor number and not
        // a's.
        Assert.Equal(await b.On(() => b.Room.LocalActorNumber), (await c.On(() => c.Events.Last())).Sender);
        // the sender hears nothing of its own: a gets only b's event, which b sent after all of a's
        await a.Until(() => a.Events.Count >= 1, "b's event at a");
        Assert.Equal(175, (await a.On(() => a.Events.Single())).Code);
        // Adding one to both sides means b must still hold just the forty events from a. Its own
        // event has by now reached both c and a, so an echo would have had time to arrive.
        Assert.Equal(sent.Count + 1, await b.On(() => b.Events.Count + 1));

        // a text over the bound is not sent at all, rather than costing the sender its connection
        Assert.False(await a.On(() => a.Room.RaiseEvent(175, new string('x', Zumbora.Protocol.ProtocolInfo.MaxEventStringLength + 1))));
        Assert.True(await a.On(() => a.Room.RaiseEvent(172, 0)));
        // b goes from forty to forty-one events, which accounts for the short one only; the
        // refused text adds nothing to the count.
        await b.Until(() => b.Events.Count == sent.Count + 1, "the next event still arrives");
        Assert.True(await a.On(() => a.Room.IsConnectedAndReady));
    }

    [Fact]
    public async Task Events_outside_a_room_are_not_sent_and_do_not_break_the_connection()
    {
        var a = await Connect();
        Assert.False(await a.On(() => a.Room.RaiseEvent(50, "6;2")));
        // A fraction is content the server answers by closing the connection, as the bad frame
        // cases show, so it matters that the client returns false and stays connected.
        Assert.False(await a.On(() => a.Room.RaiseEvent(50, 1.5)));
        Assert.True(await a.On(() => a.Room.IsConnectedAndReady));
    }

    [Fact]
    public async Task The_master_passes_to_the_lowest_actor_when_it_leaves()
    {
        var name = "Ms" + Random.Shared.Next(1_000_000);
        // Tuple elements are awaited from left to right, so the devices connect one after another.
        // What decides the next master is the order of the awaited joins below, which gives b a
        // lower actor number than c.
        var (a, b, c) = (await Connect(), await Connect(), await Connect());
        await a.CreatesAsync(name, new RoomOptions { MaxPlayers = 4 });
        await b.JoinsAsync(name);
        await c.JoinsAsync(name);
        Assert.Equal(a.ProfileId, await c.On(() => c.Room.MasterClient!.NickName));
        await a.Do(() => a.Room.LeaveRoom());
        foreach (var d in new[] { b, c })
        {
            await d.UntilLogged("master:" + b.ProfileId);
            Assert.Equal(b.ProfileId, await d.On(() => d.Room.MasterClient!.NickName));
        }
        Assert.True(await b.On(() => b.Room.IsMasterClient));
        // c must learn of the departure before the new master. The colon in the second prefix
        // keeps out the plain "master" entry that is logged on reaching the master server.
        Assert.Equal(["playerleft:" + a.ProfileId, "master:" + b.ProfileId], await c.On(() => c.Log.Where(l => l.StartsWith("playerleft") || l.StartsWith("master:")).ToList()));
        // the leaver is back at the master server and can go on
        await a.Until(() => a.Log.Count(l => l == "master") == 2, "master again");
    }

    [Fact]
    public async Task The_lobby_lists_visible_rooms_with_their_lobby_properties_only()
    {
        var m = "MasterTwoPlayer" + Random.Shared.Next(1_000_000);
        // The watcher enters the lobby before the room exists, so it has to learn of it through an
        // update; the later joiner below covers the initial list.
        var watcher = await (await Connect()).InLobbyAsync();
        var a = await Connect();
        await a.CreatesAsync(null, RandomRoom(m));
        var name = await a.On(() => a.Room.CurrentRoom!.Name);
        await watcher.Until(() => watcher.Room.RoomList.Any(r => r.Name == name), "room listed");
        var listed = await watcher.On(() => watcher.Room.RoomList.Single(r => r.Name == name));
        Assert.Equal((1, 2, true), (listed.PlayerCount, listed.MaxPlayers, listed.IsOpen));
        Assert.Equal(m, listed.CustomProperties["m"]);
        Assert.False(listed.CustomProperties.ContainsKey("bt"));

        await a.Do(() => a.Room.SetRoomVisible(false));
        await watcher.Until(() => watcher.Room.RoomList.All(r => r.Name != name), "hidden room unlisted");

        // a late joiner of the lobby gets the whole list at once
        await a.Do(() => a.Room.SetRoomVisible(true));
        var late = await (await Connect()).InLobbyAsync();
        await late.Until(() => late.Room.RoomList.Any(r => r.Name == name), "late joiner sees the room");
        await a.Do(() => a.Room.LeaveRoom());
        await late.Until(() => late.Room.RoomList.All(r => r.Name != name), "emptied room unlisted");
    }

    [Fact]
    public async Task Room_properties_and_flags_reach_the_others()
    {
        var name = "Pr" + Random.Shared.Next(1_000_000);
        var (a, b) = (await Connect(), await Connect());
        await a.CreatesAsync(name, new RoomOptions { MaxPlayers = 4, CustomRoomProperties = { ["fp"] = 0 } });
        await b.JoinsAsync(name);
        await a.Do(() => { a.Room.SetRoomProperties(new Dictionary<string, object?> { ["fp"] = 3, ["x"] = "y" }); a.Room.SetRoomOpen(false); a.Room.SetRoomVisible(false); });
        // The three changes are sent separately, so b waits until all of them show. Equals
        // compares the boxed number by value, where == on two objects would compare references.
        await b.Until(() => Equals(b.Room.CurrentRoom!.CustomProperties["fp"], 3) && !b.Room.CurrentRoom.IsOpen && !b.Room.CurrentRoom.IsVisible, "props");
        Assert.Equal("y", await b.On(() => b.Room.CurrentRoom!.CustomProperties["x"]));
    }

    [Fact]
    public async Task A_nickname_other_than_the_signed_in_id_is_refused()
    {
        var name = "Nk" + Random.Shared.Next(1_000_000);
        var (a, b) = (await Connect(), await Connect());
        // a claims b's id as its nickname, yet b must see a's own id: the name others see comes
        // from the sign-in, not from what the client sets.
        await a.Do(() => a.Room.NickName = b.ProfileId);
        await a.CreatesAsync(name, new RoomOptions { MaxPlayers = 2 });
        await b.JoinsAsync(name);
        Assert.Equal(a.ProfileId, await b.On(() => b.Room.PlayerListOthers.Single().NickName));
    }

    public static TheoryData<string> BadTokens => ["made up", "other profile", "chat only", "wrong username"];

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task Tokens_are_refused_when_made_up_or_not_this_profiles(string kind)
    {
        var options = Server.Services.GetRequiredService<ProfileOptions>();
        var (me, myToken) = await Tokens.NewProfileAsync(Server);
        var (_, otherToken) = await Tokens.NewProfileAsync(Server);
        var (_, chatToken) = await Tokens.NewProfileAsync(Server, options.ChatAppId);
        // The wrong username case falls through to the profile's own valid token, so the username
        // parameter is the only thing wrong with that sign-in.
        var token = kind switch { "made up" => Zumbora.Server.Security.Secrets.NewToken(), "other profile" => otherToken, "chat only" => chatToken, _ => myToken };
        // Built directly instead of through Connect, because the test supplies its own credentials
        // and expects the sign-in to fail.
        var d = new Device(Server.BaseUrl);
        devices.Add(d);
        await d.Do(() => d.Room.ConnectUsingSettings(options.RealtimeAppId, "1.0", new RealtimeAuthentication { UserId = me }
            .AddAuthParameter("username", kind == "wrong username" ? "someone" : me).AddAuthParameter("Token", token)));
        await d.UntilLogged("authfailed");
        await d.Until(() => d.DisconnectCauseSeen != null, "disconnect");
        Assert.DoesNotContain("master", await d.On(() => d.Log.ToList()));
        Assert.False(await d.On(() => d.Room.IsConnected));
    }

    /// <summary>
    /// Pairs each kind of bad frame with the code the server must close the connection with. A new
    /// kind also needs a branch in the switch of the test, or nothing bad is sent.
    /// </summary>
    public static TheoryData<string, string> BadFrames => new()
    {
        { "not json", "MalformedFrame" },
        { "unknown op", "MalformedFrame" },
        { "fraction content", "MalformedFrame" },
        { "object content", "MalformedFrame" },
        { "long text", "MalformedFrame" },
        { "oversized", "FrameTooLarge" },
        { "binary", "MalformedFrame" },
        { "flood", "RateLimited" },
        { "room flood", "TooManyRooms" },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_bad_frame_closes_only_its_own_connection(string kind, string code)
    {
        var name = "Bad" + Random.Shared.Next(1_000_000);
        var (a, b) = (await Connect(), await Connect());
        await a.CreatesAsync(name, new RoomOptions { MaxPlayers = 4 });
        await b.JoinsAsync(name);
        // A raw socket is needed because the frames below are ones the client API refuses or has
        // no call for. It joins the same room so that a and b can witness its removal.
        await using var bad = await (await RawSocket.OpenAsync(Server)).AuthenticateAsync(Server);
        await bad.SendTextAsync($$"""{"op":"join","id":2,"name":"{{name}}"}""");
        await bad.ReceiveAsync();
        await a.UntilLogged("entered:");

        var options = Server.Services.GetRequiredService<RealtimeOptions>();
        switch (kind)
        {
            case "not json": await bad.SendTextAsync("{\"op\":\"ev\",\"code\":"); break;
            case "unknown op": await bad.SendTextAsync("""{"op":"explode","id":3}"""); break;
            case "fraction content": await bad.SendTextAsync("""{"op":"ev","code":50,"content":1.5}"""); break;
            case "object content": await bad.SendTextAsync("""{"op":"ev","code":50,"content":{"a":1}}"""); break;
            // One character over the limit for event text, so the frame is refused for its
            // content.
            case "long text": await bad.SendTextAsync($$"""{"op":"ev","code":175,"content":"{{new string('x', options.MaxEventStringLength + 1)}}"}"""); break;
            // The text alone has as many one-byte characters as a frame may have bytes, so the
            // JSON around it pushes the frame over the limit. The expected code shows that frame
            // size is reported ahead of text length.
            case "oversized": await bad.SendTextAsync($$"""{"op":"ev","code":175,"content":"{{new string('x', options.MaxFrameBytes)}}"}"""); break;
            case "binary": await bad.Socket.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None); break;
            case "flood":
                // Three times the limit leaves a margin if sending straddles a second: with a
                // limit of 100, 300 frames split over two seconds still put at least 150 in one of
                // them.
                for (var i = 0; i < options.MaxMessagesPerSecond * 3; i++) await bad.SendTextAsync("""{"op":"ping"}""");
                break;
            case "room flood":
                await bad.SendTextAsync("""{"op":"leave","id":3}""");
                // The inclusive bound creates one room more than a minute allows. Each create is
                // followed by a leave, so the count of creations is what trips the limit, not
                // rooms held at once. Ids stay distinct: 10 and 11, then 12 and 13.
                for (var i = 0; i <= options.MaxRoomsCreatedPerMinute; i++)
                {
                    await bad.SendTextAsync($$"""{"op":"create","id":{{10 + 2 * i}},"maxPlayers":2}""");
                    await bad.SendTextAsync($$"""{"op":"leave","id":{{11 + 2 * i}}}""");
                }
                break;
        }
        Assert.Equal(code, await bad.ClosingCodeAsync());
        // In the room flood case this entry comes from the leave sent first; in the other cases it
        // comes from the server dropping the connection.
        await a.Until(() => a.Log.Count(l => l.StartsWith("playerleft:")) == 1, "bad player leaves");

        // the others go on as before
        await a.Do(() => a.Room.RaiseEvent(50, "6;0"));
        await b.Until(() => b.Events.Count == 1, "event after the bad frame");
        Assert.True(await a.On(() => a.Room.IsConnectedAndReady));
        Assert.Null(a.DisconnectCauseSeen);
        Assert.Null(b.DisconnectCauseSeen);
    }

    [Fact]
    public async Task A_connection_that_never_authenticates_cannot_act()
    {
        await using var raw = await RawSocket.OpenAsync(Server);
        await raw.SendTextAsync("""{"op":"create","id":1,"name":"sneaky","maxPlayers":2}""");
        Assert.Equal("NotAuthenticated", await raw.ClosingCodeAsync());
        var (a, _) = (await Connect(), 0);
        // The closing code alone would not show whether the create took effect; a failed join by a
        // signed-in player does.
        await a.Do(() => a.Room.JoinRoom("sneaky"));
        await a.UntilLogged("joinfailed:RoomNotFound");
    }

    public void Dispose()
    {
        foreach (var d in devices) d.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A server on a stepped clock, for keep-alive and token expiry.</summary>
public class SteppedClockFixture : ServerFixture
{
    /// <summary>
    /// Moves only when a test advances it. Property initializers run before the base constructor,
    /// so the clock is set however early the base class calls Configure.
    /// </summary>
    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);

    protected override void Configure(ServerStartOptions options) => options.TimeProvider = Clock;
}

/// <summary>
/// The tests share one server and one clock that is never turned back, so each must count time from
/// wherever the clock stands and not assume a starting moment.
/// </summary>
public class RealtimeClockTests(SteppedClockFixture fixture) : IClassFixture<SteppedClockFixture>, IDisposable
{
    private readonly List<Device> devices = [];

    private async Task<Device> Connect()
    {
        var d = await Device.ConnectAsync(fixture.Server);
        devices.Add(d);
        return d;
    }

    /// <summary>
    /// a enters first and is therefore the master, which the keep-alive test checks again after b
    /// is dropped.
    /// </summary>
    private async Task<(Device A, Device B)> TwoInARoomAsync()
    {
        var name = "Ka" + Random.Shared.Next(1_000_000);
        var (a, b) = (await Connect(), await Connect());
        await a.CreatesAsync(name, new RoomOptions { MaxPlayers = 2 });
        await b.JoinsAsync(name);
        return (a, b);
    }

    /// <summary>The pause frame is handled before the clock moves (frames of one connection are handled in order).</summary>
    private async Task ServerSees(int paused)
    {
        // The count covers the whole hub, not one room, so a test must not leave a paused player
        // behind for the next one.
        var hub = fixture.Get<RealtimeHub>();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (hub.PausedCount != paused)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"server never saw {paused} paused");
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task A_paused_player_past_its_keep_alive_time_is_dropped_and_the_room_sees_it_leave()
    {
        var (a, b) = await TwoInARoomAsync();
        await b.Do(() => { b.Room.KeepAliveInBackground = 2.2f; b.Room.ApplicationPaused(true); b.Room.SendOutgoingCommands(); });
        await ServerSees(paused: 1);
        // 2 seconds is still within the 2.2 allowed; the further 0.3 below makes 2.3 and crosses
        // it.
        fixture.Clock.Advance(TimeSpan.FromSeconds(2));
        // An absence cannot be waited for, so this gives a drop made too early some real time to
        // reach a's log before the check.
        await Task.Delay(100);
        Assert.DoesNotContain("playerleft:" + b.ProfileId, await a.On(() => a.Log.ToList()));
        fixture.Clock.Advance(TimeSpan.FromSeconds(0.3));
        await a.UntilLogged("playerleft:" + b.ProfileId);
        await b.Until(() => b.DisconnectCauseSeen != null, "paused client dropped");
        Assert.Equal("KeepAliveExpired", b.DisconnectCauseSeen);
        Assert.True(await a.On(() => a.Room.IsMasterClient));
    }

    [Fact]
    public async Task Coming_back_within_the_keep_alive_time_keeps_the_place()
    {
        var (a, b) = await TwoInARoomAsync();
        await b.Do(() => { b.Room.KeepAliveInBackground = 2.2f; b.Room.ApplicationPaused(true); });
        await ServerSees(paused: 1);
        fixture.Clock.Advance(TimeSpan.FromSeconds(2));
        await b.Do(() => b.Room.ApplicationPaused(false));
        // The resume must be handled before the clock moves again. Otherwise the server would
        // count 2 + 5 = 7 seconds of pause against 2.2 and drop b.
        await ServerSees(paused: 0);
        fixture.Clock.Advance(TimeSpan.FromSeconds(5));
        await b.Do(() => b.Room.RaiseEvent(172, 1));
        await a.Until(() => a.Events.Count == 1, "event from the resumed player");
        Assert.Null(b.DisconnectCauseSeen);
    }

    [Fact]
    public async Task An_expired_token_is_refused()
    {
        var (me, token) = await Tokens.NewProfileAsync(fixture.Server);
        // The token was issued at the clock's current time, so its full lifetime plus a minute
        // takes it just past expiry before it is first used.
        fixture.Clock.Advance(TimeSpan.FromHours(fixture.Get<ProfileOptions>().RealtimeTokenHours) + TimeSpan.FromMinutes(1));
        var d = new Device(fixture.BaseUrl);
        devices.Add(d);
        await d.Do(() => d.Room.ConnectUsingSettings(fixture.Get<ProfileOptions>().RealtimeAppId, "1.0",
            new RealtimeAuthentication { UserId = me }.AddAuthParameter("username", me).AddAuthParameter("Token", token)));
        await d.UntilLogged("authfailed");
    }

    public void Dispose()
    {
        foreach (var d in devices) d.Dispose();
        GC.SuppressFinalize(this);
    }
}

public class RealtimeShutdownTests
{
    [Fact]
    public async Task Stopping_the_server_tells_connected_clients()
    {
        // Starts a server of its own, because stopping a shared one would break the other tests
        // that use it.
        var server = await TestServer.StartAsync();
        using var d = await Device.ConnectAsync(server);
        await server.DisposeAsync();
        await d.Until(() => d.DisconnectCauseSeen != null, "told of the shutdown");
        Assert.Equal("ServerShutdown", d.DisconnectCauseSeen);
    }

    [Fact]
    public void The_offline_room_service_sends_nothing()
    {
        // Works without any server: calls return false at once, and -1 stands for having no actor
        // number outside a room.
        IRoomService offline = new OfflineRoomService();
        Assert.False(offline.RaiseEvent(50, "6;2"));
        Assert.False(offline.CreateRoom(null, new RoomOptions()));
        Assert.False(offline.InRoom);
        Assert.Equal(-1, offline.LocalActorNumber);
        Assert.Empty(offline.PlayerList);
    }
}

/// <summary>A server with a short send queue and no rate limit, to fill a player's queue quickly.</summary>
public class ShortQueueFixture : ServerFixture
{
    /// <summary>
    /// The short queue makes a reader that stalls overflow after few frames, and the very high
    /// message limit keeps the sender from being closed for flooding first.
    /// </summary>
    protected override void Configure(ServerStartOptions options)
    {
        options.Settings["Realtime:MaxQueuedFrames"] = "64";
        options.Settings["Realtime:MaxMessagesPerSecond"] = "1000000";
    }
}

public class SlowReaderTests(ShortQueueFixture fixture) : IClassFixture<ShortQueueFixture>
{
    [Fact]
    public async Task A_player_that_stops_reading_is_dropped_and_the_sender_goes_on()
    {
        var name = "Slow" + Random.Shared.Next(1_000_000);
        using var a = await Device.ConnectAsync(fixture.Server);
        // b connects now but stays out of the room until the flood is over, since a member would
        // receive the flood as well.
        using var b = await Device.ConnectAsync(fixture.Server);
        // calm is named as a lobby property before it has a value, so that setting it later
        // becomes visible to b in the room list.
        await a.CreatesAsync(name, new RoomOptions { MaxPlayers = 4, CustomRoomPropertiesForLobby = ["calm"] });
        await using var slow = await (await RawSocket.OpenAsync(fixture.Server)).AuthenticateAsync(fixture.Server);
        await slow.SendTextAsync($$"""{"op":"join","id":2,"name":"{{name}}"}""");
        await slow.ReceiveAsync();
        await a.UntilLogged("entered:");

        // the slow player reads nothing more; a's events pile up in its queue once the socket buffers are full
        var text = new string('x', 4000);
        // Stops as soon as a sees someone leave. At most 200 bursts of 50 texts are raised, 40
        // million characters in all, against a queue of 64 frames holding about 256,000.
        for (var burst = 0; burst < 200 && !await a.On(() => a.Log.Any(l => l.StartsWith("playerleft:"))); burst++)
        {
            await a.Do(() => { for (var i = 0; i < 50; i++) a.Room.RaiseEvent(175, text); });
            await Task.Delay(5);
        }
        await a.Until(() => a.Log.Any(l => l.StartsWith("playerleft:")), "slow reader dropped");
        Assert.Null(a.DisconnectCauseSeen);
        // a's last bursts can still be on their way to the server: b comes in only once they are handled, so that
        // it is not flooded itself. The server handles a's messages in order, so a change sent after them that
        // shows in the lobby says so.
        await a.Do(() => a.Room.SetRoomProperties(new Dictionary<string, object?> { ["calm"] = 1 }));
        await b.Do(() => b.Room.JoinLobby());
        // The room may first be listed without calm, so the lookup must tolerate a missing key and
        // keep waiting.
        await b.Until(() => b.Room.RoomList.Any(r => r.Name == name && r.CustomProperties.TryGetValue("calm", out var v) && Equals(v, 1)),
            "the room listed after the flood");
        await b.JoinsAsync(name);
        await a.Do(() => a.Room.RaiseEvent(50, "6;0"));
        await b.Until(() => b.Events.Any(e => e.Code == 50), "the room goes on");
    }
}
