using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Combat;

/// <summary>Dies from the first strike.</summary>
public sealed class EnemyCommon : Enemy
{
    public override void HitEnemy()
    {
        SpawnHitEffect();
        Die();
    }
}

/// <summary>The blocker: blocks and backs off a set number of times, then dies.</summary>
public sealed class EnemyBrute : Enemy
{
    public AudioClip? blockSfx;
    public int backOffTimes;

    protected override void Start()
    {
        base.Start();
        if (backOffTimes > 0) isKillingHit = false;
    }

    public override void HitEnemy()
    {
        if (backOffTimes <= 0)
        {
            SpawnHitEffect();
            Die();
            return;
        }
        SpawnBlockEffect();
        backOffTimes--;
        BackOff();
        PlayClip(this, blockSfx);
        if (backOffTimes == 0) isKillingHit = true;
    }

    internal static void PlayClip(Enemy enemy, AudioClip? clip)
    {
        if (clip != null) enemy.Object.GetBehaviourInChildren<AudioPlayer>()?.PlayOneShot(clip);
    }
}

/// <summary>Leaps to another lane a set number of times, then dies.</summary>
public sealed class EnemyJumper : Enemy
{
    public AudioClip? jumperSFX;
    public int jumpTimes;

    protected override void Start()
    {
        base.Start();
        if (jumpTimes > 0) isKillingHit = false;
    }

    public override void HitEnemy()
    {
        if (jumpTimes <= 0)
        {
            SpawnHitEffect();
            Die();
            return;
        }
        jumpTimes--;
        JumpToAnotherLane(false);
        SpawnHitEffect();
        EnemyBrute.PlayClip(this, jumperSFX);
        if (jumpTimes == 0) isKillingHit = true;
    }
}

/// <summary>Splits into one copy per lane a set number of times; its death takes the copies with it.</summary>
public sealed class EnemyCloner : Enemy
{
    public AudioClip? cloneSFX;
    public int cloneTimes;

    protected override void Start()
    {
        base.Start();
        if (cloneTimes > 0) isKillingHit = false;
    }

    public override void HitEnemy()
    {
        if (cloneTimes > 0)
        {
            cloneTimes--;
            CloneToLanes();
            SpawnHitEffect();
            EnemyBrute.PlayClip(this, cloneSFX);
            if (cloneTimes == 0) isKillingHit = true;
            return;
        }
        Die();
        SpawnHitEffect();
        KillClones();
    }
}

/// <summary>The boss: answers each strike with the next action of its list.</summary>
public sealed class EnemyBoss : Enemy
{
    public List<BossAction> bossActions = new();
    public float responseTimeMultiplier = 1.0f;
    public float gameSpeed = 7.0f;
    public AudioClip? blockSfx;

    /// <summary>The neon colour of the boss's gear; the equipment side reads it.</summary>
    public Rgba? neonColor;

    public void SetNeonColor(Rgba colour) => neonColor = colour;

    protected override void Start()
    {
        base.Start();
        // Every hit on the boss is followed by a stagger.
        isKillingHit = false;
    }

    protected override void JumpCandidates(List<int> into)
    {
        if (currentLane + 1 < MaxLanes) into.Add(currentLane + 1);
        if (currentLane - 1 >= 0) into.Add(currentLane - 1);
    }

    public bool BossIsBlocking() => bossActions.Count > 0 && bossActions[0].actionType == EnemyAction.BLOCKER;

    public override void HitEnemy()
    {
        if (isClone || dead) return;
        foreach (var c in clonesLink.ToArray())
        {
            if (!c.IsDestroyed) c.GetBehaviour<Enemy>()?.Die();
            clonesLink.Remove(c);
        }
        if (bossActions.Count > 0 && bossActions[0].actionTimes == 0) bossActions.RemoveAt(0);
        if (bossActions.Count == 0)
        {
            Die();
            return;
        }
        var action = bossActions[0];
        if (action.actionTimes < 1) return;
        switch (action.actionType)
        {
            case EnemyAction.BLOCKER:
                SpawnBlockEffect();
                SpawnBackOffEffect();
                action.actionTimes--;
                BackOff();
                EnemyBrute.PlayClip(this, blockSfx);
                break;
            case EnemyAction.JUMPER:
                SpawnHitEffect();
                action.actionTimes--;
                JumpToAnotherLane(false);
                break;
            case EnemyAction.CLONER:
                SpawnHitEffect();
                action.actionTimes--;
                CloneToLanes();
                break;
            case EnemyAction.BACKOFFJUMPER:
                SpawnHitEffect();
                action.actionTimes--;
                JumpToAnotherLane(true);
                break;
            default:
                SpawnHitEffect();
                Die();
                break;
        }
    }
}
