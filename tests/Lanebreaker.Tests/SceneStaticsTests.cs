/*
 * Builds two games in one process and checks that nothing static from the first reaches the
 * second. Reflection collects the public static instance field of each class in the game's
 * assembly, so a new manager that follows this pattern is covered without a change here. The first
 * game must run and leave its marks before the second is built.
 */
using System.Reflection;
using Lanebreaker.Audio;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests;

public class SceneStaticsTests
{
    /// <summary>Every class-wide <c>instance</c> of the game, by its class.</summary>
    static IEnumerable<(Type type, object? value)> Instances() =>
        typeof(GameManager).Assembly.GetTypes()
            .Select(t => (t, f: t.GetField("instance", BindingFlags.Public | BindingFlags.Static)))
            .Where(x => x.f != null)
            .Select(x => (x.t, x.f!.GetValue(null)));

    [Fact]
    public void A_second_scene_sees_only_its_own_managers_and_player()
    {
        var first = new GameHarness(seed: 1);
        first.RunFrames(30);
        // State the first scene leaves behind in statics.
        PlayerData.Coins = 99;
        AudioManager.instance!.ToggleSFX(false);

        IKeyValueStore store = new MemoryKeyValueStore();
        store.SetInt("PlayerCoins", 7);
        var second = new GameHarness(seed: 2, store: store);
        second.RunFrames(2);

        // A null instance passes this filter, which is why the managers named below are also
        // checked for being present.
        var stale = Instances().Where(x => x.value is Behaviour b && b.Scene != second.Scene).Select(x => x.type.Name).ToList();
        Assert.True(stale.Count == 0, "still the first scene's: " + string.Join(", ", stale));
        foreach (var type in new[] { typeof(GameManager), typeof(BossDataControl), typeof(XMLHandler), typeof(AudioManager), typeof(WaveControlManager) })
            Assert.True(Instances().Single(x => x.type == type).value != null, $"{type.Name} of the second scene is missing");
        // The 7 comes from the second store; 99 would be the first game's value living on.
        Assert.Equal(7, PlayerData.Coins);
        Assert.True(AudioManager.sfxEnabled, "the second scene's store holds no sound setting");
        second.RunSeconds(2f);
        second.AssertNoExceptions();
        first.Scene.Clear();
    }
}
