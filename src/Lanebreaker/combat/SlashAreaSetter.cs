using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Combat;

/// <summary>The zone in front of the fighter: lists the enemies he can leap at and picks his target.</summary>
public sealed class SlashAreaSetter : Behaviour
{
    public static SlashAreaSetter? instance;

    public List<Character> enemiesInSlashArea = new();
    /// <summary>The zone's own trigger; its far edge is the reach of a lunge.</summary>
    public Collider2D? areaCollider;

    readonly List<Character> _copy = new(8);

    protected override void Awake()
    {
        instance = this;
        enemiesInSlashArea = new List<Character>();
        areaCollider = Object.GetBehaviour<Collider2D>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    static bool IsDeadEnemy(Character c) => c.Object.GetBehaviour<Enemy>() is { dead: true };

    protected override void OnTriggerEnter(Collider2D other)
    {
        var c = other.Object.GetBehaviour<Character>();
        if (c == null || enemiesInSlashArea.Contains(c) || IsDeadEnemy(c)) return;
        enemiesInSlashArea.Add(c);
        PlayerControl.instance?.PlayAttackFlash();
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        var c = other.Object.GetBehaviour<Character>();
        if (c != null && enemiesInSlashArea.Contains(c) && !IsDeadEnemy(c)) enemiesInSlashArea.Remove(c);
    }

    protected override void Update()
    {
        _copy.Clear();
        _copy.AddRange(enemiesInSlashArea);
        foreach (var c in _copy)
            if (c.Object.IsDestroyed || IsDeadEnemy(c)) enemiesInSlashArea.Remove(c);
    }

    /// <summary>The nearest listed character on the fighter's lane; the first listed wins a tie.</summary>
    public Character? GetLaneTarget()
    {
        var fighter = PlayerControl.instance;
        if (fighter == null) return null;
        var at = new Vector2(fighter.Transform.Position.X, fighter.Transform.Position.Y);
        Character? best = null;
        float bestDistance = float.MaxValue;
        foreach (var c in enemiesInSlashArea)
        {
            if (c.currentLane != fighter.currentLane || c.Object.IsDestroyed) continue;
            var p = c.Transform.Position;
            float d = Vector2.Distance(new Vector2(p.X, p.Y), at);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }
}
