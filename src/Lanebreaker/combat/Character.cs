using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Combat;

/// <summary>
/// The base of the fighter and of every enemy: its lane, the timed lane change, the grounded test, the fall
/// into a pit, the lane jump of an enemy, and the draw order that puts nearer lanes in front.
/// </summary>
public abstract class Character : Behaviour, ILaneCharacter
{
    public bool grounded;
    public float groundCheckHeight = 0.25f;
    public int laneMultiplier = 5;
    public float changeLaneTime = 0.25f;
    public int currentLane;
    public Collider2D? myCollider;
    public Animator? anim;
    public bool dead;
    public bool isChangingLanes;
    public bool isOnPitfall;
    public bool isClone;
    public Rgba characterColor = Rgba.White;
    public float playerOffset = 1.5f;
    public List<SpriteRenderer> body = new();
    public SpriteRenderer? rightHand;
    public SpriteRenderer? leftHand;
    public int sortingorderForWeapons = 8;

    /// <summary>The character's gear, when it wears any; draw order then follows the gear rules.</summary>
    public CharacterEquipment? equipment;

    readonly List<Collider2D> _probe = new(4);
    // The scene's scratch list for one walk over renderers.
    List<SpriteRenderer> Renderers => Scene.Scratch<SpriteRenderer>();
    Character? _template;

    public abstract LaneOwner LaneOwner { get; }

    protected override void Awake() => myCollider = Object.GetBehaviour<Collider2D>();

    protected override void Start()
    {
        SetCollisionAndSortOrder(currentLane);
        // A copy keeps the tint its maker gave it.
        if (!isClone && anim != null)
        {
            var figure = anim.Object.GetBehaviour<Figure>();
            if (figure != null) figure.Tint = characterColor;
        }
    }

    protected override void OnCreatedForPool()
    {
        base.OnCreatedForPool();
        _template = (Character)MemberwiseClone();
    }

    /// <summary>The template this copy was built as (kept when it came from the pool), or none.</summary>
    protected Character? Template => _template;

