/*
 * Composes the music as clips in code. A public method makes one SongWriter and one Kit on the
 * caller's scratch, or has Playlist do so, places notes bar by bar, then calls Finish, which
 * mixes, levels and returns the clip. Positions are in steps, 16 to a bar, so bar 4 starts at step
 * 64. SoundBank runs several songs at once on worker threads, each with its own scratch; the
 * static tables are shared between them, so no song may write to them.
 */
using Lanebreaker.Engine;

namespace Lanebreaker.Art.Sound;

/// <summary>
/// The game's music, written by code: a driving stage theme, the battle themes and a calmer playlist.
/// Every song is a chord progression over a four-on-the-floor or half-time kit, with a ducked pad and bass.
/// </summary>
public static class Songs
{
    /// <summary>
    /// BassLine skips a step only when it equals this value; a 0 in a pattern is not silence but
    /// the root itself.
    /// </summary>
    const int R = SongWriter.Rest;

    // Root, octave, fifth: the synthwave engine under the stage theme.
    static readonly int[] DrivingArp = { 0, 12, 7, 12, 0, 12, 7, 12, 0, 12, 7, 12, 0, 12, 10, 12 };
    /// <summary>
    /// Bass patterns hold one entry per step, in semitones above the bar's root: with root 38 this
    /// one alternates notes 38 and 50.
    /// </summary>
    static readonly int[] Octaves = { 0, 12, 0, 12, 0, 12, 0, 12, 0, 12, 0, 12, 0, 12, 0, 12 };
    static readonly int[] Eighths = { 0, R, 0, R, 0, R, 0, R, 0, R, 0, R, 0, R, 0, R };
    static readonly int[] Pulse = { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
    /// <summary>
    /// Each beat plays its steps 0, 2 and 3; the last one starts an octave up and falls 12, 10, 7
    /// towards the next bar's root.
    /// </summary>
    static readonly int[] Gallop = { 0, R, 0, 0, 0, R, 0, 0, 0, R, 0, 0, 12, R, 10, 7 };
    /// <summary>
    /// Notes fall on steps 0, 3, 6, 8, 11, 13 and 14, so the line pulls against the beat.
    /// </summary>
    static readonly int[] Walk = { 0, R, R, 0, R, R, 7, R, 0, R, R, 12, R, 10, 7, R };

    /// <summary>A song's drums, each made when the song first plays it (every drum has a seed of its own).</summary>
    sealed class Kit(SoundScratch scratch, uint seed, float kickPunch = 1f)
    {
        /// <summary>
        /// Null means not rendered yet. The sounds are made with the song's scratch, which is reset
        /// after each clip, so a kit must not be kept for another song.
        /// </summary>
        ArraySegment<float>? _kick, _snare, _clap, _hat, _openHat, _crash;

        public ArraySegment<float> Kick => _kick ??= Instruments.Kick(scratch, kickPunch);
        /// <summary>
        /// Drums use seed + 1 to seed + 5, so kit seeds at least 10 apart, as here, share no drum
        /// seed.
        /// </summary>
        public ArraySegment<float> Snare => _snare ??= Instruments.Snare(scratch, seed + 1);
        public ArraySegment<float> Clap => _clap ??= Instruments.Clap(scratch, seed + 2);
        public ArraySegment<float> Hat => _hat ??= Instruments.Hat(scratch, seed + 3, 0.018f, 0.06f);
        public ArraySegment<float> OpenHat => _openHat ??= Instruments.Hat(scratch, seed + 4, 0.09f, 0.3f);
        public ArraySegment<float> Crash => _crash ??= Instruments.Crash(scratch, seed + 5);
    }

    // ---- the stage theme: A minor, 112 BPM ----

    static readonly float[][] StageChords = { new[] { 57f, 60, 64 }, new[] { 57f, 60, 65 }, new[] { 55f, 60, 64 }, new[] { 55f, 59, 62 } };
    /// <summary>
    /// Paired by index with StageChords: A, F, C and G lie under A minor, F, C and G chords.
    /// </summary>
    static readonly float[] StageRoots = { 45, 41, 48, 43 };

    public static AudioClip StageIntro(SoundScratch scratch)
    {
        // Without a tail the clip is exactly 4 bars, about 8.57 seconds, and Finish gives it the
        // same short end fade as a loop, so StageLoop can follow directly.
        var w = new SongWriter(112, 4, loop: false, seed: 11, scratch: scratch);
        var kit = new Kit(scratch, 100);
        for (int bar = 0; bar < 4; bar++)
        {
            // The cutoff climbs 700, 1050, 1400, 1750 over the bars, approaching the loop's 2000.
            w.Pad(bar, 1, StageChords[bar], 0.9f, 700f + 350f * bar);
            if (bar >= 1) w.BassLine(bar, StageRoots[bar], bar == 3 ? DrivingArp : Eighths, w.StepSeconds * 0.8f, 0.55f, 350f + 150f * bar, 2f);
            if (bar >= 2) w.Pattern(bar, "x...x...x...x...", kit.Kick, 0.8f, duckOnHit: true);
            if (bar >= 1) w.Pattern(bar, "..o...o...o...o.", kit.Hat, 0.25f, 0.3f);
        }
        w.Pattern(3, "........x.x.xxxx", kit.Snare, 0.35f);
        // Starts at step 32, the top of bar 2, and is given two bars, so it reaches the clip's end
        // at step 64.
        w.Mono(Instruments.Riser(scratch, 7, w.BarSeconds * 2f), 32, 0.35f);
        // SoundBank looks clips up by this name, so a change here must be made there too.
        return w.Finish("StageThemeIntro");
    }

    public static AudioClip StageLoop(SoundScratch scratch)
    {
        // Because the song loops, sounds ringing past bar 7 wrap onto bar 0.
        var w = new SongWriter(112, 8, loop: true, seed: 12, scratch: scratch);
        var kit = new Kit(scratch, 110);
        for (int bar = 0; bar < 8; bar++)
        {
            int c = bar % 4;
            bool lift = bar >= 4;
            w.Pad(bar, 1, StageChords[c], lift ? 1f : 0.9f, 2000f);
            w.BassLine(bar, StageRoots[c], DrivingArp, w.StepSeconds * 0.75f, 0.6f, 500f, 3f);
            w.Pattern(bar, "x...x...x...x...", kit.Kick, 0.9f, duckOnHit: true);
            w.Pattern(bar, "....x.......x...", kit.Snare, 0.5f);
            w.Pattern(bar, lift ? "o.x.o.x.o.x.o.xo" : "..x...x...x...x.", kit.Hat, 0.3f, 0.35f);
            if (lift)
            {
                var ch = StageChords[c];
                // One note every 2 steps makes 8 per bar, so the four notes play twice. Over the
                // first chord they are 69, 72, 76 and 84.
                w.Arp(bar, new float[] { ch[0] + 12, ch[1] + 12, ch[2] + 12, ch[1] + 24 }, 2, w.StepSeconds * 1.5f, 0.22f);
            }
        }
        w.Mono(kit.Crash, 0, 0.3f, -0.2f);
        w.Mono(kit.Crash, 64, 0.25f, 0.2f);
        // Added on top of the bar's regular snare: on step 12 both hits sum, 0.5 + 0.3.
        w.Pattern(7, "............x.xx", kit.Snare, 0.3f);
        return w.Finish("StageThemeLoop");
    }

    // ---- the intense battle theme: D minor, 128 BPM ----

    static readonly float[][] IntenseChords = { new[] { 57f, 62, 65 }, new[] { 58f, 62, 65 }, new[] { 58f, 62, 67 }, new[] { 57f, 61, 64 } };
    /// <summary>
    /// D, B flat, G and A, under the chords D minor, B flat, G minor and A major.
    /// </summary>
    static readonly float[] IntenseRoots = { 38, 46, 43, 45 };

    public static AudioClip IntenseIntro(SoundScratch scratch)
    {
        var w = new SongWriter(128, 2, loop: false, seed: 21, scratch: scratch);
        var kit = new Kit(scratch, 200, 1.2f);
        for (int bar = 0; bar < 2; bar++)
        {
            w.BassLine(bar, IntenseRoots[0], Pulse, w.StepSeconds * 0.6f, 0.55f, 300f + 500f * bar, 4f, 2f);
            // Bar 1 jumps to the last chord, A major, over a bass still on D, so the loop's
            // opening D minor sounds as its resolution.
            w.Pad(bar, 1, IntenseChords[bar == 0 ? 0 : 3], 0.7f, 900f + 800f * bar);
        }
        w.Pattern(0, "x.......x.......", kit.Kick, 0.9f, duckOnHit: true);
        w.Pattern(1, "x...x...x...x...", kit.Kick, 0.9f, duckOnHit: true);
        w.Pattern(1, "x.x.x.x.xxxxxxxx", kit.Snare, 0.3f);
        w.Mono(Instruments.Riser(scratch, 21, w.BarSeconds * 2f), 0, 0.35f);
        return w.Finish("IntenseThemeIntro");
    }

    /// <summary>
    /// Triples of step, note and steps held. Each note ends where the next begins (0+3, 3+1, 4+2
    /// and so on up to 12+4 = 16), so the line fills one bar without gaps.
    /// </summary>
    static readonly float[] IntenseHook =
    {
        0, 74, 3, 3, 72, 1, 4, 74, 2, 6, 77, 4, 10, 76, 2, 12, 74, 4,
    };

    public static AudioClip IntenseLoop(SoundScratch scratch)
    {
        var w = new SongWriter(128, 8, loop: true, seed: 22, scratch: scratch);
        var kit = new Kit(scratch, 210, 1.2f);
        for (int bar = 0; bar < 8; bar++)
        {
            int c = bar % 4;
            w.Pad(bar, 1, IntenseChords[c], 0.75f, 2000f);
            w.BassLine(bar, IntenseRoots[c], bar % 2 == 0 ? Octaves : Gallop, w.StepSeconds * 0.7f, 0.6f, 650f, 4f, 2f);
            w.Pattern(bar, "x...x...x...x...", kit.Kick, 1f, duckOnHit: true);
            w.Pattern(bar, "....x.......x...", kit.Clap, 0.55f);
            w.Pattern(bar, "xoxoxoxoxoxoxoxo", kit.Hat, 0.28f, 0.3f);
            w.Pattern(bar, "..x...x...x...x.", kit.OpenHat, 0.18f, -0.3f);
            if (bar >= 4)
            {
                var ch = IntenseChords[c];
                w.Arp(bar, new float[] { ch[0] + 12, ch[2] + 12, ch[1] + 24, ch[2] + 12 }, 1, w.StepSeconds * 0.8f, 0.13f, 1.2f, 0.6f);
            }
            // Even bars carry only chords 0 and 2, D minor and G minor, so the hook never meets
            // the A major bar.
            if (bar is 0 or 2 or 4 or 6) w.Melody(bar, IntenseHook, 0.2f);
        }
        w.Mono(kit.Crash, 0, 0.3f, 0.2f);
        w.Pattern(7, "........x.x.xxxx", kit.Snare, 0.32f);
        return w.Finish("IntenseThemeLoop");
    }

    // ---- the critical battle theme: E phrygian, 132 BPM ----

    static readonly float[][] CriticalChords = { new[] { 55f, 59, 64 }, new[] { 57f, 60, 65 }, new[] { 55f, 59, 64 }, new[] { 54f, 57, 62 } };
    static readonly float[] CriticalRoots = { 40, 41, 40, 38 };

    public static AudioClip CriticalLoop(SoundScratch scratch)
    {
        var w = new SongWriter(132, 8, loop: true, seed: 31, scratch: scratch);
        var kit = new Kit(scratch, 300, 1.3f);
        for (int bar = 0; bar < 8; bar++)
        {
            int c = bar % 4;
            w.Pad(bar, 1, CriticalChords[c], 0.7f, 2600f);
            w.BassLine(bar, CriticalRoots[c], Pulse, w.StepSeconds * 0.55f, 0.65f, 800f, 5f, 3f);
            // Odd bars add a kick on step 14, and with it one more dip of pad and bass.
            w.Pattern(bar, bar % 2 == 1 ? "x...x...x...x.x." : "x...x...x...x...", kit.Kick, 1f, duckOnHit: true);
            w.Pattern(bar, "....x.......x...", kit.Snare, 0.5f);
            w.Pattern(bar, "....x.......x...", kit.Clap, 0.35f);
            w.Pattern(bar, "xxxxxxxxxxxxxxxx", kit.Hat, 0.25f, 0.3f);
            var ch = CriticalChords[c];
            // Six notes do not divide 16 steps: they run twice, then the first four again, and the
            // next bar restarts from the first.
            w.Arp(bar, new float[] { ch[0] + 12, ch[1] + 12, ch[2] + 12, ch[1] + 24, ch[2] + 24, ch[1] + 24 }, 1, w.StepSeconds * 0.6f, 0.14f, 1.4f, 0.7f);
            if (bar >= 4) w.Melody(bar, new float[] { 0, 76, 6, 6, 77, 2, 8, 76, 4, 12, 74, 4 }, 0.2f, 3200f);
        }
        w.Mono(kit.Crash, 0, 0.3f);
        w.Mono(kit.Crash, 64, 0.3f);
        return w.Finish("CriticalThemeLoop");
    }

    // ---- the playlist: calmer pieces that end ----

    static AudioClip Playlist(SoundScratch scratch, string name, float bpm, uint seed, float[][] chords, float[] roots, int[] bassPattern, float arpBrightness)
    {
        // Nine bars are eight of music and one to ring out, plus 1.2 seconds of tail. The tail
        // also makes Finish use its longer end fade.
        var w = new SongWriter(bpm, 9, loop: false, tailSeconds: 1.2f, seed: seed, scratch: scratch);
        var kit = new Kit(scratch, seed * 10, 0.8f);
        for (int bar = 0; bar < 8; bar++)
        {
            int c = bar % 4;
            w.Pad(bar, 1, chords[c], bar >= 4 ? 1f : 0.9f, 1600f);
            if (bar >= 1) w.BassLine(bar, roots[c], bassPattern, w.StepSeconds * 1.6f, 0.55f, 450f, 2f);
            var ch = chords[c];
            // Each note is held 2.5 steps but a new one comes every 2, so neighbours overlap. The
            // arpeggio is quieter until the drums enter at bar 2.
            w.Arp(bar, new float[] { ch[0] + 12, ch[2] + 12, ch[1] + 12, ch[2] + 24 }, 2, w.StepSeconds * 2.5f, bar >= 2 ? 0.2f : 0.12f, arpBrightness);
            if (bar >= 2)
            {
                w.Pattern(bar, "x.........x.....", kit.Kick, 0.8f, duckOnHit: true);
                w.Pattern(bar, "........x.......", kit.Clap, 0.4f);
                w.Pattern(bar, "x.o.x.o.x.o.x.oo", kit.Hat, 0.2f, 0.35f);
            }
        }
        // The last bar: the home chord rings out.
        w.Pad(8, 1.4f, chords[0], 0.9f, 1200f);
        // A single entry gives a single note, held 1.2 bars and so running into the tail.
        w.BassLine(8, roots[0], new int[] { 0 }, w.BarSeconds * 1.2f, 0.5f, 400f, 1f);
        // Step 128 is the start of bar 8. Placed by Mono rather than Pattern, this kick adds no
        // dip, so the final chord rings undisturbed.
        w.Mono(kit.Kick, 128, 0.7f);
        w.Mono(kit.Crash, 128, 0.22f);
        return w.Finish(name);
    }

    /// <summary>
    /// Chords and roots need four entries each, as Playlist indexes both by bar % 4; the first pair
    /// is also the closing chord.
    /// </summary>
    public static AudioClip NeonDrift(SoundScratch scratch) => Playlist(scratch, "NeonDrift", 100, 41,
        new[] { new[] { 55f, 60, 63 }, new[] { 56f, 60, 63 }, new[] { 55f, 58, 63 }, new[] { 53f, 58, 62 } },
        new float[] { 48, 44, 39, 46 }, Walk, 0.8f);

    public static AudioClip NightLanes(SoundScratch scratch) => Playlist(scratch, "NightLanes", 104, 42,
        new[] { new[] { 56f, 60, 65 }, new[] { 56f, 61, 65 }, new[] { 56f, 60, 63 }, new[] { 55f, 58, 63 } },
        new float[] { 41, 37, 44, 39 }, Eighths, 1f);

    public static AudioClip Afterglow(SoundScratch scratch) => Playlist(scratch, "Afterglow", 108, 43,
        new[] { new[] { 55f, 59, 64 }, new[] { 55f, 60, 64 }, new[] { 55f, 59, 62 }, new[] { 54f, 57, 62 } },
        new float[] { 40, 36, 43, 38 }, Walk, 1.2f);
}
