using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using OpenIddict.Abstractions;
using OpenIddict.Validation.AspNetCore;
using Zumbora.Server.Coins;
using Zumbora.Server.Security;
using Zumbora.Server.Social;
using Zumbora.Server.Storage;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Zumbora.Server.Profile;

/// <summary>
/// Profiles reached through the social network: a login with a social access token, and linking one to the
/// signed-in profile. The token travels as the request's bearer token and is checked with the network's provider;
/// the member id always comes from the token, never from the caller.
/// </summary>
public sealed class ProfileSocialStore(Database db, ProfileStore profiles, CoinLedger coins, CoinOptions coinOptions)
{
    public const string Module = "profile-social";

    public static Migration[] Migrations =>
    [
        Migration.Sql(1, "social ids of profiles", """
            CREATE TABLE profile_social_ids (
                social_id TEXT PRIMARY KEY, profile_id TEXT NOT NULL REFERENCES profile_accounts (profile_id));
            CREATE INDEX profile_social_ids_profile ON profile_social_ids (profile_id);
            CREATE TABLE profile_social_seen (social_id TEXT PRIMARY KEY)
            """),
    ];

    public Task<string?> ProfileOfAsync(string socialId, CancellationToken ct) =>
        db.WithSessionAsync(s => s.ScalarAsync<string>("SELECT profile_id FROM profile_social_ids WHERE social_id = @socialId", new { socialId }, ct), ct);

    /// <summary>The profile of the member, made on first login when asked to.</summary>
    public async Task<LoginResult> LoginAsync(string socialId, bool createAccount, CancellationToken ct, Func<bool>? mayCreate = null)
    {
        var start = coinOptions.SocialStartingCoins;
        var existing = await ProfileOfAsync(socialId, ct);
        if (existing != null) return await profiles.OpenSessionAsync(existing, false, start, ct);
        if (!createAccount) throw new ProfileError(404, ProfileErrorCodes.AccountNotFound, "no account for that social login");
        if (mayCreate?.Invoke() == false) throw NewAccountThrottle.Refusal();
        var created = await profiles.CreateAccountAsync(ct);
        try { await LinkAsync(created, socialId, force: false, ct); }
        catch (ProfileError e) when (e.Code == ProfileErrorCodes.LinkedAccountAlreadyClaimed)
        {
            // two first logins at once: the one that linked first wins, the other profile stays empty
            return await profiles.OpenSessionAsync((await ProfileOfAsync(socialId, ct))!, false, start, ct);
        }
        return await profiles.OpenSessionAsync(created, true, start, ct);
    }

    /// <summary>
    /// Links the member to the profile; a forced link takes the member over from another profile. Changed tells
    /// whether the link moved, First whether the member was never linked to any profile before.
    /// </summary>
    /// <param name="bonus">pay the link bonus when the member was never linked before (a link from the menu, not a first social login)</param>
    public Task<(bool Changed, bool First)> LinkAsync(string profileId, string socialId, bool force, CancellationToken ct, bool bonus = false) =>
        db.InTransactionAsync(async s =>
        {
            bool first = await s.ScalarAsync<long>("SELECT COUNT(*) FROM profile_social_seen WHERE social_id = @socialId", new { socialId }, ct) == 0;
            if (first) await s.ExecuteAsync("INSERT INTO profile_social_seen (social_id) VALUES (@socialId)", new { socialId }, ct);
            // once per member ever: the seen table above is the gate, and the key names the member
            if (first && bonus)
            {
                // a balance at its largest keeps the link and goes without the bonus
                await coins.ChangeAsync(s, profileId, coinOptions.SocialLinkBonus, CoinReasons.LinkBonus, Secrets.Hash(socialId), ct);
            }
            var owner = await s.ScalarAsync<string>("SELECT profile_id FROM profile_social_ids WHERE social_id = @socialId", new { socialId }, ct);
            if (owner == profileId) return (false, first);
            if (owner != null && !force) throw new ProfileError(409, ProfileErrorCodes.LinkedAccountAlreadyClaimed, "this social account belongs to another profile");
            await s.ExecuteAsync("DELETE FROM profile_social_ids WHERE social_id = @socialId OR profile_id = @profileId", new { socialId, profileId }, ct);
            await s.ExecuteAsync("INSERT INTO profile_social_ids (social_id, profile_id) VALUES (@socialId, @profileId)", new { socialId, profileId }, ct);
            return (true, first);
        }, ct);
}

public static class ProfileSocialEndpoints
{
    private sealed class SocialLoginRequest
    {
        public string? TitleId { get; set; }
        public bool CreateAccount { get; set; }
    }

