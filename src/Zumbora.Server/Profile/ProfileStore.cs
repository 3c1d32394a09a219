using System.Globalization;
using Zumbora.Server.Coins;
using Zumbora.Server.Security;
using Zumbora.Server.Storage;

namespace Zumbora.Server.Profile;

/// <summary>
/// SessionTicket is the plain ticket; it cannot be read back later because the table holds only its
/// hash.
/// </summary>
public sealed record LoginResult(string ProfileId, bool NewlyCreated, string SessionTicket);

/// <summary>
/// LastUpdated is in Unix milliseconds, and keys written by the same update call share one value.
/// </summary>
public sealed record StoredUserData(string Value, long LastUpdated);

public sealed record ProfileAccount(string ProfileId, string DisplayName, string AvatarUrl, long Created);

/// <summary>
/// Position counts from zero, so the leader has 0. StatValue is the stored 64-bit total cut to the
/// int range.
/// </summary>
public sealed record LeaderboardRow(string ProfileId, string DisplayName, int StatValue, int Position);

public sealed record FriendRow(string FriendProfileId, string DisplayName);

/// <summary>
/// ExpiresAt is in Unix milliseconds and is the first instant at which the token no longer passes
/// the check.
/// </summary>
public sealed record IssuedToken(string Token, long ExpiresAt);

/// <summary>The profile service's tables and every read and write of them.</summary>
public sealed class ProfileStore(Database db, ProfileOptions options, TimeProvider time, RealtimeTokens tokens, CoinLedger coins, CoinOptions coinOptions)
{
    public const string Module = "profile";

    public static Migration[] Migrations =>
    [
        Migration.Sql(1, "profiles, logins, sessions, data, statistics, friends, realtime tokens", """
            CREATE TABLE profile_accounts (
                profile_id TEXT PRIMARY KEY, title_id TEXT NOT NULL, display_name TEXT NULL,
                avatar_url TEXT NULL, created_at BIGINT NOT NULL);
            CREATE TABLE profile_custom_ids (
                title_id TEXT NOT NULL, custom_id TEXT NOT NULL,
                profile_id TEXT NOT NULL REFERENCES profile_accounts (profile_id),
                PRIMARY KEY (title_id, custom_id));
            CREATE TABLE profile_sessions (
                ticket_hash TEXT PRIMARY KEY, profile_id TEXT NOT NULL REFERENCES profile_accounts (profile_id),
                expires_at BIGINT NOT NULL);
            CREATE INDEX profile_sessions_expiry ON profile_sessions (expires_at);
            CREATE TABLE profile_user_data (
                profile_id TEXT NOT NULL REFERENCES profile_accounts (profile_id), data_key TEXT NOT NULL,
                data_value TEXT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (profile_id, data_key));
            CREATE TABLE profile_statistics (
                profile_id TEXT NOT NULL REFERENCES profile_accounts (profile_id), stat_name TEXT NOT NULL,
                stat_value BIGINT NOT NULL, PRIMARY KEY (profile_id, stat_name));
            CREATE INDEX profile_statistics_rank ON profile_statistics (stat_name, stat_value);
            CREATE TABLE profile_friends (
                profile_id TEXT NOT NULL REFERENCES profile_accounts (profile_id),
                friend_id TEXT NOT NULL REFERENCES profile_accounts (profile_id),
                created_at BIGINT NOT NULL, PRIMARY KEY (profile_id, friend_id));
            CREATE TABLE profile_realtime_tokens (
                token_hash TEXT PRIMARY KEY, profile_id TEXT NOT NULL REFERENCES profile_accounts (profile_id),
                app_id TEXT NOT NULL, expires_at BIGINT NOT NULL);
            CREATE INDEX profile_realtime_tokens_expiry ON profile_realtime_tokens (expires_at);
            """),
    ];

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <param name="mayCreate">asked before a new profile is made (the throttle of new accounts); false refuses it</param>
    public Task<LoginResult> LoginWithCustomIdAsync(string customId, bool createAccount, CancellationToken ct = default, Func<bool>? mayCreate = null) =>
        db.InTransactionAsync(async s =>
        {
            var now = Now;
            var profileId = await s.ScalarAsync<string>(
                "SELECT profile_id FROM profile_custom_ids WHERE title_id = @title AND custom_id = @customId",
                new { title = options.TitleId, customId }, ct);
            var created = false;
            if (profileId == null)
            {
                if (!createAccount)
                    throw new ProfileError(404, ProfileErrorCodes.AccountNotFound, "no account with that custom id");
                if (mayCreate?.Invoke() == false) throw NewAccountThrottle.Refusal();
                profileId = await InsertAccountAsync(s, now, ct);
                await s.ExecuteAsync(
                    "INSERT INTO profile_custom_ids (title_id, custom_id, profile_id) VALUES (@title, @customId, @profileId)",
                    new { title = options.TitleId, customId, profileId }, ct);
                created = true;
            }
            // a guest's first login opens its balance with the starting coins, once per profile
            await coins.OpenAsync(s, profileId, coinOptions.GuestStartingCoins, ct);
            return new LoginResult(profileId, created, await IssueTicketAsync(s, profileId, now, ct));
        }, ct);

