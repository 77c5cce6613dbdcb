/*
 * Holds the behaviour that every score store must share, written once as named cases and run
 * against both SQLite and PostgreSQL. The two theories take the case names from CaseNames, build a
 * fresh store and pass it to Check, which migrates it, runs the case and disposes it. Cases build
 * their data with Player and Run, whose times are offsets from one fixed moment, so order by time
 * is exact. The PostgreSQL cluster is shared by the class and created on first use.
 */
using Lanebreaker.Scores.Testing;
namespace Lanebreaker.Scores.Tests;

/// <summary>One contract, both stores: every case runs against SQLite and against a real PostgreSQL.</summary>
public sealed class StoreContractTests(StoreContractTests.Cluster cluster) : IClassFixture<StoreContractTests.Cluster>
{
    /// <summary>The PostgreSQL cluster, made only when PostgreSQL is installed.</summary>
    public sealed class Cluster : IDisposable
    {
        /// <summary>
        /// xUnit creates the fixture for the SQLite theory too, so the cluster waits until Pg is
        /// first read. A machine without PostgreSQL can then still run the SQLite half.
        /// </summary>
        readonly Lazy<PostgresCluster> _pg = new(() => new PostgresCluster());
        public PostgresCluster Pg => _pg.Value;
        /// <summary>
        /// Reading Value here without the check would start a cluster just to dispose it.
        /// </summary>
        public void Dispose() { if (_pg.IsValueCreated) _pg.Value.Dispose(); }
    }

    static readonly DateTime T0 = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The minute sets the run's time independently of the order in which runs are added, which
    /// lets a case tell sorting by time from sorting by insertion.
    /// </summary>
    static RunRow Run(Guid player, int score, int minute, RunStatus status = RunStatus.Queued, Guid? id = null) =>
        new(player, id ?? Guid.NewGuid(), score, score / 10.0, 60, "0.1.0+test", [1, 2, 3], status, null, null, T0.AddMinutes(minute));

    /// <summary>
    /// The secret is derived from the id, so a case can rebuild it from the returned id and check
    /// it against the stored hash.
    /// </summary>
    static async Task<Guid> Player(IScoreStore s, string? name = null)
    {
        var id = Guid.NewGuid();
        await s.CreatePlayerAsync(id, Secrets.Hash("secret-" + id), T0);
        if (name != null) await s.SetNameAsync(id, name);
        return id;
    }

