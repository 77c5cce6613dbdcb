using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using Lanebreaker.Rewards;
using static Lanebreaker.Rewards.GameOverRewardTypes;

namespace Lanebreaker.Tests.Menus;

/// <summary>The end-of-run reward buttons: the deal, the advertisement's cool-down and the slide-in.</summary>
public class RewardButtonTests
{
    /// <summary>
    /// The seed steers the game's random choices, so the same seed repeats the same deal.
    /// </summary>
    static GameHarness Game(int seed = 1)
    {
        var game = new GameHarness(seed: seed, screenWidth: 1280, screenHeight: 720);
        game.RunFrames(2);
        return game;
    }

    static UiManager Ui => UiManager.instance!;

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(100, 0, false)]
    [InlineData(0, 5, false)]
    [InlineData(100, 5, false)]
    [InlineData(100, 5, true)]
    [InlineData(0, 0, true)]
    public void The_deal_offers_a_draw_and_a_trade_once_each_then_the_pool_with_the_tip_first(int coins, int duplicates, bool adReady)
    {
        // Twelve seeds per case, since part of the deal is drawn at random; the checks must hold
        // for each of them.
        for (int seed = 1; seed <= 12; seed++)
        {
            var game = Game(seed);
            PlayerData.Coins = coins;
            PlayerData.DuplicateCoins = duplicates;
            Lanebreaker.Rewards.RewardAds.instance!.UseProvider(new Tests.Rewards.BreakDouble { loads = adReady });
            Ui.DealRewards();
            var dealt = Ui.DealtRewards.ToList();
            var expected = new List<GameOverRewardTypes>();
            if (coins >= 100) expected.Add(BUYANEWITEM);
            if (duplicates >= 5) expected.Add(BUYDUPLICATECOINITEM);
            var pool = adReady ? new[] { WATCHADD, SHOWTIP } : new[] { SHOWTIP };
            // At most three rewards are dealt. With 100 coins, 5 duplicates and an advert ready,
            // two places are taken and min(2, 3 - 2) leaves one for the pool, so three are dealt.
            // With nothing owned and no advert, min(1, 3) leaves the tip alone.
            int fromPool = Math.Min(pool.Length, 3 - expected.Count);
            Assert.Equal(expected.Count + fromPool, dealt.Count);
            Assert.All(expected, kind => Assert.Single(dealt, kind));
            Assert.DoesNotContain(CLAIMGIFT, dealt);
            Assert.Equal(dealt.Count, dealt.Distinct().Count());
            // A tip always takes the first place. If the last place went to the advert, the draw
            // and the trade must lead, in that order.
            if (dealt.Contains(SHOWTIP)) Assert.Equal(SHOWTIP, dealt[0]);
            else Assert.Equal(expected, dealt.Take(expected.Count));
        }
    }

    [Fact]
    public void With_adverts_always_ready_the_advert_is_offered_at_the_1st_5th_and_9th_game_over()
    {
        var game = Game();
        Lanebreaker.Rewards.RewardAds.instance!.UseProvider(new Tests.Rewards.BreakDouble());
        var offered = new List<int>();
        var cooldowns = new List<int>();
        for (int over = 1; over <= 9; over++)
        {
            Ui.DealRewards();
            if (Ui.DealtRewards.Contains(WATCHADD)) offered.Add(over);
            cooldowns.Add(Ui.currentAdCooldown);
        }
        Assert.Equal(new[] { 1, 5, 9 }, offered);
        // The cool-down is noted after each deal: an offer sets it to 3, each deal without one
        // takes off 1, and a deal that finds 0 offers again. The 4th deal brings it to 0, so the
        // 5th offers.
        Assert.Equal(new[] { 3, 2, 1, 0, 3, 2, 1, 0, 3 }, cooldowns);
    }

    [Fact]
    public void After_a_run_the_dealt_buttons_slide_in_from_the_left_and_the_next_run_hides_them()
    {
        var game = Game();
        // More than the 100 coins a draw asks for, so the gear draw is among the dealt buttons.
        PlayerData.Coins = 500;
        Ui.StartGame();
        game.RunFrames(3);
        Lanebreaker.Combat.PlayerControl.instance!.KillPlayer();
        game.LeaveRunEndCard();
        Assert.True(Ui.MainMenuShowing, "the main menu after the death");
        var first = Ui.gameOverRewardButtons[0];
        var rt = first.GetBehaviour<RectTransform>()!;
        game.RunUntil(() => first.ActiveSelf, 1.5f, "the first reward button");
        float target = Ui.gameOverRewardButtonInitialPositions[0].X;
        // Checked as soon as the button appears. The margin of 400 leaves 100 for the way it may
        // already have moved in its first frame.
        Assert.True(rt.AnchoredPosition.X < target - 400f, $"it starts about 500 to the left, at {rt.AnchoredPosition.X}");
        game.RunSeconds(0.6f);
        Assert.Equal(target, rt.AnchoredPosition.X, 3);
        game.RunUntil(() => Ui.gameOverRewardButtons.Count(b => b.ActiveSelf) == Ui.DealtRewards.Count, 3f, "every dealt button, one after another");
        // The last button has only just appeared when the count matches, so it gets the same time
        // to reach its place.
        game.RunSeconds(0.6f);
        int shown = Ui.DealtRewards.Count;

        // Each button answers: the tip with a tip, the break with the break card, the gear kinds with their screens.
        for (int i = 0; i < shown; i++)
        {
            // Read before the click, to be compared with the tip in the pop-up afterwards.
            string onTheButton = Ui.gameOverRewardButtons[i].FindChild("Text")?.GetBehaviour<Text>()?.Value ?? "";
            Ui.gameOverRewardButtons[i].GetBehaviour<Button>()!.Click();
            if (Ui.DealtRewards[i] == WATCHADD)
            {
                var card = game.Scene.FindBehaviour<Platform.RewardedBreak>()!;
                Assert.True(card.IsShowing, "the break card shows");
                // Each branch closes what its click opened, so that nothing lies over the menu
                // when the next button is clicked.
                card.Leave();
                continue;
            }
            if (Ui.DealtRewards[i] == BUYANEWITEM)
            {
                Assert.True(GearDrawScreen.instance!.Showing, "the gear draw opens");
                // The draw is left to finish before Back is called.
                game.RunUntil(() => !GearDrawScreen.instance.Drawing, 5f, "the draw to land");
                GearDrawScreen.instance.Back();
                Assert.False(GearDrawScreen.instance.Showing, "back leaves the draw");
                continue;
            }
            if (Ui.DealtRewards[i] == BUYDUPLICATECOINITEM)
            {
                Assert.True(DuplicateCoinScreen.instance!.screen!.ActiveInHierarchy, "the duplicate-coin trade opens");
                game.RunSeconds(2f);
                DuplicateCoinScreen.instance.ReceiveUniqueItem();
                Assert.False(DuplicateCoinScreen.instance.screen.ActiveInHierarchy, "its button leaves the trade");
                continue;
            }
            var text = PopUpManager.instance!.warningPopUpDescription!.Value;
            // The kinds handled above have left the loop body by now. A new kind without a branch
            // of its own fails here.
            Assert.Equal(SHOWTIP, Ui.DealtRewards[i]);
            Assert.Contains(text, SceneSetup.RewardsTemplate.Tips);
            // The tip must be picked once and used in both places; a second random pick for the
            // pop-up would fail here.
            Assert.True(text == onTheButton, $"the pop-up shows \"{text}\", the button said \"{onTheButton}\"");
            PopUpManager.instance.SendWarningPopUp();
            Assert.False(PopUpManager.instance.WarningShowing, "the acknowledge closes it");
        }

        Ui.StartGame();
        game.RunFrames(1);
        Assert.All(Ui.gameOverRewardButtons, b => Assert.False(b.ActiveSelf));
        game.AssertNoExceptions();
    }
}
