using Lanebreaker.Engine;

namespace Lanebreaker.Tests.Hardening;

/// <summary>A run is a function of its seed and its input: replaying both gives the same game, frame for frame.</summary>
public class DeterminismTests
{
    const int Frames = 3000, Checkpoint = 500;

    static List<string> Play(int seed, int inputSeed)
    {
        var session = GameSession.Create(new GameSetup
        {
            Seed = seed,
            Autoplay = true,
            ScreenWidth = 1920,
            ScreenHeight = 1080,
            Clock = new ManualClock(new DateTime(2026, 12, 23, 12, 0, 0)),
        });
        try
        {
            var input = new HostileInput(inputSeed, 1280, 720);
            var trace = new List<string>();
            for (int f = 1; f <= Frames; f++)
            {
                // Scripted input for the first half; the bot alone after.
                if (f <= Frames / 2) input.Feed(session.Scene.Input);
                else if (f == Frames / 2 + 1) HostileInput.Release(session.Scene.Input);
                session.Step(GameHarness.Frame);
                if (f % Checkpoint == 0) trace.Add($"frame {f}: {GameState.Hash(session):x16} {GameState.Counters(session)}");
            }
            Assert.True(session.Scene.ExceptionCount == 0, string.Join("\n", session.Scene.Exceptions));
            return trace;
        }
        finally
        {
            session.Scene.Clear();
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(29)]
    [InlineData(4242)]
    public void The_same_seed_and_input_give_the_same_game(int seed)
    {
        var first = Play(seed, inputSeed: seed * 7);
        var second = Play(seed, inputSeed: seed * 7);
        for (int i = 0; i < first.Count; i++) Assert.Equal(first[i], second[i]);

        // The fingerprint must see a difference that is there: another seed plays another game.
        var other = Play(seed + 1, inputSeed: seed * 7);
        Assert.NotEqual(first[^1], other[^1]);
    }
}
