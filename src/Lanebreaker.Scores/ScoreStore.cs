namespace Lanebreaker.Scores;

/// <summary>Where a posted run stands: waiting for its re-play, ranked, or refused with a reason.</summary>
public enum RunStatus { Queued, Verified, Rejected }

public sealed record PlayerRow(Guid Id, byte[] SecretHash, string? Name);

/// <summary>A posted run as the store keeps it.</summary>
public sealed record RunRow(
    Guid PlayerId, Guid RunId, int Score, double Distance, double DurationSeconds, string BuildId,
    byte[] Replay, RunStatus Status, string? Reason, int? ReplayedScore, DateTime PostedAt);

public sealed record BoardEntry(long Rank, Guid PlayerId, string Name, int Score);

/// <summary>
/// The server's storage: players (a hash of each secret, never the secret), their posted runs and the verdicts of
/// the re-plays. Two implementations (SQLite, PostgreSQL) answer the same contract test table. Every query is
/// parameterised. A player's rank is that of his best verified run; equal scores go to the one who got there first.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>Creates the schema or brings it to the current version.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task CreatePlayerAsync(Guid id, byte[] secretHash, DateTime createdAt, CancellationToken ct = default);
    Task<PlayerRow?> FindPlayerAsync(Guid id, CancellationToken ct = default);
    /// <summary>False when there is no such player.</summary>
    Task<bool> SetNameAsync(Guid id, string name, CancellationToken ct = default);

    /// <summary>Adds the run unless the player already posted one with its id; returns the stored run and whether it is new.</summary>
    Task<(RunRow Run, bool Created)> AddRunAsync(RunRow run, CancellationToken ct = default);
    Task<RunRow?> FindRunAsync(Guid playerId, Guid runId, CancellationToken ct = default);
    /// <summary>Runs still waiting for their re-play, oldest first (after a restart they are queued again).</summary>
    Task<IReadOnlyList<RunRow>> QueuedRunsAsync(int limit, CancellationToken ct = default);
    Task SetVerdictAsync(Guid playerId, Guid runId, RunStatus status, int? replayedScore, string? reason, CancellationToken ct = default);
    /// <summary>The player's last posts, newest first.</summary>
    Task<IReadOnlyList<RunRow>> RecentRunsAsync(Guid playerId, int limit, CancellationToken ct = default);
    Task<long> CountRunsAsync(CancellationToken ct = default);

    Task<IReadOnlyList<BoardEntry>> TopAsync(int count, CancellationToken ct = default);
    /// <summary>The player's own entry and up to <paramref name="span"/> on each side; empty when he has no verified run.</summary>
    Task<IReadOnlyList<BoardEntry>> AroundAsync(Guid playerId, int span, CancellationToken ct = default);
    Task<bool> HealthyAsync(CancellationToken ct = default);
}
