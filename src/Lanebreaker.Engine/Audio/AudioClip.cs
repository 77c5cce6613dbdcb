namespace Lanebreaker.Engine;

/// <summary>
/// A sound as PCM samples: floats in -1..1, interleaved when stereo. The clip keeps the array it is given;
/// treat it as read-only once the clip exists.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate = AudioMixer.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        if (samples.Length % channels != 0) throw new ArgumentException("a stereo clip needs an even number of samples", nameof(samples));
        Name = name ?? "";
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = samples.Length / channels;
    }

    public static AudioClip FromMono(string name, float[] samples, int sampleRate = AudioMixer.SampleRate) => new(name, samples, 1, sampleRate);

    public static AudioClip FromStereo(string name, float[] interleaved, int sampleRate = AudioMixer.SampleRate) => new(name, interleaved, 2, sampleRate);

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Samples per channel.</summary>
    public int Frames { get; }
    /// <summary>Seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch)";
}
