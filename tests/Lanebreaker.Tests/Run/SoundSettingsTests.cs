/*
 * Plays thirty seconds with music and effects switched off in the store, and checks in each frame
 * that no player is audible and that the mixed output stays at exactly zero. The settings are
 * stored before the harness is built.
 */
using Lanebreaker.Engine;

namespace Lanebreaker.Tests.Run;

public class SoundSettingsTests
{
    [Fact]
    public void With_music_and_effects_off_nothing_in_a_played_run_is_heard()
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        store.SetBool("musicEnabled", false);
        store.SetBool("sfxEnabled", false);
        var game = new GameHarness(seed: 1, store: store, autoplay: true);
        var buffer = new float[2 * 44100 / 45 + 2];
        float peak = 0f;
        for (int f = 0; f < 45 * 30; f++)
        {
            game.RunFrames(1);
            foreach (var p in game.Scene.Audio.Players)
                if (p.IsSounding && !p.Mute && p.Volume > 0f)
                    Assert.Fail($"frame {f}: {p.Object.Name} is heard ({p.Clip?.Name ?? "a one-shot"})");
            game.Scene.Audio.Mix(buffer);
            foreach (var s in buffer) peak = MathF.Max(peak, MathF.Abs(s));
        }
        // Silence proves something only if enemies actually appeared.
        Assert.True(Core.GameManager.instance!.counters.KillsByKind[0] + Combat.EnemiesManager.instance!.enemies.Count > 0, "the run played");
        Assert.Equal(0f, peak);
    }
}
