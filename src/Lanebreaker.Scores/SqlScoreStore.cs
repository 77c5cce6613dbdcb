/*
 * Implements the score store once over ADO.NET's common types, leaving derived classes to open
 * connections, supply migrations and spell the insert. The operations here each open a connection
 * through OpenAsync and dispose it at the end, so no connection is kept in this class between
 * calls. Runs are read through RunColumns and ReadRun, which must agree on column order, and both
 * leaderboard queries wrap Ranked, which is built on Bests. MigrateAsync has to finish before
 * players or runs are queried.
 */
using System.Data.Common;

namespace Lanebreaker.Scores;

/// <summary>
/// The store's SQL, shared by both databases: only the connection, the schema's types and the "insert unless
/// present" spelling differ. Values always travel as parameters.
/// </summary>
public abstract class SqlScoreStore : IScoreStore
{
    /// <summary>
    /// The connection must come back already open, since callers run commands on it at once. The
    /// caller owns it and disposes it.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);
    /// <summary>The schema of the given version, as statements run in one transaction.</summary>
    protected abstract IReadOnlyList<string> Migration(int version);
    /// <summary>
    /// Raising this makes MigrateOnAsync ask Migration for each version above the recorded one, so
    /// the derived classes must then answer for the new number too.
    /// </summary>
    protected const int SchemaVersion = 1;
    /// <summary>Statements that take and release a lock around the migration, where instances may start together.</summary>
    protected virtual (string take, string release)? MigrationLock => null;

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Builds a command the caller must dispose. A null argument is turned into DBNull.Value, which
    /// is how ADO.NET expresses an SQL NULL; AddRunAsync depends on this for a run without a reason
    /// or replayed score.
    /// </summary>
    static DbCommand Command(DbConnection c, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The lock is taken and released on the connection that migrates, which a lock belonging
        // to a database session requires.
        if (MigrationLock is { } held)
        {
            await using (var take = Command(c, held.take)) await take.ExecuteNonQueryAsync(ct);
            // The release runs even when the migration fails, and without the caller's token, so
            // that a cancelled migration still gives up the lock.
            try { await MigrateOnAsync(c, ct); }
            finally { await using var release = Command(c, held.release); await release.ExecuteNonQueryAsync(CancellationToken.None); }
        }
        else await MigrateOnAsync(c, ct);
    }

