namespace Lanebreaker.Scores;

public sealed record PlayerRow(Guid Id, byte[] SecretHash, string? Name);

/// <summary>
/// A posted run as the store keeps it; the start state's boss level and tutorial flag are the replay's. The content
/// hash tells one replay from another whatever its recorded outcome says (the SHA-256 of the bytes when not given).
/// The ticket is the one the server issued for the run's seed; a run without one (played offline) is unbound.
/// </summary>
public sealed record RunRow(
    Guid PlayerId, Guid RunId, int Score, double Distance, double DurationSeconds, string BuildId,
    byte[] Replay, RunStatus Status, string? Reason, int? ReplayedScore, DateTime PostedAt,
    int BossLevel = 0, bool TutorialBeaten = true, byte[]? ContentHash = null, string? Ticket = null);

/// <summary>A run taken for its re-play, and how many re-plays of it could not finish before.</summary>
public sealed record ClaimedRun(RunRow Run, int Attempts);

/// <summary>A queued run as the re-play queue sees it: no replay bytes.</summary>
public sealed record QueuedRun(Guid PlayerId, Guid RunId, DateTime PostedAt, double DurationSeconds);

/// <summary>What the store knows of a player before it takes his next post.</summary>
/// <param name="Queued">His runs still waiting for their re-play.</param>
/// <param name="BytesToday">Replay bytes he posted today (UTC).</param>
/// <param name="BossLevelMax">The highest boss level his accepted posts started at; -1 before his first.</param>
/// <param name="TutorialBeaten">One of his accepted posts started with the tutorial beaten.</param>
/// <param name="PostedByAnother">A replay of the same content was posted by another player.</param>
public sealed record PostCheck(int Queued, long BytesToday, int BossLevelMax, bool TutorialBeaten, bool PostedByAnother);

public enum NameResult { Set, NoSuchPlayer, Taken }

/// <summary>
/// The server's storage: players (a hash of each secret, never the secret), their posted runs, the verdicts of the
/// re-plays and each player's best verified run (kept by the verdict, so the board reads one indexed table). Two
/// implementations (SQLite, PostgreSQL) answer the same contract test table. Every query is parameterised. A player's
/// rank is that of his best verified run; equal scores go to the one who got there first.
/// Queued runs are claimed before their re-play, with a lease: any number of server instances share one queue and a
/// run is re-played by one of them; a lease that runs out (its instance died) frees the run for another.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>Creates the schema or brings it to the current version.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task CreatePlayerAsync(Guid id, byte[] secretHash, DateTime createdAt, CancellationToken ct = default);
    Task<PlayerRow?> FindPlayerAsync(Guid id, CancellationToken ct = default);
    /// <summary>Names are unique whatever their case.</summary>
    Task<NameResult> SetNameAsync(Guid id, string name, CancellationToken ct = default);

    /// <summary>Null when there is no such player.</summary>
    Task<PostCheck?> CheckPostAsync(Guid playerId, byte[] contentHash, DateTime now, CancellationToken ct = default);
    /// <summary>
    /// Adds the run unless the player already posted one with its id; returns the stored run and whether it is new.
    /// The run is null when another run was posted with its ticket (a ticket is good for one run).
    /// </summary>
    Task<(RunRow? Run, bool Created)> AddRunAsync(RunRow run, CancellationToken ct = default);
    Task<RunRow?> FindRunAsync(Guid playerId, Guid runId, CancellationToken ct = default);
    /// <summary>A page of the runs that wait for a re-play and may be claimed now, oldest first, after the given one.</summary>
    Task<IReadOnlyList<QueuedRun>> ClaimableRunsAsync(DateTime now, QueuedRun? after, int limit, CancellationToken ct = default);
    /// <summary>Runs waiting for their re-play, and when the oldest of them was posted.</summary>
    Task<(long count, DateTime? oldest)> BacklogAsync(CancellationToken ct = default);
    /// <summary>Takes the run for <paramref name="owner"/> until <paramref name="leaseUntil"/>; null when it is not claimable now.</summary>
    Task<ClaimedRun?> ClaimAsync(Guid playerId, Guid runId, string owner, DateTime now, DateTime leaseUntil, CancellationToken ct = default);
    /// <summary>Gives a claimed run back to the queue, to be tried again not before <paramref name="retryAt"/>; returns its attempts so far.</summary>
    Task<int> ReleaseAsync(Guid playerId, Guid runId, string owner, DateTime retryAt, CancellationToken ct = default);
    /// <summary>Writes the verdict of a run the owner holds (and the player's best); false when the claim was lost.</summary>
    Task<bool> SetVerdictAsync(Guid playerId, Guid runId, string owner, RunStatus status, int? replayedScore, string? reason, CancellationToken ct = default);
    /// <summary>The player's last posts, newest first.</summary>
    Task<IReadOnlyList<RunRow>> RecentRunsAsync(Guid playerId, int limit, CancellationToken ct = default);
    Task<long> CountRunsAsync(CancellationToken ct = default);

    /// <summary>Every ranked player, best first; a player whose best run had no ticket is marked unbound.</summary>
    Task<IReadOnlyList<BoardEntry>> BoardAsync(CancellationToken ct = default);

    /// <summary>Empties the replays of rejected runs posted before <paramref name="before"/> (the verdict and its reason stay); how many.</summary>
    Task<int> DropRejectedReplaysAsync(DateTime before, CancellationToken ct = default);
    /// <summary>Housekeeping of the database itself (SQLite folds its write-ahead log back).</summary>
    Task MaintainAsync(CancellationToken ct = default);
    /// <summary>True when the store takes a write now.</summary>
    Task<bool> HealthyAsync(CancellationToken ct = default);
}
