using System.Data.Common;
using Npgsql;

namespace Lanebreaker.Scores;

/// <summary>
/// The shared store for a deployment that outgrows one machine: several stateless server instances use one
/// PostgreSQL database. The schema is migrated under an advisory lock, so instances starting together take turns.
/// </summary>
public sealed class PostgresScoreStore(string connectionString) : SqlScoreStore
{
    readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override IReadOnlyList<string> Migration(int version) => version switch
    {
        1 =>
        [
            "CREATE TABLE players (id TEXT PRIMARY KEY, secret_hash BYTEA NOT NULL, name TEXT, created_at BIGINT NOT NULL)",
            "CREATE TABLE runs (player_id TEXT NOT NULL REFERENCES players(id), run_id TEXT NOT NULL, score INTEGER NOT NULL, " +
            "distance DOUBLE PRECISION NOT NULL, duration DOUBLE PRECISION NOT NULL, build_id TEXT NOT NULL, replay BYTEA NOT NULL, " +
            "status INTEGER NOT NULL, reason TEXT, replayed_score INTEGER, posted_at BIGINT NOT NULL, verified_at BIGINT, " +
            "PRIMARY KEY (player_id, run_id))",
            "CREATE INDEX runs_by_status ON runs (status, posted_at)",
            "CREATE INDEX runs_by_player ON runs (player_id, posted_at)",
        ],
        2 => Version2("BYTEA", "BIGINT", "octet_length"),
        3 => Version3("BIGINT"),
        _ => [],
    };

    protected override (string take, string release)? MigrationLock =>
        ("SELECT pg_advisory_lock(7315001)", "SELECT pg_advisory_unlock(7315001)");

    protected override string InsertRunUnlessPresent =>
        "INSERT INTO runs (player_id, run_id, score, distance, duration, build_id, replay, status, reason, replayed_score, posted_at, " +
        "replay_hash, replay_bytes, boss_level, tutorial_beaten, ticket) VALUES (@player, @run, @score, @distance, @duration, @build, @replay, " +
        "@status, @reason, @replayed, @at, @hash, @bytes, @boss, @tutorial, @ticket) ON CONFLICT DO NOTHING";

    // A run another instance is claiming right now is passed over at once instead of waited for.
    protected override string ClaimRun =>
        "UPDATE runs SET claimed_by = @owner, not_before = @lease WHERE (player_id, run_id) IN " +
        "(SELECT player_id, run_id FROM runs WHERE player_id = @player AND run_id = @run AND status = @queued AND not_before <= @now " +
        $"FOR UPDATE SKIP LOCKED) RETURNING {RunColumns}, attempts";

    protected override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
