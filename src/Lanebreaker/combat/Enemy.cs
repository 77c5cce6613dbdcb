using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Combat;

/// <summary>The actions a boss answers hits with.</summary>
public enum EnemyAction { BLOCKER = 0, JUMPER = 1, CLONER = 2, BACKOFFJUMPER = 3 }

/// <summary>The base of the five enemy kinds: what happens when the fighter's strike lands is the kind's.</summary>
public abstract class Enemy : Character
{
    public bool isKillingHit = true;
    public EnemyType enemyType;
    public string ragdollPrefab = "";
    public int scoreValue;
    public Rgba cloneColor = Rgba.White;
    public float distanceToBackOff = 5.0f;
    public float backOffDistanceTime = 0.5f;
    public bool isBusy;
    public float backOffJumpDistance = 4.0f;
    public float minBackOffJumpDistance = 1.0f;
    public float cloneDistance = 4.0f;
    public List<SceneObject> clonesLink = new();

    public override LaneOwner LaneOwner => LaneOwner.Enemy;
}
