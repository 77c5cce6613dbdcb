using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// The in-run heads-up display "IngameUIDisplays": the run's numbers top left, the multiplier top right, the
/// current missions under the numbers and the completed-mission dialogs under the multiplier. Everything sits in
/// the sky, clear of the lanes and of the combo counter in the middle.
/// </summary>
public static class HudTemplate
{
    // The menus' colours (UiStyle); the HUD's panels are a little more see-through, as the run plays behind them.
    public static readonly Rgba PanelColor = UiStyle.PanelColor.WithAlpha(0.72f);
    public static readonly Rgba Neon = UiStyle.Cyan;
    public static readonly Rgba SoftText = UiStyle.DimText;
    public const int MissionSlots = 4;

    public static PlayerRoundDataUIDisplay Build(Engine.Scene scene)
    {
        var canvas = Ui.CreateCanvas(scene, "IngameUIDisplays", sortOrder: 20);
        var root = canvas.Object;
        var hud = root.AddBehaviour<PlayerRoundDataUIDisplay>();
        hud.group = Ui.Group(root);
        hud.group.Alpha = 0f;

        var numbers = NeonPanel(root, "RunNumbers", Placement.At(UiAlignment.UpperLeft, 16f, 16f, 340f, 112f), hud.neonAccents);
        hud.score = Line(numbers, "Score", "SCORE: 0", 28f, 10f, 36f, Rgba.White);
        hud.coins = Line(numbers, "Coins", "COLLECTED: 0", 21f, 48f, 28f, Rgba.FromHex("#ffd54a"));
        hud.distance = Line(numbers, "Distance", "DISTANCE: 0.0m", 21f, 76f, 28f, SoftText);

        var multiplier = NeonPanel(root, "Multiplier", Placement.At(UiAlignment.UpperRight, -16f, 16f, 280f, 96f), hud.neonAccents);
        hud.multiplierText = Line(multiplier, "MultiplierText", "Multiplier X 1", 24f, 8f, 32f, Rgba.White);
        hud.multiplierBar = Ui.Bar(multiplier, "MultiplierBar", Placement.At(UiAlignment.UpperLeft, 18f, 44f, 244f, 12f),
            new Rgba(1f, 1f, 1f, 0.12f), Neon);
        hud.combo = Line(multiplier, "Combo", "COMBO: 0", 20f, 60f, 28f, SoftText);

        var missions = Ui.VerticalList(root, "Missions", Placement.At(UiAlignment.UpperLeft, 16f, 138f, 460f, MissionSlots * 34f), spacing: 4f,
            alignment: UiAlignment.UpperLeft);
        hud.missionsList = missions.Object;
        for (int i = 0; i < MissionSlots; i++)
        {
            var slot = Ui.Panel(missions.Object, "Mission" + i, Placement.At(UiAlignment.UpperLeft, 0f, 0f, 460f, 30f), PanelColor, raycastTarget: false);
            hud.neonAccents.Add(Ui.Panel(slot.Object, "Edge", new Placement(new(0f, 0f), new(0f, 1f), new(0f, 0.5f), Vector2.Zero, new(4f, 0f)), Neon,
                raycastTarget: false));
            var text = Ui.Label(slot.Object, "MissionLine", "", 17f, Rgba.White, Placement.Stretch(14f, 0f, 8f, 0f), TextAlign.Left);
            text.ShrinkToFit = true;
            text.MinFontSize = 14f;
            // Mission texts are content, never markup.
            text.RichText = false;
            hud.missionsContainers.Add(slot.Object);
            hud.missionsDisplay.Add(text);
            slot.Object.SetActive(false);
        }

        var dialogs = Ui.VerticalList(root, "CompletedMissions", Placement.At(UiAlignment.UpperRight, -16f, 124f, 420f, 260f), spacing: 8f,
            alignment: UiAlignment.UpperRight);
        hud.completedMissionDialogContainer = dialogs.Object;
        hud.completedMissionDialogPrefab = CompletedMissionDialog(root);

        // Between the numbers and the multiplier: who the boss is and what is left of him.
        var boss = NeonPanel(root, "Boss", Placement.At(UiAlignment.UpperCenter, 0f, 16f, 420f, 64f));
        hud.bossName = Line(boss, "BossName", "", 22f, 6f, 28f, UiStyle.Pink);
        hud.bossBar = Ui.Bar(boss, "BossHealth", Placement.At(UiAlignment.UpperLeft, 18f, 40f, 384f, 14f), new Rgba(1f, 1f, 1f, 0.12f), UiStyle.Pink, 1f);
        hud.bossPanel = boss;
        boss.SetActive(false);

        // Over the skyline, under the combo counter and its title: the tutorial's last word.
        var done = Ui.Label(root, "TutorialDone", "", 30f, UiStyle.Green, Placement.At(UiAlignment.UpperCenter, 0f, 300f, 900f, 44f), TextAlign.Center);
        done.ShrinkToFit = true;
        done.MinFontSize = 14f;
        done.OutlineColor = new Rgba(0f, 0f, 0f, 0.85f);
        done.OutlineWidth = 2f;
        done.Object.SetActive(false);
        hud.tutorialDoneLine = done;
        return hud;
    }

