namespace Lanebreaker.Art.Sound;

/// <summary>The game's sound effects, made from noise, filters, FM bells and pitch-swept tones.</summary>
public static class Effects
{
    // Effects sit above the music (about -18 dB) but stay under -10 dB RMS.
    const float Loud = -13f, Medium = -16f, Soft = -20f;

    static ArraySegment<float> Make(SoundScratch scratch, float seconds, Func<int, float, float> sample, float rmsDb)
    {
        var o = scratch.Take(Dsp.Frames(seconds));
        var samples = o.AsSpan();
        for (int i = 0; i < samples.Length; i++) samples[i] = sample(i, (float)i / Dsp.Rate);
        return Finish(o, rmsDb);
    }

    static ArraySegment<float> Finish(ArraySegment<float> o, float rmsDb)
    {
        Dsp.Level(o, rmsDb, 0.85f);
        Dsp.FadeEdges(o, 1, 0.001f, 0.01f);
        return o;
    }

    /// <summary>A swing through the air: band-passed noise whose centre rises and falls with the blade.</summary>
    public static ArraySegment<float> Woosh(SoundScratch scratch, uint seed, float length, float lowHz, float highHz, float q, float body)
    {
        var n = new Noise(seed);
        var bp = new Biquad();
        var lp = new OnePole(300f);
        return Make(scratch, length, (i, t) =>
        {
            float x = t / length;
            float sweep = MathF.Sin(MathF.PI * Math.Min(1f, x * 1.2f));
            if ((i & 15) == 0) bp.SetBandPass(lowHz + (highHz - lowHz) * sweep, q);
            float w = n.Next();
            float air = bp.Process(w);
            float low = lp.Process(w) * body;
            return (air + low) * Dsp.Swell(t, length, 0.45f);
        }, Medium);
    }

    /// <summary>
    /// An impact: a falling-pitch thump, a noise crack and, for blades, a short inharmonic metal ring.
    /// </summary>
    public static ArraySegment<float> Impact(SoundScratch scratch, uint seed, float length, float thumpHz, float thump, float crackHz, float crack, float ringHz, float ring, float grit = 0f)
    {
        var n = new Noise(seed);
        var crackFilter = Biquad.BandPass(crackHz, 0.9f);
        var gritFilter = Biquad.LowPass(1800f);
        float ph = 0f, r1 = 0f, r2 = 0f, r3 = 0f;
        return Make(scratch, length, (i, t) =>
        {
            ph += thumpHz * (1f + 1.5f * MathF.Exp(-t / 0.03f)) / Dsp.Rate;
            float body = MathF.Sin(Dsp.Tau * ph) * Dsp.Perc(t, 0.001f, length * 0.22f, length) * thump;
            float c = crackFilter.Process(n.Next()) * Dsp.Perc(t, 0.0005f, 0.025f, length) * crack * 2.5f;
            float g = 0f;
            if (grit > 0f) g = MathF.Tanh(gritFilter.Process(n.Next()) * 6f) * Dsp.Perc(t, 0.001f, 0.06f, length) * grit;
            float m = 0f;
            if (ring > 0f)
            {
                r1 += ringHz / Dsp.Rate; r2 += ringHz * 2.76f / Dsp.Rate; r3 += ringHz * 5.4f / Dsp.Rate;
                float mod = MathF.Sin(Dsp.Tau * r2) * 1.5f * MathF.Exp(-t / 0.05f);
                m = (MathF.Sin(Dsp.Tau * r1 + mod) + 0.5f * MathF.Sin(Dsp.Tau * r2) + 0.25f * MathF.Sin(Dsp.Tau * r3))
                    * Dsp.Perc(t, 0.0008f, length * 0.28f, length) * ring;
            }
            return body + c + g + m;
        }, Loud);
    }

