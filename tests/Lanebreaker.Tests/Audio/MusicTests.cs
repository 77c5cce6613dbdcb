using Lanebreaker.Audio;
using Lanebreaker.Engine;
using static Lanebreaker.Tests.Audio.AudioTestKit;

namespace Lanebreaker.Tests.Audio;

public class MusicTests
{
    [Fact]
    public void A_two_part_song_hands_over_to_its_loop_once_within_a_frame_and_not_after_an_interruption()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        var intro = Level("intro", 0.1f, 0.5f);
        var loop = Level("loop", 0.2f, 0.4f);

        Manager.Play2PartsThemeSong(intro, loop);
        int switches = 0, silentRun = 0, longestSilence = 0;
        // Taken after the intro was requested, so the intro's own start is not counted as a
        // switch.
        var last = Music.Clip;
        // 90 frames are 2 s: the 0.5 s intro, then more than three passes of the 0.4 s loop, so a
        // loop part that played just once would show up as silence.
        for (int f = 0; f < 90; f++)
        {
            game.RunFrames(1);
            if (Music.Clip != last) { switches++; last = Music.Clip; }
            silentRun = Music.IsPlaying ? 0 : silentRun + 1;
            longestSilence = Math.Max(longestSilence, silentRun);
        }
        Assert.Equal(1, switches);
        Assert.Same(loop, Music.Clip);
        Assert.True(Music.IsPlaying && Music.Loop, "the loop part repeats");
        Assert.True(longestSilence <= 1, $"the music was silent for {longestSilence} frames between intro and loop");

