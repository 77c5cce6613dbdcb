using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Combat;

/// <summary>The actions a boss answers hits with.</summary>
public enum EnemyAction { BLOCKER = 0, JUMPER = 1, CLONER = 2, BACKOFFJUMPER = 3 }

/// <summary>
/// The base of the five enemy kinds. It moves with the world, dies, kills the fighter it reaches, and offers
/// the three answers a kind may give a strike: back off, jump to another lane, or split into copies.
/// While the multiplier is at its first level an enemy in another lane comes for the fighter: it shows its
/// tell (an arrow to his lane, a warning blip) <see cref="LaneStepTellSeconds"/> before it steps into his
/// lane, and it steps at least <see cref="LaneStepLatest"/> s before it would reach him. One that could not
/// be told in time passes him by: no enemy changes lane towards him unannounced.
/// </summary>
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
    /// <summary>Seconds before it would reach the fighter that the tell may start.</summary>
    public const float LaneStepTellLead = 1.8f;
    /// <summary>How long the tell shows before the step.</summary>
    public const float LaneStepTellSeconds = 0.5f;
    /// <summary>
    /// The latest step, in seconds before it would reach him: standing in his lane (the move takes a lane
    /// change's 0.25 s) at least 0.6 s before it arrives, time to see it and strike.
    /// </summary>
    public const float LaneStepLatest = 0.9f;
    /// <summary>The sound of the kind's answer to a strike (its row's); a kind that only dies keeps none.</summary>
    public virtual AudioClip? answerSfx { get => null; set { } }
    /// <summary>The warning blip of the tell.</summary>
    public AudioClip? laneStepSFX;
    /// <summary>The tell's mark (shown while it runs) and its arrow, pointed at the fighter's lane.</summary>
    public SceneObject? laneStepTell;
    public SpriteRenderer? laneStepArrow;
    float _tellShown = -1f;
    bool _laneStepSpent;
    /// <summary>A tutorial lesson's enemy: the lesson shows its tell (<see cref="TellLaneStep"/>), it never steps.</summary>
    public bool heldByLesson;
    /// <summary>The teleport sprite effect a copy shows, if the template has one.</summary>
    public SceneObject? teleportSprite;

    bool _backingOff;
    /// <summary>The enemy whose split made this copy, while both live.</summary>
    Enemy? _maker;

    public override LaneOwner LaneOwner => LaneOwner.Enemy;

    protected override void Awake()
    {
        base.Awake();
        OnMessage("HitEnemy", HitEnemy);
    }

    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        var t = (Enemy)Template!;
        isKillingHit = t.isKillingHit;
        isBusy = t.isBusy;
        clonesLink.Clear();
        _backingOff = false;
        _maker = null;
        EndTell();
        _laneStepSpent = false;
        heldByLesson = false;
    }

    // A copy that goes leaves its maker's list, so the maker never reaches the object's next life.
    protected override void OnReturnedToPool()
    {
        base.OnReturnedToPool();
        _maker?.clonesLink.Remove(Object);
        _maker = null;
        clonesLink.Clear();
    }

    protected override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        // A copy starts as a new enemy would, with the counters it was copied with.
        isKillingHit = true;
        dead = false;
        clonesLink = new List<SceneObject>();
        _backingOff = false;
        _tellShown = -1f;
        _laneStepSpent = false;
        heldByLesson = false;
    }

    protected override void Update()
    {
        base.Update();
        WatchForLaneStep();
        if (_backingOff || isBusy) return;
        Transform.Translate(GameManager.WorldStepFor(currentLane), 0f);
    }

    /// <summary>True while the tell shows: it is about to step into the fighter's lane.</summary>
    public bool tellingLaneStep => _tellShown >= 0f;

    void WatchForLaneStep()
    {
        var fighter = Scene.Game().PlayerControl;
        if (tellingLaneStep)
        {
            _tellShown += Scene.Time.DeltaTime;
            ShowTell(fighter);
            if (_tellShown < LaneStepTellSeconds) return;
            EndTell();
            // He may have come to meet it, or moved on: it steps to where he stands now, if that is still fair.
            if (fighter != null && ComesFor(fighter) && SecondsToReach(fighter) >= LaneStepLatest)
                StartRoutine("LaneStepRoutine", LaneStepRoutine(fighter.currentLane));
            return;
        }
        if (_laneStepSpent || fighter == null || !ComesFor(fighter)) return;
        float seconds = SecondsToReach(fighter);
        if (seconds > LaneStepTellLead || !OnScreen()) return;
        // One look a life: too near for a tell and a fair step, it lets him be.
        _laneStepSpent = true;
        if (seconds < LaneStepTellSeconds + LaneStepLatest) return;
        TellLaneStep(fighter);
    }

    /// <summary>Shows the tell and sounds it; the step follows unless the enemy is a lesson's.</summary>
    public void TellLaneStep(PlayerControl fighter)
    {
        _laneStepSpent = true;
        _tellShown = 0f;
        laneStepTell?.SetActive(true);
        ShowTell(fighter);
        EnemyBrute.PlayClip(this, laneStepSFX);
    }

    // Across to his lane in a lane change's time, going on with the world meanwhile (the fighter's own lane change
    // also walks to his stand point, which is not the enemy's place).
    IEnumerator<Wait> LaneStepRoutine(int lane)
    {
        SetCollisionAndSortOrder(lane);
        currentLane = lane;
        isChangingLanes = true;
        float fromY = Transform.Position.Y;
        float toY = Scene.Game().LanesManager is { } lanes && lane < lanes.playerTilePositions.Count ? lanes.playerTilePositions[lane].Position.Y : fromY;
        for (float t = 0f; t < changeLaneTime; )
        {
            t += Scene.Time.DeltaTime;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, fromY + (toY - fromY) * Math.Clamp(t / changeLaneTime, 0f, 1f), p.Z);
            yield return Wait.NextFrame;
        }
        isChangingLanes = false;
    }

    // In another lane, free to move, and the multiplier gives no level to lose: it will come for him.
    bool ComesFor(PlayerControl fighter) =>
        enemyType != EnemyType.BOSS && !heldByLesson && !dead && !fighter.dead && currentLane != fighter.currentLane
        && !isChangingLanes && !_backingOff && !isBusy && myCollider is { Enabled: true }
        && (Scene.Game().PlayerRoundDataControl?.MultiplierLevel ?? 1) <= 1;

    // Seconds until it reaches the zone at his feet at the world's own speed.
    float SecondsToReach(PlayerControl fighter)
    {
        float speed = Scene.Game().GameManager?.GetRawTotalGameSpeed() ?? 0f;
        float ahead = Transform.Position.X - fighter.Transform.Position.X - ReachAhead;
        return speed > 0f ? ahead / speed : float.PositiveInfinity;
    }

    /// <summary>World units ahead of the fighter where an enemy reaches the zone at his feet.</summary>
    const float ReachAhead = 0.55f;

    bool OnScreen()
    {
        var view = Scene.MainCamera?.ViewBounds;
        return view == null || Transform.Position.X <= view.Value.Max.X;
    }

    // The arrow points from its lane to his and blinks; it follows him if he changes lane meanwhile.
    void ShowTell(PlayerControl? fighter)
    {
        if (laneStepArrow == null || fighter == null) return;
        bool down = fighter.currentLane < currentLane;
        laneStepArrow.Transform.LocalRotation = down ? -90f : 90f;
        laneStepArrow.Transform.LocalPosition = new Vector3(0f, down ? -0.2f : 2.1f, 0f);
        float blink = 0.55f + 0.45f * MathF.Cos(_tellShown * MathF.Tau / 0.25f);
        laneStepArrow.Color = laneStepArrow.Color.WithAlpha(blink);
    }

    void EndTell()
    {
        _tellShown = -1f;
        laneStepTell?.SetActive(false);
    }

    /// <summary>The kind's answer to the fighter's strike.</summary>
    public abstract void HitEnemy();

    bool InDemo => Scene.Game().GameManager is not { realRunInProgress: true };

    public virtual void Die()
    {
        if (dead) return;
        EndTell();
        Scene.Game().EnemiesManager?.RemoveEnemy(this);
        var rb = Object.GetBehaviourInParent<Rigidbody2D>();
        if (rb != null) rb.BodyType = RigidbodyType2D.Kinematic;
        if (myCollider != null) myCollider.Enabled = false;
        anim?.SetTrigger("Die");
        if (ragdollPrefab.Length > 0 && Scene.Templates.Has(ragdollPrefab))
        {
            var ragdoll = Scene.Pool.Take(ragdollPrefab);
            ragdoll.Transform.Position = Transform.Position;
        }
        dead = true;
        Scene.Destroy(Object, 2.0f);
        Effects?.ShakeCamera();
        Effects?.PlayRandomHitSound(this);
        Scene.Game().PlayerRoundDataControl?.AddScore(scoreValue);
        if (InDemo) return;
        Scene.Game().Profile.playerStats.enemiesKilled++;
        Scene.Game().Counting.Killed(enemyType);
        Scene.Game().MissionManager?.TrackEnemyKilled(enemyType);
        if (Scene.Game().PlayerControl is { dead: false })
        {
            Scene.Game().PlayerRoundDataControl?.AddMultiplier(1);
            Scene.Game().ComboCounter?.IncreaseCombo();
        }
    }

    /// <summary>Removed and destroyed at once: no score, effect or statistics.</summary>
    public void DieWithoutAnim()
    {
        if (dead) return;
        Scene.Game().EnemiesManager?.enemies.Remove(this);
        Scene.DestroyImmediate(Object);
    }

    /// <summary>Steps onto the fighter's lane right in front of him and strikes.</summary>
    public void KillPlayer()
    {
        KillPlayerChangeLane(Scene.Game().PlayerControl?.currentLane ?? currentLane);
        anim?.SetTrigger("Attack");
    }

    public void Stop() => anim?.SetTrigger("Stop");

    public void BackOff() => StartRoutine("BackOffRoutine", BackOffRoutine());

    IEnumerator<Wait> BackOffRoutine()
    {
        float elapsed = 0f;
        if (anim != null && anim.CurrentStateName(0) != "Defend") anim.SetTrigger("Defend");
        SpawnBlockHitEffect();
        var start = Transform.Position;
        var end = start + new Vector3(distanceToBackOff, 0, 0);
        _backingOff = true;
        while (elapsed < backOffDistanceTime)
        {
            elapsed += Scene.Time.DeltaTime;
            Transform.Position = Vector3.Lerp(start, end, Math.Clamp(elapsed / backOffDistanceTime, 0f, 1f));
            yield return Wait.NextFrame;
        }
        _backingOff = false;
        yield return Wait.NextFrame;
    }

    /// <summary>Lanes this kind may jump to when struck.</summary>
    protected virtual void JumpCandidates(List<int> into)
    {
        into.Add(currentLane == 0 ? 1 : currentLane - 1);
    }

    readonly List<int> _lanes = new(3);

    /// <summary>World units behind the point where it was struck that a lane jump lands.</summary>
    protected virtual float LaneJumpDistance(bool backOffJump) => backOffJump ? backOffJumpDistance : minBackOffJumpDistance;

    public void JumpToAnotherLane(bool backOffJump)
    {
        _lanes.Clear();
        JumpCandidates(_lanes);
        if (_lanes.Count == 0) return;
        int lane = _lanes[Progress.ReplayRandom.For(Scene).Range(0, _lanes.Count)];
        var target = Transform.Position + new Vector3(LaneJumpDistance(backOffJump), 0, 0);
        SpawnTeleportOutEffect();
        StartRoutine("SpawnTeleportInEffectRoutine", TeleportInRoutine());
        StartRoutine("JumpToLanePositionRoutine", JumpToLanePositionRoutine(lane, target, backOffJump));
    }

    IEnumerator<Wait> TeleportInRoutine()
    {
        yield return Wait.ForSeconds(0.1f);
        SpawnTeleportInRealEffect();
    }

    public void CloneToLanes()
    {
        _lanes.Clear();
        for (int i = 0; i < MaxLanes; i++) _lanes.Add(i);
        clonesLink.Clear();
        var target = Transform.Position + new Vector3(cloneDistance, 0, 0);
        SpawnTeleportOutEffect();
        for (int k = 0; k < MaxLanes - 1; k++)
        {
            var copy = MakeCopy();
            var copyObject = copy.Object;
            copyObject.Transform.Position = Transform.Position;
            // A copy keeps no lane of its own: it may stand on any ground it lands on.
            var lanes = Scene.Game().LanesManager;
            if (copy.myCollider != null && lanes != null)
                foreach (var ground in lanes.tilesColliders) Scene.Physics.IgnoreCollision(copy.myCollider, ground, false);
            int pick = Progress.ReplayRandom.For(Scene).Range(0, _lanes.Count);
            int lane = _lanes[pick];
            _lanes.RemoveAt(pick);
            copy.StartRoutine("JumpToLanePositionRoutine", copy.JumpToLanePositionRoutine(lane, target, true));
            copy.teleportSprite?.SetActive(true);
            copy.isClone = true;
            int cloneLayer = Scene.Physics.Layers.NameToLayer("Clone");
            if (cloneLayer >= 0) copyObject.Layer = cloneLayer;
            clonesLink.Add(copyObject);
            var figure = copy.anim?.Object.GetBehaviour<Figure>();
            if (figure != null) figure.Tint = cloneColor;
            Scene.Game().EnemiesManager?.enemies.Add(copy);
        }
        StartRoutine("JumpToLanePositionRoutine", JumpToLanePositionRoutine(_lanes[0], target, true));
        StartRoutine("SpawnCloneEffects", CloneEffectsRoutine());
    }

    // A copy of a pooled enemy is a pooled copy of its template given this one's counters; any other is copied whole.
    Enemy MakeCopy()
    {
        var template = Object.TemplateName;
        if (Template == null || template == null || !Scene.Templates.Has(template))
            return Scene.Clone(Object, Object.Parent).GetBehaviour<Enemy>()!;
        var copy = Scene.Pool.Take(template, Object.Parent).GetBehaviour<Enemy>()!;
        copy.currentLane = currentLane;
        CopyCountersTo(copy);
        copy._maker = this;
        return copy;
    }

    /// <summary>What a copy takes over from the enemy that split: the kind's counters as they stand.</summary>
    protected virtual void CopyCountersTo(Enemy copy) { }

    IEnumerator<Wait> CloneEffectsRoutine()
    {
        yield return Wait.ForSeconds(0.2f);
        foreach (var c in clonesLink)
            if (!c.IsDestroyed) c.GetBehaviour<Enemy>()?.SpawnTeleportInFakeEffect();
        SpawnTeleportInRealEffect();
    }

    /// <summary>Kills every copy this enemy made.</summary>
    protected void KillClones()
    {
        // A copy's death leaves the list alone (it leaves it only on its way back to the pool).
        for (int i = 0; i < clonesLink.Count; i++)
        {
            var c = clonesLink[i];
            if (!c.IsDestroyed) c.GetBehaviour<Enemy>()?.Die();
        }
    }

    // ---- effects (their templates come with the hit effects) ----

    IEnemyEffects? Effects => Scene.Game().EnemiesManager?.effects;

    public void SpawnHitEffect() => Effects?.Spawn(this, EnemyEffect.Hit, new Vector2(0f, 1f), neonTint: true);
    public void SpawnBlockEffect() => Effects?.Spawn(this, EnemyEffect.Block, new Vector2(0f, 1f), neonTint: true);
    public void SpawnBackOffEffect() => Effects?.Spawn(this, EnemyEffect.BackOff, new Vector2(1f, 0f), neonTint: false);
    public void SpawnBlockHitEffect() => Effects?.Spawn(this, EnemyEffect.BlockHit, new Vector2(-0.31f, 0.661f), neonTint: false);
    public void SpawnTeleportOutEffect() => Effects?.Spawn(this, EnemyEffect.CloneOut, new Vector2(0.063f, 0.72f), neonTint: false);
    public void SpawnTeleportInRealEffect() => Effects?.Spawn(this, EnemyEffect.CloneInReal, new Vector2(0.106f, 0.677f), neonTint: false);
    public void SpawnTeleportInFakeEffect() => Effects?.Spawn(this, EnemyEffect.CloneInFake, new Vector2(0.247f, 0.691f), neonTint: false);
}
