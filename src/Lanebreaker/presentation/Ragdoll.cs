using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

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

    // A limb that has come to rest leaves the simulation for the rest of its life: it lies where it fell and
    // scrolls away with the world as a plain transform, costing the physics nothing.
    protected override void FixedUpdate()
    {
        if (_frozen == limbs.Length) return;
        for (int i = 0; i < limbs.Length; i++)
        {
            var rb = limbs[i]?.rb;
            if (rb == null || !rb.Simulated || !rb.IsSleeping) continue;
            rb.Simulated = false;
            _frozen++;
        }
    }

    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        _frozen = 0;
    }

    protected override void Start()
    {
        _frozen = 0;
        Scene.Destroy(Object, LifeTime);
        PlaceOnLane();
        foreach (var spray in neonSprays) spray.StartColor = PlayerData.CurrentNeonColor;

        var setter = RagdollForceSetter.instance;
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
        int lane = LaneStage.LaneAt(Transform.Position.Y);
        LaneStage.KeepToLane(Object, lane);
        LaneStage.SortForLane(Object, lane);
        var move = Object.GetBehaviour<MoveWithGameSpeed>();
        if (move != null) move.lane = lane;
    }
}
