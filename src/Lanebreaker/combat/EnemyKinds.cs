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
    public override AudioClip? answerSfx { get => blockSfx; set => blockSfx = value; }
    public int backOffTimes;

    protected override void Start()
    {
        base.Start();
        if (backOffTimes > 0) isKillingHit = false;
    }

    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        backOffTimes = ((EnemyBrute)Template!).backOffTimes;
    }

    protected override void CopyCountersTo(Enemy copy) => ((EnemyBrute)copy).backOffTimes = backOffTimes;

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
    public override AudioClip? answerSfx { get => jumperSFX; set => jumperSFX = value; }
    public int jumpTimes;

    protected override void Start()
    {
        base.Start();
        if (jumpTimes > 0) isKillingHit = false;
    }

    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        jumpTimes = ((EnemyJumper)Template!).jumpTimes;
    }

    protected override void CopyCountersTo(Enemy copy) => ((EnemyJumper)copy).jumpTimes = jumpTimes;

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
    public override AudioClip? answerSfx { get => cloneSFX; set => cloneSFX = value; }
    public int cloneTimes;

    protected override void Start()
    {
        base.Start();
        if (cloneTimes > 0) isKillingHit = false;
    }

    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        cloneTimes = ((EnemyCloner)Template!).cloneTimes;
    }

    protected override void CopyCountersTo(Enemy copy) => ((EnemyCloner)copy).cloneTimes = cloneTimes;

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
    public override AudioClip? answerSfx { get => blockSfx; set => blockSfx = value; }
    /// <summary>
    /// Seconds, at the boss's world speed, from where a lane jump lands to the fighter: time to see the landing,
    /// change lanes and strike. The boss kills on any lane, so a landing nearer than this cannot be answered.
    /// </summary>
    public float jumpReachSeconds = 1.2f;

    /// <summary>The neon colour of the boss's gear; the equipment side reads it.</summary>
    public Rgba? neonColor;

    public void SetNeonColor(Rgba colour) => neonColor = colour;

    protected override void Start()
    {
        base.Start();
        // Every hit on the boss is followed by a stagger.
        isKillingHit = false;
    }

    // The fight's record fills the action list and the speeds again when the boss is placed.
    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        var t = (EnemyBoss)Template!;
        bossActions.Clear();
        responseTimeMultiplier = t.responseTimeMultiplier;
        gameSpeed = t.gameSpeed;
        neonColor = t.neonColor;
    }

    // A copy shares the actions as they stand (it never answers a hit itself).
    protected override void CopyCountersTo(Enemy copy)
    {
        var boss = (EnemyBoss)copy;
        boss.bossActions.Clear();
        boss.bossActions.AddRange(bossActions);
        boss.responseTimeMultiplier = responseTimeMultiplier;
        boss.gameSpeed = gameSpeed;
        boss.neonColor = neonColor;
    }

    // Never nearer the fighter than the reach time allows; a back-off jump keeps its extra distance on top.
    protected override float LaneJumpDistance(bool backOffJump)
    {
        float distance = base.LaneJumpDistance(backOffJump);
        if (Scene.Game().PlayerControl is not { } fighter) return distance;
        float ahead = Transform.Position.X - fighter.Transform.Position.X;
        float extra = backOffJump ? backOffJumpDistance - minBackOffJumpDistance : 0f;
        return MathF.Max(distance, gameSpeed * jumpReachSeconds + extra - ahead);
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
        // A copy's death leaves the list alone (it leaves it only on its way back to the pool).
        for (int i = 0; i < clonesLink.Count; i++)
        {
            var c = clonesLink[i];
            if (!c.IsDestroyed) c.GetBehaviour<Enemy>()?.Die();
        }
        clonesLink.Clear();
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
