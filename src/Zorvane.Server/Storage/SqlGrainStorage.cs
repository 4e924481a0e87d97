/*
 * Stores grain state in the grain_state table and guards it with a version number. A read passes
 * the row's version to the grain state as its ETag; a write goes through only if the row still has
 * that version, then leaves the next one as the ETag for the write after it. Clearing deletes the
 * row and sets the ETag to null, so the next write inserts again.
 */
using System.Text.Json;
using Orleans.Runtime;
using Orleans.Storage;

namespace Zorvane.Server.Storage;

/// <summary>
/// Orleans grain storage over <see cref="SqlStore"/>: one row per grain and state name, the state as
/// JSON, the row's version as the ETag so that two activations can never overwrite each other.
/// </summary>
public sealed class SqlGrainStorage(SqlStore store) : IGrainStorage
{
    public const string Name = "zorvane";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = false };

    public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var row = await store.RowAsync(
            "SELECT etag, data FROM grain_state WHERE grain_type = @t AND grain_id = @i",
            r => (ETag: r.GetInt64(0), Data: r.GetString(1)),
            ("@t", stateName), ("@i", grainId.ToString()));
        // RowAsync gives a default tuple when no row matches, so its Data is null; the column is
        // NOT NULL, so null means no row.
        if (row.Data == null)
        {
            grainState.State = Activator.CreateInstance<T>();
            grainState.ETag = null;
            grainState.RecordExists = false;
            return;
        }
        grainState.State = JsonSerializer.Deserialize<T>(row.Data, Json) ?? Activator.CreateInstance<T>();
        grainState.ETag = row.ETag.ToString(System.Globalization.CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var data = JsonSerializer.Serialize(grainState.State, Json);
        int changed;
        long next;
        // No ETag means the grain read no row; if another activation has inserted one since, DO
        // NOTHING changes 0 rows and the check below throws.
        if (grainState.ETag is null)
        {
            next = 1;
            changed = await store.ExecuteAsync(
                "INSERT INTO grain_state (grain_type, grain_id, etag, data) VALUES (@t, @i, 1, @d) ON CONFLICT (grain_type, grain_id) DO NOTHING",
                ("@t", stateName), ("@i", grainId.ToString()), ("@d", data));
        }
        else
        {
            // With ETag "4" the update looks for a row at 4 and sets it to 5; if another write
            // already made it 5, no row matches and changed is 0.
            long etag = long.Parse(grainState.ETag, System.Globalization.CultureInfo.InvariantCulture);
            next = etag + 1;
            changed = await store.ExecuteAsync(
                "UPDATE grain_state SET etag = @n, data = @d WHERE grain_type = @t AND grain_id = @i AND etag = @e",
                ("@t", stateName), ("@i", grainId.ToString()), ("@d", data), ("@e", etag), ("@n", next));
        }
        if (changed != 1)
            throw new InconsistentStateException($"the stored state of {grainId} ({stateName}) changed under this activation", "?", grainState.ETag ?? "none");
        grainState.ETag = next.ToString(System.Globalization.CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await store.ExecuteAsync("DELETE FROM grain_state WHERE grain_type = @t AND grain_id = @i", ("@t", stateName), ("@i", grainId.ToString()));
        grainState.ETag = null;
        grainState.RecordExists = false;
        grainState.State = Activator.CreateInstance<T>();
    }
}
