using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Combat;

/// <summary>
/// The zone in front of the fighter: it lists the enemies he can leap at, in the order they came in, and
/// names the nearest one on his lane. Its collider's far edge is also the reach of his lunge.
/// </summary>
public sealed class SlashAreaSetter : Behaviour
{
    public static SlashAreaSetter? instance => GameContext.Current?.SlashAreaSetter;

    public List<Character> enemiesInSlashArea = new();
    public Collider2D? areaCollider;

    protected override void Awake()
    {
        Scene.Game().SlashAreaSetter = this;
        enemiesInSlashArea = new List<Character>();
        areaCollider ??= Object.GetBehaviour<Collider2D>();
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().SlashAreaSetter == this) Scene.Game().SlashAreaSetter = null;
    }

    // Only enemies are listed: the fighter is never his own target.
    static Enemy? LiveEnemy(Collider2D other) => other.Object.GetBehaviour<Enemy>() is { dead: false } e ? e : null;

    protected override void OnTriggerEnter(Collider2D other)
    {
        var enemy = LiveEnemy(other);
        if (enemy == null || enemiesInSlashArea.Contains(enemy)) return;
        enemiesInSlashArea.Add(enemy);
        FighterLink.PlayAttackFlash(Scene.Game().PlayerControl);
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        var enemy = LiveEnemy(other);
        if (enemy != null) enemiesInSlashArea.Remove(enemy);
    }

    /// <summary>Drops the dead, and those removed from the stage without dying.</summary>
    protected override void Update()
    {
        for (int i = enemiesInSlashArea.Count - 1; i >= 0; i--)
        {
            var c = enemiesInSlashArea[i];
            if (c.Object.IsDestroyed || c.dead) enemiesInSlashArea.RemoveAt(i);
        }
    }

    /// <summary>The listed character on the fighter's lane nearest to him; on a tie the first listed.</summary>
    public Character? GetLaneTarget()
    {
        var fighter = Scene.Game().PlayerControl;
        if (fighter == null) return null;
        var from = Flat(fighter.Transform.Position);
        Character? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var c in enemiesInSlashArea)
        {
            if (c.currentLane != fighter.currentLane) continue;
            float d = Vector2.Distance(Flat(c.Transform.Position), from);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
