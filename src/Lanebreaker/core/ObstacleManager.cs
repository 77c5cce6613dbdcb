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
    public static ObstacleManager? instance;

    public List<ObstacleTypePrefabs> obstaclePrefabs = new();
    public List<Obstacle> obstacles = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => obstacles = new List<Obstacle>();

    public string? GetObstacleByType(ObstacleType obstacleType)
    {
        foreach (var p in obstaclePrefabs)
            if (p.obstacleType == obstacleType) return p.obstaclePrefab;
        return null;
    }

    public void CreateObstacle(int currentLane, ObstacleType obstacleType)
    {
        var template = GetObstacleByType(obstacleType);
        var lanes = LanesManager.instance;
        if (template == null || lanes == null || currentLane < 0 || currentLane >= lanes.enemySpawnPoints.Count) return;
        var spawn = lanes.enemySpawnPoints[currentLane].Position;
        var obj = Scene.Instantiate(template, Scene.Find("Obstacles"));
        var tile = Scene.Find("Tile" + (currentLane + 1));
        float y = (tile != null ? tile.Transform.Position.Y : spawn.Y) + 0.12f;
        obj.Transform.Position = new Vector3(spawn.X, y, spawn.Z);
        var hole = obj.GetBehaviour<Obstacle>();
        if (hole == null) return;
        hole.currentLane = currentLane;
        var mask = obj.GetBehaviourInChildren<SpriteMask>(true);
        if (mask != null)
        {
            mask.CustomRange = true;
            mask.FrontSortingOrder = lanes.maxLanes - currentLane - 1;
            mask.BackSortingOrder = lanes.maxLanes - currentLane - 2;
        }
        hole.OnPlaced();
        obstacles.Add(hole);
        if (WaveControlManager.instance is { demoGameplayEnabled: false }) { if (GameManager.instance != null) GameManager.instance.counters.HolesPlaced++; }
    }

    public void DestroyAllObstacles()
    {
        foreach (var o in obstacles.ToArray()) Scene.DestroyImmediate(o.Object);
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

    protected override void Update()
    {
        Transform.Translate(GameManager.WorldStepFor(currentLane), 0f);
    }

    public void DestroyObstacle()
    {
        ObstacleManager.instance?.obstacles.Remove(this);
        Scene.Destroy(Object);
    }
}
