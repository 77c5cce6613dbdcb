/*
 * Opens AudioOutput on the mixers of real scenes and checks who drives each mixer, the device or
 * frame time, through OutputAttached. The first test accepts a machine with or without a sound
 * device; the second needs one, and uses Follow to move the output between two scenes that are
 * never stepped, so only the device can advance their mixers.
 */
using Lanebreaker.Engine;

namespace Lanebreaker.Desktop.Tests;

public class AudioOutputTests
{
    [Fact]
    public void Opening_the_sound_output_never_fails_and_says_once_what_it_did()
    {
        var scene = new Scene();
        using (var output = AudioOutput.Open(scene.Audio, scene.Log))
        {
            var said = scene.Log.Lines.Where(l => l.StartsWith("Audio:", StringComparison.Ordinal)).ToList();
            Assert.Single(said);
            if (output.IsOpen)
            {
                Assert.StartsWith("Audio: streaming", said[0]);
                Assert.True(scene.Audio.OutputAttached, "with a stream, the device drives the mixer");
            }
            else
            {
                Assert.Equal("Audio: no sound device, running silently", said[0]);
                Assert.False(scene.Audio.OutputAttached, "without a device, frame time drives the mixer");
            }
            // Ten frames, about 0.22 s of game time, must run without an exception in either case.
            for (int i = 0; i < 10; i++)
            {
                scene.Step(1f / 45f);
                output.Follow(scene.Audio);
            }
        }
        // Leaving the using block has disposed the output, which must detach it from the mixer.
        Assert.False(scene.Audio.OutputAttached);
    }

    // Needs a sound server (PLAYTEST.md starts one); without a device there is nothing to feed.
    [Fact]
    public void The_device_is_fed_while_the_game_thread_stands_and_follows_the_scene_it_is_told()
    {
        var game = new Scene();
        var watched = new Scene();
        using var output = AudioOutput.Open(game.Audio, game.Log);
        // Returning here counts as a pass, so without a device nothing below is checked.
        if (!output.IsOpen) return;
        long before = output.BuffersFed;
        // A frame of half a second: no step, no call into the output.
        Thread.Sleep(500);
        long fed = output.BuffersFed - before;
        // Eight pieces in 500 ms is one per 62.5 ms on average.
        Assert.True(fed >= 8, $"only {fed} pieces were fed in 500 ms while the game thread slept");
        // Half a second's frames at least, whichever path the device takes.
        long mixed = game.Audio.FramesMixed;
        Assert.True(mixed >= AudioMixer.SampleRate / 2, $"the game's mixer gave {mixed} frames");

        output.Follow(watched.Audio);
        Assert.True(watched.Audio.OutputAttached);
        Assert.False(game.Audio.OutputAttached, "the scene no longer heard goes back to frame time");
        Thread.Sleep(200);
        Assert.True(watched.Audio.FramesMixed > 0, "the watched scene is heard");
        // Read after the switch; exact equality 200 ms later shows that nothing still pulls from
        // the old mixer.
        long left = game.Audio.FramesMixed;
        Thread.Sleep(200);
        Assert.Equal(left, game.Audio.FramesMixed);
    }
}
