using System.Threading.RateLimiting;

namespace Zumbora.Server;

/// <summary>
/// So many of one kind of call an hour from one client address, for calls anyone may make without signing in that
/// each leave a row behind: what one address can add to the storage stays bounded.
/// </summary>
public sealed class PerAddressLimit(int perHour) : IDisposable
{
    private readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(address =>
        RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, perHour),
            // refilled a little at a time, so an address that used up its hour gets calls back through the hour
            TokensPerPeriod = Math.Max(1, perHour / 60),
            ReplenishmentPeriod = TimeSpan.FromMinutes(Math.Max(1, perHour / 60) * 60.0 / Math.Max(1, perHour)),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public int PerHour => perHour;

    /// <summary>True when the caller's address may make one more such call now.</summary>
    public bool Take(HttpContext http)
    {
        using var lease = limiter.AttemptAcquire(http.Connection.RemoteIpAddress?.ToString() ?? "");
        return lease.IsAcquired;
    }

    public void Dispose() => limiter.Dispose();
}
