/*
 * Drives the main menu, settings, pause, quit question and end-of-run card with keys, gamepad,
 * focus changes and direct calls, then checks which screen shows, where the focus is and what
 * reached the game. Nearly all tests start from OnMenu, which builds a game on an in-memory store
 * and makes sure the main menu is up. Input takes effect only as frames run, so presses are
 * followed by a few frames before anything is asserted. The managers are reached through static
 * instances, so a test that builds a second game reads the second one's state from then on.
 */
using Lanebreaker.Audio;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Menus;

/// <summary>The main menu, its screens and the pause screen, driven as a player drives them.</summary>
public class MenuTests
{
    static GameHarness OnMenu(IKeyValueStore? store = null)
    {
        // A store passed in is used as it stands, so its caller has to set the tutorial flag, as
        // the restart test does. Only the store made here gets the flag by itself.
        if (store == null)
        {
            store = new MemoryKeyValueStore();
            store.SetBool("TutorialWaveBeaten", true);
        }
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720, store: store);
        game.RunFrames(3);
        // Checked here so that a game opening elsewhere fails at the start and not in some later
        // step.
        Assert.True(UiManager.instance!.MainMenuShowing, "the game opens on the main menu");
        return game;
    }

    static UiManager Ui => UiManager.instance!;
    static MenuNavigation Nav => MenuNavigation.instance!;


    static void PressPad(GameHarness game, GamepadButton button)
    {
        // The button is down for two frames and up for one. The release matters: without it a
        // second press of the same button would look like one long hold.
        game.Scene.Input.SetGamepadButton(button, true);
        game.RunFrames(2);
        game.Scene.Input.SetGamepadButton(button, false);
        game.RunFrames(1);
    }

    /// <summary>
    /// The fallback word makes a failed comparison say that nothing had the focus, where a null
    /// would break the test itself.
    /// </summary>
    static string FocusName => Nav.focused?.Object.Name ?? "nothing";

    [Fact]
    public void The_keyboard_walks_the_main_menu_from_the_start_button_to_the_settings_and_back()
    {
        var game = OnMenu();
        Assert.Equal("StartButton", FocusName);
        // The focus wraps: up from the start button, the first one, lands on the quit button at
        // the bottom.
        game.Press(Key.Up);
        Assert.Equal("QuitButton", FocusName);
        // Up past the leaderboard and the statistics.
        game.Press(Key.Up);
        game.Press(Key.Up);
        game.Press(Key.Up);
        Assert.Equal("SettingsButton", FocusName);
        game.Press(Key.Enter);
        Assert.True(Ui.settingsMenu!.ActiveInHierarchy, "Enter on SETTINGS opens the settings");
        Assert.False(Ui.mainMenu!.ActiveInHierarchy);
        Assert.True(Ui.AnyMenuActive());
        game.Press(Key.Escape);
        Assert.True(Ui.mainMenu.ActiveInHierarchy, "Esc goes back one screen");
        Assert.False(Ui.settingsMenu.ActiveInHierarchy);
        Assert.False(GameManager.instance!.realRunInProgress);
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_gamepad_alone_starts_a_run_pauses_it_and_resumes_it()
    {
        var game = OnMenu();
        // The stick is at rest, so the focus stays on the start button that the next press is
        // meant for.
        game.Scene.Input.SetGamepad(true, System.Numerics.Vector2.Zero);
        PressPad(game, GamepadButton.South);
        Assert.True(GameManager.instance!.realRunInProgress, "south on the start button starts a run");
        Assert.False(Ui.AnyMenuActive(), "the menus leave with the run's start");
        game.RunSeconds(0.5f);
        PressPad(game, GamepadButton.Start);
        Assert.True(PauseMenu.instance!.isPaused);
        // With the time scale at zero the game's clock stands still, yet the East press below must
        // still be read, so the menu's input cannot hang on scaled time.
        Assert.Equal(0f, game.Scene.Time.TimeScale);
        PressPad(game, GamepadButton.East);
        Assert.False(PauseMenu.instance.isPaused, "east goes back out of the pause");
        Assert.Equal(1f, game.Scene.Time.TimeScale);
        // After a run played with the pad alone, both the footer and the start hint must speak of
        // the pad.
        Assert.Equal(MenuNavigation.GamepadHint, Nav.hints[0].Value);
        Assert.Equal(MenuNavigation.StartGamepadHint, Nav.startHint!.Value);
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_footer_hint_names_what_the_player_last_used_the_mouse_too()
    {
        var game = OnMenu();
        Assert.Equal(MenuNavigation.KeyboardHint, Nav.hints[0].Value);
        // Two positions with frames between them make a real movement, 40 px right and 20 px down,
        // and it is the movement that should switch the hint.
        game.Scene.Input.SetMouse(new System.Numerics.Vector2(600, 300), false);
        game.RunFrames(2);
        game.Scene.Input.SetMouse(new System.Numerics.Vector2(640, 320), false);
        game.RunFrames(2);
        Assert.Equal(MenuNavigation.MouseHint, Nav.hints[0].Value);
        game.Scene.Input.PressKey(Key.Down);
        game.RunFrames(2);
        Assert.Equal(MenuNavigation.KeyboardHint, Nav.hints[0].Value);
    }

    [Theory]
    [InlineData("Esc")]
    [InlineData("focus lost")]
    public void A_run_pauses_at_time_scale_zero_and_resumes_at_one(string how)
    {
        var game = OnMenu();
        Ui.StartGame();
        game.RunSeconds(0.5f);
        if (how == "Esc") game.Press(Key.Escape);
        else
        {
            // The focus is given back before the check, so the test also shows that returning to
            // the window does not resume the run by itself.
            game.Scene.Screen.Focused = false;
            game.RunFrames(2);
            game.Scene.Screen.Focused = true;
        }
        Assert.True(PauseMenu.instance!.isPaused, $"{how} opens the pause screen");
        // Taken while paused: a second later it must be the same to one decimal, and after the
        // resume it must have grown.
        float distance = WaveControlManager.instance!.totalDistance;
        Assert.True(PauseMenu.instance.screen!.ActiveInHierarchy);
        game.RunSeconds(1f);
        Assert.Equal(0f, game.Scene.Time.TimeScale);
        Assert.Equal(distance, WaveControlManager.instance.totalDistance, 1);
        Assert.True(game.Scene.MainCamera!.Effects.HasFlag(ImageEffects.Blur), "the paused run is blurred");
        game.Press(Key.Escape);
        Assert.False(PauseMenu.instance.isPaused);
        Assert.Equal(1f, game.Scene.Time.TimeScale);
        Assert.False(game.Scene.MainCamera.Effects.HasFlag(ImageEffects.Blur));
        game.RunSeconds(0.3f);
        Assert.True(WaveControlManager.instance.totalDistance > distance, "the run goes on");
    }

    [Fact]
    public void The_menus_neither_pause_the_demo_nor_a_dead_fighter()
    {
        var game = OnMenu();
        // Behind the main menu a demo plays, and the pause must leave it alone. The same key
        // therefore opens the question here and closes it on the next press.
        game.Press(Key.Escape);
        Assert.False(PauseMenu.instance!.isPaused, "Esc on the main menu asks to quit, it does not pause the demo");
        Assert.True(PopUpManager.instance!.DecisionShowing);
        game.Press(Key.Escape);
        Assert.False(PopUpManager.instance.DecisionShowing, "Esc on the question is its no");
        Ui.StartGame();
        game.RunFrames(3);
        PlayerControl.instance!.KillPlayer();
        game.RunFrames(2);
        // Losing the focus pauses a live run, as the theory above shows; here the fighter is dead,
        // so it must not.
        game.Scene.Screen.Focused = false;
        game.RunFrames(2);
        Assert.False(PauseMenu.instance.isPaused, "a death is no run to pause");
        game.Scene.Screen.Focused = true;
        game.LeaveRunEndCard(2f);
        Assert.True(Ui.MainMenuShowing, "the main menu after the death");
    }

    [Fact]
    public void Quitting_asks_first_and_the_answer_yes_asks_the_host_to_close()
    {
        var game = OnMenu();
        game.Scene.FindBehaviour<MainMenuActions>()!.AskQuit();
        game.RunFrames(1);
        Assert.True(Ui.AnyMenuActive());
        Assert.False(Ui.MainMenuShowing, "the start button waits behind the question");
        // The focus opens on the refusal, so a hasty Enter does not close the game.
        Assert.Equal("DenyButton", FocusName);
        game.Press(Key.Enter);
        Assert.False(game.Scene.Screen.QuitRequested, "the question opens on NO");
        Assert.False(PopUpManager.instance!.popUpActive);
        // The question is gone after the NO, so this Esc asks it again. Left then moves from
        // DenyButton to ConfirmButton.
        game.Press(Key.Escape);
        game.Press(Key.Left);
        Assert.Equal("ConfirmButton", FocusName);
        game.Press(Key.Enter);
        Assert.True(game.Scene.Screen.QuitRequested, "yes closes the game");
    }

    [Fact]
    public void Space_mashed_through_a_death_presses_nothing_on_the_end_screen_until_its_grace_is_over()
    {
        var game = OnMenu();
        Ui.StartGame();
        game.RunSeconds(0.5f);
        PlayerControl.instance!.KillPlayer();
        // A player still mashing the strike key: a press every five frames from the death on.
        int frames = 0;
        // The limit of 400 frames ends the loop if the card does not come up, and the assertion
        // after it then fails instead of the test hanging.
        while (!Ui.RunEndShowing && frames < 400)
        {
            if (frames % 5 == 0) game.Scene.Input.PressKey(Key.Space, 2);
            game.RunFrames(1);
            frames++;
        }
        Assert.True(Ui.RunEndShowing, "the end-of-run card came up");
        game.RunFrames(1);
        Assert.Equal("RetryButton", FocusName);
        // Unscaled time is used so that the count does not depend on the game's time scale.
        double opened = game.Scene.Time.UnscaledTime;
        // The loop stops 0.1 s short of the grace, because each round runs four more frames after
        // its check and must not press once the grace is over.
        while (game.Scene.Time.UnscaledTime - opened < MenuNavigation.OpenGrace - 0.1f)
        {
            game.Scene.Input.PressKey(Key.Space, 2);
            game.RunFrames(4);
            Assert.True(Ui.RunEndShowing, "a press in the grace started a run");
        }
        // Covers the 0.1 s left out by the loop and a little more, so the next press falls after
        // the grace.
        game.RunSeconds(0.2f);
        game.Press(Key.Space);
        Assert.False(Ui.RunEndShowing, "after the grace Space presses RETRY");
        Assert.False(Ui.MainMenuShowing, "RETRY goes straight into the next run");
        Assert.False(PlayerControl.instance!.dead, "a new run is on");
        Assert.True(GameManager.instance!.realRunInProgress);
        game.AssertNoExceptions();
    }

    [Theory]
    [InlineData("blocker", "HIT BY A BLOCKER")]
    [InlineData("fall", "FELL INTO A HOLE")]
    [InlineData("quit", "YOU LEFT THE RUN")]
    public void The_end_screen_says_what_ended_the_run_and_the_next_run_takes_the_line_away(string how, string line)
    {
        var game = OnMenu();
        Ui.StartGame();
        game.RunFrames(5);
        // With spawns stopped and the stage cleared, nothing else can kill the fighter first and
        // put another cause on the card.
        GameHarness.Waves.StopSpawns();
        game.ClearStage();
        var fighter = PlayerControl.instance!;
        switch (how)
        {
            // The blocker is placed just ahead in the fighter's own lane, so he runs into it by
            // himself.
            case "blocker": game.SpawnEnemyAhead<Enemy>(EnemyType.BLOCKER, fighter.currentLane, 0.3f); break;
            case "fall":
                // Only the height changes: 30 units down with X and Z kept, so the death comes
                // from the fall and not from a change of lane.
                var p = fighter.Transform.Position;
                fighter.Transform.Position = new System.Numerics.Vector3(p.X, p.Y - 30f, p.Z);
                break;
            default: PauseMenu.instance!.Pause(); PauseMenu.instance.QuitRun(); break;
        }
        game.RunUntil(() => fighter.dead, 3f, "the fighter's death");
        game.RunUntil(() => Ui.RunEndShowing, 10f, "the end-of-run card");
        Assert.Equal(line, Ui.runEndCard!.cause!.Value);
        game.Press(Key.Escape);
        Assert.True(Ui.MainMenuShowing, "Esc on the card is its MENU");
        game.RunFrames(1);
        // The same line must appear twice, on the card and then on the menu behind it, so a change
        // to one place has to keep the other in step.
        var cause = Ui.mainMenu!.FindChild("DeathCause")!;
        Assert.True(cause.ActiveInHierarchy, "the cause shows on the end screen");
        Assert.Equal(line, cause.GetBehaviour<Text>()!.Value);
        game.RunSeconds(0.6f);
        Ui.StartGame();
        game.RunFrames(2);
        Assert.False(cause.ActiveInHierarchy, "a new run takes the line away");
        game.AssertNoExceptions();
    }

    [Fact]
    public void Every_text_of_every_menu_screen_is_at_least_14_px_tall()
    {
        var game = OnMenu();
        var screens = new[] { "MainMenuCanvas", "PauseCanvas", "PopUpCanvas", "UiManager" }.Select(n => game.Scene.Find(n)!);
        // Judges the sizes set on the texts, not the drawn ones. A 24 px text that may shrink to
        // 12 px is listed too, since its minimum is under 14.
        var small = screens.SelectMany(s => AllTexts(s))
            .Where(t => t.FontSize < 14f || (t.ShrinkToFit && t.MinFontSize < 14f))
            .Select(t => t.Object.Name + " " + t.FontSize).ToList();
        Assert.True(small.Count == 0, "too small: " + string.Join(", ", small));
    }

    /// <summary>
    /// Walks the tree without asking whether an object is active, so texts on screens that are
    /// closed at the moment are checked as well.
    /// </summary>
    static IEnumerable<Text> AllTexts(SceneObject root)
    {
        foreach (var b in root.Behaviours) if (b is Text t) yield return t;
        foreach (var c in root.Children) foreach (var t in AllTexts(c)) yield return t;
    }

    [Fact]
    public void Settings_are_heard_at_once_and_survive_a_restart()
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = OnMenu(store);
        var settings = game.Scene.FindBehaviour<SettingsMenu>()!;
        Ui.GoToSettings();
        game.RunFrames(1);
        // Single throws if the key is missing or listed twice, so each volume must have exactly
        // one slider.
        var sfx = settings.volumeSliders.Single(v => v.key == AudioManager.SfxVolumeKey).slider;
        sfx.Value = 40f;
        settings.volumeSliders.Single(v => v.key == AudioManager.MasterVolumeKey).slider.Value = 70f;
        settings.instantBossToggles[0].IsOn = true;
        settings.musicToggles[0].IsOn = false;
        settings.fullScreenToggle!.IsOn = true;
        var effects = AudioManager.instance!.sfxPlayer!;
        // Sliders run on a scale of 100 and gains on a scale of 1, so 40 becomes 0.4 and 70
        // becomes 0.7. No frame runs in between: the change must apply at once.
        Assert.Equal(0.4f, effects.Gain, 3);
        Assert.Equal(0.7f, game.Scene.Audio.MasterVolume, 3);
        Assert.False(settings.musicToggles[1].IsOn, "the pause screen's music toggle follows the settings'");

        // A second game on the same store stands for the restart. The settings are looked up again
        // because the old ones belong to the first scene.
        var again = OnMenu(store);
        settings = again.Scene.FindBehaviour<SettingsMenu>()!;
        Assert.Equal(40, AudioManager.sfxVolume);
        Assert.Equal(0.4f, AudioManager.instance!.sfxPlayer!.Gain, 3);
        Assert.Equal(0.7f, again.Scene.Audio.MasterVolume, 3);
        Assert.Equal(40f, settings.volumeSliders.Single(v => v.key == AudioManager.SfxVolumeKey).slider.Value);
        Assert.True(settings.instantBossToggles[0].IsOn, "the debug panel's instant boss keeps its stored key");
        // The key is compared letter for letter; spelling it otherwise would leave choices already
        // stored under it unread.
        Assert.True(again.Store.GetBool("instantBoosEnabled"));
        Assert.False(settings.musicToggles[0].IsOn);
        Assert.True(again.Scene.Screen.WantFullScreen, "the window mode is asked for at start");
        Assert.True(AudioManager.instance.themePlayer!.Mute);
    }

    [Fact]
    public void The_statistics_button_opens_the_statistics_and_esc_comes_back_to_the_menu()
    {
        var game = OnMenu();
        // Clicks the button itself, so its wiring to the statistics screen is tested along with
        // the screen.
        Ui.mainMenu!.FindChild("StatisticsButton")!.GetBehaviour<Button>()!.Click();
        game.RunFrames(1);
        Assert.True(StatsScreen.instance!.IsOpen, "the statistics screen opens");
        Assert.False(Ui.MainMenuShowing);
        game.Press(Key.Escape);
        Assert.False(StatsScreen.instance.IsOpen, "Esc closes it");
        Assert.True(Ui.MainMenuShowing, "and the main menu is back, not a question to quit");
        // One Esc may leave only one layer. If the same press also reached the main menu, the quit
        // question would be showing now.
        Assert.False(PopUpManager.instance!.AnyShowing);
    }

    [Fact]
    public void The_joystick_setting_locks_the_control_type_toggle()
    {
        var game = OnMenu();
        var settings = game.Scene.FindBehaviour<SettingsMenu>()!;
        settings.joystickToggle!.IsOn = true;
        Assert.False(settings.controlTypeToggle!.Interactable);
        Assert.True(Lanebreaker.Presentation.PlayerInputControl.instance!.useVirtualJoystick);
        // The joystick has to go off first, because while it is on the control type toggle is
        // locked.
        settings.joystickToggle.IsOn = false;
        settings.controlTypeToggle.IsOn = true;
        Assert.True(Lanebreaker.Presentation.PlayerInputControl.instance.type1ControlModeEnabled);
        settings.swipeToggle!.IsOn = true;
        Assert.True(GameManager.instance!.swipeIsOn);
    }
}
