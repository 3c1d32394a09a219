namespace Zumbora.Server.Storage;

public enum StorageProvider
{
    Sqlite,
    Postgres,
}

/// <summary>Where the services keep their data: one SQLite file under the data folder unless a PostgreSQL connection string is set.</summary>
public sealed class StorageOptions
{
    /// <summary>Settings key of the PostgreSQL connection string; empty means SQLite.</summary>
    public const string PostgresKey = "ConnectionStrings:Postgres";

    /// <summary>Settings key of the SQLite file; relative paths are under the data folder.</summary>
    public const string SqliteFileKey = "Storage:SqliteFile";

    public string? PostgresConnectionString { get; set; }

    /// <summary>Full path of the SQLite database file.</summary>
    public string SqliteFile { get; set; } = "zumbora.db";

    public StorageProvider Provider =>
        string.IsNullOrWhiteSpace(PostgresConnectionString) ? StorageProvider.Sqlite : StorageProvider.Postgres;

    public static StorageOptions FromConfiguration(IConfiguration configuration, string dataDir)
    {
        var file = configuration[SqliteFileKey];
        if (string.IsNullOrWhiteSpace(file)) file = "zumbora.db";
        return new StorageOptions
        {
            PostgresConnectionString = configuration[PostgresKey],
            SqliteFile = Path.GetFullPath(Path.Combine(dataDir, file)),
        };
    }
}
