/*
 * Measures the synthesized clips of the shared SoundBank and tests the scratch memory they are
 * built in. The level, seam and length tests read the finished samples through small helpers such
 * as Floats, Rms and CrossingRate. The last two tests work on a SoundScratch of their own: one
 * remakes each recipe in reverse order and compares it with the bank, the other checks that pieces
 * come out zeroed and apart. Samples of a stereo clip are interleaved, which the channel indexing
 * relies on.
 */
using Lanebreaker.Art.Sound;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests.Audio;

public class ClipTests
{
    static SoundBank Bank => SoundBank.Instance;

    /// <summary>
    /// Hands out names instead of clips, so each clip is a test case of its own, reported by name.
    /// </summary>
    public static TheoryData<string> AllClips()
    {
        var data = new TheoryData<string>();
        foreach (var c in Bank.All) data.Add(c.Name);
        return data;
    }

    /// <summary>
    /// The floor keeps the logarithm finite: pure silence gives -180 dB instead of minus infinity.
    /// </summary>
    static float Db(float rms) => 20f * MathF.Log10(Math.Max(rms, 1e-9f));

    /// <summary>
    /// Sums raw sample units in a double, because a float would lose small squares against the
    /// large total of a long clip, and scales to the -1 to 1 range once at the end. All channels
    /// count together.
    /// </summary>
    static float Rms(AudioClip c)
    {
        double sum = 0;
        foreach (var v in c.Pcm) sum += (double)v * v;
        return (float)Math.Sqrt(sum / c.Pcm.Length) * AudioClip.ToFloat;
    }

    static float[] Floats(AudioClip c) => c.Pcm.Select(v => v * AudioClip.ToFloat).ToArray();

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_starts_and_ends_on_silence_and_never_comes_near_clipping(string name)
    {
        var clip = Bank[name];
        var s = Floats(clip);
        float peak = s.Max(MathF.Abs);
        Assert.True(peak < 0.95f, $"{name}: peak {peak}");
        Assert.True(peak > 0.1f, $"{name}: hardly audible, peak {peak}");
        // Looks at each channel's first and last sample. In stereo, channel 0 ends at s[^2] and
        // channel 1 at s[^1]; a start or end away from zero would be heard as a click.
        for (int ch = 0; ch < clip.Channels; ch++)
        {
            Assert.True(MathF.Abs(s[ch]) < 0.01f, $"{name}: starts at {s[ch]}");
            Assert.True(MathF.Abs(s[^(clip.Channels - ch)]) < 0.01f, $"{name}: ends at {s[^(clip.Channels - ch)]}");
        }
    }

    [Fact]
    public void Loops_join_end_to_start_without_a_jump_and_music_sits_below_the_effects()
    {
        foreach (var loop in new[] { Bank.StageThemeLoop, Bank.IntenseThemeLoop, Bank.CriticalThemeLoop })
        {
            var s = Floats(loop);
            for (int ch = 0; ch < 2; ch++)
            {
                // When a loop wraps, a channel's last sample is followed by its first, so their
                // difference is the size of the jump.
                float seam = MathF.Abs(s[^(2 - ch)] - s[ch]);
                Assert.True(seam < 0.01f, $"{loop.Name} channel {ch}: jumps by {seam} where it wraps");
            }
        }
        foreach (var song in new[] { Bank.StageThemeIntro, Bank.StageThemeLoop, Bank.IntenseThemeIntro, Bank.IntenseThemeLoop, Bank.CriticalThemeLoop }.Concat(Bank.Playlist))
        {
            Assert.Equal(2, song.Channels);
            // The band centres on -18 dB, an RMS of about 0.126, and keeps songs close enough in
            // level to follow one another.
            Assert.InRange(Db(Rms(song)), -19.5f, -16.5f);
        }
        Assert.Equal(3, Bank.Playlist.Count);
        // Being mono is what marks a clip as an effect here; the songs were just checked to be
        // stereo.
        foreach (var effect in Bank.All.Where(c => c.Channels == 1))
            Assert.True(Db(Rms(effect)) <= -10f, $"{effect.Name}: {Db(Rms(effect)):0.0} dBFS RMS is too loud");
    }

    [Fact]
    public void Songs_keep_their_tempo_and_an_intro_ends_on_a_bar_line()
    {
        // 4 bars at 112 BPM, 8 bars at 112, 2 at 128, 8 at 128, 8 at 132.
        (AudioClip clip, float seconds)[] lengths =
        {
            (Bank.StageThemeIntro, 4 * 4 * 60f / 112), (Bank.StageThemeLoop, 8 * 4 * 60f / 112),
            (Bank.IntenseThemeIntro, 2 * 4 * 60f / 128), (Bank.IntenseThemeLoop, 8 * 4 * 60f / 128),
            (Bank.CriticalThemeLoop, 8 * 4 * 60f / 132),
        };
        // Seconds are bars × 4 beats × 60 / BPM: 2 bars at 128 make 3.75 s, and 8 bars at 132
        // about 14.545 s. The tolerance is one millisecond.
        foreach (var (clip, seconds) in lengths) Assert.Equal(seconds, clip.Length, 0.001f);
    }