    /// <summary>
    /// The key is the case's name in the test results and the value is its body. Each body receives
    /// a migrated, empty store, so counts and ranks start from nothing.
    /// </summary>
    public static readonly Dictionary<string, Func<IScoreStore, Task>> Cases = new()
    {
        ["players keep a hash and a name; unknown players are none"] = async s =>
        {
            await s.MigrateAsync(); // a second migration changes nothing
            var id = await Player(s, "Ada");
            var found = await s.FindPlayerAsync(id);
            Assert.NotNull(found);
            Assert.True(Secrets.Matches("secret-" + id, found!.SecretHash));
            Assert.False(Secrets.Matches("secret-other", found.SecretHash));
            Assert.Equal("Ada", found.Name);
            Assert.Null(await s.FindPlayerAsync(Guid.NewGuid()));
            Assert.False(await s.SetNameAsync(Guid.NewGuid(), "Nobody"));
        },
        ["text that looks like SQL is stored as text"] = async s =>
        {
            var id = await Player(s);
            // Spliced into a statement, this text would close the string literal and drop the runs
            // table. Adding and counting a run afterwards shows that the table is still there.
            const string hostile = "x'); DROP TABLE runs; --";
            Assert.True(await s.SetNameAsync(id, hostile));
            Assert.Equal(hostile, (await s.FindPlayerAsync(id))!.Name);
            await s.AddRunAsync(Run(id, 5, 0));
            Assert.Equal(1, await s.CountRunsAsync());
        },
        ["a run posted twice is one entry, the first"] = async s =>
        {
            var id = await Player(s);
            var first = Run(id, 100, 0);
            var (stored, created) = await s.AddRunAsync(first);
            Assert.True(created);
            // The player and run id are the same and only the score differs. The store must hand
            // back the row it already has, with score 100, and not take over 999.
            var (again, createdAgain) = await s.AddRunAsync(first with { Score = 999 });
            Assert.False(createdAgain);
            Assert.Equal(100, again.Score);
            Assert.Equal(first.Replay, again.Replay);
            Assert.Equal(1, await s.CountRunsAsync());
            // Another player may use the same run id: ids are per player.
            var other = await Player(s);
            Assert.True((await s.AddRunAsync(first with { PlayerId = other })).Created);
        },
        ["queued runs come oldest first and leave the queue with their verdict"] = async s =>
        {
            var id = await Player(s);
            // The later run is added first, so returning rows in insertion order would fail the
            // check on the queue.
            var late = Run(id, 1, 5);
            var early = Run(id, 2, 1);
            await s.AddRunAsync(late);
            await s.AddRunAsync(early);
            Assert.Equal([early.RunId, late.RunId], (await s.QueuedRunsAsync(10)).Select(r => r.RunId));
            await s.SetVerdictAsync(id, early.RunId, RunStatus.Rejected, 7, "the re-play scores 7, the post claimed 2");
            var judged = await s.FindRunAsync(id, early.RunId);
            Assert.Equal(RunStatus.Rejected, judged!.Status);
            Assert.Equal(7, judged.ReplayedScore);
            Assert.Contains("claimed 2", judged.Reason);
            Assert.Equal([late.RunId], (await s.QueuedRunsAsync(10)).Select(r => r.RunId));
            // Recent runs come newest first and include judged ones, whereas the queue runs oldest
            // first and drops them.
            Assert.Equal([late.RunId, early.RunId], (await s.RecentRunsAsync(id, 10)).Select(r => r.RunId));
            Assert.Single(await s.RecentRunsAsync(id, 1));
        },
        ["the board ranks each player's best verified run; equal scores go to who got there first"] = async s =>
        {
            var a = await Player(s, "A");
            var b = await Player(s, "B");
            var c = await Player(s, "C");
            var d = await Player(s, "D");
            // A's 500 is added before B's but carries a later minute, so B can only come first if
            // ties are settled by the run's time. A's 300 must not give A a second place.
            await s.AddRunAsync(Run(a, 500, 3, RunStatus.Verified));
            await s.AddRunAsync(Run(a, 300, 1, RunStatus.Verified));
            await s.AddRunAsync(Run(b, 500, 2, RunStatus.Verified)); // same best, reached earlier than A
            await s.AddRunAsync(Run(c, 9000, 4, RunStatus.Rejected)); // never ranked
            await s.AddRunAsync(Run(c, 100, 5, RunStatus.Verified));
            await s.AddRunAsync(Run(d, 8000, 6)); // still queued: not ranked
            var top = await s.TopAsync(10);
            // C ranks with 100 despite the rejected 9000, and D is absent because 8000 is still
            // queued.
            Assert.Equal([(1L, b, 500), (2L, a, 500), (3L, c, 100)], top.Select(e => (e.Rank, e.PlayerId, e.Score)));
            Assert.Equal("B", top[0].Name);
            Assert.Equal(2, (await s.TopAsync(2)).Count);
        },
        ["ranks around a player: his own and his neighbours"] = async s =>
        {
            var ids = new List<Guid>();
            // Scores fall from 1000 to 940 in steps of 10, so player i holds rank i + 1. Player 3
            // has rank 4, and two neighbours on each side give ranks 2 to 6.
            for (int i = 0; i < 7; i++)
            {
                var id = await Player(s, "P" + i);
                ids.Add(id);
                await s.AddRunAsync(Run(id, 1000 - i * 10, i, RunStatus.Verified));
            }
            var around = await s.AroundAsync(ids[3], 2);
            Assert.Equal([2L, 3, 4, 5, 6], around.Select(e => e.Rank));
            Assert.Equal(ids[3], around[2].PlayerId);
            // Nobody stands above the first player, so the window is cut at rank 1 and is not
            // extended downwards to make up for it.
            Assert.Equal([1L, 2], (await s.AroundAsync(ids[0], 1)).Select(e => e.Rank));
            var unranked = await Player(s);
            Assert.Empty(await s.AroundAsync(unranked, 3));
            Assert.True(await s.HealthyAsync());
        },
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    static async Task Check(IScoreStore store, string name)
    {
        // The store is disposed before Check returns, so the SQLite theory deletes its folder only
        // after the store has been closed.
        await using (store)
        {
            await store.MigrateAsync();
            await Cases[name](store);
        }
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task Sqlite(string name)
    {
        string dir = TempFolder.New();
        try { await Check(new SqliteScoreStore(dir), name); }
        finally { TempFolder.Delete(dir); }
    }

    /// <summary>
    /// The cluster is first touched inside the test body, so a skipped test never starts it.
    /// </summary>
    [PostgresTheory]
    [MemberData(nameof(CaseNames))]
    public Task Postgres(string name) => Check(new PostgresScoreStore(cluster.Pg.NewDatabase()), name);
}

static class TempFolder
{
    public static string New()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lanebreaker-scores-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Delete(string dir)
    {
        // A folder that is still in use or already gone must not fail a test that passed.
        // Exceptions other than IOException still come through.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
