using System.Threading.RateLimiting;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Zumbora.Protocol;
using Zumbora.Server.Profile;
using Zumbora.Server.Realtime.Grains;

namespace Zumbora.Server.Realtime;

/// <summary>The realtime endpoint: accepts connections, holds the realms and the chat, and closes everyone on shutdown.</summary>
public sealed class RealtimeHub
{
    private readonly ConcurrentDictionary<string, Realm> realms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<RealtimeConnection, byte> connections = new();
    private readonly object realmGate = new();
    private readonly RealtimeOptions options;
    private readonly TimeProvider time;
    private readonly ILogger<RealtimeHub> logger;
    private volatile bool stopping;

    internal RealtimeHub(RealtimeOptions options, ProfileStore profiles, ConnectionSink sink, TimeProvider time, ILogger<RealtimeHub> logger,
        IHostApplicationLifetime lifetime)
    {
        this.options = options;
        this.time = time;
        this.logger = logger;
        Profiles = profiles;
        Sink = sink;
        JoinMissesByAddress = PerKey(options.MaxJoinMissesBurst * 4, options.MaxJoinMissesPerSecond * 4, 256);
        var pm = (int)Math.Ceiling(options.MaxPrivateMessagesPerSecond);
        PrivateMessagesBySender = PerKey(pm, options.MaxPrivateMessagesPerSecond, 0);
        lifetime.ApplicationStopping.Register(CloseAll);
        // one timer for all connections rather than one each: their timeouts are seconds, a sweep costs microseconds
        var check = TimeSpan.FromSeconds(Math.Max(0.05, Math.Min(options.IdleTimeoutSeconds, options.AuthTimeoutSeconds) / 4));
        var watch = time.CreateTimer(static s => ((RealtimeHub)s!).WatchAll(), this, check, check);
        lifetime.ApplicationStopped.Register(watch.Dispose);
    }

    private void WatchAll()
    {
        foreach (var c in connections.Keys) c.Watch();
    }

    internal ProfileStore Profiles { get; }

    /// <summary>
    /// Joins that named no room, by client address: private rooms are found by their code alone, so guessing codes
    /// is slowed for an address however many connections it opens.
    /// </summary>
    internal PartitionedRateLimiter<string> JoinMissesByAddress { get; } = null!;

    /// <summary>Log lines of refused sign-ins: a few a second, the rest counted.</summary>
    internal LogBudget RefusalLines { get; } = new(5);

    /// <summary>Private messages by sender, over all of its connections.</summary>
    internal PartitionedRateLimiter<string> PrivateMessagesBySender { get; } = null!;