        StageAudioManager.instance!.themeClips.Clear(); // no playlist to fill the silence
        Manager.Play2PartsThemeSong(intro, loop);
        // Five frames are 0.11 s, so the 0.5 s intro is interrupted while its handover to the loop
        // is still pending. The 60 frames below run past the moment that handover was due, and
        // past the end of the other clip.
        game.RunFrames(5);
        var other = Level("other", 0.3f, 0.5f);
        AudioManager.PlayTheme(other, false, false);
        game.RunFrames(60);
        Assert.Same(other, Music.Clip);
        Assert.False(Music.IsPlaying, "the interrupting clip ended and nothing followed it");
        game.AssertNoExceptions();
    }

    [Fact]
    public void Changing_theme_during_an_intro_cancels_the_loop_fades_it_out_and_starts_the_new_theme_one_second_later()
    {
        var game = new GameHarness();
        game.RunFrames(3);
        var stage = StageAudioManager.instance!;
        Assert.Same(stage.stageThemeIntro, Music.Clip); // the game opens on the stage intro
        var battle = Level("battle", 0.2f, 3f);
        var heard = new Device(game);
        Manager.SetVolume(AudioManager.SfxVolumeKey, 0); // only the music

        Manager.ChangeTheme(battle);
        for (int f = 1; f < 45; f++)
        {
            heard.Frame();
            Assert.True(Music.Clip != battle && Music.Clip != stage.stageThemeLoop, $"frame {f}: {Music.Clip} started early");
        }
        heard.Frame();
        Assert.Same(battle, Music.Clip);
        Assert.True(Music.IsPlaying && Music.Loop);
        Assert.Equal(Manager.themeVolume, Music.Volume); // heard, not left at the fade's 0
        // The intro faded out and went, its loop part never came, and the swap's short pause lay between the two.
        heard.Seconds(0.5f);
        Assert.DoesNotContain(game.Scene.Audio.Players, p => p.IsPlaying && (p.Clip == stage.stageThemeIntro || p.Clip == stage.stageThemeLoop));
        Assert.InRange(heard.LongestSilenceMs(), 100, 300);
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_game_s_music_falls_silent_only_in_a_swap_s_pause_even_when_the_frame_stalls_at_an_intro_s_end()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        var stage = StageAudioManager.instance!;
        Assert.Same(stage.stageThemeIntro, Music.Clip);
        var heard = new Device(game);
        // Only the music: every other player at the effects slider's 0.
        Manager.SetVolume(AudioManager.SfxVolumeKey, 0);

        // The device keeps playing while no frame runs across the intro's end (a loaded machine's slow frame).
        heard.Seconds(stage.stageThemeIntro!.Length - 0.2f);
        heard.Stall(0.4f);
        Assert.Same(stage.stageThemeLoop, Music.Clip);
        heard.Seconds(2f);
        // A seam's few samples near zero are no gap; the recordings count silence from 5 ms.
        Assert.True(heard.LongestSilenceMs() < 5, $"the music fell silent for {heard.LongestSilenceMs():0.#} ms at {heard.SilenceAt:0.00} s");

        // A boss fight's changes: the intense theme (a swap: a fade, its short pause, the new theme 1 s after the
        // call), its intro's end, the critical loop (a cut), each heard through.
        stage.PlayIntenseBattleTheme();
        heard.Seconds(1.2f);
        Assert.InRange(heard.LongestSilenceMs(), 100, 300);
        heard.Forget();
        heard.Seconds(stage.intenseThemeIntro!.Length + 0.8f);
        Assert.Same(stage.intenseThemeLoop, Music.Clip);
        stage.PlayCriticalBattleTheme();
        heard.Seconds(2f);
        Assert.Same(stage.criticalIntenseThemeLoop, Music.Clip);
        Assert.True(heard.LongestSilenceMs() < 5, $"the music fell silent for {heard.LongestSilenceMs():0.#} ms at {heard.SilenceAt:0.00} s");
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Pulls the scene's sound as the sound device does, a frame's worth after each frame, and keeps the longest
    /// run of silent samples (|v| ≤ 1e-4, what the gap counter of the recordings calls silence).
    /// </summary>
    sealed class Device
    {
        const int FramesPerStep = AudioMixer.SampleRate / 45;
        readonly GameHarness _game;
        readonly float[] _buffer = new float[FramesPerStep * AudioMixer.Channels];
        long _at, _run, _longest;

        public Device(GameHarness game)
        {
            _game = game;
            game.Scene.Audio.AttachOutput();
        }

        public double SilenceAt { get; private set; }

        public void Frame()
        {
            _game.RunFrames(1);
            Pull();
        }

        public void Seconds(float seconds)
        {
            for (int f = 0; f < seconds * 45; f++) Frame();
        }

        /// <summary>The device goes on with no frame run.</summary>
        public void Stall(float seconds)
        {
            for (int f = 0; f < seconds * 45; f++) Pull();
        }

        void Pull()
        {
            _game.Scene.Audio.Mix(_buffer);
            for (int f = 0; f < FramesPerStep; f++, _at++)
            {
                bool silent = MathF.Abs(_buffer[2 * f]) <= 1e-4f && MathF.Abs(_buffer[2 * f + 1]) <= 1e-4f;
                _run = silent ? _run + 1 : 0;
                if (_run > _longest) { _longest = _run; SilenceAt = (double)_at / AudioMixer.SampleRate; }
            }
        }

        public double LongestSilenceMs() => _longest * 1000.0 / AudioMixer.SampleRate;

        /// <summary>Forgets the silences heard so far.</summary>
        public void Forget() => (_run, _longest) = (0, 0);
    }

    [Fact]
    public void The_playlist_waits_for_silence_then_never_repeats_the_clip_that_played_and_leaves_no_gap()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        var stage = StageAudioManager.instance!;
        var clips = new[] { Level("a", 0.1f, 0.2f), Level("b", 0.2f, 0.25f), Level("c", 0.3f, 0.15f) };
        // Lengths of 0.2, 0.25 and 0.15 s are 7 to 11 frames each, so 400 frames hold about forty
        // clips, enough for an accidental repeat to show.
        stage.themeClips = clips.ToList();

        // A looping theme gives no silence, so after 60 frames the playlist must still not have
        // stepped in.
        AudioManager.PlayTheme(stage.stageThemeLoop, true, false);
        game.RunFrames(60);
        Assert.Same(stage.stageThemeLoop, Music.Clip);

        AudioManager.ResetSounds();
        game.RunFrames(1);
        Assert.Contains(Music.Clip, clips);
        var played = new List<AudioClip> { Music.Clip! };
        int silentFrames = 0;
        float lastTime = Music.Time;
        for (int f = 0; f < 400; f++)
        {
            game.RunFrames(1);
            // A clip that ends inside a frame's mix leaves that frame's end silent; the next one must not be.
            silentFrames = Music.IsPlaying ? 0 : silentFrames + 1;
            Assert.True(silentFrames <= 1, $"frame {f}: silence lasted past a frame");
            // A new start shows as another clip, or as the same clip back near its beginning.
            if (Music.IsPlaying && (Music.Clip != played[^1] || Music.Time < lastTime)) played.Add(Music.Clip!);
            // The time is kept only while playing, so a restart after a silent frame is still
            // compared with the last position heard.
            if (Music.IsPlaying) lastTime = Music.Time;
        }
        Assert.True(played.Count > 20, $"only {played.Count} clips in 400 frames");
        // A clip that followed itself was added twice in a row above, so it fails here.
        for (int i = 1; i < played.Count; i++) Assert.NotSame(played[i - 1], played[i]);
        Assert.Equal(3, played.Distinct().Count());
    }

    [Fact]
    public void A_muted_theme_keeps_moving_and_unmuting_resumes_it_where_it_would_be()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        var theme = Level("theme", 0.25f, 5f);
        AudioManager.PlayTheme(theme, true, false);
        game.RunFrames(10);

        Manager.ToggleMusic(false);
        game.RunFrames(1);
        // Read one frame after muting, so the 45 frames below measure one second of movement made
        // entirely while muted.
        float before = Music.Time;
        Assert.Equal(0f, Rms(MixOnly(game.Scene, Music)));
        game.RunFrames(45);
        Assert.InRange(Music.Time - before, 0.98f, 1.02f);
        Assert.True(Music.IsPlaying);

        Manager.ToggleMusic(true);
        float muted = Music.Time;
        game.RunFrames(1);
        // The upper bound of 0.05 s is a little over two frames: playback goes on from the muted
        // position, neither restarting nor jumping.
        Assert.InRange(Music.Time, muted, muted + 0.05f);
        Assert.True(Rms(MixOnly(game.Scene, Music)) > 0.2f);
    }

    [Fact]
    public void Fading_stops_the_music_and_saves_its_place_for_a_cross_faded_restart()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        StageAudioManager.instance!.themeClips.Clear(); // no playlist to fill the silence
        var theme = Level("theme", 0.25f, 5f);
        AudioManager.PlayTheme(theme, true, false);
        game.RunFrames(45);
        Manager.FadeTheme(0.5f);
        game.Scene.Time.TimeScale = 0f; // the fade runs on real time
        // 25 frames are 0.56 s, just enough to finish the 0.5 s fade. The saved place is therefore
        // about 1.5 s: one second played before the fade and half a second during it.
        game.RunFrames(25);
        game.Scene.Time.TimeScale = 1f;
        Assert.False(Music.IsPlaying);
        Assert.InRange(AudioManager.currentThemeTime, 1.4f, 1.6f);

        // With no clip given, the saved theme time supplies the starting point. Both checks run
        // before another frame, so place and volume must be restored within this call.
        AudioManager.PlayTheme(null, true, crossFade: true);
        Assert.InRange(Music.Time, 1.4f, 1.6f);
        Assert.Equal(Manager.themeVolume, Music.Volume);
    }

    [Fact]
    public void A_boss_fight_brings_the_battle_themes_and_its_end_the_stage_theme_again()
    {
        var game = new GameHarness();
        game.RunFrames(5);
        var stage = StageAudioManager.instance!;
        var registry = Combat.EnemiesManager.instance!;
        registry.CreateBoss(0, 1);
        var boss = registry.currentBoss!;
        // 47 frames are just over the one second that a theme change takes, here and after the
        // boss is gone.
        game.RunFrames(47);
        Assert.Same(stage.intenseThemeIntro, Music.Clip);

        var actions = boss.GetBehaviour<Combat.EnemyBoss>()!.bossActions;
        // Leaves the boss a single action, which is what brings in the critical theme, this time
        // within one frame and without the one second wait.
        actions.RemoveRange(1, actions.Count - 1);
        game.RunFrames(1);
        Assert.Same(stage.criticalIntenseThemeLoop, Music.Clip);
        Assert.True(Music.IsPlaying && Music.Loop);

        game.Scene.DestroyImmediate(boss);
        game.RunFrames(47);
        Assert.Same(stage.stageThemeIntro, Music.Clip);
        game.AssertNoExceptions();
    }
}
