/*
 * Checks how cards take turns over the main menu, how an open screen holds them back, and how Esc
 * leaves layers one by one. The tests read two things: the flags of the cards themselves, and the
 * layer that MenuNavigation names as the current one. Waiting times are pinned from both sides,
 * with a run that must end with the card still shut and then a short limit within which it must
 * open.
 */
using Lanebreaker.Engine;
using Lanebreaker.Autoplay;
using Lanebreaker.Platform;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using Lanebreaker.Rewards;
using Lanebreaker.Tests.Rewards;

namespace Lanebreaker.Tests.Menus;

/// <summary>The cards over the main menu: the queue of those that wait for a quiet menu, and who keeps them shut.</summary>
public class MenuCardsTests
{
    /// <summary>
    /// Looked up anew on each use through the static instance, so a game has to be built first.
    /// </summary>
    static DailyRewardScreen Daily => DailyRewardScreen.instance!;
    static ProfileNameEntry NameCard(RewardsGame r) => r.Game.Scene.FindBehaviour<ProfileNameEntry>()!;

    [Fact]
    public void Waiting_cards_open_one_at_a_time_each_after_a_quiet_moment_of_its_own_and_the_bot_answers_each()
    {
        // A new player after his first run: the day's reward is due and his name is asked, both for the quiet menu.
        var r = new RewardsGame();
        r.Advance(TimeSpan.FromSeconds(1));
        r.PlayRunAndDie(coins: 0);
        Assert.True(NameCard(r).Waiting, "the name ask waits for its moment");
        // Together with the limit of 1 s below, this places the first opening between 2.4 s and
        // 3.4 s of quiet menu.
        r.Game.RunSeconds(2.4f);
        Assert.False(Daily.isBeingRewarded || NameCard(r).IsOpen, "the menu stands a while before a card opens over it");
        r.Game.RunUntil(() => Daily.isBeingRewarded || NameCard(r).IsOpen, 1f, "the first waiting card");
        Assert.True(Daily.isBeingRewarded && !NameCard(r).IsOpen, "first queued, first opened, and alone");

        // The bot (and the pace model, which uses it) gives each card its hurried answer.
        r.Game.Scene.CreateObject("Bot").AddBehaviour<AutoplayRewards>();
        // Read before the bot answers, so the gain can be compared with the first day's amount.
        int coins = PlayerData.Coins;
        r.Game.RunUntil(() => !Daily.isBeingRewarded, 4f, "the bot's answer to the day's reward");
        Assert.Equal(coins + Daily.dailyRewardCoinAmount[0], PlayerData.Coins);
        // If both cards shared one timer, the second would open as soon as the first closed. Being
        // shut after 2.5 s shows that the wait began again.
        r.Game.RunSeconds(2.5f);
        Assert.False(NameCard(r).IsOpen, "the second card waits a quiet moment of its own, not the first one's");
        r.Game.RunUntil(() => NameCard(r).IsOpen, 1f, "the name card after its quiet moment");
        // Shut alone is not enough: Waiting must be false too, or the card would merely be back in
        // the queue.
        r.Game.RunUntil(() => !NameCard(r).IsOpen && !NameCard(r).Waiting, 2f, "the bot skipping the name");
        // Longer than the quiet wait measured above, so a reward queued a second time would have
        // opened by now.
        r.Game.RunSeconds(4f);
        Assert.False(Daily.isBeingRewarded, "the day's reward came once");
    }

    [Fact]
    public void The_statistics_screen_keeps_a_waiting_card_shut_until_the_player_leaves_it()
    {
        var store = new MemoryKeyValueStore();
        // With the name marked as asked, the day's reward is the card left to wait for.
        store.SetBool(LocalGameServices.NameAskedKey, true);
        var r = new RewardsGame(store);
        PlayerData.playerStats.totalDeaths = 1;
        PlayerData.SavePlayerStats();
        var actions = r.Game.Scene.FindBehaviour<MainMenuActions>()!;
        actions.OpenStatistics();
        r.Advance(TimeSpan.FromSeconds(1));
        // Well past the quiet wait that opens a card over the bare menu, so it is the statistics
        // screen that holds it back.
        r.Game.RunSeconds(5f);
        Assert.False(Daily.isBeingRewarded, "no card opens behind the statistics screen");
        Assert.Same(actions.statisticsMenu, MenuNavigation.instance!.CurrentLayer());

        r.Game.Input.PressKey(Key.Escape);
        r.Game.RunFrames(2);
        Assert.Same(UiManager.instance!.mainMenu, MenuNavigation.instance.CurrentLayer());
        r.Game.RunUntil(() => Daily.isBeingRewarded, 4f, "the day's reward once the menu is quiet");
        Assert.Same(Daily.dailyRewardScreen, MenuNavigation.instance.CurrentLayer());
    }

    [Fact]
    public void Every_screen_that_takes_the_keys_has_a_way_back_but_the_main_menu_where_Esc_asks_to_quit()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        var screens = game.Scene.Game().MenuCards!.Screens;
        // Equal counts mean that no screen is listed twice.
        Assert.Equal(screens.Count, screens.Select(s => s.Screen).Distinct().Count());
        var without = screens.Where(s => s.TakesKeys && s.Back == null).Select(s => s.Screen.Name).ToList();
        Assert.Equal(new[] { UiManager.instance!.mainMenu!.Name }, without);
        // Zip pairs each screen with its successor: layers 0, 1, 1, 2 pass, while 0, 2, 1 fails at
        // the pair (2, 1).
        Assert.True(screens.Zip(screens.Skip(1)).All(p => p.First.Layer <= p.Second.Layer), "the list stands in layer order");
    }

    [Fact]
    public void A_pop_up_over_the_pause_takes_the_keys_first_and_each_Esc_leaves_one()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(store: store);
        game.RunFrames(2);
        GameHarness.Flow.ResetGame(false);
        game.RunFrames(2);
        var pause = PauseMenu.instance!;
        var pop = PopUpManager.instance!;
        var navigation = MenuNavigation.instance!;
        pause.Pause();
        game.RunFrames(1);
        Assert.Same(pause.screen, navigation.CurrentLayer());
        pop.CreateWarningPopUp("A word", game.Scene.FindBehaviour<MainMenuActions>()!.Object, "CloseWarning");
        game.RunFrames(1);
        Assert.Same(pop.warningPopUp, navigation.CurrentLayer());

        game.Input.PressKey(Key.Escape);
        game.RunFrames(2);
        Assert.False(pop.WarningShowing, "the first Esc answers the pop-up");
        Assert.True(pause.isPaused, "and leaves the pause up");
        Assert.Same(pause.screen, navigation.CurrentLayer());
        game.Input.PressKey(Key.Escape);
        game.RunFrames(2);
        Assert.False(pause.isPaused, "the second resumes the run");
        // No current layer means that no menu holds the keys and the run has them again.
        Assert.Null(navigation.CurrentLayer());
        game.AssertNoExceptions();
    }
}
