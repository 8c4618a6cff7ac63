/*
 * Stores players, archives, events, scores and verifications in SQL tables, with the dialect
 * differences left to a subclass. MigrateAsync has to finish before the first write: it brings the
 * schema up to date and then makes the WriteQueue. A save goes through Write to that queue under a
 * key and does its statements on a WriteSession, while a read opens a connection of its own and
 * skips the queue. Two in-memory caches, _lastHeads and _pages, save work only: what they hold is
 * compared with the database before it is used. DisposeAsync ends the queue before the connections
 * close.
 */
using System.Data.Common;

namespace Cascade.Server.Store;

/// <summary>
/// The store over any SQL database that speaks the common dialect both of ours share (upserts with
/// ON CONFLICT, RETURNING, LIMIT). A subclass opens connections, starts write transactions and
/// names the few column types that differ. Every value is a parameter.
/// </summary>
public abstract class SqlServerStore : IServerStore
{
    public abstract string Kind { get; }

    /// <summary>
    /// The caller owns the connection it gets: reads dispose theirs when they finish, and a
    /// writer's goes to its WriteSession.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>A transaction that holds the write lock from its start (SQLite) or row locks as it goes (PostgreSQL).</summary>
    protected abstract DbTransaction BeginWrite(DbConnection connection);

    /// <summary>The column type of an auto-numbered key.</summary>
    protected abstract string AutoIdColumn { get; }

    /// <summary>Locks a selected row for the rest of the transaction where the database locks rows.</summary>
    protected virtual string ForUpdate => "";

    /// <summary>Keeps two processes from migrating at once where the transaction alone does not.</summary>
    protected virtual Task LockMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>How many writers (each with its own connection and transactions) this process runs.</summary>
    protected abstract int Writers { get; }

    /// <summary>Whether a failed transaction only gave way to another (a deadlock or a serialisation failure) and may run again.</summary>
    protected virtual bool IsRetriable(Exception ex) => false;

    /// <summary>Connection-level settings made once before migrating.</summary>
    protected virtual Task PrepareAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Settings of a writer's connection, made when it opens.</summary>
    protected virtual Task PrepareWriterAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Told after each commit, on the writer; keep it short.</summary>
    protected virtual void Committed()
    {
    }

    /// <summary>
    /// Null until MigrateAsync has committed the schema, which is how a write that comes too early
    /// is noticed.
    /// </summary>
    private WriteQueue? _writes;

    /// <summary>
    /// Guards writes only; reads do not pass here. In a method that is not async, such as
    /// LoginAsync, the exception comes straight from the call and not through the returned task.
    /// </summary>
    private WriteQueue Writes => _writes ?? throw new InvalidOperationException("the store is not open: migrate it first");

    /// <summary>
    /// The key is the player for logins, archives, events and verifications, and game plus board
    /// for scores. Only archive saves give a hint, the (game, player) pair that ReadHeadsAhead
    /// looks for.
    /// </summary>
    private Task<T> Write<T>(string key, Func<WriteSession, CancellationToken, Task<T>> work, CancellationToken ct, object? hint = null) =>
        Writes.Run(key, work, ct, hint);

    /// <summary>Whether a writer holds unanswered statements for its next round trip (a database across a socket).</summary>
    protected virtual bool HoldsStatements => false;

    /// <summary>
    /// Where round trips cost: the archive heads of the players given as arrays @gs and @ps, locked
    /// for the transaction (game, player, version, content). None: each save reads its own head.
    /// </summary>
    protected virtual string? HeadsAheadQuery => null;

    /// <summary>
    /// Handed to the queue as its way to open a writer. The connection is not disposed here because
    /// the session goes on using it.
    /// </summary>
    private async Task<WriteSession> OpenWriterAsync(CancellationToken ct)
    {
        var c = await OpenAsync(ct);
        await PrepareWriterAsync(c, ct);
        return new WriteSession(c, HoldsStatements);
    }

    // The heads of every archive save of a batch in one statement, instead of one round trip each.
    private async Task ReadHeadsAhead(WriteSession w, IReadOnlyList<object> hints)
    {
        // Hints of another type are passed over, and a player who saves twice in the batch is
        // asked for once.
        var keys = hints.OfType<(string game, string player)>().Distinct().ToList();
        if (keys.Count == 0) return;
        // The query cannot be null here, as MigrateAsync hands this method over only when there is
        // one. The arrays pair up by position: (g1, p1) and (g1, p2) become [g1, g1] and [p1, p2].
        // The statement serves several saves, so no single save's token may cancel it.
        var rows = await w.Rows(HeadsAheadQuery!, CancellationToken.None,
            ("@gs", keys.Select(k => k.game).ToArray()), ("@ps", keys.Select(k => k.player).ToArray()));
        // A player without a head row gets no entry, and SaveArchive then turns to Head, which
        // makes the row.
        foreach (var row in rows)
            w.Heads[((string)row[0], (string)row[1])] = (ToLong(row[2]), (string)row[3]);
    }

