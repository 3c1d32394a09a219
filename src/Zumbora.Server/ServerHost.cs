namespace Zumbora.Server;

/// <summary>Builds the services process; the desktop and the tests start the same host in-process.</summary>
public static class ServerHost
{
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // --data-dir is accepted as a plain switch as well as the configuration key
        var dataDir = builder.Configuration["data-dir"] ?? builder.Configuration["DataDir"]
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Zumbora.Server");
        Directory.CreateDirectory(dataDir);
        builder.Configuration["DataDir"] = dataDir;
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls("http://127.0.0.1:5080");

        var app = builder.Build();
        app.MapGet("/health", () => Results.Json(new { status = "ok" }));
        return app;
    }
}
