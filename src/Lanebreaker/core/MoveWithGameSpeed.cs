using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>Moves its object with the world (effects, props), until the fighter dies.</summary>
public sealed class MoveWithGameSpeed : Behaviour
{
    public int lane;

    protected override void Update()
    {
        Transform.Translate(GameManager.WorldStepFor(lane), 0f);
    }
}
