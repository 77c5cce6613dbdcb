using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Engine;
using Lanebreaker.Progress;
using Lanebreaker.Art;

namespace Lanebreaker.Presentation;

/// <summary>One limb a ragdoll loses, with the velocities given to it and to the body it leaves.</summary>
public sealed record RagdollLimbsForcer
{
    public LimbName limb;
    public Vector2 forceOnBody;
    public Vector2 forceOnLimb;
    public float limbRandoMulti;
    public float bodyRandoMulti;
}

/// <summary>The force lists a ragdoll is thrown with, by weapon and chain step, and the weapon that last killed the fighter.</summary>
public sealed class RagdollForceSetter : Behaviour
{
    public static RagdollForceSetter? instance => GameContext.Current?.RagdollForceSetter;

    public List<RagdollLimbsForcer> swordHit1LimbRagdoll = new(), swordHit2LimbRagdoll = new(), swordHit3LimbRagdoll = new();
    public List<RagdollLimbsForcer> axeHit1LimbRagdoll = new(), axeHit2LimbRagdoll = new(), axeHit3LimbRagdoll = new();
    public List<RagdollLimbsForcer> fistHit1LimbRagdoll = new(), fistHit2LimbRagdoll = new(), fistHit3LimbRagdoll = new();
    public List<RagdollLimbsForcer> spearHit1LimbRagdoll = new(), spearHit2LimbRagdoll = new(), spearHit3LimbRagdoll = new();
    public List<RagdollLimbsForcer> unarmedHit1LimbRagdoll = new(), unarmedHit2LimbRagdoll = new(), unarmedHit3LimbRagdoll = new();
    /// <summary>The weapon of the enemy that last killed the fighter by contact (the zone at him tells him); a fall keeps the last one.</summary>
    public WeaponType playerDeathWeapon = WeaponType.Swords;

    PlayerControl? _fighter;

    protected override void Awake() => Scene.Game().RagdollForceSetter = this;

    protected override void Start()
    {
        _fighter = Scene.Game().PlayerControl;
        if (_fighter != null) _fighter.StruckDown += NoteKillerWeapon;
    }

    void NoteKillerWeapon(WeaponType weapon) => playerDeathWeapon = weapon;

    protected override void OnDestroy()
    {
        if (_fighter != null) _fighter.StruckDown -= NoteKillerWeapon;
        if (Scene.Game().RagdollForceSetter == this) Scene.Game().RagdollForceSetter = null;
    }

    /// <summary>The list for the fighter's weapon and chain step right now, or none.</summary>
    public List<RagdollLimbsForcer>? GetEnemyRagdollLimbForces()
    {
        var fighter = Scene.Game().PlayerControl;
        return fighter == null ? null : ForcesFor(fighter.currentWeaponAnimIndex, fighter.meleeSequence);
    }

    /// <summary>Weapon index 0 sword, 1 spear, 2 fist, 3 axe, 4 unarmed; steps 1 to 3. Anything else has no forces.</summary>
    public List<RagdollLimbsForcer>? ForcesFor(int weaponIndex, int step)
    {
        if (step < 1 || step > 3) return null;
        return weaponIndex switch
        {
            0 => Pick(step, swordHit1LimbRagdoll, swordHit2LimbRagdoll, swordHit3LimbRagdoll),
            1 => Pick(step, spearHit1LimbRagdoll, spearHit2LimbRagdoll, spearHit3LimbRagdoll),
            2 => Pick(step, fistHit1LimbRagdoll, fistHit2LimbRagdoll, fistHit3LimbRagdoll),
            3 => Pick(step, axeHit1LimbRagdoll, axeHit2LimbRagdoll, axeHit3LimbRagdoll),
            4 => Pick(step, unarmedHit1LimbRagdoll, unarmedHit2LimbRagdoll, unarmedHit3LimbRagdoll),
            _ => null,
        };
    }

    /// <summary>The fighter's own ragdoll is thrown by the first list of the weapon that killed him.</summary>
    public List<RagdollLimbsForcer>? PlayerDeathForces() => playerDeathWeapon switch
    {
        WeaponType.Swords => swordHit1LimbRagdoll,
        WeaponType.Axes => axeHit1LimbRagdoll,
        WeaponType.Fists => fistHit1LimbRagdoll,
        WeaponType.Polearms => spearHit1LimbRagdoll,
        WeaponType.Unarmed => unarmedHit1LimbRagdoll,
        _ => null,
    };

    static List<RagdollLimbsForcer> Pick(int step, List<RagdollLimbsForcer> a, List<RagdollLimbsForcer> b, List<RagdollLimbsForcer> c) =>
        step == 1 ? a : step == 2 ? b : c;
}
