using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>Moves its object with the world (effects, props), until the fighter dies.</summary>
public sealed class MoveWithGameSpeed : Behaviour
{
    public int lane;

    protected override void Update()
    {
        var game = GameManager.instance;
        if (game == null || (Combat.PlayerControl.instance?.dead ?? false)) return;
        Transform.Translate(game.GetCurrentGameSpeed(lane, 1f), 0f);
    }
}
