/*
 * Every database call goes through the same steps: a method opens a connection of its own, builds
 * its statement with Command, runs it and disposes both, so no state is held between calls.
 * MigrateAsync must have brought the schema up to date before the other methods are used. A run
 * enters through AddRunAsync, is listed by ClaimableRunsAsync, taken by ClaimAsync, and leaves the
 * queue through SetVerdictAsync or returns to it through ReleaseAsync. Runs are the source of
 * truth, while player_counts and bests are sums and winners kept beside them, so each is changed
 * in the same transaction as the run it reflects.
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
    /// Returns an open connection that the caller owns and must dispose. A connection carries its
    /// transaction, so statements that must commit together have to run on the same one.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);
    /// <summary>The schema of the given version, as statements run in one transaction.</summary>
    protected abstract IReadOnlyList<string> Migration(int version);
    /// <summary>
    /// The last version MigrateOnAsync applies. Raise it only together with a matching case in each
    /// Migration override: the SQLite one answers an unknown version with an empty list, which
    /// would be recorded as done without changing anything.
    /// </summary>
    protected const int SchemaVersion = 3;
    /// <summary>Statements that take and release a lock around the migration, where instances may start together.</summary>
    protected virtual (string take, string release)? MigrationLock => null;

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Builds a command that the caller disposes. It is not tied to any transaction, so inside one
    /// the caller must set Transaction itself before executing.
    /// </summary>
    protected static DbCommand Command(DbConnection c, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET spells a SQL NULL as DBNull, so optional values such as a run's reason or
            // ticket can be passed here as plain null.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Can be run at each start: on an up-to-date database it finds no version left to apply. The
    /// lock is taken, used and released on the one connection, and a second instance that waited
    /// for it then reads the version the first one wrote.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        if (MigrationLock is { } held)
        {
            await using (var take = Command(c, held.take)) await take.ExecuteNonQueryAsync(ct);
            // The release ignores the caller's token, so a cancelled or failed migration still
            // gives the lock back.
            try { await MigrateOnAsync(c, ct); }
            finally { await using var release = Command(c, held.release); await release.ExecuteNonQueryAsync(CancellationToken.None); }
        }
        else await MigrateOnAsync(c, ct);
    }

    /// <summary>
    /// Applies the missing versions in ascending order, since later ones alter tables that earlier
    /// ones create.
    /// </summary>
    async Task MigrateOnAsync(DbConnection c, CancellationToken ct)
    {
        await using (var create = Command(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)"))
            await create.ExecuteNonQueryAsync(ct);
        int current;
        // MAX over an empty table yields one NULL row, which counts as version 0. A new database
        // therefore runs versions 1, 2 and 3, and one that stands at 2 runs only 3.
        await using (var read = Command(c, "SELECT MAX(version) FROM schema_version"))
            current = await read.ExecuteScalarAsync(ct) is { } v and not DBNull ? Convert.ToInt32(v) : 0;
        for (int version = current + 1; version <= SchemaVersion; version++)
        {
            // One transaction per version: if a step throws, disposing the uncommitted transaction
            // undoes that version alone, the ones before it stay, and the next start resumes from
            // there.
            await using var tx = await c.BeginTransactionAsync(ct);
            foreach (var sql in Migration(version))
            {
                await using var step = Command(c, sql);
                step.Transaction = tx;
                await step.ExecuteNonQueryAsync(ct);
            }
            // The mark commits with the statements it stands for, so a version is never recorded
            // without its changes, nor changed without its record.
            await using (var mark = Command(c, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", version)))
            {
                mark.Transaction = tx;
                await mark.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
        }
    }

    /// <summary>
    /// The id is stored as the text of Guid.ToString(), lower case with hyphens. Lookups compare
    /// that text, so every query has to format ids the same way. A second player with the same id
    /// breaks the primary key and the exception reaches the caller.
    /// </summary>
    public async Task CreatePlayerAsync(Guid id, byte[] secretHash, DateTime createdAt, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "INSERT INTO players (id, secret_hash, created_at) VALUES (@id, @hash, @at)",
            ("@id", id.ToString()), ("@hash", secretHash), ("@at", Ticks(createdAt)));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Null means there is no such player, while a row whose Name is null is a player who has not
    /// chosen one yet.
    /// </summary>
    public async Task<PlayerRow?> FindPlayerAsync(Guid id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT secret_hash, name FROM players WHERE id = @id", ("@id", id.ToString()));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new PlayerRow(id, (byte[])r[0], r.IsDBNull(1) ? null : r.GetString(1));
    }

    /// <summary>True when the error is a unique index refusing a second equal key.</summary>
    protected abstract bool IsUniqueViolation(DbException e);

    /// <summary>
    /// The unique index on name_key decides who gets a name, with no look beforehand, so two
    /// players asking at once cannot both have it. "Big  Bob" and "big bob" share the key "big
    /// bob", and the second player to ask gets Taken. A player may respell his own name, since his
    /// row does not collide with itself. An update that touches no row means the id is unknown.
    /// </summary>
    public async Task<NameResult> SetNameAsync(Guid id, string name, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "UPDATE players SET name = @name, name_key = @key WHERE id = @id",
            ("@name", name), ("@key", NameKey(name)), ("@id", id.ToString()));
        try { return await cmd.ExecuteNonQueryAsync(ct) > 0 ? NameResult.Set : NameResult.NoSuchPlayer; }
        catch (DbException e) when (IsUniqueViolation(e)) { return NameResult.Taken; }
    }

    /// <summary>Two names that differ only in case or in runs of spaces are one name.</summary>
    public static string NameKey(string name) => string.Join(' ', name.ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries));


    /// <summary>
    /// The number of whole UTC days since year 1, so the quota day turns at midnight UTC. The check
    /// and the count must both use it, or a post would be measured against another day's bytes.
    /// ToUniversalTime takes a time of unspecified kind as local, so pass UTC times.
    /// </summary>
    static long Day(DateTime at) => at.ToUniversalTime().Ticks / TimeSpan.TicksPerDay;

    /// <summary>
    /// Gathers in one query what a post is judged by, and returns null when the player does not
    /// exist. The counts are summed over the player's slots, and a slot last used on an earlier day
    /// adds nothing to the bytes, so no reset at midnight is needed. With slots of 100 bytes today,
    /// 50 today and 900 yesterday the answer is 150. It only reads; AddRunAsync does the counting.
    /// </summary>
    public async Task<PostCheck?> CheckPostAsync(Guid playerId, byte[] contentHash, DateTime now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Another player's copy is looked for on each side of this player in the (hash, player) index, so a player who
        // posts one replay many times costs two probes, not a walk past all his own copies.
        await using var cmd = Command(c,
            "SELECT (SELECT COALESCE(SUM(n.queued), 0) FROM player_counts n WHERE n.player_id = p.id), " +
            "(SELECT COALESCE(SUM(n.quota_bytes), 0) FROM player_counts n WHERE n.player_id = p.id AND n.quota_day = @day), " +
            "p.boss_level_max, p.tutorial_beaten, " +
            "CASE WHEN EXISTS (SELECT 1 FROM runs h WHERE h.replay_hash = @hash AND h.player_id < p.id) " +
            "OR EXISTS (SELECT 1 FROM runs h WHERE h.replay_hash = @hash AND h.player_id > p.id) THEN 1 ELSE 0 END " +
            "FROM players p WHERE p.id = @player",
            ("@day", Day(now)), ("@hash", contentHash), ("@player", playerId.ToString()));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // The positions follow the order of the SELECT list. Convert accepts whichever integer
        // type the database returns for a sum or a CASE.
        return new PostCheck(Convert.ToInt32(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), Convert.ToInt32(r.GetValue(2)),
            Convert.ToInt32(r.GetValue(3)) != 0, Convert.ToInt64(r.GetValue(4)) > 0);
    }

    /// <summary>
    /// Takes the parameters AddRunAsync binds, and must report zero rows rather than throw when the
    /// run's key or its ticket is already there. Runs without a ticket store NULL, which the unique
    /// index lets repeat.
    /// </summary>
    protected abstract string InsertRunUnlessPresent { get; }

    /// <summary>
    /// Answers in three ways: the run and true when it was added, the stored run and false when
    /// this id was posted before, and null and false when the ticket belongs to another run. A
    /// resend therefore adds nothing to the counts or the quota.
    /// </summary>
    public async Task<(RunRow? Run, bool Created)> AddRunAsync(RunRow run, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The run and what it adds to its player's counts, in one commit.
        await using var tx = await c.BeginTransactionAsync(ct);
        int added;
        await using (var cmd = Command(c, InsertRunUnlessPresent,
            ("@player", run.PlayerId.ToString()), ("@run", run.RunId.ToString()), ("@score", run.Score), ("@distance", run.Distance),
            ("@duration", run.DurationSeconds), ("@build", run.BuildId), ("@replay", run.Replay), ("@status", (int)run.Status),
            ("@reason", run.Reason), ("@replayed", run.ReplayedScore), ("@at", Ticks(run.PostedAt)),
            ("@hash", run.ContentHash ?? System.Security.Cryptography.SHA256.HashData(run.Replay)), ("@bytes", run.Replay.Length), ("@boss", run.BossLevel), ("@tutorial", run.TutorialBeaten ? 1 : 0),
            ("@ticket", run.Ticket)))
        {
            cmd.Transaction = tx;
            added = await cmd.ExecuteNonQueryAsync(ct);
        }
        if (added == 0)
        {
            // The transaction ends first because the read below runs on the same connection with a
            // command that has no transaction set.
            await tx.RollbackAsync(ct);
            // Either the run is there already (a resend), or its ticket went with another run.
            var stored = await FindRunAsync(c, run.PlayerId, run.RunId, ct);
            return (stored, false);
        }
        // What the next post is checked against: the day's replay bytes and the runs waiting, counted on one of the
        // player's slots (a row each, chosen by the run id), so his posts at once do not queue on one row's lock until
        // each commit is on disk; and, for a run that will be re-played, its start, written only when it is further.
        await using (var counts = Command(c,
            "INSERT INTO player_counts (player_id, slot, queued, quota_day, quota_bytes) VALUES (@player, @slot, @waits, @day, @bytes) " +
            "ON CONFLICT (player_id, slot) DO UPDATE SET " +
            "quota_bytes = CASE WHEN player_counts.quota_day = @day THEN player_counts.quota_bytes + @bytes ELSE @bytes END, " +
            "quota_day = @day, queued = player_counts.queued + @waits",
            ("@player", run.PlayerId.ToString()), ("@slot", SlotOf(run.RunId)), ("@waits", run.Status == RunStatus.Queued ? 1 : 0),
            ("@day", Day(run.PostedAt)), ("@bytes", (long)run.Replay.Length)))
        {
            // The bytes start afresh on a new day while the waiting runs carry over. A slot
            // holding 500 bytes for day 10 goes to 700 after a 200-byte post on day 10, but to 200
            // after the same post on day 11. The CASE sees the old quota_day although the
            // statement also sets it, because SQL evaluates the right-hand sides against the row
            // as it was.
            counts.Transaction = tx;
            await counts.ExecuteNonQueryAsync(ct);
        }
        // A rejected run still spent its bytes above, but it proves no progress, so it leaves the
        // player's start state alone.
        if (run.Status != RunStatus.Rejected)
        {
            await using var progress = Command(c,
                "UPDATE players SET boss_level_max = CASE WHEN @boss > boss_level_max THEN @boss ELSE boss_level_max END, " +
                "tutorial_beaten = CASE WHEN @tutorial = 1 THEN 1 ELSE tutorial_beaten END " +
                "WHERE id = @player AND (boss_level_max < @boss OR (@tutorial = 1 AND tutorial_beaten = 0))",
                ("@boss", run.BossLevel), ("@tutorial", run.TutorialBeaten ? 1 : 0), ("@player", run.PlayerId.ToString()));
            // Matching no row is the usual outcome here. A player at boss level 3 with the
            // tutorial beaten who posts a start at level 2 fails both halves of the WHERE, so his
            // row is neither written nor locked; a start at level 4 raises it.
            progress.Transaction = tx;
            await progress.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return (run, true);
    }

    /// <summary>
    /// ReadRun reads these by position, 0 to 13, and ClaimAsync expects attempts right after them
    /// at 14. A column added, removed or moved here has to be followed in both.
    /// </summary>
    protected const string RunColumns = "player_id, run_id, score, distance, duration, build_id, replay, status, reason, replayed_score, posted_at, boss_level, tutorial_beaten, ticket";

    /// <summary>
    /// Turns a row selected with RunColumns into a run. The stored ticks are UTC and are marked so,
    /// which keeps Ticks from shifting them when the value is written or compared again. The replay
    /// is an empty array once DropRejectedReplaysAsync has passed over the run, and the stored hash
    /// is not read back.
    /// </summary>
    static RunRow ReadRun(DbDataReader r) => new(
        Guid.Parse(r.GetString(0)), Guid.Parse(r.GetString(1)), Convert.ToInt32(r.GetValue(2)), Convert.ToDouble(r.GetValue(3)),
        Convert.ToDouble(r.GetValue(4)), r.GetString(5), (byte[])r[6], (RunStatus)Convert.ToInt32(r.GetValue(7)),
        r.IsDBNull(8) ? null : r.GetString(8), r.IsDBNull(9) ? null : Convert.ToInt32(r.GetValue(9)),
        new DateTime(Convert.ToInt64(r.GetValue(10)), DateTimeKind.Utc), Convert.ToInt32(r.GetValue(11)), Convert.ToInt32(r.GetValue(12)) != 0,
        Ticket: r.IsDBNull(13) ? null : r.GetString(13));

    public async Task<RunRow?> FindRunAsync(Guid playerId, Guid runId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await FindRunAsync(c, playerId, runId, ct);
    }

    /// <summary>
    /// Reads on the caller's connection, so AddRunAsync can look up the stored run without opening
    /// a second one.
    /// </summary>
    static async Task<RunRow?> FindRunAsync(DbConnection c, Guid playerId, Guid runId, CancellationToken ct)
    {
        await using var cmd = Command(c, $"SELECT {RunColumns} FROM runs WHERE player_id = @player AND run_id = @run",
            ("@player", playerId.ToString()), ("@run", runId.ToString()));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadRun(r) : null;
    }

    /// <summary>
    /// Lists queued runs that are due, oldest first, without claiming them; another instance may
    /// take one before the caller does. The column not_before holds both the end of a claim's lease
    /// and the time of a retry, so one comparison hides runs in work and runs put back for later.
    /// </summary>
    public async Task<IReadOnlyList<QueuedRun>> ClaimableRunsAsync(DateTime now, QueuedRun? after, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Paging continues after the last row seen instead of skipping a number of rows, so runs
        // claimed between two pages do not make the next page miss others. The comparison must
        // follow the ORDER BY column for column: after (time 5, player b, run 2) come (5, b, 3),
        // then (5, c, 1), then anything at time 6.
        string from = after == null ? "" :
            " AND (posted_at > @at OR (posted_at = @at AND (player_id > @player OR (player_id = @player AND run_id > @run))))";
        (string, object?)[] args = [("@queued", (int)RunStatus.Queued), ("@now", Ticks(now)), ("@limit", limit)];
        // These are bound only along with the clause that names them.
        if (after != null) args = [.. args, ("@at", Ticks(after.PostedAt)), ("@player", after.PlayerId.ToString()), ("@run", after.RunId.ToString())];
        await using var cmd = Command(c,
            $"SELECT player_id, run_id, posted_at, duration FROM runs WHERE status = @queued AND not_before <= @now{from} " +
            "ORDER BY posted_at, player_id, run_id LIMIT @limit", args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<QueuedRun>();
        while (await r.ReadAsync(ct))
            list.Add(new QueuedRun(Guid.Parse(r.GetString(0)), Guid.Parse(r.GetString(1)), new DateTime(Convert.ToInt64(r.GetValue(2)), DateTimeKind.Utc),
                Convert.ToDouble(r.GetValue(3))));
        return list;
    }

    /// <summary>
    /// Counts every run without a verdict, including those under a claim or waiting for a retry, so
    /// it can be larger than what ClaimableRunsAsync lists. On an empty queue it gives 0 and null.
    /// </summary>
    public async Task<(long count, DateTime? oldest)> BacklogAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT COUNT(*), MIN(posted_at) FROM runs WHERE status = @queued", ("@queued", (int)RunStatus.Queued));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // An aggregate without GROUP BY gives exactly one row, so the result needs no check.
        await r.ReadAsync(ct);
        return (Convert.ToInt64(r.GetValue(0)), r.IsDBNull(1) ? null : new DateTime(Convert.ToInt64(r.GetValue(1)), DateTimeKind.Utc));
    }

    /// <summary>The claim of one run: an update of it alone, if it is still queued and free, returning its row.</summary>
    protected abstract string ClaimRun { get; }

    /// <summary>
    /// Null means the run is missing, already judged, or not due yet because of a lease or a retry
    /// time. The lease needs no clean-up: a run claimed until 12:03 is refused at 12:02 and can be
    /// claimed by anyone from 12:03 on. The new owner's name then replaces the old one, and that
    /// shuts the former owner out of ReleaseAsync and SetVerdictAsync.
    /// </summary>
    public async Task<ClaimedRun?> ClaimAsync(Guid playerId, Guid runId, string owner, DateTime now, DateTime leaseUntil, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, ClaimRun,
            ("@owner", owner), ("@lease", Ticks(leaseUntil)), ("@player", playerId.ToString()), ("@run", runId.ToString()),
            ("@queued", (int)RunStatus.Queued), ("@now", Ticks(now)));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new ClaimedRun(ReadRun(r), Convert.ToInt32(r.GetValue(14))) : null;
    }

    /// <summary>
    /// Puts a run back in the queue, due again at retryAt rather than at the end of its lease.
    /// Returns the number of failed tries including this one, so at least 1, or 0 when the caller
    /// no longer holds the claim and nothing was changed.
    /// </summary>
    public async Task<int> ReleaseAsync(Guid playerId, Guid runId, string owner, DateTime retryAt, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c,
            "UPDATE runs SET claimed_by = NULL, not_before = @retry, attempts = attempts + 1 " +
            "WHERE player_id = @player AND run_id = @run AND status = @queued AND claimed_by = @owner RETURNING attempts",
            ("@retry", Ticks(retryAt)), ("@player", playerId.ToString()), ("@run", runId.ToString()), ("@queued", (int)RunStatus.Queued), ("@owner", owner));
        return await cmd.ExecuteScalarAsync(ct) is { } n and not DBNull ? Convert.ToInt32(n) : 0;
    }

    /// <summary>
    /// Records the verdict, takes the run off the waiting count and updates the player's best, all
    /// in one commit. Returns false, with nothing changed, when the run is already judged or
    /// claimed by another owner. That same condition lets only one verdict through, so the count
    /// drops once per run.
    /// </summary>
    public async Task<bool> SetVerdictAsync(Guid playerId, Guid runId, string owner, RunStatus status, int? replayedScore, string? reason, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using var judge = Command(c,
            "UPDATE runs SET status = @status, replayed_score = @replayed, reason = @reason, verified_at = @at, claimed_by = NULL " +
            "WHERE player_id = @player AND run_id = @run AND status = @queued AND claimed_by = @owner RETURNING score, posted_at, ticket",
            ("@status", (int)status), ("@replayed", replayedScore), ("@reason", reason), ("@at", Ticks(DateTime.UtcNow)),
            ("@player", playerId.ToString()), ("@run", runId.ToString()), ("@queued", (int)RunStatus.Queued), ("@owner", owner));
        judge.Transaction = tx;
        int score;
        long postedAt;
        bool bound;
        // The reader is closed at the end of this block because some ADO.NET providers refuse
        // another command on a connection while a reader is open.
        await using (var r = await judge.ExecuteReaderAsync(ct))
        {
            // Leaving here disposes the transaction uncommitted.
            if (!await r.ReadAsync(ct)) return false;
            (score, postedAt, bound) = (Convert.ToInt32(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), !r.IsDBNull(2));
        }
        // The slot the post counted the run on (a run queued before the slots was counted on slot 0: the sum is what counts).
        await using (var waiting = Command(c,
            "INSERT INTO player_counts (player_id, slot, queued) VALUES (@player, @slot, -1) " +
            "ON CONFLICT (player_id, slot) DO UPDATE SET queued = player_counts.queued - 1",
            ("@player", playerId.ToString()), ("@slot", SlotOf(runId))))
        {
            // A missing slot row starts at -1 so that the total stays right: a run counted as 1 on
            // slot 0 and judged on slot 7 leaves 1 and -1, which CheckPostAsync sums to 0.
            waiting.Transaction = tx;
            await waiting.ExecuteNonQueryAsync(ct);
        }
        if (status == RunStatus.Verified)
        {
            // The player's best: a higher score, or the same reached earlier.
            await using var best = Command(c,
                "INSERT INTO bests (player_id, score, reached_at, run_id, bound) VALUES (@player, @score, @at, @run, @bound) " +
                "ON CONFLICT (player_id) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at, run_id = excluded.run_id, bound = excluded.bound " +
                "WHERE excluded.score > bests.score OR (excluded.score = bests.score AND excluded.reached_at < bests.reached_at)",
                ("@player", playerId.ToString()), ("@score", score), ("@at", postedAt), ("@run", runId.ToString()), ("@bound", bound ? 1 : 0));
            // Time here is when the run was posted, not when it was judged, so the order in which
            // re-plays finish does not change the outcome. Against a best of 500 posted at time
            // 20, a 500 from time 10 replaces it, a 500 from time 30 does not, and a 501 does at
            // any time. Score, time, run and bound move together, so the row describes a single
            // run.
            best.Transaction = tx;
            await best.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>
    /// Newest first, whatever the status. Each row brings its whole replay along, so the limit also
    /// bounds the memory used.
    /// </summary>
    public async Task<IReadOnlyList<RunRow>> RecentRunsAsync(Guid playerId, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, $"SELECT {RunColumns} FROM runs WHERE player_id = @player ORDER BY posted_at DESC LIMIT @limit",
            ("@player", playerId.ToString()), ("@limit", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<RunRow>();
        while (await r.ReadAsync(ct)) list.Add(ReadRun(r));
        return list;
    }

    /// <summary>
    /// Counts runs of every status. Dropping a replay empties its column but keeps the row, so the
    /// sweep does not lower this number.
    /// </summary>
    public async Task<long> CountRunsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT COUNT(*) FROM runs");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }

    /// <summary>
    /// Returns the whole board, one row per player with a verified run, with an empty name for a
    /// player who has none. Equal scores go to the earlier one, then by id, so the order is the
    /// same on every call.
    /// </summary>
    public async Task<IReadOnlyList<BoardEntry>> BoardAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c,
            "SELECT b.player_id, COALESCE(p.name, ''), b.score, b.bound FROM bests b JOIN players p ON p.id = b.player_id " +
            "ORDER BY b.score DESC, b.reached_at, b.player_id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<BoardEntry>();
        // The rank is the position in the list, so two players tied at 500 on top get 1 and 2, not
        // a shared 1.
        while (await r.ReadAsync(ct))
            list.Add(new BoardEntry(list.Count + 1, Guid.Parse(r.GetString(0)), r.GetString(1), Convert.ToInt32(r.GetValue(2)), Convert.ToInt32(r.GetValue(3)) == 0));
        return list;
    }

    /// <summary>
    /// Empties at most 1000 replays per call and returns how many; a larger backlog needs further
    /// calls. Setting replay_bytes to 0 takes a row out of the next selection, so each call moves
    /// on. The replay becomes an empty array because the column does not allow NULL.
    /// </summary>
    public async Task<int> DropRejectedReplaysAsync(DateTime before, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // In pages, so one sweep never holds the database long; the hash stays, so a stolen copy is still known.
        await using var cmd = Command(c,
            "UPDATE runs SET replay = @empty, replay_bytes = 0 WHERE (player_id, run_id) IN " +
            "(SELECT player_id, run_id FROM runs WHERE status = @rejected AND posted_at < @before AND replay_bytes > 0 LIMIT 1000)",
            ("@empty", Array.Empty<byte>()), ("@rejected", (int)RunStatus.Rejected), ("@before", Ticks(before)));
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Upkeep that only some databases need; the SQLite store overrides it to cut back its log.
    /// </summary>
    public virtual Task MaintainAsync(CancellationToken ct = default) => Task.CompletedTask;

    /// <summary>
    /// Writes the same single row each time, so the table does not grow and a working database
    /// reports exactly one row. A database error gives false, while a cancellation still reaches
    /// the caller.
    /// </summary>
    public async Task<bool> HealthyAsync(CancellationToken ct = default)
    {
        try
        {
            await using var c = await OpenAsync(ct);
            // A write, so a full disk or a read-only database says so.
            await using var cmd = Command(c, "INSERT INTO health (id, checked_at) VALUES (1, @at) ON CONFLICT (id) DO UPDATE SET checked_at = excluded.checked_at",
                ("@at", Ticks(DateTime.UtcNow)));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }
        catch (DbException) { return false; }
    }

    /// <summary>The statements of schema version 2, in the database's own type names.</summary>
    protected static IReadOnlyList<string> Version2(string blob, string bigint, string length) =>
    [
        $"ALTER TABLE runs ADD COLUMN replay_hash {blob}",
        $"ALTER TABLE runs ADD COLUMN replay_bytes {bigint} NOT NULL DEFAULT 0",
        "ALTER TABLE runs ADD COLUMN boss_level INTEGER NOT NULL DEFAULT 0",
        "ALTER TABLE runs ADD COLUMN tutorial_beaten INTEGER NOT NULL DEFAULT 1",
        "ALTER TABLE runs ADD COLUMN attempts INTEGER NOT NULL DEFAULT 0",
        $"ALTER TABLE runs ADD COLUMN not_before {bigint} NOT NULL DEFAULT 0",
        "ALTER TABLE runs ADD COLUMN claimed_by TEXT",
        $"UPDATE runs SET replay_bytes = {length}(replay)",
        "CREATE INDEX runs_by_hash ON runs (replay_hash)",
        "CREATE INDEX runs_by_player_status ON runs (player_id, status)",
        "ALTER TABLE players ADD COLUMN name_key TEXT",
        $"ALTER TABLE players ADD COLUMN quota_day {bigint} NOT NULL DEFAULT 0",
        $"ALTER TABLE players ADD COLUMN quota_bytes {bigint} NOT NULL DEFAULT 0",
        "ALTER TABLE players ADD COLUMN boss_level_max INTEGER NOT NULL DEFAULT -1",
        "ALTER TABLE players ADD COLUMN tutorial_beaten INTEGER NOT NULL DEFAULT 0",
        "ALTER TABLE players ADD COLUMN queued INTEGER NOT NULL DEFAULT 0",
        "UPDATE players SET queued = (SELECT COUNT(*) FROM runs r WHERE r.player_id = players.id AND r.status = 0)",
        // Names taken twice before names were unique: the earliest keeps it.
        "UPDATE players SET name_key = lower(name) WHERE name IS NOT NULL AND NOT EXISTS " +
        "(SELECT 1 FROM players o WHERE lower(o.name) = lower(players.name) AND (o.created_at < players.created_at OR (o.created_at = players.created_at AND o.id < players.id)))",
        "CREATE UNIQUE INDEX players_by_name ON players (name_key)",
        // Runs posted before the start state was kept: their players' progress is unknown, so it bounds nothing.
        $"UPDATE players SET boss_level_max = {Progress.Replay.MaxBossLevel} WHERE EXISTS (SELECT 1 FROM runs r WHERE r.player_id = players.id)",
        $"CREATE TABLE bests (player_id TEXT PRIMARY KEY REFERENCES players(id), score INTEGER NOT NULL, reached_at {bigint} NOT NULL, run_id TEXT NOT NULL)",
        "CREATE INDEX bests_by_rank ON bests (score DESC, reached_at, player_id)",
        "INSERT INTO bests (player_id, score, reached_at, run_id) SELECT r.player_id, r.score, r.posted_at, r.run_id FROM runs r " +
        "WHERE r.status = 1 AND NOT EXISTS (SELECT 1 FROM runs o WHERE o.player_id = r.player_id AND o.status = 1 AND " +
        "(o.score > r.score OR (o.score = r.score AND (o.posted_at < r.posted_at OR (o.posted_at = r.posted_at AND o.run_id < r.run_id)))))",
        $"CREATE TABLE health (id INTEGER PRIMARY KEY, checked_at {bigint} NOT NULL)",
    ];

    /// <summary>Rows a player's counts are spread over.</summary>
    public const int CountSlots = 32;

    /// <summary>
    /// Takes the last byte of the id modulo 32: a byte of 200 gives slot 8, and 255 gives 31. The
    /// slot depends on the id alone, so a verdict given by another instance lands where the post
    /// was counted.
    /// </summary>
    static int SlotOf(Guid runId) => runId.ToByteArray()[15] % CountSlots;

    /// <summary>
    /// Schema version 3: the ticket a run was posted with (one run per ticket) and whether a player's best had one
    /// (every run and best before it is unbound); a player's counts on slots of their own; replays found by hash and player.
    /// </summary>
    protected static IReadOnlyList<string> Version3(string bigint) =>
    [
        "ALTER TABLE runs ADD COLUMN ticket TEXT",
        "CREATE UNIQUE INDEX runs_by_ticket ON runs (ticket)",
        "ALTER TABLE bests ADD COLUMN bound INTEGER NOT NULL DEFAULT 0",
        "CREATE TABLE player_counts (player_id TEXT NOT NULL REFERENCES players(id), slot INTEGER NOT NULL, queued INTEGER NOT NULL DEFAULT 0, " +
        $"quota_day {bigint} NOT NULL DEFAULT 0, quota_bytes {bigint} NOT NULL DEFAULT 0, PRIMARY KEY (player_id, slot))",
        "INSERT INTO player_counts (player_id, slot, queued, quota_day, quota_bytes) SELECT id, 0, queued, quota_day, quota_bytes FROM players",
        "CREATE INDEX runs_by_hash_player ON runs (replay_hash, player_id)",
        "DROP INDEX runs_by_hash",
    ];

    /// <summary>
    /// Times are stored as UTC ticks, whole numbers whose order is the order in time, so SQL can
    /// compare and sort them on either database. ReadRun turns them back.
    /// </summary>
    protected static long Ticks(DateTime at) => at.ToUniversalTime().Ticks;
}
