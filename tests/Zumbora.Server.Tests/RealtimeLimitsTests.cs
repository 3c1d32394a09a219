using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using System.Text.Json.Nodes;
using Zumbora.Platform;
using Zumbora.Protocol;
using Zumbora.Server.Realtime;

namespace Zumbora.Server.Tests;

/// <summary>A server with a small byte bound per send queue, no message rate limit and its log kept.</summary>
public class LimitsFixture : ServerFixture
{
    /// <summary>
    /// Shared by the whole class, so a test must note the line count first and look at what
    /// follows.
    /// </summary>
    public LogCapture Log { get; } = new();

    protected override void Configure(ServerStartOptions options)
    {
        options.Settings["Realtime:MaxQueuedBytes"] = "65536";
        options.Settings["Realtime:MaxMessagesPerSecond"] = "1000000";
        // these tests ask about made-up names in bulk: the guessing limits are another test's
        options.Settings["Realtime:MaxJoinMissesBurst"] = "1000";
        options.Settings["Realtime:MaxPrivateMessagesPerSecond"] = "1000";
        options.Settings["Realtime:AuthTimeoutSeconds"] = "2";
        options.Configure = b => b.Logging.AddProvider(Log);
    }
}

public class RealtimeLimitsTests(LimitsFixture fixture) : IClassFixture<LimitsFixture>, IAsyncDisposable
{
    /// <summary>
    /// Sockets to dispose after the test. They also keep their rooms and presences alive until
    /// then, since a room closes when its last player leaves.
    /// </summary>
    private readonly List<RawSocket> sockets = [];
    private RunningServer Server => fixture.Server;
    private RealtimeOptions Options => Server.Services.GetRequiredService<RealtimeOptions>();

    private async Task<RawSocket> Raw(bool chat = false, string version = "1.0")
    {
        var raw = await (await RawSocket.OpenAsync(Server)).AuthenticateAsync(Server, chat, version);
        sockets.Add(raw);
        return raw;
    }

    /// <summary>Sends a request and reads until its reply (pushes in between are skipped).</summary>
    private static async Task<JsonNode> Ask(RawSocket raw, int id, string frame)
    {
        // Frames read on the way to the reply are lost. A test that needs a push which may arrive
        // before the reply has to send and read by hand.
        await raw.SendTextAsync(frame);
        while (await raw.ReceiveAsync() is { } reply)
            if (reply["t"]?.GetValue<string>() == "reply" && reply["id"]?.GetValue<int>() == id) return reply;
        // Cuts the frame to 80 characters, because some requests here carry very long texts.
        throw new InvalidOperationException("closed before the reply to " + frame[..Math.Min(frame.Length, 80)]);
    }

    /// <summary>
    /// Gives null for a reply without an error, so comparing it with an expected code also fails
    /// when the request succeeded.
    /// </summary>
    private static string? ErrorCode(JsonNode reply) => reply["error"]?["code"]?.GetValue<string>();

    /// <summary>Opens rooms whose lobby listing carries large texts, so every lobby list is big.</summary>
    private async Task<(string Tag, List<RawSocket> Owners)> BigRoomsAsync(int rooms)
    {
        // Rooms get one owner connection each, named tag-0, tag-1 and so on in the order of this
        // list, so a test can close room 0 by letting owners[0] leave.
        var owners = new List<RawSocket>();
        var tag = "Big" + Random.Shared.Next(1_000_000);
        // one long text fills most of a frame
        var text = new string('x', Options.MaxFrameBytes / 2);
        for (var i = 0; i < rooms; i++)
        {
            var owner = await Raw();
            owners.Add(owner);
            // Listing "a" in lobbyProperties is what puts the long text into the lobby list and
            // not just into the room.
            var reply = await Ask(owner, 2, $$"""{"op":"create","id":2,"name":"{{tag}}-{{i}}","maxPlayers":4,"properties":{"a":"{{text}}","b":1},"lobbyProperties":["a","b"]}""");
            Assert.True(reply["ok"]!.GetValue<bool>(), reply.ToJsonString());
        }
        return (tag, owners);
    }

