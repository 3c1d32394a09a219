using Microsoft.Extensions.Options;
using Npgsql;
using Orleans.Configuration;
using Orleans.Storage;

namespace Zumbora.Server.Cluster;

/// <summary>
/// Where rooms and kept seats save their state: in the cluster's PostgreSQL, so that a room outlives the silo it
/// lived on; in this silo's memory when there is no database: a room then ends with its silo, as the silos of such a
/// cluster share nothing that would outlive one.
/// </summary>
public static class RoomStorage
{
    public const string Name = "rooms";

    // any fixed number, other than the membership's: silos of this system take it while they lay out the table
    private const long SchemaLock = 0x5A4D_4252_5354_4F52;

    private const string Tables = """
        CREATE TABLE IF NOT EXISTS OrleansQuery
        (
            QueryKey varchar(64) NOT NULL PRIMARY KEY,
            QueryText varchar(8000) NOT NULL
        );
        CREATE TABLE IF NOT EXISTS OrleansStorage
        (
            GrainIdHash integer NOT NULL,
            GrainIdN0 bigint NOT NULL,
            GrainIdN1 bigint NOT NULL,
            GrainTypeHash integer NOT NULL,
            GrainTypeString varchar(512) NOT NULL,
            GrainIdExtensionString varchar(512) NOT NULL DEFAULT '',
            ServiceId varchar(150) NOT NULL,
            PayloadBinary bytea NULL,
            ModifiedOn timestamptz NOT NULL DEFAULT now(),
            Version integer NOT NULL,
            PRIMARY KEY (ServiceId, GrainTypeString, GrainIdN0, GrainIdN1, GrainIdExtensionString)
        );

        -- a write counts only against the version it was read at (a first write only when there is none);
        -- it answers the version now, which is the one it was given when the write did not count
        CREATE OR REPLACE FUNCTION zumbora_write_state(
            h integer, n0 bigint, n1 bigint, th integer, t varchar, ext varchar, svc varchar, expected integer,
            payload bytea) RETURNS TABLE(NewGrainStateVersion integer) AS $$
        DECLARE n integer;
        BEGIN
            IF expected IS NULL THEN
                INSERT INTO OrleansStorage (GrainIdHash, GrainIdN0, GrainIdN1, GrainTypeHash, GrainTypeString,
                    GrainIdExtensionString, ServiceId, PayloadBinary, Version)
                VALUES (h, n0, n1, th, t, COALESCE(ext, ''), svc, payload, 1)
                ON CONFLICT DO NOTHING;
                GET DIAGNOSTICS n = ROW_COUNT;
                RETURN QUERY SELECT CASE WHEN n > 0 THEN 1 ELSE NULL::integer END;
            ELSE
                UPDATE OrleansStorage SET PayloadBinary = payload, ModifiedOn = now(), Version = Version + 1
                WHERE ServiceId = svc AND GrainTypeString = t AND GrainIdN0 = n0 AND GrainIdN1 = n1
                    AND GrainIdExtensionString = COALESCE(ext, '') AND Version = expected;
                GET DIAGNOSTICS n = ROW_COUNT;
                RETURN QUERY SELECT CASE WHEN n > 0 THEN expected + 1 ELSE expected END;
            END IF;
        END;
        $$ LANGUAGE plpgsql;
        """;

    private const string Key = """
        ServiceId = @ServiceId AND GrainTypeString = @GrainTypeString AND GrainIdN0 = @GrainIdN0 AND GrainIdN1 = @GrainIdN1
            AND GrainIdExtensionString = COALESCE(CAST(@GrainIdExtensionString AS varchar), '')
        """;

    // the names and the columns the runtime's relational storage asks for, in its order
    private static readonly (string Key, string Text)[] Queries =
    [
        ("WriteToStorageKey", """
            SELECT NewGrainStateVersion FROM zumbora_write_state(@GrainIdHash, @GrainIdN0, @GrainIdN1, @GrainTypeHash,
                @GrainTypeString, CAST(@GrainIdExtensionString AS varchar), @ServiceId, CAST(@GrainStateVersion AS integer), @PayloadBinary);
            """),
        ("ReadFromStorageKey", $"""
            SELECT PayloadBinary, now(), Version FROM OrleansStorage WHERE {Key};
            """),
        ("ClearStorageKey", $"""
            UPDATE OrleansStorage SET PayloadBinary = NULL, ModifiedOn = now(), Version = Version + 1
            WHERE {Key} AND Version = CAST(@GrainStateVersion AS integer)
            RETURNING Version AS NewGrainStateVersion;
            """),
    ];

    public static void Add(ISiloBuilder silo, string? postgres)
    {
        if (string.IsNullOrWhiteSpace(postgres))
        {
            silo.Services.AddKeyedSingleton<IGrainStorage>(Name, (sp, _) => new LocalGrainStorage(sp.GetRequiredService<Orleans.Serialization.DeepCopier>()));
            return;
        }
        Ensure(postgres);
        silo.AddAdoNetGrainStorage(Name, (OptionsBuilder<AdoNetGrainStorageOptions> options) => options.Configure<Orleans.Serialization.Serializer>((o, serializer) =>
        {
            o.Invariant = "Npgsql";
            o.ConnectionString = postgres;
            // the state holds grain references: the runtime's own format keeps them
            o.GrainStorageSerializer = new OrleansGrainStorageSerializer(serializer);
        }));
    }

    private static void Ensure(string connectionString)
    {
        using var held = Storage.StartupLock.Take(connectionString, SchemaLock);
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using (var tables = new NpgsqlCommand(Tables, connection)) tables.ExecuteNonQuery();
        MembershipSchema.StoreQueries(connection, Queries);
    }
}

/// <summary>Saved states in this silo's memory, with the same version checks as a database.</summary>
internal sealed class LocalGrainStorage(Orleans.Serialization.DeepCopier copier) : IGrainStorage
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, GrainId), (int Version, object State)> states = new();

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        if (states.TryGetValue((stateName, grainId), out var saved))
        {
            grainState.State = copier.Copy((T)saved.State);
            grainState.ETag = saved.Version.ToString(System.Globalization.CultureInfo.InvariantCulture);
            grainState.RecordExists = true;
        }
        return Task.CompletedTask;
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var key = (stateName, grainId);
        lock (states)
        {
            var version = states.TryGetValue(key, out var saved) ? saved.Version : 0;
            if (grainState.ETag != (version == 0 ? null : version.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                throw new InconsistentStateException("the state was saved by another activation", version.ToString(System.Globalization.CultureInfo.InvariantCulture), grainState.ETag);
            states[key] = (version + 1, copier.Copy(grainState.State)!);
            grainState.ETag = (version + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            grainState.RecordExists = true;
        }
        return Task.CompletedTask;
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        lock (states) states.TryRemove((stateName, grainId), out _);
        grainState.ETag = null;
        grainState.RecordExists = false;
        return Task.CompletedTask;
    }
}