    /// <summary>A bell tone by FM: a carrier and a modulator at a ratio, the brightness fading with the note.</summary>
    public static float Bell(float t, float hz, float ratio, float index, float decay, float length)
    {
        // The envelope is zero before t = 0 and from length onwards, so callers delay a note
        // simply by passing t minus the delay. It also scales the modulation below, so the tone
        // gets purer as it gets quieter.
        float env = Dsp.Perc(t, 0.002f, decay, length);
        float mod = MathF.Sin(Dsp.Tau * hz * ratio * t) * index * env;
        return MathF.Sin(Dsp.Tau * hz * t + mod) * env;
    }

    // ---- per weapon ----

    public static ArraySegment<float> SwordSwing(SoundScratch scratch, int variant) => Woosh(scratch, 101 + (uint)variant, 0.2f + 0.03f * variant, 900f, 4200f + 600f * variant, 2.2f, 0.1f);
    public static ArraySegment<float> AxeSwing(SoundScratch scratch, int variant) => Woosh(scratch, 111 + (uint)variant, 0.32f + 0.03f * variant, 350f, 1600f + 200f * variant, 1.4f, 0.5f);
    public static ArraySegment<float> FistSwing(SoundScratch scratch, int variant) => Woosh(scratch, 121 + (uint)variant, 0.13f + 0.02f * variant, 500f, 2200f + 300f * variant, 1.6f, 0.3f);
    public static ArraySegment<float> PoleSwing(SoundScratch scratch, int variant) => Woosh(scratch, 131 + (uint)variant, 0.38f + 0.04f * variant, 450f, 2600f + 300f * variant, 1.8f, 0.35f);

    public static ArraySegment<float> SwordHit(SoundScratch scratch, int variant) => Impact(scratch, 201 + (uint)variant, 0.45f, 110f, 0.6f, 3500f, 0.9f, 1250f + 170f * variant, 0.45f);
    public static ArraySegment<float> AxeHit(SoundScratch scratch, int variant) => Impact(scratch, 211 + (uint)variant, 0.5f, 70f, 1f, 1200f, 0.8f, 520f + 60f * variant, 0.15f, 0.7f);
    public static ArraySegment<float> FistHit(SoundScratch scratch, int variant) => Impact(scratch, 221 + (uint)variant, 0.28f, 90f + 12f * variant, 1f, 900f, 0.6f, 0f, 0f, 0.25f);
    public static ArraySegment<float> PoleHit(SoundScratch scratch, int variant) => Impact(scratch, 231 + (uint)variant, 0.4f, 95f, 0.8f, 1600f + 200f * variant, 0.8f, 310f, 0.2f, 0.2f);

    /// <summary>A fighter's death by a weapon: the weapon's hit, a heavy boom and a falling body.</summary>
    public static ArraySegment<float> Death(SoundScratch scratch, WeaponSound kind)
    {
        var hit = kind switch
        {
            WeaponSound.Sword => Impact(scratch, 301, 1.1f, 70f, 0.8f, 3000f, 1f, 980f, 0.6f),
            WeaponSound.Axe => Impact(scratch, 311, 1.1f, 52f, 1f, 1000f, 1f, 430f, 0.2f, 1f),
            WeaponSound.Pole => Impact(scratch, 331, 1.0f, 68f, 0.9f, 1500f, 1f, 280f, 0.3f, 0.4f),
            _ => Impact(scratch, 321, 0.9f, 62f, 1f, 850f, 0.8f, 0f, 0f, 0.5f),
        };
        var fall = Impact(scratch, 341 + (uint)kind, 0.35f, 55f, 1f, 500f, 0.4f, 0f, 0f, 0.3f);
        // The hit's buffer takes the sum: each sample is read before it is written.
        var o = hit.AsSpan();
        var f = fall.AsSpan();
        int fallAt = Dsp.Frames(0.42f);
        for (int i = 0; i < o.Length; i++)
        {
            float v = o[i];
            int j = i - fallAt;
            if (j >= 0 && j < f.Length) v += 0.5f * f[j];
            o[i] = v;
        }
        return Finish(hit, Loud);
    }

    // ---- enemies ----

