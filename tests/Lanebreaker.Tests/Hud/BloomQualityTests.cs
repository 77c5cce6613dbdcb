using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.Hud;

/// <summary>The camera's bloom follows the quality switch and the player's setting, and the drawn frame carries it.</summary>
public class BloomQualityTests
{
    static BloomQuality Drawn(GameHarness game) => new SceneRenderer().Build(game.Scene).BloomQuality;

    [Fact]
    public void Slow_frames_make_the_bloom_cheap_until_game_over_and_the_setting_turns_it_off_for_good()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(store: store);
        game.RunFrames(2);
        GameManager.instance!.ResetGame(false);
        game.RunFrames(5);
        Assert.Equal(BloomQuality.Full, Drawn(game));
        Assert.True((game.Scene.MainCamera!.Effects & ImageEffects.Bloom) != 0, "a run is played with the bloom on");

        for (int i = 0; i < 10; i++) game.Session.Step(1f / 10f);
        Assert.True(PerformanceCheckManager.instance!.HighPerformanceMode);
        Assert.Equal(BloomQuality.Cheap, Drawn(game));

        GameManager.instance!.GameOver();
        game.RunFrames(2);
        Assert.Equal(BloomQuality.Full, Drawn(game));

        SettingsMenu.instance!.bloomToggle!.IsOn = false;
        game.RunFrames(2);
        Assert.Equal(BloomQuality.Off, Drawn(game));

        // The choice is the player's: it outlasts the game, and slow frames do not bring the bloom back.
        game = new GameHarness(store: store);
        game.RunFrames(2);
        Assert.False(SettingsMenu.instance!.bloomToggle!.IsOn, "the toggle shows the stored setting");
        GameManager.instance!.ResetGame(false);
        for (int i = 0; i < 10; i++) game.Session.Step(1f / 10f);
        Assert.Equal(BloomQuality.Off, Drawn(game));
        game.AssertNoExceptions();
    }
}
