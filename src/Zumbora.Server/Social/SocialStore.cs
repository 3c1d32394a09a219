/*
 * Keeps members and their friendships in two tables, reached through the shared Database.
 * Registration and befriending check first and write after, so each runs in one transaction;
 * sign-in and the lookups are single reads in a plain session. Expected refusals come back as null
 * or false, while database errors surface as exceptions. The tables must have been migrated before
 * any call.
 */
using System.Security.Cryptography;
using Zumbora.Server.Storage;

namespace Zumbora.Server.Social;

public sealed record SocialUser(string UserId, string Email, string Name, string Country);

/// <summary>The social network's members and their friends.</summary>
public sealed class SocialStore(Database db, TimeProvider time)
{
    public const string Module = "social";

    /// <summary>
    /// MigrateAsync records each applied version and skips it afterwards, so an edit to step 1
    /// never reaches a database that already has it; a schema change needs a new step with its own
    /// version.
    /// </summary>
    public static Migration[] Migrations =>
    [
        Migration.Sql(1, "members and friends", """
            CREATE TABLE social_users (
                user_id TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE, name TEXT NOT NULL, country TEXT NOT NULL,
                password_hash TEXT NOT NULL, created_at BIGINT NOT NULL);
            CREATE TABLE social_friends (
                user_id TEXT NOT NULL, friend_id TEXT NOT NULL, PRIMARY KEY (user_id, friend_id))
            """),
    ];

    /// <summary>
    /// Reads by position, so a query using it must select user_id, email, name, country in that
    /// order; SignInAsync adds the hash as column 4.
    /// </summary>
    private static SocialUser Read(System.Data.Common.DbDataReader r) => new(r.Str(0), r.Str(1), r.Str(2), r.Str(3));

    /// <summary>A new member, or null when the e-mail address is taken.</summary>
    public Task<SocialUser?> RegisterAsync(string email, string name, string country, string password, CancellationToken ct) =>
        db.InTransactionAsync(async s =>
        {
            var key = email.Trim().ToLowerInvariant();
            if (await s.ScalarAsync<long>("SELECT COUNT(*) FROM social_users WHERE email = @key", new { key }, ct) > 0) return null;
            // numeric ids, the way the graph names its members
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            // Always 15 digits: D7 pads each half, so 42 and 1234567 give "100000421234567". A
            // repeated id would violate the primary key and roll the registration back.
            var id = "1" + RandomNumberGenerator.GetInt32(0, 10_000_000).ToString("D7", inv) + RandomNumberGenerator.GetInt32(0, 10_000_000).ToString("D7", inv);
            await s.ExecuteAsync(
                "INSERT INTO social_users (user_id, email, name, country, password_hash, created_at) VALUES (@id, @key, @name, @country, @hash, @now)",
                new { id, key, name, country, hash = Backend.Secrets.HashPassword(password), now = time.GetUtcNow().ToUnixTimeMilliseconds() }, ct);
            return (SocialUser?)new SocialUser(id, key, name, country);
        }, ct);

    /// <summary>The member when the password matches; the hash is checked even for an unknown address.</summary>
    public async Task<SocialUser?> SignInAsync(string email, string password, CancellationToken ct)
    {
        var key = email.Trim().ToLowerInvariant();
        var row = await db.WithSessionAsync(s => s.QueryFirstAsync(
            "SELECT user_id, email, name, country, password_hash FROM social_users WHERE email = @key",
            new { key }, r => (User: Read(r), Hash: r.Str(4)), ct), ct);
        // With no row the tuple is default, so User is null and the result is null whatever the
        // check returns.
        bool ok = Backend.Secrets.VerifyPassword(password, row.User == null ? null : row.Hash);
        return ok ? row.User : null;
    }

    public Task<SocialUser?> FindAsync(string userId, CancellationToken ct) =>
        db.WithSessionAsync(s => s.QueryFirstAsync(
            "SELECT user_id, email, name, country FROM social_users WHERE user_id = @userId", new { userId }, Read, ct), ct);

    /// <summary>Friendship goes both ways.</summary>
    public Task<bool> AddFriendAsync(string userId, string friendId, CancellationToken ct) =>
        db.InTransactionAsync(async s =>
        {
            if (userId == friendId) return false;
            if (await s.ScalarAsync<long>("SELECT COUNT(*) FROM social_users WHERE user_id = @friendId", new { friendId }, ct) == 0) return false;
            // Each direction is checked separately, so befriending again inserts nothing and still
            // returns true.
            foreach (var (a, b) in new[] { (userId, friendId), (friendId, userId) })
                if (await s.ScalarAsync<long>("SELECT COUNT(*) FROM social_friends WHERE user_id = @a AND friend_id = @b", new { a, b }, ct) == 0)
                    await s.ExecuteAsync("INSERT INTO social_friends (user_id, friend_id) VALUES (@a, @b)", new { a, b }, ct);
            return true;
        }, ct);

    /// <summary>
    /// The user_id tie-break keeps the order stable among friends who share a name.
    /// </summary>
    public Task<List<SocialUser>> FriendsAsync(string userId, CancellationToken ct) =>
        db.WithSessionAsync(s => s.QueryAsync(
            "SELECT u.user_id, u.email, u.name, u.country FROM social_friends f JOIN social_users u ON u.user_id = f.friend_id " +
            "WHERE f.user_id = @userId ORDER BY u.name, u.user_id", new { userId }, Read, ct), ct);
}
