using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Lanebreaker.Scores;

/// <summary>The embedded store: one SQLite file in the data folder, in write-ahead-log mode.</summary>
public sealed class SqliteScoreStore : SqlScoreStore
{
    public const string FileName = "scores.db";
    readonly string _connectionString;

    public SqliteScoreStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = new SqliteConnection(_connectionString);
        c.Open();
        using var wal = c.CreateCommand();
        // The log is cut back to this size after each checkpoint, so it never stays large.
        wal.CommandText = "PRAGMA journal_mode=WAL; PRAGMA journal_size_limit=67108864";
        wal.ExecuteNonQuery();
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        // Unlike the journal mode, these two settings belong to a connection, so they are set
        // again at each open.
        await using var pragma = c.CreateCommand();
        // Writers wait their turn instead of failing; a commit waits for the log, not for the disk's every write.
        pragma.CommandText = "PRAGMA busy_timeout=30000; PRAGMA synchronous=NORMAL";
        await pragma.ExecuteNonQueryAsync(ct);
        return c;
    }

    protected override IReadOnlyList<string> Migration(int version) => version switch
    {
        1 =>
        [
            "CREATE TABLE players (id TEXT PRIMARY KEY, secret_hash BLOB NOT NULL, name TEXT, created_at INTEGER NOT NULL)",
            "CREATE TABLE runs (player_id TEXT NOT NULL REFERENCES players(id), run_id TEXT NOT NULL, score INTEGER NOT NULL, " +
            "distance REAL NOT NULL, duration REAL NOT NULL, build_id TEXT NOT NULL, replay BLOB NOT NULL, status INTEGER NOT NULL, " +
            "reason TEXT, replayed_score INTEGER, posted_at INTEGER NOT NULL, verified_at INTEGER, PRIMARY KEY (player_id, run_id))",
            "CREATE INDEX runs_by_status ON runs (status, posted_at)",
            "CREATE INDEX runs_by_player ON runs (player_id, posted_at)",
        ],
        2 => Version2("BLOB", "INTEGER", "length"),
        3 => Version3("INTEGER"),
        _ => [],
    };

    protected override string InsertRunUnlessPresent =>
        "INSERT INTO runs (player_id, run_id, score, distance, duration, build_id, replay, status, reason, replayed_score, posted_at, " +
        "replay_hash, replay_bytes, boss_level, tutorial_beaten, ticket) VALUES (@player, @run, @score, @distance, @duration, @build, @replay, " +
        "@status, @reason, @replayed, @at, @hash, @bytes, @boss, @tutorial, @ticket) ON CONFLICT DO NOTHING";

    // One writer at a time, so the conditional update alone is the claim.
    protected override string ClaimRun =>
        "UPDATE runs SET claimed_by = @owner, not_before = @lease WHERE player_id = @player AND run_id = @run " +
        $"AND status = @queued AND not_before <= @now RETURNING {RunColumns}, attempts";

    protected override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    /// <summary>
    /// Folds the write-ahead log back into the database and cuts it to nothing. Readers that never pause would
    /// otherwise keep the automatic checkpoint from ever reaching the log's end, and the log grows without bound.
    /// </summary>
    public override async Task MaintainAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "PRAGMA wal_checkpoint(TRUNCATE)");
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open after they are disposed; this clears the pools of
        // the whole process, not just this store's.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
