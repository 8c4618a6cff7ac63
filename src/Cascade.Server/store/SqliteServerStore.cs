using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Cascade.Server.Store;

/// <summary>The embedded store: one SQLite file in the server's data folder, written ahead-logged.</summary>
public sealed class SqliteServerStore : SqlServerStore
{
    private readonly string _connection;
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteServerStore(string file)
    {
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

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connection);
        await c.OpenAsync(ct);
        return c;
    }

    // Takes the write lock at the start, so a read-then-write inside it cannot be overtaken.
    protected override DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        return new Lease(_writer);
    }

    private sealed class Lease(SemaphoreSlim gate) : IDisposable
    {
        private SemaphoreSlim? _gate = gate;

        public void Dispose() => Interlocked.Exchange(ref _gate, null)?.Release();
    }

    // Readers never wait for the writer in this mode; it stays set in the file.
    protected override Task PrepareAsync(DbConnection connection, CancellationToken ct) =>
        Exec(connection, null, "PRAGMA journal_mode = WAL", ct);

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
