/*
 * Builds the testers' panel on a canvas of its own and returns the GameplayDebug behaviour that
 * drives it. Build adds the behaviours to the canvas object first, then lays out the controls in
 * two columns and hands the labels and the dropdown that debug must reach later to its fields.
 * Each column has its own Rows cursor that moves down as it hands out rows, so the order of the
 * calls is the order on screen. Part cuts a row into pieces for controls that sit side by side.
 */
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// The testers' panel, hidden until its key is pressed. It sits in the sky at the top right, clear of the
/// fighter and of the lanes: read-outs and the log on the left, the switches on the right.
/// </summary>
public static class DebugPanelTemplate
{
    /// <summary>
    /// Two columns of 310 and two pads of 12 take 644 of the 660, leaving 16 between the columns. A
    /// default row uses 36 + 4 = 40, so the eight on the right run from 12 to 328; a ninth would
    /// need a greater Height.
    /// </summary>
    const float Row = 36f, Gap = 4f, Width = 660f, Height = 352f, Column = 310f, Pad = 12f;

    static readonly string[] Difficulties = { "SUPEREASY", "EASY", "NORMAL", "HARD", "SUPERHARD", "EXTREME" };

    public static GameplayDebug Build(Engine.Scene scene, bool toolsEnabled, Presentation.SettingsMenu settings)
    {
        var canvas = Ui.CreateCanvas(scene, "GameplayDebug", sortOrder: 900);
        var debug = canvas.Object.AddBehaviour<GameplayDebug>();
        debug.toolsEnabled = toolsEnabled;
        var log = canvas.Object.AddBehaviour<DebugHardCode>();

        var panel = Ui.Panel(canvas.Object, "Panel", Placement.At(UiAlignment.UpperRight, -10f, 10f, Width, Height), Ui.PanelColor).Object;
        debug.panel = panel;

        // Read-outs, the boss fight button and the log.
        var left = new Rows(Pad, Pad);
        Ui.Label(panel, "Title", "GAMEPLAY DEBUG  (F3)", 20f, Ui.AccentColor, left.Next(Column), TextAlign.Left);
        // A light chip, so every difficulty colour reads (HARD is black).
        var chip = Ui.Panel(panel, "DifficultyChip", left.Next(Column), new Rgba(0.82f, 0.84f, 0.9f, 1f), raycastTarget: false);
        debug.waveDifficulty = Ui.Label(chip.Object, "WaveDifficulty", "--", 20f, new Rgba(0.12f, 0.12f, 0.18f),
            Placement.Stretch(10, 0, 10, 0), TextAlign.Left, shadow: false);
        debug.gameSpeed = Ui.Label(panel, "GameSpeed", "", 18f, Ui.TextColor, left.Next(Column, 24f), TextAlign.Left);
        debug.gameLevel = Ui.Label(panel, "GameLevel", "", 18f, Ui.TextColor, left.Next(Column, 24f), TextAlign.Left);
        // The row is kept in a variable because the caption and the value share it: the caption
        // starts at its left edge and the value 52 further on.
        var fpsRow = left.Next(Column, 24f);
        Ui.Label(panel, "FpsCaption", "FPS:", 18f, Ui.TextColor, fpsRow, TextAlign.Left);
        debug.fps = Ui.Label(panel, "Fps", "", 18f, Ui.AccentColor, Part(fpsRow, 52f, Column - 52f), TextAlign.Left);
        Ui.Button(panel, "StartBossFight", "Start boss fight", left.Next(Column, 34f), Ui.AccentColor, 20f, Rgba.Black, debug.StartBossFight);
        // The log takes the height that is left. left.Y is read before Next moves it: the rows
        // above bring it to 214, so the log gets 352 - 214 - 12 = 126. A row added above shortens
        // the log instead of pushing it out of the panel.
        var logText = Ui.Label(panel, "DebugLog", "", 15f, new Rgba(0.8f, 0.85f, 0.95f, 1f), left.Next(Column, Height - left.Y - Pad),
            TextAlign.Left, shadow: false);
        logText.Wrap = true;
        logText.VerticalAlign = VerticalAlign.Top;
        log.debugDisplay = logText;

        // The switches.
        var right = new Rows(Width - Pad - Column, Pad);
        var waveRow = right.Next(Column);
        // Halves of 152 with 6 between them: the second starts at 158 and ends at 310, the
        // column's edge.
        float half = Column / 2f - 3f;
        Ui.Toggle(panel, "ForceWave", "Force wave", false, Part(waveRow, 0f, half), _ => debug.ToggleForceWave(), 18f);
        // Declared apart from its assignment because the callback passes the dropdown itself; the
        // lambda captures the variable, so it sees the control once the call has returned.
        Dropdown? difficulty = null;
        difficulty = Ui.Dropdown(panel, "ForceWaveDifficulty", Difficulties, Part(waveRow, half + 6f, half), _ => debug.SetForceWave(difficulty!), 16f);

        var speedRow = right.Next(Column);
        Ui.Toggle(panel, "ForceSpeed", "Force speed", false, Part(speedRow, 0f, half), _ => debug.ToggleForceSpeed(), 18f);
        Ui.Button(panel, "DecreaseSpeed", "-0.5", Part(speedRow, half + 6f, 48f), fontSize: 16f, onClick: debug.DecreaseSpeed);
        debug.increaseGameSpeed = Ui.Label(panel, "SpeedOffset", "0", 18f, Ui.TextColor, Part(speedRow, half + 56f, Column - half - 110f));
        Ui.Button(panel, "IncreaseSpeed", "+0.5", Part(speedRow, Column - 48f, 48f), fontSize: 16f, onClick: debug.IncreaseSpeed);

        Ui.Toggle(panel, "ForceBoss", "Force boss", false, right.Next(Column), debug.ForceBoss, 18f);
        Ui.Toggle(panel, "ShowWarning", "Show boss warning", false, right.Next(Column), debug.ShowBossIntro, 18f);
        debug.bossDropDown = Ui.Dropdown(panel, "Boss", System.Array.Empty<string>(), right.Next(Column), debug.ForceBossIndex, 16f);
        Ui.Toggle(panel, "CharacterReflections", "Character reflections", debug.CharacterReflections, right.Next(Column),
            debug.ToggleCharacterReflections, 18f);
        Ui.Toggle(panel, "ScenarioReflections", "Scenario reflections", debug.ScenarioReflections, right.Next(Column),
            debug.ToggleScenarioReflections, 18f);
        // A cheat, so a tester's switch and not a player's setting.
        settings.instantBossToggles.Add(Ui.Toggle(panel, "InstantBoss", "Instant boss", false, right.Next(Column), settings.SetInstantBoss, 18f));

        // Hidden only after everything is built. The behaviours sit on the canvas object, so that
        // object stays active.
        panel.SetActive(false);
        return debug;
    }

    /// <summary>Hands out rows down a column.</summary>
    sealed class Rows(float x, float y)
    {
        public float Y { get; private set; } = y;

        public Placement Next(float width, float height = Row)
        {
            var p = Placement.At(UiAlignment.UpperLeft, x, Y, width, height);
            Y += height + Gap;
            return p;
        }
    }

    // A slice of a row, from an offset along it.
    static Placement Part(Placement row, float dx, float width) =>
        Placement.At(UiAlignment.UpperLeft, row.Position.X + dx, row.Position.Y, width, row.Size.Y);
}
