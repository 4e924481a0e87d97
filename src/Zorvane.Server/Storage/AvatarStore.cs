/*
 * Keeps each player's picture in one row of the avatars table: a save inserts or replaces it, and
 * a load gives null when the player has none.
 */
namespace Zorvane.Server.Storage;

/// <summary>Avatar pictures, one per player, as uploaded (after they decoded as a picture).</summary>
public sealed class AvatarStore(SqlStore store)
{
    public sealed record Picture(string ContentType, byte[] Data, long Version);

    public async Task<long> SaveAsync(long playerId, string contentType, byte[] data)
    {
        // The first save gets version 1 and a later one adds 1 within the same statement, so the
        // third returns 3.
        var v = await store.ScalarAsync(
            "INSERT INTO avatars (player_id, content_type, data, version) VALUES (@p, @c, @d, 1) " +
            "ON CONFLICT (player_id) DO UPDATE SET content_type = @c, data = @d, version = avatars.version + 1 RETURNING version",
            ("@p", playerId), ("@c", contentType), ("@d", data));
        return Convert.ToInt64(v);
    }

    public Task<Picture?> LoadAsync(long playerId) =>
        store.RowAsync<Picture?>(
            "SELECT content_type, data, version FROM avatars WHERE player_id = @p",
            r => new Picture(r.GetString(0), (byte[])r.GetValue(1), r.GetInt64(2)),
            ("@p", playerId));
}
