using System.Net;
using System.Threading.RateLimiting;

namespace Zumbora.Server.Profile;

/// <summary>
/// New profiles per client address: a few at once, then <see cref="ProfileOptions.MaxNewAccountsPerAddressPerHour"/>
/// an hour, so that starting coins cannot be farmed by making accounts. 0 lifts the limit (load tests).
/// </summary>
public sealed class NewAccountThrottle : IDisposable
{
    public const int Burst = 3;

    private readonly PartitionedRateLimiter<string>? limiter;

    public NewAccountThrottle(ProfileOptions options)
    {
        var perHour = options.MaxNewAccountsPerAddressPerHour;
        if (perHour <= 0) return;
        limiter = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetTokenBucketLimiter(address,
            _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Min(Burst, perHour),
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromHours(1.0 / perHour),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>True when this address may make one more profile now.</summary>
    public bool TryTake(IPAddress? address)
    {
        if (limiter == null) return true;
        using var lease = limiter.AttemptAcquire(address?.ToString() ?? "");
        return lease.IsAcquired;
    }

    public static ProfileError Refusal() =>
        new(429, ProfileErrorCodes.TooManyNewAccounts, "too many new accounts from this address; try again later");

    public void Dispose() => limiter?.Dispose();
}
