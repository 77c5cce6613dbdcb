/*
 * Lets the autoplay bot play three runs on an SQLite store in a temporary directory, counting the
 * commits each frame makes. It then closes the store, opens it again from the same directory and
 * compares the saved coins and statistics with what the game held in memory. The scene is cleared
 * before the store closes, and the store closes before it is reopened, so the values can only come
 * from disk.
 */
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Hardening;

/// <summary>
/// The real store under the autoplay bot: each round end lands in one commit and reads back after a restart.
/// (How long those commits take is a figure of the store benchmark, not a test.)
/// </summary>
public sealed class AutoplaySaveTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("lanebreaker-autoplay-save").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Every_round_the_bot_ends_is_one_commit_and_reads_back_after_a_restart()
    {
        const int Runs = 3;
        var log = new EngineLog();
        (int coins, int best, int kills, int collected) saved;
        using (var store = SqliteKeyValueStore.Open(_dir, log))
        {
            var session = GameSession.Create(new GameSetup { Seed = 8, Store = store, Prefs = store.Preferences, Autoplay = true });
            try
            {
                var roundEndCommits = new List<long>();
                long mostInOneFrame = 0;
                // The limit is 45 * 60 * 15 = 40,500 frames, fifteen minutes at 45 a second; a bot
                // that stalls fails the run count below instead of looping on.
                for (int f = 0; f < 45 * 60 * 15 && session.Counters.RunsEnded < Runs; f++)
                {
                    long commits = store.CommitCount;
                    int ended = session.Counters.RunsEnded;
                    session.Step(GameHarness.Frame);
                    long made = store.CommitCount - commits;
                    mostInOneFrame = Math.Max(mostInOneFrame, made);
                    if (session.Counters.RunsEnded > ended) roundEndCommits.Add(made);
                }
                Assert.True(session.Scene.ExceptionCount == 0, string.Join("\n", session.Scene.Exceptions));
                Assert.True(session.Counters.RunsEnded == Runs, $"the bot ended {session.Counters.RunsEnded} of {Runs} runs in fifteen minutes");
                Assert.All(roundEndCommits, made => Assert.Equal(1, made));
                // Exactly 1 says two things: no frame committed twice, and at least one frame did
                // commit.
                Assert.True(mostInOneFrame == 1, $"a frame made {mostInOneFrame} commits: its writes were not batched");
                Assert.True(session.Counters.CoinsBanked > 0, "the bot banked no coins, so the read-back below proves little");
                saved = (PlayerData.coins, PlayerData.playerStats.higherScore, PlayerData.playerStats.enemiesKilled, PlayerData.playerStats.totalCoinsCollected);
            }
            finally
            {
                session.Scene.Clear();
            }
        }
        using var reopened = SqliteKeyValueStore.Open(_dir, log);
        IKeyValueStore s = reopened;
        bool sealedValues = PlayerData.encrypted;
        // The default of -1 stands out from a saved zero, so a missing key fails the comparison.
        // The values are read with the same encryption flag the player data uses.
        Assert.Equal(saved, (s.GetInt("PlayerCoins", -1, sealedValues), s.GetInt("higherScore", -1, sealedValues),
            s.GetInt("enemiesKilled", -1, sealedValues), s.GetInt("totalCoinsCollected", -1, sealedValues)));
    }
}
