using System.Numerics;
using Lanebreaker.Art;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// The hidden "StatisticsMenu" screen: the rank shard and number on the left, the lifetime totals in two columns,
/// and below them two small charts of the last runs' scores and distances. Fits a 1280 x 590 screen.
/// </summary>
public static class StatisticsTemplate
{
    const float Width = 1160f, Height = 556f;
    const float ChartWidth = 520f, ChartHeight = 120f;

    public static StatsScreen Build(Engine.Scene scene)
    {
        // Above the menus, which it is opened from.
        var canvas = Ui.CreateCanvas(scene, "StatisticsMenu", sortOrder: 600);
        var screen = canvas.Object.AddBehaviour<StatsScreen>();
        var root = Ui.Node(canvas.Object, "Screen", Placement.Fill).Object;
        screen.content = root;
        Ui.EventSystem(scene);
        // Dims the game and catches the pointer so nothing underneath is pressed.
        Ui.Panel(root, "Dim", Placement.Fill, new Rgba(0f, 0f, 0.02f, 0.7f));
        var panel = HudTemplate.NeonPanel(root, "Panel", Placement.Center(Width, Height), screen.neonAccents);
        panel.GetBehaviour<Image>()!.Color = new Rgba(0.03f, 0.02f, 0.08f, 0.94f);

        Ui.Label(panel, "Title", "STATISTICS", 36f, Rgba.White, Placement.At(UiAlignment.UpperCenter, 0f, 14f, 600f, 44f));

        // The rank: the shard in the neon colour with the number under it.
        screen.currentShard = Ui.Picture(panel, "CurrentShard", Placement.At(UiAlignment.UpperLeft, 50f, 76f, 130f, 150f), ShardSprite());
        // The shard breathes, a little wider than tall, out of step.
        var breathing = screen.currentShard.Object.AddBehaviour<ScaleBounce>();
        (breathing.minPercentXScale, breathing.maxPercentXScale, breathing.xScaleTime) = (0.94f, 1.04f, 1.3f);
        (breathing.minPercentYScale, breathing.maxPercentYScale, breathing.yScaleTime) = (0.96f, 1.03f, 1.7f);
        Ui.Label(panel, "RankCaption", "RANK", 18f, HudTemplate.SoftText, Placement.At(UiAlignment.UpperLeft, 40f, 232f, 150f, 24f));
        screen.shardRank = Ui.Label(panel, "ShardRank", "", 40f, Rgba.White, Placement.At(UiAlignment.UpperLeft, 40f, 254f, 150f, 48f));

        var rows = new (string caption, Action<Text> bind)[]
        {
            ("BEST SCORE", t => screen.higherScore = t),
            ("ENEMIES KILLED", t => screen.enemiesKilled = t),
            ("DEATHS", t => screen.totalDeaths = t),
            ("HIGHEST COMBO", t => screen.highestCombo = t),
            ("DISTANCE TRAVELLED", t => screen.totalDistanceTraveled = t),
            ("COINS COLLECTED", t => screen.totalCoinsCollected = t),
            ("COINS SPENT", t => screen.totalCoinsSpent = t),
            ("ITEMS OWNED", t => screen.totalItens = t),
            ("DUPLICATE COINS EARNED", t => screen.totalDuplicatePoints = t),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            int column = i < 5 ? 0 : 1, row = i < 5 ? i : i - 5;
            var cell = Ui.Panel(panel, "Row" + i, Placement.At(UiAlignment.UpperLeft, 230f + column * 460f, 76f + row * 44f, 430f, 38f),
                new Rgba(1f, 1f, 1f, 0.05f), raycastTarget: false);
            Ui.Label(cell.Object, "Caption", rows[i].caption, 18f, HudTemplate.SoftText, Placement.Stretch(14f, 0f, 150f, 0f), TextAlign.Left);
            var value = Ui.Label(cell.Object, "Value", "0", 22f, Rgba.White, Placement.Stretch(200f, 0f, 14f, 0f), TextAlign.Right);
            value.ShrinkToFit = true;
            value.MinFontSize = 14f;
            rows[i].bind(value);
        }

        float chartTop = 318f;
        Chart(panel, "Scores", "SCORE, LAST 20 RUNS", 40f, chartTop, Rgba.FromHex("#ff2a6d"), screen.scoreBars, t => screen.scoreChartMax = t);
        Chart(panel, "Distances", "DISTANCE, LAST 20 RUNS", Width - 40f - ChartWidth, chartTop, HudTemplate.Neon, screen.distanceBars,
            t => screen.distanceChartMax = t);
        screen.chartEmpty = Ui.Label(panel, "ChartEmpty", "No runs yet: the last 20 runs show here.", 20f, HudTemplate.SoftText,
            Placement.At(UiAlignment.UpperCenter, 0f, chartTop + 70f, 600f, 30f));

        // Drawn as every menu button is (WATCH BEST RUN beside it too): only the focus ring marks the focused one.
        screen.backButton = UiStyle.Button(panel, "BackButton", "BACK  (Esc)", Placement.At(UiAlignment.LowerCenter, 0f, -14f, 220f, 46f),
            null, UiStyle.Pink, 22f);
        if (scene.FindBehaviour<MenuNavigation>() is { } navigation && screen.backButton.Object.FindChild("Text")?.GetBehaviour<Text>() is { } backLabel)
            navigation.deviceTexts.Add((backLabel, "BACK  (Esc)", "BACK  (B)"));
        root.SetActive(false);
        return screen;
    }

