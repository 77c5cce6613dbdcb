using Lanebreaker.Input;
using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Combat;

/// <summary>
/// The fighter: the one character the player steers. He never moves along x; a leap pulls the world towards him
/// until the target stands a weapon's length away, then he strikes. Strikes chain in steps of three; a strike
/// that does not kill freezes the world for a moment, a strike at nothing costs a short penalty.
/// </summary>
public class PlayerControl : Character, IFighterMotion
{
    public static PlayerControl? instance => GameContext.Current?.PlayerControl;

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
    /// <summary>Template name of the ragdoll left at death; spawned only when the scene registers it.</summary>
    public string raggedDeadBody = "";
    public float fistLeapOffset = 0.8f;
    public float axeLeapOffset = 1f;
    public float swrodLeapOffset = 1f;
    public float poleLeapOffset = 1.8f;
    public bool isLeapingAtEnemy { get; set; }
    public bool aproachEnemyOverTime = true;
    public Enemy? currentPlayerEnemyTarget;

    /// <summary>
    /// The type of the weapon he fights with: equipping sets it (through <see cref="SetPlayerWeaponAnim"/>), and it
    /// picks his animation set and his leap offset.
    /// </summary>
    public WeaponType currentWeaponType = WeaponType.Swords;

    /// <summary>The type of the weapon in his hand (missions count kills by it).</summary>
    public WeaponType? HeldWeaponType => equipment?.currentWeaponType ?? currentWeaponType;

    public ITutorialGate? tutorial;
    public ICharacterSounds? sounds;
    public ICameraAttackMotion? cameraEffects;
    public ISfxPlayer? sfx;

    /// <summary>How far the left stick must go up or down to count as a lane request.</summary>
    public float stickThreshold = 0.5f;
    int _stickZone;
    /// <summary>A key or pad lane request made during a lane change, carried out when it ends.</summary>
    public readonly KeptLaneRequest keptLaneRequest = new();

    // A stop of the stagger by name bumps this, so a stagger waiting inside a leap knows it was called off.
    int _staggerToken;

    public override LaneOwner LaneOwner => LaneOwner.Fighter;

    SlashAreaSetter? SlashArea => Scene.Game().SlashAreaSetter;
    GameManager? Flow => Scene.Game().GameManager;

