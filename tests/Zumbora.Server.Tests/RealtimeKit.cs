using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Zumbora.Platform;
using Zumbora.Server.Profile;

namespace Zumbora.Server.Tests;

/// <summary>One player's device for realtime tests: its own main thread, a room client and what the callbacks said.</summary>
public sealed class Device : IDisposable
{
    public readonly MainThread Main = new();
    public readonly NetworkRoomService Room;
    public readonly List<string> Log = [];
    public readonly List<RoomEvent> Events = [];
    public readonly List<RematchState> Rematches = [];
    public string? DisconnectCauseSeen;
    public string ProfileId = "";
    public string Token = "";

    public Device(string baseUrl)
    {
        Room = new NetworkRoomService(baseUrl, Main.Post);
        Room.ConnectedToMaster += () => Log.Add("master");
        Room.Disconnected += c => { Log.Add("disconnected:" + c); DisconnectCauseSeen = c; };
        Room.CustomAuthenticationFailed += m => Log.Add("authfailed");
        Room.JoinedLobby += () => Log.Add("lobby");
        Room.LeftLobby += () => Log.Add("leftlobby");
        Room.JoinRandomFailed += (c, m) => Log.Add("randomfailed:" + c);
        Room.CreatedRoom += () => Log.Add("created");
        Room.CreateRoomFailed += (c, m) => Log.Add("createfailed:" + c);
        Room.JoinedRoom += () => Log.Add("joined");
        Room.JoinRoomFailed += (c, m) => Log.Add("joinfailed:" + c);
        Room.LeftRoom += () => Log.Add("left");
        Room.PlayerEnteredRoom += p => Log.Add("entered:" + p.NickName);
        Room.PlayerLeftRoom += p => Log.Add("playerleft:" + p.NickName);
        Room.MasterClientSwitched += p => Log.Add("master:" + p.NickName);
        Room.EventReceived += e => Events.Add(e);
        Room.RoomListUpdate += l => Log.Add("roomlist:" + l.Count);
        Room.PlayerHeld += (p, seconds) => Log.Add("held:" + p.NickName);
        Room.PlayerBack += p => Log.Add("back:" + p.NickName);
        Room.RoomRestored += () => Log.Add("restored");
        Room.RematchChanged += r => Rematches.Add(r);
    }

