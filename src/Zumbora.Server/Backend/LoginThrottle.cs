using System.Collections.Concurrent;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Zumbora.Server.Backend;

/// <summary>
/// Failed logins by account and by client address. After a few free failures each further attempt has to wait
/// a delay that doubles with every failure, and a waiting attempt is refused before its password is hashed, so
/// guessing is slow and costs the server nothing. A login that succeeds clears its account and address.
/// </summary>
public sealed class LoginThrottle(TimeProvider time, BackendOptions options)
{
    public const string Policy = "account-requests";
    private const int MaxEntries = 100_000;
    private static readonly TimeSpan MaxDelay = TimeSpan.FromMinutes(15);

    private readonly ConcurrentDictionary<string, Failures> failures = new(StringComparer.Ordinal);

    private sealed class Failures
    {
        public int Count;
        public DateTimeOffset Last;
    }

    private static string AccountKey(long accountId) => "a:" + accountId;
    private static string AddressKey(IPAddress? address) => "i:" + (address?.ToString() ?? "");

    /// <summary>
    /// Checks a login and its password unless the account or the address has to wait: the account when the
    /// password is right, else null with the time still to wait (zero for a wrong login or password).
    /// </summary>
    public async Task<(Account? Account, TimeSpan Wait)> LoginAsync(BackendStore store, string login, string password, IPAddress? address)
    {
        var found = await store.FindLoginAsync(login);
        var accountId = found?.Account.Id;
        var wait = Wait(accountId, address);
        if (wait > TimeSpan.Zero) return (null, wait);
        if (!Secrets.VerifyPassword(password, found?.Hash) || found == null)
        {
            Failed(accountId, address);
            return (null, TimeSpan.Zero);
        }
        Succeeded(found.Value.Account.Id, address);
        return (found.Value.Account, TimeSpan.Zero);
    }

    public static string WaitMessage(TimeSpan wait) => $"Too many failed logins. Please try again in {Math.Ceiling(wait.TotalSeconds):0} seconds";

    /// <summary>How long this attempt still has to wait, or zero when it may try now.</summary>
    public TimeSpan Wait(long? accountId, IPAddress? address) => WaitKey(accountId == null ? null : AccountKey(accountId.Value), address);

    public void Failed(long? accountId, IPAddress? address) => FailedKey(accountId == null ? null : AccountKey(accountId.Value), address);

    public void Succeeded(long accountId, IPAddress? address) => SucceededKey(AccountKey(accountId), address);

    /// <summary>
    /// The same rules for a login of another kind: the account is named by a key of the caller's ("social:" + e-mail).
    /// Failures count against the address they came from, and against that address's tries at that account: a
    /// guesser waits, and the owner signing in from an address that has not been guessing does not.
    /// </summary>
    public TimeSpan WaitKey(string? account, IPAddress? address)
    {
        var wait = WaitOf(AddressKey(address), options.FreeLoginFailuresPerAddress);
        if (account != null) wait = Max(wait, WaitOf(PairKey(account, address), options.FreeLoginFailuresPerAccount));
        return wait;
    }

    public void FailedKey(string? account, IPAddress? address)
    {
        if (failures.Count >= MaxEntries) Prune();
        Count(AddressKey(address));
        if (account != null) Count(PairKey(account, address));
    }

    public void SucceededKey(string account, IPAddress? address)
    {
        failures.TryRemove(PairKey(account, address), out _);
        failures.TryRemove(AddressKey(address), out _);
    }

    private static string PairKey(string account, IPAddress? address) => account + "@" + AddressKey(address);

    private void Count(string key)
    {
        var f = failures.GetOrAdd(key, _ => new Failures());
        lock (f)
        {
            f.Count++;
            f.Last = time.GetUtcNow();
        }
    }

    private TimeSpan WaitOf(string key, int free)
    {
        if (!failures.TryGetValue(key, out var f)) return TimeSpan.Zero;
        lock (f)
        {
            if (f.Count < free) return TimeSpan.Zero;
            var delay = TimeSpan.FromSeconds(Math.Min(MaxDelay.TotalSeconds, Math.Pow(2, Math.Min(f.Count - free, 20))));
            var left = f.Last + delay - time.GetUtcNow();
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>Forgets failures old enough that they no longer delay anyone, so addresses that come and go stay bounded.</summary>
    private void Prune()
    {
        var old = time.GetUtcNow() - MaxDelay;
        foreach (var (key, f) in failures)
            if (f.Last < old) failures.TryRemove(key, out _);
        if (failures.Count >= MaxEntries) failures.Clear();
    }

    /// <summary>Requests per client address to the rows that check a password or a code, through ASP.NET Core's limiter.</summary>
    public static void AddLimiter(IServiceCollection services, BackendOptions options) =>
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.AddPolicy(Policy, ctx => RateLimitPartition.GetTokenBucketLimiter(
                ctx.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.AccountRequestsBurst,
                    TokensPerPeriod = options.AccountRequestsPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });
}
