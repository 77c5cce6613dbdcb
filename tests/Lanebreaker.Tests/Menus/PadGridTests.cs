/*
 * Drives menus through a full game harness with simulated gamepad input, then checks where the
 * focus lands and what the labels say. Every test starts from a store with TutorialWaveBeaten set,
 * runs three frames before it looks anything up, and switches the pad on before the first press.
 * Presses go through PressPad, which spends whole frames on them. Focus is read from and written
 * to the MenuNavigation singleton, so a walk can start from any chosen control.
 */
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Platform;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Menus;

/// <summary>The pad's D-pad on a grid of keys: up and down move by rows, so a name is typed in a few presses.</summary>
public class PadGridTests
{
    /// <summary>
    /// Holds the button for two frames and then runs one frame with it up. Without that last frame,
    /// two presses of the same button in a row, such as down and down, could read as one long hold.
    /// </summary>
    static void PressPad(GameHarness game, GamepadButton button)
    {
        game.Scene.Input.SetGamepadButton(button, true);
        game.RunFrames(2);
        game.Scene.Input.SetGamepadButton(button, false);
        game.RunFrames(1);
    }

    [Fact]
    public void The_name_cards_letters_move_by_rows_and_reach_the_buttons_under_them()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720, store: store);
        game.RunFrames(3);
        var card = game.Scene.FindBehaviour<ProfileNameEntry>()!;
        string? answer = "none yet";
        card.Ask(SignInPrompt.Always, name => answer = name);
        game.RunFrames(2);
        Assert.True(card.IsOpen);
        game.Scene.Input.SetGamepad(true, System.Numerics.Vector2.Zero);
        var nav = MenuNavigation.instance!;
        // The focus is set by hand, so the walk does not depend on which control the card opens
        // with.
        nav.focused = game.Scene.Find("KeyA")!.GetBehaviour<Selectable>();

        // A, down to M, down to Y, right to Z, up to N: the letters of a grid, by rows and columns.
        var walk = new (GamepadButton button, string expect)[]
        {
            (GamepadButton.DPadDown, "KeyM"), (GamepadButton.DPadDown, "KeyY"), (GamepadButton.DPadRight, "KeyZ"),
            (GamepadButton.DPadUp, "KeyN"),
        };
        // The expected keys follow from rows of twelve: A to M and M to Y are twelve letters each,
        // Z is one right of Y, and N is twelve before Z.
        foreach (var (button, expect) in walk)
        {
            PressPad(game, button);
            Assert.Equal(expect, nav.focused?.Object.Name);
        }
        PressPad(game, GamepadButton.South);
        Assert.Equal("N", card.typed);
        // Down from the last row lands on a button under the letters, and on down again nothing is lost: the list wraps.
        PressPad(game, GamepadButton.DPadDown);
        // The walk ended on N, a row above Z, so it takes two presses to leave the letters. Which
        // of the three buttons takes the focus is left open.
        PressPad(game, GamepadButton.DPadDown);
        Assert.Contains(nav.focused?.Object.Name, new[] { "EraseButton", "OkButton", "SkipButton" });
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_statistics_back_button_names_the_pads_button_after_the_pad_is_used()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720, store: store);
        game.RunFrames(3);
        // No screen is opened first: the label must follow the device in use all the same.
        var label = game.Scene.FindBehaviour<StatsScreen>()!.backButton!.Object.FindChild("Text")!.GetBehaviour<Text>()!;
        Assert.Equal("BACK  (Esc)", label.Value);
        game.Scene.Input.SetGamepad(true, System.Numerics.Vector2.Zero);
        PressPad(game, GamepadButton.DPadDown);
        Assert.Equal("BACK  (B)", label.Value);
        // The pad stays connected here, so the label has to follow the last device used and not
        // the mere presence of a pad.
        game.Scene.Input.PressKey(Key.Down, 2);
        game.RunFrames(3);
        Assert.Equal("BACK  (Esc)", label.Value);
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Searches the screen breadth first, using real presses as the edges between controls, and
    /// compares the number reached with the number counted in the object tree.
    /// </summary>
    [Fact]
    public void The_d_pad_alone_reaches_every_control_of_the_settings_screen()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720, store: store);
        game.RunFrames(3);
        UiManager.instance!.GoToSettings();
        game.RunFrames(2);
        game.Scene.Input.SetGamepad(true, System.Numerics.Vector2.Zero);
        var nav = MenuNavigation.instance!;
        var settings = UiManager.instance.settingsMenu!;
        int controls = 0;
        // An inactive object cuts off its whole subtree, and an object counts once even if it
        // carries several behaviours.
        void Count(SceneObject o)
        {
            if (!o.ActiveSelf) return;
            if (o.Behaviours.Any(b => b is Selectable { Enabled: true, Interactable: true })) controls++;
            foreach (var c in o.Children) Count(c);
        }
        Count(settings);
        // Down the columns, and across them from every control that left and right do not turn (a slider).
        var seen = new HashSet<Selectable> { nav.focused! };
        var next = new Queue<Selectable>(seen);
        while (next.Count > 0)
        {
            var from = next.Dequeue();
            foreach (var pad in new[] { GamepadButton.DPadDown, GamepadButton.DPadUp, GamepadButton.DPadLeft, GamepadButton.DPadRight })
            {
                // The "or" joins the two directions into one pattern, so the slider test applies
                // to both left and right.
                if (from is Slider && pad is GamepadButton.DPadLeft or GamepadButton.DPadRight) continue;
                // The press before this one may have moved the focus, so it is put back for each
                // direction.
                nav.focused = from;
                PressPad(game, pad);
                // Add returns false for a control already seen, so each is queued once and the
                // search ends.
                if (seen.Add(nav.focused!)) next.Enqueue(nav.focused!);
            }
        }
        // Too few means a control the pad cannot reach; too many means the focus strayed to
        // something outside the counted tree.
        Assert.Equal(controls, seen.Count);
        game.AssertNoExceptions();
    }
}
