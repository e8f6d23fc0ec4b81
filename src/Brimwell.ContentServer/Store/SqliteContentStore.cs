using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Brimwell.ContentServer;

/// <summary>The embedded engine: one SQLite file (WAL journal) in the data folder, one server process.</summary>
internal sealed class SqliteContentStore : SqlContentStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _path;
    private readonly string _connectionString;

    // SQLite has one writer; serialising writes here keeps busy retries out of the request path.
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    private readonly TimeSpan _writeWait;

    private readonly TimeSpan _watchInterval;

    /// <summary><paramref name="commandTimeout"/>: how long a statement waits for a lock another process holds;
    /// <paramref name="writeWait"/>: how long a write waits for the one before it in this process;
    /// <paramref name="watchInterval"/>: how often the catalogue's change count is read (1 s unless given).</summary>
    public SqliteContentStore(string databasePath, TimeSpan commandTimeout, TimeSpan writeWait, TimeSpan? watchInterval = null)
    {
        _path = databasePath;
        _writeWait = writeWait;
        _watchInterval = watchInterval is { } w && w > TimeSpan.Zero ? w : TimeSpan.FromSeconds(1);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(commandTimeout.TotalSeconds)),
        }.ToString();
    }

    public override string Engine => "sqlite";

    public string DatabasePath => _path;

    protected override DbConnection NewConnection() => new SqliteConnection(_connectionString);

    // SQLITE_LOCKED. (SQLITE_BUSY comes only after the whole command timeout, from another process holding the file:
    // trying again would only wait as long once more.)
    protected override bool IsConflict(Exception e) => e is SqliteException { SqliteErrorCode: 6 };

    public override async Task<T> WriteAsync<T>(Func<Db, Task<T>> work, CancellationToken cancellationToken = default)
    {
        await TakeWriteLockAsync(cancellationToken).ConfigureAwait(false);
        try { return await base.WriteAsync(work, cancellationToken).ConfigureAwait(false); }
        finally { _writeLock.Release(); }
    }

    public override async Task<T> WriteOnAsync<T>(Db db, Func<Db, Task<T>> work)
    {
        await TakeWriteLockAsync(CancellationToken.None).ConfigureAwait(false);
        try { return await work(db).ConfigureAwait(false); }
        finally { _writeLock.Release(); }
    }

    private async Task TakeWriteLockAsync(CancellationToken cancellationToken)
    {
        if (!await _writeLock.WaitAsync(_writeWait, cancellationToken).ConfigureAwait(false))
            throw new TimeoutException("the database's writer did not finish in time");
    }

    protected override async Task PrepareAsync(CancellationToken cancellationToken)
    {
        // The file holds password hashes, the signing key and the outbox's reset links: owner-only before SQLite
        // opens it. SQLite gives its -wal and -shm files the database file's mode.
        if (!OperatingSystem.IsWindows())
        {
            if (!File.Exists(_path))
                using (new FileStream(_path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly })) { }
            RestrictFiles();
        }
        await using var db = await ReadAsync(cancellationToken).ConfigureAwait(false);
        await db.ExecAsync("PRAGMA journal_mode=WAL;").ConfigureAwait(false);
        if (!OperatingSystem.IsWindows()) RestrictFiles();
    }

    /// <summary>Triggers count every change to the catalogue in meta.catalogue_version (whichever program made it);
    /// this instance reads the count at its watch interval.</summary>
    public override async Task WatchCatalogueAsync(Action changed, Action<bool> live, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(_watchInterval);
        string? seen = null;
        do
        {
            try
            {
                string version;
                await using (var db = await ReadAsync(stop).ConfigureAwait(false))
                    version = await db.ScalarAsync("SELECT value FROM meta WHERE key = 'catalogue_version'").ConfigureAwait(false) as string ?? "";
                if (seen is null) live(true);
                else if (version != seen) changed();
                seen = version;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or TimeoutException or IOException)
            {
                if (seen is not null) live(false);
                seen = null;
            }
        }
        while (await Tick(timer, stop).ConfigureAwait(false));
        live(false);
    }

    private static async Task<bool> Tick(PeriodicTimer timer, CancellationToken stop)
    {
        try { return await timer.WaitForNextTickAsync(stop).ConfigureAwait(false); }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>Sets the database and its journals to owner-only, whatever mode they had.</summary>
    public void RestrictFiles()
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
        {
            var file = _path + suffix;
            if (File.Exists(file) && File.GetUnixFileMode(file) != OwnerOnly) File.SetUnixFileMode(file, OwnerOnly);
        }
    }

    /// <summary>
    /// Closes the pooled connections of this database only (its files are free afterwards). Never
    /// ClearAllPools: that reaches every other database in the process, and a clear that meets another
    /// store's connection in the middle of being opened disposes its handle under it.
    /// </summary>
    public override ValueTask DisposeAsync()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}
