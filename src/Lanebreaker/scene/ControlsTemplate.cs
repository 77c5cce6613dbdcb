/*
 * Builds the controls page and connects it to a ControlsMenu behaviour on the UI manager's object.
 * One row is made per entry of KeyBindings.AllRequests, with a button that starts listening for a
 * new key, followed by fixed rows that only show text. A single row counter runs through both
 * groups and places the status line after them. The page is then registered as a menu card and
 * starts hidden.
 */
using Lanebreaker.Engine;
using Lanebreaker.Input;
using Lanebreaker.Presentation;

namespace Lanebreaker.SceneSetup;

/// <summary>The controls page: a table of every binding, the fighter's keys as buttons to rebind, a status line.</summary>
public static class ControlsTemplate
{
    /// <summary>
    /// Row n starts at 92 + 38n. Keys span 300 to 530, which leaves 30 units before the gamepad
    /// column at 560.
    /// </summary>
    const float RowTop = 92f, RowHeight = 38f;
    const float ActionX = 30f, KeyX = 300f, KeyWidth = 230f, PadX = 560f;

    /// <summary>
    /// Needs ui.cards to exist already, and leaves the finished page linked from both ui and
    /// navigation.
    /// </summary>
    public static ControlsMenu Build(SceneObject menuCanvas, UiManager ui, MenuNavigation navigation)
    {
        var managers = ui.Object;
        var controls = managers.AddBehaviour<ControlsMenu>();
        var screen = Ui.Node(menuCanvas, "ControlsMenu", Placement.Fill).Object;
        var panel = UiStyle.Panel(screen, "Panel", Placement.Center(980f, 420f, 0f, -6f)).Object;
        UiStyle.Heading(panel, "CONTROLS", UiStyle.Pink, 10f);

        Header(panel, "ActionHeader", "ACTION", ActionX, 240f);
        Header(panel, "KeyHeader", "KEYBOARD", KeyX, KeyWidth);
        Header(panel, "PadHeader", "GAMEPAD", PadX, 390f);

        int row = 0;
        Button? first = null;
        foreach (var request in KeyBindings.AllRequests)
        {
            float y = RowTop + row++ * RowHeight;
            Cell(panel, "Action" + request, KeyBindings.RequestName(request), ActionX, y, 260f, UiStyle.TextColor);
            // Shows the default key at first, indexed by the request's numeric value, so Defaults
            // must follow that numbering. The handler can capture request directly because foreach
            // gives each pass its own variable.
            var button = UiStyle.Button(panel, "Key" + request, KeyBindings.KeyName(KeyBindings.Defaults[(int)request]),
                Placement.At(UiAlignment.UpperLeft, KeyX, y, KeyWidth, RowHeight - 6f), () => controls.Listen(request), UiStyle.Amber, 20f);
            // Keeps the topmost key button as the card's first focus; it stays null if there are
            // no requests.
            first ??= button;
            // Pairs each caption with its request so the menu can find the text to change for a
            // given binding.
            controls.keyLabels.Add((request, button.Object.FindChild("Text")!.GetBehaviour<Text>()!));
            // Every request except ATTACK also names the left stick as an alternative.
            string pad = KeyBindings.ButtonName(KeyBindings.ButtonFor(request)) + (request == PlayerInputs.ATTACK ? "" : "  or LEFT STICK");
            Cell(panel, "Pad" + request, pad, PadX, y, 390f, UiStyle.DimText);
        }
        // What the game keeps for itself, shown but not rebindable.
        Fixed(panel, "Pause", "PAUSE / BACK", "ESC", "START  /  (B)", ref row);
        Fixed(panel, "FullScreen", "FULL SCREEN", "F11  or  ALT+ENTER", "", ref row);
        Fixed(panel, "Screenshot", "SCREENSHOT", "F12", "", ref row);

        // The row counter now equals the number of rows. With six, the line starts at 92 + 228 + 4
        // = 324 and ends at 352, just above the bottom buttons, whose top is at 420 - 18 - 48 =
        // 354.
        controls.status = UiStyle.Label(panel, "Status", ControlsMenu.IdleStatus,
            Placement.At(UiAlignment.UpperLeft, ActionX, RowTop + row * RowHeight + 4f, 920f, 28f), UiStyle.BodySize, UiStyle.Amber);
        (controls.statusColor, controls.refusedColor) = (UiStyle.Amber, UiStyle.Pink);

        UiStyle.Button(panel, "ResetKeysButton", "RESET KEYS", Placement.At(UiAlignment.LowerCenter, -150f, -18f, 260f, 48f), controls.ResetKeys, UiStyle.Amber, 22f);
        UiStyle.Button(panel, "BackButton", "BACK", Placement.At(UiAlignment.LowerCenter, 150f, -18f, 260f, 48f), controls.Close, UiStyle.Pink, 22f);
        navigation.hints.Add(UiStyle.Label(screen, "Hint", MenuNavigation.KeyboardHint, Placement.At(UiAlignment.LowerLeft, 16f, -8f, 520f, 20f),
            UiStyle.SmallSize, UiStyle.DimText));
        ui.cards!.Add(new MenuScreen(screen, MenuLayer.Menu) { Back = controls.Close, FirstFocus = first, Blurs = true });
        navigation.controls = controls;
        (controls.screen, controls.ui, ui.controlsMenu) = (screen, ui, screen);
        screen.SetActive(false);
        return controls;
    }

    static void Header(SceneObject panel, string name, string text, float x, float width) =>
        UiStyle.Label(panel, name, text, Placement.At(UiAlignment.UpperLeft, x, RowTop - 36f, width, 28f), UiStyle.SmallSize, UiStyle.Cyan);

    static void Cell(SceneObject panel, string name, string text, float x, float y, float width, Rgba color) =>
        UiStyle.Label(panel, name, text, Placement.At(UiAlignment.UpperLeft, x, y + 2f, width, RowHeight - 10f), UiStyle.BodySize, color);

    /// <summary>
    /// Takes the next row and advances the caller's counter, so the following row lands below it.
    /// The key is a plain label set 12 units in, and an empty pad text adds no gamepad cell.
    /// </summary>
    static void Fixed(SceneObject panel, string name, string action, string key, string pad, ref int row)
    {
        float y = RowTop + row++ * RowHeight;
        Cell(panel, "Action" + name, action, ActionX, y, 260f, UiStyle.TextColor);
        Cell(panel, "Key" + name, key, KeyX + 12f, y, KeyWidth, UiStyle.DimText);
        if (pad.Length > 0) Cell(panel, "Pad" + name, pad, PadX, y, 390f, UiStyle.DimText);
    }
}
