using Lanebreaker.Engine;

namespace Lanebreaker.Art;

/// <summary>The sounds of the weather, synthesized once.</summary>
public static class EffectSounds
{
    static AudioClip? _thunder;

    /// <summary>A crack followed by a long rolling rumble.</summary>
    public static AudioClip Thunder => _thunder ??= SynthesizeThunder();

    static AudioClip SynthesizeThunder()
    {
        int rate = AudioMixer.SampleRate;
        int n = (int)(rate * 2.4f);
        var samples = new float[n];
        var rng = new RandomSource(9001);
        float brown = 0f, low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float white = rng.Range(-1f, 1f);
            // Brown noise for the rumble, a low-passed copy for its body.
            brown = Math.Clamp(brown + white * 0.06f, -1f, 1f) * 0.998f;
            low += (brown - low) * 0.02f;
            float crack = t < 0.18f ? white * MathF.Exp(-t * 26f) : 0f;
            float swell = MathF.Min(1f, t / 0.12f) * MathF.Exp(-t * 1.5f);
            // Slow rolls make the rumble come in waves.
            float roll = 0.65f + 0.35f * MathF.Sin(t * 7.3f + MathF.Sin(t * 2.1f) * 2f);
            samples[i] = Math.Clamp(crack * 0.5f + (brown * 0.5f + low * 2.2f) * swell * roll, -0.95f, 0.95f);
        }
        return AudioClip.FromMono("thunder", samples);
    }
}
