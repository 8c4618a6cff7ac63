using System.Data;
using System.Data.Common;
using Npgsql;

namespace Cascade.Server.Store;

/// <summary>The shared store: one PostgreSQL database that several server processes use at once.</summary>
public sealed class PostgresServerStore : SqlServerStore
{
    // Any fixed number; every process of this server takes the same lock while it migrates.
    private const long MigrationLock = 0x43617363616465;

    private readonly string _connection;
    private readonly int _processes;
    private NpgsqlDataSource _source;

    /// <param name="connection">The connection string; a pool size it names is kept.</param>
    /// <param name="processes">How many server processes share the database, so that their pools together fit its connections.</param>
    public PostgresServerStore(string connection, int processes = 1)
    {
        _connection = connection;
        _processes = Math.Max(1, processes);
        _source = Source(connection, null);
    }

    public override string Kind => "postgresql";

    /// <summary>The largest number of connections this process keeps open.</summary>
    public int PoolSize { get; private set; }

    protected override string AutoIdColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    protected override string ForUpdate => " FOR UPDATE";

    // Writers of one process share out the players and boards between them (see WriteQueue); the
    // processes together run about four, as more commits at once only queue on the database's log.
    protected override int Writers => Math.Max(1, 4 / _processes);

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override bool HoldsStatements => true;

    protected override string? HeadsAheadQuery =>
        "SELECT h.game, h.player, h.version, h.content FROM archive_heads h JOIN unnest(@gs::text[], @ps::text[]) AS k (game, player) " +
        "ON h.game = k.game AND h.player = k.player ORDER BY h.game, h.player FOR UPDATE OF h";

    protected override DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction(IsolationLevel.ReadCommitted);

    protected override bool IsRetriable(Exception ex) => ex is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure };

    protected override async Task LockMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        await Exec(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("@k", MigrationLock));

    // The pool is sized once the database says how many connections it takes: an equal share for
    // each process, leaving a few for the makers' own tools.
    protected override async Task PrepareAsync(DbConnection connection, CancellationToken ct)
    {
        if (Named(_connection, "Maximum Pool Size", "Max Pool Size", "MaxPoolSize")) return;
        long max = await Scalar(connection, null, "SELECT setting::bigint FROM pg_settings WHERE name = 'max_connections'", ct);
        int size = (int)Math.Clamp((max - 10) / _processes, 4, 8 * Environment.ProcessorCount);
        var old = _source;
        _source = Source(_connection, size);
        await old.DisposeAsync();
    }

    private NpgsqlDataSource Source(string connection, int? poolSize)
    {
        var b = new NpgsqlConnectionStringBuilder(connection);
        if (poolSize != null) b.MaxPoolSize = poolSize.Value;
        // Statements the server runs again and again are prepared once per connection.
        if (!Named(connection, "Max Auto Prepare", "MaxAutoPrepare")) b.MaxAutoPrepare = 64;
        PoolSize = b.MaxPoolSize;
        return NpgsqlDataSource.Create(b.ConnectionString);
    }

    private static bool Named(string connection, params string[] keys)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connection };
        return keys.Any(given.ContainsKey);
    }

    protected override ValueTask CloseAsync() => _source.DisposeAsync();
}
