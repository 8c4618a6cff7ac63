using System.Data;
using System.Data.Common;
using Npgsql;

namespace Cascade.Server.Store;

/// <summary>The shared store: one PostgreSQL database that several server processes use at once.</summary>
public sealed class PostgresServerStore : SqlServerStore
{
    // Any fixed number; every process of this server takes the same lock while it migrates.
    private const long MigrationLock = 0x43617363616465;

    private readonly NpgsqlDataSource _source;

    public PostgresServerStore(string connection)
    {
        _source = NpgsqlDataSource.Create(connection);
    }

    public override string Kind => "postgresql";

    protected override string AutoIdColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    protected override string ForUpdate => " FOR UPDATE";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction(IsolationLevel.ReadCommitted);

    protected override async Task LockMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        await Exec(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("@k", MigrationLock));

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
