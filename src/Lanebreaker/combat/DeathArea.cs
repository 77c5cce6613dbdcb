using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Combat;

/// <summary>
/// The zone at the fighter. An enemy reaching him on his lane kills him, unless he is leaping at it or
/// staggering after a strike. One passing him on another lane costs a multiplier level while the level is
/// above 1, once, and can then no longer kill him; at level 1 it came for his lane earlier, with a tell, or
/// passes. A boss in the zone always kills.
/// </summary>
public sealed class DeathArea : Behaviour
{
    public List<Enemy> passedEnemeies = new();

    protected override void OnTriggerStay(Collider2D other)
    {
        var enemy = other.Object.GetBehaviour<Enemy>();
        var fighter = Scene.Game().PlayerControl;
        if (enemy == null || fighter == null) return;
        bool onHisLane = enemy.currentLane == fighter.currentLane;
        if (enemy.enemyType != EnemyType.BOSS && !onHisLane)
        {
            // It comes into his lane only after its tell (Enemy): here, at his side, it passes.
            if (passedEnemeies.Contains(enemy)) return;
            passedEnemeies.Add(enemy);
            var round = Scene.Game().PlayerRoundDataControl;
            if (round != null && round.MultiplierLevel > 1) round.DecreaseMultiplierLevel();
            return;
        }
        if (enemy.enemyType == EnemyType.BOSS
            || (enemy != fighter.currentPlayerEnemyTarget && !passedEnemeies.Contains(enemy) && !enemy.dead
                && !fighter.dead && !fighter.positiveStagger))
            KillPlayerRoutine(enemy);
    }

    /// <summary>Forgets enemies that are gone.</summary>
    protected override void Update()
    {
        for (int i = passedEnemeies.Count - 1; i >= 0; i--)
            if (passedEnemeies[i].Object.IsDestroyed) passedEnemeies.RemoveAt(i);
    }

    /// <summary>The enemy steps in front of the fighter and strikes; he dies by its weapon.</summary>
    public void KillPlayerRoutine(Enemy enemy)
    {
        Scene.Game().PlayerControl?.NoteDeathCause(DeathCause.By(enemy.enemyType));
        enemy.KillPlayer();
        WeaponType? weapon = enemy.equipment?.currentWeaponType;
        // The fighter's ragdoll is thrown the way that weapon throws.
        Scene.Game().PlayerControl?.NoteStruckDown(weapon ?? WeaponType.Unarmed);
        FighterLink.KillPlayer(Scene.Game().PlayerControl, weapon);
    }
}

/// <summary>The two calls the zones make into the fighter, kept in one place.</summary>
internal static class FighterLink
{
    public static void PlayAttackFlash(PlayerControl? fighter) => fighter?.PlayAttackFlash();

    /// <summary>Kills the fighter by the killer's weapon; none means bare hands (or a fall).</summary>
    public static void KillPlayer(PlayerControl? fighter, WeaponType? killerWeapon) => fighter?.KillPlayer(killerWeapon);
}