    [Fact]
    public async Task Asking_for_the_lobby_again_sends_no_second_list()
    {
        await BigRoomsAsync(2);
        var asker = await Raw();
        // Uses ids 10 to 59, one for each of the 50 requests.
        for (var i = 0; i < 50; i++) await asker.SendTextAsync($$"""{"op":"joinLobby","id":{{10 + i}}}""");
        // The pong marks the end: the test relies on frames being answered in order, so lists and
        // replies for the joins come before it.
        await asker.SendTextAsync("""{"op":"ping"}""");
        var (lists, replies) = (0, 0);
        while (await asker.ReceiveAsync() is { } frame && frame["t"]!.GetValue<string>() != "pong")
        {
            if (frame["t"]!.GetValue<string>() == "roomList") lists++;
            if (frame["t"]!.GetValue<string>() == "reply" && frame["ok"]!.GetValue<bool>()) replies++;
        }
        // Repeated joins still succeed, 50 replies in all, but the list goes out once.
        Assert.Equal((1, 50), (lists, replies));
    }

    [Fact]
    public async Task After_the_first_list_a_member_hears_only_the_rooms_that_change()
    {
        var (tag, owners) = await BigRoomsAsync(2);
        var watcher = await Raw();
        // Sent without Ask, which would throw away the list: it is a push and is expected ahead of
        // the reply.
        await watcher.SendTextAsync("""{"op":"joinLobby","id":2}""");
        var first = await watcher.ReceiveAsync();
        Assert.Equal(("roomList", true), (first!["t"]!.GetValue<string>(), first["full"]!.GetValue<bool>()));
        // Counts rooms by tag, since other tests may have left rooms in the same lobby.
        Assert.Equal(2, first["rooms"]!.AsArray().Count(r => r!["name"]!.GetValue<string>().StartsWith(tag, StringComparison.Ordinal)));

        // a new room, a change of it and a big room closing: each goes out alone and small
        var owner = await Raw();
        var fresh = tag + "-fresh";
        // Starts with a pc of 100 and is then set to 200, so the watcher can tell the change from
        // the creation.
        await Ask(owner, 2, $$"""{"op":"create","id":2,"name":"{{fresh}}","maxPlayers":4,"properties":{"pc":100},"lobbyProperties":["pc"]}""");
        await Ask(owner, 3, """{"op":"setProps","id":3,"properties":{"pc":200}}""");
        await Ask(owners[0], 4, """{"op":"leave","id":4}""");
        // The two news may come in one frame or in several, so the loop runs until both were seen.
        // A closed socket ends it and fails the assertion after it; five silent seconds throw.
        var (changed, closed) = (false, false);
        while (!(changed && closed) && await watcher.ReceiveAsync(5) is { } frame)
        {
            if (frame["t"]!.GetValue<string>() != "roomList") continue;
            Assert.False(frame["full"]!.GetValue<bool>());
            var json = frame.ToJsonString();
            // A big room in the list would bring its long text along, so 2048 characters separate
            // a small change from a resent list.
            if (json.Length >= 2048) Assert.Fail("a change carried more than the rooms that changed: " + json[..200]);
            foreach (var room in frame["rooms"]!.AsArray())
            {
                var name = room!["name"]!.GetValue<string>();
                // A frame that still shows 100 is passed over without failing; the flag waits for
                // 200.
                changed |= name == fresh && room["properties"]?["pc"]?.GetValue<int>() == 200;
                closed |= name == tag + "-0" && room["removed"]!.GetValue<bool>();
                // Room tag-1 did not change, so it must not turn up in any later list.
                Assert.NotEqual(tag + "-1", name);
            }
        }
        Assert.True(changed && closed);
    }

