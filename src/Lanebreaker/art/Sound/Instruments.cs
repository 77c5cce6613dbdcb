/*
 * Synthesizes the drum, bass, chord and melody sounds sample by sample at Dsp.Rate. Each method
 * takes a cleared buffer from the given SoundScratch, fills it in one loop of oscillators or
 * seeded noise shaped by filters and an envelope, and returns that same buffer, so the result must
 * be used before the scratch is reset. Phases, filters and noise start afresh in every call, so
 * equal arguments give equal samples. Pad writes interleaved stereo and the others write mono;
 * none of them levels its output, so loudness follows from the factors in each loop.
 */
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Lanebreaker.Art.Sound;

/// <summary>The music's voices, each rendered once per distinct note into a buffer the song writer places.</summary>
public static class Instruments
{
    /// <summary>
    /// The body is a falling sine and the snap a short noise click. The buffer runs 1.6 times the
    /// decay, 0.512 s by default, which lets the envelope fall well down before its closing ramp.
    /// </summary>
    public static ArraySegment<float> Kick(SoundScratch scratch, float punch = 1f, float decay = 0.32f)
    {
        float len = decay * 1.6f;
        var piece = scratch.Take(Dsp.Frames(len));
        var o = piece.AsSpan();
        float phase = 0f;
        var click = new Noise(17);
        var clickFilter = Biquad.HighPass(2500f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            // With punch 1 the pitch starts at 166 Hz, is near 90 Hz after 35 ms and settles at 46
            // Hz. The phase is summed step by step because the frequency keeps changing.
            float hz = 46f + 120f * punch * MathF.Exp(-t / 0.035f);
            phase += hz / Dsp.Rate;
            float body = MathF.Sin(Dsp.Tau * phase) * Dsp.Perc(t, 0.001f, decay * 0.55f, len);
            float snap = clickFilter.Process(click.Next()) * Dsp.Perc(t, 0.0005f, 0.006f, 0.03f);
            // Only the body is saturated, which holds it within about 0.83; the click is added
            // afterwards so that it stays sharp.
            o[i] = MathF.Tanh(1.6f * body) * 0.9f + 0.25f * punch * snap;
        }
        return piece;
    }

