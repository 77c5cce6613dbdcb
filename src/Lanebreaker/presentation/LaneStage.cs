using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>Puts loose bodies (ragdolls, debris) on one lane: its ground, its draw order.</summary>
public static class LaneStage
{
    /// <summary>Draw orders step by this much from lane to lane, as the characters' do.</summary>
    public const int LaneOrderStep = 5;

    /// <summary>The lane whose standing height is nearest to y; lane 0 without a stage.</summary>
    public static int LaneAt(Scene scene, float y)
    {
        var points = scene.Game().LanesManager?.playerTilePositions;
        if (points == null) return 0;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            float d = MathF.Abs(points[i].Position.Y - y);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>Every collider under the root touches that lane's ground and no other.</summary>
    public static void KeepToLane(SceneObject root, int lane)
    {
        var lanes = root.Scene.Game().LanesManager;
        if (lanes == null) return;
        var physics = root.Scene.Physics;
        var colliders = root.Scene.Scratch<Collider2D>();
        root.GetBehavioursInChildren(colliders, true);
        foreach (var collider in colliders)
            for (int i = 0; i < lanes.tilesColliders.Count; i++)
                physics.IgnoreCollision(collider, lanes.tilesColliders[i], i != lane);
    }

    /// <summary>The base order of a character on that lane.</summary>
    public static int OrderFor(Scene scene, int lane) => LaneOrderStep * ((scene.Game().LanesManager?.maxLanes ?? 3) - lane);

    /// <summary>
    /// Lifts every renderer's own order (its offset within the body) to the lane's base order. It adds to the
    /// order the renderer has, so it is applied once per life (a pooled copy comes back with its template's orders).
    /// </summary>
    public static void SortForLane(SceneObject root, int lane)
    {
        int baseOrder = OrderFor(root.Scene, lane);
        var renderers = root.Scene.Scratch<SpriteRenderer>();
        root.GetBehavioursInChildren(renderers, true);
        foreach (var r in renderers) r.SortingOrder += baseOrder;
        var emitters = root.Scene.Scratch<ParticleEmitter>();
        root.GetBehavioursInChildren(emitters, true);
        foreach (var p in emitters) p.SortingOrder += baseOrder;
    }
}
