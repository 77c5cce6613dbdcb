/*
 * Drives the mission system through a headless game: dealing missions from category templates,
 * counting kills, coins and distance towards them, selling skips, and refusing bad templates. Most
 * tests build a GameHarness, which brings up the static instances, then put their own deal into
 * PlayerData.CurrentMissions or their own templates into MissionManager. They call the tracking,
 * dealing or skip methods directly and read the result back from the same mission objects, the
 * pop-ups or the key-value store. PlayerData and the managers are static, so each new harness
 * takes over that state, and at least one frame must run before a test touches it. The last two
 * tests need no game: they call the template loader and its checks directly.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests;

public class MissionTests
{
    /// <summary>
    /// Sets valueToReach as well as baseValue because these missions go straight into the current
    /// deal and skip GetNewMissionsSet, which otherwise derives the goal from baseValue. The
    /// description doubles as the mission's name in the assertions, such as "ENEMY 5", so two
    /// missions of one type and goal read alike.
    /// </summary>
    static MissionInfo Mission(TrackCategory category, TrackType type, int goal, EnemyType enemy = EnemyType.COMMON) =>
        new() { trackCategory = category, trackType = type, enemyType = enemy, baseValue = goal, valueToReach = goal, missionDescription = $"{type} {goal}" };

    /// <summary>A started game whose deal is the given missions, in a real run (or the demo).</summary>
    static (GameHarness game, MissionManager missions) WithDeal(bool realRun, params MissionInfo[] deal)
    {
        var game = new GameHarness();
        // The first frame makes the game deal its own set, so it has to run before the test's deal
        // is put in place or that deal would be overwritten.
        game.RunFrames(1);
        if (realRun) GameManager.instance!.ResetGame(false);
        // The list is new but holds the caller's own MissionInfo objects, so a test can follow
        // progress on its local variables.
        PlayerData.CurrentMissions = deal.ToList();
        return (game, MissionManager.instance!);
    }

    [Fact]
    public void A_new_player_is_dealt_set_0_and_the_deal_survives_a_restart_once_a_run_was_saved()
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        var first = new GameHarness(store: store);
        first.RunFrames(1);
        // Copies the texts out because PlayerData is static: the second harness replaces
        // CurrentMissions, and the comparison needs what the first one dealt.
        var deal = PlayerData.CurrentMissions.Select(m => m.missionDescription).ToList();
        Assert.Equal(3, deal.Count);
        // Both keys are already in the store here, before any SavePlayerData call, so dealing a
        // set stores it by itself.
        Assert.True(store.GetBool("MissionSet", false));
        Assert.Equal(3, store.GetInt("TotalMissions", 0));
        var missions = MissionManager.instance!;
        // Set 0 deals A, A, B.
        Assert.Contains(missions.categoryAMissions, t => t.missionDescription == deal[0]);
        Assert.Contains(missions.categoryBMissions, t => t.missionDescription == deal[2]);

        // Once a run has been saved the stored deal comes back, with its progress.
        PlayerData.CurrentMissions[0].currentValue = 4;
        PlayerData.SavePlayerData();
        // A second harness on the same store stands for a restart of the game. Progress of 4 can
        // reach it only through the store, since a new deal starts at 0.
        var second = new GameHarness(store: store);
        second.RunFrames(1);
        Assert.Equal(deal, PlayerData.CurrentMissions.Select(m => m.missionDescription).ToList());
        Assert.Equal(4, PlayerData.CurrentMissions[0].currentValue);
    }

    [Fact]
    public void A_stored_deal_that_names_no_goal_is_replaced_by_a_new_one()
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        // SavedData and MissionSet together make the stored deal look ready to be taken back, so
        // the test reaches the loading path and not the new-player path.
        store.SetBool("SavedData", true);
        store.SetBool("MissionSet", true);
        store.SetInt("TotalMissions", 1);
        // 42 matches no TrackType, which makes the single stored mission unusable. Finding three
        // missions afterwards, not one, shows that the whole deal was replaced.
        store.SetInt("TrackType0", 42);
        store.SetInt("ValueToReach0", 5);
        var game = new GameHarness(store: store);
        game.RunFrames(1);
        Assert.Equal(3, PlayerData.CurrentMissions.Count);
        Assert.All(PlayerData.CurrentMissions, m => Assert.True(Enum.IsDefined(m.trackType)));
        game.AssertNoExceptions();
    }

    [Theory]
    // boss level, template bounds (required, maximum) → dealt from the bounded template?
    [InlineData(0, 1, 9999999, true)] // nothing qualifies at level 0: the whole category is drawn from
    [InlineData(1, 1, 3, true)]
    [InlineData(2, 1, 3, true)]
    [InlineData(3, 1, 3, false)]
    [InlineData(0, 0, 1, true)]
    public void Eligibility_by_boss_level(int bossLevel, int required, int maximum, bool dealt)
    {
        // Eligibility is required <= level < maximum, with the upper bound exclusive. For bounds 1
        // and 3, level 2 qualifies and level 3 does not. With bounds 0 and 1 at level 0 the
        // bounded template is the one that qualifies, as the open one starts at level 1.
        var (_, missions) = WithDeal(false);
        var bounded = new MissionInfo { requiredBossLevelToEnable = required, maximumBossLevelElegible = maximum, baseValue = 7, missionDescription = "bounded" };
        // The other template qualifies from level 1 on, so at level 0 neither does.
        var open = new MissionInfo { requiredBossLevelToEnable = 1, baseValue = 9, missionDescription = "open" };
        missions.categoryCMissions = new() { bounded, open };
        PlayerData.BossLevel = bossLevel;
        var seen = new HashSet<string>();
        // Each pass replaces the deal with one template drawn from the candidates, so a single
        // pass proves little. Forty passes give an eligible template ample chance to turn up, and
        // in the false row none of them may produce it.
        for (int i = 0; i < 40; i++)
        {
            missions.GetNewMissionsSet(new() { MissionCategory.CATEGORY_C });
            var m = Assert.Single(PlayerData.CurrentMissions);
            // Dealing derives the goal from the template's baseValue, 7 or 9 here, and starts with
            // no progress.
            Assert.Equal((m.baseValue, false, 0), (m.valueToReach, m.completed, m.currentValue));
            seen.Add(m.missionDescription);
        }
        Assert.Equal(dealt, seen.Contains("bounded"));
    }

    [Fact]
    public void A_category_dealt_twice_deals_two_different_missions_while_it_has_them()
    {
        var (_, missions) = WithDeal(false);
        var one = new MissionInfo { requiredBossLevelToEnable = 0, missionDescription = "one" };
        var two = new MissionInfo { requiredBossLevelToEnable = 0, missionDescription = "two" };
        missions.categoryDMissions = new() { one, two };
        for (int i = 0; i < 20; i++)
        {
            missions.GetNewMissionsSet(new() { MissionCategory.CATEGORY_D, MissionCategory.CATEGORY_D });
            // Sorted before comparing, because the draw may give the two templates in either
            // order. What matters is that neither comes twice.
            Assert.Equal(["one", "two"], PlayerData.CurrentMissions.Select(m => m.missionDescription).Order());
        }
        // With one template the deal still has a mission for every entry.
        missions.categoryDMissions = new() { one };
        missions.GetNewMissionsSet(new() { MissionCategory.CATEGORY_D, MissionCategory.CATEGORY_D });
        // When the category runs out, the template is repeated and the deal is not shortened, so
        // the number of missions still equals the number of categories asked for.
        Assert.Equal(["one", "one"], PlayerData.CurrentMissions.Select(m => m.missionDescription));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(9, 4)] // past the list: the last set
    public void After_a_boss_the_deal_uses_the_set_of_the_new_boss_level(int bossLevel, int set)
    {
        var (_, missions) = WithDeal(false);
        // Has to be set before ResortMissions, which picks the set by the current boss level.
        // Level 3 gives set 3, while level 9 lies beyond the list and falls back to set 4.
        PlayerData.BossLevel = bossLevel;
        missions.ResortMissions();
        var expected = missions.missionCategoriesSet[set].missionCategory;
        Assert.Equal(expected.Count, PlayerData.CurrentMissions.Count);
        // Order counts: the mission at position i must come from the category at position i of the
        // set. Templates are matched by description.
        for (int i = 0; i < expected.Count; i++)
            Assert.Contains(missions.TemplatesOf(expected[i]), t => t.missionDescription == PlayerData.CurrentMissions[i].missionDescription);
    }

    [Fact]
    public void Kills_count_per_run_or_over_runs_and_the_demo_counts_nothing()
    {
        var jumpers = Mission(TrackCategory.ROUND, TrackType.ENEMY, 5, EnemyType.JUMPER);
        var manyJumpers = Mission(TrackCategory.ROUND, TrackType.ENEMY, 10, EnemyType.JUMPER);
        var all = Mission(TrackCategory.GLOBAL, TrackType.ENEMY, 100, EnemyType.ALL);
        var anyInRun = Mission(TrackCategory.ROUND, TrackType.ENEMY, 3, EnemyType.ALL);
        // No weaponType is given, so the mission keeps the default one, and kills made with the
        // starting weapon count towards it.
        var swords = Mission(TrackCategory.GLOBAL, TrackType.WEAPONTYPE, 100);
        var (game, missions) = WithDeal(true, jumpers, manyJumpers, all, anyInRun, swords);
        // The run's first frame brings its HUD up.
        game.RunFrames(1);
        // Each completion in play pops the HUD's completed-mission dialog.
        var dialogs = PlayerRoundDataUIDisplay.instance!.completedMissionDialogContainer!;
        string[] Completed() => dialogs.Children.Select(d => d.FindChild("MissionText")!.GetBehaviour<Text>()!.Value).ToArray();

        // Four jumpers leave the jumper mission at 4 of 5, while the any-enemy mission reaches its
        // 3 on the third kill. That is why exactly one dialog shows afterwards.
        for (int i = 0; i < 4; i++) missions.TrackEnemyKilled(EnemyType.JUMPER);
        Assert.False(jumpers.completed);
        Assert.Equal(anyInRun.missionDescription, Assert.Single(Completed()));
        // A boss counts for ALL and for the weapon but not for JUMPER. With the fifth jumper that
        // makes five jumper kills and six kills overall, hence (5, 6, 6).
        missions.TrackEnemyKilled(EnemyType.BOSS);
        missions.TrackEnemyKilled(EnemyType.JUMPER);
        Assert.True(jumpers.completed, "the fifth jumper of the run");
        Assert.Equal((5, 6, 6), (manyJumpers.currentValue, all.currentValue, swords.currentValue));

        // A new run: one-run progress starts again, progress over runs stays.
        GameManager.instance!.EndGameRound();
        // The reset comes with the end of the run, not with the start of the next. It spares a
        // completed mission: jumpers keeps its 5 although it is a ROUND mission, while the
        // unfinished manyJumpers drops to 0.
        Assert.Equal((0, 5, 6), (manyJumpers.currentValue, jumpers.currentValue, all.currentValue));
        GameManager.instance.ResetGame(false);
        missions.TrackEnemyKilled(EnemyType.JUMPER);
        Assert.Equal((1, 7), (manyJumpers.currentValue, all.currentValue));

        // Counting depends on a real run being played, so the same call that added one kill above
        // leaves both totals untouched here.
        GameManager.instance.RestartDemoMode();
        missions.TrackEnemyKilled(EnemyType.JUMPER);
        Assert.Equal((1, 7), (manyJumpers.currentValue, all.currentValue));
    }

    [Fact]
    public void Coins_and_distances_clamp_to_the_goal_and_a_coin_wipes_the_no_coin_distance()
    {
        var coinsInRun = Mission(TrackCategory.ROUND, TrackType.COIN, 10);
        var coinsTotal = Mission(TrackCategory.GLOBAL, TrackType.COIN, 50);
        var noCoin = Mission(TrackCategory.GLOBAL, TrackType.DISTANCENOCOIN, 100);
        var secondNoCoin = Mission(TrackCategory.GLOBAL, TrackType.DISTANCENOCOIN, 100);
        var distance = Mission(TrackCategory.GLOBAL, TrackType.DISTANCE, 20);
        var (_, missions) = WithDeal(true, coinsInRun, coinsTotal, noCoin, secondNoCoin, distance);
        var round = PlayerRoundDataControl.instance!;

        missions.TrackDistanceTravelled(12.3f);
        Assert.Equal(12.3f, noCoin.currentValueFloat, 3);
        // Two calls make 12 coins. The one-run mission stops at its goal of 10 and completes,
        // while the mission over runs takes all 12 towards 50.
        round.AddCoin(3); // 6 coins at multiplier 1
        round.AddCoin(3);
        Assert.Equal((10, true, 12), (coinsInRun.currentValue, coinsInRun.completed, coinsTotal.currentValue));
        // The first no-coin mission restarts from 0 and reaches 10, while the second goes on from
        // 12.3 to 22.3. The plain distance mission would also reach 22.3 but is held at its goal
        // of 20.
        missions.TrackDistanceTravelled(10f);
        // Only the first no-coin mission met sees the coin.
        Assert.Equal(10f, noCoin.currentValueFloat);
        Assert.Equal((20f, true), (distance.currentValueFloat, distance.completed));
        // Counted goals print whole numbers and distances print one decimal, with the goal itself
        // left without decimals.
        Assert.Equal(["[10/10]", "[12/50]", "[10.0/100]", "[22.3/100]", "[20.0/20]"], PlayerData.CurrentMissions.Select(m => m.ProgressText()));
    }

    [Fact]
    public void Skip_costs_rise_with_each_skip_and_the_last_open_mission_costs_the_last_price()
    {
        var deal = Enumerable.Range(0, 4).Select(i => Mission(TrackCategory.ROUND, TrackType.COMBO, 50 + i)).ToArray();
        var (game, missions) = WithDeal(false, deal);
        // The price is looked up by how many missions were skipped so far: 100 for the first skip,
        // 200 for the second. The last entry is kept for the moment when a single mission is still
        // open.
        missions.skipMissionPrices = new() { 100, 200, 300, 500 };
        // The real pop-ups answer; the main menu steps aside for each question asked from it.
        var pop = PopUpManager.instance!;
        var menu = UiManager.instance!.mainMenuCanvas!;
        var menuShown = new List<bool>();
        var button = game.Scene.CreateObject("Line").AddBehaviour<MissionSkipButton>();

        // Ten coins short of the first price, so the button answers with a warning and no
        // question. Closing the warning must bring the menu back with purse and mission untouched.
        PlayerData.Coins = 90;
        button.currentMission = deal[0];
        button.CheckSkipMissionMainMenu();
        menuShown.Add(menu.ActiveSelf);
        Assert.True(pop.WarningShowing);
        Assert.Equal("You need at least 100 coins to skip this mission.", pop.warningPopUpDescription!.Value);
        pop.SendWarningPopUp();
        menuShown.Add(menu.ActiveSelf);
        Assert.False(pop.AnyShowing);
        Assert.Equal((90, false), (PlayerData.Coins, deal[0].completed));

        PlayerData.Coins = 1000;
        // Walks through one paid skip: the question names the price, and confirming it takes the
        // coins, marks the mission completed and skipped, and fills its progress up to the goal.
        // The menu's state is noted once after asking and once after answering.
        void Skip(MissionInfo mission, int cost)
        {
            button.currentMission = mission;
            button.CheckSkipMissionMainMenu();
            menuShown.Add(menu.ActiveSelf);
            Assert.True(pop.DecisionShowing);
            Assert.Equal($"Do you want to skip this mission by paying {cost} coins?", pop.confirmPopUpDescription!.Value);
            int before = PlayerData.Coins;
            pop.ConfirmCurrentPopUp();
            menuShown.Add(menu.ActiveSelf);
            Assert.Equal((before - cost, true, true, mission.valueToReach), (PlayerData.Coins, mission.completed, mission.skippedMission, mission.currentValue));
        }
        Skip(deal[0], 100);
        Skip(deal[1], 200);

        // Denied from the pause screen: the purse stays and the pause screen comes back.
        var pause = game.Scene.CreateObject("Pause");
        // Starts hidden, so finding it active after the denial shows that the answer reopened it.
        pause.SetActive(false);
        missions.pauseScreen = pause;
        button.currentMission = deal[3];
        button.CheckSkipMissionPauseMenu();
        pop.DenyCurrentPopUp();
        // 1000 less 100 and 200 leaves 700; the denied skip took nothing.
        Assert.Equal((700, false, true), (PlayerData.Coins, deal[3].completed, pause.ActiveSelf));

        // One open mission left: the last price, whatever the skips before.
        deal[2].completed = true;
        // Two skips were paid before, so the count alone would give 300. Being charged 500 shows
        // that the rule for the last open mission wins, and leaves 200 in the purse.
        Skip(deal[3], 500);
        Assert.Equal(200, game.Store.GetInt("PlayerCoins", 0));
        Assert.True(game.Store.GetBool("Skipped1", false), "the skip is saved with the deal");
        // Four questions or warnings were raised from the main menu, one warning and three skips,
        // and each adds a hidden and then a shown state. The denial from the pause screen adds no
        // entry.
        Assert.Equal([false, true, false, true, false, true, false, true], menuShown);

        // A completed line's skip button does nothing, whichever way it reaches the controller.
        button.currentMission = deal[2];
        button.CheckSkipMissionMainMenu();
        missions.SkipFromMainMenu(deal[2]);
        Assert.False(pop.AnyShowing, "a completed line asks nothing");
    }

    [Fact]
    public void A_finished_deal_turns_the_start_into_a_boss_fight_and_the_victory_deals_the_next_set()
    {
        var game = new GameHarness(seed: 5, autoplay: true);
        game.RunFrames(1);
        // A small goal that any enemy counts towards lets the bot finish the deal within one run.
        PlayerData.CurrentMissions = new() { Mission(TrackCategory.ROUND, TrackType.ENEMY, 3, EnemyType.ALL) };
        game.RunUntil(() => MissionManager.instance!.CheckAllMissionsCompleted(), 120f, "the bot to finish the deal in a run");
        // The panels are read one frame after the deal is finished, which gives the interface a
        // step to follow the change.
        game.RunFrames(1);
        Assert.True(UiManager.instance!.bossMissionContainer!.ActiveSelf, "the boss panel replaces the mission list");
        Assert.False(UiManager.instance.missionItensContainer!.ActiveSelf);
        // The rest of the run is not the point: the fighter falls.
        PlayerControl.instance!.KillPlayer();
        game.LeaveRunEndCard(10f);
        game.RunFrames(1);
        Assert.Equal(UiManager.BossStartText, UiManager.instance!.startGameText!.Value);
        game.RunUntil(() => WaveControlManager.instance!.bossEncounter, 60f, "the bot to start the boss fight");
        // Stops on either outcome, since the bot is not bound to win. BossLevel then tells which
        // set must have been dealt.
        game.RunUntil(() => PlayerData.BossLevel == 1 || PlayerControl.instance!.dead, 120f, "the boss fight to end");
        // Beaten: set 1; lost: set 0 again. Either way a whole new deal, none of it done.
        var set = MissionManager.instance!.missionCategoriesSet[PlayerData.BossLevel].missionCategory;
        Assert.Equal(set.Count, PlayerData.CurrentMissions.Count);
        Assert.All(PlayerData.CurrentMissions, m => Assert.False(m.completed));
        game.AssertNoExceptions();
    }

    [Fact]
    public void Every_category_offers_at_least_8_templates_and_something_new_at_every_boss_level()
    {
        var game = new GameHarness();
        game.RunFrames(1);
        var missions = MissionManager.instance!;
        foreach (var category in Enum.GetValues<MissionCategory>())
        {
            var templates = missions.TemplatesOf(category);
            Assert.True(templates.Count >= 8, $"{category} holds {templates.Count} templates");
            // Descriptions must differ within a category, because they are what tells one dealt
            // template from another in these tests.
            Assert.Equal(templates.Count, templates.Select(t => t.missionDescription).Distinct().Count());
            // With a template open at each level from 0 to 10, a draw in that range does not have
            // to fall back on the whole category.
            for (int level = 0; level <= 10; level++)
                Assert.Contains(templates, t => t.requiredBossLevelToEnable <= level && level < t.maximumBossLevelElegible);
        }
    }

    /// <summary>
    /// Each row breaks one rule: an unknown enum name, a zero goal, a blank description, an empty
    /// level range (4 up to but excluding 4), a progress field in a template, an enum given as a
    /// number, and an unknown field.
    /// </summary>
    [Theory]
    [InlineData("""{ "trackType": "WEAPONTYPE", "weaponType": "Hats", "baseValue": 3, "missionDescription": "x" }""", "weaponType")]
    [InlineData("""{ "baseValue": 0, "missionDescription": "x" }""", "baseValue")]
    [InlineData("""{ "baseValue": 3, "missionDescription": " " }""", "missionDescription")]
    [InlineData("""{ "requiredBossLevelToEnable": 4, "maximumBossLevelElegible": 4, "missionDescription": "x" }""", "maximumBossLevelElegible")]
    [InlineData("""{ "missionDescription": "x", "completed": true }""", "completed")]
    [InlineData("""{ "trackType": 9, "missionDescription": "x" }""", "trackType")]
    [InlineData("""{ "missionDescription": "x", "goal": 3 }""", "goal")]
    public void A_broken_template_stops_the_start_naming_its_file_and_field(string json, string field)
    {
        var root = Directory.CreateTempSubdirectory("lanebreaker-missions-").FullName;
        try
        {
            // The loader finds templates by folder, so the broken file must sit under the
            // category's own folder to be read.
            Directory.CreateDirectory(Path.Combine(root, "missions", "category_b"));
            File.WriteAllText(Path.Combine(root, "missions", "category_b", "broken.json"), json);
            var e = Assert.Throws<ContentException>(() => MissionTemplates.Load(new ResourceLoader(root), MissionCategory.CATEGORY_B));
            Assert.Contains("missions/category_b/broken.json", e.Message);
            Assert.Contains(field, e.Message);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_set_that_deals_from_an_empty_category_or_outruns_the_skip_prices_is_refused()
    {
        var one = new List<MissionInfo> { new() };
        var sets = new List<MissionCategorySet> { new() { missionCategory = { MissionCategory.CATEGORY_A, MissionCategory.CATEGORY_A, MissionCategory.CATEGORY_B } } };
        // The accepted case, which must not throw. The template lists stand in category order, and
        // the empty third and fourth pass because no set deals from them. Two prices are enough
        // for a set of three missions.
        MissionTemplates.CheckAgainstSets([one, one, new(), new()], sets, [50, 100], "GameplayParameters.json");
        var empty = Assert.Throws<ContentException>(() => MissionTemplates.CheckAgainstSets([one, new(), new(), new()], sets, [50, 100], "GameplayParameters.json"));
        Assert.Contains("CATEGORY_B", empty.Message);
        // The templates are the accepted ones again, so the single price is the cause of the
        // refusal.
        var prices = Assert.Throws<ContentException>(() => MissionTemplates.CheckAgainstSets([one, one, new(), new()], sets, [50], "GameplayParameters.json"));
        Assert.Contains("skipMissionPrices", prices.Message);
    }
}
