using System.Runtime.Intrinsics;

namespace Lanebreaker.Art.Sound;

/// <summary>Small signal-processing pieces the clip makers share: noise, filters, oscillators, envelopes, levels.</summary>
public static class Dsp
{
    public const int Rate = Engine.AudioMixer.SampleRate;
    public const float Tau = MathF.PI * 2f;

    public static int Frames(float seconds) => Math.Max(1, (int)(seconds * Rate));

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>Band-limited saw step correction (PolyBLEP) for a phase in 0..1 advancing by dt per sample.</summary>
    public static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    public static float Saw(float phase, float dt) => 2f * phase - 1f - Blep(phase, dt);

    /// <summary>
    /// <see cref="Saw"/> in four lanes at once, the same operations in the same order, so every lane gives the
    /// scalar's result to the bit.
    /// </summary>
    public static Vector128<float> Saw(Vector128<float> phase, Vector128<float> dt)
    {
        var one = Vector128<float>.One;
        var u = phase / dt;
        var rising = u + u - u * u - one;
        var w = (phase - one) / dt;
        var falling = w * w + w + w + one;
        var blep = Vector128.ConditionalSelect(Vector128.LessThan(phase, dt), rising,
            Vector128.ConditionalSelect(Vector128.GreaterThan(phase, one - dt), falling, Vector128<float>.Zero));
        return Vector128.Create(2f) * phase - one - blep;
    }

    public static float Square(float phase, float dt, float width = 0.5f)
    {
        float v = phase < width ? 1f : -1f;
        v += Blep(phase, dt);
        float p2 = phase - width;
        if (p2 < 0f) p2 += 1f;
        return v - Blep(p2, dt);
    }

    /// <summary>Attack from 0, exponential decay, and a short closing ramp so the end is exactly silent.</summary>
    public static float Perc(float t, float attack, float decay, float length)
    {
        if (t < 0f || t >= length) return 0f;
        float a = attack > 0f && t < attack ? Smooth(t / attack) : 1f;
        float d = MathF.Exp(-t / Math.Max(1e-4f, decay));
        float tail = Math.Min(1f, (length - t) / Math.Min(0.02f, length * 0.25f));
        return a * d * tail;
    }

    /// <summary>Attack, decay to sustain, held until the gate closes, then released to silence.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float gate)
    {
        if (t < 0f) return 0f;
        float level;
        if (t < attack) level = Smooth(t / attack);
        else if (t < attack + decay) level = 1f + (sustain - 1f) * ((t - attack) / decay);
        else level = sustain;
        if (t < gate) return level;
        float r = (t - gate) / Math.Max(1e-4f, release);
        if (r >= 1f) return 0f;
        float held = gate < attack ? Smooth(gate / attack) : gate < attack + decay ? 1f + (sustain - 1f) * ((gate - attack) / decay) : sustain;
        float k = 1f - r;
        return held * k * k;
    }

    /// <summary>A bell-shaped rise and fall over the length (0 at both ends).</summary>
    public static float Swell(float t, float length, float peakAt = 0.4f)
    {
        if (t <= 0f || t >= length) return 0f;
        float x = t / length;
        float s = x < peakAt ? x / peakAt : (1f - x) / (1f - peakAt);
        return Smooth(s);
    }