    // Kept hidden; each completed mission gets a copy in the dialog list.
    static SceneObject CompletedMissionDialog(SceneObject root)
    {
        var panel = NeonPanel(root, "CompletedMissionDialog", Placement.At(UiAlignment.UpperRight, 0f, 0f, 420f, 76f));
        var caption = Ui.Label(panel, "Caption", "MISSION COMPLETE", 15f, Neon, Placement.At(UiAlignment.UpperLeft, 18f, 6f, 380f, 20f), TextAlign.Left, shadow: false);
        // The caption glows on and off while the dialog stands.
        var glow = caption.Object.AddBehaviour<FadeInOutAlpha>();
        (glow.time, glow.toAlpha) = (0.6f, 0.45f);
        var text = Ui.Label(panel, "MissionText", "", 19f, Rgba.White, Placement.At(UiAlignment.UpperLeft, 18f, 26f, 300f, 40f), TextAlign.Left);
        text.ShrinkToFit = true;
        text.MinFontSize = 14f;
        text.Wrap = true;
        text.RichText = false;
        var progress = Ui.Label(text.Object, "MissionProgress", "", 18f, Rgba.FromHex("#ffd54a"),
            new Placement(new(1f, 0.5f), new(1f, 0.5f), new(0f, 0.5f), new(6f, 0f), new(96f, 30f)), TextAlign.Right);
        progress.ShrinkToFit = true;
        progress.MinFontSize = 14f;
        progress.RichText = false;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A dark translucent panel with a neon edge on its left.</summary>
    public static SceneObject NeonPanel(SceneObject parent, string name, Placement place, List<Graphic>? accents = null)
    {
        var panel = Ui.Panel(parent, name, place, PanelColor, raycastTarget: false);
        var edge = Ui.Panel(panel.Object, "Edge", new Placement(new(0f, 0f), new(0f, 1f), new(0f, 0.5f), Vector2.Zero, new(5f, 0f)), Neon, raycastTarget: false);
        var top = Ui.Panel(panel.Object, "TopLine", new Placement(new(0f, 0f), new(1f, 0f), new(0.5f, 0f), Vector2.Zero, new(0f, 2f)), Neon.WithAlpha(0.45f), raycastTarget: false);
        accents?.Add(edge);
        accents?.Add(top);
        return panel.Object;
    }

    static Text Line(SceneObject parent, string name, string text, float size, float top, float height, Rgba color)
    {
        // The panel's full width less the edge and a margin.
        var place = new Placement(new(0f, 0f), new(1f, 0f), new(0f, 0f), new(18f, top), new(-30f, height));
        var label = Ui.Label(parent, name, text, size, color, place, TextAlign.Left);
        label.ShrinkToFit = true;
        label.MinFontSize = 14f;
        return label;
    }
}