    /// <summary>Steel on steel: a clang with a long ring.</summary>
    public static ArraySegment<float> Block(SoundScratch scratch)
    {
        var n = new Noise(401);
        var hp = Biquad.HighPass(2000f);
        return Make(scratch, 0.7f, (i, t) =>
            0.8f * Bell(t, 820f, 2.41f, 3f, 0.16f, 0.7f) + 0.4f * Bell(t, 1370f, 1.53f, 2f, 0.1f, 0.7f)
            + hp.Process(n.Next()) * Dsp.Perc(t, 0.0005f, 0.015f, 0.7f), Loud);
    }

    /// <summary>An enemy blinking to another lane: a rising zap with a sparkle on top.</summary>
    public static ArraySegment<float> Jump(SoundScratch scratch)
    {
        var n = new Noise(411);
        var bp = Biquad.BandPass(6000f, 2f);
        float ph = 0f;
        return Make(scratch, 0.38f, (i, t) =>
        {
            float hz = 220f * MathF.Pow(8f, t / 0.38f);
            ph += hz / Dsp.Rate;
            float p = ph - MathF.Floor(ph);
            float tone = (p < 0.5f ? 1f : -1f) * 0.5f + MathF.Sin(Dsp.Tau * ph);
            float sparkle = bp.Process(n.Next()) * (0.5f + 0.5f * MathF.Sin(Dsp.Tau * 30f * t));
            return (0.5f * tone + sparkle) * Dsp.Swell(t, 0.38f, 0.3f);
        }, Medium);
    }

    /// <summary>A cloner splitting: detuned falling tones that beat against each other, and a shimmer.</summary>
    public static ArraySegment<float> Clone(SoundScratch scratch)
    {
        var n = new Noise(421);
        var bp = Biquad.BandPass(4500f, 1.5f);
        float a = 0f, b = 0f, c = 0f;
        return Make(scratch, 0.7f, (i, t) =>
        {
            float hz = 1400f * MathF.Pow(0.3f, t / 0.7f);
            a += hz / Dsp.Rate; b += hz * 1.012f / Dsp.Rate; c += hz * 1.498f / Dsp.Rate;
            float tone = MathF.Sin(Dsp.Tau * a) + MathF.Sin(Dsp.Tau * b) + 0.5f * MathF.Sin(Dsp.Tau * c);
            float shimmer = bp.Process(n.Next()) * (0.5f + 0.5f * MathF.Sin(Dsp.Tau * 18f * t));
            return (0.4f * tone + 0.6f * shimmer) * Dsp.Perc(t, 0.01f, 0.25f, 0.7f);
        }, Medium);
    }

    /// <summary>Two quick rising blips over the music: an enemy is about to step into the fighter's lane.</summary>
    public static ArraySegment<float> LaneStepTell(SoundScratch scratch) => Make(scratch, 0.34f, (i, t) =>
    {
        float v = 0f;
        for (int k = 0; k < 2; k++)
        {
            float u = t - k * 0.15f;
            if (u < 0f) continue;
            // The pitch climbs a fifth inside each blip; the octave above gives it an edge the mix cannot hide.
            float phase = 990f * u + 1650f * u * u;
            v += (MathF.Sin(Dsp.Tau * phase) + 0.35f * MathF.Sin(2f * Dsp.Tau * phase)) * Dsp.Perc(u, 0.003f, 0.06f, 0.13f);
        }
        return v;
    }, Medium);

    /// <summary>A body blow when an enemy goes down.</summary>
    public static ArraySegment<float> BodyHit(SoundScratch scratch, int variant) => Impact(scratch, 431 + (uint)variant, 0.32f, 80f + 15f * variant, 1f, 1100f + 300f * variant, 0.7f, 0f, 0f, 0.35f);

    public static ArraySegment<float> Footstep(SoundScratch scratch, int variant) => Finish(Scale(Impact(scratch, 441 + (uint)variant, 0.12f, 120f + 20f * variant, 0.6f, 2500f, 0.5f, 0f, 0f), 1f), Soft);

    public static ArraySegment<float> Landing(SoundScratch scratch) => Finish(Impact(scratch, 451, 0.25f, 75f, 1f, 1500f, 0.6f, 0f, 0f, 0.3f), Medium);

