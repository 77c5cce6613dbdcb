/*
 * Builds a version 1 database with plain SQL, opens it through the current store and checks what
 * the migration made of it. Fill writes the old schema and rows over any ADO.NET connection, and
 * Check migrates and queries through IScoreStore, so SQLite and PostgreSQL go through the same
 * steps. Only the binary and floating-point column types differ between the two. The numbers
 * expected in Check come straight from the rows in Fill, so the two must be changed together.
 */
using System.Data.Common;
using Lanebreaker.Scores.Testing;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lanebreaker.Scores.Tests;

/// <summary>A database made by the first release of the server, upgraded in place: nothing of it lost, the board kept.</summary>
public sealed class UpgradeTests(StoreContractTests.Cluster cluster) : IClassFixture<StoreContractTests.Cluster>
{
    static readonly DateTime T0 = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    // The first release's schema and some of what it stored: two players who took one name, verified and queued runs.
    static string[] FirstRelease(string blob, string real) =>
    [
        "CREATE TABLE schema_version (version INTEGER NOT NULL)",
        "INSERT INTO schema_version (version) VALUES (1)",
        $"CREATE TABLE players (id TEXT PRIMARY KEY, secret_hash {blob} NOT NULL, name TEXT, created_at BIGINT NOT NULL)",
        $"CREATE TABLE runs (player_id TEXT NOT NULL REFERENCES players(id), run_id TEXT NOT NULL, score INTEGER NOT NULL, distance {real} NOT NULL, " +
        $"duration {real} NOT NULL, build_id TEXT NOT NULL, replay {blob} NOT NULL, status INTEGER NOT NULL, reason TEXT, replayed_score INTEGER, " +
        "posted_at BIGINT NOT NULL, verified_at BIGINT, PRIMARY KEY (player_id, run_id))",
        "CREATE INDEX runs_by_status ON runs (status, posted_at)",
        "CREATE INDEX runs_by_player ON runs (player_id, posted_at)",
    ];

    /// <summary>
    /// Fixed ids, so that Check can name the players Fill inserted.
    /// </summary>
    static readonly Guid First = Guid.Parse("00000000-0000-0000-0000-00000000000a"), Second = Guid.Parse("00000000-0000-0000-0000-00000000000b");

    /// <summary>
    /// The connection must already be open. The tables come first, then the players, then the runs,
    /// because runs.player_id references players.
    /// </summary>
    static async Task Fill(DbConnection c, string blob, string real)
    {
        async Task Run(string sql, params (string, object)[] args)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, value) in args)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                p.Value = value;
                cmd.Parameters.Add(p);
            }
            await cmd.ExecuteNonQueryAsync();
        }
        foreach (var sql in FirstRelease(blob, real)) await Run(sql);
        // The two names differ only in case, and First's row is a minute older; Check relies on
        // both when it tests who holds the name.
        await Run("INSERT INTO players VALUES (@id, @hash, 'TopPlayer', @at)", ("@id", First.ToString()), ("@hash", Secrets.Hash("a")), ("@at", T0.Ticks));
        await Run("INSERT INTO players VALUES (@id, @hash, 'topplayer', @at)", ("@id", Second.ToString()), ("@hash", Secrets.Hash("b")), ("@at", T0.AddMinutes(1).Ticks));
        int n = 0;
        // Status decides where a run shows up in Check: 1 counts for the board, 2 does not, and 0
        // waits in the backlog. Arguments are evaluated left to right, so the replay's last byte
        // reads n before n++ raises it: the fifth run gets byte 4 and the time T0 plus 4 minutes.
        foreach (var (player, score, status) in new[] { (First, 300, 1), (First, 500, 1), (Second, 400, 1), (Second, 900, 2), (Second, 50, 0) })
            await Run("INSERT INTO runs (player_id, run_id, score, distance, duration, build_id, replay, status, posted_at) " +
                "VALUES (@p, @r, @s, 1, 60, 'b', @replay, @status, @at)",
                ("@p", player.ToString()), ("@r", Guid.NewGuid().ToString()), ("@s", score), ("@replay", new byte[] { 1, 2, (byte)n }),
                ("@status", status), ("@at", T0.AddMinutes(n++).Ticks));
    }

    static async Task Check(IScoreStore store)
    {
        await using (store)
        {
            // Has to come first, since the queries below expect the current schema.
            await store.MigrateAsync();
            Assert.Equal(5, await store.CountRunsAsync());
            var board = await store.BoardAsync();
            // One entry per player, by best score of status 1: First has 300 and 500 and shows
            // 500; Second shows 400, because the 900 has status 2.
            Assert.Equal([(1L, First, 500), (2L, Second, 400)], board.Select(e => (e.Rank, e.PlayerId, e.Score)));
            // Both keep the name they show; the one who took it first holds it, so nobody else can take it again.
            Assert.Equal("topplayer", (await store.FindPlayerAsync(Second))!.Name);
            var newcomer = Guid.NewGuid();
            await store.CreatePlayerAsync(newcomer, Secrets.Hash("c"), T0);
            // A third spelling in capitals is refused too, so names are compared without regard to
            // case.
            Assert.Equal(NameResult.Taken, await store.SetNameAsync(newcomer, "TOPPLAYER"));
            // Only the run scoring 50 is waiting, and its time is that of the fifth insert.
            Assert.Equal((1L, (DateTime?)T0.AddMinutes(4)), await store.BacklogAsync());
            // Progress from before is unknown: it bounds nothing.
            Assert.True((await store.CheckPostAsync(First, [1], T0))!.BossLevelMax >= Progress.Replay.MaxBossLevel);
        }
    }

    [Fact]
    public async Task A_first_release_SQLite_database_is_upgraded_in_place()
    {
        string dir = TempFolder.New();
        try
        {
            // The file must have the name and folder the store will open, or Check would migrate a
            // new, empty database.
            await using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, SqliteScoreStore.FileName)}"))
            {
                await c.OpenAsync();
                await Fill(c, "BLOB", "REAL");
            }
            // Disposing a pooled connection leaves the file open in the pool. Clearing the pools
            // closes it before the store opens the file and before the folder is deleted.
            SqliteConnection.ClearAllPools();
            await Check(new SqliteScoreStore(dir));
        }
        finally { TempFolder.Delete(dir); }
    }

    [PostgresFact]
    public async Task A_first_release_PostgreSQL_database_is_upgraded_in_place()
    {
        string db = cluster.Pg.NewDatabase();
        await using (var c = new NpgsqlConnection(db))
        {
            await c.OpenAsync();
            // PostgreSQL has no BLOB, and its REAL is only single precision, so DOUBLE PRECISION
            // matches SQLite's 8-byte REAL.
            await Fill(c, "BYTEA", "DOUBLE PRECISION");
        }
        await Check(new PostgresScoreStore(db));
    }
}
