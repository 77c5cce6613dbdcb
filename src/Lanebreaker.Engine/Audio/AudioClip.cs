namespace Lanebreaker.Engine;

/// <summary>
/// A sound as 16-bit PCM, interleaved when stereo. The clip is made from floats in -1..1 (rounded, and clamped
/// to that range) and does not keep them: the songs alone are minutes of stereo, and half the bytes add no
/// noise a player could hear under the mix. Read-only once made.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Full scale of a sample: <see cref="Pcm"/> holds value × this, rounded.</summary>
    public const float FullScale = 32767f;
    /// <summary>A stored sample times this is its value; the mixer scales by the same number, so both agree to the bit.</summary>
    public const float ToFloat = 1f / FullScale;

    public AudioClip(string name, float[] samples, int channels, int sampleRate = AudioMixer.SampleRate)
        : this(name, (ReadOnlySpan<float>)(samples ?? throw new ArgumentNullException(nameof(samples))), channels, sampleRate) { }

    /// <summary>A clip from samples in a buffer it does not keep (a synthesizer's scratch, say).</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int channels, int sampleRate = AudioMixer.SampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        if (samples.Length % channels != 0) throw new ArgumentException("a stereo clip needs an even number of samples", nameof(samples));
        Name = name ?? "";
        Pcm = ToPcm(samples);
        Channels = channels;
        SampleRate = sampleRate;
        Frames = samples.Length / channels;
    }

    public static AudioClip FromMono(string name, float[] samples, int sampleRate = AudioMixer.SampleRate) => new(name, samples, 1, sampleRate);

    public static AudioClip FromStereo(string name, float[] interleaved, int sampleRate = AudioMixer.SampleRate) => new(name, interleaved, 2, sampleRate);

    public static AudioClip FromMono(string name, ReadOnlySpan<float> samples, int sampleRate = AudioMixer.SampleRate) => new(name, samples, 1, sampleRate);

    public static AudioClip FromStereo(string name, ReadOnlySpan<float> interleaved, int sampleRate = AudioMixer.SampleRate) => new(name, interleaved, 2, sampleRate);

    static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            // A broken synthesis (NaN) is silence, not a click at full scale.
            pcm[i] = float.IsNaN(v) ? (short)0 : (short)MathF.Round(Math.Clamp(v, -1f, 1f) * FullScale);
        }
        return pcm;
    }

    public string Name { get; }
    /// <summary>The samples as stored: value × <see cref="FullScale"/>.</summary>
    public short[] Pcm { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Samples per channel.</summary>
    public int Frames { get; }
    /// <summary>Seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>One stored sample (interleaved index) as the mixer hears it, -1..1.</summary>
    public float Sample(int index) => Pcm[index] * ToFloat;

    /// <summary>Bytes the samples take.</summary>
    public long SampleBytes => (long)Pcm.Length * sizeof(short);

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch)";
}