    private async Task<string> InsertAccountAsync(DbSession s, long now, CancellationToken ct)
    {
        var profileId = Secrets.NewProfileId();
        await s.ExecuteAsync(
            "INSERT INTO profile_accounts (profile_id, title_id, display_name, avatar_url, created_at) VALUES (@profileId, @title, NULL, NULL, @now)",
            new { profileId, title = options.TitleId, now }, ct);
        return profileId;
    }

    private async Task<string> IssueTicketAsync(DbSession s, string profileId, long now, CancellationToken ct)
    {
        // old tickets go with every login, so the table does not grow without bound
        await s.ExecuteAsync("DELETE FROM profile_sessions WHERE expires_at <= @now", new { now }, ct);
        var ticket = Secrets.NewToken();
        await s.ExecuteAsync(
            "INSERT INTO profile_sessions (ticket_hash, profile_id, expires_at) VALUES (@hash, @profileId, @expires)",
            new { hash = Secrets.Hash(ticket), profileId, expires = now + (long)TimeSpan.FromHours(options.SessionHours).TotalMilliseconds }, ct);
        return ticket;
    }

    /// <summary>A new empty profile (the social login makes its own).</summary>
    public Task<string> CreateAccountAsync(CancellationToken ct = default) => db.InTransactionAsync(s => InsertAccountAsync(s, Now, ct), ct);

    /// <summary>A session ticket for a profile the caller has already identified; a first login opens its balance with these coins.</summary>
    public Task<LoginResult> OpenSessionAsync(string profileId, bool created, long startingCoins, CancellationToken ct = default) =>
        db.InTransactionAsync(async s =>
        {
            await coins.OpenAsync(s, profileId, startingCoins, ct);
            return new LoginResult(profileId, created, await IssueTicketAsync(s, profileId, Now, ct));
        }, ct);

    /// <summary>The profile a session ticket belongs to, or null when the ticket is unknown or expired.</summary>
    public Task<string?> ProfileOfTicketAsync(string ticket, CancellationToken ct = default) =>
        db.WithSessionAsync(s => s.ScalarAsync<string>(
            "SELECT profile_id FROM profile_sessions WHERE ticket_hash = @hash AND expires_at > @now",
            new { hash = Secrets.Hash(ticket), now = Now }, ct), ct);

    public Task<bool> ExistsAsync(string profileId, CancellationToken ct = default) =>
        db.WithSessionAsync(async s => await s.ScalarAsync<long>(
            "SELECT COUNT(*) FROM profile_accounts WHERE profile_id = @profileId", new { profileId }, ct) > 0, ct);

    /// <summary>Null when the profile does not exist.</summary>
    public Task<Dictionary<string, StoredUserData>?> GetUserDataAsync(string profileId, CancellationToken ct = default) =>
        db.WithSessionAsync(async s =>
        {
            if (await s.ScalarAsync<long>("SELECT COUNT(*) FROM profile_accounts WHERE profile_id = @profileId", new { profileId }, ct) == 0)
                return null;
            var rows = await s.QueryAsync(
                "SELECT data_key, data_value, updated_at FROM profile_user_data WHERE profile_id = @profileId ORDER BY data_key",
                new { profileId }, r => (r.Str(0), new StoredUserData(r.Str(1), r.Long(2))), ct);
            var data = rows.ToDictionary(x => x.Item1, x => x.Item2, StringComparer.Ordinal);
            // the balance lives in the ledger; the game reads it under the key it always had
            var balance = await s.QueryFirstAsync<(long Balance, long At)?>(
                "SELECT balance, updated_at FROM coin_balances WHERE profile_id = @profileId", new { profileId }, r => (r.Long(0), r.Long(1)), ct);
            if (balance is { } b) data[CoinLedger.CoinsKey] = new StoredUserData(b.Balance.ToString(CultureInfo.InvariantCulture), b.At);
            return data;
        }, ct);