    /// <summary>Stops taking writes, lets the queued ones finish, then closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        // A store that was never migrated has no queue to end. The queue goes first because its
        // writers still need the connections that CloseAsync shuts.
        if (_writes != null) await _writes.DisposeAsync();
        await CloseAsync();
    }

    protected abstract ValueTask CloseAsync();

    // Each entry brings the schema from the version before it to its own number.
    private IReadOnlyList<string[]> Migrations() =>
    [
        [
            "CREATE TABLE players (game TEXT NOT NULL, player TEXT NOT NULL, user_tag TEXT NOT NULL, first_seen BIGINT NOT NULL, last_seen BIGINT NOT NULL, PRIMARY KEY (game, player))",
            "CREATE INDEX players_seen ON players (last_seen)",
            "CREATE TABLE archive_heads (game TEXT NOT NULL, player TEXT NOT NULL, version BIGINT NOT NULL, content TEXT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (game, player))",
            "CREATE TABLE archive_versions (game TEXT NOT NULL, player TEXT NOT NULL, version BIGINT NOT NULL, game_version TEXT NOT NULL, channel BIGINT NOT NULL, delta TEXT NOT NULL, content TEXT NOT NULL, saved_at BIGINT NOT NULL, PRIMARY KEY (game, player, version))",
            $"CREATE TABLE events (id {AutoIdColumn}, game TEXT NOT NULL, player TEXT NOT NULL, kind TEXT NOT NULL, headers TEXT NOT NULL, body TEXT NOT NULL, received_at BIGINT NOT NULL)",
            "CREATE INDEX events_player ON events (game, player, id)",
            "CREATE TABLE scores (game TEXT NOT NULL, board TEXT NOT NULL, player TEXT NOT NULL, value BIGINT NOT NULL, user_name TEXT NOT NULL, avatar TEXT NOT NULL, extend_field TEXT NOT NULL, city TEXT NOT NULL, province TEXT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (game, board, player))",
            "CREATE INDEX scores_rank ON scores (game, board, value DESC, updated_at, player)",
            "CREATE INDEX scores_province ON scores (game, board, province, city, value)",
            "CREATE INDEX scores_player ON scores (game, player)",
            "CREATE TABLE verifications (game TEXT NOT NULL, player TEXT NOT NULL, pi TEXT NOT NULL, is_adult BIGINT NOT NULL, verified_at BIGINT NOT NULL, PRIMARY KEY (game, player))",
        ],
        [
            // Province and city totals kept as scores change, so no board read sums the whole board.
            "CREATE TABLE province_totals (game TEXT NOT NULL, board TEXT NOT NULL, province TEXT NOT NULL, city TEXT NOT NULL, players BIGINT NOT NULL, total BIGINT NOT NULL, PRIMARY KEY (game, board, province, city))",
            "INSERT INTO province_totals (game, board, province, city, players, total) SELECT game, board, province, city, COUNT(*), SUM(value) FROM scores GROUP BY game, board, province, city",
            "DROP INDEX scores_province",
        ],
        [
            // Counts every change of a board, so a reader can tell in one row whether the page it holds is still the board.
            "CREATE TABLE board_changes (game TEXT NOT NULL, board TEXT NOT NULL, changes BIGINT NOT NULL, PRIMARY KEY (game, board))",
            "INSERT INTO board_changes (game, board, changes) SELECT game, board, 1 FROM scores GROUP BY game, board",
        ],
    ];

    /// <summary>The schema version this build writes.</summary>
    public int SchemaVersion => Migrations().Count;

    /// <summary>
    /// Can be called again: entries already applied are skipped and the existing queue is kept. If
    /// the schema step throws, no queue is made and writes go on being refused.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        // Runs before the queue exists because PrepareAsync may replace the source of connections,
        // as the PostgreSQL store does to size its pool, and writers should open from the new one.
        await MigrateSchemaAsync(ct);
        _writes ??= new WriteQueue(Writers, OpenWriterAsync, BeginWrite, IsRetriable, HeadsAheadQuery == null ? null : ReadHeadsAhead, Committed);
    }

    /// <summary>
    /// Applies the missing entries in one transaction, so a failure in a late entry also undoes the
    /// earlier ones and their version rows.
    /// </summary>
    private async Task MigrateSchemaAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // Comes before the transaction, on the same connection, so settings that cannot be changed
        // inside a transaction can be made here.
        await PrepareAsync(c, ct);
        await using var tx = BeginWrite(c);
        // Taken before the version is read. Otherwise two processes could both read version 1 and
        // both run the second entry.
        await LockMigrationAsync(c, tx, ct);
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", ct);
        // A new database has no rows, so MAX is NULL and COALESCE makes it 0, which runs the
        // entries from the first on.
        long current = await Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct);
        var migrations = Migrations();
        // An older server must not write to tables whose shape it does not know. Throwing here
        // leaves the transaction uncommitted.
        if (current > migrations.Count)
            throw new InvalidOperationException($"the database has schema version {current}, newer than this server's {migrations.Count}");
        // Versions count from 1 and the list from 0. With version 1 stored and three entries, v
        // runs through 2 and 3 and takes the entries at index 1 and 2. Entries that databases have
        // already applied are not run again, so a schema change belongs in a new entry at the end.
        for (long v = current + 1; v <= migrations.Count; v++)
        {
            foreach (var sql in migrations[(int)v - 1])
                await Exec(c, tx, sql, ct);
            // Written in the same transaction as the entry's own statements, so a version is on
            // record only if its changes are too. PingAsync also counts these rows.
            await Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("@v", v));
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// True only once a migration has been committed, not merely when the database answers: a
    /// missing schema_version table raises a DbException and gives false. A cancellation is not a
    /// DbException and reaches the caller.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            await using var c = await OpenAsync(ct);
            return await Scalar(c, null, "SELECT COUNT(*) FROM schema_version", ct) > 0;
        }
        catch (DbException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns the tag that counts for the player. A new player gets newTag; for a known one the
    /// conflict branch changes last_seen alone, so the stored tag comes back and newTag is dropped.
    /// RETURNING yields a row in both cases, which is why the result is not tested for null.
    /// </summary>
    public Task<string> LoginAsync(string game, string player, string newTag, long now, CancellationToken ct = default) =>
        Write(player, async (w, ct) => (string)(await w.Row(
            "INSERT INTO players (game, player, user_tag, first_seen, last_seen) VALUES (@g, @p, @t, @now, @now) " +
            "ON CONFLICT (game, player) DO UPDATE SET last_seen = excluded.last_seen RETURNING user_tag", ct,
            ("@g", game), ("@p", player), ("@t", newTag), ("@now", now)))![0], ct);

    /// <summary>
    /// Gives 0 for a player with no archive. The key allows one head row at most; MAX is there so
    /// that a result row comes back even when there is none.
    /// </summary>
    public async Task<long> LatestArchiveVersionAsync(string game, string player, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await Scalar(c, null, "SELECT COALESCE(MAX(version), 0) FROM archive_heads WHERE game = @g AND player = @p", ct,
            ("@g", game), ("@p", player));
    }

    /// <summary>
    /// A null version asks for the newest one. The result is null when the player has no such
    /// version.
    /// </summary>
    public async Task<ArchiveVersion?> GetArchiveAsync(string game, string player, long? version, CancellationToken ct = default)
    {
        var list = await Versions(game, player, version, 1, ct);
        return list.Count > 0 ? list[0] : null;
    }

    public Task<IReadOnlyList<ArchiveVersion>> ArchiveHistoryAsync(string game, string player, int limit, CancellationToken ct = default) =>
        Versions(game, player, null, limit, ct);

    /// <summary>
    /// Serves both the single read and the history, newest version first, so a limit of 1 without a
    /// version gives the latest.
    /// </summary>
    private async Task<IReadOnlyList<ArchiveVersion>> Versions(string game, string player, long? version, int limit, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var args = new List<(string, object)> { ("@g", game), ("@p", player), ("@n", limit) };
        if (version != null) args.Add(("@v", version.Value));
        await using var cmd = Command(c, null,
            "SELECT version, game_version, channel, delta, content, saved_at FROM archive_versions WHERE game = @g AND player = @p" +
            (version == null ? "" : " AND version = @v") + " ORDER BY version DESC LIMIT @n", args.ToArray());
        var list = new List<ArchiveVersion>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new ArchiveVersion(Int(r, 0), r.GetString(1), (int)Int(r, 2), r.GetString(3), r.GetString(4), Int(r, 5)));
        return list;
    }

    // The head each player's last save here left: the next save merges over it before it queues, so
    // the one writer only compares texts (and merges again when another process wrote in between).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string game, string player), string> _lastHeads = new();

    /// <summary>
    /// At this count the whole cache is emptied instead of tracking which entry is oldest. The cost
    /// is one merge on the writer for each player's next save.
    /// </summary>
    private const int MaxLastHeads = 4096;

    /// <summary>
    /// Counted in characters. With 4096 heads of 16,384 characters at two bytes each, the texts
    /// take about 128 MiB at most, give or take a few saves that pass the count check together.
    /// </summary>
    private const int MaxLastHeadLength = 16 * 1024;

    /// <summary>
    /// Returns the version the upload was stored under, which can be higher than the one it named:
    /// with version 5 stored, an upload of version 3 returns 5.
    /// </summary>
    public async Task<long> SaveArchiveAsync(ArchiveUpload u, CancellationToken ct = default)
    {
        // The early merge is a guess made outside the queue. It keeps the head text it was made
        // over, so SaveArchive can tell whether the guess still holds. With no cached head it is
        // null and the merge is done on the writer.
        var key = (u.Game, u.Player);
        (string over, string merged)? early = _lastHeads.TryGetValue(key, out var last) ? (last, ArchiveContent.Merge(last, u.Delta)) : null;
        // The cache is touched only after the write has succeeded, so a failed save does not leave
        // a head there that the database lacks.
        var (kept, head) = await Write(u.Player, (w, ct) => SaveArchive(w, u, early, ct), ct, hint: key);
        // A head that has grown too long must also be taken out. The shorter text from before
        // would otherwise stay and make later saves merge over it in vain.
        if (head.Length > MaxLastHeadLength) _lastHeads.TryRemove(key, out _);
        else
        {
            if (_lastHeads.Count >= MaxLastHeads) _lastHeads.Clear();
            _lastHeads[key] = head;
        }
        return kept;
    }

    /// <summary>
    /// Runs on a writer and may run again after a deadlock, so it leaves _lastHeads alone and
    /// returns the new head for SaveArchiveAsync to keep.
    /// </summary>
    private async Task<(long kept, string head)> SaveArchive(WriteSession w, ArchiveUpload u, (string over, string merged)? early, CancellationToken ct)
    {
        // The session knows the head if ReadHeadsAhead fetched it or an earlier save left it
        // there; otherwise Head reads it, locked where the database locks rows.
        var (headVersion, headContent) = w.Heads.TryGetValue((u.Game, u.Player), out var known) ? known : await Head(w, u, ct);
        // Compares the head's text and not its version, because the text and the delta are what
        // the merge is made from. An upload to the newest version changes the content while the
        // version number stays the same.
        string merged = early is { } e && e.over == headContent ? e.merged : ArchiveContent.Merge(headContent, u.Delta);
        long kept;
        // With the head at 4, uploads 5 and 9 each become a version of their own, so numbers may
        // have gaps, while uploads 4 and 2 are merged into version 4. A new player's head is at 0,
        // so upload 1 makes the first version.
        if (u.Version > headVersion)
        {
            kept = u.Version;
            await w.Send("INSERT INTO archive_versions (game, player, version, game_version, channel, delta, content, saved_at) VALUES (@g, @p, @v, @gv, @ch, @d, @m, @now)",
                ct, ("@g", u.Game), ("@p", u.Player), ("@v", kept), ("@gv", u.GameVersion), ("@ch", (long)u.Channel), ("@d", u.Delta), ("@m", merged), ("@now", u.Now));
        }
        else
        {
            // A resend of the newest version, or a device that is behind: both land in the newest.
            kept = headVersion;
            // The stored delta is needed because the row has to describe both uploads: the new
            // delta is merged over the old one, just as the content is merged over the head.
            var old = await w.Row("SELECT delta FROM archive_versions WHERE game = @g AND player = @p AND version = @v", ct, ("@g", u.Game), ("@p", u.Player), ("@v", kept));
            await w.Send("UPDATE archive_versions SET game_version = @gv, channel = @ch, delta = @d, content = @m, saved_at = @now WHERE game = @g AND player = @p AND version = @v",
                ct, ("@g", u.Game), ("@p", u.Player), ("@v", kept), ("@gv", u.GameVersion), ("@ch", (long)u.Channel), ("@d", ArchiveContent.Merge((string)old![0], u.Delta)),
                ("@m", merged), ("@now", u.Now));
        }
        // A plain UPDATE is enough, as the head row was either found or made before this point.
        // For a device that is behind, the version stays and only content and time change.
        await w.Send("UPDATE archive_heads SET version = @v, content = @m, updated_at = @now WHERE game = @g AND player = @p",
            ct, ("@g", u.Game), ("@p", u.Player), ("@v", kept), ("@m", merged), ("@now", u.Now));
        // Without this, the next save of the same player on this session would merge over the text
        // from before this one and lose this upload.
        w.Heads[(u.Game, u.Player)] = (kept, merged);
        return (kept, merged);
    }

    // The head row, held for the rest of the transaction where the database locks rows; made when missing
    // (and read again when another transaction made it first).
    private async Task<(long version, string content)> Head(WriteSession w, ArchiveUpload u, CancellationToken ct)
    {
        // The same text is used for both reads, so the second one takes the row lock as well.
        string head = "SELECT version, content FROM archive_heads WHERE game = @g AND player = @p" + ForUpdate;
        var row = await w.Row(head, ct, ("@g", u.Game), ("@p", u.Player));
        // A missing row cannot be locked, so the insert decides who made it. One inserted row
        // means the head is ours, at version 0 with an empty object. Zero means another
        // transaction was first; its row is then read, which works on PostgreSQL because
        // BeginWrite uses read committed and a new statement sees what was committed since.
        if (row == null)
            row = await w.Exec("INSERT INTO archive_heads (game, player, version, content, updated_at) VALUES (@g, @p, 0, '{}', @now) ON CONFLICT (game, player) DO NOTHING",
                    ct, ("@g", u.Game), ("@p", u.Player), ("@now", u.Now)) == 1
                ? [0L, "{}"]
                : (await w.Row(head, ct, ("@g", u.Game), ("@p", u.Player)))!;
        return (ToLong(row[0]), (string)row[1]);
    }

    public async Task AppendEventsAsync(IReadOnlyList<EventRecord> events, CancellationToken ct = default)
    {
        // Besides saving a trip to the queue, this protects events[0] below, which would throw on
        // an empty list.
        if (events.Count == 0) return;
        // The whole list is one piece of work, queued under the first event's player whoever the
        // others belong to.
        await Write(events[0].Player, async (w, ct) =>
        {
            foreach (var e in events)
                await w.Send("INSERT INTO events (game, player, kind, headers, body, received_at) VALUES (@g, @p, @k, @h, @b, @at)", ct,
                    ("@g", e.Game), ("@p", e.Player), ("@k", e.Kind), ("@h", e.Headers), ("@b", e.Body), ("@at", e.ReceivedAt));
            // Write needs a result type; the value means nothing and is dropped.
            return true;
        }, ct);
    }

    public async Task<IReadOnlyList<EventRecord>> LatestEventsAsync(int limit, string? game = null, string? player = null, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The filter applies only when both game and player are given. With just one of them the
        // newest events overall are returned.
        bool one = game != null && player != null;
        var args = new List<(string, object)> { ("@n", limit) };
        if (one) { args.Add(("@g", game!)); args.Add(("@p", player!)); }
        // The id grows with each insert, so descending id puts the latest event first. It is
        // selected first but handed to EventRecord last.
        await using var cmd = Command(c, null, "SELECT id, game, player, kind, headers, body, received_at FROM events" +
            (one ? " WHERE game = @g AND player = @p" : "") + " ORDER BY id DESC LIMIT @n", args.ToArray());
        var list = new List<EventRecord>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new EventRecord(r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), Int(r, 6), Int(r, 0)));
        return list;
    }

    // One board's saves go to one writer, so two writers of a process never wait on its totals.
    public Task SaveScoreAsync(ScoreEntry e, CancellationToken ct = default) => Write(e.Game + "\n" + e.Board, (w, ct) => SaveScore(w, e, ct), ct);

    /// <summary>
    /// Reads the old row, writes the new score, moves the province totals by the difference and
    /// counts the change. The totals are right only while the old value and place are exactly those
    /// being replaced, hence the locked read at the start.
    /// </summary>
    private async Task<bool> SaveScore(WriteSession w, ScoreEntry e, CancellationToken ct)
    {
        var key = new (string, object)[] { ("@g", e.Game), ("@b", e.Board), ("@p", e.Player) };
        (long value, string province, string city)? old = await OldScore(w, key, ct);
        // Insert and update take the same ten values, so one array serves both.
        var values = key.Concat(new (string, object)[] { ("@v", e.Value), ("@un", e.UserName), ("@av", e.Avatar), ("@ex", e.ExtendField), ("@ci", e.City), ("@pr", e.Province), ("@at", e.UpdatedAt) }).ToArray();
        // Locking finds nothing to hold when the player has no score yet, so the insert settles
        // who is first. If it adds no row, the winner's row is read, now locked, and its value and
        // place are taken off the totals below.
        if (old == null)
        {
            // Another save of the same player's first score got in first: this one is an update of it.
            if (await w.Exec("INSERT INTO scores (game, board, player, value, user_name, avatar, extend_field, city, province, updated_at) VALUES (@g, @b, @p, @v, @un, @av, @ex, @ci, @pr, @at) " +
                    "ON CONFLICT (game, board, player) DO NOTHING", ct, values) == 0)
                old = await OldScore(w, key, ct);
        }
        // Still null after a successful insert, so nothing more is written to scores. The new
        // value replaces the old one even when it is lower.
        if (old != null)
            await w.Send("UPDATE scores SET value = @v, user_name = @un, avatar = @av, extend_field = @ex, city = @ci, province = @pr, updated_at = @at " +
                "WHERE game = @g AND board = @b AND player = @p", ct, values);
        // Both totals rows in one order, so two saves that swap places cannot wait on each other.
        var changes = new List<(string province, string city, long players, long total)> { (e.Province, e.City, 1, e.Value) };
        // Takes the old score out of its place. A move from A with 100 to B with 150 gives B +1
        // player and +150, and A -1 and -100. Staying in A gives +1 and -1, +150 and -100: the
        // same players and 50 more in total.
        if (old is { } o) changes.Add((o.province, o.city, -1, -o.value));
        // Ordinal comparison gives the same order in each process, whatever its culture. The sort
        // is stable, so when both changes hit one row the addition comes first and the player
        // count does not dip to 0 in between.
        foreach (var (province, city, players, total) in changes.OrderBy(x => x.province, StringComparer.Ordinal).ThenBy(x => x.city, StringComparer.Ordinal))
            await w.Send("INSERT INTO province_totals (game, board, province, city, players, total) VALUES (@g, @b, @pr, @ci, @n, @t) " +
                "ON CONFLICT (game, board, province, city) DO UPDATE SET players = province_totals.players + excluded.players, total = province_totals.total + excluded.total",
                ct, ("@g", e.Game), ("@b", e.Board), ("@pr", province), ("@ci", city), ("@n", players), ("@t", total));
        // Page trusts its cached copy while this count stands still, so any new way of changing
        // scores has to raise it too, or readers keep seeing the old board.
        await w.Send("INSERT INTO board_changes (game, board, changes) VALUES (@g, @b, 1) ON CONFLICT (game, board) DO UPDATE SET changes = board_changes.changes + 1",
            ct, ("@g", e.Game), ("@b", e.Board));
        // Only a place that a score was taken from can have dropped to 0 players. Removing its row
        // keeps empty cities out of ProvinceTotalsAsync. If the player stayed in place, the row
        // still counts them and nothing matches.
        if (old != null)
            await w.Send("DELETE FROM province_totals WHERE game = @g AND board = @b AND province = @pr AND city = @ci AND players <= 0", ct,
                ("@g", e.Game), ("@b", e.Board), ("@pr", old.Value.province), ("@ci", old.Value.city));
        return true;
    }

    /// <summary>
    /// Null means the player has no score on this board. A row that is found stays locked for the
    /// transaction where the database locks rows.
    /// </summary>
    private async Task<(long, string, string)?> OldScore(WriteSession w, (string, object)[] key, CancellationToken ct)
    {
        var row = await w.Row("SELECT value, province, city FROM scores WHERE game = @g AND board = @b AND player = @p" + ForUpdate, ct, key);
        return row == null ? null : (ToLong(row[0]), (string)row[1], (string)row[2]);
    }

    /// <summary>
    /// Scores reads these by position, 0 to 9, so a change in the order or number of columns has to
    /// be made there as well.
    /// </summary>
    private const string ScoreColumns = "game, board, player, value, user_name, avatar, extend_field, city, province, updated_at";

    // Board order: higher value first; of equal values the earlier one first; then by player, so the order is total.
    private const string BoardOrder = "value DESC, updated_at ASC, player ASC";

    /// <summary>
    /// BoardOrder written as a test for the rows that come before a given one; change the two
    /// together, or counted ranks will disagree with the page. For an entry with value 100 at time
    /// 7, another with 100 at time 5 is ahead and one with 100 at time 9 is not.
    /// </summary>
    private const string AheadOf = "(value > @v OR (value = @v AND (updated_at < @at OR (updated_at = @at AND player < @p))))";

    // The best entries of the boards read lately, with the board's change count they were read at:
    // a read that finds the same count (one row) answers from here instead of reading the page again.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string game, string board, int limit), BoardPage> _pages = new();

    /// <summary>
    /// The limit is part of the key, so one board may take several places. At this count the cache
    /// is emptied and refills as boards are read.
    /// </summary>
    private const int MaxPages = 1000;

    /// <summary>
    /// One instance is shared by concurrent readers and its list goes out in their BoardView, so
    /// neither collection may be changed once the page is built. Provinces holds only those that
    /// occur on the page.
    /// </summary>
    private sealed record BoardPage(long Changes, List<RankedEntry> Entries, Dictionary<string, (long count, long sum)> Provinces);

    /// <summary>
    /// Joins the board's page, often from the cache, with the player's own entry, which is read
    /// from the database on each call. The own entry is null when the player has no score on the
    /// board.
    /// </summary>
    public async Task<BoardView> GetBoardAsync(string game, string board, string player, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var page = await Page(c, game, board, limit, ct);
        var mine = await Scores(c, "SELECT " + ScoreColumns + " FROM scores WHERE game = @g AND board = @b AND player = @p", ct,
            ("@g", game), ("@b", board), ("@p", player));
        RankedEntry? self = null;
        if (mine.Count > 0)
        {
            var e = mine[0];
            // On the page the rank and province sums are already worked out. Only a player below
            // it costs the extra queries that follow.
            self = page.Entries.FirstOrDefault(x => x.Entry.Player == player);
            if (self == null)
            {
                // The player's province may well be on the page even if the player is not, so the
                // page's sums are tried before the table. A province with no totals gives 0 and 0.
                var (count, sum) = page.Provinces.TryGetValue(e.Province, out var t) ? t
                    : (await ProvinceSums(c, game, board, [e.Province], ct)).GetValueOrDefault(e.Province);
                self = new RankedEntry(e, await RankOf(c, e, ct), count, sum);
            }
        }
        return new BoardView(page.Entries, self, page.Entries.Count);
    }

    private async Task<BoardPage> Page(DbConnection c, string game, string board, int limit, CancellationToken ct)
    {
        // The count is read before the page: a save between the two leaves a page newer than its count, which the next read replaces.
        long changes = await Scalar(c, null, "SELECT COALESCE(MAX(changes), 0) FROM board_changes WHERE game = @g AND board = @b", ct, ("@g", game), ("@b", board));
        // A page read for 10 entries cannot answer a request for 100, so the limit belongs to the
        // key.
        var key = (game, board, limit);
        // A count of 0 means that the board has no row in board_changes. Such a board is neither
        // answered from the cache nor kept in it, so requests for unknown boards do not fill it.
        if (changes > 0 && _pages.TryGetValue(key, out var kept) && kept.Changes == changes) return kept;
        var top = await Scores(c, "SELECT " + ScoreColumns + " FROM scores WHERE game = @g AND board = @b ORDER BY " + BoardOrder + " LIMIT @n", ct,
            ("@g", game), ("@b", board), ("@n", limit));
        // Distinct keeps the query to one parameter for each province, however many entries share
        // it.
        var provinces = await ProvinceSums(c, game, board, top.Select(e => e.Province).Distinct().ToList(), ct);
        // The rows arrive in BoardOrder from the top, so the position plus one is the rank and
        // agrees with what RankOf would count.
        var entries = top.Select((e, i) =>
        {
            // These reads share no transaction, so a save in between can remove a province's
            // totals after its entry was read; the sums are then 0.
            var (count, sum) = provinces.TryGetValue(e.Province, out var t) ? t : (0L, 0L);
            return new RankedEntry(e, i + 1, count, sum);
        }).ToList();
        var page = new BoardPage(changes, entries, provinces);
        if (changes > 0)
        {
            if (_pages.Count >= MaxPages) _pages.Clear();
            _pages[key] = page;
        }
        return page;
    }

    /// <summary>
    /// An entry is not ahead of itself, so the count leaves it out and 1 is added: three entries
    /// ahead make rank 4.
    /// </summary>
    private async Task<long> RankOf(DbConnection c, ScoreEntry e, CancellationToken ct) =>
        1 + await Scalar(c, null, "SELECT COUNT(*) FROM scores WHERE game = @g AND board = @b AND " + AheadOf, ct,
            ("@g", e.Game), ("@b", e.Board), ("@v", e.Value), ("@at", e.UpdatedAt), ("@p", e.Player));

    /// <summary>
    /// Totals are kept for each city and added up by province here: A with 2 players and 300 in one
    /// city, and 1 player and 50 in another, gives (3, 350). A province without rows is missing
    /// from the result, so callers need a fallback.
    /// </summary>
    private async Task<Dictionary<string, (long count, long sum)>> ProvinceSums(DbConnection c, string game, string board, List<string> provinces, CancellationToken ct)
    {
        var result = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        // An empty list would produce IN (), which PostgreSQL rejects as a syntax error.
        if (provinces.Count == 0) return result;
        // Parameter names are ours (@r0, @r1 ...); the province names only ever travel as values.
        var names = provinces.Select((_, i) => "@r" + i).ToList();
        var args = new List<(string, object)> { ("@g", game), ("@b", board) };
        args.AddRange(provinces.Select((p, i) => (names[i], (object)p)));
        await using var cmd = Command(c, null,
            "SELECT province, SUM(players), SUM(total) FROM province_totals WHERE game = @g AND board = @b AND province IN (" + string.Join(", ", names) + ") GROUP BY province",
            args.ToArray());
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            result[r.GetString(0)] = (Int(r, 1), Int(r, 2));
        return result;
    }

    /// <summary>
    /// Gives one entry for each province and city pair; unlike ProvinceSums it does not add the
    /// cities up.
    /// </summary>
    public async Task<IReadOnlyList<ProvinceTotal>> ProvinceTotalsAsync(string game, string board, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT province, city, players, total FROM province_totals WHERE game = @g AND board = @b ORDER BY province, city",
            ("@g", game), ("@b", board));
        var list = new List<ProvinceTotal>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new ProvinceTotal(r.GetString(0), r.GetString(1), Int(r, 2), Int(r, 3)));
        return list;
    }

    public async Task<IReadOnlyList<RankedEntry>> PlayerScoresAsync(string game, string player, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var mine = await Scores(c, "SELECT " + ScoreColumns + " FROM scores WHERE game = @g AND player = @p ORDER BY board", ct, ("@g", game), ("@p", player));
        var list = new List<RankedEntry>();
        // Scores has closed its reader by now, so the same connection is free for the rank
        // queries, one for each board. Province sums are not looked up here, and both are passed
        // as 0.
        foreach (var e in mine)
            list.Add(new RankedEntry(e, await RankOf(c, e, ct), 0, 0));
        return list;
    }

    /// <summary>
    /// A later verification replaces the earlier one whole. The flag is stored as 1 or 0 because
    /// its column is BIGINT.
    /// </summary>
    public Task SaveVerificationAsync(Verification v, CancellationToken ct = default) =>
        Write(v.Player, async (w, ct) =>
        {
            await w.Send(
                "INSERT INTO verifications (game, player, pi, is_adult, verified_at) VALUES (@g, @p, @pi, @a, @at) " +
                "ON CONFLICT (game, player) DO UPDATE SET pi = excluded.pi, is_adult = excluded.is_adult, verified_at = excluded.verified_at",
                ct, ("@g", v.Game), ("@p", v.Player), ("@pi", v.Pi), ("@a", v.IsAdult ? 1L : 0L), ("@at", v.VerifiedAt));
            return true;
        }, ct);

    /// <summary>
    /// A score is counted in exactly one place, so adding the players of a board's places gives the
    /// number of its entries without reading scores. The order is by name, so the limit cuts by
    /// name and not by size.
    /// </summary>
    public async Task<IReadOnlyList<BoardSummary>> BoardsAsync(int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT game, board, SUM(players) FROM province_totals GROUP BY game, board ORDER BY game, board LIMIT @n", ("@n", limit));
        var list = new List<BoardSummary>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new BoardSummary(r.GetString(0), r.GetString(1), Int(r, 2)));
        return list;
    }

    /// <summary>
    /// Sorted by last login, which the index players_seen supports, so a small limit need not sort
    /// the whole table.
    /// </summary>
    public async Task<IReadOnlyList<PlayerRecord>> PlayersAsync(int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT game, player, user_tag, first_seen, last_seen FROM players ORDER BY last_seen DESC LIMIT @n", ("@n", limit));
        var list = new List<PlayerRecord>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new PlayerRecord(r.GetString(0), r.GetString(1), r.GetString(2), Int(r, 3), Int(r, 4)));
        return list;
    }

    /// <summary>
    /// The SQL has to select ScoreColumns in their order. The rows are read into a list and the
    /// reader is closed before returning, so the caller can use the connection again at once.
    /// </summary>
    private static async Task<List<ScoreEntry>> Scores(DbConnection c, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, null, sql, args);
        var list = new List<ScoreEntry>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new ScoreEntry(r.GetString(0), r.GetString(1), r.GetString(2), Int(r, 3), r.GetString(4), r.GetString(5),
                r.GetString(6), r.GetString(7), r.GetString(8), Int(r, 9)));
        return list;
    }

    /// <summary>
    /// The caller disposes the command. Statements inside a transaction must pass it along; reads
    /// pass null.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        Bind(cmd.Parameters, cmd.CreateParameter, args);
        return cmd;
    }

    /// <summary>Gives a statement its arguments: set again where a statement kept from before has the name, added where not.</summary>
    internal static void Bind(DbParameterCollection parameters, Func<DbParameter> make, (string name, object value)[] args)
    {
        // A parameter that is on the statement but not in args keeps its earlier value, so a
        // statement that is reused needs its full set of arguments each time.
        foreach (var (name, value) in args)
        {
            int at = parameters.IndexOf(name);
            if (at >= 0)
            {
                parameters[at].Value = value;
                continue;
            }
            var p = make();
            p.ParameterName = name;
            p.Value = value;
            parameters.Add(p);
        }
    }

    protected static async Task Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// A query without a row gives null, which converts to 0, but a SQL NULL arrives as DBNull and
    /// makes the conversion throw. That is why the MAX queries are wrapped in COALESCE.
    /// </summary>
    protected static async Task<long> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Converts instead of calling GetInt64 because the type varies: PostgreSQL returns the SUM of
    /// a BIGINT column as numeric, which arrives as a decimal. A sum beyond the range of long
    /// throws an OverflowException.
    /// </summary>
    private static long Int(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The same conversion for values that a WriteSession has already read into a row.
    /// </summary>
    private static long ToLong(object value) => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
}
