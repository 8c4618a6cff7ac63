namespace Cascade.Server.Store;

/// <summary>
/// Everything the server keeps. A game is the caller's "umid"; a player is its "openid" (or its
/// "uuid" when the host gave none). Values go in as parameters only, never as SQL text.
/// </summary>
public interface IServerStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Kind { get; }

    /// <summary>Whether the database answers (for a load balancer's health check).</summary>
    Task<bool> PingAsync(CancellationToken ct = default);

    /// <summary>Creates the tables or brings them up to the current schema.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    /// <summary>Records a login and returns the player's tag: the one kept from the first login, else <paramref name="newTag"/>.</summary>
    Task<string> LoginAsync(string game, string player, string newTag, long now, CancellationToken ct = default);

    /// <summary>The newest archive version of a player; 0 when there is none.</summary>
    Task<long> LatestArchiveVersionAsync(string game, string player, CancellationToken ct = default);

    /// <summary>One archive version (the newest when <paramref name="version"/> is null), none when absent.</summary>
    Task<ArchiveVersion?> GetArchiveAsync(string game, string player, long? version, CancellationToken ct = default);

    /// <summary>
    /// Keeps an upload. The content is a delta (the keys written since the last upload); the kept
    /// version holds it merged over the player's newest archive. An upload that names an older
    /// version than the newest merges into the newest. Returns the version kept.
    /// </summary>
    Task<long> SaveArchiveAsync(ArchiveUpload upload, CancellationToken ct = default);

    /// <summary>The newest versions of a player's archive, newest first.</summary>
    Task<IReadOnlyList<ArchiveVersion>> ArchiveHistoryAsync(string game, string player, int limit, CancellationToken ct = default);

    /// <summary>Appends events in one transaction.</summary>
    Task AppendEventsAsync(IReadOnlyList<EventRecord> events, CancellationToken ct = default);

    /// <summary>The newest events, newest first, optionally of one player.</summary>
    Task<IReadOnlyList<EventRecord>> LatestEventsAsync(int limit, string? game = null, string? player = null, CancellationToken ct = default);

    /// <summary>Keeps a player's score on a board, replacing the previous one.</summary>
    Task SaveScoreAsync(ScoreEntry entry, CancellationToken ct = default);

    /// <summary>The best <paramref name="limit"/> entries of a board, sorted, and the asking player's own entry and rank.</summary>
    Task<BoardView> GetBoardAsync(string game, string board, string player, int limit, CancellationToken ct = default);

    /// <summary>Player counts and score sums of a board by province and city.</summary>
    Task<IReadOnlyList<ProvinceTotal>> ProvinceTotalsAsync(string game, string board, CancellationToken ct = default);

    /// <summary>A player's entries on every board, with their ranks.</summary>
    Task<IReadOnlyList<RankedEntry>> PlayerScoresAsync(string game, string player, CancellationToken ct = default);

    /// <summary>Keeps the outcome of a real-name check (the keyed hash of the number, never the number or the name).</summary>
    Task SaveVerificationAsync(Verification verification, CancellationToken ct = default);

    /// <summary>Every board with its number of players.</summary>
    Task<IReadOnlyList<BoardSummary>> BoardsAsync(int limit, CancellationToken ct = default);

    /// <summary>The most recently seen players.</summary>
    Task<IReadOnlyList<PlayerRecord>> PlayersAsync(int limit, CancellationToken ct = default);
}

public sealed record ArchiveUpload(string Game, string Player, long Version, string GameVersion, int Channel, string Delta, long Now);

public sealed record ArchiveVersion(long Version, string GameVersion, int Channel, string Delta, string Content, long SavedAt);

/// <summary>One appended event. <c>Kind</c> names the endpoint ("levelRecord", "bi" ...); headers and body are JSON texts.</summary>
public sealed record EventRecord(string Game, string Player, string Kind, string Headers, string Body, long ReceivedAt, long Id = 0);

public sealed record ScoreEntry(string Game, string Board, string Player, long Value, string UserName, string Avatar,
    string ExtendField, string City, string Province, long UpdatedAt);

public sealed record RankedEntry(ScoreEntry Entry, long Rank, long ProvinceCount, long ProvinceSum);

/// <summary>A board page: the sorted entries and the asking player's own entry (none when the player has no score).</summary>
public sealed record BoardView(IReadOnlyList<RankedEntry> Entries, RankedEntry? Self, long Total);

public sealed record BoardSummary(string Game, string Board, long Players);

public sealed record ProvinceTotal(string Province, string City, long Count, long Sum);

public sealed record Verification(string Game, string Player, string Pi, bool IsAdult, long VerifiedAt);

public sealed record PlayerRecord(string Game, string Player, string UserTag, long FirstSeen, long LastSeen);
