/*
 * Plays two runs in one scene and sends a reward button away between them, to show that the second
 * deal brings it back to its recorded home position and makes it pressable. A deal counts as laid
 * out once the start button is active. The delay after the retreat decides whether the next run
 * begins during the slide or after it.
 */
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Rewards;

namespace Lanebreaker.Tests.Rewards;

/// <summary>The end-of-run buttons of one deal start the next deal where they belong.</summary>
public class RewardButtonDealTests
{
    [Theory]
    [InlineData(0.4f)] // still sliding away when the run starts
    [InlineData(1.5f)] // gone to its far place
    public void A_button_that_retreated_in_one_deal_stands_at_its_place_in_the_next(float secondsAfterRetreat)
    {
        var r = new RewardsGame();
        var ui = UiManager.instance!;
        r.PlayRunAndDie(0);
        r.Game.RunUntil(() => ui.startGameButton!.ActiveSelf, 10f, "the first deal's buttons to slide in");
        var button = ui.gameOverRewardButtons[0];
        var rt = button.GetBehaviour<RectTransform>()!;
        var home = ui.gameOverRewardButtonInitialPositions[0];
        Assert.Equal(home.X, rt.AnchoredPosition.X, 1);

        RewardHandler.instance!.RetreatButton(button);
        r.Game.RunSeconds(secondsAfterRetreat);
        // Proves that the button really moved, even after only 0.4 seconds; otherwise the final
        // position check could pass on a button that never left.
        Assert.True(rt.AnchoredPosition.X < home.X - 100f, "the spent button left");

        r.PlayRunAndDie(0);
        r.Game.RunUntil(() => ui.startGameButton!.ActiveSelf, 10f, "the second deal's buttons to slide in");
        r.Game.RunSeconds(1.2f);
        Assert.Equal(home.X, rt.AnchoredPosition.X, 1);
        Assert.Equal(home.Y, rt.AnchoredPosition.Y, 1);
        Assert.True(button.GetBehaviour<Button>()!.Interactable, "and can be pressed again");
        r.Game.AssertNoExceptions();
    }
}
