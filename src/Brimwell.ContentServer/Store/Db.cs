using System.Data.Common;
using System.Globalization;

namespace Brimwell.ContentServer;

/// <summary>One open connection (inside a write, with its transaction) and the few query shapes the endpoints use.
/// SQL names its parameters "@name", which both engines read.</summary>
internal sealed class Db(DbConnection connection, DbTransaction? transaction, bool ownsConnection, Action? released = null) : IAsyncDisposable
{
    public DbConnection Connection => connection;

    public DbTransaction? Transaction => transaction;

    // The two engines are SQLite and PostgreSQL; asked of SQLite's type, a server on SQLite never loads the PostgreSQL driver.
    private bool IsPostgres => connection is not Microsoft.Data.Sqlite.SqliteConnection;

    /// <summary>"column is one of the ids" with the whole list as one parameter (an array on PostgreSQL, JSON text read
    /// by json_each on SQLite), so a list costs one statement however long it is.</summary>
    public (string Sql, (string Name, object? Value) Arg) InIds(string column, string name, IReadOnlyCollection<int> ids) => IsPostgres
        ? ($"{column} = ANY({name})", (name, ids.Select(i => (long)i).ToArray()))
        : ($"{column} IN (SELECT value FROM json_each({name}))", (name, System.Text.Json.JsonSerializer.Serialize(ids)));

    /// <summary>A sub-select of the ids, one row each as "id", in the list's order.</summary>
    public (string Sql, (string Name, object? Value) Arg) IdRows(string name, IReadOnlyCollection<int> ids) => IsPostgres
        ? ($"SELECT t.id FROM unnest({name}) WITH ORDINALITY AS t(id, n) ORDER BY t.n", (name, ids.Select(i => (long)i).ToArray()))
        : ($"SELECT value AS id FROM json_each({name}) ORDER BY key", (name, System.Text.Json.JsonSerializer.Serialize(ids)));

    public DbCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = transaction;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public async Task<List<T>> RowsAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(sql, args);
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<T>();
        while (await reader.ReadAsync().ConfigureAwait(false)) list.Add(map(reader));
        return list;
    }

    /// <summary>One page of rows and the count of all of them in one statement (a window count rides on each row);
    /// only a page past the end asks for the count on its own. The fragments are the caller's constant SQL.</summary>
    public async Task<(List<T> Rows, long Total)> PageAsync<T>(string columns, string fromWhere, string orderBy, int limit, long offset,
        Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        long total = 0;
        var rows = await RowsAsync($"SELECT {columns}, COUNT(*) OVER () FROM {fromWhere} ORDER BY {orderBy} LIMIT @limit OFFSET @offset",
            r => { total = r.GetInt64(r.FieldCount - 1); return map(r); }, [.. args, ("@limit", limit), ("@offset", offset)]).ConfigureAwait(false);
        if (rows.Count == 0 && offset > 0) total = await CountAsync($"SELECT COUNT(*) FROM {fromWhere}", args).ConfigureAwait(false);
        return (rows, total);
    }

    /// <summary>The first column of the first row, or null (also for SQL NULL).</summary>
    public async Task<object?> ScalarAsync(string sql, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(sql, args);
        var value = await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    public async Task<long> CountAsync(string sql, params (string Name, object? Value)[] args) =>
        Convert.ToInt64(await ScalarAsync(sql, args).ConfigureAwait(false) ?? 0L, CultureInfo.InvariantCulture);

    public async Task<int> ExecAsync(string sql, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// In a write transaction, makes the member's record changes wait for each other until it ends. A change of one
    /// member's list deletes and inserts the same rows; on PostgreSQL two at once could otherwise both miss the row
    /// the other is putting back and collide on it, again and again under a crowd. SQLite already writes one at a time.
    /// </summary>
    public async Task LockMemberRecordsAsync(long uid)
    {
        if (!IsPostgres || transaction is null) return;
        await ExecAsync("SELECT pg_advisory_xact_lock(@k, @u)", ("@k", MemberRecordsLock), ("@u", checked((int)uid))).ConfigureAwait(false);
    }

    // The first half of the two-part advisory lock key for a member's records.
    private const int MemberRecordsLock = 0x4252_6563;

    public async ValueTask DisposeAsync()
    {
        if (!ownsConnection) return;
        await connection.DisposeAsync().ConfigureAwait(false);
        released?.Invoke();
    }
}

internal static class DbReaderExtensions
{
    /// <summary>Integers are 64-bit on both engines (PostgreSQL's columns are BIGINT); ids and counts fit an int.</summary>
    public static int Int(this DbDataReader reader, int ordinal) => checked((int)reader.GetInt64(ordinal));

    public static long Long(this DbDataReader reader, int ordinal) => reader.GetInt64(ordinal);
}
