/*
 * Checks how pop-ups send their answers, and how the main menu's mission list is filled, refreshed
 * and swapped for the boss panel. A pop-up sends a message name to a target object; the Answers
 * behaviour records the names it hears, which lets the tests compare exact deliveries. The mission
 * tests hand lists to UiManager and look at the row objects themselves, since rows are meant to be
 * reused from deal to deal. Some of them also measure allocated bytes to prove that an update did
 * no work. Every test builds its own harness and runs frames before touching the singletons.
 */
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Menus;

/// <summary>The pop-ups' answers and the main menu's mission list, through the real scene.</summary>
[Collection(AloneInProcess.Name)]
public class PopUpAndMissionListTests
{
    /// <summary>Counts the answers a pop-up delivers.</summary>
    sealed class Answers : Behaviour
    {
        public readonly List<string> heard = new();
        /// <summary>
        /// The names registered here must match the ones given to the pop-up, since an answer finds
        /// its handler by name. Repeats are kept, so a double delivery shows up as two entries.
        /// </summary>
        protected override void Awake()
        {
            OnMessage("Yes", () => heard.Add("Yes"));
            OnMessage("No", () => heard.Add("No"));
        }
    }

    /// <summary>
    /// Runs one more frame after adding the listener, so its handlers are in place before a pop-up
    /// is aimed at it.
    /// </summary>
    static (GameHarness game, Answers target) WithTarget()
    {
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720);
        game.RunFrames(2);
        var target = game.Scene.CreateObject("Asker").AddBehaviour<Answers>();
        game.RunFrames(1);
        return (game, target);
    }

    /// <summary>
    /// Looked up on every use, so it gives the manager of the harness now running.
    /// </summary>
    static PopUpManager Pop => PopUpManager.instance!;

    /// <summary>
    /// Two cases call the manager directly and two click the real buttons, so both the logic and
    /// the wiring of the buttons are covered.
    /// </summary>
    [Theory]
    [InlineData("confirm", "Yes")]
    [InlineData("deny", "No")]
    [InlineData("confirm button", "Yes")]
    [InlineData("deny button", "No")]
    public void A_decision_delivers_only_the_answer_given_and_the_receiver_closes_it(string how, string expected)
    {
        var (game, target) = WithTarget();
        Pop.CreateDecisionPopUp("Skip this mission for 50 coins?", target.Object, "Yes", "No");
        Assert.True(Pop.popUpActive);
        Assert.True(UiManager.instance!.AnyMenuActive(), "the decision pop-up counts as a menu");
        Assert.Equal("Skip this mission for 50 coins?", Pop.confirmPopUpDescription!.Value);
        switch (how)
        {
            case "confirm": Pop.ConfirmCurrentPopUp(); break;
            case "deny": Pop.DenyCurrentPopUp(); break;
            case "confirm button": Pop.confirmUsePopUp!.FindChild("Panel/ConfirmButton")!.GetBehaviour<Button>()!.Click(); break;
            default: Pop.confirmUsePopUp!.FindChild("Panel/DenyButton")!.GetBehaviour<Button>()!.Click(); break;
        }
        // Comparing the whole list catches a wrong answer, a missing one and a double one alike.
        Assert.Equal(new[] { expected }, target.heard);
        Assert.True(Pop.DecisionShowing, "the answer alone does not close the pop-up");
        // Closing is left to whoever receives the answer. Answers does not do it, so the test
        // does.
        Pop.ClosePopUpDecision();
        Assert.False(Pop.popUpActive);
        Assert.False(Pop.DecisionShowing);
        game.AssertNoExceptions();
    }

    /// <summary>
    /// popUpActive belongs to decisions: it stays false while WarningShowing is true, so code that
    /// wants to know about both has to ask for both.
    /// </summary>
    [Fact]
    public void A_warning_is_no_menu_by_itself_and_its_acknowledge_sends_the_confirm_name()
    {
        var (game, target) = WithTarget();
        Pop.CreateWarningPopUp("Not enough coins.", target.Object, "Yes");
        Assert.False(Pop.popUpActive);
        Assert.True(Pop.WarningShowing);
        Pop.SendWarningPopUp();
        Assert.Equal(new[] { "Yes" }, target.heard);
        Pop.CloseWarningPopUp();
        Assert.False(Pop.WarningShowing);
    }

    [Theory]
    [InlineData("no target")]
    [InlineData("destroyed target")]
    [InlineData("empty confirm name")]
    public void An_answer_with_nobody_to_hear_it_does_nothing(string why)
    {
        var (game, target) = WithTarget();
        var to = why == "no target" ? null : target.Object;
        Pop.CreateDecisionPopUp("?", to, why == "empty confirm name" ? "" : "Yes", "No");
        // The target is destroyed after the pop-up was made, so the manager still refers to it
        // when the answer is sent.
        if (why == "destroyed target") { game.Scene.DestroyImmediate(target.Object); }
        Pop.ConfirmCurrentPopUp();
        // In the last case the target is alive and listens for "No", so the empty list below also
        // demands that a deny following a confirm delivers nothing.
        Pop.DenyCurrentPopUp();
        Assert.Empty(target.heard);
        game.AssertNoExceptions();
    }

    /// <summary>
    /// The newcomer's whole object goes, not just its behaviour, and the instance still points to
    /// the first manager.
    /// </summary>
    [Fact]
    public void A_second_pop_up_manager_removes_itself()
    {
        var (game, _) = WithTarget();
        var first = Pop;
        var extra = game.Scene.CreateObject("SecondPopUps");
        extra.AddBehaviour<PopUpManager>();
        game.RunFrames(1);
        Assert.Same(first, PopUpManager.instance);
        Assert.True(extra.IsDestroyed);
    }

    /// <summary>
    /// A global distance shows the float with one decimal: 12.345 gives 12.3 and 0.04 gives 0.0.
    /// The other kinds show whole numbers; the run's distance, with 250 beside 250.7, must read 250
    /// and not round up to 251.
    /// </summary>
    [Theory]
    [InlineData(TrackCategory.GLOBAL, TrackType.DISTANCE, 0, 12.345f, 500, "[12.3/500]")]
    [InlineData(TrackCategory.GLOBAL, TrackType.DISTANCENOCOIN, 0, 0.04f, 80, "[0.0/80]")]
    [InlineData(TrackCategory.ROUND, TrackType.DISTANCE, 250, 250.7f, 500, "[250/500]")]
    [InlineData(TrackCategory.ROUND, TrackType.ENEMY, 7, 0f, 20, "[7/20]")]
    [InlineData(TrackCategory.GLOBAL, TrackType.COIN, 1200, 0f, 1500, "[1200/1500]")]
    public void Progress_texts_show_a_global_distance_with_one_decimal_and_every_other_count_whole(
        TrackCategory category, TrackType type, int value, float valueFloat, int goal, string expected)
    {
        var mission = new MissionInfo { trackCategory = category, trackType = type, currentValue = value, currentValueFloat = valueFloat, valueToReach = goal };
        Assert.Equal(expected, mission.ProgressText());
    }

    /// <summary>
    /// Builds new mission objects on every call, so a test may change their values freely. The
    /// order matters, as the tests index by position: an open mission with a whole count, an open
    /// one with a float distance, and a completed one.
    /// </summary>
    static List<MissionInfo> Deal() => new()
    {
        new() { missionDescription = "Kill 20 enemies in one run", trackType = TrackType.ENEMY, currentValue = 7, valueToReach = 20 },
        new() { missionDescription = "Run 500 m in total", trackCategory = TrackCategory.GLOBAL, trackType = TrackType.DISTANCE, currentValueFloat = 12.345f, valueToReach = 500 },
        new() { missionDescription = "Collect 30 coins", trackType = TrackType.COIN, currentValue = 30, valueToReach = 30, completed = true },
    };

    [Fact]
    public void A_new_deal_refills_the_rows_of_the_list_and_makes_a_row_only_for_a_longer_deal()
    {
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720);
        game.RunFrames(2);
        var ui = UiManager.instance!;
        ui.CreateMissionItens(Deal());
        game.RunFrames(3);
        // A copy of the list, kept so that later deals can be compared with these very row
        // objects.
        var rows = ui.currentMissionItens.ToList();
        string Text(int i) => ui.currentMissionItens[i].FindChild("MissionText")!.GetBehaviour<Text>()!.Value;

        // Dropping the first mission shifts the others up: row 0 now gets the open 500 m mission
        // and row 1 the completed coin mission, so each row has to change its text and its skip
        // button.
        var shorter = Deal().Skip(1).ToList();
        ui.CreateMissionItens(shorter);
        game.RunFrames(3);
        Assert.Equal(rows.Take(2), ui.currentMissionItens);
        Assert.False(rows[2].ActiveSelf, "the row the deal does not use hides");
        Assert.Equal("Run 500 m in total", Text(0));
        Assert.True(ui.currentMissionItens[0].FindChild("SkipButton")!.ActiveSelf, "the refilled row shows its own mission's skip");
        Assert.False(ui.currentMissionItens[1].FindChild("SkipButton")!.ActiveSelf);

        var longer = Deal();
        longer.Add(new() { missionDescription = "Defeat a boss", trackType = TrackType.ENEMY, valueToReach = 1 });
        ui.CreateMissionItens(longer);
        game.RunFrames(3);
        // The row hidden by the shorter deal comes back into use and one new row joins it, which
        // makes four children in the container and not seven.
        Assert.Equal(rows, ui.currentMissionItens.Take(3));
        Assert.Equal(4, ui.missionItensContainer!.Children.Count);
        Assert.Equal("Defeat a boss", Text(3));
        // Y grows downwards, so each top must be greater than the one before. Four rows give three
        // pairs to compare.
        var tops = ui.currentMissionItens.Select(r => r.GetBehaviour<RectTransform>()!.Rect.Y).ToList();
        Assert.True(tops.Zip(tops.Skip(1)).All(p => p.Second > p.First), "the rows stand one under another: " + string.Join(", ", tops));

        // A deal of a length seen before builds nothing (three new rows cost some 44 KB).
        long frames = Allocations.During(() => game.RunFrames(3));
        long redeal = Allocations.During(() => { ui.CreateMissionItens(longer); game.RunFrames(3); });
        Assert.True(redeal - frames < 4096, $"a new deal allocated {redeal - frames} bytes beside the frames' own");
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_mission_list_shows_each_mission_refreshes_in_place_and_ignores_a_list_of_another_length()
    {
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720);
        game.RunFrames(2);
        var ui = UiManager.instance!;
        var deal = Deal();
        // The missions controller refreshes the list from the player's deal every frame: this is that deal.
        Progress.PlayerData.CurrentMissions = deal;
        ui.CreateMissionItens(deal);
        game.RunFrames(3);
        Assert.Equal(3, ui.currentMissionItens.Count);
        Assert.Equal(3, ui.missionItensContainer!.Children.Count);
        string Text(int i, string child) => ui.currentMissionItens[i].FindChild(child)!.GetBehaviour<Text>()!.Value;
        Assert.Equal("Kill 20 enemies in one run", Text(0, "MissionText"));
        Assert.Equal("[7/20]", Text(0, "MissionProgress"));
        Assert.Equal("[12.3/500]", Text(1, "MissionProgress"));
        // The arrow's colour is what tells a completed mission from an open one in the row.
        Image Arrow(int i) => ui.currentMissionItens[i].FindChild("Arrow")!.GetBehaviour<Image>()!;
        Assert.Equal(ui.completedMissionColor, Arrow(2).Color);
        Assert.Equal(ui.incompleteMissionColor, Arrow(0).Color);
        Assert.False(ui.currentMissionItens[2].FindChild("SkipButton")!.ActiveSelf, "a completed mission has nothing to skip");

        // The skip button hands its own mission to the missions controller, which asks about it.
        ui.currentMissionItens[1].FindChild("SkipButton")!.GetBehaviour<Button>()!.Click();
        // Compared by reference: the button of row 1 must pass on the mission object itself, not
        // one with equal values.
        Assert.Same(deal[1], Progress.MissionManager.instance!.currentMissionSelected);
        Assert.True(PopUpManager.instance!.AnyShowing, "the skip asks first");
        // The purse is not set here, so either the question or the warning may show. Both are
        // answered without a yes.
        if (PopUpManager.instance.DecisionShowing) PopUpManager.instance.DenyCurrentPopUp();
        else PopUpManager.instance.SendWarningPopUp();
        Assert.False(deal[1].completed, "nothing skipped without a yes");

        deal[0].currentValue = 8;
        ui.UpdateMissionsUI(deal);
        Assert.Equal("[8/20]", Text(0, "MissionProgress"));
        ui.UpdateMissionsUI(deal.Take(2).ToList());
        deal[0].currentValue = 9;
        Assert.Equal("[8/20]", Text(0, "MissionProgress"));

        // Hidden under a run, the list is left alone (a distance moves every frame); it catches up when it shows.
        ui.SetMainMenuCanvas(false);
        deal[0].currentValue = 10;
        deal[1].currentValueFloat = 12.34f;
        // Zero bytes means that the hidden list returns before it formats any text, even though
        // two values have changed.
        long written = Allocations.During(() => ui.UpdateMissionsUI(deal));
        Assert.Equal(0, written);
        Assert.Equal("[8/20]", Text(0, "MissionProgress"));
        ui.SetMainMenuCanvas(true);
        // Showing the canvas is followed by an update, and the row then jumps from 8 to 10 without
        // having shown what lay between.
        ui.UpdateMissionsUI(deal);
        Assert.Equal("[10/20]", Text(0, "MissionProgress"));
        Assert.Equal("[12.3/500]", Text(1, "MissionProgress"));
        // A change finer than the tenth it shows writes nothing.
        deal[1].currentValueFloat = 12.31f;
        // 12.34 and 12.31 both read 12.3, and zero bytes shows that the text was not even built
        // again for comparison.
        Assert.Equal(0, Allocations.During(() => ui.UpdateMissionsUI(deal)));

        // A stray object under the list is gone on the next frame.
        game.Scene.CreateObject("Stray", ui.missionItensContainer);
        // The cleaning happens as frames run, without another call to the list; the three real
        // rows must survive it.
        game.RunFrames(2);
        Assert.Equal(3, ui.missionItensContainer.Children.Count);
        game.AssertNoExceptions();
    }

    [Fact]
    public void With_every_mission_done_the_start_text_turns_into_the_boss_text_in_the_open_mission_colour()
    {
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720);
        game.RunFrames(2);
        var ui = UiManager.instance!;
        Assert.Equal(UiManager.StartText, ui.startGameText!.Value);
        // Alpha is set to 1 on both sides, so the comparison covers the colour alone and holds
        // whatever the text's opacity is at that moment.
        Assert.Equal(ui.completedMissionColor.WithAlpha(1f), ui.startGameText.Color.WithAlpha(1f));
        foreach (var mission in Progress.PlayerData.CurrentMissions) mission.completed = true;
        // The panel call swaps the two containers as well: the boss container shows and the
        // mission list hides.
        ui.ShowBossPanel(true);
        Assert.Equal(UiManager.BossStartText, ui.startGameText.Value);
        Assert.Equal(ui.incompleteMissionColor.WithAlpha(1f), ui.startGameText.Color.WithAlpha(1f));
        Assert.True(ui.bossMissionContainer!.ActiveInHierarchy);
        Assert.False(ui.missionItensContainer!.ActiveInHierarchy);
    }
}