    public static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Fades the first and last few milliseconds so a clip starts and ends on silence.</summary>
    public static void FadeEdges(Span<float> samples, int channels, float fadeInSeconds = 0.002f, float fadeOutSeconds = 0.004f)
    {
        int frames = samples.Length / channels;
        int fin = Math.Min(frames / 2, (int)(fadeInSeconds * Rate));
        int fout = Math.Min(frames / 2, (int)(fadeOutSeconds * Rate));
        for (int f = 0; f < fin; f++)
        {
            float g = Smooth((float)f / fin);
            for (int c = 0; c < channels; c++) samples[f * channels + c] *= g;
        }
        for (int f = 0; f < fout; f++)
        {
            float g = Smooth((float)f / fout);
            int at = frames - 1 - f;
            for (int c = 0; c < channels; c++) samples[at * channels + c] *= g;
        }
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float p = 0f;
        for (int i = 0; i < samples.Length; i++) p = Math.Max(p, MathF.Abs(samples[i]));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        for (int i = 0; i < samples.Length; i++) sum += samples[i] * (double)samples[i];
        return samples.Length == 0 ? 0f : (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>
    /// Scales towards a loudness (RMS in dBFS) without letting the peak pass <paramref name="maxPeak"/>; a gentle
    /// saturation first trims the few spikes that would otherwise hold the whole clip down.
    /// </summary>
    public static void Level(Span<float> samples, float rmsDb, float maxPeak = 0.85f)
    {
        float rms = Rms(samples);
        if (rms <= 1e-9f) return;
        float gain = DbToGain(rmsDb) / rms;
        float peak = Peak(samples) * gain;
        if (peak > maxPeak * 1.4f)
        {
            // Soft-saturate the loudest part, then level again.
            float drive = 1f / (maxPeak * 1.1f);
            for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Tanh(samples[i] * gain * drive) / drive;
            gain = DbToGain(rmsDb) / Rms(samples);
            peak = Peak(samples) * gain;
        }
        if (peak > maxPeak) gain *= maxPeak / peak;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }
}

/// <summary>
/// The buffers one worker synthesizes into, reused from clip to clip so start-up leaves no garbage behind: the
/// sounds a clip is built from, cut from a few chunks, and one song's mix. What it hands out is cleared and stays
/// valid until <see cref="Reset"/>, which the bank calls once a clip is stored.
/// </summary>
public sealed class SoundScratch
{
    // 1 MiB a chunk: the longest piece (the thunder, a pad) fits several times; a longer one gets an array of its own.
    const int ChunkFloats = 1 << 18;

    readonly List<float[]> _chunks = new();
    int _chunk, _used;
    float[] _mix = Array.Empty<float>();

    /// <summary>A cleared buffer of that many samples, valid until the next <see cref="Reset"/>.</summary>
    public ArraySegment<float> Take(int length)
    {
        if (length > ChunkFloats) return new float[length];
        if (_chunk < _chunks.Count && _used + length > ChunkFloats) { _chunk++; _used = 0; }
        if (_chunk == _chunks.Count) _chunks.Add(new float[ChunkFloats]);
        var piece = new ArraySegment<float>(_chunks[_chunk], _used, length);
        piece.AsSpan().Clear();
        _used += length;
        return piece;
    }

    /// <summary>A song's mix: an array of at least that many samples, the first <paramref name="length"/> cleared.</summary>
    public float[] Mix(int length)
    {
        if (_mix.Length < length) _mix = new float[length];
        else Array.Clear(_mix, 0, length);
        return _mix;
    }

    /// <summary>Everything <see cref="Take"/> handed out may be reused.</summary>
    public void Reset() { _chunk = 0; _used = 0; }
}

/// <summary>A seeded white-noise source (xorshift); each sound owns one so clips come out the same every start.</summary>
public struct Noise
{
    uint _s;

    public Noise(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        uint x = _s;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _s = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>0..1.</summary>
    public float Unit() => (Next() + 1f) * 0.5f;
}

/// <summary>A two-pole filter (the usual cookbook shapes); set it, then run samples through it.</summary>
public struct Biquad
{
    float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public static Biquad LowPass(float hz, float q = 0.707f) { var f = new Biquad(); f.SetLowPass(hz, q); return f; }
    public static Biquad HighPass(float hz, float q = 0.707f) { var f = new Biquad(); f.SetHighPass(hz, q); return f; }
    public static Biquad BandPass(float hz, float q) { var f = new Biquad(); f.SetBandPass(hz, q); return f; }

    public void SetLowPass(float hz, float q = 0.707f)
    {
        Prepare(hz, q, out float cos, out float alpha);
        float a0 = 1f + alpha;
        Set((1f - cos) / 2f / a0, (1f - cos) / a0, (1f - cos) / 2f / a0, -2f * cos / a0, (1f - alpha) / a0);
    }

    public void SetHighPass(float hz, float q = 0.707f)
    {
        Prepare(hz, q, out float cos, out float alpha);
        float a0 = 1f + alpha;
        Set((1f + cos) / 2f / a0, -(1f + cos) / a0, (1f + cos) / 2f / a0, -2f * cos / a0, (1f - alpha) / a0);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public void SetBandPass(float hz, float q)
    {
        Prepare(hz, q, out float cos, out float alpha);
        float a0 = 1f + alpha;
        Set(alpha / a0, 0f, -alpha / a0, -2f * cos / a0, (1f - alpha) / a0);
    }

    static void Prepare(float hz, float q, out float cos, out float alpha)
    {
        float w = Dsp.Tau * Math.Clamp(hz, 10f, Dsp.Rate * 0.45f) / Dsp.Rate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2f * Math.Max(0.05f, q));
    }

    void Set(float b0, float b1, float b2, float a1, float a2)
    {
        _b0 = b0; _b1 = b1; _b2 = b2; _a1 = a1; _a2 = a2;
    }

    public float Process(float x)
    {
        // Transposed direct form II: keeps its state when the coefficients move (sweeps).
        float y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

/// <summary>A one-pole smoother: low-pass by <see cref="Process"/>, its complement by <see cref="HighPass"/>.</summary>
public struct OnePole
{
    float _a, _y;

    public OnePole(float hz) { _a = 0f; _y = 0f; Set(hz); }

    public void Set(float hz) => _a = 1f - MathF.Exp(-Dsp.Tau * hz / Dsp.Rate);

    public float Process(float x) => _y += _a * (x - _y);

    public float HighPass(float x) => x - Process(x);
}
