using Lanebreaker.Audio;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests;

public class SceneStaticsTests
{
    [Fact]
    public void Two_scenes_are_two_games_each_with_its_own_managers_and_player()
    {
        var first = new GameHarness(seed: 1);
        first.RunFrames(30);
        // State the first scene changes in its own game.
        PlayerData.Coins = 99;
        AudioManager.instance!.ToggleSFX(false);
        var firstFlow = GameManager.instance;

        IKeyValueStore store = new MemoryKeyValueStore();
        store.SetInt("PlayerCoins", 7);
        var second = new GameHarness(seed: 2, store: store);
        second.RunFrames(2);

        Assert.NotSame(firstFlow, GameManager.instance);
        foreach (var manager in new Behaviour?[] { GameManager.instance, BossDataControl.instance, XMLHandler.instance, AudioManager.instance, WaveControlManager.instance })
            Assert.True(manager != null && manager.Scene == second.Scene, $"{manager?.GetType().Name ?? "a manager"} is not the second scene's");
        Assert.Equal(7, PlayerData.Coins);
        Assert.True(AudioManager.sfxEnabled, "the second scene's store holds no sound setting");

        // The clips a character is dressed with are its own lists: emptying one character's changes no other game's.
        var firstSteps = first.Scene.FindBehaviour<PlayerControl>()!.Object.GetBehaviourInChildren<CharacterAudioControl>()!.footStepSounds;
        firstSteps.Clear();
        Assert.NotEmpty(PlayerControl.instance!.Object.GetBehaviourInChildren<CharacterAudioControl>()!.footStepSounds);

        // Stepping the first again brings its game back, untouched by the second.
        first.RunFrames(1);
        Assert.Same(firstFlow, GameManager.instance);
        Assert.Equal(99, PlayerData.Coins);
        Assert.False(AudioManager.sfxEnabled);

        second.RunSeconds(2f);
        second.AssertNoExceptions();
        first.AssertNoExceptions();
        first.Scene.Clear();
    }
}
