/*
 * Measures how long a frame takes when the game writes to its save. The autoplay bot plays six
 * minutes on an SQLite store wrapped in TimedStore, which forwards each call and counts and times
 * the writes. The test compares the write count before and after each step to pick out the frames
 * that wrote, and holds the slowest of them to the time one frame has at 45 a second.
 */
using System.Diagnostics;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests.Hardening;

/// <summary>The real store under the autoplay bot: no frame that commits to the save runs long.</summary>
public sealed class CommitTimingTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "lanebreaker-commits-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Passes every call on, counting and timing the writes.</summary>
    sealed class TimedStore(IKeyValueStore inner) : IKeyValueStore
    {
        public int Writes;
        public double SlowestWriteMs;

        /// <summary>
        /// Each write goes through here, while reads are forwarded untimed. The count rises once
        /// per call, not per commit, so several writes in one frame add several.
        /// </summary>
        void Timed(Action write)
        {
            long t0 = Stopwatch.GetTimestamp();
            write();
            SlowestWriteMs = Math.Max(SlowestWriteMs, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            Writes++;
        }

        public StoreValueType? TypeOf(string key, bool encrypted = false) => inner.TypeOf(key, encrypted);
        public bool TryGetBool(string key, out bool value, bool encrypted = false) => inner.TryGetBool(key, out value, encrypted);
        public bool TryGetInt(string key, out int value, bool encrypted = false) => inner.TryGetInt(key, out value, encrypted);
        public bool TryGetFloat(string key, out float value, bool encrypted = false) => inner.TryGetFloat(key, out value, encrypted);
        public bool TryGetString(string key, out string value, bool encrypted = false) => inner.TryGetString(key, out value, encrypted);
        public bool TryGetStringList(string key, out List<string> value, bool encrypted = false) => inner.TryGetStringList(key, out value, encrypted);
        public void SetBool(string key, bool value, bool encrypted = false) => Timed(() => inner.SetBool(key, value, encrypted));
        public void SetInt(string key, int value, bool encrypted = false) => Timed(() => inner.SetInt(key, value, encrypted));
        public void SetFloat(string key, float value, bool encrypted = false) => Timed(() => inner.SetFloat(key, value, encrypted));
        public void SetString(string key, string value, bool encrypted = false) => Timed(() => inner.SetString(key, value, encrypted));
        public void SetStringList(string key, IReadOnlyList<string> value, bool encrypted = false) => Timed(() => inner.SetStringList(key, value, encrypted));
        public void DeleteKey(string key, bool encrypted = false) => Timed(() => inner.DeleteKey(key, encrypted));
        public void DeleteAll() => Timed(inner.DeleteAll);
    }

    [Fact]
    public void Frames_that_commit_to_the_save_stay_inside_one_frame_at_45_per_second()
    {
        // 1000 / 45 gives about 22.2 ms for a whole frame, game logic and save together.
        const double FrameBudgetMs = 1000.0 / 45.0;
        using var sqlite = SqliteKeyValueStore.Open(_dir, new EngineLog());
        Assert.Equal("wal", sqlite.JournalMode, ignoreCase: true);
        // In SQLite, level 2 is FULL, which syncs the log to disk at each commit. With a weaker
        // setting the timings would leave out the costly part.
        Assert.Equal(2, sqlite.Synchronous);
        var store = new TimedStore(sqlite);
        // Preferences go straight to the SQLite store, past the wrapper, so writing them neither
        // counts nor marks a frame as committing.
        var session = GameSession.Create(new GameSetup { Seed = 8, Store = store, Prefs = sqlite.Preferences, Autoplay = true });
        try
        {
            // Warm up the code paths first; the first run's writes are timed too.
            int committingFrames = 0;
            double slowest = 0;
            // Six minutes at 45 frames a second, 16,200 frames, always played to the end.
            for (int f = 0; f < 45 * 60 * 6; f++)
            {
                int before = store.Writes;
                long t0 = Stopwatch.GetTimestamp();
                session.Step(GameHarness.Frame);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // The first 450 frames, ten seconds, are left out of the frame figures. The
                // wrapper's own write count and slowest write still include them, so the slowest
                // write reported can be longer than the slowest frame.
                if (store.Writes == before || f < 450) continue;
                committingFrames++;
                slowest = Math.Max(slowest, ms);
            }
            Assert.True(session.Scene.ExceptionCount == 0, string.Join("\n", session.Scene.Exceptions));
            // Without enough committing frames and finished runs, the time limit could pass simply
            // because little was saved.
            Assert.True(committingFrames >= 3 && session.Counters.RunsEnded >= 2,
                $"{committingFrames} frames wrote to the save over {session.Counters.RunsEnded} runs: too little play to judge");
            Assert.True(slowest < FrameBudgetMs, $"a frame that committed took {slowest:0.0} ms (slowest write {store.SlowestWriteMs:0.0} ms)");
            Console.WriteLine($"{committingFrames} committing frames, {store.Writes} writes, {session.Counters.RunsEnded} runs; slowest frame {slowest:0.00} ms, write {store.SlowestWriteMs:0.00} ms");
        }
        finally
        {
            session.Scene.Clear();
        }
    }
}
