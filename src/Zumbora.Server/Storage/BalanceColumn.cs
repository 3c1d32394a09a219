namespace Zumbora.Server.Storage;

/// <summary>
/// A balance kept in one column of one row: every change is one conditional UPDATE, so two changes at once can
/// never take it below zero or past its largest value. The wallet and the game's coins keep their balances so.
/// </summary>
public sealed class BalanceColumn
{
    private readonly string take;
    private readonly string give;

    /// <param name="table">the table, a constant of the caller (never outside text)</param>
    /// <param name="keyColumn">the column naming the row; matched against the argument @key</param>
    /// <param name="column">the balance column</param>
    /// <param name="max">the largest balance</param>
    public BalanceColumn(string table, string keyColumn, string column, long max, string? alsoSet = null)
    {
        var extra = alsoSet == null ? "" : ", " + alsoSet;
        take = $"UPDATE {table} SET {column} = {column} - @a{extra} WHERE {keyColumn} = @key AND {column} >= @a RETURNING {column}";
        give = $"UPDATE {table} SET {column} = {column} + @a{extra} WHERE {keyColumn} = @key AND {column} <= @max - @a RETURNING {column}";
        Max = max;
    }

    public long Max { get; }

    /// <summary>The balance after adding <paramref name="delta"/>, or null when the row is missing or the change is refused.</summary>
    /// <param name="extra">values of the parameters <c>alsoSet</c> names</param>
    public Task<long?> ChangeAsync(DbSession s, object key, long delta, IReadOnlyDictionary<string, object?>? extra = null, CancellationToken ct = default)
    {
        var args = new Dictionary<string, object?>(extra ?? new Dictionary<string, object?>()) { ["key"] = key, ["a"] = Math.Abs(delta), ["max"] = Max };
        return s.ScalarAsync<long?>(delta < 0 ? take : give, args, ct);
    }
}