    [Fact]
    public async Task A_connection_that_does_not_authenticate_in_time_is_closed()
    {
        // Opened directly because Raw would sign in.
        await using var silent = await RawSocket.OpenAsync(Server);
        var opened = DateTime.UtcNow;
        Assert.Equal("AuthTimeout", await silent.ClosingCodeAsync());
        // With the two second setting this allows 1.8 to 5 seconds. The lower edge is loose
        // because the server may start counting before the client notes the time.
        Assert.InRange((DateTime.UtcNow - opened).TotalSeconds, Options.AuthTimeoutSeconds * 0.9, Options.AuthTimeoutSeconds + 3);
    }

    [Fact]
    public async Task A_client_that_lets_its_queue_pass_the_byte_bound_is_dropped_and_the_room_goes_on()
    {
        // Six large rooms make the full list big, so that a single lobby join queues a lot of
        // bytes.
        await BigRoomsAsync(6);
        var (a, b) = (await Raw(), await Raw());
        var room = "Calm" + Random.Shared.Next(1_000_000);
        await Ask(a, 2, $$"""{"op":"create","id":2,"name":"{{room}}","maxPlayers":2}""");
        await Ask(b, 2, $$"""{"op":"join","id":2,"name":"{{room}}"}""");

        // each full list is ~50 KB; a few hundred of them pass any socket buffer, yet stay far under the frame bound.
        // The client reads nothing until the server has given up on it.
        var hub = Server.Services.GetRequiredService<RealtimeHub>();
        var greedy = await Raw();
        // Taken after the greedy client has signed in, so the count falls below this value when
        // that client is dropped; the test closes no other socket meanwhile.
        var withGreedy = hub.ConnectionCount;
        // Leaving before joining makes the next join a fresh one that sends the full list again; a
        // repeated join alone would send none. Ids run in pairs, 10 and 11 up to 808 and 809.
        for (var i = 0; i < 400; i++)
        {
            await greedy.SendTextAsync($$"""{"op":"leaveLobby","id":{{10 + 2 * i}}}""");
            await greedy.SendTextAsync($$"""{"op":"joinLobby","id":{{11 + 2 * i}}}""");
        }
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (hub.ConnectionCount >= withGreedy)
        {
            Assert.True(DateTime.UtcNow < deadline, "the server never dropped the client that does not read");
            await Task.Delay(10);
        }
        // Reads through the lists that did get out until it reaches the closing message.
        Assert.Equal("RateLimited", await greedy.ClosingCodeAsync());

        await a.SendTextAsync("""{"op":"ev","code":50,"content":"6;0"}""");
        // Reads a single frame without skipping, so b must have received nothing else since it
        // joined.
        var seen = await b.ReceiveAsync();
        Assert.Equal(("ev", 50), (seen!["t"]!.GetValue<string>(), seen["code"]!.GetValue<int>()));
    }

    [Fact]
    public async Task Room_frames_held_back_for_a_missing_one_count_against_the_byte_bound()
    {
        var raw = await Raw();
        // Picks the server's side of this socket by its user id, so that frames can be fed in as
        // if they came from a room.
        var connection = Server.Services.GetRequiredService<RealtimeHub>().Sink.All.Single(c => c.UserId == raw.UserId);
        var frame = ProtocolInfo.Serialize(new EventPush { Code = 1, Content = new string('z', 4000), Sender = 1 });
        // as a room on another silo would send them: number 1 opens the room's traffic, number 2 never comes
        connection.Receive(frame, 7, 1);
        // Starts at 3 so that the gap at 2 stays open and the frames have to wait. If a frame had
        // a length of 4096, the bound of 65536 would hold 16; the loop sends two more, 18 in all
        // or 73728, which is past it.
        for (var n = 3; n < 3 + Options.MaxQueuedBytes / frame.Length + 2; n++) connection.Receive(frame, 7, n);
        Assert.Equal("ServerError", await raw.ClosingCodeAsync());
    }

