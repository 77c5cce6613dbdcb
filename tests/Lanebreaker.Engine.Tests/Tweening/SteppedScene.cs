/*
 * Builds scenes and small textures and sprites for tests, and advances a scene by a fixed step
 * instead of a real clock, so timing is repeatable.
 */
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.Stepping;

/// <summary>A real scene stepped frame by frame.</summary>
internal static class SteppedScene
{
    /// <summary>
    /// 45 of these steps make one second, so a tween of 1 s ends on the 45th.
    /// </summary>
    public const float Frame = 1f / 45f;

    public static Scene Create(int seed = 1) => new(seed);

    public static void Run(this Scene scene, int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) scene.Step(dt);
    }

    /// <summary>Managed bytes this thread allocates while running the frames.</summary>
    public static long AllocatedDuring(this Scene scene, int frames, float dt = Frame, Action? perFrame = null)
    {
        // The delegate is built before During is entered, so its own allocation precedes the
        // measured run.
        return Allocations.During(() =>
        {
            for (int i = 0; i < frames; i++)
            {
                scene.Step(dt);
                perFrame?.Invoke();
            }
        });
    }

    public static Texture Texture(int w = 8, int h = 8) => new("test", w, h);

    public static Sprite Sprite(float ppu = 8f) => new("test", Texture(), ppu);
}
