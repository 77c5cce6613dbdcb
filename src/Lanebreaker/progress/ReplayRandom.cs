using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>
/// The random stream of a run's play (which waves come, on which lanes, where enemies jump). Each real run reseeds
/// it from a seed of its own, so what came before the run (the demo, the menus, the music, the weather) never
/// changes what the run draws, and a replay draws the same numbers. Effects draw from the scene's own source.
/// </summary>
public static class ReplayRandom
{
    static RandomSource? _stream;
    static Scene? _owner;

    /// <summary>The run's stream once a run has started in this scene; the scene's source before that.</summary>
    public static RandomSource For(Scene scene) => _owner == scene && _stream != null ? _stream : scene.Random;

    internal static void Reseed(Scene scene, int seed)
    {
        if (_owner != scene || _stream == null) (_owner, _stream) = (scene, new RandomSource(seed));
        else _stream.Reseed(seed);
    }
}
