using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Zumbora.Server.Backend;

/// <summary>The operator's API: configuration, accounts, withdrawals, the update package. Every call needs the admin key.</summary>
internal static class AdminEndpoints
{
    private const long MaxPackageBytes = 2L * 1024 * 1024 * 1024;

    public static void Map(RouteGroupBuilder admin)
    {
        admin.AddEndpointFilter(async (context, next) =>
        {
            var options = context.HttpContext.RequestServices.GetRequiredService<BackendOptions>();
            if (options.AdminKey.Length == 0)
                return Results.Json(new { error = "the admin API is off: set Backend:AdminKey" }, statusCode: StatusCodes.Status403Forbidden);
            if (!context.HttpContext.IsAdmin(options))
                return Results.Json(new { error = "wrong or missing X-Admin-Key" }, statusCode: StatusCodes.Status401Unauthorized);
            return await next(context);
        });

        admin.MapGet("/config", async (BackendStore store) => Results.Json(await store.ConfigAsync(), BackendConfig.Json));
        admin.MapPut("/config", async (HttpRequest req, BackendStore store) =>
        {
            BackendConfig? edit;
            try
            {
                edit = await JsonSerializer.DeserializeAsync<BackendConfig>(req.Body, BackendConfig.Json);
            }
            catch (JsonException e)
            {
                return Results.Json(new { error = "not valid JSON: " + e.Message }, statusCode: StatusCodes.Status400BadRequest);
            }
            var problem = edit == null ? "empty body" : edit.Validate();
            if (problem != null) return Results.Json(new { error = problem }, statusCode: StatusCodes.Status400BadRequest);
            await store.WriteSettingsAsync(edit!.ToSettings());
            return Results.Json(await store.ConfigAsync(), BackendConfig.Json);
        });

        admin.MapGet("/accounts", async (HttpRequest req, BackendStore store) =>
            Results.Json((await store.SearchAccountsAsync(req.Value("q").Trim())).Select(a => new
            {
                my_referral_code = a.ReferralCode, by_referral_code = a.ByReferralCode, fullname = a.FullName, email = a.Email,
                mobile = a.Mobile, city = a.City, coins = a.Coins, win_amount = a.WinAmount,
                game_played_count = a.GamePlayed, two_player_count = a.TwoPlayer, four_player_count = a.FourPlayer, won_count = a.Won,
            })));

        admin.MapGet("/withdrawals", async (HttpRequest req, BackendStore store) =>
            Results.Json((await store.WithdrawalsAsync(req.Value("status").Trim())).Select(w => new
            {
                id = w.Id, my_referral_code = w.ReferralCode, source = w.Source, name = w.Name, mobile = w.Mobile,
                amount = w.Amount, service_charge = w.Charge, gameid = w.GameId, status = w.Status,
                date = DateTimeOffset.FromUnixTimeMilliseconds(w.CreatedAt).UtcDateTime,
            })));
        admin.MapPost("/withdrawals/{id:long}/paid", (long id, BackendStore store) => DecideAsync(store, id, paid: true));
        admin.MapPost("/withdrawals/{id:long}/reject", (long id, BackendStore store) => DecideAsync(store, id, paid: false));

        admin.MapPut("/update_package", async (HttpContext ctx, BackendOptions options) =>
        {
            var limit = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = MaxPackageBytes;
            Directory.CreateDirectory(Path.GetDirectoryName(options.UpdatePackage)!);
            // written beside and then moved, so a download never sees half a package
            var part = options.UpdatePackage + ".part";
            await using (var file = File.Create(part)) await ctx.Request.Body.CopyToAsync(file);
            File.Move(part, options.UpdatePackage, overwrite: true);
            return Results.Json(new { bytes = new FileInfo(options.UpdatePackage).Length });
        });

        // a platform's package: stored, hashed on the way in, and recorded for the update check
        admin.MapPut("/update_package/{platform}", async (string platform, HttpContext ctx, BackendOptions options, BackendStore store) =>
        {
            var name = ctx.Request.Value("name").Trim();
            if (!UpdatePackageRecord.Platforms.Contains(platform))
                return Results.Json(new { error = $"unknown platform (one of {string.Join(", ", UpdatePackageRecord.Platforms)})" }, statusCode: StatusCodes.Status400BadRequest);
            if (!UpdatePackages.IsFileName(name))
                return Results.Json(new { error = "name must be the package's file name (letters, digits, '.', '-', '_')" }, statusCode: StatusCodes.Status400BadRequest);
            var limit = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = MaxPackageBytes;
            var record = await UpdatePackages.SaveAsync(options, platform, name, ctx.Request.Body, ctx.RequestAborted);
            if (record == null) return Results.Json(new { error = "the package is empty" }, statusCode: StatusCodes.Status400BadRequest);
            await store.WriteSettingsAsync(new BackendConfig { Packages = new() { [platform] = record } }.ToSettings());
            return Results.Json(record, BackendConfig.Json);
        });
    }

    private static async Task<IResult> DecideAsync(BackendStore store, long id, bool paid)
    {
        // Null means the decision was booked. The constant for no pending withdrawal gives 404,
        // and any other text gives 409 with that text as the error.
        var problem = await store.DecideWithdrawalAsync(id, paid);
        return problem switch
        {
            null => Results.Json(new { id, status = paid ? "Paid" : "Rejected" }),
            BackendStore.NoPendingWithdrawal => Results.Json(new { error = problem }, statusCode: StatusCodes.Status404NotFound),
            _ => Results.Json(new { error = problem }, statusCode: StatusCodes.Status409Conflict),
        };
    }
}