    /// <summary>Grains of the type active on the server now.</summary>
    private async Task<int> Activations(Type grain) =>
        (await Server.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0).GetSimpleGrainStatistics())
            .Where(g => g.GrainType.StartsWith(grain.FullName + ",", StringComparison.Ordinal)).Sum(g => g.ActivationCount);

    /// <summary>
    /// These labels are matched in two switches of the test below, one for the grain type and one
    /// for the request. "voice channel" uses the default arm of both, so a new label needs its own
    /// arms or it will be run as a voice channel.
    /// </summary>
    public static TheoryData<string> MadeUpNames => ["random join by match settings", "random join in a new version", "named join", "private message", "voice channel"];

    [Theory]
    [MemberData(nameof(MadeUpNames))]
    public async Task Asking_about_made_up_names_leaves_nothing_behind(string kind)
    {
        const int asks = 40;
        // The number i is appended to this in the version case, so 7.123 gives 7.1230, 7.1231 and
        // so on, which are versions the server has not yet seen.
        var version = "7." + Random.Shared.Next(1_000_000);
        var grain = kind switch
        {
            "random join by match settings" => typeof(Zumbora.Server.Realtime.Grains.MatchIndexGrain),
            "random join in a new version" => typeof(Zumbora.Server.Realtime.Grains.LobbyGrain),
            "private message" => typeof(Zumbora.Server.Realtime.Grains.PresenceGrain),
            _ => typeof(Zumbora.Server.Realtime.Grains.RoomGrain),
        };
        var hub = Server.Services.GetRequiredService<RealtimeHub>();
        // one asker: its own presence (a chat user's) is there before and after
        var asker = await Raw(chat: kind == "private message");
        // Measured after the asker has connected, so that what its own connection activates is
        // already counted.
        var before = await Activations(grain);
        for (var i = 0; i < asks; i++)
        {
            var name = "made-up-" + Guid.NewGuid().ToString("N")[..12];
            switch (kind)
            {
                case "random join by match settings":
                    Assert.Equal("NoMatchFound", ErrorCode(await Ask(asker, 10 + i, $$"""{"op":"joinRandom","id":{{10 + i}},"expected":{"m":"{{name}}"},"maxPlayers":2}""")));
                    break;
                case "random join in a new version":
                    // A version belongs to a connection, so this case signs in a new socket for
                    // each request.
                    Assert.Equal("NoMatchFound", ErrorCode(await Ask(await Raw(version: version + i), 2, """{"op":"joinRandom","id":2,"maxPlayers":2}""")));
                    break;
                case "named join":
                    Assert.Equal("RoomNotFound", ErrorCode(await Ask(asker, 10 + i, $$"""{"op":"join","id":{{10 + i}},"name":"{{name}}"}""")));
                    break;
                case "private message":
                    Assert.False((await Ask(asker, 10 + i, $$"""{"op":"pm","id":{{10 + i}},"target":"{{name}}","message":"hi"}"""))["delivered"]!.GetValue<bool>());
                    break;
                default:
                    // Asks the hub directly instead of sending a frame; both flags must be false
                    // for a room that does not exist.
                    Assert.Equal((false, false), await hub.RoomOfAsync(name, "someone"));
                    break;
            }
        }
        // an activation goes a moment after its call
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (await Activations(grain) > before + asks / 4 && DateTime.UtcNow < deadline) await Task.Delay(50);
        // Forty asks allow 10 extra activations as slack, while one grain left per ask would give
        // 40. The lower edge is 0 because grains from earlier tests may go away in the meantime.
        Assert.InRange(await Activations(grain), 0, before + asks / 4);
    }

    [Fact]
    public async Task Following_ids_without_a_profile_answers_offline_and_holds_no_presence()
    {
        Task<int> Presences() => Activations(typeof(Zumbora.Server.Realtime.Grains.PresenceGrain));
        var friend = await Raw(chat: true);
        // Gives the one real id a status of 2, which sets it apart from the 0 expected for the
        // made-up ids.
        await Ask(friend, 3, """{"op":"status","id":3,"status":2}""");
        var follower = await Raw(chat: true);
        // Taken after both chat users are connected, as they have presences of their own.
        var before = await Presences();

        // Fills the list exactly to MaxFriends: one less than that in made-up ids, with the real
        // friend last, so ids[..^1] is the made-up part.
        var ids = Enumerable.Range(0, Options.MaxFriends - 1).Select(i => "n" + Guid.NewGuid().ToString("N")[..12]).Append(friend.UserId!).ToArray();
        Assert.True((await Ask(follower, 4, new JsonObject { ["op"] = "friends", ["id"] = 4, ["userIds"] = new JsonArray([.. ids.Select(i => (JsonNode)i)]) }.ToJsonString()))["ok"]!.GetValue<bool>());
        var statuses = new Dictionary<string, int>();
        // Keyed by user id, so a repeated status overwrites and does not count twice. The loop
        // ends when all ids have answered.
        while (statuses.Count < ids.Length && await follower.ReceiveAsync() is { } frame)
            if (frame["t"]!.GetValue<string>() == "status") statuses[frame["userId"]!.GetValue<string>()] = frame["status"]!.GetValue<int>();
        Assert.Equal(2, statuses[friend.UserId!]);
        Assert.All(ids[..^1], id => Assert.Equal(0, statuses[id]));
        // the real friend was active already; the made-up ids woke nothing
        Assert.InRange(await Presences(), 0, before);

        // the friend's changes still reach the follower
        await Ask(friend, 5, """{"op":"status","id":5,"status":3}""");
        // The next frame must be the friend's change, so nothing may be left unread from the first
        // round of statuses.
        var change = await follower.ReceiveAsync();
        Assert.Equal((friend.UserId, 3), (change!["userId"]!.GetValue<string>(), change["status"]!.GetValue<int>()));
    }

    public static TheoryData<string> OverLimit => ["too many keys", "too many bytes"];

    [Theory]
    [MemberData(nameof(OverLimit))]
    public async Task Room_properties_past_the_room_limits_are_refused_and_nothing_changes(string kind)
    {
        var room = "Props" + Random.Shared.Next(1_000_000);
        var owner = await Raw();
        var text = new string('y', Options.MaxFrameBytes / 2);
        // The blank between the two closing braces matters: in a raw string with two dollar signs,
        // two braces together would be read as the end of an interpolation.
        await Ask(owner, 2, $$"""{"op":"create","id":2,"name":"{{room}}","maxPlayers":2,"properties":{"keep":1} }""");
        var id = 3;
        JsonNode reply;
        // Keeps adding properties until the server refuses. The stop at id 100 prevents an endless
        // loop; the last reply would then be a success without an error code, and the assertion
        // below would fail.
        do
        {
            // small keys pass the count first; long texts pass the bytes first
            var change = new JsonObject();
            // Names include the request id, so a round adds to earlier ones and does not overwrite
            // them. In the key case one round brings MaxProperties keys on top of "keep", one more
            // than that number.
            for (var i = 0; i < (kind == "too many keys" ? Options.MaxProperties : 1); i++) change[$"n{id}-{i}"] = kind == "too many keys" ? 1 : text;
            // Three dollar signs make three braces an interpolation, so the fourth closing brace
            // after the change is plain text that ends the frame.
            reply = await Ask(owner, id, $$$"""{"op":"setProps","id":{{{id}}},"properties":{{{change.ToJsonString()}}}}""");
            id++;
        } while (reply["ok"]!.GetValue<bool>() && id < 100);
        Assert.Equal("InvalidArgument", ErrorCode(reply));

        // A second player joins to see the room as the server holds it, not as the owner's replies
        // describe it.
        var joined = await Ask(await Raw(), 2, $$"""{"op":"join","id":2,"name":"{{room}}"}""");
        var held = joined["room"]!["properties"]!.AsObject();
        // Applies the server's own limit check to the properties that were kept, so the accepted
        // rounds must fit as well.
        Assert.True(Zumbora.Server.Realtime.Grains.RoomLimits.Fits(held.ToDictionary(p => p.Key, p => (object?)p.Value!.ToString()), Options));
        Assert.Equal(1, held["keep"]!.GetValue<int>());
        // the owner's connection is still fine
        Assert.True((await Ask(owner, 200, """{"op":"setProps","id":200,"properties":{"keep":2}}"""))["ok"]!.GetValue<bool>());
    }

    [Fact]
    public async Task A_realm_goes_with_its_last_connection()
    {
        var hub = Server.Services.GetRequiredService<RealtimeHub>();
        // A version of its own gives the test a realm that no other connection shares.
        var version = "9." + Random.Shared.Next(1_000_000);
        var first = await Raw(version: version);
        var second = await Raw(version: version);
        Assert.True(hub.HasRealm(version));
        await first.DisposeAsync();
        // Leaves time for the server to handle the first close; without the pause, a realm dropped
        // too early could go unnoticed.
        await Task.Delay(100);
        Assert.True(hub.HasRealm(version));
        await second.DisposeAsync();
        // The server learns of the close on its own time, so the test polls for up to five
        // seconds.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (hub.HasRealm(version) && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.False(hub.HasRealm(version));

        // a new connection of that version finds a fresh, working realm
        var again = await Raw(version: version);
        Assert.True((await Ask(again, 2, """{"op":"create","id":2,"maxPlayers":2}"""))["ok"]!.GetValue<bool>());
    }

    /// <summary>
    /// The two long rows mark the length bound: 10 digits, a dot and 5 digits make 16 characters
    /// and pass, while one digit more makes 17 and is refused.
    /// </summary>
    [Theory]
    [InlineData("1.0", true)]
    [InlineData("2.10.3", true)]
    [InlineData("1234567890.12345", true)]
    [InlineData("1234567890.123456", false)]
    [InlineData("1..0", false)]
    [InlineData("1.0-beta", false)]
    [InlineData("", false)]
    [InlineData("v1", false)]
    public async Task App_versions_are_short_numbers_with_dots(string version, bool served)
    {
        await using var raw = await RawSocket.OpenAsync(Server);
        if (served)
        {
            await raw.AuthenticateAsync(Server, version: version);
            return;
        }
        // AuthenticateAsync puts the server's reply into its exception text, which is where the
        // code is found.
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => raw.AuthenticateAsync(Server, version: version));
        Assert.Contains("AuthFailed", failure.Message);
    }

    [Fact]
    public async Task An_operator_list_of_app_versions_serves_those_only()
    {
        // Needs a server of its own, because the version list would otherwise apply to the other
        // tests of the class as well.
        await using var listed = await Zumbora.Server.Testing.TestServer.StartAsync(o =>
        {
            o.Settings["Realtime:AppVersions:0"] = "1.0";
            o.Settings["Realtime:AppVersions:1"] = "1.1";
        });
        // 1.2 and 2.0 are well-formed and would pass without a list, so their refusal comes from
        // the list.
        foreach (var (version, served) in new[] { ("1.0", true), ("1.1", true), ("1.2", false), ("2.0", false) })
        {
            await using var raw = await RawSocket.OpenAsync(listed);
            if (served) await raw.AuthenticateAsync(listed, version: version);
            else Assert.Contains("AuthFailed", (await Assert.ThrowsAsync<InvalidOperationException>(() => raw.AuthenticateAsync(listed, version: version))).Message);
        }
    }

    /// <summary>
    /// Rows hold the service, whether the server closes the connection, and the frame. Frames use
    /// id 5, which the test waits for. APP is swapped for the real app id at run time, because
    /// static data cannot reach the server.
    /// </summary>
    public static TheoryData<string, bool, string> NullFrames => new()
    {
        { "rooms", false, """{"op":"join","id":5,"name":null}""" },
        { "rooms", false, """{"op":"nick","id":5,"nickname":null}""" },
        { "rooms", false, """{"op":"create","id":5,"maxPlayers":2,"lobbyProperties":["m",null]}""" },
        { "chat", false, """{"op":"subscribe","id":5,"channels":null}""" },
        { "chat", false, """{"op":"subscribe","id":5,"channels":["a",null]}""" },
        { "chat", false, """{"op":"unsubscribe","id":5,"channels":null}""" },
        { "chat", false, """{"op":"unsubscribe","id":5,"channels":[null]}""" },
        { "chat", false, """{"op":"pm","id":5,"target":null,"message":"hi"}""" },
        { "chat", false, """{"op":"pm","id":5,"target":"someone","message":null}""" },
        { "auth", true, """{"op":"auth","id":5,"appId":"APP","appVersion":null,"authType":"custom","userId":"u"}""" },
        { "auth", true, """{"op":"auth","id":5,"appId":"APP","appVersion":"1.0","authType":"custom","userId":null}""" },
        { "auth", true, """{"op":"auth","id":5,"appId":null,"appVersion":"1.0","authType":"custom","userId":"u"}""" },
        { "auth", true, """{"op":"auth","id":5,"appId":"APP","appVersion":"1.0","authType":"custom","userId":"u","parameters":{"Token":null}}""" },
    };

    [Theory]
    [MemberData(nameof(NullFrames))]
    public async Task A_null_where_a_value_belongs_gets_an_error_reply_and_no_stack_trace(string service, bool closes, string frame)
    {
        RawSocket raw;
        if (service == "auth")
        {
            // The auth rows need a socket that has not signed in, so it is opened directly and
            // added to the list by hand.
            raw = await RawSocket.OpenAsync(Server);
            sockets.Add(raw);
        }
        else raw = await Raw(chat: service == "chat");
        // Taken after connecting, so lines written by the setup sign-in are mostly left out of the
        // check.
        var before = fixture.Log.Lines.Count;

        // Replace is case-sensitive, so the property names appId and appVersion stay as they are.
        var reply = await Ask(raw, 5, frame.Replace("APP", Server.Services.GetRequiredService<Zumbora.Server.Profile.ProfileOptions>().RealtimeAppId));
        Assert.Equal(closes ? "AuthFailed" : "InvalidArgument", ErrorCode(reply));
        if (closes) Assert.Equal("AuthFailed", await raw.ClosingCodeAsync());
        else
        {
            // the connection goes on
            await raw.SendTextAsync("""{"op":"ping"}""");
            Assert.Equal("pong", (await raw.ReceiveAsync())!["t"]!.GetValue<string>());
        }

        // Log lines can be written shortly after the reply, so the test waits a moment before
        // reading them.
        await Task.Delay(50);
        var lines = fixture.Log.Lines.Skip(before).Where(l => l.Contains("Realtime", StringComparison.Ordinal)).ToList();
        // Lines begin with their level. Neither an error nor a stack trace may appear, since a
        // null from a client is ordinary bad input.
        Assert.DoesNotContain(lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
        // A refused sign-in may leave at most one line above Debug level.
        if (closes) Assert.True(lines.Count(l => !l.StartsWith("Debug", StringComparison.Ordinal)) <= 1, string.Join("\n", lines));
    }

    public async ValueTask DisposeAsync()
    {
        // A test may have disposed some of these already, which RawSocket allows.
        foreach (var s in sockets) await s.DisposeAsync();
        GC.SuppressFinalize(this);
    }
}
