namespace Lanebreaker.Art.Sound;

/// <summary>
/// Places instrument notes on a 16-step grid and mixes them into a stereo clip. A looping song is written on a
/// circle: whatever rings past its end wraps onto its start, so the last sample runs into the first exactly as
/// the music would continue. Pads and bass sit on a ducked bus that dips under every kick.
/// Only the finished song has a buffer of its whole length: the ducked bus and its dips are kept as the notes
/// and kicks placed on them and mixed in a block at a time when the song is finished.
/// </summary>
public sealed class SongWriter
{
    // Frames of the ducked bus mixed at a time: small buffers, well under the large-object size.
    const int BlockFrames = 2048;

    readonly double _stepSeconds;
    readonly float[] _main;
    readonly SoundScratch _scratch;
    readonly List<Note> _duckedNotes = new();
    readonly List<Dip> _dips = new();
    readonly Dictionary<string, ArraySegment<float>> _cache = new();
    readonly uint _seed;
    readonly int _tailFrames;
    bool _finished;

    /// <summary>A sound placed on the ducked bus: mono with its pan gains, or stereo with one gain.</summary>
    readonly record struct Note(ArraySegment<float> Sound, int At, float Left, float Right, bool Stereo)
    {
        public int Frames => Stereo ? Sound.Count / 2 : Sound.Count;
    }

    readonly record struct Dip(int At, int Frames, float Depth, float Recover);

    public SongWriter(float bpm, int bars, bool loop, float tailSeconds = 0f, uint seed = 1, SoundScratch? scratch = null)
    {
        Bpm = bpm;
        Bars = bars;
        Loop = loop;
        _seed = seed;
        _stepSeconds = 60.0 / bpm / 4.0;
        _tailFrames = loop ? 0 : Dsp.Frames(tailSeconds);
        Frames = (int)Math.Round(bars * 16 * _stepSeconds * Dsp.Rate) + _tailFrames;
        _scratch = scratch ?? new SoundScratch();
        _main = _scratch.Mix(Frames * 2);
    }

    public float Bpm { get; }
    public int Bars { get; }
    public bool Loop { get; }
    public int Frames { get; }
    public float StepSeconds => (float)_stepSeconds;
    public float BarSeconds => (float)(_stepSeconds * 16);

    public int FrameOf(float step) => (int)Math.Round(step * _stepSeconds * Dsp.Rate);

    /// <summary>A rendered sound, made once per key.</summary>
    public ArraySegment<float> Cached(string key, Func<ArraySegment<float>> make)
    {
        if (!_cache.TryGetValue(key, out var s)) _cache[key] = s = make();
        return s;
    }

    /// <summary>Adds a mono sound at a step, panned (-1 left .. 1 right).</summary>
    public void Mono(ArraySegment<float> sound, float step, float gain, float pan = 0f, bool ducked = false)
    {
        float l = gain * MathF.Sqrt(0.5f * (1f - pan)) * 1.414f;
        float r = gain * MathF.Sqrt(0.5f * (1f + pan)) * 1.414f;
        int at = FrameOf(step);
        if (ducked)
        {
            _duckedNotes.Add(new Note(sound, at, l, r, Stereo: false));
            return;
        }
        for (int i = 0; i < sound.Count; i++)
        {
            int f = Wrap(at + i);
            if (f < 0) break;
            _main[2 * f] += sound[i] * l;
            _main[2 * f + 1] += sound[i] * r;
        }
    }

    public void Stereo(ArraySegment<float> sound, float step, float gain, bool ducked = false)
    {
        int at = FrameOf(step);
        if (ducked)
        {
            _duckedNotes.Add(new Note(sound, at, gain, gain, Stereo: true));
            return;
        }
        for (int i = 0; i < sound.Count / 2; i++)
        {
            int f = Wrap(at + i);
            if (f < 0) break;
            _main[2 * f] += sound[2 * i] * gain;
            _main[2 * f + 1] += sound[2 * i + 1] * gain;
        }
    }

    /// <summary>Dips the ducked bus under a kick: quickly down by <paramref name="depth"/>, back over about a beat.</summary>
    public void Duck(float step, float depth = 0.55f, float recover = 0.16f) =>
        _dips.Add(new Dip(FrameOf(step), Dsp.Frames(recover * 3.5f), depth, recover));

    int Wrap(int frame)
    {
        if (frame < Frames) return frame;
        return Loop ? frame % Frames : -1;
    }

