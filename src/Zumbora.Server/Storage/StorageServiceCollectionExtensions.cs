namespace Zumbora.Server.Storage;

public static class StorageServiceCollectionExtensions
{
    /// <summary>Registers the database and runs the registered modules' migrations when the host starts.</summary>
    public static IServiceCollection AddStorage(this IServiceCollection services, StorageOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton<Database>();
        services.AddHostedService<MigrationHostedService>();
        return services;
    }

    /// <summary>
    /// Adds one module's numbered schema steps. Each module owns its tables and its version numbers;
    /// modules are migrated in the order they are registered.
    /// </summary>
    public static IServiceCollection AddStorageModule(this IServiceCollection services, string name, params Migration[] migrations)
    {
        services.AddSingleton(new StorageModule(name, migrations));
        return services;
    }
}

/// <summary>Migrates before the server starts listening (hosted services start ahead of Kestrel).</summary>
internal sealed class MigrationHostedService(Database database) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => database.MigrateAsync(cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