    // Back to the lane, motion and life the template built.
    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        var t = _template!;
        grounded = t.grounded;
        currentLane = t.currentLane;
        dead = t.dead;
        isChangingLanes = t.isChangingLanes;
        isOnPitfall = t.isOnPitfall;
        isClone = t.isClone;
        characterColor = t.characterColor;
        changeLaneTime = t.changeLaneTime;
        playerOffset = t.playerOffset;
        laneMultiplier = t.laneMultiplier;
    }

    protected LanesManager? Lanes => Scene.Game().LanesManager;
    protected int MaxLanes => Scene.Game().LanesManager?.maxLanes ?? 3;

    public void SetCollisionAndSortOrder(int lane)
    {
        if (!isClone && myCollider != null) Lanes?.SetCollisionLane(myCollider, lane);
        SetSortOrder(lane);
    }

    /// <summary>The draw order of the lane: nearer lanes in front.</summary>
    public void SetSortOrder(int lane)
    {
        if (equipment != null)
        {
            SetSortOrderEquipableCharacter(lane);
            return;
        }
        if (anim == null) return;
        int order = laneMultiplier * (MaxLanes - lane);
        var figure = anim.Object.GetBehaviour<Figure>();
        if (figure != null) figure.BaseSortingOrder = order;
        else
        {
            anim.Object.GetBehavioursInChildren(Renderers, true);
            foreach (var r in Renderers) r.SortingOrder = order;
        }
    }

    /// <summary>Body, hands, hat and weapon in the order that keeps the weapon over the front hand.</summary>
    public void SetSortOrderEquipableCharacter(int lane)
    {
        int baseOrder = laneMultiplier * (MaxLanes - lane);
        // The figure's limbs keep their layering (the far arm and leg behind, the near ones in front) around the base.
        var figure = anim?.Object.GetBehaviour<Figure>();
        if (figure != null) figure.BaseSortingOrder = baseOrder;
        foreach (var r in body) r.SortingOrder = baseOrder;
        if (leftHand != null) leftHand.SortingOrder = baseOrder - sortingorderForWeapons;
        if (rightHand != null) rightHand.SortingOrder = baseOrder + sortingorderForWeapons;
        equipment?.ApplySortOrder(baseOrder, rightHand?.SortingOrder ?? baseOrder + sortingorderForWeapons,
            leftHand?.SortingOrder ?? baseOrder - sortingorderForWeapons);
    }

    protected override void FixedUpdate() => CheckIsGroundedRoutine();

    /// <summary>Probes a thin box under the collider for a ground this character may touch.</summary>
    public void CheckIsGroundedRoutine()
    {
        if (myCollider == null) { grounded = false; return; }
        var b = myCollider.Bounds;
        var size = new Vector2(b.Width, groundCheckHeight);
        var center = new Vector2(b.Center.X, b.Min.Y - groundCheckHeight / 2f);
        int mask = Scene.Game().GeneralGameVariables?.surfacesMask ?? ~0;
        _probe.Clear();
        Scene.Physics.OverlapBox(center, size, 0f, _probe, mask);
        Collider2D? found = null;
        foreach (var c in _probe)
            if (c != myCollider) { found = c; break; }
        grounded = found != null && !isChangingLanes && !Scene.Physics.IsIgnored(myCollider, found);
    }

    protected override void Update()
    {
        if (anim != null && anim.IsActiveAndEnabled) anim.SetBool("isGrounded", grounded);
    }

    public void ChangeLane(int lane)
    {
        if (isChangingLanes || lane == currentLane || lane < 0 || lane > MaxLanes - 1 || dead) return;
        StartRoutine("ChangeLaneRoutine", ChangeLaneRoutine(lane));
    }

    public IEnumerator<Wait> ChangeLaneRoutine(int lane)
    {
        float t = 0f;
        SetCollisionAndSortOrder(lane);
        currentLane = lane;
        var start = Transform.Position;
        isChangingLanes = true;
        var target = StandPoint(lane);
        while (t <= changeLaneTime)
        {
            t += Scene.Time.DeltaTime;
            Transform.Position = changeLaneTime <= 0f ? target : Vector3.Lerp(start, target, Math.Clamp(t / changeLaneTime, 0f, 1f));
            yield return Wait.NextFrame;
        }
        FinishLaneMove();
    }

    // A move over a pit chains a drop one lane nearer, or the fall on the nearest lane.
    void FinishLaneMove()
    {
        if (isOnPitfall)
        {
            if (currentLane != 0) StartRoutine("ChangeLaneRoutine", ChangeLaneRoutine(currentLane - 1));
            else PitfallKill();
            isOnPitfall = false;
        }
        else isChangingLanes = false;
    }

    Vector3 StandPoint(int lane)
    {
        var points = Lanes?.playerTilePositions;
        return points != null && lane >= 0 && lane < points.Count ? points[lane].Position : Vector3.Zero;
    }

    /// <summary>Loses every ground and plays the fall; the kill zone below the stage ends it.</summary>
    public virtual void PitfallKill()
    {
        if (myCollider != null) Lanes?.SetNoCollisionDetection(myCollider);
        anim?.SetTrigger("Fall");
    }

    /// <summary>Snaps onto the given lane just in front of the fighter.</summary>
    public void KillPlayerChangeLane(int lane)
    {
        SetCollisionAndSortOrder(lane);
        currentLane = lane;
        Transform.Position = StandPoint(lane) + new Vector3(playerOffset, 0, 0);
    }

    public void JumpToLanePosition(int lane, Vector3 target, bool backOffDelayedAnim) =>
        StartRoutine("JumpToLanePositionRoutine", JumpToLanePositionRoutine(lane, target, backOffDelayedAnim));

    public IEnumerator<Wait> JumpToLanePositionRoutine(int lane, Vector3 target, bool backOffDelayedAnim)
    {
        float t = 0f;
        if (myCollider != null) myCollider.Enabled = false;
        var rb = Object.GetBehaviourInParent<Rigidbody2D>();
        if (rb != null) rb.BodyType = RigidbodyType2D.Kinematic;
        SetCollisionAndSortOrder(lane);
        anim?.Object.SetActive(false);
        yield return Wait.NextFrame;

        currentLane = lane;
        var start = Transform.Position;
        var end = new Vector3(target.X, StandPoint(lane).Y, target.Z);
        isChangingLanes = true;
        if (backOffDelayedAnim) yield return Wait.ForSeconds(0.2f);
        while (t < changeLaneTime)
        {
            // The landing spot drifts with the world.
            end.X += Scene.Game().GameManager?.GetCurrentGameSpeed(currentLane, 1f) ?? 0f;
            t += Scene.Time.DeltaTime;
            Transform.Position = Vector3.Lerp(start, end, Math.Clamp(t / changeLaneTime, 0f, 1f));
            yield return Wait.NextFrame;
        }
        if (rb != null)
        {
            rb.BodyType = RigidbodyType2D.Dynamic;
            rb.Velocity = Vector2.Zero;
        }
        if (myCollider != null) myCollider.Enabled = true;
        Transform.Position = end;
        // Sorted again on landing: a copy made in this jump ran its first start since, on its maker's lane.
        SetSortOrder(currentLane);
        anim?.Object.SetActive(true);
        equipment?.SetAnimationAttackID();
        FinishLaneMove();
    }
}
