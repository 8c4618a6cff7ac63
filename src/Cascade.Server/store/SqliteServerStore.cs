using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Cascade.Server.Store;

/// <summary>The embedded store: one SQLite file in the server's data folder, written ahead-logged.</summary>
public sealed class SqliteServerStore : SqlServerStore
{
    private readonly string _connection;
    private readonly bool _fullSync;

    /// <param name="fullSync">Whether each commit reaches the disk before it is answered (else it is in the operating system's hands).</param>
    public SqliteServerStore(string file, bool fullSync = true)
    {
        _fullSync = fullSync;
        _connection = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        File = file;
    }

    public string File { get; }

    public override string Kind => "sqlite";

    protected override string AutoIdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    // The file takes one writer at a time; one writer of ours batches everything this process writes.
    protected override int Writers => 1;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connection);
        await c.OpenAsync(ct);
        return c;
    }

    // Takes the write lock at the start, so a read-then-write inside it cannot be overtaken.
    protected override DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    // Readers never wait for the writer in this mode; it stays set in the file.
    protected override Task PrepareAsync(DbConnection connection, CancellationToken ct) =>
        Exec(connection, null, "PRAGMA journal_mode = WAL", ct);

    // With full sync a commit is on disk before anyone hears of it; with normal sync it is in the log
    // file the operating system holds, which a killed process cannot lose. The writer's pages and its
    // sorting stay in memory, and a checkpoint runs about every 4 MB of log.
    protected override Task PrepareWriterAsync(DbConnection connection, CancellationToken ct) =>
        Exec(connection, null, $"PRAGMA synchronous = {(_fullSync ? "FULL" : "NORMAL")}; PRAGMA cache_size = -32768; PRAGMA temp_store = MEMORY; PRAGMA wal_autocheckpoint = 1000", ct);

    protected override ValueTask CloseAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
