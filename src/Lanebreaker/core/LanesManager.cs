/*
 * Keeps a stage's lane data, where the same index means the same lane in the spawn and ground
 * lists, and registers itself on the game context in Awake so that spawners can reach it. Awake
 * also hands each ground strip its lane index, which the strip uses to ask for its scroll speed.
 * SetCollisionLane and SetNoCollisionDetection choose the grounds a collider touches by switching
 * ignored pairs in the physics.
 */
using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>The three lanes: standing and spawn points, each lane's ground, and the scrolling strips.</summary>
public sealed class LanesManager : Behaviour
{
    public static LanesManager? instance => GameContext.Current?.LanesManager;

    public List<Transform> playerTilePositions = new();
    public List<Transform> enemySpawnPoints = new();
    public List<Collider2D> tilesColliders = new();
    public List<InfinityRenderer> bgAutoScroll = new();
    public List<SceneObject> scenarioReflections = new();
    public List<SceneObject> characterReflections = new();
    public int maxLanes;


    protected override void Awake()
    {
        Scene.Game().LanesManager = this;
        maxLanes = tilesColliders.Count;
        for (int i = 0; i < tilesColliders.Count; i++)
        {
            var strip = tilesColliders[i].Object.GetBehaviour<InfinityRenderer>();
            if (strip != null) strip.laneIndex = i;
        }
    }

    protected override void Start()
    {
        ToggleCharacterReflections();
        ToggleScenarioReflections();
    }

    protected override void OnDestroy()
    {
        // The slot is cleared only while it still holds this manager, so destroying an old stage
        // does not wipe a newer stage's registration.
        if (Scene.Game().LanesManager == this) Scene.Game().LanesManager = null;
    }

    /// <summary>Puts a character's colliders on its lane's layer and lets it touch only that lane's ground.</summary>
    public void SetCollisionLane(Collider2D collider, int lane)
    {
        var owner = collider.Object.GetBehaviour<ILaneCharacter>()?.LaneOwner ?? LaneOwner.Other;
        if (owner != LaneOwner.Other)
        {
            // Layer names count lanes from one: an enemy in lane 0 gets "EnemyLane1". A negative
            // result leaves the layers as they were.
            int layer = Scene.Physics.Layers.NameToLayer((owner == LaneOwner.Enemy ? "EnemyLane" : "PlayerLane") + (lane + 1));
            if (layer >= 0)
                foreach (var o in collider.Object.SelfAndDescendants()) o.Layer = layer;
        }
        // Every pair is set on each call, so the former lane need not be known: a move from lane 2
        // to 1 restores ground 1 and ignores ground 2. This also undoes SetNoCollisionDetection.
        for (int i = 0; i < maxLanes; i++)
            Scene.Physics.IgnoreCollision(collider, tilesColliders[i], i != lane);
    }

    /// <summary>Lets the collider fall through every ground.</summary>
    public void SetNoCollisionDetection(Collider2D collider)
    {
        for (int i = 0; i < tilesColliders.Count; i++)
            Scene.Physics.IgnoreCollision(collider, tilesColliders[i], true);
    }

    public void StopLaneMovement() => SetStripsEnabled(false);

    public void ResumeLaneMovement() => SetStripsEnabled(true);

    void SetStripsEnabled(bool on)
    {
        foreach (var strip in bgAutoScroll) strip.Enabled = on;
        foreach (var collider in tilesColliders)
        {
            var strip = collider.Object.GetBehaviour<InfinityRenderer>();
            if (strip != null) strip.Enabled = on;
        }
    }

    public void ToggleCharacterReflections()
    {
        bool on = Scene.Store.GetBool("CharacterReflections", true);
        foreach (var o in characterReflections) o.SetActive(on);
    }

    public void ToggleScenarioReflections()
    {
        bool on = Scene.Store.GetBool("ScenarioReflections", true);
        foreach (var o in scenarioReflections) o.SetActive(on);
    }
}

public enum LaneOwner { Other, Enemy, Fighter }

/// <summary>A character that takes lanes: enemies and the fighter say which they are.</summary>
public interface ILaneCharacter
{
    LaneOwner LaneOwner { get; }
}
