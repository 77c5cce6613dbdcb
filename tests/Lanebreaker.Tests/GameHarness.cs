using Lanebreaker.Engine;

namespace Lanebreaker.Tests;

/// <summary>Builds the real game scene headless and steps it frame by frame.</summary>
public sealed class GameHarness
{
    public const float Frame = 1f / 45f;

    public GameHarness(int seed = 1, int screenWidth = 1920, int screenHeight = 1080, IKeyValueStore? store = null, bool autoplay = false)
    {
        Store = store ?? new MemoryKeyValueStore();
        Session = GameSession.Create(new GameSetup
        {
            Seed = seed,
            Store = Store,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            Clock = new ManualClock(new DateTime(2026, 12, 23, 12, 0, 0)),
            Autoplay = autoplay,
        });
    }

    public GameSession Session { get; }
    public Engine.Scene Scene => Session.Scene;
    public IKeyValueStore Store { get; }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Session.Step(Frame);
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Steps until the condition holds; fails with what we waited for when it does not in time.</summary>
    public void RunUntil(Func<bool> condition, float seconds, string what)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Session.Step(Frame);
        }
        Assert.True(condition(), $"timed out after {seconds} s waiting for {what}");
    }

    public void AssertNoExceptions() => Assert.True(Scene.Exceptions.Count == 0, string.Join("\n", Scene.Exceptions));
}
