/*
 * Holds the behaviour that SqliteScoreStore and PostgresScoreStore must share, written once
 * against IScoreStore. Cases maps a sentence to a check; CaseNames feeds the sentences to the two
 * theories, and Check migrates a new store, runs the case and disposes the store. Player, Run and
 * Judged build the data, with times counted from T0 and passed in, so no case waits for a clock.
 * TempFolder makes and removes the folders that SQLite stores live in.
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
        /// Starts nothing until Pg is first read. The fixture is built for the SQLite tests too,
        /// which must run where PostgreSQL is not installed.
        /// </summary>
        readonly Lazy<PostgresCluster> _pg = new(() => new PostgresCluster());
        public PostgresCluster Pg => _pg.Value;
        /// <summary>
        /// Asking for the value here without the check would start a cluster just to stop it.
        /// </summary>
        public void Dispose() { if (_pg.IsValueCreated) _pg.Value.Dispose(); }
    }

    static readonly DateTime T0 = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A queued run posted the given minutes after T0. The default replay is 21 bytes: three fixed
    /// ones, the minute, the low byte of the score (300 gives 44) and the player's 16-byte id, so
    /// two players' default replays differ.
    /// </summary>
    static RunRow Run(Guid player, int score, int minute, Guid? id = null, byte[]? replay = null) =>
        new(player, id ?? Guid.NewGuid(), score, score / 10.0, 60, "0.1.0+test", replay ?? [1, 2, 3, (byte)minute, (byte)score, .. player.ToByteArray()],
            RunStatus.Queued, null, null, T0.AddMinutes(minute));

    /// <summary>
    /// The secret is "secret-" plus the id, so a case can work it out again from the id alone.
    /// </summary>
    static async Task<Guid> Player(IScoreStore s, string? name = null)
    {
        var id = Guid.NewGuid();
        await s.CreatePlayerAsync(id, Secrets.Hash("secret-" + id), T0);
        if (name != null) Assert.Equal(NameResult.Set, await s.SetNameAsync(id, name));
        return id;
    }

    /// <summary>Posts the run and gives it its verdict, as a re-play would.</summary>
    static async Task Judged(IScoreStore s, RunRow run, RunStatus status = RunStatus.Verified)
    {
        await s.AddRunAsync(run);
        // A verdict is taken only from the run's claimant, so the claim comes first. Its time is a
        // day after T0, later than any run the cases post through here.
        Assert.NotNull(await s.ClaimAsync(run.PlayerId, run.RunId, "judge", T0.AddDays(1), T0.AddDays(2)));
        Assert.True(await s.SetVerdictAsync(run.PlayerId, run.RunId, "judge", status, run.Score, null));
    }

    /// <summary>
    /// The store gives the board's entries and Board ranks them; the tuples leave out names so that
    /// a case can compare whole lists.
    /// </summary>
    static async Task<List<(long, Guid, int)>> Top(IScoreStore s, int n) =>
        new Board(await s.BoardAsync()).Top(n).Select(e => (e.Rank, e.PlayerId, e.Score)).ToList();

    /// <summary>
    /// Each entry runs once per store, on an empty, migrated one, so a case may count rows from
    /// zero. Adding an entry is enough to test both stores.
    /// </summary>
    public static readonly Dictionary<string, Func<IScoreStore, Task>> Cases = new()
    {
        ["players keep a hash and a name, unique whatever its case; unknown players are none"] = async s =>
        {
            await s.MigrateAsync(); // a second migration changes nothing
            var id = await Player(s, "Ada");
            var found = await s.FindPlayerAsync(id);
            Assert.NotNull(found);
            Assert.True(Secrets.Matches("secret-" + id, found!.SecretHash));
            Assert.False(Secrets.Matches("secret-other", found.SecretHash));
            Assert.Equal("Ada", found.Name);
            Assert.Null(await s.FindPlayerAsync(Guid.NewGuid()));
            Assert.Equal(NameResult.NoSuchPlayer, await s.SetNameAsync(Guid.NewGuid(), "Nobody"));
            var other = await Player(s);
            // Differs from "Ada" in case alone, so the comparison must ignore case; a player's own
            // name is no clash, as the next line shows.
            Assert.Equal(NameResult.Taken, await s.SetNameAsync(other, "ADA"));
            Assert.Equal(NameResult.Set, await s.SetNameAsync(id, "ada")); // his own name in another case
            Assert.Equal(NameResult.Set, await s.SetNameAsync(other, "Ada Two"));
        },
        ["text that looks like SQL is stored as text"] = async s =>
        {
            var id = await Player(s);
            // Longer than the 16 characters the server allows and full of signs it refuses: the
            // store itself does not enforce the rules for names.
            const string hostile = "x'); DROP TABLE runs; --";
            Assert.Equal(NameResult.Set, await s.SetNameAsync(id, hostile));
            Assert.Equal(hostile, (await s.FindPlayerAsync(id))!.Name);
            // Writing and counting a run shows that the table named in the text is still there.
            await s.AddRunAsync(Run(id, 5, 0));
            Assert.Equal(1, await s.CountRunsAsync());
        },
        ["a run posted twice is one entry, the first"] = async s =>
        {
            var id = await Player(s);
            var first = Run(id, 100, 0);
            var (stored, created) = await s.AddRunAsync(first);
            Assert.True(created);
            // Same player and run id with another score: the stored row comes back unchanged, and
            // the flag tells the caller that it was there before.
            var (again, createdAgain) = await s.AddRunAsync(first with { Score = 999 });
            Assert.False(createdAgain);
            Assert.NotNull(again);
            Assert.Equal(100, again.Score);
            Assert.Equal(first.Replay, again.Replay);
            Assert.Equal(1, await s.CountRunsAsync());
            // Another player may use the same run id: ids are per player.
            var other = await Player(s);
            // The replay is the same as well. AddRunAsync takes it; a copied replay is reported by
            // CheckPostAsync.
            Assert.True((await s.AddRunAsync(first with { PlayerId = other })).Created);
        },
        ["queued runs are listed oldest first in pages, claimed by one owner, and leave the queue with its verdict"] = async s =>
        {
            var id = await Player(s);
            // Posted at minutes 5, 1 and 3, so oldest first is runs[1], runs[2], runs[0], unlike
            // the order of insertion.
            var runs = new[] { Run(id, 1, 5), Run(id, 2, 1), Run(id, 3, 3) };
            foreach (var r in runs) await s.AddRunAsync(r);
            var now = T0.AddHours(1);
            var first = await s.ClaimableRunsAsync(now, null, 2);
            Assert.Equal([runs[1].RunId, runs[2].RunId], first.Select(r => r.RunId));
            Assert.Equal(60, first[0].DurationSeconds);
            // The last row of a page marks where the next begins: after minute 3 comes the run of
            // minute 5.
            Assert.Equal([runs[0].RunId], (await s.ClaimableRunsAsync(now, first[^1], 2)).Select(r => r.RunId));
            // The backlog is the number of queued runs and the posting time of the oldest, here
            // minute 1.
            Assert.Equal((3L, (DateTime?)T0.AddMinutes(1)), await s.BacklogAsync());

            var early = runs[1];
            var claim = await s.ClaimAsync(id, early.RunId, "a", now, now.AddMinutes(5));
            Assert.Equal(early.Replay, claim!.Run.Replay);
            // Claiming is not counted as a try; giving a run back is.
            Assert.Equal(0, claim.Attempts);
            // The claim of "a" lasts five more minutes, so "b" gets null, and its verdict below is
            // refused too.
            Assert.Null(await s.ClaimAsync(id, early.RunId, "b", now, now.AddMinutes(5)));
            Assert.DoesNotContain(early.RunId, (await s.ClaimableRunsAsync(now, null, 10)).Select(r => r.RunId));
            Assert.False(await s.SetVerdictAsync(id, early.RunId, "b", RunStatus.Verified, 2, null));
            Assert.True(await s.SetVerdictAsync(id, early.RunId, "a", RunStatus.Rejected, 7, "the re-play scores 7, the post claimed 2"));
            Assert.False(await s.SetVerdictAsync(id, early.RunId, "a", RunStatus.Verified, 2, null)); // a verdict is given once
            var judged = await s.FindRunAsync(id, early.RunId);
            Assert.Equal(RunStatus.Rejected, judged!.Status);
            Assert.Equal(7, judged.ReplayedScore);
            Assert.Contains("claimed 2", judged.Reason);
            Assert.Equal([runs[2].RunId, runs[0].RunId], (await s.ClaimableRunsAsync(now, null, 10)).Select(r => r.RunId));
            Assert.Equal(2, (await s.BacklogAsync()).count);
            // Newest first, minutes 5, 3 and 1, and unlike the queue it includes the judged run.
            Assert.Equal([runs[0].RunId, runs[2].RunId, early.RunId], (await s.RecentRunsAsync(id, 10)).Select(r => r.RunId));
            Assert.Single(await s.RecentRunsAsync(id, 1));
        },
        ["a claim that runs out frees the run for another; one given back waits for its retry and counts the try"] = async s =>
        {
            var id = await Player(s);
            var run = Run(id, 10, 0);
            await s.AddRunAsync(run);
            var now = T0.AddHours(1);
            Assert.NotNull(await s.ClaimAsync(id, run.RunId, "dead", now, now.AddMinutes(1)));
            // One minute after the claim of "dead" ran out, which alone makes the run claimable
            // again; nobody has to release it.
            var later = now.AddMinutes(2);
            Assert.Single(await s.ClaimableRunsAsync(later, null, 10));
            Assert.NotNull(await s.ClaimAsync(id, run.RunId, "alive", later, later.AddMinutes(1)));
            // The run still has no verdict, but it belongs to "alive" now, so a late worker cannot
            // overwrite its successor.
            Assert.False(await s.SetVerdictAsync(id, run.RunId, "dead", RunStatus.Verified, 10, null));

            // Returns the tries so far, 1, and holds the run back until ten minutes after later:
            // at five minutes it is not listed, at eleven it can be claimed.
            Assert.Equal(1, await s.ReleaseAsync(id, run.RunId, "alive", later.AddMinutes(10)));
            Assert.Empty(await s.ClaimableRunsAsync(later.AddMinutes(5), null, 10));
            var again = await s.ClaimAsync(id, run.RunId, "alive", later.AddMinutes(11), later.AddMinutes(12));
            Assert.Equal(1, again!.Attempts);
            Assert.True(await s.SetVerdictAsync(id, run.RunId, "alive", RunStatus.Verified, 10, null));
        },
        ["the board ranks each player's best verified run; equal scores go to who got there first"] = async s =>
        {
            var a = await Player(s, "A");
            var b = await Player(s, "B");
            var c = await Player(s, "C");
            var d = await Player(s, "D");
            await Judged(s, Run(a, 300, 1));
            await Judged(s, Run(a, 500, 3));
            await Judged(s, Run(b, 500, 2)); // same best, reached earlier than A
            await Judged(s, Run(c, 9000, 4), RunStatus.Rejected); // never ranked
            await Judged(s, Run(c, 100, 5));
            await s.AddRunAsync(Run(d, 8000, 6)); // still queued: not ranked
            await Judged(s, Run(a, 200, 7)); // a worse run later changes nothing
            await Judged(s, Run(b, 500, 1)); // the same best reached earlier still, verified late
            // A and B both have 500, B since minute 1 and A since minute 3, so B leads. The tie
            // still gives two ranks, 1 and 2, and C's 100 comes third because his 9000 was
            // rejected.
            Assert.Equal([(1L, b, 500), (2L, a, 500), (3L, c, 100)], await Top(s, 10));
            Assert.Equal("B", (await s.BoardAsync())[0].Name);
            Assert.Equal(2, (await Top(s, 2)).Count);
        },
        ["a ticket goes with one run, resends of it aside; a best run without one is unbound on the board"] = async s =>
        {
            var bound = await Player(s, "Bound");
            var offline = await Player(s, "Offline");
            var withTicket = Run(bound, 700, 1) with { Ticket = "ticket-1" };
            await Judged(s, withTicket);
            Assert.Equal("ticket-1", (await s.FindRunAsync(bound, withTicket.RunId))!.Ticket);
            var (resent, createdAgain) = await s.AddRunAsync(withTicket);
            Assert.False(createdAgain);
            Assert.Equal(withTicket.RunId, resent?.RunId);
            // A new run with a used ticket gives no row and false. A resend gives false as well
            // but returns its row, which is how a caller tells the two apart.
            var (reused, created) = await s.AddRunAsync(Run(bound, 900, 2) with { Ticket = "ticket-1" });
            Assert.Null(reused);
            Assert.False(created);
            await Judged(s, Run(offline, 800, 3));
            await Judged(s, Run(offline, 50, 4) with { Ticket = "ticket-2" }); // a worse bound run leaves the unbound best
            // Offline's best is the 800 without a ticket; his 50 with one does not count for the
            // mark, which follows the best run.
            Assert.Equal([("Offline", true), ("Bound", false)], (await s.BoardAsync()).Select(e => (e.Name, e.Unbound)));
            // One point more and with a ticket, so this becomes his best run and the mark goes.
            await Judged(s, Run(offline, 801, 5) with { Ticket = "ticket-3" });
            Assert.False((await s.BoardAsync())[0].Unbound);
            // Bound's 700 and Offline's 800, 50 and 801; the resend and the reused ticket added
            // nothing.
            Assert.Equal(4, await s.CountRunsAsync());
        },
        ["ranks around a player: his own and his neighbours"] = async s =>
        {
            var ids = new List<Guid>();
            for (int i = 0; i < 7; i++)
            {
                var id = await Player(s, "P" + i);
                ids.Add(id);
                // Scores fall by 10 from 1000 to 940, so ids[i] has rank i + 1.
                await Judged(s, Run(id, 1000 - i * 10, i));
            }
            var board = new Board(await s.BoardAsync());
            // ids[3] has rank 4, and two neighbours on each side give ranks 2 to 6 with him in the
            // middle.
            var around = board.Around(ids[3], 2);
            Assert.Equal([2L, 3, 4, 5, 6], around.Select(e => e.Rank));
            Assert.Equal(ids[3], around[2].PlayerId);
            // At the top there is nobody above, and the list is cut short, not filled up from
            // below.
            Assert.Equal([1L, 2], board.Around(ids[0], 1).Select(e => e.Rank));
            var unranked = await Player(s);
            Assert.Empty(board.Around(unranked, 3));
            Assert.True(await s.HealthyAsync());
        },
        ["a post is checked against the player's queue, his day's bytes, his progress and other players' replays"] = async s =>
        {
            var id = await Player(s);
            var other = await Player(s);
            static byte[] Hash(byte[] replay) => System.Security.Cryptography.SHA256.HashData(replay);
            var fresh = await s.CheckPostAsync(id, Hash([9, 9, 9]), T0);
            // A player without runs has a highest boss level of -1, which keeps "none yet" apart
            // from level 0.
            Assert.Equal(new PostCheck(0, 0, -1, false, false), fresh);
            // Null means that there is no such player, unlike the zeros of a player without runs.
            Assert.Null(await s.CheckPostAsync(Guid.NewGuid(), Hash([9]), T0));
            byte[] replay = [.. Enumerable.Range(0, 100).Select(i => (byte)i)];
            await s.AddRunAsync(Run(id, 10, 0, replay: replay) with { BossLevel = 3, TutorialBeaten = true });
            await s.AddRunAsync(Run(id, 10, 1) with { BossLevel = 9, Status = RunStatus.Rejected }); // a refused run proves nothing
            var check = await s.CheckPostAsync(id, Hash([9, 9, 9]), T0.AddMinutes(2));
            Assert.Equal(1, check!.Queued);
            // The 100 bytes of the first replay and the 21 of the second. The rejected run counts
            // here, though not in the queue or the progress.
            Assert.Equal(100 + 3 + 2 + 16, check.BytesToday);
            Assert.Equal(3, check.BossLevelMax);
            Assert.True(check.TutorialBeaten);
            Assert.False(check.PostedByAnother);
            Assert.False((await s.CheckPostAsync(id, Hash(replay), T0))!.PostedByAnother); // his own replay again
            Assert.True((await s.CheckPostAsync(other, Hash(replay), T0))!.PostedByAnother);
            // The second run was posted a minute after T0, less than 24 hours before this time,
            // and yet it is not counted: the day is a date, not the last 24 hours.
            Assert.Equal(0, (await s.CheckPostAsync(id, Hash([9]), T0.AddDays(1)))!.BytesToday);
        },
        ["rejected replays are emptied after their time; verdicts and the hash stay"] = async s =>
        {
            var id = await Player(s);
            var rejected = Run(id, 10, 0);
            var verified = Run(id, 20, 0);
            await Judged(s, rejected, RunStatus.Rejected);
            await Judged(s, verified);
            // At T0, when both runs were posted, nothing is due yet; eight days on, the rejected
            // one is emptied and the verified one keeps its bytes.
            Assert.Equal(0, await s.DropRejectedReplaysAsync(T0));
            Assert.Equal(1, await s.DropRejectedReplaysAsync(T0.AddDays(8)));
            Assert.Empty((await s.FindRunAsync(id, rejected.RunId))!.Replay);
            Assert.Equal(RunStatus.Rejected, (await s.FindRunAsync(id, rejected.RunId))!.Status);
            Assert.Equal(verified.Replay, (await s.FindRunAsync(id, verified.RunId))!.Replay);
            // The replay's bytes are gone by now, so the match must come from a hash that was
            // kept; otherwise a rejected replay could be posted again unnoticed.
            Assert.True((await s.CheckPostAsync(await Player(s), System.Security.Cryptography.SHA256.HashData(rejected.Replay), T0))!.PostedByAnother);
            // Passes if it completes without an exception; its effect is not looked at.
            await s.MaintainAsync();
        },
    };

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    static async Task Check(IScoreStore store, string name)
    {
        // Disposes the store before Check returns, pass or fail, so that Sqlite deletes the folder
        // after the store has let go of it.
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
    /// Reading cluster.Pg here starts the cluster on the first case; the later ones share it, each
    /// with a database of its own.
    /// </summary>
    [PostgresTheory]
    [MemberData(nameof(CaseNames))]
    public Task Postgres(string name) => Check(new PostgresScoreStore(cluster.Pg.NewDatabase()), name);
}

static class TempFolder
{
    public static string New()
    {
        // The GUID keeps tests that run at the same time out of each other's folders.
        string dir = Path.Combine(Path.GetTempPath(), "lanebreaker-scores-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Delete(string dir)
    {
        // An IOException, which includes a folder already gone, does not fail a test that has
        // passed; other exceptions still get through.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}