    /// <summary>Writes and removes keys of one's own data in one transaction; over the key limit nothing changes.</summary>
    public Task UpdateUserDataAsync(string profileId, IReadOnlyDictionary<string, string> set, IReadOnlyCollection<string> remove, CancellationToken ct = default) =>
        db.InTransactionAsync(async s =>
        {
            var now = Now;
            foreach (var (key, value) in set)
            {
                await s.ExecuteAsync(
                    "INSERT INTO profile_user_data (profile_id, data_key, data_value, updated_at) VALUES (@profileId, @key, @value, @now) " +
                    "ON CONFLICT (profile_id, data_key) DO UPDATE SET data_value = excluded.data_value, updated_at = excluded.updated_at",
                    new { profileId, key, value, now }, ct);
            }
            foreach (var key in remove)
                await s.ExecuteAsync("DELETE FROM profile_user_data WHERE profile_id = @profileId AND data_key = @key", new { profileId, key }, ct);
            var count = await s.ScalarAsync<long>("SELECT COUNT(*) FROM profile_user_data WHERE profile_id = @profileId", new { profileId }, ct);
            if (count > options.MaxKeysPerProfile)
                throw new ProfileError(400, ProfileErrorCodes.DataLimitExceeded, $"a profile holds at most {options.MaxKeysPerProfile} keys");
        }, ct);

    public Task<ProfileAccount?> GetAccountAsync(string profileId, CancellationToken ct = default) =>
        db.WithSessionAsync(s => s.QueryFirstAsync(
            "SELECT profile_id, display_name, avatar_url, created_at FROM profile_accounts WHERE profile_id = @profileId",
            new { profileId }, r => new ProfileAccount(r.Str(0), r.Str(1), r.Str(2), r.Long(3)), ct), ct);

    public Task SetDisplayNameAsync(string profileId, string displayName, CancellationToken ct = default) =>
        db.WithSessionAsync(s => s.ExecuteAsync(
            "UPDATE profile_accounts SET display_name = @displayName WHERE profile_id = @profileId", new { profileId, displayName }, ct), ct);

    public Task SetAvatarUrlAsync(string profileId, string avatarUrl, CancellationToken ct = default) =>
        db.WithSessionAsync(s => s.ExecuteAsync(
            "UPDATE profile_accounts SET avatar_url = @avatarUrl WHERE profile_id = @profileId", new { profileId, avatarUrl }, ct), ct);

    /// <summary>Adds each value to the profile's statistic of that name.</summary>
    public Task AddStatisticsAsync(string profileId, IReadOnlyList<(string Name, int Value)> values, CancellationToken ct = default) =>
        db.InTransactionAsync(async s =>
        {
            foreach (var (name, value) in values)
            {
                await s.ExecuteAsync(
                    "INSERT INTO profile_statistics (profile_id, stat_name, stat_value) VALUES (@profileId, @name, @value) " +
                    "ON CONFLICT (profile_id, stat_name) DO UPDATE SET stat_value = profile_statistics.stat_value + excluded.stat_value",
                    new { profileId, name, value = (long)value }, ct);
            }
        }, ct);

    /// <summary>Highest first; equal values in profile id order so that pages do not overlap.</summary>
    public Task<List<LeaderboardRow>> GetLeaderboardAsync(string statistic, int start, int max, CancellationToken ct = default) =>
        db.WithSessionAsync(async s =>
        {
            var rows = await s.QueryAsync(
                "SELECT s.profile_id, a.display_name, s.stat_value FROM profile_statistics s " +
                "JOIN profile_accounts a ON a.profile_id = s.profile_id WHERE s.stat_name = @statistic " +
                "ORDER BY s.stat_value DESC, s.profile_id ASC LIMIT @max OFFSET @start",
                new { statistic, max, start }, r => (r.Str(0), r.Str(1), r.Long(2)), ct);
            return rows.Select((r, i) => new LeaderboardRow(r.Item1, r.Item2, (int)Math.Clamp(r.Item3, int.MinValue, int.MaxValue), start + i)).ToList();
        }, ct);

    /// <summary>The profile's own row in the same order as <see cref="GetLeaderboardAsync"/>; null without a value.</summary>
    public Task<LeaderboardRow?> GetLeaderboardPlaceAsync(string statistic, string profileId, CancellationToken ct = default) =>
        db.WithSessionAsync(async s =>
        {
            var mine = await s.QueryFirstAsync(
                "SELECT a.display_name, s.stat_value FROM profile_statistics s JOIN profile_accounts a ON a.profile_id = s.profile_id " +
                "WHERE s.stat_name = @statistic AND s.profile_id = @profileId",
                new { statistic, profileId }, r => (Name: r.Str(0), Value: (long?)r.Long(1)), ct);
            if (mine.Value is not { } value) return null;
            var ahead = await s.ScalarAsync<long>(
                "SELECT COUNT(*) FROM profile_statistics WHERE stat_name = @statistic AND " +
                "(stat_value > @value OR (stat_value = @value AND profile_id < @profileId))",
                new { statistic, value, profileId }, ct);
            return (LeaderboardRow?)new LeaderboardRow(profileId, mine.Name, (int)Math.Clamp(value, int.MinValue, int.MaxValue), (int)ahead);
        }, ct);