    /// <summary>
    /// A sine that drops from 60 Hz above the tone gives the drum head, and filtered noise with a
    /// longer decay gives the wires.
    /// </summary>
    public static ArraySegment<float> Snare(SoundScratch scratch, uint seed, float tone = 190f, float length = 0.28f)
    {
        var piece = scratch.Take(Dsp.Frames(length));
        var o = piece.AsSpan();
        var n = new Noise(seed);
        var bp = Biquad.BandPass(2200f, 0.7f);
        var hp = Biquad.HighPass(700f);
        float phase = 0f;
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            phase += (tone + 60f * MathF.Exp(-t / 0.02f)) / Dsp.Rate;
            float body = MathF.Sin(Dsp.Tau * phase) * Dsp.Perc(t, 0.001f, 0.05f, length);
            float noise = hp.Process(bp.Process(n.Next()) * 2f) * Dsp.Perc(t, 0.001f, length * 0.3f, length);
            o[i] = 0.55f * body + 0.8f * noise;
        }
        return piece;
    }

    /// <summary>
    /// One noise stream through one band-pass; the slaps exist only in the envelope.
    /// </summary>
    public static ArraySegment<float> Clap(SoundScratch scratch, uint seed)
    {
        float len = 0.3f;
        var piece = scratch.Take(Dsp.Frames(len));
        var o = piece.AsSpan();
        var n = new Noise(seed);
        var bp = Biquad.BandPass(1300f, 1.2f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            // Three quick slaps, then the room.
            float env = 0f;
            // Slaps start at 0, 11 and 22 ms. Perc returns 0 before its start, and taking the
            // maximum keeps overlapping slaps from adding up.
            for (int k = 0; k < 3; k++) env = Math.Max(env, Dsp.Perc(t - k * 0.011f, 0.0005f, 0.008f, 0.03f));
            // The room starts at 30 ms and its length is cut by the same amount, so it closes
            // exactly at the end of the buffer.
            env = Math.Max(env, 0.6f * Dsp.Perc(t - 0.03f, 0.002f, 0.07f, len - 0.03f));
            o[i] = bp.Process(n.Next()) * 2.2f * env;
        }
        return piece;
    }

    /// <summary>
    /// The decay sets how open the hat sounds, while the length sets the buffer and where Perc's
    /// closing ramp brings it to silence.
    /// </summary>
    public static ArraySegment<float> Hat(SoundScratch scratch, uint seed, float decay, float length)
    {
        var piece = scratch.Take(Dsp.Frames(length));
        var o = piece.AsSpan();
        var n = new Noise(seed);
        var hp = Biquad.HighPass(7000f, 0.9f);
        var bp = Biquad.BandPass(10000f, 0.8f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            float x = hp.Process(n.Next());
            o[i] = (x + 0.5f * bp.Process(x)) * Dsp.Perc(t, 0.0005f, decay, length);
        }
        return piece;
    }

    /// <summary>
    /// Built like the hat but with lower filters and a decay tied to the length: 0.66 s for the
    /// default 2.2 s.
    /// </summary>
    public static ArraySegment<float> Crash(SoundScratch scratch, uint seed, float length = 2.2f)
    {
        var piece = scratch.Take(Dsp.Frames(length));
        var o = piece.AsSpan();
        var n = new Noise(seed);
        var hp = Biquad.HighPass(3500f);
        var bp = Biquad.BandPass(6500f, 0.5f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            float x = hp.Process(n.Next());
            o[i] = (0.6f * x + 0.8f * bp.Process(x)) * Dsp.Perc(t, 0.001f, length * 0.3f, length);
        }
        return piece;
    }

    /// <summary>A rising filtered-noise sweep that leads into a downbeat; it ends at its loudest.</summary>
    public static ArraySegment<float> Riser(SoundScratch scratch, uint seed, float length)
    {
        var piece = scratch.Take(Dsp.Frames(length));
        var o = piece.AsSpan();
        var n = new Noise(seed);
        var bp = new Biquad();
        for (int i = 0; i < o.Length; i++)
        {
            float x = (float)i / o.Length;
            // The centre climbs evenly in pitch from 300 Hz towards 9000 Hz, passing about 1640 Hz
            // halfway. The update at sample 0 is required, since a new Biquad has zero
            // coefficients and would output silence.
            if ((i & 31) == 0) bp.SetBandPass(300f * MathF.Pow(30f, x), 1.4f);
            // The second factor only acts in the last 10 ms, ramping down so the sweep does not
            // stop with a click.
            float env = x * x * Math.Min(1f, (o.Length - i) / (0.01f * Dsp.Rate));
            o[i] = bp.Process(n.Next()) * 1.6f * env;
        }
        return piece;
    }

    /// <summary>A bass note: saw over a square an octave down, through a low-pass that opens at the note's start.</summary>
    public static ArraySegment<float> Bass(SoundScratch scratch, float midi, float gate, float cutoff, float envAmount, float drive = 1f)
    {
        float release = 0.04f;
        var piece = scratch.Take(Dsp.Frames(gate + release));
        var o = piece.AsSpan();
        float hz = Dsp.MidiToHz(midi), dt = hz / Dsp.Rate;
        // The quarter-cycle offset puts the square's edges midway between the saw's jumps.
        float p1 = 0f, p2 = 0.25f;
        var lp = new Biquad();
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            // With cutoff 200 and envAmount 2 the filter opens at 600 Hz and falls back towards
            // 200. Refreshing every 16 samples saves trigonometry, and the filter keeps its state
            // across updates.
            if ((i & 15) == 0) lp.SetLowPass(cutoff * (1f + envAmount * MathF.Exp(-t / 0.09f)), 1.1f);
            p1 += dt; if (p1 >= 1f) p1 -= 1f;
            p2 += dt * 0.5f; if (p2 >= 1f) p2 -= 1f;
            float x = 0.6f * Dsp.Saw(p1, dt) + 0.5f * Dsp.Square(p2, dt * 0.5f);
            float y = lp.Process(x);
            // Dividing by tanh(drive) maps 1 back to 1, so quiet parts rise without lifting full
            // scale: at drive 2, 0.5 becomes about 0.79. A drive of 1 or less leaves the signal
            // untouched.
            if (drive > 1f) y = MathF.Tanh(y * drive) / MathF.Tanh(drive);
            o[i] = y * Dsp.Adsr(t, 0.004f, 0.12f, 0.7f, release, gate);
        }
        return piece;
    }

    /// <summary>
    /// A wide chord: two detuned saws per note on each side, a warm low-pass with a slow wobble, a soft swell.
    /// Stereo, interleaved. The buffer holds the gate plus the release.
    /// </summary>
    public static ArraySegment<float> Pad(SoundScratch scratch, ReadOnlySpan<float> midis, float gate, float cutoff, uint seed, float attack = 0.25f, float release = 0.45f)
    {
        int frames = Dsp.Frames(gate + release);
        var piece = scratch.Take(frames * 2);
        var o = piece.AsSpan();
        var n = new Noise(seed);
        int voices = midis.Length * 2;
        // Every saw of both sides in one row, the left side's first, stepped four at a time; the spare lanes
        // after them run a harmless saw of their own. Each side still sums its saws in voice order.
        int lanes = (2 * voices + 3) & ~3;
        // Two saws on two sides make four lanes per note, so three notes fill 12 lanes, or three
        // vectors. The count must stay divisible by four because the casts below drop leftover
        // floats.
        Span<float> phase = stackalloc float[lanes], step = stackalloc float[lanes], saw = stackalloc float[lanes];
        phase.Clear();
        step.Fill(0.25f);
        for (int v = 0; v < voices; v++)
        {
            float midi = midis[v / 2];
            bool up = (v & 1) == 0;
            // Random starting phases keep the saws from peaking together. The order of these draws
            // is part of the sound: changing it changes every pad made from a given seed.
            phase[v] = n.Unit(); phase[voices + v] = n.Unit();
            // Detuning is in semitones. At midi 69 the left pair runs at about 442.3 and 437.2 Hz
            // and beats some five times a second; the right pair uses other offsets, which widens
            // the image.
            step[v] = Dsp.MidiToHz(midi + (up ? 0.09f : -0.11f)) / Dsp.Rate;
            step[voices + v] = Dsp.MidiToHz(midi + (up ? 0.13f : -0.06f)) / Dsp.Rate;
        }
        // These are views of the same memory, so what the vector loop writes to saws is read back
        // through saw.
        var phases = MemoryMarshal.Cast<float, Vector128<float>>(phase);
        var steps = MemoryMarshal.Cast<float, Vector128<float>>(step);
        var saws = MemoryMarshal.Cast<float, Vector128<float>>(saw);
        var lpL = new Biquad();
        var lpR = new Biquad();
        // Saws with unrelated phases add up roughly by the square root of their number, so chords
        // of different sizes come out similarly loud. At least one note is needed, as zero voices
        // would divide by zero.
        float norm = 0.5f / MathF.Sqrt(voices);
        for (int i = 0; i < frames; i++)
        {
            float t = (float)i / Dsp.Rate;
            if ((i & 31) == 0)
            {
                float c = cutoff * (1f + 0.25f * MathF.Sin(Dsp.Tau * 0.23f * t));
                lpL.SetLowPass(c, 0.8f);
                lpR.SetLowPass(c * 1.05f, 0.8f);
            }
            for (int k = 0; k < phases.Length; k++)
            {
                var dt = steps[k];
                var p = phases[k] + dt;
                // The comparison gives an all-ones mask per lane, and masking the bits of 1.0
                // leaves 1 or 0 to subtract: 1.02 wraps to 0.02 while 0.98 stays. Dsp.Saw needs
                // the wrapped phase.
                p -= Vector128.GreaterThanOrEqual(p, Vector128<float>.One) & Vector128<float>.One;
                phases[k] = p;
                saws[k] = Dsp.Saw(p, dt);
            }
            float l = 0f, r = 0f;
            for (int v = 0; v < voices; v++)
            {
                l += saw[v];
                r += saw[voices + v];
            }
            float env = Dsp.Adsr(t, attack, 0.3f, 0.85f, release, gate) * norm;
            o[2 * i] = lpL.Process(l) * env;
            o[2 * i + 1] = lpR.Process(r) * env;
        }
        return piece;
    }

    /// <summary>A short plucked note: pulse and saw through a quickly closing low-pass.</summary>
    public static ArraySegment<float> Pluck(SoundScratch scratch, float midi, float gate, float brightness = 1f)
    {
        float release = 0.12f;
        var piece = scratch.Take(Dsp.Frames(gate + release));
        var o = piece.AsSpan();
        float hz = Dsp.MidiToHz(midi), dt = hz / Dsp.Rate;
        float p1 = 0f, p2 = 0.5f, dt2 = Dsp.MidiToHz(midi + 0.08f) / Dsp.Rate;
        var lp = new Biquad();
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            // At brightness 1 the cutoff falls from 5400 Hz to about 2240 after 70 ms and on
            // towards 400, which makes the pluck.
            if ((i & 15) == 0) lp.SetLowPass(400f + 5000f * brightness * MathF.Exp(-t / 0.07f), 1.3f);
            p1 += dt; if (p1 >= 1f) p1 -= 1f;
            p2 += dt2; if (p2 >= 1f) p2 -= 1f;
            float x = 0.5f * Dsp.Square(p1, dt, 0.3f) + 0.5f * Dsp.Saw(p2, dt2);
            o[i] = lp.Process(x) * Dsp.Adsr(t, 0.002f, 0.15f, 0.35f, release, gate);
        }
        return piece;
    }

    /// <summary>A singing lead: two saws with a delayed vibrato, for the battle melodies.</summary>
    public static ArraySegment<float> Lead(SoundScratch scratch, float midi, float gate, float cutoff)
    {
        float release = 0.15f;
        var piece = scratch.Take(Dsp.Frames(gate + release));
        var o = piece.AsSpan();
        float hz = Dsp.MidiToHz(midi);
        float p1 = 0f, p2 = 0.3f;
        var lp = Biquad.LowPass(cutoff, 1.2f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            // The vibrato reaches 0.6 percent, about ten cents, and fades in over 0.3 s, so short
            // notes stay nearly steady.
            float vib = 1f + 0.006f * MathF.Sin(Dsp.Tau * 5.5f * t) * Math.Min(1f, t / 0.3f);
            // Both steps follow the vibrato and are also passed to Dsp.Saw, so the width of its
            // edge correction matches the current pitch.
            float dt1 = hz * vib / Dsp.Rate, dt2 = hz * 1.004f * vib / Dsp.Rate;
            p1 += dt1; if (p1 >= 1f) p1 -= 1f;
            p2 += dt2; if (p2 >= 1f) p2 -= 1f;
            float x = Dsp.Saw(p1, dt1) + Dsp.Saw(p2, dt2);
            o[i] = lp.Process(x) * 0.5f * Dsp.Adsr(t, 0.01f, 0.2f, 0.75f, release, gate);
        }
        return piece;
    }
}
