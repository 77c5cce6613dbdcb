using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.Menus;

/// <summary>The settings' "Full screen" box and the window's own switch (F11, Alt+Enter).</summary>
public class FullScreenBoxTests
{
    [Fact]
    public void The_box_and_the_stored_choice_follow_the_windows_switch()
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720, store: store);
        game.RunFrames(3);
        var settings = game.Scene.FindBehaviour<SettingsMenu>()!;
        UiManager.instance!.GoToSettings();
        game.RunFrames(1);
        Assert.False(settings.fullScreenToggle!.IsOn);
        // F11: the host switches the window and says so, as it does after the keys.
        game.Scene.Screen.WantFullScreen = true;
        game.RunFrames(2);
        Assert.True(settings.fullScreenToggle.IsOn, "the box is ticked after F11");
        Assert.True(store.GetBool(SettingsMenu.FullScreenKey), "and the next start opens full screen");
        int requests = game.Scene.Screen.WindowModeRequests;
        game.Scene.Screen.WantFullScreen = false;
        game.RunFrames(2);
        Assert.False(settings.fullScreenToggle.IsOn);
        Assert.False(store.GetBool(SettingsMenu.FullScreenKey));
        Assert.Equal(requests, game.Scene.Screen.WindowModeRequests);
    }
}
