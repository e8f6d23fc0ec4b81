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

    public SqliteContentStore(string databasePath)
    {
        _path = databasePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Engine => "sqlite";

    public string DatabasePath => _path;

    protected override DbConnection NewConnection() => new SqliteConnection(_connectionString);

    protected override bool IsConflict(Exception e) =>
        e is SqliteException { SqliteErrorCode: 5 or 6 }; // SQLITE_BUSY, SQLITE_LOCKED

    public override async Task<T> WriteAsync<T>(Func<Db, Task<T>> work, CancellationToken cancellationToken = default)
    {
        await _writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try { return await base.WriteAsync(work, cancellationToken).ConfigureAwait(false); }
        finally { _writeLock.Release(); }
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
