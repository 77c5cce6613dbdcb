using Lanebreaker.Engine;

namespace Lanebreaker.SceneSetup;

/// <summary>The physics layer table and which layers touch.</summary>
public static class PhysicsLayers
{
    public const int Default = 0, Ground = 8, Zones = 9, Ragdoll = 10, Pickups = 11, Clone = 18, EnemySensors = 19;
    public const int EnemyLane1 = 12, PlayerLane1 = 15;

    public static void Define(PhysicsWorld physics)
    {
        var t = physics.Layers;
        t.Define(Ground, "Ground");
        t.Define(Zones, "Zones");
        t.Define(Ragdoll, "Ragdoll");
        t.Define(Pickups, "PickUps");
        t.Define(Clone, "Clone");
        t.Define(EnemySensors, "EnemySensors");
        for (int lane = 0; lane < 3; lane++)
        {
            t.Define(EnemyLane1 + lane, "EnemyLane" + (lane + 1));
            t.Define(PlayerLane1 + lane, "PlayerLane" + (lane + 1));
        }
        // Characters never push each other: the lanes decide who meets whom through the zones.
        for (int a = 0; a < 3; a++)
            for (int b = 0; b < 3; b++)
            {
                t.SetCollision(EnemyLane1 + a, EnemyLane1 + b, false);
                t.SetCollision(EnemyLane1 + a, PlayerLane1 + b, false);
                t.SetCollision(PlayerLane1 + a, PlayerLane1 + b, false);
            }
        for (int a = 0; a < 3; a++)
        {
            t.SetCollision(Clone, EnemyLane1 + a, false);
            t.SetCollision(Clone, PlayerLane1 + a, false);
            // Only the fighter picks up coins.
            t.SetCollision(Pickups, EnemyLane1 + a, false);
        }
        t.SetCollision(Clone, Clone, false);
        t.SetCollision(Pickups, Clone, false);
        // The zones at and around the fighter see only enemies and their copies.
        for (int layer = 0; layer < LayerTable.Count; layer++) t.SetCollision(EnemySensors, layer, false);
        for (int a = 0; a < 3; a++) t.SetCollision(EnemySensors, EnemyLane1 + a, true);
        t.SetCollision(EnemySensors, Clone, true);
        // Holes and the clean-up and kill zones have no business with the grounds or the ragdolls.
        t.SetCollision(Zones, Ground, false);
        // The bodies of the dead touch only the lane grounds.
        for (int layer = 0; layer < LayerTable.Count; layer++)
            if (layer != Ground) t.SetCollision(Ragdoll, layer, false);
    }

    /// <summary>The grounds for the characters' grounded test.</summary>
    public const int SurfacesMask = 1 << Ground;
}
