/*
 * Checks how AudioManager makes and releases the players for effects and weather, and that a
 * duplicate manager gives way. Each test builds a GameHarness and runs a frame before it uses
 * Manager, then advances by counted frames, 45 to the second. Results are read from the players'
 * state, and once from mixed samples.
 */
using Lanebreaker.Audio;
using Lanebreaker.Engine;
using static Lanebreaker.Tests.Audio.AudioTestKit;

namespace Lanebreaker.Tests.Audio;

public class EffectPlayerTests
{
    [Fact]
    public void A_held_effect_fades_and_goes_while_one_without_hold_or_fade_stays_with_its_caller()
    {
        var game = new GameHarness();
        game.RunFrames(1);
        var rain = Level("rain", 0.2f, 0.5f);

        var kept = Manager.PlayThenFadeSfx(rain, 0f, 0f, loop: true, volume: 0.5f)!;
        var faded = Manager.PlayThenFadeSfx(rain, 0.5f, 0.3f, loop: true, volume: 0.8f)!;
        Assert.Null(Manager.PlayThenFadeSfx(null, 1f, 1f, true, 1f));
        var fadedPlayer = faded.GetBehaviour<AudioPlayer>()!;
        // Hold and fade together last 0.8 s, or 36 frames, so frame 30 falls inside the fade and
        // frame 40 is past its end.
        game.RunFrames(30);
        Assert.True(fadedPlayer.Volume < 0.8f && fadedPlayer.Volume > 0f, $"fading: {fadedPlayer.Volume}");
        game.RunFrames(10);
        Assert.True(faded.IsDestroyed, "removed once held and faded");

        // 200 frames are about 4.4 s against a 0.5 s clip, so only looping can keep it playing.
        game.RunFrames(200);
        var keptPlayer = kept.GetBehaviour<AudioPlayer>()!;
        Assert.False(kept.IsDestroyed);
        Assert.True(keptPlayer.IsPlaying && keptPlayer.Volume == 0.5f);
        // The clip's level of 0.2 times the volume of 0.5 gives 0.1.
        Assert.Equal(0.1f, MixOnly(game.Scene, keptPlayer, 16)[8], 3);
    }

    [Fact]
    public void The_weather_hands_its_sound_to_a_fading_copy_and_falls_silent()
    {
        var game = new GameHarness();
        game.RunFrames(1);
        var weather = Manager.weatherSoundPlayer!;
        AudioManager.PlayWeatherSound(Level("storm", 0.2f, 5f), 0f);
        game.RunFrames(20);
        float at = weather.Time;

        AudioManager.FadeCurrentWeatherSound();
        Assert.False(weather.IsPlaying);
        var copy = game.Scene.Audio.Players.Single(p => p != weather && p.Clip == weather.Clip && p.IsPlaying);
        Assert.InRange(copy.Time, at - 0.01f, at + 0.01f);
        // 30 frames are 0.67 s of a 5 s clip, so the copy goes because it faded, not because its
        // clip ran out.
        game.RunFrames(30);
        Assert.True(copy.Object.IsDestroyed);
        Assert.DoesNotContain(copy, game.Scene.Audio.Players);
    }

    [Fact]
    public void A_second_audio_manager_removes_itself()
    {
        var game = new GameHarness();
        game.RunFrames(1);
        var first = Manager;
        var second = game.Scene.CreateObject("AudioManager2");
        second.AddBehaviour<AudioManager>();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, AudioManager.instance);
    }
}