    // ---- pick-ups, interface, weather ----

    /// <summary>A bright two-note chime.</summary>
    public static ArraySegment<float> Coin(SoundScratch scratch) => Make(scratch, 0.55f, (i, t) =>
        0.6f * Bell(t, 1975.5f, 2f, 0.9f, 0.08f, 0.12f) + 0.8f * Bell(t - 0.07f, 2637f, 2f, 1f, 0.18f, 0.48f), Medium);

    public static ArraySegment<float> UiClick(SoundScratch scratch) => Make(scratch, 0.06f, (i, t) =>
        MathF.Sin(Dsp.Tau * 1800f * t) * Dsp.Perc(t, 0.0005f, 0.012f, 0.06f) + 0.3f * MathF.Sin(Dsp.Tau * 3600f * t) * Dsp.Perc(t, 0.0005f, 0.005f, 0.06f), Soft);

    public static ArraySegment<float> UiSelect(SoundScratch scratch) => Make(scratch, 0.09f, (i, t) =>
        MathF.Sin(Dsp.Tau * (1200f + 900f * t / 0.09f) * t) * Dsp.Perc(t, 0.001f, 0.03f, 0.09f), Soft);

    /// <summary>A rising major arpeggio on bells over a held chord: the rank-up fanfare.</summary>
    public static ArraySegment<float> RankUp(SoundScratch scratch)
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f };
        return Make(scratch, 1.6f, (i, t) =>
        {
            float v = 0f;
            for (int k = 0; k < notes.Length; k++) v += Bell(t - k * 0.09f, notes[k], 2f, 1.5f, 0.35f, 1.6f - k * 0.09f);
            v += 0.3f * (MathF.Sin(Dsp.Tau * 261.63f * t) + MathF.Sin(Dsp.Tau * 392f * t)) * Dsp.Adsr(t, 0.05f, 0.3f, 0.6f, 0.5f, 1.0f);
            return v;
        }, Medium);
    }

    /// <summary>A new item won: a sparkling upward run.</summary>
    public static ArraySegment<float> ItemWon(SoundScratch scratch)
    {
        var n = new Noise(461);
        var hp = Biquad.HighPass(8000f);
        float[] notes = { 880f, 1108.7f, 1318.5f, 1760f };
        return Make(scratch, 1.0f, (i, t) =>
        {
            float v = 0f;
            for (int k = 0; k < notes.Length; k++) v += Bell(t - k * 0.06f, notes[k], 3f, 1f, 0.22f, 1.0f - k * 0.06f);
            return v + 0.4f * hp.Process(n.Next()) * Dsp.Swell(t, 1.0f, 0.2f);
        }, Medium);
    }

    /// <summary>Thunder: a crack, then a long low rumble that rolls and fades.</summary>
    public static ArraySegment<float> Thunder(SoundScratch scratch)
    {
        const float length = 4.5f;
        var n = new Noise(471);
        var rumble = Biquad.LowPass(140f, 0.9f);
        var rumble2 = Biquad.LowPass(90f);
        var crack = Biquad.HighPass(1500f);
        var roll = new OnePole(3f);
        var rollNoise = new Noise(472);
        return Make(scratch, length, (i, t) =>
        {
            float w = n.Next();
            float low = rumble2.Process(rumble.Process(w)) * 6f;
            float rolling = 0.5f + 0.5f * Math.Abs(roll.Process(rollNoise.Next() * 6f));
            float env = Dsp.Adsr(t, 0.15f, 0.8f, 0.6f, 2.5f, length - 2.5f);
            float c = crack.Process(w) * Dsp.Perc(t, 0.001f, 0.12f, length) * 0.6f;
            return low * rolling * env + c;
        }, Loud);
    }

    static ArraySegment<float> Scale(ArraySegment<float> s, float gain)
    {
        foreach (ref float v in s.AsSpan()) v *= gain;
        return s;
    }
}

/// <summary>The weapon families whose sounds differ.</summary>
public enum WeaponSound { Sword = 0, Axe = 1, Fist = 2, Pole = 3 }