    private static PartitionedRateLimiter<string> PerKey(int burst, double perSecond, int queue) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => Bucket(burst, perSecond, queue)));

    /// <summary>A bucket of <paramref name="burst"/> refilled at <paramref name="perSecond"/> (a fraction refills once a whole token is due).</summary>
    internal static TokenBucketRateLimiterOptions Bucket(int burst, double perSecond, int queue)
    {
        var period = perSecond >= 1 ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(1 / Math.Max(perSecond, 0.001));
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, burst),
            TokensPerPeriod = Math.Max(1, (int)Math.Round(perSecond >= 1 ? perSecond : 1)),
            ReplenishmentPeriod = period,
            QueueLimit = queue,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
            AutoReplenishment = true,
        };
    }

    /// <summary>This silo's connections as the cluster's grains reach them.</summary>
    internal ConnectionSink Sink { get; }

    public int ConnectionCount => connections.Count;

    /// <summary>Connections whose app is in the background now.</summary>
    public int PausedCount => connections.Keys.Count(c => c.IsPaused);

    /// <summary>
    /// Whether a room of this name exists in an app version this silo knows of (its connections', the served ones, the
    /// game's own), wherever in the cluster the room lives, and whether the user plays in one of them.
    /// </summary>
    internal async Task<(bool Exists, bool Plays)> RoomOfAsync(string name, string userId)
    {
        bool exists = false;
        var versions = realms.Keys.Union(options.AppVersions).Append(RealtimeOptions.GameAppVersion).Distinct(StringComparer.Ordinal);
        foreach (var version in versions)
        {
            var realm = realms.TryGetValue(version, out var known) ? known : new Realm(version, Sink.Grains);
            if (await PlaysAsync(realm.Room(name), userId) is not { } plays) continue;
            exists = true;
            if (plays) return (true, true);
        }
        return (exists, false);
    }

    /// <summary>
    /// A name no room has deactivates its grain at once; a question that met it going (several players of one
    /// voice channel asking at one moment) is asked again rather than failing the caller.
    /// </summary>
    private static async Task<bool?> PlaysAsync(IRoomGrain room, string userId)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await room.Plays(userId);
            }
            catch (OrleansMessageRejectionException) when (attempt < 4)
            {
                await Task.Delay(20 * attempt);
            }
        }
    }

    /// <summary>The room of that name in which this user plays now, in any app version; null when there is none.</summary>
    public async Task<IRoomGrain?> RoomOfPlayerAsync(string name, string userId)
    {
        foreach (var realm in realms.Values)
            if (await realm.Room(name).Plays(userId) == true) return realm.Room(name);
        return null;
    }

    internal Realm RealmFor(string appVersion) => realms.GetOrAdd(appVersion, v => new Realm(v, Sink.Grains));

    internal IPresenceGrain Presence(string userId) => Sink.Grains.GetGrain<IPresenceGrain>(userId);

    /// <summary>
    /// A silo that died took its rooms' activations with it: every room of a connection here wakes from its last
    /// save on a survivor and goes on; a room that cannot come back ends for its players here.
    /// </summary>
    internal void OnSiloDead(SiloAddress dead)
    {
        var resumed = 0;
        foreach (var c in connections.Keys)
        {
            if (!dead.Equals(c.RoomSilo)) continue;
            _ = c.ResumeRoomAsync();
            resumed++;
        }
        if (resumed > 0) logger.LogWarning("realtime: silo {Silo} died; {Count} connections here take their rooms back from the last save", dead, resumed);
    }

    /// <summary>Realms held now; one lives only while a connection of its version does.</summary>
    public int RealmCount => realms.Count;

    public bool HasRealm(string appVersion) => realms.ContainsKey(appVersion);

    /// <summary>The realm of an authenticated connection, held until <see cref="ReleaseRealm"/>.</summary>
    internal Realm AttachRealm(string appVersion)
    {
        lock (realmGate)
        {
            var realm = RealmFor(appVersion);
            realm.Connections++;
            return realm;
        }
    }

    /// <summary>Drops the realm with its last connection, so versions nobody uses any more cost nothing.</summary>
    internal void ReleaseRealm(Realm realm)
    {
        lock (realmGate)
        {
            if (--realm.Connections == 0) realms.TryRemove(new KeyValuePair<string, Realm>(realm.AppVersion, realm));
        }
    }

    internal void Forget(RealtimeConnection connection) => connections.TryRemove(connection, out _);

    public async Task AcceptAsync(HttpContext http)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await http.Response.WriteAsJsonAsync(new { code = "NotWebSocket", message = "connect with a WebSocket" });
            return;
        }
        if (stopping)
        {
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        var socket = await http.WebSockets.AcceptWebSocketAsync();
        await RunAsync(socket, http.Connection.RemoteIpAddress?.ToString() ?? "");
    }

    /// <summary>Whether the server is shutting down: new connections are refused.</summary>
    internal bool Stopping => stopping;

    /// <summary>Serves an accepted WebSocket from that client address until it ends.</summary>
    internal Task RunAsync(WebSocket socket, string address)
    {
        var connection = new RealtimeConnection(socket, this, options, time, logger) { Address = address };
        connections[connection] = 0;
        if (stopping) connection.Close(WireCodes.ServerShutdown, "the server is shutting down", WebSocketCloseStatus.EndpointUnavailable);
        return connection.RunAsync();
    }

    /// <summary>Tells every client that the server stops, then closes it.</summary>
    private void CloseAll()
    {
        stopping = true;
        var count = connections.Count;
        foreach (var c in connections.Keys)
            c.Close(WireCodes.ServerShutdown, "the server is shutting down", WebSocketCloseStatus.EndpointUnavailable);
        if (count > 0) logger.LogInformation("realtime: told {Count} connections that the server stops", count);
    }
}

public static class RealtimeEndpoints
{
    public static IServiceCollection AddRealtimeService(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton(RealtimeOptions.FromConfiguration(configuration));
        services.AddSingleton<Voice.IVoiceAdmission, RoomVoiceAdmission>();
        services.AddSingleton<ConnectionSink>();
        services.AddSingleton<Fanout>();
        services.AddSingleton(sp => new RealtimeHub(sp.GetRequiredService<RealtimeOptions>(), sp.GetRequiredService<ProfileStore>(),
            sp.GetRequiredService<ConnectionSink>(), sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILogger<RealtimeHub>>(),
            sp.GetRequiredService<IHostApplicationLifetime>()));
        services.AddHostedService<SiloWatch>();
        return services;
    }

    public static IEndpointRouteBuilder MapRealtime(this IEndpointRouteBuilder app)
    {
        app.Map(ProtocolInfo.Path, (HttpContext http, RealtimeHub hub) => hub.AcceptAsync(http));
        return app;
    }
}

/// <summary>
/// The channel named after a room is for that room's players; a name no room has is a free channel. The room is
/// asked wherever it lives, so a relay on any silo gets the same answer.
/// </summary>
internal sealed class RoomVoiceAdmission(RealtimeHub hub) : Voice.IVoiceAdmission
{
    public async ValueTask<Voice.VoiceAdmit> AdmitAsync(string userId, string channel) => await hub.RoomOfAsync(channel, userId) switch
    {
        (false, _) => Voice.VoiceAdmit.Free,
        (true, true) => Voice.VoiceAdmit.Player,
        _ => Voice.VoiceAdmit.Refused,
    };
}
