using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>
/// Lays the chips of a debris burst out around the effect's centre at random, when the effect is built and again
/// each time the pool hands it out, so every burst looks different and draws from the scene's random source as a
/// newly built one does.
/// </summary>
public sealed class DebrisScatter : Behaviour
{
    public float spreadDegrees;
    public float direction;

    // Each chip's size stays as its first burst drew it (its collider is built for that size), though the draw
    // is still made, so the random stream runs as it would for a new effect.
    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        var chips = Object.Children;
        for (int i = 0; i < chips.Count; i++) Place(chips[i].Transform, spreadDegrees, direction, Scene.Random, keepScale: true);
    }

    /// <summary>Places one chip: a direction within the spread, a reach, a turn and a size.</summary>
    public static void Place(Transform chip, float spreadDegrees, float direction, RandomSource random, bool keepScale = false)
    {
        float a = (direction + random.Range(-0.5f, 0.5f) * spreadDegrees) * MathF.PI / 180f;
        float reach = random.Range(0.08f, 0.25f);
        chip.LocalPosition = new Vector3(MathF.Cos(a) * reach, MathF.Sin(a) * reach, 0f);
        chip.LocalRotation = random.Range(0f, 360f);
        float s = random.Range(0.45f, 1.05f);
        if (!keepScale) chip.LocalScale = new Vector3(s, s, 1f);
    }
}