    /// <summary>
    /// Adds the ducked bus, dipped, to the main bus, one block of frames at a time. Every frame gets the same
    /// sums in the same order as one whole-length bus would give it.
    /// </summary>
    void MixDuckedBus()
    {
        var bus = new float[BlockFrames * 2];
        var gain = new float[BlockFrames];
        for (int start = 0; start < Frames; start += BlockFrames)
        {
            int n = Math.Min(BlockFrames, Frames - start);
            Array.Clear(bus, 0, n * 2);
            Array.Fill(gain, 1f, 0, n);
            foreach (var note in _duckedNotes)
            {
                for (int wrap = 0; ; wrap++)
                {
                    // The note's frames i that land in this block on this turn around the loop.
                    int first = start + wrap * Frames - note.At, end = first + n;
                    if (first >= note.Frames) break;
                    for (int i = Math.Max(0, first), last = Math.Min(note.Frames, end); i < last; i++)
                    {
                        int b = 2 * (i - first);
                        if (note.Stereo)
                        {
                            bus[b] += note.Sound[2 * i] * note.Left;
                            bus[b + 1] += note.Sound[2 * i + 1] * note.Right;
                        }
                        else
                        {
                            bus[b] += note.Sound[i] * note.Left;
                            bus[b + 1] += note.Sound[i] * note.Right;
                        }
                    }
                    if (!Loop) break;
                }
            }
            foreach (var dip in _dips)
            {
                for (int wrap = 0; ; wrap++)
                {
                    int first = start + wrap * Frames - dip.At, end = first + n;
                    if (first >= dip.Frames) break;
                    for (int i = Math.Max(0, first), last = Math.Min(dip.Frames, end); i < last; i++)
                    {
                        float t = (float)i / Dsp.Rate;
                        float down = Dsp.Smooth(t / 0.008f);
                        float g = 1f - dip.Depth * down * MathF.Exp(-t / dip.Recover);
                        if (g < gain[i - first]) gain[i - first] = g;
                    }
                    if (!Loop) break;
                }
            }
            for (int j = 0; j < n; j++)
            {
                int f = 2 * (start + j);
                float d = gain[j];
                _main[f] = _main[f] + bus[2 * j] * d;
                _main[f + 1] = _main[f + 1] + bus[2 * j + 1] * d;
            }
        }
    }

    // ---- patterns ----

    /// <summary>Plays a sound on every 'x' (full) or 'o' (soft) of a 16-character bar pattern.</summary>
    public void Pattern(int bar, string pattern, ArraySegment<float> sound, float gain, float pan = 0f, bool duckOnHit = false)
    {
        for (int s = 0; s < pattern.Length; s++)
        {
            char c = pattern[s];
            if (c != 'x' && c != 'o') continue;
            float step = bar * 16 + s;
            Mono(sound, step, c == 'x' ? gain : gain * 0.45f, pan);
            if (duckOnHit) Duck(step);
        }
    }

    /// <summary>A chord held for a number of bars on the ducked bus.</summary>
    public void Pad(int bar, float bars, float[] midis, float gain, float cutoff = 1800f)
    {
        float gate = bars * BarSeconds - 0.05f;
        string key = $"pad{string.Join(',', midis)}:{bars}:{cutoff}";
        var sound = Cached(key, () => Instruments.Pad(_scratch, midis, gate, cutoff, _seed + StableHash(key)));
        Stereo(sound, bar * 16, gain, ducked: true);
    }

    /// <summary>A bass line: per step, a note offset from the root (in semitones) or '-' for a rest.</summary>
    public void BassLine(int bar, float root, ReadOnlySpan<int> offsets, float gate, float gain, float cutoff = 700f, float envAmount = 3f, float drive = 1f)
    {
        for (int s = 0; s < offsets.Length; s++)
        {
            if (offsets[s] == Rest) continue;
            float midi = root + offsets[s];
            var sound = Cached($"bass{midi}:{gate}:{cutoff}:{envAmount}:{drive}", () => Instruments.Bass(_scratch, midi, gate, cutoff, envAmount, drive));
            Mono(sound, bar * 16 + s, gain, 0f, ducked: true);
        }
    }

    /// <summary>An arpeggio over chord tones, one note per <paramref name="every"/> steps, bouncing between the sides.</summary>
    public void Arp(int bar, ReadOnlySpan<float> notes, int every, float gate, float gain, float brightness = 1f, float width = 0.5f)
    {
        int k = 0;
        for (int s = 0; s < 16; s += every, k++)
        {
            float midi = notes[k % notes.Length];
            var sound = Cached($"pluck{midi}:{gate}:{brightness}", () => Instruments.Pluck(_scratch, midi, gate, brightness));
            Mono(sound, bar * 16 + s, gain, (k & 1) == 0 ? -width : width);
        }
    }

    /// <summary>A melody line: (step, midi, steps held) triples, steps counted from the bar.</summary>
    public void Melody(int bar, ReadOnlySpan<float> triples, float gain, float cutoff = 2600f)
    {
        for (int i = 0; i + 2 < triples.Length; i += 3)
        {
            float step = triples[i], midi = triples[i + 1], held = triples[i + 2];
            float gate = held * StepSeconds;
            var sound = Cached($"lead{midi}:{gate}:{cutoff}", () => Instruments.Lead(_scratch, midi, gate, cutoff));
            Mono(sound, bar * 16 + step, gain, 0.15f);
        }
    }

    public const int Rest = int.MinValue;

    // string.GetHashCode differs from one process to the next; the music must not.
    static uint StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>Sums the buses, levels the whole song and returns it as a stereo clip (the clip keeps the main bus).</summary>
    public Engine.AudioClip Finish(string name, float rmsDb = -18f)
    {
        if (_finished) throw new InvalidOperationException("the song is finished already");
        _finished = true;
        MixDuckedBus();
        var o = _main.AsSpan(0, Frames * 2);
        // The kick's first swing leaves a little offset; taking the mean out keeps the loop seam intact.
        for (int c = 0; c < 2; c++)
        {
            double mean = 0;
            for (int f = 0; f < Frames; f++) mean += o[2 * f + c];
            float m = (float)(mean / Frames);
            for (int f = 0; f < Frames; f++) o[2 * f + c] -= m;
        }
        Dsp.Level(o, rmsDb, 0.85f);
        // A song with a tail ends by itself and fades out; one without (an intro) runs into its loop part, so it
        // ends on as short an edge as a loop's seam, not on a dip the player would hear at the hand-over.
        Dsp.FadeEdges(o, 2, 0.002f, Loop || _tailFrames == 0 ? 0.002f : 0.05f);
        return Engine.AudioClip.FromStereo(name, o);
    }
}
