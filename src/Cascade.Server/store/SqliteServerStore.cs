using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Cascade.Server.Store;

/// <summary>The embedded store: one SQLite file in the server's data folder, written ahead-logged.</summary>
public sealed class SqliteServerStore : SqlServerStore
{
    // The log's pages are copied into the database by a connection of its own every few commits,
    // so the writer seldom stops for it: its own copy at a longer log finds little left to do.
    private const int CommitsPerCheckpoint = 4;
    private const int WriterCheckpointPages = 4000;

    private readonly string _connection;
    private readonly bool _fullSync;
    private readonly Channel<bool> _checkpoints = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly Task _checkpointer;
    private int _commits;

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
        _checkpointer = Task.Run(CheckpointLoop);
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
    // sorting stay in memory; the copy into the database runs mostly beside it (see CheckpointLoop).
    protected override Task PrepareWriterAsync(DbConnection connection, CancellationToken ct) =>
        Exec(connection, null, $"PRAGMA synchronous = {(_fullSync ? "FULL" : "NORMAL")}; PRAGMA cache_size = -32768; PRAGMA temp_store = MEMORY; PRAGMA wal_autocheckpoint = {WriterCheckpointPages}", ct);

    protected override void Committed()
    {
        if (++_commits % CommitsPerCheckpoint == 0) _checkpoints.Writer.TryWrite(true);
    }

    private async Task CheckpointLoop()
    {
        SqliteConnection? c = null;
        while (await _checkpoints.Reader.WaitToReadAsync())
        {
            _checkpoints.Reader.TryRead(out _);
            try
            {
                if (c == null)
                {
                    c = new SqliteConnection(_connection);
                    await c.OpenAsync();
                }
                // Passive: copies what no reader still needs and never waits for the writer or a reader.
                await Exec(c, null, "PRAGMA wal_checkpoint(PASSIVE)", CancellationToken.None);
            }
            catch (SqliteException)
            {
                // The writer's own checkpoint still runs at its longer log; the next copy opens afresh.
                if (c != null) await c.DisposeAsync();
                c = null;
            }
        }
        if (c != null) await c.DisposeAsync();
    }

    protected override async ValueTask CloseAsync()
    {
        _checkpoints.Writer.TryComplete();
        await _checkpointer;
        SqliteConnection.ClearAllPools();
    }
}
