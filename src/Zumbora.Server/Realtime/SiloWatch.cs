namespace Zumbora.Server.Realtime;

/// <summary>Follows the cluster's membership and tells the hub of every silo declared dead.</summary>
internal sealed class SiloWatch(IClusterMembershipService membership, RealtimeHub hub, ILogger<SiloWatch> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var dead = new HashSet<SiloAddress>();
        var first = true;
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                foreach (var (address, member) in snapshot.Members)
                {
                    if (member.Status != Orleans.Runtime.SiloStatus.Dead || !dead.Add(address)) continue;
                    // silos that died before this one started are history, not news
                    if (!first) logger.LogWarning("realtime: silo {Silo} was declared dead", address);
                    hub.OnSiloDead(address);
                }
                first = false;
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            logger.LogError(e, "realtime: the cluster membership watch stopped");
        }
    }
}
