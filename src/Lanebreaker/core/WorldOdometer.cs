using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>Adds up how far the world scrolls, demo included, for the play report.</summary>
public sealed class WorldOdometer : Behaviour
{
    protected override void Update()
    {
        var game = GameManager.instance;
        if (game == null) return;
        var counters = game.counters;
        counters.Distance += MathF.Abs(game.GetCurrentGameSpeed(0, 1f));
        float speed = game.GetRawTotalGameSpeed();
        if (speed > counters.MaxSpeed && WaveControlManager.instance is { demoGameplayEnabled: false }) counters.MaxSpeed = speed;
    }
}
