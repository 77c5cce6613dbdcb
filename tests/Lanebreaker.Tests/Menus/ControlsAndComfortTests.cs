/*
 * Drives the settings and the controls page in a headless run and checks what reaches the key
 * bindings, the store, the sky and the camera. Each test builds its own harness, then reads the
 * menus through their static instances, which belong to the harness built last. Input needs frames
 * to take effect, so each press or click is followed by some before anything is asserted. Building
 * a second harness on the same store stands for restarting the game.
 */
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Input;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.Menus;

/// <summary>The controls page (rebinding the fighter's keys), reduced flashes and the screen shake, through the real menus.</summary>
public class ControlsAndComfortTests
{
    /// <summary>
    /// Without a store, a fresh one is made with the tutorial wave marked as beaten. A store passed
    /// in is used as it is, so the caller sets that flag, and whatever an earlier harness saved
    /// there is loaded again.
    /// </summary>
    static GameHarness OnMenu(IKeyValueStore? store = null)
    {
        if (store == null)
        {
            store = new MemoryKeyValueStore();
            store.SetBool("TutorialWaveBeaten", true);
        }
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720, store: store);
        game.RunFrames(3);
        return game;
    }


    static ControlsMenu Page => ControlsMenu.instance!;
    static string FocusName => MenuNavigation.instance!.focused?.Object.Name ?? "nothing";

    /// <summary>
    /// Goes through the settings' own button rather than opening the page directly, so the
    /// hand-over is tested too: the page must show and the settings must be hidden before a test
    /// goes on.
    /// </summary>
    static void OpenControlsWithKeys(GameHarness game)
    {
        UiManager.instance!.GoToSettings();
        game.RunFrames(2);
        game.Scene.Find("ControlsButton")!.GetBehaviour<Button>()!.Click();
        game.RunFrames(2);
        Assert.True(Page.Showing, "CONTROLS opens the controls page");
        Assert.False(UiManager.instance.settingsMenu!.ActiveInHierarchy, "the page takes the settings' place");
    }

    [Fact]
    public void A_key_rebound_with_the_keyboard_is_stored_and_plays_and_the_old_key_no_longer_strikes()
    {
        var game = OnMenu();
        OpenControlsWithKeys(game);
        Assert.Equal("KeyUP", FocusName);
        game.Press(Key.Down);
        game.Press(Key.Down);
        Assert.Equal("KeyATTACK", FocusName);
        // Enter on the focused row only starts the listening; the next key pressed becomes the
        // binding, and until then the row's label asks for it.
        game.Press(Key.Enter);
        Assert.Equal(PlayerInputs.ATTACK, Page.listeningFor);
        Assert.Contains(Page.keyLabels, l => l.request == PlayerInputs.ATTACK && l.label.Value == "PRESS A KEY");
        game.Press(Key.Z);
        Assert.Null(Page.listeningFor);
        Assert.Equal(Key.Z, PlayerInputControl.Keys.KeyFor(PlayerInputs.ATTACK));
        Assert.Equal("Z", game.Store.GetString(KeyBindings.StoreKey(PlayerInputs.ATTACK)));
        Assert.True(Page.Showing, "the key pressed binds and does not act on the page");

        game.Press(Key.Escape);
        Assert.True(UiManager.instance!.settingsMenu!.ActiveInHierarchy, "Esc goes back from the page to the settings");
        game.Press(Key.Escape);
        Assert.True(UiManager.instance.MainMenuShowing);

        UiManager.instance.StartGame();
        game.RunSeconds(0.5f);
        // The old key is tried first: after a strike with Z, doMeleeSequence could be true already
        // and would say nothing about Space.
        game.Scene.Input.PressKey(Key.Space, 2);
        game.RunFrames(3);
        Assert.False(GameHarness.Fighter.doMeleeSequence, "Space no longer strikes");
        game.Scene.Input.PressKey(Key.Z, 2);
        game.RunFrames(3);
        Assert.True(GameHarness.Fighter.doMeleeSequence, "Z strikes");
        Assert.Equal("Z", TutorialScripter.instance!.tutorialButtons.Single(b => b.playerInput == PlayerInputs.ATTACK).keyHint!.Value);
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Space starts out on ATTACK, so giving it to UP takes the swap path and the status names the
    /// request that lost it. S is free and simply binds. F11, F12 and Escape must leave the default
    /// in place; an empty message means the status is not checked.
    /// </summary>
    [Theory]
    [InlineData(PlayerInputs.UP, Key.Space, true, "STRIKE moved to UP")]
    [InlineData(PlayerInputs.DOWN, Key.S, true, "S now DOWN A LANE")]
    [InlineData(PlayerInputs.ATTACK, Key.F12, false, "F12 is kept for screenshots")]
    [InlineData(PlayerInputs.UP, Key.F11, false, "F11 is kept for full screen")]
    [InlineData(PlayerInputs.DOWN, Key.Escape, false, "")]
    public void A_key_held_elsewhere_is_swapped_a_reserved_key_is_refused_and_Esc_cancels(PlayerInputs request, Key key, bool binds, string message)
    {
        var game = OnMenu();
        OpenControlsWithKeys(game);
        Page.Listen(request);
        game.RunFrames(1);
        game.Press(key);
        var keys = PlayerInputControl.Keys;
        Assert.Null(Page.listeningFor);
        // Escape leaves the page when nothing is listening, so here it must be used up by the
        // cancel alone.
        Assert.True(Page.Showing, $"{key} leaves the player on the controls page");
        if (binds) Assert.Equal(key, keys.KeyFor(request));
        else Assert.Equal(KeyBindings.Defaults[(int)request], keys.KeyFor(request));
        if (message.Length > 0) Assert.Contains(message, Page.status!.Value);
        // Every request keeps a key of its own.
        Assert.Equal(3, KeyBindings.AllRequests.Select(keys.KeyFor).Distinct().Count());
        game.AssertNoExceptions();
    }

    [Fact]
    public void Bindings_and_comfort_settings_survive_a_restart_and_a_damaged_binding_falls_back()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = OnMenu(store);
        var settings = SettingsMenu.instance!;
        settings.reduceFlashesToggle!.IsOn = true;
        settings.screenShakeSlider!.Value = 35f;
        PlayerInputControl.Keys.Rebind(PlayerInputs.UP, Key.W, store);
        // Written straight into the store, past Rebind, as a damaged save would be. The name
        // matches no key, so DOWN must load as its default while UP keeps its W.
        store.SetString(KeyBindings.StoreKey(PlayerInputs.DOWN), "NoSuchKey");

        // The restart replaces the menu instances, so the settings are read through
        // SettingsMenu.instance from here on; the local variable still holds the first menu.
        OnMenu(store);
        Assert.True(SettingsMenu.instance!.reduceFlashes);
        Assert.Equal(35, SettingsMenu.instance.screenShake);
        Assert.True(SettingsMenu.instance.reduceFlashesToggle!.IsOn, "the toggle shows the stored setting");
        Assert.Equal("35%", SettingsMenu.instance.screenShakeValue!.Value);
        Assert.Equal(Key.W, PlayerInputControl.Keys.KeyFor(PlayerInputs.UP));
        Assert.Equal(Key.Down, PlayerInputControl.Keys.KeyFor(PlayerInputs.DOWN));

        // A save that puts two requests on one key, or a reserved key on one, loses neither request's key.
        store.SetString(KeyBindings.StoreKey(PlayerInputs.DOWN), "W");
        // The store now has W for both UP and DOWN and the reserved Escape for ATTACK. All three
        // must load as defaults, so UP gives up its W as well, although that binding was valid
        // alone.
        store.SetString(KeyBindings.StoreKey(PlayerInputs.ATTACK), "Escape");
        OnMenu(store);
        Assert.Equal(KeyBindings.Defaults, KeyBindings.AllRequests.Select(PlayerInputControl.Keys.KeyFor).ToArray());
    }

    [Fact]
    public void Reduced_flashes_dim_the_sky_once_instead_of_flashing_it_white()
    {
        var game = new GameHarness(seed: 3);
        // Set before any frame runs, so that the loader brings up the storm, whose scenery holds
        // the FlashScreen.
        var loader = ScenarioLoader.instance!;
        (loader.debugScenario, loader.debugScenarioName) = (true, "StormHarbor");
        game.RunUntil(() => game.Scene.FindBehaviour<FlashScreen>() != null, 5f, "the storm scenery");
        var flash = game.Scene.FindBehaviour<FlashScreen>()!;
        // Only the flashes cast here: the storm's own timer is stopped.
        flash.StopAllRoutines();
        game.RunFrames(40);
        var sky = flash.weatherWhiteOut!;

        // Casts one flash and follows it for 60 frames, keeping the highest alpha and the colour
        // the sky had at that moment. The colour tells the two kinds apart: red below 0.1 is the
        // dark dimming, anything above is the white flash.
        float Peak(bool reduced)
        {
            SettingsMenu.instance!.SetReduceFlashes(reduced);
            flash.WhiteOutLightining();
            float peak = 0f;
            var seen = sky.Color;
            for (int i = 0; i < 60; i++)
            {
                game.RunFrames(1);
                if (sky.Color.A > peak) { peak = sky.Color.A; seen = sky.Color; }
            }
            // The sky must be clear again by the end, which also gives the next call a clean
            // start.
            Assert.Equal(0f, sky.Color.A, 3);
            Assert.Equal(reduced, seen.R < 0.1f);
            return peak;
        }

        float white = Peak(false);
        float dim = Peak(true);
        // If the white flash peaks at an alpha of 0.8, for example, the dimming must stay below
        // 0.6.
        Assert.True(dim < white * 0.75f, $"the dimming ({dim}) is softer than the flash ({white})");
        game.AssertNoExceptions();
    }

    [Theory]
    [InlineData(100)]
    [InlineData(0)]
    public void The_screen_shake_setting_scales_the_camera_shake(int percent)
    {
        var game = OnMenu();
        SettingsMenu.instance!.SetScreenShake(percent);
        var effects = CameraEffects.instance!;
        var camera = effects.targetCamera!.Transform;
        // The resting place is read before the shake starts, as the distances below are measured
        // from it.
        var home = camera.LocalPosition;
        effects.ShakeCamera();
        float furthest = 0f;
        for (int i = 0; i < 12; i++)
        {
            game.RunFrames(1);
            // The largest distance is kept, since a shaking camera may pass close to home on any
            // single frame.
            furthest = MathF.Max(furthest, System.Numerics.Vector3.Distance(camera.LocalPosition, home));
        }
        // Zero percent must not move the camera at all, hence the exact comparison; at full
        // strength any clear movement will do.
        if (percent == 0) Assert.Equal(0f, furthest);
        else Assert.True(furthest > 0.01f, $"the camera moved {furthest}");
        game.AssertNoExceptions();
    }
}
