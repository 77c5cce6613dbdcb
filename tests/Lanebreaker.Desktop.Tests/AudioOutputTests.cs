/*
 * Opens the sound output on a real scene and accepts either outcome, so the test passes on
 * machines with or without a sound device. IsOpen selects which log line and which OutputAttached
 * state must follow.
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
            // Ten frames are stepped and pumped to show that neither outcome throws while running.
            for (int i = 0; i < 10; i++)
            {
                scene.Step(1f / 45f);
                output.Pump(scene);
            }
        }
        // Leaving the using block disposes the output, which must detach it from the mixer.
        Assert.False(scene.Audio.OutputAttached);
    }
}