    public Task AddFriendAsync(string profileId, string friendId, CancellationToken ct = default) =>
        db.InTransactionAsync(async s =>
        {
            if (await s.ScalarAsync<long>("SELECT COUNT(*) FROM profile_accounts WHERE profile_id = @friendId", new { friendId }, ct) == 0)
                throw new ProfileError(404, ProfileErrorCodes.ProfileNotFound, "no profile with that id");
            if (await s.ScalarAsync<long>("SELECT COUNT(*) FROM profile_friends WHERE profile_id = @profileId AND friend_id = @friendId", new { profileId, friendId }, ct) > 0)
                throw new ProfileError(409, ProfileErrorCodes.AlreadyFriends, "already friends");
            if (await s.ScalarAsync<long>("SELECT COUNT(*) FROM profile_friends WHERE profile_id = @profileId", new { profileId }, ct) >= options.MaxFriends)
                throw new ProfileError(400, ProfileErrorCodes.DataLimitExceeded, $"at most {options.MaxFriends} friends");
            await s.ExecuteAsync("INSERT INTO profile_friends (profile_id, friend_id, created_at) VALUES (@profileId, @friendId, @now)",
                new { profileId, friendId, now = Now }, ct);
        }, ct);

    /// <summary>Whether <paramref name="profileId"/> has <paramref name="friendId"/> among its friends.</summary>
    public Task<bool> HasFriendAsync(string profileId, string friendId, CancellationToken ct = default) =>
        db.WithSessionAsync(async s => await s.ScalarAsync<long>(
            "SELECT COUNT(*) FROM profile_friends WHERE profile_id = @profileId AND friend_id = @friendId", new { profileId, friendId }, ct) > 0, ct);

    /// <summary>Those of the ids that name a profile.</summary>
    public Task<HashSet<string>> ExistingProfilesAsync(IReadOnlyList<string> ids, CancellationToken ct = default) =>
        db.WithSessionAsync(async s =>
        {
            var found = new HashSet<string>(StringComparer.Ordinal);
            // the values go as parameters; only their placeholders are numbered into the text
            for (var start = 0; start < ids.Count; start += 100)
            {
                var args = new Dictionary<string, object?>();
                for (var i = start; i < Math.Min(ids.Count, start + 100); i++) args["@p" + (i - start)] = ids[i];
                var sql = "SELECT profile_id FROM profile_accounts WHERE profile_id IN (" + string.Join(", ", args.Keys) + ")";
                found.UnionWith(await s.QueryAsync(sql, args, r => r.Str(0), ct));
            }
            return found;
        }, ct);

    public Task<List<FriendRow>> GetFriendsAsync(string profileId, CancellationToken ct = default) =>
        db.WithSessionAsync(s => s.QueryAsync(
            "SELECT f.friend_id, a.display_name FROM profile_friends f JOIN profile_accounts a ON a.profile_id = f.friend_id " +
            "WHERE f.profile_id = @profileId ORDER BY f.created_at, f.friend_id",
            new { profileId }, r => new FriendRow(r.Str(0), r.Str(1)), ct), ct);

    /// <summary>A signed token: nothing is stored, and every silo holding the cluster's key accepts it.</summary>
    public Task<IssuedToken> IssueRealtimeTokenAsync(string profileId, string appId, CancellationToken ct = default)
    {
        var expires = Now + (long)TimeSpan.FromHours(options.RealtimeTokenHours).TotalMilliseconds;
        return Task.FromResult(new IssuedToken(tokens.Issue(profileId, appId, expires), expires));
    }

    /// <summary>True when the token was issued to <paramref name="profileId"/> for one of <paramref name="appIds"/> and has not expired.</summary>
    public Task<bool> CheckRealtimeTokenAsync(string token, string profileId, IReadOnlyList<string> appIds, CancellationToken ct = default) =>
        Task.FromResult(CheckRealtimeToken(token, profileId, appIds));

    public bool CheckRealtimeToken(string token, string profileId, IReadOnlyList<string> appIds) => tokens.Check(token, profileId, appIds, Now);
}
