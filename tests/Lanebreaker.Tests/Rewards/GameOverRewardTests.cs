/*
 * Plays runs to their end and checks the offers that follow, then the free gift and the reward
 * buttons of the main menu. The rewarded break is the test double in r.Break: a click on a watch
 * button shows it, and Finish or Leave decides the outcome, with the reward sent before the close.
 * Coins are read before each step and compared after it, so amounts are differences and not
 * totals. Screens left over from the start are answered first, so that they do not stand in front
 * of the offer under test.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using Lanebreaker.Rewards;

namespace Lanebreaker.Tests.Rewards;

/// <summary>The end-of-run offers (the run's coins again, the boss try-again), the free gift and the buttons' looks.</summary>
public class GameOverRewardTests
{
    static GameOverAdReward Offer => GameOverAdReward.instance!;
    static GameOverBossTryAgain Boss => GameOverBossTryAgain.instance!;

    [Fact]
    public void A_run_s_coins_are_paid_again_once_per_cool_down_and_never_for_a_run_without_coins()
    {
        var r = new RewardsGame();
        r.Advance(TimeSpan.FromMinutes(1));
        RewardScreens.AnswerAll(r.Game.Scene);
        // A run without coins comes first on purpose: had it started the cool-down, the offer
        // after the 12-coin run would not appear.
        r.PlayRunAndDie(coins: 0);
        Assert.False(Offer.isBeingRewarded, "no coins, no offer");

        r.PlayRunAndDie(coins: 12);
        Assert.True(Offer.isBeingRewarded);
        Assert.Equal("12", Offer.totalCoinsText!.Value);
        int banked = PlayerData.Coins;
        Offer.watchAdButton!.Click();
        r.Break.Finish();
        // The total was read after the run had been banked, so 12 more means the run's coins were
        // paid a second time, once.
        Assert.Equal(banked + 12, PlayerData.Coins);
        Assert.False(Offer.isBeingRewarded);
        Assert.True(UiManager.instance!.mainMenuCanvas!.ActiveSelf);

        r.Game.RunSeconds(3f);
        r.PlayRunAndDie(coins: 8);
        Assert.False(Offer.isBeingRewarded, "within the cool-down");
        // With the clock at least 31 minutes past the paid offer, the cool-down is over, and the
        // same 8 coins that got no offer before now get one.
        r.Advance(TimeSpan.FromMinutes(31));
        r.Game.RunSeconds(3f);
        r.PlayRunAndDie(coins: 8);
        Assert.True(Offer.isBeingRewarded, "the cool-down has passed");
        // Declined: the cool-down starts all the same, and nothing is paid.
        banked = PlayerData.Coins;
        Offer.CloseDailyRewardScreen();
        Assert.Equal(banked, PlayerData.Coins);
        Assert.False(FreePrizeRealTimeManager.instance!.GameOverRewardAvailable());
        r.Game.AssertNoExceptions();
    }

    /// <summary>
    /// Waits for the boss to exist before killing the player, since a death any earlier would be an
    /// ordinary defeat. Leaving the run's end card is part of the helper because the callers check
    /// the offer straight after it.
    /// </summary>
    static void LoseToTheBoss(RewardsGame r)
    {
        r.Game.RunUntil(() => EnemiesManager.instance!.currentBoss != null, 10f, "the boss to arrive");
        PlayerControl.instance!.KillPlayer();
        r.Game.LeaveRunEndCard();
    }

    [Fact]
    public void The_boss_try_again_starts_the_same_boss_once_per_boss()
    {
        var r = new RewardsGame();
        RewardScreens.AnswerAll(r.Game.Scene);
        GameManager.instance!.ResetGame(true);
        LoseToTheBoss(r);
        Assert.True(Boss.isBeingRewarded, "the first defeat offers a try-again");
        Boss.watchAdButton!.Click();
        r.Break.Finish();
        Assert.False(Boss.isBeingRewarded);
        // Either flag will do: the encounter may already be marked, or the run may be under way
        // with the boss still to arrive. LoseToTheBoss then waits for the boss itself.
        Assert.True(WaveControlManager.instance!.bossEncounter || GameManager.instance.realRunInProgress, "a boss fight starts at once");
        LoseToTheBoss(r);
        Assert.False(Boss.isBeingRewarded, "no second offer for the same boss");

        r.Game.RunSeconds(3f);
        // Beating the boss is what renews the try. The same kind of defeat was refused a few lines
        // up and is offered again after this call.
        Boss.BossBeaten();
        GameManager.instance.ResetGame(true);
        LoseToTheBoss(r);
        Assert.True(Boss.isBeingRewarded, "the next boss can be offered again");
        Boss.CloseTryAgainScreen();
        Assert.True(UiManager.instance!.mainMenuCanvas!.ActiveSelf);
        r.Game.AssertNoExceptions();
    }

    [Fact]
    public void The_boss_offer_waits_for_a_ready_break_and_keeps_its_first_try()
    {
        var r = new RewardsGame();
        RewardScreens.AnswerAll(r.Game.Scene);
        // Both flags are needed: clearing ready alone would let the next Load set it again, while
        // loads = false makes that load report a failure.
        r.Break.ready = false;
        r.Break.loads = false;
        GameManager.instance!.ResetGame(true);
        LoseToTheBoss(r);
        Assert.False(Boss.isBeingRewarded);
        // The first try has to outlive a defeat where nothing could be offered, or the player
        // would lose it without having seen the screen.
        Assert.True(Boss.bossFirstTry, "not offered, so not spent");
    }

    /// <summary>
    /// Follows two tiers: the first gift pays 20 and waits 5 minutes, the second pays 30 and waits
    /// 30 minutes. The button's label, colour and position are checked along the way, as they are
    /// what the player sees of the clock.
    /// </summary>
    [Fact]
    public void The_free_gift_pays_its_tier_restarts_its_clock_and_counts_down_on_its_button()
    {
        var r = new RewardsGame();
        var button = r.Game.Scene.Find("FreeGiftButton")!;
        var label = button.FindChild("Text")!.GetBehaviour<Text>()!;
        r.Game.RunFrames(1);
        Assert.Equal("Surprise Gift!", label.Value);
        int before = PlayerData.Coins;
        button.GetBehaviour<Button>()!.Click();
        Assert.Equal(before + 20, PlayerData.Coins);
        PopUpManager.instance!.SendWarningPopUp();
        // The label is written during a frame, so it still holds the old text until one has run.
        r.Game.RunFrames(1);
        Assert.Equal("Next Gift in: 5:00", label.Value);
        Assert.False(button.GetBehaviour<Button>()!.Interactable);
        Assert.Equal(GameOverRewardTypeHolder.WaitingGiftColor, button.GetBehaviour<Image>()!.Color);
        // Pressed again while counting: nothing.
        RewardHandler.instance!.ClaimFreeGift(button);
        // The handler is called directly, past the button that is no longer interactable, so this
        // shows the claim itself refuses while the clock runs.
        Assert.Equal(before + 20, PlayerData.Coins);
        r.Game.RunSeconds(2f);
        Assert.True(MathF.Abs(button.GetBehaviour<RectTransform>()!.AnchoredPosition.X - 30f) < 1f, "it slid back home to count down");

        r.Advance(TimeSpan.FromMinutes(5));
        // The day's reward comes up with the clock moved: taken first. The clocks update in the frame; the button reads them in the next.
        r.Game.RunFrames(1);
        RewardScreens.AnswerAll(r.Game.Scene);
        r.Game.RunFrames(2);
        Assert.Equal("Surprise Gift!", label.Value);
        RewardHandler.instance.ClaimFreeGift(button);
        // 50 is the sum of both gifts, 20 + 30, measured from the total before the first.
        Assert.Equal(before + 50, PlayerData.Coins);
        PopUpManager.instance.SendWarningPopUp();
        r.Game.RunFrames(1);
        Assert.Equal("Next Gift in: 30:00", label.Value);
    }

    /// <summary>
    /// Hours are not rolled into days, so 90000 seconds reads 25:00:00. 3907 seconds is 1:05:07,
    /// with minutes padded once hours stand before them; 249 seconds is 4:09, with minutes
    /// unpadded, and 59 seconds keeps a leading 0.
    /// </summary>
    [Theory]
    [InlineData(25 * 3600, "Next Gift in: 25:00:00")]
    [InlineData(3600 + 5 * 60 + 7, "Next Gift in: 1:05:07")]
    [InlineData(4 * 60 + 9, "Next Gift in: 4:09")]
    [InlineData(59, "Next Gift in: 0:59")]
    public void The_countdown_reads_as_a_clock_minutes_and_seconds_and_the_hours_once_there_are_any(int seconds, string text) =>
        Assert.Equal(text, GameOverRewardTypeHolder.NextGiftText(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void Colours_come_from_the_first_entry_of_a_kind_and_white_without_one()
    {
        var r = new RewardsGame();
        var handler = RewardHandler.instance!;
        // Two entries share one kind, so the red result proves that the first match wins, and
        // WATCHADD has no entry, so it falls back to white.
        handler.rewardColors = new()
        {
            new() { rewardType = GameOverRewardTypes.SHOWTIP, rewardColor = new Rgba(1f, 0f, 0f, 1f) },
            new() { rewardType = GameOverRewardTypes.SHOWTIP, rewardColor = new Rgba(0f, 1f, 0f, 1f) },
        };
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), handler.GetRewardColor(GameOverRewardTypes.SHOWTIP));
        Assert.Equal(Rgba.White, handler.GetRewardColor(GameOverRewardTypes.WATCHADD));
        Assert.Equal("Buy a random item for 100 coins", handler.GetRewardText(GameOverRewardTypes.BUYANEWITEM));
        // A cast value with no text of its own gives an empty string and does not throw.
        Assert.Equal("", handler.GetRewardText((GameOverRewardTypes)9));
        handler.rewardTips.Clear();
        Assert.False(string.IsNullOrEmpty(handler.GetRewardTip()), "no tips still says something");
        r.Game.AssertNoExceptions();
    }

    /// <summary>
    /// With no break to show, the press leaves the coin total as it was, shuts the button and
    /// slides it 1000 units to the left.
    /// </summary>
    [Fact]
    public void The_break_button_pays_the_main_menu_coins_and_retreats_even_when_no_break_is_ready()
    {
        var r = new RewardsGame();
        var button = UiManager.instance!.gameOverRewardButtons[0];
        button.SetActive(true);
        button.GetBehaviour<GameOverRewardTypeHolder>()!.SetRewardType(GameOverRewardTypes.WATCHADD);
        var rt = button.GetBehaviour<RectTransform>()!;
        // Home is read before the click because the retreat is measured from it, and the position
        // no longer tells it afterwards.
        float home = rt.AnchoredPosition.X;
        r.Break.ready = false;
        r.Break.loads = false;
        int before = PlayerData.Coins;
        button.GetBehaviour<Button>()!.Click();
        Assert.False(r.Break.showing);
        Assert.False(button.GetBehaviour<Button>()!.Interactable);
        r.Game.RunSeconds(1.1f);
        Assert.Equal(home - 1000f, rt.AnchoredPosition.X, 1);
        Assert.Equal(before, PlayerData.Coins);
    }
}

/// <summary>The gear buttons: each opens its screen; the draw stays offered while a second draw is affordable.</summary>
public class GearRewardButtonTests
{
    /// <summary>
    /// A draw costs 100 coins. From 200 the first leaves 100, enough for another, so the button
    /// stays; from 199 it leaves 99, so the button retreats.
    /// </summary>
    [Theory]
    [InlineData(200, false)]
    [InlineData(199, true)]
    public void A_draw_keeps_its_button_while_a_second_one_is_affordable(int coins, bool retreats)
    {
        var r = new RewardsGame();
        var button = UiManager.instance!.gameOverRewardButtons[0];
        button.SetActive(true);
        button.GetBehaviour<GameOverRewardTypeHolder>()!.SetRewardType(GameOverRewardTypes.BUYANEWITEM);
        PlayerData.Coins = coins;
        button.GetBehaviour<Button>()!.Click();
        Assert.True(GearDrawScreen.instance!.Showing, "the gear draw opens");
        // An interactable button stands for one that has stayed, as a retreating button is shut at
        // once and slides away later.
        Assert.Equal(!retreats, button.GetBehaviour<Button>()!.Interactable);
    }

    [Fact]
    public void The_duplicate_coin_button_opens_the_trade_and_retreats()
    {
        var r = new RewardsGame();
        var button = UiManager.instance!.gameOverRewardButtons[0];
        button.SetActive(true);
        button.GetBehaviour<GameOverRewardTypeHolder>()!.SetRewardType(GameOverRewardTypes.BUYDUPLICATECOINITEM);
        button.GetBehaviour<Button>()!.Click();
        // ActiveInHierarchy also requires the parents to be active, so a screen switched on under
        // a hidden canvas would fail here.
        Assert.True(DuplicateCoinScreen.instance!.screen!.ActiveInHierarchy, "the duplicate-coin trade opens");
        Assert.False(button.GetBehaviour<Button>()!.Interactable);
    }
}
