using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;
using Microsoft.Data.Sqlite;

namespace Lanebreaker.Tests;

/// <summary>What the end of a round writes to the save: everything for a real run, nothing for the demo.</summary>
public class RoundEndSaveTests
{
    static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0);

    /// <summary>Every row of the save's two tables, keys and stored bytes, in key order.</summary>
    static string Snapshot(string databasePath)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        var rows = new List<string>();
        foreach (var sql in new[]
        {
            "SELECT key, encrypted, type, hex(value) FROM kv ORDER BY key, encrypted",
            "SELECT key, 0, 0, value FROM prefs ORDER BY key",
        })
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            using var reader = command.ExecuteReader();
            while (reader.Read()) rows.Add($"{reader.GetValue(0)}|{reader.GetValue(1)}|{reader.GetValue(2)}|{reader.GetValue(3)}");
        }
        return string.Join("\n", rows);
    }

    // The end screens as the player would see them: the menu (counted), the reward deal's advert cool-down (each
    // deal with a ready break moves it) and the two offers.
    sealed class EndScreens
    {
        public int Menus;

        bool _menuWasOpen, _watching;

        public void Watch()
        {
            _menuWasOpen = MenuOpen;
            _watching = true;
        }

        static bool MenuOpen => Lanebreaker.Presentation.UiManager.instance?.mainMenuCanvas?.ActiveSelf ?? false;

        /// <summary>Counts the real main menu opening; called every frame.</summary>
        public void Sample()
        {
            bool open = MenuOpen;
            if (open && !_menuWasOpen && _watching) Menus++;
            _menuWasOpen = open;
        }

        public static int AdCooldown => Lanebreaker.Presentation.UiManager.instance!.currentAdCooldown;
        public static bool OfferOpen => Lanebreaker.Rewards.GameOverAdReward.instance!.isBeingRewarded;
        public static bool BossOfferOpen => Lanebreaker.Rewards.GameOverBossTryAgain.instance!.isBeingRewarded;

        public override string ToString() => $"menus {Menus}, advert cool-down {AdCooldown}, offer {OfferOpen}, boss offer {BossOfferOpen}";
    }

    [Fact]
    public void Demo_deaths_after_a_real_run_leave_the_save_and_the_end_screens_alone()
    {
        var dir = Directory.CreateTempSubdirectory("lanebreaker-demo-").FullName;
        var log = new EngineLog();
        var store = SqliteKeyValueStore.Open(dir, log, new ManualClock(Now));
        store.SetBool("TutorialWaveBeaten", true);
        var clock = new ManualClock(Now);
        var session = GameSession.Create(new GameSetup
        {
            Seed = 5, Store = store, Prefs = store.Preferences, Clock = clock,
        });
        try
        {
            var screens = new EndScreens();
            void Run(float seconds)
            {
                for (int i = 0; i < (int)MathF.Ceiling(seconds / GameHarness.Frame); i++)
                {
                    session.Step(GameHarness.Frame);
                    screens.Sample();
                }
            }
            Run(0.1f);
            var flow = GameManager.instance!;
            var waves = WaveControlManager.instance!;
            screens.Watch();

            // A real run that banks 4 coins and dies, with the game-over offer due.
            clock.Advance(TimeSpan.FromHours(1));
            flow.ResetGame(false);
            Run(3f);
            PlayerRoundDataControl.instance!.playerRoundData.coins += 4;
            PlayerControl.instance!.KillPlayer();
            Run(1f);
            Lanebreaker.Presentation.UiManager.instance!.runEndCard!.Menu();
            Run(2f);
            Assert.True(waves.demoGameplayEnabled, "the demo is back after the real run");
            Assert.Equal(4, store.GetInt("PlayerCoins"));
            Assert.True(EndScreens.OfferOpen, "the run's coins are offered again");
            Assert.Equal(3, EndScreens.AdCooldown);
            // Declined; an hour on, the offer would be due again, but demo deaths never make it.
            Lanebreaker.Rewards.GameOverAdReward.instance!.CloseDailyRewardScreen();
            clock.Advance(TimeSpan.FromHours(1));
            Run(0.1f);
            Assert.Equal(1, screens.Menus); // the menu under the offer shows once it is declined
            // The title's own asks (the daily reward, the name card) come and are answered before the demo is watched.
            Run(3.5f);
            Rewards.RewardScreens.AnswerAll(session.Scene, waitingAsks: true);
            Run(0.1f);
            int sceneryCount = ScenarioLoader.instance!.playerDeaths;
            string sceneryName = ScenarioLoader.instance.currentScenarioName;
            int runsEnded = session.Counters.RunsEnded, deaths = session.Counters.Deaths, banked = session.Counters.CoinsBanked;
            int scores = session.Counters.Scores.Count;

            var before = Snapshot(store.DatabasePath);
            long commits = store.CommitCount;
            int menus = screens.Menus;

            // Five minutes of title screen: the demo plays, kills and dies every ten seconds.
            int demoDeaths = 0;
            for (int second = 0; second < 300; second++)
            {
                Run(1f);
                var fighter = PlayerControl.instance!;
                if (second % 10 == 9 && !fighter.dead && waves.demoGameplayEnabled)
                {
                    // The round's numbers add up in the demo too; none of it may reach the save.
                    PlayerRoundDataControl.instance.playerRoundData.coins += 3;
                    fighter.KillPlayer();
                    demoDeaths++;
                }
            }
            Assert.True(demoDeaths >= 15, $"only {demoDeaths} demo deaths were forced");
            Assert.True(session.Scene.ExceptionCount == 0, string.Join("\n", session.Scene.Exceptions));

            Assert.Equal(before, Snapshot(store.DatabasePath));
            Assert.Equal(commits, store.CommitCount);
            Assert.True(screens.Menus == menus && EndScreens.AdCooldown == 3 && !EndScreens.OfferOpen && !EndScreens.BossOfferOpen, $"end screens opened in the demo: {screens}");
            Assert.Equal(sceneryCount, ScenarioLoader.instance!.playerDeaths);
            Assert.Equal(sceneryName, ScenarioLoader.instance.currentScenarioName);
            Assert.Equal((runsEnded, deaths, banked, scores),
                (session.Counters.RunsEnded, session.Counters.Deaths, session.Counters.CoinsBanked, session.Counters.Scores.Count));
            Assert.Equal(4, PlayerData.Coins);
        }
        finally
        {
            session.Scene.Clear();
            store.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_death_is_in_the_save_the_moment_the_round_ends()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        GameManager.instance!.ResetGame(false);
        game.RunSeconds(1f);
        PlayerControl.instance!.KillPlayer();
        // A player who quits now must find the death counted.
        Assert.True(game.Store.GetBool("SavedData"));
        Assert.Equal(1, game.Store.GetInt("totalDeaths"));
        game.RunSeconds(1f);
        Assert.Equal(1, PlayerData.playerStats.totalDeaths);
        Assert.Equal(1, game.Store.GetInt("totalDeaths"));
    }
}