    static void Chart(SceneObject panel, string name, string caption, float left, float top, Rgba color, List<Image> bars, Action<Text> bindMax)
    {
        Ui.Label(panel, name + "Caption", caption, 17f, HudTemplate.SoftText, Placement.At(UiAlignment.UpperLeft, left, top, ChartWidth, 22f), TextAlign.Left);
        // Shares the caption's rectangle but is aligned right, so the two sit at opposite ends of
        // one line.
        var max = Ui.Label(panel, name + "Max", "", 16f, color, Placement.At(UiAlignment.UpperLeft, left, top, ChartWidth, 22f), TextAlign.Right);
        bindMax(max);
        var area = Ui.Panel(panel, name + "Chart", Placement.At(UiAlignment.UpperLeft, left, top + 26f, ChartWidth, ChartHeight),
            new Rgba(1f, 1f, 1f, 0.04f), raycastTarget: false);
        Ui.Panel(area.Object, "Base", new Placement(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(0f, 2f)), color.WithAlpha(0.5f), raycastTarget: false);
        // One equal slot per run kept: a capacity of 20 gives 520 / 20 = 26 units.
        float slot = ChartWidth / RunHistory.Capacity;
        for (int i = 0; i < RunHistory.Capacity; i++)
        {
            // Each bar is 6 units narrower than its slot and starts 3 in, so neighbours stand 6
            // apart; at 26 units a bar is 20 wide. Stretched over the area's height less 8, it is
            // 112 tall.
            var bar = Ui.Panel(area.Object, "Bar" + i, new Placement(new(0f, 0f), new(0f, 1f), new(0f, 0.5f), new(i * slot + 3f, 0f), new(slot - 6f, -8f)),
                color, raycastTarget: false);
            // A vertical fill lets a bar's height follow its fill amount, with no change to its
            // rectangle.
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Vertical;
            // Added left to right, so a bar's index in the list is its slot.
            bars.Add(bar);
        }
    }

    /// <summary>A white crystal, tinted by the image in the player's neon colour.</summary>
    static Sprite ShardSprite()
    {
        var texture = new Texture("StatsShard", 96, 112);
        var painter = new Painter(texture);
        // Painted back to front: the glow, the translucent body, then the opaque upper right face
        // over it.
        painter.Glow(48f, 56f, 46f, Rgba.White.WithAlpha(0.35f));
        painter.Polygon([(48f, 4f), (80f, 50f), (48f, 108f), (16f, 50f)], Rgba.White.WithAlpha(0.85f));
        // A lighter face gives the crystal its cut.
        painter.Polygon([(48f, 4f), (80f, 50f), (48f, 60f)], Rgba.White);
        return new Sprite("StatsShard", texture);
    }
}
