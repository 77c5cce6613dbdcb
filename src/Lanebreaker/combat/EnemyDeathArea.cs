using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Combat;

/// <summary>Off the left edge of the view: removes the enemies, holes and coins the world carried past.</summary>
public sealed class EnemyDeathArea : Behaviour
{
    protected override void OnTriggerEnter(Collider2D other)
    {
        var obj = other.Object;
        var enemy = obj.GetBehaviour<Enemy>();
        if (enemy != null)
        {
            if (!enemy.dead) enemy.DieWithoutAnim();
            return;
        }
        var obstacle = obj.GetBehaviour<Obstacle>();
        if (obstacle != null)
        {
            obstacle.DestroyObstacle();
            return;
        }
        obj.GetBehaviour<PickUpBehaviour>()?.DestroyPickUp();
    }
}
