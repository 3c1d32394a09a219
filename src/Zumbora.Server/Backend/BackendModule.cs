using Zumbora.Server.Storage;

namespace Zumbora.Server.Backend;

/// <summary>
/// The game's web backend: the main backend under "/admin-panel/api", the second backend under "/brixo",
/// and the site's pages at the root, all in this process.
/// </summary>
public static class BackendModule
{
    public const string MainBase = "/admin-panel/api";
    public const string SecondBase = "/brixo";
    public const string SessionHeader = "X-Session-Token";
    public const string AdminHeader = "X-Admin-Key";
    public const string SessionCookie = "zumbora_session";

    /// <summary>Registers the backend's services, tables and log rules; call before the host is built.</summary>
    public static WebApplicationBuilder AddBackend(this WebApplicationBuilder builder, string dataDir)
    {
        // Rows 1, 2 and 4 carry passwords in their query. The hosting layer's request lines print the whole
        // address, so they stay off whatever level the operator configures for the rest of ASP.NET.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.HttpLogging", LogLevel.None);

        var options = BackendOptions.FromConfiguration(builder.Configuration, dataDir);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<LoginThrottle>();
        LoginThrottle.AddLimiter(builder.Services, options);
        builder.Services.AddSingleton<BackendStore>();
        builder.Services.AddSingleton<Mailer>();
        builder.Services.AddStorageModule(BackendSchema.ModuleName, BackendSchema.Migrations);
        builder.Services.AddHostedService<SeedHostedService>();
        return builder;
    }

    public static WebApplication MapBackend(this WebApplication app)
    {
        app.UseRateLimiter();
        var main = app.MapGroup(MainBase);
        var second = app.MapGroup(SecondBase);
        AccountEndpoints.Map(main, second);
        WalletEndpoints.Map(main, second);
        CatalogEndpoints.Map(app, main, second);
        PaymentPages.Map(app, second);
        InfoPages.Map(app);
        AdminEndpoints.Map(main.MapGroup("/admin"));
        return app;
    }

    /// <summary>The query or form value as sent, or empty.</summary>
    internal static string Value(this HttpRequest request, string key) => request.Query[key].FirstOrDefault() ?? "";

    internal static async Task<IFormCollection> FormOrEmptyAsync(this HttpRequest request)
    {
        if (!request.HasFormContentType) return FormCollection.Empty;
        try
        {
            return await request.ReadFormAsync();
        }
        catch (InvalidDataException)
        {
            return FormCollection.Empty;
        }
        catch (IOException)
        {
            return FormCollection.Empty;
        }
    }

    /// <summary>The form field when the form has it, else the query value.</summary>
    internal static string FormOrQuery(IFormCollection form, HttpRequest request, string formKey, string queryKey) =>
        form.TryGetValue(formKey, out var v) && v.Count > 0 ? v[0] ?? "" : request.Value(queryKey);

    /// <summary>The account of the row: its session token must belong to the account the row names.</summary>
    internal static async Task<Account?> AuthorizeAsync(this HttpContext ctx, BackendStore store, string code)
    {
        var token = ctx.Request.Headers[SessionHeader].FirstOrDefault();
        if (string.IsNullOrEmpty(token) || token.Length > 200 || string.IsNullOrEmpty(code)) return null;
        var account = await store.AccountOfTokenAsync(token);
        return account != null && account.ReferralCode == code ? account : null;
    }

    internal static bool IsAdmin(this HttpContext ctx, BackendOptions options)
    {
        var given = ctx.Request.Headers[AdminHeader].FirstOrDefault();
        return options.AdminKey.Length > 0 && !string.IsNullOrEmpty(given) && Secrets.SameSecret(given, options.AdminKey);
    }

    /// <summary>Scheme and host that links in replies start with.</summary>
    internal static string PublicBase(this HttpRequest request, BackendOptions options) =>
        options.PublicBaseUrl.Length > 0 ? options.PublicBaseUrl : $"{request.Scheme}://{request.Host}{request.PathBase}";

    public const string LoginAgain = "Please log in again";
}

/// <summary>Applies the operator's seed file after the tables exist, whenever its content changed.</summary>
internal sealed class SeedHostedService(Database db, BackendStore store, BackendOptions options, ILogger<SeedHostedService> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await db.Ready.WaitAsync(cancellationToken);
        if (!File.Exists(options.SeedFile)) return;
        var text = await File.ReadAllTextAsync(options.SeedFile, cancellationToken);
        var hash = Secrets.HashToken(text);
        var settings = await store.SettingsAsync();
        if (settings.GetValueOrDefault("seed.hash") == hash) return;
        BackendConfig? seed;
        try
        {
            seed = System.Text.Json.JsonSerializer.Deserialize<BackendConfig>(text, BackendConfig.Json);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidOperationException($"backend seed file {options.SeedFile} is not valid JSON: {e.Message}", e);
        }
        var problem = seed == null ? "empty" : seed.Validate();
        if (problem != null) throw new InvalidOperationException($"backend seed file {options.SeedFile}: {problem}");
        await store.WriteSettingsAsync(seed!.ToSettings().Append(new("seed.hash", hash)));
        log.LogInformation("backend: seed file applied");
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