    /// <summary>
    /// The names are written out, not taken from the bank, so renaming or dropping a clip fails
    /// here.
    /// </summary>
    [Theory]
    [InlineData("SwordSwing1")] [InlineData("AxeSwing2")] [InlineData("FistSwing1")] [InlineData("PoleSwing2")]
    [InlineData("SwordHit1")] [InlineData("AxeHit2")] [InlineData("FistHit1")] [InlineData("PoleHit2")]
    [InlineData("SwordDeath")] [InlineData("AxeDeath")] [InlineData("FistDeath")] [InlineData("PoleDeath")]
    [InlineData("Block")] [InlineData("EnemyJump")] [InlineData("Clone")] [InlineData("Coin")] [InlineData("UiClick")]
    [InlineData("UiSelect")] [InlineData("Thunder")] [InlineData("RankUp")] [InlineData("ItemWon")]
    [InlineData("BodyHit3")] [InlineData("Footstep2")] [InlineData("Landing")]
    [InlineData("VoiceAttack1")] [InlineData("VoiceAttack3")] [InlineData("VoiceJump2")] [InlineData("VoiceDeath")]
    public void Every_effect_name_resolves_to_a_clip(string name)
    {
        var clip = Bank.Get(name);
        Assert.NotNull(clip);
        Assert.InRange(clip!.Length, 0.05f, 5f);
    }

    [Fact]
    public void The_thunder_rolls_for_seconds_and_the_coin_is_brighter_than_a_punch()
    {
        Assert.True(Bank["Thunder"].Length >= 3f);
        Assert.True(CrossingRate(Bank["Coin"]) > 2 * CrossingRate(Bank["FistHit1"]), "the coin chime is bright, a punch is dull");
        Assert.True(CrossingRate(Bank["VoiceDeath"]) < CrossingRate(Bank["SwordSwing1"]));
    }

    [Fact]
    public void A_clip_comes_out_the_same_whatever_its_worker_made_before_it()
    {
        // The bank makes the songs longest first on several workers; here one worker makes every clip in the
        // other order, so each is built in buffers left dirty by different clips (and a mix that has to grow).
        var scratch = new SoundScratch();
        foreach (var recipe in SoundBank.Recipes.Reverse())
        {
            var clip = recipe.MakeWith(scratch);
            Assert.Equal(recipe.Name, clip.Name);
            // Compares sample for sample with no tolerance, so a single value left over from an
            // earlier clip fails.
            Assert.True(clip.Pcm.AsSpan().SequenceEqual(Bank[recipe.Name].Pcm), $"{recipe.Name} depends on what was synthesized before it");
        }
    }

    [Fact]
    public void Scratch_pieces_are_cleared_and_never_share_samples_until_the_scratch_is_reset()
    {
        var scratch = new SoundScratch();
        // Small and large pieces, enough to spill over several chunks, and one longer than a chunk.
        int[] lengths = { 1, 100_000, 200_000, 70_000, 300_000, 5, 262_144, 40_000 };
        // The second round reuses memory the first one filled with non-zero values, so its zero
        // check proves the clearing.
        for (int round = 0; round < 2; round++)
        {
            var pieces = lengths.Select(scratch.Take).ToArray();
            for (int p = 0; p < pieces.Length; p++)
            {
                Assert.Equal(lengths[p], pieces[p].Count);
                Assert.All(pieces[p], v => Assert.Equal(0f, v));
                // Every piece gets its own value, and the check below runs only after all are
                // filled: if the third piece overlapped the sixth, it would read 6 instead of 3.
                pieces[p].AsSpan().Fill(p + 1);
            }
            for (int p = 0; p < pieces.Length; p++) Assert.All(pieces[p], v => Assert.Equal(p + 1, v));
            scratch.Reset();
        }
        // A shorter mix is requested after a longer one was filled with 3, so leftovers would
        // show; only the 600 samples asked for are checked.
        var mix = scratch.Mix(1000);
        mix.AsSpan().Fill(3f);
        Assert.All(scratch.Mix(600).Take(600), v => Assert.Equal(0f, v));
    }

    // A rough brightness measure: zero crossings per second.
    static float CrossingRate(AudioClip c)
    {
        int crossings = 0;
        // Zero counts as positive, so touching zero from above is no crossing. A 440 Hz tone gives
        // about 880 a second. Neighbouring samples must belong to one channel, so this suits mono
        // clips.
        for (int i = 1; i < c.Pcm.Length; i++) if ((c.Pcm[i - 1] < 0) != (c.Pcm[i] < 0)) crossings++;
        return crossings / c.Length;
    }
}
