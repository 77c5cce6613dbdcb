/*
 * Walks from the settings into the credits and back with Esc, checking at each step which of the
 * two screens is showing. The expected lines come from CreditsScreen's own constants and library
 * list, so a library added there is checked without a change here.
 */
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.Menus;

/// <summary>The credits screen, reached from the settings as a player would.</summary>
public class CreditsTests
{
    [Fact]
    public void Credits_opens_from_the_settings_lists_each_library_with_its_licence_and_goes_back_with_esc()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720, store: store);
        game.RunFrames(3);
        var ui = UiManager.instance!;
        ui.GoToSettings();
        game.RunFrames(2);
        game.Scene.Find("CreditsButton")!.GetBehaviour<Button>()!.Click();
        game.RunFrames(2);

        var credits = game.Scene.FindBehaviour<CreditsScreen>()!;
        Assert.True(credits.Showing, "CREDITS opens the credits");
        Assert.False(ui.settingsMenu!.ActiveInHierarchy, "the credits take the settings' place");
        // Gathers the text values under the credits' root; the checks below look for whole values,
        // so a name and its licence must each fill a text of their own.
        var shown = credits.screen!.GetBehavioursInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains(CreditsScreen.GameLine, shown);
        Assert.Contains(CreditsScreen.NoticesLine, shown);
        foreach (var credit in CreditsScreen.Libraries)
        {
            Assert.Contains(credit.Name, shown);
            Assert.Contains(credit.Licence, shown);
        }
        // The focus must land on the back button, so the keyboard alone can leave.
        Assert.Equal("BackButton", MenuNavigation.instance!.focused?.Object.Name);

        game.Scene.Input.PressKey(Key.Escape, 2);
        game.RunFrames(3);
        Assert.False(credits.Showing, "Esc leaves the credits");
        Assert.True(ui.settingsMenu.ActiveInHierarchy, "Esc goes back to the settings, not the main menu");
        game.AssertNoExceptions();
    }
}
