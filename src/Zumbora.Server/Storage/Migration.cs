namespace Zumbora.Server.Storage;

/// <summary>
/// One numbered schema step of a module. Steps of a module run in version order, each in its own
/// transaction, and are recorded so that they run once per database.
/// </summary>
public sealed class Migration
{
    public Migration(int version, string name, Func<DbSession, Task> apply)
    {
        if (version <= 0) throw new ArgumentOutOfRangeException(nameof(version), "versions start at 1");
        Version = version;
        Name = name;
        Apply = apply;
    }

    public int Version { get; }
    public string Name { get; }
    public Func<DbSession, Task> Apply { get; }

    /// <summary>A step that is plain DDL; the text may hold several statements separated by ';'.</summary>
    public static Migration Sql(int version, string name, string sql) =>
        new(version, name, s => s.ExecuteAsync(sql));

    /// <summary>A plain DDL step whose text depends on the dialect (for example an identity column).</summary>
    public static Migration Sql(int version, string name, Func<StorageDialect, string> sql) =>
        new(version, name, s => s.ExecuteAsync(sql(s.Dialect)));
}

/// <summary>The migrations one module owns; modules are applied in registration order.</summary>
public sealed class StorageModule
{
    public StorageModule(string name, IReadOnlyList<Migration> migrations)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("module name required", nameof(name));
        var dup = migrations.GroupBy(m => m.Version).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new ArgumentException($"module {name} has version {dup.Key} twice", nameof(migrations));
        Name = name;
        Migrations = migrations.OrderBy(m => m.Version).ToArray();
    }

    public string Name { get; }
    public IReadOnlyList<Migration> Migrations { get; }
}
