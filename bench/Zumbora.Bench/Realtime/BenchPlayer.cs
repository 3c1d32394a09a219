using Zumbora.Platform;

namespace Zumbora.Bench.Realtime;

/// <summary>
/// One benchmark player: the game's own room client, with callbacks run inline under a per-player lock
/// instead of a frame loop (8,000 players cannot each have a main thread).
/// </summary>
internal sealed class BenchPlayer
{
    public readonly object Gate = new();
    public readonly NetworkRoomService Room;
    /// <summary>
    /// Completed from callbacks that hold Gate. Asynchronous continuations keep the awaiting code
    /// from running inside that lock.
    /// </summary>
    private readonly TaskCompletionSource master = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Runs while Gate is held, so a slow handler holds up this player's other callbacks and its
    /// own Raise.
    /// </summary>
    public Action<BenchPlayer, RoomEvent>? OnEvent;
    /// <summary>
    /// Shared by all players of the process, hence the Interlocked increment.
    /// </summary>
    public static int Disconnects;

    public BenchPlayer(string baseUrl)
    {
        Room = new NetworkRoomService(baseUrl, a => { lock (Gate) a(); });
        Room.ConnectedToMaster += () => master.TrySetResult();
        Room.JoinedRoom += () => joined.TrySetResult();
        Room.JoinRoomFailed += (c, m) => joined.TrySetException(new InvalidOperationException("join failed: " + c));
        Room.CreateRoomFailed += (c, m) => joined.TrySetException(new InvalidOperationException("create failed: " + c));
        Room.CustomAuthenticationFailed += m => master.TrySetException(new InvalidOperationException("auth failed: " + m));
        Room.Disconnected += c =>
        {
            Interlocked.Increment(ref Disconnects);
            master.TrySetException(new InvalidOperationException("disconnected: " + c));
        };
        Room.EventReceived += e => OnEvent?.Invoke(this, e);
    }

    public int Actor { get; private set; }

    public Task ConnectAsync(string appId, string userId, string token)
    {
        lock (Gate)
        {
            Room.NickName = userId;
            Room.ConnectUsingSettings(appId, "1.0", new RealtimeAuthentication { UserId = userId }
                .AddAuthParameter("username", userId).AddAuthParameter("Token", token));
        }
        return master.Task;
    }

    public async Task EnterAsync(string roomName, bool create, int maxPlayers = 4, string match = "ClassicFourPlayer100")
    {
        joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (Gate)
        {
            if (create) Room.CreateRoom(roomName, new RoomOptions { MaxPlayers = maxPlayers, CustomRoomProperties = { ["m"] = match }, CustomRoomPropertiesForLobby = ["m"] });
            else Room.JoinRoom(roomName);
        }
        await joined.Task;
        lock (Gate) Actor = Room.LocalActorNumber;
    }

    /// <summary>Watches the friend's match; false when the room refused.</summary>
    public Task<bool> WatchAsync(string friend)
    {
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (Gate)
            if (!Room.WatchFriend(friend, (room, _) => answer.TrySetResult(room != null))) answer.TrySetResult(false);
        return answer.Task;
    }

    public void Raise(int code, object? content)
    {
        lock (Gate) Room.RaiseEvent(code, content);
    }

    public void Disconnect()
    {
        lock (Gate) Room.Disconnect();
    }
}
