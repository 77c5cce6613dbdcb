/*
 * Checks against a real SQLite store that ending a round writes its data in a single commit, and
 * that the data survives closing and reopening the store in the same directory.
 */
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests.Run;

public class SaveBatchTests
{
    [Fact]
    public void The_end_of_a_round_is_saved_in_one_commit_and_reads_back_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("lanebreaker-save").FullName;
        var log = new EngineLog();
        using (var store = SqliteKeyValueStore.Open(dir, log))
        {
            var game = new GameHarness(store: store);
            game.RunFrames(2);
            GameManager.instance!.ResetGame(false);
            Progress.PlayerRoundDataControl.instance!.playerRoundData.coins = 7;
            // Read just before the round ends, so commits made while the game was starting up do
            // not count.
            long before = store.CommitCount;
            GameManager.instance.EndGameRound();
            Assert.Equal(before + 1, store.CommitCount);
        }
        // The first using block has disposed its store by now, so these values come from disk.
        using (var reopened = SqliteKeyValueStore.Open(dir, log))
        {
            IKeyValueStore s = reopened;
            Assert.Equal(7, s.GetInt("PlayerCoins"));
            Assert.True(s.GetBool("SavedData"));
            Assert.True(s.GetBool("PlayerStatsSet"));
        }
    }
}
