using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Editor;

/// <summary>The testers' panel over the game, hidden until its key is pressed.</summary>
public static class DebugPanelTemplate
{
    const float Row = 34f, Width = 400f;

    static readonly string[] Difficulties = { "SUPEREASY", "EASY", "NORMAL", "HARD", "SUPERHARD", "EXTREME" };

    public static GameplayDebug Build(Engine.Scene scene)
    {
        var canvas = Ui.CreateCanvas(scene, "GameplayDebug", sortOrder: 900);
        var debug = canvas.Object.AddBehaviour<GameplayDebug>();
        var log = canvas.Object.AddBehaviour<DebugHardCode>();

        var panel = Ui.Panel(canvas.Object, "Panel", Placement.At(UiAlignment.UpperLeft, 12f, 12f, Width, 690f), Ui.PanelColor).Object;
        debug.panel = panel;
        float y = 10f;
        Placement Line(float height = Row) { var p = Placement.At(UiAlignment.UpperLeft, 14f, y, Width - 28f, height); y += height + 4f; return p; }

        Ui.Label(panel, "Title", "GAMEPLAY DEBUG  (F3)", 22f, Ui.AccentColor, Line(), TextAlign.Left);
        // A light chip, so every difficulty colour reads (HARD is black).
        var chip = Ui.Panel(panel, "DifficultyChip", Line(), new Rgba(0.82f, 0.84f, 0.9f, 1f), raycastTarget: false);
        debug.waveDifficulty = Ui.Label(chip.Object, "WaveDifficulty", "--", 22f, new Rgba(0.12f, 0.12f, 0.18f), Placement.Stretch(10, 0, 10, 0), TextAlign.Left, shadow: false);
        debug.gameSpeed = Ui.Label(panel, "GameSpeed", "", 20f, Ui.TextColor, Line(26f), TextAlign.Left);
        debug.gameLevel = Ui.Label(panel, "GameLevel", "", 20f, Ui.TextColor, Line(26f), TextAlign.Left);
        var fpsRow = Line(26f);
        Ui.Label(panel, "FpsCaption", "FPS:", 20f, Ui.TextColor, fpsRow, TextAlign.Left);
        debug.fps = Ui.Label(panel, "Fps", "", 20f, Ui.AccentColor, Shift(fpsRow, 60f), TextAlign.Left);

        var waveRow = Line();
        Ui.Toggle(panel, "ForceWave", "Force wave", false, Half(waveRow, 0), _ => debug.ToggleForceWave(), 20f);
        Dropdown? difficulty = null;
        difficulty = Ui.Dropdown(panel, "ForceWaveDifficulty", Difficulties, Half(waveRow, 1), _ => debug.SetForceWave(difficulty!), 18f);

        var speedRow = Line();
        Ui.Toggle(panel, "ForceSpeed", "Force speed", false, Half(speedRow, 0), _ => debug.ToggleForceSpeed(), 20f);
        float sx = 14f + (Width - 28f) / 2f;
        Ui.Button(panel, "DecreaseSpeed", "-0.5", Placement.At(UiAlignment.UpperLeft, sx, speedRow.Position.Y, 56f, Row), fontSize: 18f, onClick: debug.DecreaseSpeed);
        debug.increaseGameSpeed = Ui.Label(panel, "SpeedOffset", "0", 20f, Ui.TextColor,
            Placement.At(UiAlignment.UpperLeft, sx + 60f, speedRow.Position.Y, 56f, Row));
        Ui.Button(panel, "IncreaseSpeed", "+0.5", Placement.At(UiAlignment.UpperLeft, sx + 120f, speedRow.Position.Y, 56f, Row), fontSize: 18f, onClick: debug.IncreaseSpeed);

        Ui.Toggle(panel, "ForceBoss", "Force boss", false, Line(), debug.ForceBoss, 20f);
        Ui.Toggle(panel, "ShowWarning", "Show boss warning", false, Line(), debug.ShowBossIntro, 20f);
        debug.bossDropDown = Ui.Dropdown(panel, "Boss", System.Array.Empty<string>(), Line(), debug.ForceBossIndex, 18f);
        Ui.Toggle(panel, "CharacterReflections", "Character reflections", debug.CharacterReflections, Line(), debug.ToggleCharacterReflections, 20f);
        Ui.Toggle(panel, "ScenarioReflections", "Scenario reflections", debug.ScenarioReflections, Line(), debug.ToggleScenarioReflections, 20f);
        Ui.Button(panel, "StartBossFight", "Start boss fight", Line(40f), Ui.AccentColor, 22f, Rgba.Black, debug.StartBossFight);

        var logText = Ui.Label(panel, "DebugLog", "", 16f, new Rgba(0.8f, 0.85f, 0.95f, 1f), Line(690f - y - 14f), TextAlign.Left, shadow: false);
        logText.Wrap = true;
        logText.VerticalAlign = VerticalAlign.Top;
        log.debugDisplay = logText;

        panel.SetActive(false);
        return debug;
    }

    // Left or right half of a row.
    static Placement Half(Placement row, int side)
    {
        float w = row.Size.X / 2f - 4f;
        return Placement.At(UiAlignment.UpperLeft, row.Position.X + side * (w + 8f), row.Position.Y, w, row.Size.Y);
    }

    static Placement Shift(Placement p, float dx) =>
        Placement.At(UiAlignment.UpperLeft, p.Position.X + dx, p.Position.Y, p.Size.X - dx, p.Size.Y);
}
