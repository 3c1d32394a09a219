using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Reflection;

namespace Zumbora.Server.Storage;

/// <summary>
/// One open connection, inside a transaction when it came from <see cref="Database.InTransactionAsync{T}"/>.
/// Values only ever travel as parameters: the SQL text is always the caller's constant.
/// Arguments are an anonymous object (<c>new { id, name }</c>) or a dictionary; names map to @name.
/// Flags and counters are stored as BIGINT; bool, int and enum arguments are widened to long.
/// </summary>
public sealed class DbSession
{
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> ArgProperties = new();

    private readonly DbConnection connection;
    private readonly DbTransaction? transaction;

    internal DbSession(DbConnection connection, DbTransaction? transaction, StorageDialect dialect)
    {
        this.connection = connection;
        this.transaction = transaction;
        Dialect = dialect;
    }

    public StorageDialect Dialect { get; }

    public bool InTransaction => transaction != null;

    public async Task<int> ExecuteAsync(string sql, object? args = null, CancellationToken ct = default)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The first column of the first row, converted; default when there is no row or it is NULL.</summary>
    public async Task<T?> ScalarAsync<T>(string sql, object? args = null, CancellationToken ct = default)
    {
        await using var cmd = Command(sql, args);
        var value = await cmd.ExecuteScalarAsync(ct);
        return ConvertValue<T>(value);
    }

    public async Task<List<T>> QueryAsync<T>(string sql, object? args, Func<DbDataReader, T> map, CancellationToken ct = default)
    {
        await using var cmd = Command(sql, args);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<T>();
        while (await reader.ReadAsync(ct)) list.Add(map(reader));
        return list;
    }

    /// <summary>The first row mapped, or default when there is none.</summary>
    public async Task<T?> QueryFirstAsync<T>(string sql, object? args, Func<DbDataReader, T> map, CancellationToken ct = default)
    {
        await using var cmd = Command(sql, args);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? map(reader) : default;
    }

    private DbCommand Command(string sql, object? args)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = transaction;
        foreach (var (name, value) in Arguments(args))
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name.StartsWith('@') ? name : "@" + name;
            p.Value = Normalize(value);
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static IEnumerable<KeyValuePair<string, object?>> Arguments(object? args)
    {
        switch (args)
        {
            case null:
                return [];
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                return pairs;
            default:
                var props = ArgProperties.GetOrAdd(args.GetType(),
                    t => t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanRead && p.GetIndexParameters().Length == 0).ToArray());
                return props.Select(p => new KeyValuePair<string, object?>(p.Name, p.GetValue(args)));
        }
    }

    private static object Normalize(object? value) => value switch
    {
        null => DBNull.Value,
        bool b => b ? 1L : 0L,
        int i => (long)i,
        short s => (long)s,
        byte b => (long)b,
        uint u => (long)u,
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture),
        _ => value,
    };

    internal static T? ConvertValue<T>(object? value)
    {
        if (value == null || value is DBNull) return default;
        if (value is T t) return t;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target == typeof(bool)) return (T)(object)(Convert.ToInt64(value, CultureInfo.InvariantCulture) != 0);
        return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }
}

/// <summary>Column readers that give the same result on both databases (SQLite has no narrow integer types; PostgreSQL sums are numeric).</summary>
public static class DbReaderExtensions
{
    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);

    public static long? NullableLong(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.Long(i);

    public static string Str(this DbDataReader r, int i) => r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture) ?? "";

    public static string? NullableStr(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.Str(i);

    public static bool Bool(this DbDataReader r, int i) => !r.IsDBNull(i) && r.Long(i) != 0;
}