    async Task MigrateOnAsync(DbConnection c, CancellationToken ct)
    {
        await using (var create = Command(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)"))
            await create.ExecuteNonQueryAsync(ct);
        // MAX over an empty table gives NULL, which counts as version 0. A new database therefore
        // runs version 1, while one already at version 1 skips the loop.
        int current;
        await using (var read = Command(c, "SELECT MAX(version) FROM schema_version"))
            current = await read.ExecuteScalarAsync(ct) is { } v and not DBNull ? Convert.ToInt32(v) : 0;
        for (int version = current + 1; version <= SchemaVersion; version++)
        {
            // Each version has its own transaction, which also holds the row that records it. If a
            // step fails, neither is committed and the next start tries that version again.
            await using var tx = await c.BeginTransactionAsync(ct);
            foreach (var sql in Migration(version))
            {
                await using var step = Command(c, sql);
                // A command does not reliably join the connection's open transaction by itself,
                // and some providers refuse to run one that has not been given it.
                step.Transaction = tx;
                await step.ExecuteNonQueryAsync(ct);
            }
            await using (var mark = Command(c, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", version)))
            {
                mark.Transaction = tx;
                await mark.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
        }
    }

    public async Task CreatePlayerAsync(Guid id, byte[] secretHash, DateTime createdAt, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Ids are kept as the text of Guid.ToString(), lower case with hyphens. Lookups compare
        // that text, so a new query must format its ids the same way.
        await using var cmd = Command(c, "INSERT INTO players (id, secret_hash, created_at) VALUES (@id, @hash, @at)",
            ("@id", id.ToString()), ("@hash", secretHash), ("@at", Ticks(createdAt)));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<PlayerRow?> FindPlayerAsync(Guid id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT secret_hash, name FROM players WHERE id = @id", ("@id", id.ToString()));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new PlayerRow(id, (byte[])r[0], r.IsDBNull(1) ? null : r.GetString(1));
    }

    public async Task<bool> SetNameAsync(Guid id, string name, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "UPDATE players SET name = @name WHERE id = @id", ("@name", name), ("@id", id.ToString()));
        // SQLite and PostgreSQL count the rows matched, so setting the name a player already has
        // still returns true.
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    /// <summary>
    /// The statement must use the parameter names bound in AddRunAsync, and must affect no rows
    /// instead of failing when the player already has that run id, because the affected count is
    /// what tells a new run from a known one.
    /// </summary>
    protected abstract string InsertRunUnlessPresent { get; }

    public async Task<(RunRow Run, bool Created)> AddRunAsync(RunRow run, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        int added;
        await using (var cmd = Command(c, InsertRunUnlessPresent,
            ("@player", run.PlayerId.ToString()), ("@run", run.RunId.ToString()), ("@score", run.Score), ("@distance", run.Distance),
            ("@duration", run.DurationSeconds), ("@build", run.BuildId), ("@replay", run.Replay), ("@status", (int)run.Status),
            ("@reason", run.Reason), ("@replayed", run.ReplayedScore), ("@at", Ticks(run.PostedAt))))
            added = await cmd.ExecuteNonQueryAsync(ct);
        if (added > 0) return (run, true);
        // The run id was already there, so the stored row is returned in place of the posted one:
        // if the first post said 500 and this one says 900, the caller sees 500.
        var stored = await FindRunAsync(c, run.PlayerId, run.RunId, ct);
        return (stored ?? run, false);
    }

    /// <summary>
    /// ReadRun reads these by position, so a column added or moved here must be added or moved
    /// there as well.
    /// </summary>
    const string RunColumns = "player_id, run_id, score, distance, duration, build_id, replay, status, reason, replayed_score, posted_at";

    /// <summary>
    /// Numbers go through Convert because providers return different widths; SQLite, for one, gives
    /// integers as 64-bit. The time is marked UTC to match what Ticks wrote.
    /// </summary>
    static RunRow ReadRun(DbDataReader r) => new(
        Guid.Parse(r.GetString(0)), Guid.Parse(r.GetString(1)), Convert.ToInt32(r.GetValue(2)), Convert.ToDouble(r.GetValue(3)),
        Convert.ToDouble(r.GetValue(4)), r.GetString(5), (byte[])r[6], (RunStatus)Convert.ToInt32(r.GetValue(7)),
        r.IsDBNull(8) ? null : r.GetString(8), r.IsDBNull(9) ? null : Convert.ToInt32(r.GetValue(9)),
        new DateTime(Convert.ToInt64(r.GetValue(10)), DateTimeKind.Utc));

    public async Task<RunRow?> FindRunAsync(Guid playerId, Guid runId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await FindRunAsync(c, playerId, runId, ct);
    }

    /// <summary>
    /// Works on a connection the caller already holds, so AddRunAsync can read a run back without
    /// opening a second one.
    /// </summary>
    static async Task<RunRow?> FindRunAsync(DbConnection c, Guid playerId, Guid runId, CancellationToken ct)
    {
        await using var cmd = Command(c, $"SELECT {RunColumns} FROM runs WHERE player_id = @player AND run_id = @run",
            ("@player", playerId.ToString()), ("@run", runId.ToString()));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadRun(r) : null;
    }

    /// <summary>
    /// The where text goes into the SQL as it stands and carries the ordering and limit too.
    /// Callers must pass fixed text and send values through args.
    /// </summary>
    async Task<IReadOnlyList<RunRow>> RunsAsync(string where, CancellationToken ct, params (string, object?)[] args)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, $"SELECT {RunColumns} FROM runs {where}", args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<RunRow>();
        while (await r.ReadAsync(ct)) list.Add(ReadRun(r));
        return list;
    }

    /// <summary>
    /// The status is stored as the enum's number, so reordering RunStatus would change the meaning
    /// of rows already saved.
    /// </summary>
    public Task<IReadOnlyList<RunRow>> QueuedRunsAsync(int limit, CancellationToken ct = default) =>
        RunsAsync("WHERE status = @status ORDER BY posted_at LIMIT @limit", ct, ("@status", (int)RunStatus.Queued), ("@limit", limit));

    public Task<IReadOnlyList<RunRow>> RecentRunsAsync(Guid playerId, int limit, CancellationToken ct = default) =>
        RunsAsync("WHERE player_id = @player ORDER BY posted_at DESC LIMIT @limit", ct, ("@player", playerId.ToString()), ("@limit", limit));

    /// <summary>
    /// Replaces status, replayed score and reason together, so a null clears what was there. The
    /// posted score is left alone, verified_at is set for a rejection too, and an unknown run
    /// changes nothing.
    /// </summary>
    public async Task SetVerdictAsync(Guid playerId, Guid runId, RunStatus status, int? replayedScore, string? reason, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c,
            "UPDATE runs SET status = @status, replayed_score = @replayed, reason = @reason, verified_at = @at WHERE player_id = @player AND run_id = @run",
            ("@status", (int)status), ("@replayed", replayedScore), ("@reason", reason), ("@at", Ticks(DateTime.UtcNow)),
            ("@player", playerId.ToString()), ("@run", runId.ToString()));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<long> CountRunsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT COUNT(*) FROM runs");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    // Each player's best verified run and when he first reached it; the board is these, best first.
    const string Bests =
        "SELECT m.player_id AS player_id, m.best AS best, " +
        "(SELECT MIN(b.posted_at) FROM runs b WHERE b.player_id = m.player_id AND b.status = @verified AND b.score = m.best) AS reached " +
        "FROM (SELECT player_id, MAX(score) AS best FROM runs WHERE status = @verified GROUP BY player_id) m";

    /// <summary>
    /// Equal bests are ordered by the time reached, then by player id, so ranks are distinct and
    /// repeatable: two players at 900, reached at times 10 and 20, get ranks 1 and 2. COALESCE
    /// gives a player without a name an empty one, since BoardAsync reads that column with
    /// GetString, which cannot take NULL.
    /// </summary>
    const string Ranked =
        "SELECT ROW_NUMBER() OVER (ORDER BY best DESC, reached, player_id) AS rank, b.player_id, COALESCE(p.name, ''), b.best " +
        "FROM (" + Bests + ") b JOIN players p ON p.id = b.player_id";

    async Task<IReadOnlyList<BoardEntry>> BoardAsync(string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, sql, [("@verified", (int)RunStatus.Verified), .. args]);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<BoardEntry>();
        while (await r.ReadAsync(ct))
            list.Add(new BoardEntry(Convert.ToInt64(r.GetValue(0)), Guid.Parse(r.GetString(1)), r.GetString(2), Convert.ToInt32(r.GetValue(3))));
        return list;
    }

    public Task<IReadOnlyList<BoardEntry>> TopAsync(int count, CancellationToken ct = default) =>
        BoardAsync($"SELECT * FROM ({Ranked}) t ORDER BY rank LIMIT @n", ct, ("@n", count));

    /// <summary>
    /// For a player at rank 3 with span 5 the range is -2 to 8, which yields ranks 1 to 8. Without
    /// a verified run both subqueries are NULL, the BETWEEN is never true and the list is empty.
    /// </summary>
    public Task<IReadOnlyList<BoardEntry>> AroundAsync(Guid playerId, int span, CancellationToken ct = default) =>
        BoardAsync($"WITH t AS ({Ranked}) SELECT * FROM t WHERE rank BETWEEN " +
            "(SELECT rank FROM t WHERE player_id = @player) - @span AND (SELECT rank FROM t WHERE player_id = @player) + @span ORDER BY rank",
            ct, ("@player", playerId.ToString()), ("@span", span));

    /// <summary>
    /// Opening the connection is inside the try, so a database that refuses connections counts as
    /// unhealthy. Only DbException becomes false; a cancellation still reaches the caller.
    /// </summary>
    public async Task<bool> HealthyAsync(CancellationToken ct = default)
    {
        try
        {
            await using var c = await OpenAsync(ct);
            await using var cmd = Command(c, "SELECT 1");
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct)) == 1;
        }
        catch (DbException) { return false; }
    }

    /// <summary>
    /// Times are stored as whole 100 ns ticks in UTC, so ordering by the number is ordering by
    /// time. ToUniversalTime treats a DateTime of unspecified kind as local time, so callers should
    /// pass UTC values marked as such.
    /// </summary>
    protected static long Ticks(DateTime at) => at.ToUniversalTime().Ticks;
}
