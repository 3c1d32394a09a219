using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Zumbora.Server.Voice;

/// <summary>
/// Which process's relay carries a voice channel: the process its first member reached. Every member's media then
/// goes through that one relay, one hop from talker to listener, and no relay has to trust datagrams from another;
/// a member who reached another process is sent on to it.
/// </summary>
public interface IVoiceChannelGrain : IGrainWithStringKey
{
    /// <summary>The base address of the process carrying the channel; the caller's own when it is the first.</summary>
    Task<string> Host(string caller);
}

// the channel lives where its first member is connected, with its relay
[Orleans.Placement.PreferLocalPlacement]
internal sealed class VoiceChannelGrain(IClusterMembershipService membership, ILocalSiloDetails silo) : Grain, IVoiceChannelGrain
{
    private string? host;
    private SiloAddress? hostSilo;

    public Task<string> Host(string caller)
    {
        // a host whose process died carries nothing: the channel starts again where this member is
        if (host == null || hostSilo == null || membership.CurrentSnapshot.GetSiloStatus(hostSilo) == SiloStatus.Dead)
        {
            host = caller;
            hostSilo = silo.SiloAddress;
        }
        return Task.FromResult(host);
    }
}

/// <summary>This process's voice address as the cluster's other processes tell their clients, and where a channel lives.</summary>
internal sealed class VoiceChannels(IGrainFactory grains, IServer server, VoiceOptions options)
{
    private string? self;

    /// <summary>The setting, or the first address this process listens on.</summary>
    public string? Self => self ??= options.PublicUrl is { Length: > 0 } url ? url.TrimEnd('/')
        : server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()?.TrimEnd('/');

    /// <summary>Null when this process carries the channel, else the address of the one that does.</summary>
    public async Task<string?> ElsewhereAsync(string channel)
    {
        if (Self is not { } me) return null;
        var host = await grains.GetGrain<IVoiceChannelGrain>(channel).Host(me);
        return host == me ? null : host;
    }
}
