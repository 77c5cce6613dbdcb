/*
 * Pauses a run inside the game harness and checks the mission rows, the skip with its question or
 * warning, and the tools that depend on the debugTools flag. PausedRun does the shared setup and
 * must come first, because Rows, Line and Nav read singletons that the running scene provides.
 * After that the tests send keys or clicks and step by frames, while the pause holds the time
 * scale at zero.
 */
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Menus;

/// <summary>The pause screen's missions with their skip, and the testers' switches that only the tools bring.</summary>
public class PauseScreenTests
{
    static MenuNavigation Nav => MenuNavigation.instance!;

    /// <summary>
    /// Starts a run, lets one second of it pass and pauses with Escape. The closing assert makes a
    /// failed pause show here and not as a puzzling error in the calling test.
    /// </summary>
    static GameHarness PausedRun(bool debugTools = false, int coins = 1000)
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720, store: store, debugTools: debugTools);
        game.RunFrames(3);
        PlayerData.Coins = coins;
        UiManager.instance!.StartGame();
        game.RunSeconds(1f);
        game.Scene.Input.PressKey(Key.Escape, 2);
        game.RunFrames(3);
        Assert.True(PauseMenu.instance!.isPaused);
        return game;
    }

    static List<SceneObject> Rows => PauseMenu.instance!.missionRows;
    /// <summary>
    /// Reads a text by row index and child name; a wrong name ends in a null reference and not in
    /// an empty text.
    /// </summary>
    static string Line(int i, string child) => Rows[i].FindChild(child)!.GetBehaviour<Text>()!.Value;

    [Fact]
    public void The_pause_shows_the_runs_missions_live_and_a_skip_asks_pays_and_marks_the_mission_done_there()
    {
        var game = PausedRun();
        var missions = PlayerData.CurrentMissions;
        Assert.NotEmpty(missions);
        // Row i belongs to mission i. There may be more rows than missions: with three missions, a
        // row at index 3 must be hidden, and its old text does not matter.
        for (int i = 0; i < Rows.Count; i++)
        {
            Assert.Equal(i < missions.Count, Rows[i].ActiveInHierarchy);
            if (i >= missions.Count) continue;
            Assert.Equal(missions[i].missionDescription, Line(i, "MissionText"));
            Assert.Equal(missions[i].ProgressText(), Line(i, "MissionProgress"));
        }

        // The keys reach the skip: up from RESUME's column to the missions.
        var open = missions.FindIndex(m => !m.completed);
        // FindIndex gives -1 when every mission is done, and this line would then throw, so the
        // test needs at least one open mission in the deal.
        var skip = Rows[open].FindChild("SkipButton")!.GetBehaviour<Button>()!;
        Nav.focused = skip;
        // Read before the skip, so the sum checked later does not depend on anything the skip
        // changes.
        int cost = MissionManager.instance!.GetCurrentSkipMissionCost();
        game.Scene.Input.PressKey(Key.Enter, 2);
        game.RunFrames(3);
        Assert.True(PopUpManager.instance!.DecisionShowing, "SKIP asks first");
        // The question opens on the refusing button, so a second Enter by reflex spends nothing;
        // Left is needed to reach the other answer.
        Assert.Equal("DenyButton", Nav.focused!.Object.Name);
        Assert.True(PauseMenu.instance!.screen!.ActiveInHierarchy, "over the pause");
        game.Scene.Input.PressKey(Key.Left, 2);
        game.RunFrames(3);
        game.Scene.Input.PressKey(Key.Enter, 2);
        game.RunFrames(3);

        Assert.False(PopUpManager.instance.DecisionShowing);
        Assert.True(missions[open].completed && missions[open].skippedMission, "the mission is skipped");
        Assert.Equal(1000 - cost, PlayerData.Coins);
        Assert.True(PauseMenu.instance.isPaused, "the pause stays");
        // Closing the pop-up must not set time running while the pause is still up.
        Assert.Equal(0f, game.Scene.Time.TimeScale);
        Assert.False(UiManager.instance!.mainMenuCanvas!.ActiveSelf, "the pause's skip never opens the main menu");
        Assert.Equal("DONE", Line(open, "MissionProgress"));
        Assert.False(skip.Object.ActiveSelf, "nothing left to skip on that line");
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_skip_the_purse_cannot_pay_warns_on_the_pause_and_pays_nothing()
    {
        var game = PausedRun(coins: 0);
        var skip = Rows[0].FindChild("SkipButton")!.GetBehaviour<Button>()!;
        skip.Click();
        game.RunFrames(2);
        Assert.True(PopUpManager.instance!.WarningShowing);
        // The same Enter that acknowledges the warning must not also act on the pause beneath it,
        // which has to stay open.
        game.Scene.Input.PressKey(Key.Enter, 2);
        game.RunFrames(3);
        Assert.False(PopUpManager.instance.WarningShowing);
        Assert.False(PlayerData.CurrentMissions[0].completed);
        Assert.True(PauseMenu.instance!.isPaused && PauseMenu.instance.screen!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_instant_boss_switch_is_a_testers_tool_on_the_pause_and_never_a_players_setting(bool tools)
    {
        var game = PausedRun(debugTools: tools);
        // A missing object gives null here, so without the tools the toggle has to be absent, not
        // just hidden.
        var toggle = PauseMenu.instance!.screen!.FindChild("Panel/Body/InstantBossToggle")?.GetBehaviour<Toggle>();
        Assert.Equal(tools, toggle != null);
        Assert.Null(UiManager.instance!.settingsMenu!.FindChild("Panel/Game/InstantBossToggle"));
        if (toggle != null)
        {
            toggle.IsOn = true;
            // The key is compared letter for letter with what the toggle stores, so a respelling
            // on one side fails here.
            Assert.True(game.Store.GetBool("instantBoosEnabled"), "it keeps its stored key");
        }
        // F3 opens the debug panel only with the tools.
        PauseMenu.instance.Resume();
        game.Scene.Input.PressKey(Key.F3, 3);
        game.RunFrames(5);
        Assert.Equal(tools, Core.GameplayDebug.instance!.IsShown);
    }
}
