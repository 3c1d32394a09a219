namespace Zumbora.Server.Backend;

/// <summary>What every player reads: tiers, bot settings, version, plans, the game list, the about text, the update package.</summary>
internal static class CatalogEndpoints
{
    public static void Map(WebApplication app, RouteGroupBuilder main, RouteGroupBuilder second)
    {
        main.MapGet("/client_plan.php", async (BackendStore store) =>
            Reply.ResultList((await store.ConfigAsync()).Plans!.Select(p => new Field[] { new("amount", p.Amount), new("coins", p.Coins) })));
        // the version, and with ?platform= the package of that version for that platform when one is recorded
        main.MapGet("/app_version.php", async (HttpRequest req, BackendStore store, BackendOptions options) =>
        {
            var config = await store.ConfigAsync();
            var version = new Field("app_version", config.AppVersion);
            if (!config.Packages!.TryGetValue(req.Value("platform").Trim(), out var package)) return Reply.Push(version);
            var url = package.Url.StartsWith('/') ? req.PublicBase(options) + package.Url : package.Url;
            return Reply.Push(version, new Field("package", url), new Field("sha256", package.Sha256), new Field("size", package.Size));
        });
        main.MapGet("/about_us.php", async (BackendStore store) =>
            Reply.ResultList([[new Field("about_us", (await store.ConfigAsync()).AboutUs)]]));

        second.MapGet("/api/betting.php", async (BackendStore store) =>
            Reply.PushList((await store.ConfigAsync()).Betting!.Select(t => new Field[]
            {
                new("betting type", t.Type), new("betting value ", t.Value), new("winning amount", t.Winning),
            })));
        second.MapGet("/api/gamedifficulty.php", async (BackendStore store) =>
            Reply.Push(new Field("difficulty", (await store.ConfigAsync()).Difficulty)));
        second.MapGet("/api/botswinning.php", async (BackendStore store) =>
        {
            var config = await store.ConfigAsync();
            return Reply.Push(new Field("botswinning", config.BotsWinning), new Field("botwait", config.BotWait ?? 0));
        });
        second.MapGet("/api/game_list.php", async (HttpRequest req, BackendStore store, BackendOptions options) =>
        {
            var root = req.PublicBase(options);
            return Reply.ResultList((await store.ConfigAsync()).Games!.Select(g => new Field[]
            {
                new("game_name", g.Name), new("game_image", g.Image.StartsWith('/') ? root + g.Image : g.Image),
            }));
        });
        var icon = GameIcon.Png();
        second.MapGet("/images/zumbora.png", () => Results.Bytes(icon, "image/png"));

        // the packages the operator uploaded, one folder per platform
        app.MapMethods("/update/{platform}/{name}", [HttpMethods.Get, HttpMethods.Head], (string platform, string name, BackendOptions options) =>
            UpdatePackages.Find(options, platform, name) is { } path
                ? Results.File(path, "application/octet-stream", name, enableRangeProcessing: true)
                : Results.Text("No such package on this server.", "text/plain", statusCode: StatusCodes.Status404NotFound));

        // the older single update package, placed by the operator
        app.MapMethods("/img/Tavolix.apk", [HttpMethods.Get, HttpMethods.Head], (BackendOptions options) =>
            File.Exists(options.UpdatePackage)
                ? Results.File(options.UpdatePackage, "application/octet-stream", "Tavolix.apk", enableRangeProcessing: true)
                : Results.Text("No update package is installed on this server.", "text/plain", statusCode: StatusCodes.Status404NotFound));
    }
}
