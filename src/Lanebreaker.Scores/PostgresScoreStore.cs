/*
 * Supplies the PostgreSQL parts that SqlScoreStore builds on. One data source, made from the
 * connection string, hands out the connections and lives until the store is disposed. The schema
 * statements, the lock pair and the insert are plain SQL text here, so column names must agree
 * between them.
 */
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

    /// <summary>
    /// The players table comes first because runs references it. A version without an arm, such as
    /// 2, yields an empty list.
    /// </summary>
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
        _ => [],
    };

    /// <summary>
    /// Advisory locks belong to the session, so both statements must run on one connection with the
    /// same key; another instance waits in the take.
    /// </summary>
    protected override (string take, string release)? MigrationLock =>
        ("SELECT pg_advisory_lock(7315001)", "SELECT pg_advisory_unlock(7315001)");

    /// <summary>
    /// A repeated (player_id, run_id) inserts zero rows instead of raising an error, but an unknown
    /// player still breaks the foreign key. verified_at stays null.
    /// </summary>
    protected override string InsertRunUnlessPresent =>
        "INSERT INTO runs (player_id, run_id, score, distance, duration, build_id, replay, status, reason, replayed_score, posted_at) " +
        "VALUES (@player, @run, @score, @distance, @duration, @build, @replay, @status, @reason, @replayed, @at) ON CONFLICT DO NOTHING";

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