    protected override void Awake()
    {
        base.Awake();
        Scene.Game().PlayerControl = this;
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().PlayerControl == this) Scene.Game().PlayerControl = null;
    }

    protected override void Start()
    {
        var stand = StandPoint(0);
        if (stand != null) Transform.Position = stand.Position;
        base.Start();
        var area = SlashArea?.areaCollider;
        if (area != null) playerMaxRange = area.Bounds.Max.X - Transform.Position.X;
        leapTargetMarker = Object.FindChild("rangeMarker")?.Transform;
        cameraTargetMarker = Object.FindChild("derangeMarker")?.Transform;
        leapTargetMarker?.Object.SetParent(null, keepWorldPosition: true);
        StartInputPass();
    }

    Transform? StandPoint(int lane)
    {
        var points = Scene.Game().LanesManager?.playerTilePositions;
        return points != null && lane < points.Count ? points[lane] : null;
    }

    protected override void Update()
    {
        base.Update();
        if (!dead && anim != null)
        {
            anim.SetBool("PositiveStagger", positiveStaggetAnim);
            anim.SetBool("IsAttacking", isLeapingAtEnemy);
        }
        if (leapTargetMarker != null && cameraTargetMarker != null)
        {
            var m = leapTargetMarker.Position;
            cameraTargetMarker.Position = new Vector3(2f * Transform.Position.X - m.X, m.Y, m.Z);
        }
    }

    // Keys and swipes are read in the routine pass, like the screen input. The world's step of the frame is
    // already fixed by then (GameManager), so a leap they start moves the world from the next frame on.
    void StartInputPass() => StartRoutine("PlayerInputRoutines", InputPass());

    IEnumerator<Wait> InputPass()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            if (!dead) PlayerInputRoutines();
            else keptLaneRequest.Clear();
        }
    }

    /// <summary>The player's keys, swipes and the gamepad, once a frame while the fighter lives.</summary>
    public void PlayerInputRoutines()
    {
        if (ReplayPlayback.Feed(this)) return;
        var input = Scene.Input;
        int stickEdge = StickEdge(input);
        var waves = Scene.Game().WaveControlManager;
        if (Scene.Time.TimeScale == 0f || Scene.Game().AnyMenuActive() || !(waves?.spawnWaves ?? true))
        {
            keptLaneRequest.Clear();
            return;
        }

        var keys = Scene.Game().Keys;
        // The strike key goes straight to the attack, past the tutorial's gate.
        if (keys.Pressed(input, PlayerInputs.ATTACK)) { Scene.Game().Recorder.Request(ReplayRequest.Strike); TryAttack(); }
        if (Flow?.swipeIsOn == true)
        {
            if (input.Swipes.SwipedUp) IncreaseLane();
            else if (input.Swipes.SwipedDown) DecreaseLane();
        }
        if (keys.Pressed(input, PlayerInputs.UP) || stickEdge > 0) keptLaneRequest.Request(this, +1);
        else if (keys.Pressed(input, PlayerInputs.DOWN) || stickEdge < 0) keptLaneRequest.Request(this, -1);
        else keptLaneRequest.CarryOut(this);
    }

    // +1 or -1 in the frame the stick crosses the threshold; it must come back near the middle to fire again.
    int StickEdge(InputState input)
    {
        float y = input.GamepadConnected ? input.LeftStickY : 0f;
        int zone = y >= stickThreshold ? 1 : y <= -stickThreshold ? -1 : MathF.Abs(y) < stickThreshold * 0.6f ? 0 : _stickZone;
        int edge = zone != 0 && zone != _stickZone ? zone : 0;
        _stickZone = zone;
        return edge;
    }

    // ---- requests ----

    // While the tutorial runs only the request it waits for passes, and passing marks it done.
    bool PassesTutorial(PlayerInputs request)
    {
        Scene.Game().Recorder.Request(request);
        var t = tutorial;
        if (t == null || !t.running) return true;
        if (t.GetCurrentRequiredAction() != request) return false;
        // One answer a lesson: the same press heard twice in its frame (the keys and the lesson's button) would
        // change lane twice.
        if (t.requiredActionExcecuted) return false;
        t.requiredActionExcecuted = true;
        return true;
    }

    public void IncreaseLane()
    {
        if (PassesTutorial(PlayerInputs.UP)) ChangeLane(currentLane + 1);
    }

    public void DecreaseLane()
    {
        if (PassesTutorial(PlayerInputs.DOWN)) ChangeLane(currentLane - 1);
    }

    public void Attack()
    {
        if (PassesTutorial(PlayerInputs.ATTACK)) TryAttack();
    }

    /// <summary>Strikes at the nearest enemy on his lane in the slash area, or at nothing.</summary>
    public void TryAttack()
    {
        if (negativeStagger || dead) return;
        var target = SlashArea?.GetLaneTarget();
        if (target == null)
        {
            MeleeRoutine(null);
            return;
        }
        var enemy = target.Object.GetBehaviour<Enemy>();
        if (enemy != null) MeleeRoutine(enemy);
    }

    /// <summary>One strike: the chain step's animation and swing, then a leap at the enemy or a lunge.</summary>
    public void MeleeRoutine(Enemy? enemy)
    {
        if (!grounded) return;
        if (!doMeleeSequence || meleeSequence >= comboSize) meleeSequence = 0;
        ExcecuteAttackAnimation();
        equipment?.StrikeTrail();
        sounds?.PlayWooshSFX();
        StopRoutine("PlayerLeapMovement");
        if (enemy != null) StartRoutine("PlayerLeapMovement", PlayerLeapMovement(enemy));
        else
        {
            StartRoutine("PlayerLeapMovementNoTarget", PlayerLeapMovementNoTarget());
            cameraEffects?.CameraAttackMovimentation();
        }
        StopRoutine("CheckMeleeSequence");
        StartRoutine("CheckMeleeSequence", CheckMeleeSequence());
        meleeSequence += 1;
    }

    public void ExcecuteAttackAnimation()
    {
        if (anim == null) return;
        anim.SetInteger("WeaponIndex", currentWeaponAnimIndex);
        anim.SetTrigger("MeleeAttack");
        anim.SetInteger("MeleeAttackSequence", meleeSequence);
    }

    /// <summary>The chain window: open through the whole leap and <see cref="meleeTimer"/> seconds after it.</summary>
    public IEnumerator<Wait> CheckMeleeSequence()
    {
        float timeLeft = meleeTimer;
        doMeleeSequence = true;
        yield return Wait.NextFrame;
        while (isLeapingAtEnemy) yield return Wait.NextFrame;
        while (timeLeft > 0f)
        {
            timeLeft -= Scene.Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        doMeleeSequence = false;
        meleeSequence = 0;
    }

    public float LeapOffset(WeaponType type) => type switch
    {
        WeaponType.Swords => swrodLeapOffset,
        WeaponType.Axes => axeLeapOffset,
        WeaponType.Fists => fistLeapOffset,
        WeaponType.Polearms => poleLeapOffset,
        _ => 0f,
    };

    bool InSlashArea(Enemy enemy)
    {
        var list = SlashArea?.enemiesInSlashArea;
        return list != null && list.Contains(enemy);
    }

    void Strike(Enemy target)
    {
        if (!target.Object.IsDestroyed) target.Object.SendMessage("HitEnemy");
        sounds?.PlaySlashSFX();
    }

    void MoveShardHolder()
    {
        if (shardHolder != null && Flow != null) shardHolder.Translate(2f * Flow.GetCurrentGameSpeed(currentLane, 1f), 0f);
    }

    /// <summary>The leap at an enemy and its strike; a leap cut short by a new attack strikes at once.</summary>
    public IEnumerator<Wait> PlayerLeapMovement(Enemy target)
    {
        if (target == null || target.Object.IsDestroyed) yield break;
        negativeStagger = false;
        StopRoutine("NegativeStaggerRoutine");
        currentPlayerEnemyTarget = target;

        bool approach = true;
        if (isLeapingAtEnemy && !positiveStagger)
        {
            Strike(target);
            yield return Wait.NextFrame;
            if (target.Object.IsDestroyed || target.currentLane != currentLane || !InSlashArea(target))
            {
                StartRoutine("PlayerLeapMovementNoTarget", PlayerLeapMovementNoTarget());
                currentPlayerEnemyTarget = null;
                yield break;
            }
            approach = false;
        }

        aproachEnemyOverTime = approach;
        ResetAttackTriggers();
        bool staggerAfter = !target.isKillingHit;
        var targetAt = target.Transform.Position;
        SetLeapMarker(targetAt);
        float offset = LeapOffset(currentWeaponType);
        float elapsed = 0f, last = 0f;
        float distance = (leapTargetMarker?.Position.X ?? targetAt.X) - offset - Transform.Position.X;
        if (distance < 0f) distance = 0f;
        else if (distance > 0.8f) cameraEffects?.CameraAttackMovimentation();

        if (aproachEnemyOverTime)
        {
            isLeapingAtEnemy = true;
            float leapTime = gameplayParameters.playerLeapToTargetTime;
            while (elapsed <= leapTime)
            {
                elapsed += Scene.Time.DeltaTime;
                var p = target.Transform.Position;
                SetLeapMarker(new Vector3(p.X - offset, p.Y, p.Z));
                // The increments add up to the distance exactly, whatever the frame times were.
                float travelled = distance * (leapTime > 0f ? Math.Min(1f, elapsed / leapTime) : 1f);
                currentPlayerLeapSpeed = travelled - last;
                last = travelled;
                MoveShardHolder();
                yield return Wait.NextFrame;
            }
        }
        else
        {
            currentPlayerLeapSpeed = distance;
            MoveShardHolder();
            yield return Wait.NextFrame;
        }

        Strike(target);
        currentPlayerLeapSpeed = 0f;
        if (staggerAfter)
        {
            int token = _staggerToken;
            yield return Wait.For(PositiveStaggerRoutine(token));
            // Called off by another leap, which now owns the fighter's state.
            if (token != _staggerToken) yield break;
        }
        isLeapingAtEnemy = false;
        currentPlayerEnemyTarget = null;
        yield return Wait.NextFrame;
    }

    void SetLeapMarker(Vector3 at)
    {
        if (leapTargetMarker != null) leapTargetMarker.Position = at;
    }

    /// <summary>The lunge at nothing: the marker drifts in with the world and an enemy it meets is leapt at.</summary>
    public IEnumerator<Wait> PlayerLeapMovementNoTarget()
    {
        positiveStagger = false;
        positiveStaggetAnim = false;
        isLeapingAtEnemy = false;
        negativeStagger = true;
        StopPositiveStagger();
        StopRoutine("PlayerLeapMovement");
        StartRoutine("NegativeStaggerRoutine", NegativeStaggerRoutine());
        var marker = Transform.Position + new Vector3(playerMaxRange, 0f, 0f);
        SetLeapMarker(marker);

        while (marker.X - Transform.Position.X >= minDistanteToEnemy)
        {
            var caught = SlashArea?.GetLaneTarget();
            if (caught != null && !dead)
            {
                currentPlayerLeapSpeed = 0f;
                var enemy = caught.Object.GetBehaviour<Enemy>();
                if (enemy != null) StartRoutine("PlayerLeapMovement", PlayerLeapMovement(enemy));
                yield break;
            }
            float step = Flow?.GetCurrentGameSpeed(currentLane, 1f) ?? 0f;
            marker.X += step;
            SetLeapMarker(marker);
            shardHolder?.Translate(2f * step, 0f);
            currentPlayerLeapSpeed = playerLeapSpeed;
            yield return Wait.NextFrame;
        }
        currentPlayerLeapSpeed = 0f;
        yield return Wait.NextFrame;
    }

    /// <summary>After a strike that did not kill: the world stands still and nothing reaching him kills him.</summary>
    IEnumerator<Wait> PositiveStaggerRoutine(int token)
    {
        positiveStagger = true;
        positiveStaggetAnim = true;
        float wait = gameplayParameters.positiveStaggerDelayTime;
        var boss = Scene.Game().EnemiesManager?.currentBoss;
        if (Scene.Game().WaveControlManager?.bossEncounter == true && boss != null)
            wait *= boss.GetBehaviour<EnemyBoss>()?.responseTimeMultiplier ?? 1f;
        yield return Wait.ForSeconds(wait);
        if (token != _staggerToken) yield break;
        positiveStagger = false;
        positiveStaggetAnim = false;
    }

    void StopPositiveStagger() => _staggerToken++;

    /// <summary>The miss penalty: attacks and dashes are refused until it ends.</summary>
    public IEnumerator<Wait> NegativeStaggerRoutine()
    {
        yield return Wait.ForSeconds(Scene.Game().WaveControlManager?.gameplayParameters.negativeStaggerDelayTime ?? 0f);
        negativeStagger = false;
    }

    public void ResetAttackTriggers()
    {
        positiveStagger = false;
        positiveStaggetAnim = false;
        StopPositiveStagger();
    }

    /// <summary>Run animation and attack set of the weapon type; a hat or "any" leaves them as they are.</summary>
    public void SetPlayerWeaponAnim(WeaponType weaponType)
    {
        int index;
        switch (weaponType)
        {
            case WeaponType.Swords: index = 0; break;
            case WeaponType.Axes: index = 3; break;
            case WeaponType.Fists: index = 2; break;
            case WeaponType.Polearms: index = 1; break;
            case WeaponType.Unarmed: index = 4; break;
            default: return;
        }
        currentWeaponType = weaponType;
        anim?.SetFloat("RunAnimation", index);
        currentWeaponAnimIndex = index;
    }

    public void TryDash()
    {
        if (negativeStagger || dead) return;
        anim?.SetTrigger("Dash");
        StartRoutine("PlayerLeapMovementNoTarget", PlayerLeapMovementNoTarget());
    }

    /// <summary>Flashes when an enemy enters the slash area.</summary>
    public void PlayAttackFlash() => attackFlash?.Play();

    /// <summary>
    /// Kills the fighter. The killer is described by the type of the weapon it holds, or null when it wears no
    /// gear at all (that plays the fist death sound; an unarmed killer plays none).
    /// </summary>
    /// <summary>What ended the current run (shown on the end screen); set by whatever kills the fighter.</summary>
    public DeathCause deathCause;

    /// <summary>An enemy's blow is killing him, with this weapon (Unarmed for none); his ragdoll is thrown the way it throws.</summary>
    public event Action<WeaponType>? StruckDown;

    public void NoteStruckDown(WeaponType weapon) => StruckDown?.Invoke(weapon);

    /// <summary>Notes what is killing the fighter, unless he is dead already.</summary>
    public void NoteDeathCause(DeathCause cause)
    {
        if (!dead) deathCause = cause;
    }

    public void KillPlayer(WeaponType? killerWeapon = null) => StartRoutine("KillPlayerRoutine", KillPlayerRoutine(killerWeapon));

    public IEnumerator<Wait> KillPlayerRoutine(WeaponType? killerWeapon)
    {
        if (dead) yield break;
        dead = true;
        // Counted before the round's end saves the player data, so a player who quits now keeps it.
        Scene.Game().Facts.RaiseDied();
        Flow?.GameOver();
        anim?.SetTrigger("Stop");
        yield return Wait.ForSeconds(0.2f);

        var clip = DeathSound(killerWeapon);
        if (clip != null) sfx?.PlaySfx(clip);
        if (raggedDeadBody.Length > 0 && Scene.Templates.Has(raggedDeadBody))
        {
            var ragdoll = Scene.Pool.Take(raggedDeadBody);
            ragdoll.Transform.Position = Transform.Position;
            ragdoll.Transform.LocalRotation = 0f;
        }
        SetActiveOnDeathComponents(false);
        Scene.Game().ShardManager?.FadeOutShards();
    }

    /// <summary>The death sound for the killer's weapon; no gear at all sounds like fists.</summary>
    public AudioClip? DeathSound(WeaponType? killerWeapon) => killerWeapon switch
    {
        null => fistDeathSFX,
        WeaponType.Swords => swordDeathSFX,
        WeaponType.Axes => axeDeathSFX,
        WeaponType.Fists => fistDeathSFX,
        WeaponType.Polearms => poleDeathSFX,
        _ => null,
    };

    public void SetActiveOnDeathComponents(bool value)
    {
        foreach (var o in disableOnDeath)
            if (!o.IsDestroyed) o.SetActive(value);
    }

    /// <summary>Stands him alive on lane 0 with no leap, stagger or routine left over.</summary>
    public void ResetPlayer()
    {
        currentLane = 0;
        dead = false;
        deathCause = default;
        var stand = StandPoint(0);
        if (stand != null) Transform.Position = stand.Position;
        // The draw order follows the lane as well as the collision layer.
        SetCollisionAndSortOrder(0);
        negativeStagger = false;
        positiveStaggetAnim = false;
        positiveStagger = false;
        isLeapingAtEnemy = false;
        isChangingLanes = false;
        // The chain window's routine is stopped below; a window left open would chain the new run's first strike.
        doMeleeSequence = false;
        meleeSequence = 0;
        keptLaneRequest.Clear();
        SetActiveOnDeathComponents(true);
        if (anim != null)
        {
            anim.SetTrigger("Reset");
            anim.ResetTrigger("MeleeAttack");
            anim.ResetTrigger("Fall");
            anim.SetBool("IsDead", false);
        }
        SetPlayerWeaponAnim(currentWeaponType);
        StopAllRoutines();
        StopPositiveStagger();
        StartInputPass();
        var rb = Object.GetBehaviour<Rigidbody2D>();
        if (rb != null) rb.Velocity = Vector2.Zero;
    }
}
