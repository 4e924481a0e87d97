using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zorvane.Server.Storage;

/// <summary>
/// The server's one database: SQLite in the data folder, or PostgreSQL shared by a cluster. Every
/// statement is parameterised and written in the SQL both understand (upserts with ON CONFLICT,
/// RETURNING), so the same code runs on either.
/// </summary>
public sealed class SqlStore : IAsyncDisposable
{
    private readonly Func<DbConnection> connect;

    // SQLite has one writer at a time; queueing writers here is cheaper than letting them meet
    // SQLITE_BUSY and back off with sleeps. PostgreSQL takes them concurrently.
    private readonly SemaphoreSlim? writeGate;
    private readonly IAsyncDisposable? owned;

    private SqlStore(Func<DbConnection> connect, bool postgres, IAsyncDisposable? owned = null)
    {
        this.connect = connect;
        this.owned = owned;
        IsPostgres = postgres;
        writeGate = postgres ? null : new SemaphoreSlim(1, 1);
    }

    public bool IsPostgres { get; }

    private string Blob => IsPostgres ? "BYTEA" : "BLOB";

    public static async Task<SqlStore> OpenSqliteAsync(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "zorvane-server.db");
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        var store = new SqlStore(() => new SqliteConnection(cs), postgres: false);
        // WAL: a committed transaction is in the log before the call returns, so killing the
        // process loses nothing that was acknowledged (see OpenAsync for the sync level).
        await store.ExecuteAsync("PRAGMA journal_mode=WAL;");
        await store.CreateTablesAsync();
        return store;
    }

    public static async Task<SqlStore> OpenPostgresAsync(string connectionString)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        var store = new SqlStore(source.CreateConnection, postgres: true, source);
        await store.CreateTablesAsync();
        return store;
    }

    private async Task CreateTablesAsync()
    {
        string[] ddl =
        [
            $"CREATE TABLE IF NOT EXISTS grain_state (grain_type TEXT NOT NULL, grain_id TEXT NOT NULL, etag BIGINT NOT NULL, data TEXT NOT NULL, PRIMARY KEY (grain_type, grain_id))",
            $"CREATE TABLE IF NOT EXISTS accounts (name TEXT PRIMARY KEY, salt {Blob} NOT NULL, hash {Blob} NOT NULL, iterations INTEGER NOT NULL, player_id BIGINT NOT NULL)",
            $"CREATE TABLE IF NOT EXISTS counters (name TEXT PRIMARY KEY, value BIGINT NOT NULL)",
            $"CREATE TABLE IF NOT EXISTS avatars (player_id BIGINT PRIMARY KEY, content_type TEXT NOT NULL, data {Blob} NOT NULL, version BIGINT NOT NULL)",
        ];
        foreach (var sql in ddl)
        {
            try
            {
                await ExecuteAsync(sql);
            }
            catch (PostgresException e) when (e.SqlState is "23505" or "42P07")
            {
                // Two silos creating the same table at once: the other one won.
            }
        }
    }

    /// <summary>Runs a statement that changes data; gives the number of rows changed.</summary>
    public async Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] args)
    {
        if (writeGate != null)
            await writeGate.WaitAsync();
        try
        {
            await using var c = await OpenAsync();
            await using var cmd = Command(c, sql, args);
            return await cmd.ExecuteNonQueryAsync();
        }
        finally
        {
            writeGate?.Release();
        }
    }

    /// <summary>Runs a statement that changes data and returns one value (RETURNING).</summary>
    public async Task<object?> ScalarAsync(string sql, params (string Name, object? Value)[] args)
    {
        if (writeGate != null)
            await writeGate.WaitAsync();
        try
        {
            await using var c = await OpenAsync();
            await using var cmd = Command(c, sql, args);
            var v = await cmd.ExecuteScalarAsync();
            return v is DBNull ? null : v;
        }
        finally
        {
            writeGate?.Release();
        }
    }

    /// <summary>Runs a query (no change) and maps its first row, or gives default when there is none.</summary>
    public async Task<T?> RowAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync();
        return await reader.ReadAsync() ? map(reader) : default;
    }

    private async Task<DbConnection> OpenAsync()
    {
        var c = connect();
        await c.OpenAsync();
        if (!IsPostgres)
        {
            // In WAL mode NORMAL still has every commit in the log file when it returns, so a killed
            // process loses nothing; only a power cut may lose the last commits. FULL would add an
            // fsync per commit and serialise logins and chat behind the disk.
            await using var pragma = c.CreateCommand();
            pragma.CommandText = "PRAGMA synchronous=NORMAL";
            await pragma.ExecuteNonQueryAsync();
        }
        return c;
    }

    /// <summary>The next value of a named counter (1, 2, 3, ...), shared by every silo of the database.</summary>
    public async Task<long> NextAsync(string counter)
    {
        var v = await ScalarAsync(
            "INSERT INTO counters (name, value) VALUES (@n, 1) ON CONFLICT (name) DO UPDATE SET value = counters.value + 1 RETURNING value",
            ("@n", counter));
        return Convert.ToInt64(v);
    }

    private static DbCommand Command(DbConnection c, string sql, (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public async ValueTask DisposeAsync()
    {
        if (owned != null)
            await owned.DisposeAsync();
        if (!IsPostgres)
            SqliteConnection.ClearAllPools();
    }
}
