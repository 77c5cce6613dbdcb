using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>
/// The random stream of a run's play (which waves come, on which lanes, where enemies jump). Each real run reseeds
/// it from a seed of its own, so what came before the run (the demo, the menus, the music, the weather) never
/// changes what the run draws, and a replay draws the same numbers. Effects draw from the scene's own source.
/// One per game scene (<see cref="GameContext.RunRandom"/>).
/// </summary>
public sealed class ReplayRandom(Scene scene)
{
    RandomSource? _stream;

    /// <summary>The run's stream once a run has started in this scene; the scene's source before that.</summary>
    public RandomSource Source => _stream ?? scene.Random;

    /// <summary>The run's stream of that scene (see <see cref="Source"/>).</summary>
    public static RandomSource For(Scene scene) => scene.Game().RunRandom.Source;

    internal void Reseed(int seed)
    {
        if (_stream == null) _stream = new RandomSource(seed);
        else _stream.Reseed(seed);
    }
}
