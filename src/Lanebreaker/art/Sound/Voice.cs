/*
 * Synthesizes short voice lines sample by sample, each set by a few numbers and a noise seed. The
 * attack, jump and death methods only choose those numbers and pass them to Render, which does all
 * the work. For each sample Render works out the pitch, shapes a buzz and some noise with two
 * envelopes, and sums three vowel filters with a little high-passed breath. The finished buffer is
 * then levelled and its edges faded.
 */
namespace Lanebreaker.Art.Sound;

/// <summary>
/// The fighter's grunts by formant synthesis: a glottal buzz with a pitch contour and breath noise, through three
/// resonances that glide from one vowel to another.
/// </summary>
public static class Voice
{
    /// <summary>
    /// Centre frequencies in Hz of the three band-pass filters, lowest first.
    /// </summary>
    public readonly record struct Vowel(float F1, float F2, float F3);

    public static readonly Vowel A = new(730f, 1090f, 2440f);
    public static readonly Vowel O = new(570f, 840f, 2410f);
    public static readonly Vowel U = new(300f, 870f, 2240f);
    public static readonly Vowel Uh = new(640f, 1190f, 2390f);
    public static readonly Vowel I = new(300f, 2200f, 3000f);

    /// <summary>One voice line: length, pitch (start, peak, end), vowels, the breathy onset and a growl.</summary>
    public readonly record struct Line(float Length, float F0Start, float F0Peak, float F0End, Vowel From, Vowel To,
        float Breath = 0.05f, float Growl = 0f, bool ClosedEnd = false);

    public static ArraySegment<float> Render(SoundScratch scratch, Line line, uint seed)
    {
        var piece = scratch.Take(Dsp.Frames(line.Length));
        var o = piece.AsSpan();
        var n = new Noise(seed);
        var jitter = new OnePole(20f);
        var tilt = new OnePole(900f);
        var f1 = new Biquad(); var f2 = new Biquad(); var f3 = new Biquad();
        var breathFilter = Biquad.HighPass(1200f);
        float phase = 0f;
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / Dsp.Rate, x = t / line.Length;
            // Pitch: up to the peak in the first quarter, then down.
            float f0 = x < 0.25f ? line.F0Start + (line.F0Peak - line.F0Start) * Dsp.Smooth(x / 0.25f)
                                 : line.F0Peak + (line.F0End - line.F0Peak) * Dsp.Smooth((x - 0.25f) / 0.75f);
            // Noise smoothed by the low-pass makes the pitch waver slowly. Each sample draws from
            // n three times, here and twice below, so an added or reordered draw changes the sound
            // of every line.
            f0 *= 1f + 0.02f * jitter.Process(n.Next() * 4f);
            if (line.Growl > 0f) f0 *= 1f + line.Growl * 0.03f * MathF.Sin(Dsp.Tau * 7f * t);
            float dt = f0 / Dsp.Rate;
            phase += dt;
            // Subtracting 1 keeps the fraction past the wrap, so the pitch does not drift as it
            // would with a reset to 0.
            if (phase >= 1f) phase -= 1f;
            // A saw with its top rolled off stands in for the glottal pulse.
            float buzz = tilt.Process(Dsp.Saw(phase, dt));
            // Growl dips the buzz at half the pitch, so every other pulse is weaker: at 1 the
            // factor swings between 0.5 and 1, at 0.3 between 0.85 and 1.
            if (line.Growl > 0f) buzz *= 1f - line.Growl * 0.5f * (0.5f + 0.5f * MathF.Sin(Dsp.Tau * f0 * 0.5f * t));

            // Retunes every 32 samples to save work; i = 0 counts, so the filters are tuned before
            // their first sample.
            if ((i & 31) == 0)
            {
                float k = Dsp.Smooth(x);
                var v = new Vowel(line.From.F1 + (line.To.F1 - line.From.F1) * k, line.From.F2 + (line.To.F2 - line.From.F2) * k,
                    line.From.F3 + (line.To.F3 - line.From.F3) * k);
                f1.SetBandPass(v.F1, 6f); f2.SetBandPass(v.F2, 9f); f3.SetBandPass(v.F3, 12f);
            }

            // A breathier line voices later: Breath 0.06 gives an attack of 0.048 s. The last two
            // times add up to the line's length.
            float voicedEnv = Dsp.Adsr(t, Math.Max(0.015f, line.Breath * 0.8f), 0.08f, 0.75f, line.Length * (line.ClosedEnd ? 0.15f : 0.45f),
                line.Length * (line.ClosedEnd ? 0.85f : 0.55f));
            float breathEnv = Dsp.Perc(t, 0.004f, line.Breath, line.Length) + 0.08f * voicedEnv;
            float source = buzz * voicedEnv * 3f + n.Next() * breathEnv * 0.6f;
            float y = 1.0f * f1.Process(source) + 0.6f * f2.Process(source) + 0.25f * f3.Process(source)
                      + 0.15f * breathFilter.Process(n.Next()) * breathEnv;
            o[i] = y;
        }
        // Levelling runs before the fades, so it works on the unfaded samples and cannot lift the
        // edges again.
        Dsp.Level(o, -15f, 0.85f);
        Dsp.FadeEdges(o, 1, 0.002f, 0.01f);
        return piece;
    }

    /// <summary>
    /// Any variant other than 0 or 1, negative ones included, gets the last line, the only growling
    /// one here.
    /// </summary>
    public static ArraySegment<float> Attack(SoundScratch scratch, int variant) => variant switch
    {
        0 => Render(scratch, new Line(0.28f, 165f, 215f, 125f, Uh, A, 0.05f), 501),
        1 => Render(scratch, new Line(0.32f, 185f, 235f, 135f, I, A, 0.04f), 502),
        _ => Render(scratch, new Line(0.22f, 150f, 175f, 110f, Uh, Uh, 0.07f, 0.3f), 503),
    };

    public static ArraySegment<float> Jump(SoundScratch scratch, int variant) => variant switch
    {
        0 => Render(scratch, new Line(0.2f, 160f, 205f, 190f, Uh, U, 0.05f, 0f, ClosedEnd: true), 511),
        _ => Render(scratch, new Line(0.22f, 170f, 195f, 160f, O, U, 0.06f), 512),
    };

    public static ArraySegment<float> Death(SoundScratch scratch) => Render(scratch, new Line(1.0f, 210f, 230f, 85f, A, O, 0.06f, 1f), 521);
}
