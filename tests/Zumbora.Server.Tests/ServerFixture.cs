using Zumbora.Server.Testing;

namespace Zumbora.Server.Tests;

/// <summary>One real server per test class, on SQLite in a temporary folder.</summary>
public class ServerFixture : IAsyncLifetime
{
    private RunningServer? server;

    protected virtual bool UsePostgres => false;

    /// <summary>Why this fixture has no server, or null when it runs.</summary>
    public string? Unavailable { get; private set; }

    /// <summary>The running server; a test that reaches for it without one is skipped with the reason.</summary>
    public RunningServer Server
    {
        get
        {
            RequireServer();
            return server ?? throw new InvalidOperationException("server not started");
        }
    }

    public string BaseUrl => Server.BaseUrl;

    public T Get<T>() where T : notnull => Server.Services.GetRequiredService<T>();

    /// <summary>Skips the calling test when this fixture could not start its server.</summary>
    public void RequireServer()
    {
        if (Unavailable != null) Assert.Skip(Unavailable);
    }

    protected virtual void Configure(ServerStartOptions options) { }

    public async ValueTask InitializeAsync()
    {
        if (UsePostgres && TestServer.PostgresConnectionString == null)
        {
            Unavailable = $"no PostgreSQL server: {TestServer.PostgresVariable} is not set";
            return;
        }
        server = await TestServer.StartAsync(UsePostgres, Configure);
    }

    public async ValueTask DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The same server on a fresh PostgreSQL database; skipped where no PostgreSQL runs.</summary>
public class PostgresServerFixture : ServerFixture
{
    protected override bool UsePostgres => true;
}