    private sealed class LinkRequest
    {
        public bool ForceLink { get; set; }
    }

    /// <summary>The member of the request's bearer token when the game's app holds it, or the refusal.</summary>
    public static async Task<(string? socialId, IResult? error)> CheckTokenAsync(HttpContext http, SocialOptions social)
    {
        var (socialId, _, error) = await CheckTokenWithScopesAsync(http, social);
        return (socialId, error);
    }

    private static async Task<(string? socialId, ClaimsPrincipal? principal, IResult? error)> CheckTokenWithScopesAsync(HttpContext http, SocialOptions social)
    {
        var auth = await http.AuthenticateAsync(OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme);
        if (!auth.Succeeded || auth.Principal?.GetClaim(Claims.Subject) is not { } sub)
            return (null, null, ProfileEndpoints.Error(401, ProfileErrorCodes.InvalidSocialToken, "the social token is not valid"));
        var holders = auth.Principal.GetPresenters();
        var client = auth.Principal.GetClaim(Claims.ClientId);
        if (!(holders.Contains(social.GameClientId) || client == social.GameClientId))
            return (null, null, ProfileEndpoints.Error(401, ProfileErrorCodes.InvalidSocialToken, "the social token was issued to another app"));
        return (sub, auth.Principal, null);
    }

    /// <summary>
    /// The player's friends; with a social token, also the network friends of the member linked to this profile who
    /// play too (a profile friend who is one as well is listed once). A token of a member linked elsewhere, or one
    /// without the friends permission, adds nobody.
    /// </summary>
    public static async Task<IResult> GetFriends(HttpContext http, ProfileOptions options, SocialOptions social, ProfileStore profiles,
        ProfileSocialStore links, SocialStore network)
    {
        var ct = http.RequestAborted;
        var me = ProfileEndpoints.Me(http);
        var rows = (await profiles.GetFriendsAsync(me, ct)).Select(f => (id: f.FriendProfileId, name: f.DisplayName, fromSocial: false)).ToList();
        bool included = false;
        if (http.Request.Headers.Authorization.Count > 0)
        {
            var (socialId, principal, error) = await CheckTokenWithScopesAsync(http, social);
            if (error != null) return error;
            if (principal!.HasScope("user_friends") && await links.ProfileOfAsync(socialId!, ct) == me)
            {
                included = true;
                foreach (var member in (await network.FriendsAsync(socialId!, ct)).Take(options.MaxFriends))
                {
                    var profile = await links.ProfileOfAsync(member.UserId, ct);
                    if (profile == null || profile == me) continue;
                    int at = rows.FindIndex(r => r.id == profile);
                    if (at >= 0) rows[at] = rows[at] with { fromSocial = true };
                    else rows.Add((profile, (await profiles.GetAccountAsync(profile, ct))?.DisplayName ?? "", true));
                }
            }
        }
        return ProfileEndpoints.Ok(new
        {
            friends = rows.Select(r => new { friendProfileId = r.id, displayName = r.name, social = r.fromSocial }),
            socialIncluded = included,
        });
    }

    public static async Task<IResult> LoginWithSocial(HttpContext http, ProfileOptions options, SocialOptions social, ProfileSocialStore store)
    {
        var body = await ProfileEndpoints.ReadBodyAsync<SocialLoginRequest>(http, options);
        if (body.TitleId != options.TitleId) return ProfileEndpoints.Error(400, ProfileErrorCodes.InvalidTitleId, "unknown title id");
        var (socialId, error) = await CheckTokenAsync(http, social);
        if (error != null) return error;
        var throttle = http.RequestServices.GetRequiredService<NewAccountThrottle>();
        var result = await store.LoginAsync(socialId!, body.CreateAccount, http.RequestAborted, () => throttle.TryTake(http.Connection.RemoteIpAddress));
        return ProfileEndpoints.Ok(new { profileId = result.ProfileId, newlyCreated = result.NewlyCreated, sessionTicket = result.SessionTicket, socialId });
    }

    public static async Task<IResult> LinkSocial(HttpContext http, ProfileOptions options, SocialOptions social, ProfileSocialStore store)
    {
        var body = await ProfileEndpoints.ReadBodyAsync<LinkRequest>(http, options);
        var (socialId, error) = await CheckTokenAsync(http, social);
        if (error != null) return error;
        var (linked, first) = await store.LinkAsync(ProfileEndpoints.Me(http), socialId!, body.ForceLink, http.RequestAborted, bonus: true);
        return ProfileEndpoints.Ok(new { linked, firstLink = first, socialId });
    }
}
