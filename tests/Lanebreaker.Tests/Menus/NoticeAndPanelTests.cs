/*
 * Checks that the tag of an unsaved session covers no menu text at two screen heights, and that
 * the panels of four cards are nearly opaque. The first test steps a GameSession by hand, since it
 * needs the Unsaved setting; the second goes through the harness and reads only the panels'
 * colour.
 */
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.SceneSetup;

namespace Lanebreaker.Tests.Menus;

/// <summary>The unsaved tag and the notices over the menu: readable, and not over other lines.</summary>
public class NoticeAndPanelTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: one ending at x
    /// = 100 is clear of one starting there.
    /// </summary>
    static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(720)]
    [InlineData(590)]
    public void The_not_saving_tag_stands_clear_of_the_menus_lines(int height)
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var session = GameSession.Create(new GameSetup
        {
            Seed = 1, Store = store, ScreenWidth = 1280, ScreenHeight = height, Unsaved = true,
            Clock = new ManualClock(new DateTime(2026, 12, 23, 12, 0, 0)),
        });
        // Frames must run before the rectangles are read, so that the tag is up and the layout is
        // done.
        for (int i = 0; i < 3; i++) session.Step(GameHarness.Frame);
        var tag = session.Scene.Find("SaveNotice")!.FindChild("UnsavedTag")!;
        Assert.True(tag.ActiveInHierarchy, "the tag shows with no notice before it");
        var at = tag.GetBehaviour<RectTransform>()!.Rect;
        var menu = session.Scene.Find(MainMenuTemplate.CanvasName)!;
        var covered = menu.GetBehavioursInChildren<Text>()
            .Where(t => t.Object.ActiveInHierarchy && t.Value.Trim().Length > 0 && Overlap(at, t.RectTransform.Rect))
            .Select(t => $"\"{t.Value}\"").ToList();
        Assert.True(covered.Count == 0, "NOT SAVING is drawn over " + string.Join(", ", covered));
    }

    [Fact]
    public void The_notices_and_the_cards_over_the_menu_are_solid()
    {
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720);
        game.RunFrames(2);
        var panels = new[] { "LeaderboardScreen", "DailyRewardScreen", "ProfileNameEntry", "RateAppPrompt" }
            .Select(n => game.Scene.Find("RewardsCanvas")!.FindChild(n + "/Panel"))
            .ToList();
        // An alpha of 0.95 is the least that counts as solid here.
        foreach (var panel in panels) Assert.True(panel!.GetBehaviour<Image>()!.Color.A >= 0.95f, panel.Parent!.Name + " is see-through");
    }
}
