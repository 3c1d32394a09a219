using System.Security.Claims;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Authentication;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using OpenIddict.Validation.AspNetCore;
using Zumbora.Server.Storage;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Zumbora.Server.Social;

/// <summary>The token, authorization and app tables of the sign-in provider.</summary>
public sealed class SocialTokensContext(DbContextOptions<SocialTokensContext> options) : DbContext(options);

/// <summary>
/// The social network: an OAuth 2.0 / OpenID Connect provider (authorization code with PKCE, a sign-in and consent
/// page, refresh tokens) and its graph (name, picture, country, friends) under /social.
/// </summary>
public static class SocialModule
{
    /// <summary>The read permissions, each a scope; offline_access brings the refresh token that keeps a sign-in.</summary>
    public static readonly string[] ReadPermissions = ["public_profile", "email", "user_friends", "user_location"];

    /// <summary>
    /// Shared by the provider's endpoint addresses, the mapped routes, the sign-in form's action
    /// and the picture URLs, which must all agree.
    /// </summary>
    public const string Base = "/social";

    public static WebApplicationBuilder AddSocial(this WebApplicationBuilder builder, string dataDir)
    {
        var options = SocialOptions.FromConfiguration(builder.Configuration);
        var storage = StorageOptions.FromConfiguration(builder.Configuration, dataDir);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<SocialStore>();
        builder.Services.AddKeyedSingleton(SocialStore.Module, (sp, _) => new PerAddressLimit(sp.GetRequiredService<SocialOptions>().MaxSignUpsPerAddressPerHour));
        builder.Services.AddStorageModule(SocialStore.Module, SocialStore.Migrations);
        // the sign-in form posts the password among the request's parameters: the provider's own lines stay quiet
        builder.Logging.AddFilter("OpenIddict", LogLevel.Warning);
        var socialFile = Path.Combine(dataDir, options.SqliteFile);
        if (storage.Provider != StorageProvider.Postgres) Security.SecretFile.PrepareOwnerOnly(socialFile);
        builder.Services.AddDbContext<SocialTokensContext>(o =>
        {
            if (storage.Provider == StorageProvider.Postgres) o.UseNpgsql(storage.PostgresConnectionString);
            else o.UseSqlite("Data Source=" + socialFile);
            o.UseOpenIddict();
        });
        var keys = SocialKeys.LoadOrCreate(Path.Combine(dataDir, options.KeysFile));
        builder.Services.AddOpenIddict()
            .AddCore(o => o.UseEntityFrameworkCore().UseDbContext<SocialTokensContext>())
            .AddServer(o =>
            {
                o.SetAuthorizationEndpointUris(Base + "/oauth/authorize")
                 .SetTokenEndpointUris(Base + "/oauth/token")
                 .SetRevocationEndpointUris(Base + "/oauth/revoke");
                o.AllowAuthorizationCodeFlow().AllowRefreshTokenFlow();
                o.RequireProofKeyForCodeExchange();
                // a hashed challenge only: "plain" (and a challenge naming no method, which means plain) gives nothing
                o.Configure(server => server.CodeChallengeMethods.Remove(CodeChallengeMethods.Plain));
                // a refresh token is good once: used again it is refused at once, and its whole family is revoked
                o.SetRefreshTokenReuseLeeway(TimeSpan.Zero);
                o.RegisterScopes([.. ReadPermissions, Scopes.OfflineAccess]);
                o.SetAccessTokenLifetime(TimeSpan.FromMinutes(options.AccessTokenMinutes));
                o.SetRefreshTokenLifetime(TimeSpan.FromDays(options.RefreshTokenDays));
                o.UseReferenceAccessTokens().UseReferenceRefreshTokens();
                o.AddSigningKey(keys.Signing).AddEncryptionKey(keys.Encryption);
                var aspNet = o.UseAspNetCore().EnableAuthorizationEndpointPassthrough().EnableTokenEndpointPassthrough();
                // plain HTTP is the local default (and loopback); a deployment puts HTTPS in front
                aspNet.DisableTransportSecurityRequirement();
            })
            .AddValidation(o =>
            {
                o.UseLocalServer();
                o.EnableTokenEntryValidation();
                o.UseAspNetCore();
            });
        builder.Services.AddAuthentication();
        builder.Services.AddHostedService<SocialSetup>();
        return builder;
    }

