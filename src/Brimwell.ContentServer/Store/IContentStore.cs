using System.Data.Common;
using System.Globalization;

namespace Brimwell.ContentServer;

/// <summary>The content database, whichever engine holds it. Endpoints read through <see cref="ReadAsync"/> and change
/// data only inside <see cref="WriteAsync{T}"/>; nothing two server instances must agree on is kept in the process.</summary>
internal interface IContentStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Engine { get; }

    /// <summary>The key that signs members-only audio URLs: the setting when one was given, else the database's own.</summary>
    byte[] MediaKey { get; }

    /// <summary>Applies the migrations a database lacks and seeds a new one. Returns true when it seeded.</summary>
    Task<bool> InitialiseAsync(Func<SeedSettings> seed, int passwordIterations, byte[]? mediaKey, CancellationToken cancellationToken = default);

    /// <summary>An open connection outside any transaction, for reads.</summary>
    Task<Db> ReadAsync(CancellationToken cancellationToken = default);

    /// <summary>Runs the work in one transaction and commits it. The work may run more than once when the engine
    /// reports a conflict with a concurrent writer, so it must not have effects outside the database.</summary>
    Task<T> WriteAsync<T>(Func<Db, Task<T>> work, CancellationToken cancellationToken = default);

    /// <summary>Runs a change of one statement on a connection the caller already holds, outside any transaction, so a
    /// read that must also touch a row never asks the pool for a second connection.</summary>
    Task<T> WriteOnAsync<T>(Db db, Func<Db, Task<T>> work);

    /// <summary>True when the database answers a trivial query within the time allowed.</summary>
    Task<bool> PingAsync(CancellationToken cancellationToken = default);

    /// <summary>Connections this instance holds open for requests now, and requests waiting to open one.</summary>
    int ConnectionsInUse { get; }

    int ConnectionsWaiting { get; }

    /// <summary>The most connections the pool opens (0: no limit of its own, as with SQLite).</summary>
    int PoolSize { get; }

    /// <summary>Watches the catalogue's tables until stopped: <paramref name="live"/>(true) once every later change will
    /// be told through <paramref name="changed"/>, <paramref name="live"/>(false) while one could go untold.</summary>
    Task WatchCatalogueAsync(Action changed, Action<bool> live, CancellationToken stop);
}

/// <summary>What both engines share: the migration step, the seed, the retrying write.</summary>
internal abstract class SqlContentStore : IContentStore
{
    private const int WriteAttempts = 6;

    public abstract string Engine { get; }

    public byte[] MediaKey { get; private set; } = [];

    private int _inUse, _waiting;

    public int ConnectionsInUse => Volatile.Read(ref _inUse);

    public int ConnectionsWaiting => Volatile.Read(ref _waiting);

    public virtual int PoolSize => 0;

    /// <summary>Opens a connection, counted while it waits and while it is held.</summary>
    private async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = NewConnection();
        Interlocked.Increment(ref _waiting);
        try { await connection.OpenAsync(cancellationToken).ConfigureAwait(false); }
        catch { await connection.DisposeAsync().ConfigureAwait(false); throw; }
        finally { Interlocked.Decrement(ref _waiting); }
        Interlocked.Increment(ref _inUse);
        return connection;
    }

    private void Released() => Interlocked.Decrement(ref _inUse);

    protected abstract DbConnection NewConnection();

    /// <summary>Rewrites a statement written in SQLite's words for this engine.</summary>
    protected internal virtual string Translate(string sql) => sql;

    /// <summary>A failure a retry of the whole transaction can clear (a concurrent writer won a unique key, a deadlock).</summary>
    protected abstract bool IsConflict(Exception e);

    /// <summary>Held for the migration transaction, so concurrent starts migrate one after the other.</summary>
    protected virtual Task LockSchemaAsync(Db db) => Task.CompletedTask;

    /// <summary>Engine set-up before the first transaction (journal mode, file modes).</summary>
    protected virtual Task PrepareAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task<Db> ReadAsync(CancellationToken cancellationToken = default)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        return new Db(connection, null, ownsConnection: true, Released);
    }

    public virtual async Task<T> WriteAsync<T>(Func<Db, Task<T>> work, CancellationToken cancellationToken = default)
    {
        for (var attempt = 1; ; attempt++)
        {
            DbConnection? connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                await using var tx = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
                var result = await work(new Db(connection, tx, ownsConnection: false)).ConfigureAwait(false);
                await tx.CommitAsync(cancellationToken).ConfigureAwait(false);
                return result;
            }
            catch (Exception e) when (attempt < WriteAttempts && IsConflict(e))
            {
                // Disposing the transaction rolls it back; a short, growing, jittered pause lets the winner finish.
                await connection.DisposeAsync().ConfigureAwait(false);
                Released();
                connection = null;
                await Task.Delay(Random.Shared.Next(1, 5 << attempt), cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                if (connection != null)
                {
                    await connection.DisposeAsync().ConfigureAwait(false);
                    Released();
                }
            }
        }
    }

    public virtual Task<T> WriteOnAsync<T>(Db db, Func<Db, Task<T>> work) => work(db);

    public abstract Task WatchCatalogueAsync(Action changed, Action<bool> live, CancellationToken stop);

    public async Task<bool> PingAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            await using var db = await ReadAsync(cancellationToken).ConfigureAwait(false);
            await using var cmd = db.Command("SELECT 1");
            return await cmd.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is not null;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    public async Task<bool> InitialiseAsync(Func<SeedSettings> seed, int passwordIterations, byte[]? mediaKey, CancellationToken cancellationToken = default)
    {
        await PrepareAsync(cancellationToken).ConfigureAwait(false);
        var seeded = await WriteAsync(async db =>
        {
            await LockSchemaAsync(db).ConfigureAwait(false);
            await db.ExecAsync("CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL)").ConfigureAwait(false);
            var found = await db.ScalarAsync("SELECT value FROM meta WHERE key = 'schema'").ConfigureAwait(false);
            var version = found is string text ? int.Parse(text, CultureInfo.InvariantCulture) : 0;
            if (version > Migrations.Latest)
                throw new InvalidDataException($"the database's schema (version {version}) is newer than this server's ({Migrations.Latest})");
            foreach (var step in Migrations.All)
            {
                if (step.Version <= version) continue;
                foreach (var sql in step.Statements) await db.ExecAsync(Translate(sql)).ConfigureAwait(false);
                if (Engine == "sqlite" && step.SqliteOnly is { } extra)
                    foreach (var sql in extra) await db.ExecAsync(sql).ConfigureAwait(false);
                if (Engine == "postgres" && step.PostgresOnly is { } own)
                    foreach (var sql in own) await db.ExecAsync(sql).ConfigureAwait(false);
            }
            await db.ExecAsync("INSERT INTO meta(key, value) VALUES('schema', @v) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
                ("@v", Migrations.Latest.ToString(CultureInfo.InvariantCulture))).ConfigureAwait(false);
            if (version != 0) return false;
            await DemoSeed.WriteAsync(db, seed(), passwordIterations).ConfigureAwait(false);
            return true;
        }, cancellationToken).ConfigureAwait(false);

        if (mediaKey is { Length: > 0 }) MediaKey = mediaKey;
        else
        {
            await using var db = await ReadAsync(cancellationToken).ConfigureAwait(false);
            MediaKey = Convert.FromHexString((string)(await db.ScalarAsync("SELECT value FROM meta WHERE key = 'media_key'").ConfigureAwait(false))!);
        }
        return seeded;
    }

    public abstract ValueTask DisposeAsync();
}
