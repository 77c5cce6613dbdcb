using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>Picks the effect templates a struck enemy shows, by the fighter's weapon and chain step.</summary>
public sealed class GameImpactVFXSelector : Behaviour
{
    public static GameImpactVFXSelector? instance => GameContext.Current?.GameImpactVFXSelector;

    public List<string> swordHit1VFX = new(), swordHit2VFX = new(), swordHit3VFX = new();
    public List<string> axeHit1VFX = new(), axeHit2VFX = new(), axeHit3VFX = new();
    public List<string> fistHit1VFX = new(), fistHit2VFX = new(), fistHit3VFX = new();
    public List<string> spearHit1VFX = new(), spearHit2VFX = new(), spearHit3VFX = new();
    public List<string> blockVFX = new();
    public string blockHitVfx = "", backOffVFX = "", cloneOutVFX = "", realCloneInVFX = "", fakeCloneInVFX = "";

    protected override void Awake() => Scene.Game().GameImpactVFXSelector = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().GameImpactVFXSelector == this) Scene.Game().GameImpactVFXSelector = null;
    }

    /// <summary>A hit effect for the fighter's weapon and chain step, or none for an unarmed fighter.</summary>
    public string? GetCurrentHitVFX()
    {
        var fighter = Scene.Game().PlayerControl;
        if (fighter == null) return null;
        var list = HitList(fighter.currentWeaponAnimIndex, fighter.meleeSequence);
        return list == null ? null : RandomEntry(list);
    }

    /// <summary>The list for a weapon index (0 sword, 1 polearm, 2 fists, 3 axe) and step; a step other than 2 or 3 takes the first list.</summary>
    public List<string>? HitList(int weaponIndex, int step) => weaponIndex switch
    {
        0 => step == 2 ? swordHit2VFX : step == 3 ? swordHit3VFX : swordHit1VFX,
        1 => step == 2 ? spearHit2VFX : step == 3 ? spearHit3VFX : spearHit1VFX,
        2 => step == 2 ? fistHit2VFX : step == 3 ? fistHit3VFX : fistHit1VFX,
        3 => step == 2 ? axeHit2VFX : step == 3 ? axeHit3VFX : axeHit1VFX,
        _ => null,
    };

    public string? GetBlockVFX() => RandomEntry(blockVFX);
    public string GetBlockHitVFX() => blockHitVfx;
    public string GetBackOffVFX() => backOffVFX;
    public string GetCloneOutVFX() => cloneOutVFX;
    public string GetCloneInRealVFX() => realCloneInVFX;
    public string GetCloneInFakeVFX() => fakeCloneInVFX;

    string? RandomEntry(List<string> list) => list.Count == 0 ? null : list[Scene.Random.Range(0, list.Count)];
}
