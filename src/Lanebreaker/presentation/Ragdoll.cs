using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;
using Lanebreaker.Art;

namespace Lanebreaker.Presentation;

/// <summary>
/// What is left of a character that dies: eleven limbs joined by hinges, thrown apart on start by the force
/// list of the fighter's weapon and chain step (or, for the fighter's own body, of the weapon that killed him).
/// </summary>
public sealed class Ragdoll : Behaviour
{
    /// <summary>Seconds a ragdoll lies on the stage.</summary>
    public const float LifeTime = 3f;

    /// <summary>Head, UpperTorso, LowerTorso, the four leg slots, then the four arm slots.</summary>
    public Limb[] limbs = Array.Empty<Limb>();
    public MuscleSystem? muscleSystem;
    public bool isPlayerRagdoll;
    /// <summary>The sprays that take the fighter's neon colour when the ragdoll starts.</summary>
    public List<ParticleEmitter> neonSprays = new();

    /// <summary>The slot of each limb name in <see cref="limbs"/>.</summary>
    static readonly int[] Slots = { 0, 1, 2, 7, 8, 9, 10, 3, 4, 5, 6 };

    public static int SlotOf(LimbName name) => (uint)name < (uint)Slots.Length ? Slots[(int)name] : 0;

    public Limb? GetLimb(LimbName name)
    {
        int slot = SlotOf(name);
        return slot < limbs.Length ? limbs[slot] : null;
    }

    int _frozen;
    int[] _stillSteps = Array.Empty<int>();

    /// <summary>Below these a limb counts as lying still (units per second, degrees per second).</summary>
    const float RestSpeed = 0.4f, RestSpin = 40f;
    /// <summary>Seconds a limb lies still before it stops being simulated.</summary>
    const float RestTime = 0.25f;

    // A limb that has come to rest leaves the simulation for the rest of its life: it lies where it fell and
    // scrolls away with the world as a plain transform, costing the physics nothing. Limbs still held together
    // by a hinge rest together, so none is left hanging from one that no longer moves.
    protected override void FixedUpdate()
    {
        if (_frozen == limbs.Length) return;
        int n = limbs.Length;
        if (_stillSteps.Length != n) { _stillSteps = new int[n]; _group = new int[n]; }
        int needed = (int)MathF.Ceiling(RestTime / Scene.Time.FixedDeltaTime);
        for (int i = 0; i < n; i++)
        {
            _group[i] = i;
            var rb = limbs[i]?.rb;
            if (rb == null || !rb.Simulated) continue;
            bool still = rb.IsSleeping || (rb.Velocity.LengthSquared() < RestSpeed * RestSpeed && MathF.Abs(rb.AngularVelocity) < RestSpin);
            _stillSteps[i] = still ? _stillSteps[i] + 1 : 0;
        }
        // Groups of limbs joined by a hinge that holds: each takes the lowest index it is joined to.
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int i = 0; i < n; i++)
            {
                var hinge = limbs[i]?.hinge;
                if (hinge == null || !hinge.IsJoined) continue;
                int j = IndexOf(hinge.ConnectedBody);
                if (j < 0 || _group[j] == _group[i]) continue;
                int low = Math.Min(_group[i], _group[j]);
                _group[i] = _group[j] = low;
                changed = true;
            }
        }
        for (int g = 0; g < n; g++)
        {
            bool rests = false, any = false;
            for (int i = 0; i < n; i++)
            {
                if (_group[i] != g) continue;
                var rb = limbs[i]?.rb;
                if (rb == null || !rb.Simulated) continue;
                if (!any) rests = true;
                any = true;
                if (!rb.IsSleeping && _stillSteps[i] < needed) { rests = false; break; }
            }
            if (!any || !rests) continue;
            for (int i = 0; i < n; i++)
            {
                var rb = limbs[i]?.rb;
                if (_group[i] != g || rb == null || !rb.Simulated) continue;
                rb.Simulated = false;
                _frozen++;
            }
        }
    }

    int[] _group = Array.Empty<int>();

    int IndexOf(Rigidbody2D? rb)
    {
        for (int i = 0; i < limbs.Length; i++) if (limbs[i]?.rb == rb && rb != null) return i;
        return -1;
    }

    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        _frozen = 0;
        Array.Clear(_stillSteps);
    }

    protected override void Start()
    {
        _frozen = 0;
        Array.Clear(_stillSteps);
        Scene.Destroy(Object, LifeTime);
        PlaceOnLane();
        foreach (var spray in neonSprays) spray.StartColor = Scene.Game().Profile.CurrentNeonColor;

        var setter = Scene.Game().RagdollForceSetter;
        var forces = setter == null ? null : isPlayerRagdoll ? setter.PlayerDeathForces() : setter.GetEnemyRagdollLimbForces();
        if (forces == null) return;
        foreach (var entry in forces)
        {
            var limb = GetLimb(entry.limb);
            if (limb == null) continue;
            if (isPlayerRagdoll)
            {
                limb.Dismember(entry.forceOnLimb, entry.forceOnBody, true);
                continue;
            }
            float a = Scene.Random.Range(0f, entry.limbRandoMulti);
            float u1 = Scene.Random.Value;
            float b = Scene.Random.Range(0f, entry.bodyRandoMulti);
            float u2 = Scene.Random.Value;
            float s1 = u1 > 0.5f ? -1f : 1f, s2 = u2 > 0.5f ? -1f : 1f;
            limb.Dismember(entry.forceOnLimb * (1f + s1 * a), entry.forceOnBody * (1f + s2 * b), true);
        }
    }

    // The body lies on the lane it fell on: drawn with that lane's characters, carried by that lane's ground only,
    // and left behind as the world scrolls on.
    void PlaceOnLane()
    {
        int lane = LaneStage.LaneAt(Scene, Transform.Position.Y);
        LaneStage.KeepToLane(Object, lane);
        LaneStage.SortForLane(Object, lane);
        var move = Object.GetBehaviour<MoveWithGameSpeed>();
        if (move != null) move.lane = lane;
    }
}
