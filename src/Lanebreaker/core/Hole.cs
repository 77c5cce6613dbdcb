using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>A hole: over the nearest lane a character falls through, elsewhere it drops a lane.</summary>
public sealed class Hole : Obstacle
{
    // A falling body stays in the trigger for a few steps; it falls once.
    readonly List<Character> _fallen = new(2);

    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        _fallen.Clear();
    }

    protected override void OnTriggerStay(Collider2D other)
    {
        var character = other.Object.GetBehaviour<Character>();
        if (character == null || character.dead || character.currentLane != currentLane) return;
        bool fighter = character.LaneOwner == LaneOwner.Fighter;
        if (currentLane == 0)
        {
            if (_fallen.Contains(character)) return;
            _fallen.Add(character);
            character.PitfallKill();
            if (fighter) Scene.Game().Facts.RaiseFell();
        }
        else if (!character.isChangingLanes)
        {
            character.ChangeLane(currentLane - 1);
            if (fighter) Scene.Game().Facts.RaiseFell();
        }
        else
        {
            // Caught mid-change: the change ends with a drop one lane nearer.
            if (!character.isOnPitfall && fighter) Scene.Game().Facts.RaiseFell();
            character.isOnPitfall = true;
        }
    }
}
