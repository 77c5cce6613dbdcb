/*
 * Checks when the rate prompt takes the main menu's place and what each answer leaves behind. The
 * tests of the prompt seed its elapsed play time in a store, build a RewardsGame on that store,
 * answer whatever screens are open and then bring the menu back, which is when the prompt may
 * show. A restart over the same store then tells whether the answer was saved. The pause test
 * reads the running play time directly.
 */
using Lanebreaker.Platform;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using Lanebreaker.Rewards;

namespace Lanebreaker.Tests.Rewards;

/// <summary>The rate prompt: when enough play has passed, what each answer does, and that it never comes back.</summary>
public class RatePromptTests
{
    /// <summary>
    /// Takes the place of the real link opener, so no browser starts. It records each address it is
    /// asked for and reports success or failure as its constructor was told.
    /// </summary>
    sealed class Opener(bool works) : IUrlOpener
    {
        public readonly List<string> Opened = new();

        public bool TryOpen(string url, out string error)
        {
            Opened.Add(url);
            error = works ? "" : "no opener on this machine";
            return works;
        }
    }

    static RateAppHandler Rate(RewardsGame r) => r.Game.Scene.FindBehaviour<RateAppHandler>()!;

    // The prompt is asked each time the main menu comes back.
    static void BackToMenu(RewardsGame r)
    {
        UiManager.instance!.SetMainMenuCanvas(false);
        UiManager.instance.SetMainMenuCanvas(true);
    }

    /// <summary>
    /// The stored 300 seconds are added to the played ones: 300 + 250 = 550 is past 500 and shows
    /// the prompt, while 300 + 190 = 490 does not and must be what the store holds, give or take a
    /// second.
    /// </summary>
    [Theory]
    [InlineData(250f, true)]
    [InlineData(190f, false)]
    public void Play_time_from_earlier_launches_counts_and_the_prompt_shows_past_500_seconds(float played, bool shows)
    {
        Engine.IKeyValueStore store = new Engine.MemoryKeyValueStore();
        store.SetFloat(RateAppHandler.ElapsedTimeKey, 300f);
        var r = new RewardsGame(store);
        r.Game.RunSeconds(played);
        // This must come before the menu returns: AnswerAll declines a rate prompt that is
        // showing, which would end the asking for good.
        RewardScreens.AnswerAll(r.Game.Scene);
        BackToMenu(r);
        Assert.Equal(shows, Rate(r).IsShowing);
        if (!shows) Assert.InRange(store.GetFloat(RateAppHandler.ElapsedTimeKey), 489f, 491f);
        else Assert.False(UiManager.instance!.mainMenuCanvas!.ActiveSelf, "the prompt takes the menu's place");
    }

    [Fact]
    public void Paused_time_does_not_count()
    {
        var r = new RewardsGame();
        Core.GameManager.instance!.ResetGame(false);
        r.Game.RunFrames(3);
        float before = Rate(r).ElapsedPlayTime;
        PauseMenu.instance!.Pause();
        r.Game.RunSeconds(20f);
        // The tenth of a second leaves room for a frame around the pause, far less than the 20
        // seconds that ran under it.
        Assert.True(Rate(r).ElapsedPlayTime - before < 0.1f, $"{Rate(r).ElapsedPlayTime - before} s counted while paused");
        PauseMenu.instance.Resume();
    }

    [Fact]
    public void Rating_opens_the_store_page_pays_once_and_the_prompt_never_returns()
    {
        Engine.IKeyValueStore store = new Engine.MemoryKeyValueStore();
        store.SetFloat(RateAppHandler.ElapsedTimeKey, 600f);
        var r = new RewardsGame(store);
        // The opener is set to fail, so the test shows that the coins are paid even when no page
        // opens, and that the failure reaches both the log and the player.
        var opener = new Opener(works: false);
        Rate(r).urlOpener = opener;
        RewardScreens.AnswerAll(r.Game.Scene);
        BackToMenu(r);
        Assert.True(Rate(r).IsShowing);
        int before = PlayerData.Coins;
        Rate(r).RateTheApp();
        int reward = Core.WaveControlManager.instance!.gameplayParameters.rateAppCoinReward;
        Assert.Equal(before + reward, PlayerData.Coins);
        Assert.Equal(new[] { SceneSetup.RewardsTemplate.StoreUrl }, opener.Opened);
        Assert.Contains(r.Game.Scene.Log.Lines, l => l.Contains("could not open") && l.Contains("no opener"));
        Assert.True(UiManager.instance!.mainMenuCanvas!.ActiveSelf);
        // The window says the page did not open, and where it is.
        Assert.True(PopUpManager.instance!.WarningShowing, "the player is told the page did not open");
        Assert.Contains(SceneSetup.RewardsTemplate.StoreUrl, PopUpManager.instance.warningPopUpDescription!.Value);
        PopUpManager.instance.SendWarningPopUp();
        // A second rating call adds nothing: the coins stay at before + reward, not before + 2 ×
        // reward.
        Rate(r).RateTheApp();
        Assert.Equal(before + reward, PlayerData.Coins);

        r.Restart();
        BackToMenu(r);
        Assert.False(Rate(r).IsShowing, "never again after rating");
        r.Game.AssertNoExceptions();
    }

    [Fact]
    public void Declining_pays_nothing_and_ends_the_asking_for_good()
    {
        Engine.IKeyValueStore store = new Engine.MemoryKeyValueStore();
        store.SetFloat(RateAppHandler.ElapsedTimeKey, 600f);
        var r = new RewardsGame(store);
        RewardScreens.AnswerAll(r.Game.Scene);
        BackToMenu(r);
        int before = PlayerData.Coins;
        Rate(r).DontRateTheApp();
        Assert.Equal(before, PlayerData.Coins);
        Assert.False(Rate(r).IsShowing);
        // The menu comes back twice, once in the same session and once after a relaunch, so both
        // the live state and the saved answer are checked.
        BackToMenu(r);
        Assert.False(Rate(r).IsShowing);
        r.Restart();
        BackToMenu(r);
        Assert.False(Rate(r).IsShowing, "never again after declining, also after a restart");
    }
}
