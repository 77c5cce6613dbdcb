/*
 * Places pooled obstacles at a lane's spawn point and moves them with that lane's world step until
 * they are destroyed. CreateObstacle takes a copy from the pool, sets its lane and mask order,
 * calls OnPlaced and records it in the obstacles list, which DestroyAllObstacles later empties.
 * Because copies are reused, Obstacle remembers its field values when first built and restores
 * them whenever it is taken again.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>A template for one kind of obstacle.</summary>
public sealed class ObstacleTypePrefabs
{
    public ObstacleType obstacleType;
    public string obstaclePrefab = "";
}

/// <summary>Creates holes in the lanes and keeps them so a new run can clear the stage.</summary>
public sealed class ObstacleManager : Behaviour
{
    public static ObstacleManager? instance => GameContext.Current?.ObstacleManager;

    public List<ObstacleTypePrefabs> obstaclePrefabs = new();
    public List<Obstacle> obstacles = new();

    protected override void Awake() => Scene.Game().ObstacleManager = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().ObstacleManager == this) Scene.Game().ObstacleManager = null;
    }

    protected override void Start()
    {
        obstacles = new List<Obstacle>();
        // Spares built now, hidden, so placing a hole mid-run takes one.
        foreach (var p in obstaclePrefabs) Scene.Pool.Prewarm(p.obstaclePrefab, 3);
    }

    public string? GetObstacleByType(ObstacleType obstacleType)
    {
        foreach (var p in obstaclePrefabs)
            if (p.obstacleType == obstacleType) return p.obstaclePrefab;
        // Null makes CreateObstacle place nothing.
        return null;
    }

    public void CreateObstacle(int currentLane, ObstacleType obstacleType)
    {
        var template = GetObstacleByType(obstacleType);
        var lanes = Scene.Game().LanesManager;
        if (template == null || lanes == null || currentLane < 0 || currentLane >= lanes.enemySpawnPoints.Count) return;
        var spawn = lanes.enemySpawnPoints[currentLane].Position;
        var obj = Scene.Pool.Take(template, Scene.Find("Obstacles"));
        // The lane's tile gives the height, with the spawn point as fallback. Lanes past the name
        // table follow the same pattern, so lane 3 looks for "Tile4".
        var tile = Scene.Find(currentLane < TileNames.Length ? TileNames[currentLane] : "Tile" + (currentLane + 1));
        float y = (tile != null ? tile.Transform.Position.Y : spawn.Y) + 0.12f;
        obj.Transform.Position = new Vector3(spawn.X, y, spawn.Z);
        var hole = obj.GetBehaviour<Obstacle>();
        if (hole == null) return;
        // This has to follow Take, which puts the template's lane back, and precede OnPlaced,
        // which expects the lane to be known.
        hole.currentLane = currentLane;
        var mask = obj.GetBehaviourInChildren<SpriteMask>(true);
        if (mask != null)
        {
            mask.CustomRange = true;
            // Each lane's mask spans its own single step of sorting order: with three lanes, lane
            // 0 gets 2 to 1 and lane 2 gets 0 to -1.
            mask.FrontSortingOrder = lanes.maxLanes - currentLane - 1;
            mask.BackSortingOrder = lanes.maxLanes - currentLane - 2;
        }
        hole.OnPlaced();
        obstacles.Add(hole);
        Scene.Game().Facts.RaiseHolePlaced();
    }

    static readonly string[] TileNames = { "Tile1", "Tile2", "Tile3" };

    public void DestroyAllObstacles()
    {
        // Walking from the end keeps the remaining indexes valid if an entry leaves the list while
        // it is being destroyed.
        for (int i = obstacles.Count - 1; i >= 0; i--) Scene.DestroyImmediate(obstacles[i].Object);
        obstacles.Clear();
    }
}

/// <summary>Something placed on a lane that moves with the world.</summary>
public class Obstacle : Behaviour
{
    public int currentLane;
    public bool destroyTagSet;

    /// <summary>Called once its lane is known.</summary>
    public virtual void OnPlaced() { }

    int _templateLane;
    bool _templateDestroyTagSet;

    protected override void OnCreatedForPool()
    {
        base.OnCreatedForPool();
        (_templateLane, _templateDestroyTagSet) = (currentLane, destroyTagSet);
    }

    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        (currentLane, destroyTagSet) = (_templateLane, _templateDestroyTagSet);
    }

    protected override void Update()
    {
        Transform.Translate(GameManager.WorldStepFor(currentLane), 0f);
    }

    public void DestroyObstacle()
    {
        // It leaves the list first, so a later DestroyAllObstacles does not reach an obstacle that
        // is already gone.
        ObstacleManager.instance?.obstacles.Remove(this);
        Scene.Destroy(Object);
    }
}
