using Zumbora.Protocol;
using Zumbora.Server.Realtime.Grains;

namespace Zumbora.Server.Realtime;

/// <summary>
/// The rooms and the lobby of one app version, as this silo reaches them: clients of different versions never
/// meet. The rooms, the lobby and the random-join index are grains and may live on any silo of the cluster.
/// </summary>
internal sealed class Realm(string appVersion, IGrainFactory grains)
{
    public string AppVersion { get; } = appVersion;

    /// <summary>Authenticated connections of this version on this silo; the hub changes it under its lock.</summary>
    public int Connections { get; set; }

    public IRoomGrain Room(string name) => grains.GetGrain<IRoomGrain>(RoomGrain.Key(AppVersion, name));

    public ILobbyGrain Lobby => grains.GetGrain<ILobbyGrain>(AppVersion);

    /// <summary>The oldest fitting rooms first: from the index of the wanted match settings when there are any, else the lobby.</summary>
    public Task<ListedRoom[]> RandomCandidates(Dictionary<string, object?>? expected, int maxPlayers)
    {
        var shard = MatchIndex.ShardOf(expected);
        return shard != null
            ? grains.GetGrain<IMatchIndexGrain>(MatchIndex.Key(AppVersion, shard)).Candidates(expected, maxPlayers)
            : Lobby.Candidates(expected, maxPlayers);
    }

    /// <summary>What the lobby shows of a room now, or null when there is no such room; for diagnostics and tests.</summary>
    public RoomView? Find(string name) =>
        Room(name).Listing().GetAwaiter().GetResult() is { } listed ? new RoomView(listed.ToWire()) : null;
}

internal sealed record RoomView(RoomListing Listing);