    public static WebApplication MapSocial(this WebApplication app)
    {
        // realtime and voice sockets live for hours and never sign in through the provider: they skip its
        // per-request work, which would otherwise stay referenced for the socket's whole life; the marker keeps the
        // host from adding the middleware again in front of everything
        app.UseWhen(c => !c.WebSockets.IsWebSocketRequest, b => b.UseAuthentication());
        ((IApplicationBuilder)app).Properties["__AuthenticationMiddlewareSet"] = true;
        var group = app.MapGroup(Base);
        group.MapMethods("/oauth/authorize", ["GET", "POST"], Authorize).DisableAntiforgery();
        group.MapPost("/oauth/token", Token).DisableAntiforgery();
        group.MapGet("/graph/me", Me);
        group.MapGet("/graph/me/friends", Friends);
        group.MapPost("/graph/me/friends", AddFriend);
        group.MapGet("/picture/{userId}.png", Picture);
        return app;
    }

    // ---- the sign-in and consent page ---------------------------------------------------------------
    private static async Task<IResult> Authorize(HttpContext http, SocialStore store, SocialOptions options, IOpenIddictApplicationManager apps,
        Backend.LoginThrottle throttle, [FromKeyedServices(SocialStore.Module)] PerAddressLimit signUps)
    {
        var request = http.GetOpenIddictServerRequest();
        if (request == null) return Results.BadRequest();
        var app = request.ClientId == null ? null : await apps.FindByClientIdAsync(request.ClientId, http.RequestAborted);
        var appName = app == null ? "An app" : await apps.GetDisplayNameAsync(app, http.RequestAborted) ?? request.ClientId!;
        if (!HttpMethods.IsPost(http.Request.Method)) return SignInPage.Show(options, appName, request, null, null);

        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        if (form["decision"] != "allow")
            return Results.Forbid(new AuthenticationProperties(new Dictionary<string, string?>
            {
                [OpenIddictServerAspNetCoreConstants.Properties.Error] = Errors.AccessDenied,
                [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = "the member did not allow the app",
            }), [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);

        string email = form["email"].ToString().Trim(), password = form["password"].ToString();
        // a name filled in makes a new account
        bool register = form["name"].ToString().Trim().Length > 0;
        if (email.Length is 0 || email.Length > options.MaxEmailLength || !email.Contains('@') || password.Length < 6)
            return SignInPage.Show(options, appName, request, "Enter your e-mail address and a password of at least 6 characters.", email);
        SocialUser? user;
        if (register)
        {
            var name = form["name"].ToString().Trim();
            var country = form["country"].ToString().Trim();
            if (name.Length > options.MaxNameLength || country.Length > 60)
                return SignInPage.Show(options, appName, request, "Enter your name (up to " + options.MaxNameLength + " characters).", email);
            if (!signUps.Take(http))
                return SignInPage.Show(options, appName, request, $"Too many new accounts from this address: at most {signUps.PerHour} an hour. Please try again later.", email);
            user = await store.RegisterAsync(email, name, country, password, http.RequestAborted);
            if (user == null) return SignInPage.Show(options, appName, request, "That e-mail address already has an account: sign in instead.", email);
        }
        else
        {
            // password guesses wait as the wallet's logins do, before the password is hashed
            var account = "social:" + email.ToLowerInvariant();
            var address = http.Connection.RemoteIpAddress;
            var wait = throttle.WaitKey(account, address);
            if (wait > TimeSpan.Zero) return SignInPage.Show(options, appName, request, Backend.LoginThrottle.WaitMessage(wait) + ".", email);
            user = await store.SignInAsync(email, password, http.RequestAborted);
            if (user == null)
            {
                throttle.FailedKey(account, address);
                return SignInPage.Show(options, appName, request, "The e-mail address or the password is not right.", email);
            }
            throttle.SucceededKey(account, address);
        }

        var granted = request.GetScopes().Where(s => ReadPermissions.Contains(s) || s == Scopes.OfflineAccess).ToArray();
        var identity = Identity(user);
        identity.SetScopes(granted);
        return Results.SignIn(new ClaimsPrincipal(identity), null, OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    /// <summary>
    /// Builds the claims for both Authorize and Token. The subject is what Token and Caller use to
    /// find the member again, and the destination lets the name claim into the access token.
    /// </summary>
    private static ClaimsIdentity Identity(SocialUser user)
    {
        var identity = new ClaimsIdentity(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, Claims.Name, Claims.Role);
        identity.SetClaim(Claims.Subject, user.UserId).SetClaim(Claims.Name, user.Name);
        identity.SetDestinations(_ => [Destinations.AccessToken]);
        return identity;
    }

    private static async Task<IResult> Token(HttpContext http, SocialStore store)
    {
        var request = http.GetOpenIddictServerRequest();
        if (request == null || !(request.IsAuthorizationCodeGrantType() || request.IsRefreshTokenGrantType()))
            return Results.BadRequest(new { error = Errors.UnsupportedGrantType });
        // Recovers the principal that was stored with the authorization code or refresh token.
        var result = await http.AuthenticateAsync(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
        // The member is read afresh on each exchange, so a refreshed token carries the current
        // name, and a member who is gone gets invalid_grant.
        var user = result.Principal?.GetClaim(Claims.Subject) is { } sub ? await store.FindAsync(sub, http.RequestAborted) : null;
        if (user == null)
            return Results.Forbid(new AuthenticationProperties(new Dictionary<string, string?>
            {
                [OpenIddictServerAspNetCoreConstants.Properties.Error] = Errors.InvalidGrant,
                [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = "the member is no longer known",
            }), [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);
        var identity = Identity(user);
        // Scopes come from the earlier grant, not from this request, so a refresh cannot widen
        // what the member allowed.
        identity.SetScopes(result.Principal!.GetScopes());
        return Results.SignIn(new ClaimsPrincipal(identity), null, OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    // ---- the graph ------------------------------------------------------------------------------------
    /// <summary>The token's member, or the graph's error answer.</summary>
    private static async Task<(SocialUser? user, ClaimsPrincipal? principal, IResult? error)> Caller(HttpContext http, SocialStore store, string scope)
    {
        // The checks run in order: token (401), permission (403), member (401). Exactly one side
        // of the result is filled: with a null error, user and principal are set, which is why
        // callers test error first and then use user!.
        var auth = await http.AuthenticateAsync(OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme);
        if (!auth.Succeeded || auth.Principal?.GetClaim(Claims.Subject) is not { } sub)
            return (null, null, GraphError(401, "the access token is not valid", 190));
        if (!auth.Principal.HasScope(scope))
            return (null, null, GraphError(403, "the token lacks the " + scope + " permission", 200));
        var user = await store.FindAsync(sub, http.RequestAborted);
        return user == null ? (null, null, GraphError(401, "the member is no longer known", 190)) : (user, auth.Principal, null);
    }

    private static IResult GraphError(int status, string message, int code) =>
        Results.Json(new { error = new { message, type = "OAuthException", code } }, statusCode: status);

    private static async Task<IResult> Me(HttpContext http, SocialStore store, string? fields)
    {
        // Null asks for the name, and an empty string leaves just the id. "name,
        // ,picture.width(200)" yields two fields, as blanks are dropped.
        var wanted = (fields ?? "name").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Needed even when only other fields are asked for; country and email then require their
        // own scope on top.
        var (user, principal, error) = await Caller(http, store, "public_profile");
        if (error != null) return error;
        var answer = new Dictionary<string, object> { ["id"] = user!.UserId };
        foreach (var field in wanted)
        {
            // The part before the first dot names the field: picture.width(200).height(100) gives
            // "picture", while PictureSize reads the rest.
            var name = field.Split('.')[0];
            switch (name)
            {
                case "name": answer["name"] = user.Name; break;
                case "picture":
                    int size = PictureSize(field);
                    // The URL is absolute, built from the scheme and host of this request. It
                    // carries the size after clamping, so it matches the width and height in the
                    // answer.
                    var url = $"{http.Request.Scheme}://{http.Request.Host}{Base}/picture/{Uri.EscapeDataString(user.UserId)}.png?size={size}";
                    answer["picture"] = new { data = new { url, width = size, height = size, is_silhouette = false } };
                    break;
                case "country":
                case "location":
                    if (!principal!.HasScope("user_location")) return GraphError(403, "the token lacks the user_location permission", 200);
                    // Both spellings return the same value, each under the key that was asked for.
                    answer[name] = user.Country;
                    break;
                case "email":
                    if (!principal!.HasScope("email")) return GraphError(403, "the token lacks the email permission", 200);
                    answer["email"] = user.Email;
                    break;
                case "id": break;
                // One unknown field or missing permission fails the whole request; the fields
                // gathered so far are not sent.
                default: return GraphError(400, "unknown field " + name, 100);
            }
        }
        return Results.Json(answer);
    }

    /// <summary>The side of picture.width(W).height(H): the larger of the two, 50 when none is named, at most 512.</summary>
    public static int PictureSize(string field)
    {
        // Zero stands for "none named yet". picture.width(200).height(100) gives 200, width(5) is
        // raised to 16 and width(9999) lowered to 512.
        int size = 0;
        foreach (var part in field.Split('.').Skip(1))
        {
            var open = part.IndexOf('(');
            if (open < 0 || !part.EndsWith(')')) continue;
            // NumberStyles.None accepts digits alone, so width(-5), width() or a number too large
            // for an int is ignored as if not named.
            if (int.TryParse(part[(open + 1)..^1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v))
                size = Math.Max(size, v);
        }
        return Math.Clamp(size == 0 ? 50 : size, 16, 512);
    }

    private static async Task<IResult> Friends(HttpContext http, SocialStore store)
    {
        var (user, _, error) = await Caller(http, store, "user_friends");
        if (error != null) return error;
        var friends = await store.FriendsAsync(user!.UserId, http.RequestAborted);
        return Results.Json(new { data = friends.Select(f => new { id = f.UserId, name = f.Name }), summary = new { total_count = friends.Count } });
    }

    private static async Task<IResult> AddFriend(HttpContext http, SocialStore store, string? id)
    {
        var (user, _, error) = await Caller(http, store, "user_friends");
        if (error != null) return error;
        // The tests run left to right, so an empty or overlong id never reaches the store. A false
        // from the store gets the same answer.
        if (string.IsNullOrEmpty(id) || id.Length > 40 || !await store.AddFriendAsync(user!.UserId, id, http.RequestAborted))
            return GraphError(400, "no such member to befriend", 100);
        return Results.Json(new { success = true });
    }

    private static async Task<IResult> Picture(HttpContext http, SocialStore store, string userId, int? size)
    {
        if (userId.Length > 40 || await store.FindAsync(userId, http.RequestAborted) is not { } user) return Results.NotFound();
        // Uses the limits and default of PictureSize, so URLs from Me keep their size. They also
        // bound the work: at 512 the pixel buffer is 512 * 512 * 3 = 786,432 bytes.
        var png = MemberPicture.Png(user.UserId, Math.Clamp(size ?? 50, 16, 512));
        return Results.Bytes(png, "image/png");
    }
}

/// <summary>The provider's signing and encryption keys, made once and kept in the data folder (readable by the owner only).</summary>
internal sealed class SocialKeys
{
    public required RsaSecurityKey Signing;
    public required SymmetricSecurityKey Encryption;

    /// <summary>
    /// The JSON shape of the key file: both values are base64, Rsa holding a PKCS#8 private key.
    /// They are nullable because a file may lack one.
    /// </summary>
    private sealed class Stored
    {
        public string? Rsa { get; set; }
        public string? Aes { get; set; }
    }

    public static SocialKeys LoadOrCreate(string path)
    {
        Stored? stored = null;
        var existed = File.Exists(path);
        if (existed)
        {
            try { stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path)); }
            catch (JsonException) { stored = null; }
        }
        var rsa = RSA.Create(2048);
        byte[] aes;
        if (stored?.Rsa is { } r && stored.Aes is { } a)
        {
            rsa.ImportPkcs8PrivateKey(Convert.FromBase64String(r), out _);
            aes = Convert.FromBase64String(a);
        }
        else
        {
            aes = RandomNumberGenerator.GetBytes(32);
            var json = JsonSerializer.Serialize(new Stored { Rsa = Convert.ToBase64String(rsa.ExportPkcs8PrivateKey()), Aes = Convert.ToBase64String(aes) });
            // a file that did not parse is replaced; when another process on this folder made them first, its keys
            // are used, so both sign alike
            if (existed) File.Delete(path);
            if (!Security.SecretFile.TryCreate(path, json)) return LoadOrCreate(path);
        }
        return new SocialKeys { Signing = new RsaSecurityKey(rsa), Encryption = new SymmetricSecurityKey(aes) };
    }
}

/// <summary>Creates the provider's tables when missing and registers the game as an app of the network.</summary>
internal sealed class SocialSetup(IServiceProvider services, SocialOptions options, Database database, StorageOptions storage) : IHostedService
{
    private const long SetupLock = 0x536F6369616C; // any fixed number, apart from the other start-up locks

    public async Task StartAsync(CancellationToken ct)
    {
        await database.Ready;
        // Held until the method ends, since both the table check and the app lookup below are
        // followed by a create that two starting processes could otherwise both attempt.
        await using var held = await StartupLock.TakeAsync(storage.PostgresConnectionString, SetupLock, ct);
        // The context and the application manager are scoped services, while a hosted service
        // lives as long as the host, so it opens a scope of its own.
        await using var scope = services.CreateAsyncScope();
        var context = scope.ServiceProvider.GetRequiredService<SocialTokensContext>();
        var creator = context.Database.GetService<Microsoft.EntityFrameworkCore.Storage.IRelationalDatabaseCreator>();
        if (!await creator.ExistsAsync(ct)) await creator.CreateAsync(ct);
        // EnsureCreated would not do here: it skips creation as soon as the database holds any
        // table, and on PostgreSQL other modules' tables may be there first.
        if (!await TableExistsAsync(context, ct)) await creator.CreateTablesAsync(ct);

        var apps = scope.ServiceProvider.GetRequiredService<IOpenIddictApplicationManager>();
        var descriptor = new OpenIddictApplicationDescriptor
        {
            ClientId = options.GameClientId,
            ClientType = ClientTypes.Public,
            ConsentType = ConsentTypes.Explicit,
            DisplayName = options.GameDisplayName,
            Permissions =
            {
                Permissions.Endpoints.Authorization, Permissions.Endpoints.Token, Permissions.Endpoints.Revocation,
                Permissions.GrantTypes.AuthorizationCode, Permissions.GrantTypes.RefreshToken, Permissions.ResponseTypes.Code,
            },
            Requirements = { Requirements.Features.ProofKeyForCodeExchange },
        };
        // OpenIddict refuses a scope the app has no permission for, so each one offered to the
        // game must be listed here.
        foreach (var s in SocialModule.ReadPermissions) descriptor.Permissions.Add(Permissions.Prefixes.Scope + s);
        descriptor.Permissions.Add(Permissions.Prefixes.Scope + Scopes.OfflineAccess);
        foreach (var uri in options.RedirectUris()) descriptor.RedirectUris.Add(new Uri(uri));
        // An existing registration is rewritten at each start, so changed redirect addresses or a
        // new display name take effect after a restart.
        var existing = await apps.FindByClientIdAsync(options.GameClientId, ct);
        if (existing == null) await apps.CreateAsync(descriptor, ct);
        else await apps.UpdateAsync(existing, descriptor, ct);
    }

    /// <summary>
    /// One table stands for the whole set, as CreateTablesAsync makes them together.
    /// </summary>
    private static async Task<bool> TableExistsAsync(SocialTokensContext context, CancellationToken ct)
    {
        // The connection belongs to the context, so it is opened and closed through the context
        // and not disposed here.
        var connection = context.Database.GetDbConnection();
        await context.Database.OpenConnectionAsync(ct);
        try
        {
            await using var command = connection.CreateCommand();
            command.CommandText = context.Database.IsNpgsql()
                ? "SELECT COUNT(*) FROM information_schema.tables WHERE table_name = 'OpenIddictApplications'"
                : "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'OpenIddictApplications'";
            return Convert.ToInt64(await command.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) > 0;
        }
        finally
        {
            await context.Database.CloseConnectionAsync();
        }
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}
