using System.Data.Common;

namespace Cascade.Server.Store;

/// <summary>
/// One write's view of the shared transaction: commands prepared once on the writer's connection
/// and reused with new values, so a busy writer does not compile the same SQL again. Where the
/// database is across a socket, statements whose answer nobody reads wait and go together with the
/// next one that is answered, or with the commit: a batch of writes costs a few round trips, not
/// a few for each write.
/// </summary>
public sealed class WriteSession : IAsyncDisposable
{
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);
    private DbBatch? _held;

    public WriteSession(DbConnection connection, bool holdsStatements = false)
    {
        Connection = connection;
        HoldsStatements = holdsStatements && connection.CanCreateBatch;
    }

    public DbConnection Connection { get; }

    /// <summary>Whether unanswered statements wait for the next round trip (else they run at once).</summary>
    public bool HoldsStatements { get; }

    public DbTransaction? Transaction { get; private set; }

    /// <summary>Archive heads as this transaction sees them (read ahead for its writes, or written by them).</summary>
    public Dictionary<(string game, string player), (long version, string content)> Heads { get; } = new();

    /// <summary>Starts the next transaction with nothing held from the one before.</summary>
    public void Begin(DbTransaction tx)
    {
        End();
        Transaction = tx;
    }

    /// <summary>Forgets what the transaction held (after its commit or its rollback).</summary>
    public void End()
    {
        Transaction = null;
        Heads.Clear();
        _held?.Dispose();
        _held = null;
    }

    public DbCommand Command(string sql, params (string name, object value)[] args)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            _commands[sql] = cmd;
        }
        cmd.Transaction = Transaction;
        SqlServerStore.Bind(cmd.Parameters, cmd.CreateParameter, args);
        return cmd;
    }

    public async Task<int> Exec(string sql, CancellationToken ct, params (string, object)[] args)
    {
        await Flush(ct);
        return await Command(sql, args).ExecuteNonQueryAsync(ct);
    }

    /// <summary>A statement whose answer nobody reads: held for the next round trip where statements are held.</summary>
    public async Task Send(string sql, CancellationToken ct, params (string name, object value)[] args)
    {
        if (!HoldsStatements)
        {
            await Command(sql, args).ExecuteNonQueryAsync(ct);
            return;
        }
        _held ??= Connection.CreateBatch();
        _held.Transaction = Transaction;
        var cmd = _held.CreateBatchCommand();
        cmd.CommandText = sql;
        SqlServerStore.Bind(cmd.Parameters, cmd.CreateParameter, args);
        _held.BatchCommands.Add(cmd);
    }

    /// <summary>Runs the held statements (a failure among them fails the transaction).</summary>
    public async Task Flush(CancellationToken ct)
    {
        if (_held is not { BatchCommands.Count: > 0 } batch) return;
        _held = null;
        await using (batch) await batch.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The first row's columns, none when there is no row.</summary>
    public async Task<object[]?> Row(string sql, CancellationToken ct, params (string, object)[] args)
    {
        await Flush(ct);
        await using var r = await Command(sql, args).ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? Values(r) : null;
    }

    /// <summary>Every row's columns.</summary>
    public async Task<List<object[]>> Rows(string sql, CancellationToken ct, params (string, object)[] args)
    {
        await Flush(ct);
        var rows = new List<object[]>();
        await using var r = await Command(sql, args).ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) rows.Add(Values(r));
        return rows;
    }

    private static object[] Values(DbDataReader r)
    {
        var row = new object[r.FieldCount];
        r.GetValues(row);
        return row;
    }

    public async ValueTask DisposeAsync()
    {
        End();
        foreach (var cmd in _commands.Values) await cmd.DisposeAsync();
        _commands.Clear();
        await Connection.DisposeAsync();
    }
}
