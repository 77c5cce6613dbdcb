using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// The five trigger zones around the fighter, and the combo counter with its display.
/// Along x, from the right: the slash area ahead of him, the zone at him, the combo reset zone behind him,
/// and the clean-up zone past the view's left edge; the kill zone lies under the whole stage.
/// </summary>
public static class ZoneTemplates
{
    /// <summary>The slash area reaches this far ahead of the fighter: the lunge's reach.</summary>
    public const float SlashReach = 4.0f;
    /// <summary>The slash area starts just past the fighter's own body.</summary>
    public const float SlashStart = 0.4f;
    /// <summary>The zone at the fighter, from behind him to just in front. Its front edge stays short of an
    /// enemy a leap has brought to the nearest weapon offset (fists, 0.8, less a boss's half width).</summary>
    public const float DeathFront = 0.2f, DeathBack = 1.2f;
    /// <summary>The combo reset zone starts this far behind the fighter.</summary>
    public const float ComboResetBack = 1.0f;
    /// <summary>The clean-up zone starts this far past the left edge, so what it removes is out of view.</summary>
    public const float CleanUpBeyondLeftEdge = 1.0f;
    /// <summary>A falling character dies with its feet this far below the lowest lane, its head out of view.</summary>
    public const float KillBelowLowestLane = 3.45f;

    /// <summary>Behind and below the stage the zones run on far enough that nothing skips them in one frame.</summary>
    const float Far = 60f;

    public static void Build(Engine.Scene scene, PlayerControl fighter)
    {
        _ = fighter; // the fighter reads the slash area, not the other way round
        // The scenery is built later, at the requested resolution the flow controller will ask for.
        var (width, height) = GameManager.ResolutionFor(scene.Screen.Width, scene.Screen.Height);
        float half = StageLayout.HalfViewWidth(width, height);
        float fighterX = -half + StageLayout.FighterFromLeftEdge;
        float left = -half;

        // Across all three lanes, feet to head.
        float bottom = StageLayout.LaneY[0] - 0.1f;
        float top = StageLayout.LaneY[2] + 1.65f;

        var root = scene.CreateObject("Zones");
        var slash = Zone<SlashAreaSetter>(root, "SlashArea", PhysicsLayers.EnemySensors,
            fighterX + SlashStart, fighterX + SlashReach, bottom, top);
        slash.areaCollider = slash.Object.GetBehaviour<Collider2D>();
        Zone<DeathArea>(root, "DeathArea", PhysicsLayers.EnemySensors, fighterX - DeathBack, fighterX + DeathFront, bottom, top);
        // Only enemies reach the combo reset zone: one that got past the fighter ends the combo, a coin or hole does not.
        Zone<ComboResetArea>(root, "ComboResetArea", PhysicsLayers.EnemySensors,
            left - CleanUpBeyondLeftEdge, fighterX - ComboResetBack, bottom, top);
        Zone<EnemyDeathArea>(root, "EnemyDeathArea", PhysicsLayers.Zones,
            left - Far, left - CleanUpBeyondLeftEdge, -Far, StageLayout.CameraSize + 4f);
        float killTop = StageLayout.LaneY[0] - KillBelowLowestLane;
        Zone<CharacterKiller>(root, "CharacterKiller", PhysicsLayers.Zones, left - Far, half + Far, killTop - Far, killTop);

        BuildComboCounter(scene);
    }

    static T Zone<T>(SceneObject parent, string name, int layer, float minX, float maxX, float minY, float maxY) where T : Behaviour, new()
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Transform.Position = new Vector3((minX + maxX) / 2f, (minY + maxY) / 2f, 0f);
        var box = obj.AddBehaviour<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(maxX - minX, maxY - minY);
        return obj.AddBehaviour<T>();
    }

    /// <summary>The number and its title in the sky above the lanes, hidden until a combo shows.</summary>
    static void BuildComboCounter(Engine.Scene scene)
    {
        var canvas = Ui.CreateCanvas(scene, "ComboCanvas", sortOrder: 10);
        var group = Ui.Node(canvas.Object, "Combo", Placement.At(UiAlignment.UpperCenter, 0f, 96f, 520f, 170f));
        var counter = group.Object.AddBehaviour<ComboCounter>();
        counter.canvasGroup = Ui.Group(group.Object);
        counter.canvasGroup.Alpha = 0f;
        counter.canvasGroup.BlocksRaycasts = false;

        var number = Ui.Label(group.Object, "ComboText", "0", 92f, Rgba.White, Placement.At(UiAlignment.UpperCenter, 0f, 0f, 260f, 104f));
        number.OutlineColor = Rgba.FromHex("#00e5ff").WithAlpha(0.55f);
        number.OutlineWidth = 3f;
        number.ShadowColor = new Rgba(0f, 0f, 0f, 0.7f);
        number.ShadowOffset = new Vector2(3f, 4f);
        counter.comboText = number;

        var title = Ui.Label(group.Object, "ComboTitle", "", 40f, Rgba.White, Placement.At(UiAlignment.UpperCenter, 0f, 104f, 520f, 56f));
        title.OutlineColor = new Rgba(0f, 0f, 0f, 0.55f);
        title.ShadowColor = new Rgba(0f, 0f, 0f, 0.7f);
        title.ShrinkToFit = true;
        counter.comboTitle = title;

        if (scene.Resources != null) counter.comboTitles = ComboTitles.Load(scene.Resources);
    }
}
