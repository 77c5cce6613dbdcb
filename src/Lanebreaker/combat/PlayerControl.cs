using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Combat;

/// <summary>The fighter: the one character the player steers.</summary>
public class PlayerControl : Character, IFighterMotion
{
    public static PlayerControl? instance;

    public GameplayParameters gameplayParameters = new();
    public int comboSize = 3;
    public float playerMaxRange = 2f;
    public float playerLeapSpeed = 2f;
    public ParticleEmitter? attackFlash;
    public Transform? shardHolder;
    public float meleeTimer = 0.4f;
    public float minDistanteToEnemy = 0.05f;
    public Transform? leapTargetMarker;
    public Transform? cameraTargetMarker;
    public bool positiveStagger { get; set; }
    public bool negativeStagger;
    public bool positiveStaggetAnim;
    public int currentWeaponAnimIndex;
    public bool doMeleeSequence;
    public int meleeSequence;
    public float currentPlayerLeapSpeed { get; set; }
    public List<SceneObject> disableOnDeath = new();
    public AudioClip? axeDeathSFX, fistDeathSFX, poleDeathSFX, swordDeathSFX;
    public string raggedDeadBody = "";
    public float fistLeapOffset = 0.8f;
    public float axeLeapOffset = 1f;
    public float swrodLeapOffset = 1f;
    public float poleLeapOffset = 1.8f;
    public bool isLeapingAtEnemy { get; set; }
    public bool aproachEnemyOverTime = true;
    public Enemy? currentPlayerEnemyTarget;

    public override LaneOwner LaneOwner => LaneOwner.Fighter;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ResetPlayer()
    {
        currentLane = 0;
        dead = false;
        var lanes = LanesManager.instance;
        if (lanes != null && lanes.playerTilePositions.Count > 0) Transform.Position = lanes.playerTilePositions[0].Position;
        if (myCollider != null) lanes?.SetCollisionLane(myCollider, 0);
    }
}