    /// <summary>
    /// Runs the read on the main thread and hands its result or exception to the caller.
    /// Continuations run asynchronously; otherwise the awaiting test could continue inside
    /// SetResult and hold up the main thread.
    /// </summary>
    public Task<T> On<T>(Func<T> read)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Main.Post(() =>
        {
            try { done.SetResult(read()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    public Task Do(Action action) => Main.RunAsync(action);

    /// <summary>Waits (on real time) until the condition holds on the main thread.</summary>
    public async Task Until(Func<bool> condition, string what, double seconds = 10)
    {
        // The deadline is looked at after a failed check, so the condition is tested at least
        // once, even with zero seconds.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!await On(condition))
        {
            // The log is copied on the main thread, because joining the live list here could
            // collide with a callback adding to it.
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"{what} did not happen; log: {string.Join(", ", await On(() => Log.ToList()))}");
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Looks through the whole log, so an older entry counts too: after one "joined", a later wait
    /// for "joined" returns at once unless the test cleared the log.
    /// </summary>
    public Task UntilLogged(string entry, double seconds = 10) => Until(() => Log.Contains(entry), entry, seconds);

    /// <summary>Signs in as a new profile on the server, connects with its token and waits for the master server.</summary>
    public static async Task<Device> ConnectAsync(RunningServer server, string version = "1.0") =>
        await ConnectAsync(server, await Tokens.NewProfileAsync(server), version);

    /// <summary>Connects as the given profile (another device of the same player, or its game started again).</summary>
    public static async Task<Device> ConnectAsync(RunningServer server, (string ProfileId, string Token) profile, string version = "1.0")
    {
        var d = new Device(server.BaseUrl);
        var (profileId, token) = profile;
        d.ProfileId = profileId;
        d.Token = token;
        var appId = server.Services.GetRequiredService<ProfileOptions>().RealtimeAppId;
        await d.Do(() =>
        {
            d.Room.NickName = profileId;
            d.Room.ConnectUsingSettings(appId, version, new RealtimeAuthentication { UserId = profileId }
                .AddAuthParameter("username", profileId).AddAuthParameter("Token", token));
        });
        await d.UntilLogged("master");
        return d;
    }

    /// <summary>Creates the room and waits until this device is in it.</summary>
    public async Task CreatesAsync(string? name, RoomOptions options)
    {
        await Do(() => Room.CreateRoom(name, options));
        await UntilLogged("joined");
    }

    /// <summary>Joins the room by name and waits until this device is in it.</summary>
    public async Task JoinsAsync(string name)
    {
        await Do(() => Room.JoinRoom(name));
        await UntilLogged("joined");
    }

    /// <summary>
    /// Returns the device itself so that the call can be chained after ConnectAsync.
    /// </summary>
    public async Task<Device> InLobbyAsync()
    {
        await Do(() => Room.JoinLobby());
        await UntilLogged("lobby");
        return this;
    }

    public void Dispose()
    {
        // Posted so that the room is driven on its main thread here too, and queued before Main is
        // disposed.
        Main.Post(() => Room.Disconnect());
        Main.Dispose();
    }
}

/// <summary>Players with a session for the coin operations besides their room connection.</summary>
public static class RoomCoins
{
    public sealed record Player(Device Device, string Ticket)
    {
        public string Id => Device.ProfileId;
    }

    public static async Task<Player> PlayerAsync(RunningServer server)
    {
        var store = server.Services.GetRequiredService<ProfileStore>();
        var login = await store.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);
        var token = await store.IssueRealtimeTokenAsync(login.ProfileId, server.Services.GetRequiredService<ProfileOptions>().RealtimeAppId);
        return new Player(await Device.ConnectAsync(server, (login.ProfileId, token.Token)), login.SessionTicket);
    }

    /// <summary>POST /profile/coins/OPERATION for the room, as the player.</summary>
    public static async Task<(System.Net.HttpStatusCode Status, JsonNode Body)> CallAsync(RunningServer server, Player p, string operation, string room)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/profile/coins/" + operation)
        {
            Content = new StringContent(new JsonObject { ["room"] = room }.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add(ProfileEndpoints.TicketHeader, p.Ticket);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    public static long Balance(JsonNode body) => body["balance"]!.GetValue<long>();
}

public static class Tokens
{
    /// <summary>
    /// A null appId issues the token for the server's own realtime app; pass another id to get a
    /// token for a different app.
    /// </summary>
    public static async Task<(string ProfileId, string Token)> NewProfileAsync(RunningServer server, string? appId = null)
    {
        var store = server.Services.GetRequiredService<ProfileStore>();
        var options = server.Services.GetRequiredService<ProfileOptions>();
        var login = await store.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);
        var token = await store.IssueRealtimeTokenAsync(login.ProfileId, appId ?? options.RealtimeAppId);
        return (login.ProfileId, token.Token);
    }
}

/// <summary>A hand-driven WebSocket for frames the game's client would never send.</summary>
public sealed class RawSocket : IAsyncDisposable
{
    public readonly ClientWebSocket Socket = new();

    /// <summary>The profile it signed in as; null before.</summary>
    public string? UserId { get; private set; }

    public static async Task<RawSocket> OpenAsync(RunningServer server)
    {
        var raw = new RawSocket();
        await raw.Socket.ConnectAsync(new Uri(server.RealtimeUrl), CancellationToken.None);
        return raw;
    }

    /// <summary>Signs in as a new profile to the rooms, or to the chat when <paramref name="chat"/> is set.</summary>
    public async Task<RawSocket> AuthenticateAsync(RunningServer server, bool chat = false, string version = "1.0")
    {
        var (profileId, token) = await Tokens.NewProfileAsync(server);
        // Set before the server answers, so it is filled even when the sign-in is refused.
        UserId = profileId;
        var profiles = server.Services.GetRequiredService<ProfileOptions>();
        // The token comes from NewProfileAsync with the realtime app id in both cases; for chat,
        // just the app id in the auth frame differs.
        var appId = chat ? server.Services.GetRequiredService<Zumbora.Server.Realtime.RealtimeOptions>().ChatAppId : profiles.RealtimeAppId;
        await SendTextAsync(new JsonObject
        {
            ["op"] = "auth", ["id"] = 1, ["appId"] = appId, ["appVersion"] = version, ["authType"] = "custom", ["userId"] = profileId,
            ["parameters"] = new JsonObject { ["username"] = profileId, ["Token"] = token },
        }.ToJsonString());
        // Takes the very next frame as the answer. A refusal or a closed socket throws, and the
        // message includes the reply so that tests can look for its code.
        var reply = await ReceiveAsync();
        if (reply?["ok"]?.GetValue<bool>() != true) throw new InvalidOperationException("raw auth failed: " + reply);
        return this;
    }

    /// <summary>Signs in to the rooms as this profile with this token; false when refused.</summary>
    public async Task<bool> AuthenticateAsync(string profileId, string token, string appId)
    {
        await SendTextAsync(new JsonObject
        {
            ["op"] = "auth", ["id"] = 1, ["appId"] = appId, ["appVersion"] = "1.0", ["authType"] = "custom", ["userId"] = profileId,
            ["parameters"] = new JsonObject { ["username"] = profileId, ["Token"] = token },
        }.ToJsonString());
        var ok = (await ReceiveAsync())?["ok"]?.GetValue<bool>() == true;
        if (ok) UserId = profileId;
        return ok;
    }

    private int nextRequest = 100;

    /// <summary>Sends a request (its id filled in) and returns its reply; other frames meanwhile are skipped.</summary>
    public async Task<JsonNode?> RequestAsync(JsonObject request)
    {
        var id = ++nextRequest;
        request["id"] = id;
        await SendTextAsync(request.ToJsonString());
        while (await ReceiveAsync() is { } frame)
            if (frame["t"]?.GetValue<string>() == "reply" && frame["id"]?.GetValue<int>() == id) return frame;
        return null;
    }

    public Task SendTextAsync(string text) =>
        Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next frame as JSON, or null once the server closed.</summary>
    public async Task<JsonNode?> ReceiveAsync(double seconds = 10)
    {
        // One timeout covers the whole message, not each part. Cancelling a receive aborts a
        // ClientWebSocket, so the socket is of no use after a timeout.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var buffer = new byte[64 * 1024];
        var count = 0;
        while (true)
        {
            var r = await Socket.ReceiveAsync(buffer.AsMemory(count), timeout.Token);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            count += r.Count;
            // Decoding waits for the last part, so a character split between two parts comes out
            // whole.
            if (r.EndOfMessage) return JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, count));
            // Doubles a full buffer, from 64 KB to 128 KB and so on. Without this the next receive
            // would get an empty slice and could not move on.
            if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        }
    }

    /// <summary>Reads until the server closes; returns the code of its closing message.</summary>
    public async Task<string?> ClosingCodeAsync()
    {
        string? code = null;
        // Other frames are read and dropped. The result stays null if the server closes without a
        // "closing" frame.
        while (await ReceiveAsync() is { } frame)
            if (frame["t"]?.GetValue<string>() == "closing") code = frame["code"]!.GetValue<string>();
        return code;
    }

    public async ValueTask DisposeAsync()
    {
        // Attempts a closing handshake for at most two seconds, and ignores socket errors because
        // the server may have gone first. A socket that is no longer open skips the handshake, so
        // a second disposal does no harm.
        try
        {
            if (Socket.State == WebSocketState.Open)
                await Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", new CancellationTokenSource(2000).Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        Socket.Dispose();
    }
}
