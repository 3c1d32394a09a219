using Npgsql;

namespace Zumbora.Server.Cluster;

/// <summary>
/// The tables and named queries through which the cluster's silos find each other in PostgreSQL. Made at the
/// first start of a silo on a database, under an advisory lock so that silos starting together agree.
/// </summary>
internal static class MembershipSchema
{
    // any fixed number: silos of this system take this lock while they lay out the tables
    private const long SchemaLock = 0x5A4D_4252_434C_5553;

    /// <summary>
    /// IF NOT EXISTS leaves an existing table as it is, so a column added here would not reach it.
    /// The version table comes first because member rows refer to it. Both functions change a
    /// member and the version together: with Version 4 stored, a caller expecting 4 gets 1 and
    /// leaves 5; another still expecting 4 gets 0. Raising Z0001 makes PL/pgSQL roll back the half
    /// already written before the handler returns 0; a plain RETURN 0 there would keep that half.
    /// </summary>
    private const string Tables = """
        CREATE TABLE IF NOT EXISTS OrleansQuery
        (
            QueryKey varchar(64) NOT NULL PRIMARY KEY,
            QueryText varchar(8000) NOT NULL
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable
        (
            DeploymentId varchar(150) NOT NULL PRIMARY KEY,
            Timestamp timestamptz NOT NULL DEFAULT now(),
            Version integer NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipTable
        (
            DeploymentId varchar(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId),
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NULL,
            SuspectTimes varchar(8000) NULL,
            StartTime timestamptz NOT NULL,
            IAmAliveTime timestamptz NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation)
        );

        -- a new silo's row counts only together with the version it was read at; otherwise neither changes
        CREATE OR REPLACE FUNCTION zumbora_insert_member(
            d varchar, a varchar, p bigint, g bigint, silo varchar, host varchar, st bigint, proxy bigint,
            started timestamptz, alive timestamptz, expected bigint) RETURNS integer AS $$
        DECLARE n integer;
        BEGIN
            INSERT INTO OrleansMembershipTable (DeploymentId, Address, Port, Generation, SiloName, HostName, Status,
                ProxyPort, StartTime, IAmAliveTime)
            VALUES (d, a, p, g, silo, host, st, proxy, started, alive)
            ON CONFLICT DO NOTHING;
            GET DIAGNOSTICS n = ROW_COUNT;
            IF n = 0 THEN RETURN 0; END IF;
            UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
            WHERE DeploymentId = d AND Version = expected;
            GET DIAGNOSTICS n = ROW_COUNT;
            IF n = 0 THEN RAISE EXCEPTION 'stale membership version' USING ERRCODE = 'Z0001'; END IF;
            RETURN 1;
        EXCEPTION WHEN SQLSTATE 'Z0001' THEN
            RETURN 0;
        END
        $$ LANGUAGE plpgsql;

        CREATE OR REPLACE FUNCTION zumbora_update_member(
            d varchar, a varchar, p bigint, g bigint, st bigint, suspects varchar, alive timestamptz,
            expected bigint) RETURNS integer AS $$
        DECLARE n integer;
        BEGIN
            UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
            WHERE DeploymentId = d AND Version = expected;
            GET DIAGNOSTICS n = ROW_COUNT;
            IF n = 0 THEN RETURN 0; END IF;
            UPDATE OrleansMembershipTable SET Status = st, SuspectTimes = suspects, IAmAliveTime = alive
            WHERE DeploymentId = d AND Address = a AND Port = p AND Generation = g;
            GET DIAGNOSTICS n = ROW_COUNT;
            IF n = 0 THEN RAISE EXCEPTION 'no such member' USING ERRCODE = 'Z0001'; END IF;
            RETURN 1;
        EXCEPTION WHEN SQLSTATE 'Z0001' THEN
            RETURN 0;
        END
        $$ LANGUAGE plpgsql;
        """;

    /// <summary>
    /// Shared by the two read queries, which must name the version table v and the member table m.
    /// DeploymentId and Version come from v, so they are filled even when the left join finds no
    /// member and the m columns are null.
    /// </summary>
    private const string MemberColumns = """
        v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
        m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
        """;

    /// <summary>
    /// The keys are the names Orleans looks up, and the @ names are the parameters it supplies, so
    /// neither can be renamed freely. Both reads start from the version table: a new deployment
    /// without members still yields one row, with Version 0. InsertMembershipVersionKey yields 1
    /// when it made the row and 0 when it was there. The delete removes members first because of
    /// their foreign key. The gateway list leaves out silos whose ProxyPort is null or 0.
    /// </summary>
    private static readonly (string Key, string Text)[] Queries =
    [
        ("UpdateIAmAlivetimeKey", """
            UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime
            WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation;
            """),
        ("InsertMembershipVersionKey", """
            WITH made AS (INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId)
                ON CONFLICT DO NOTHING RETURNING 1)
            SELECT count(*)::integer FROM made;
            """),
        ("InsertMembershipKey", """
            SELECT zumbora_insert_member(@DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status,
                @ProxyPort, @StartTime, @IAmAliveTime, @Version);
            """),
        ("UpdateMembershipKey", """
            SELECT zumbora_update_member(@DeploymentId, @Address, @Port, @Generation, @Status, @SuspectTimes,
                @IAmAliveTime, @Version);
            """),
        ("MembershipReadRowKey", $"""
            SELECT {MemberColumns}
            FROM OrleansMembershipVersionTable v
            LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
                AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
            WHERE v.DeploymentId = @DeploymentId;
            """),
        ("MembershipReadAllKey", $"""
            SELECT {MemberColumns}
            FROM OrleansMembershipVersionTable v
            LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
            WHERE v.DeploymentId = @DeploymentId;
            """),
        ("DeleteMembershipTableEntriesKey", """
            DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId;
            DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId;
            """),
        ("GatewaysQueryKey", """
            SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0;
            """),
        ("CleanupDefunctSiloEntriesKey", """
            DELETE FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND IAmAliveTime < @IAmAliveTime AND Status <> 3;
            """),
    ];

    public static void Ensure(string connectionString)
    {
        using var held = Storage.StartupLock.Take(connectionString, SchemaLock);
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using (var tables = new NpgsqlCommand(Tables, connection)) tables.ExecuteNonQuery();
        StoreQueries(connection, Queries);
    }

    /// <summary>The named queries the runtime's relational providers look up, as this version of the services has them.</summary>
    internal static void StoreQueries(NpgsqlConnection connection, IEnumerable<(string Key, string Text)> queries)
    {
        foreach (var (key, text) in queries)
        {
            using var upsert = new NpgsqlCommand(
                "INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@k, @t) ON CONFLICT (QueryKey) DO UPDATE SET QueryText = EXCLUDED.QueryText",
                connection);
            upsert.Parameters.AddWithValue("k", key);
            upsert.Parameters.AddWithValue("t", text);
            upsert.ExecuteNonQuery();
        }
    }
}
