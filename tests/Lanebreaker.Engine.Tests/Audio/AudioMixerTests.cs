/*
 * Plays short synthetic clips through AudioPlayer behaviours and checks the samples the scene's
 * mixer writes, together with the players' positions and flags. Tests create players in _scene
 * with NewPlayer, pull interleaved stereo through Mix and compare it with the clip's own samples.
 * Everything still sounding in that scene is summed into one buffer, so a test that wants to hear
 * one player alone stops the others first. A Mix call also moves the players on, so the order and
 * the lengths of the calls decide which sample is expected. xUnit builds a new instance for each
 * test, so no scene is shared between them.
 */
namespace Lanebreaker.Engine.Tests;

public sealed class AudioMixerTests
{
    /// <summary>
    /// At 44100 samples a second one such frame is exactly 980 samples, so 45 of them make a whole
    /// second with nothing left over.
    /// </summary>
    const float Frame = 1f / 45f;
    readonly Scene _scene = new();

    AudioPlayer NewPlayer(AudioClip? clip = null, string name = "player")
    {
        var player = _scene.CreateObject(name).AddBehaviour<AudioPlayer>();
        player.Clip = clip;
        return player;
    }

    // Clips are 16-bit: a value comes back within half a step of 1/32767, so literals compare to 4 places.
    const int Pcm16Places = 4;

    /// <summary>
    /// With every sample equal, the output level shows the gain alone, wherever the player stands
    /// in the clip. The default length is one second.
    /// </summary>
    static AudioClip Constant(float value, int frames = 44100) => AudioClip.FromMono("constant", Enumerable.Repeat(value, frames).ToArray());

    /// <summary>Every sample different, so a position can be read off the output.</summary>
    static AudioClip Ramp(int frames) => AudioClip.FromMono("ramp", Enumerable.Range(0, frames).Select(i => 0.8f * (i + 1) / frames).ToArray());

    /// <summary>
    /// Pulls the next frames from the mixer. A frame is two floats, so frame f has its left sample
    /// at 2 * f and its right one at 2 * f + 1.
    /// </summary>
    float[] Mix(int frames)
    {
        var buffer = new float[frames * 2];
        _scene.Audio.Mix(buffer);
        return buffer;
    }

    [Theory]
    // volume, pan, master → left, right (a 0.5 tone, all below the limiter's knee)
    [InlineData(1f, 0f, 1f, 0.5f, 0.5f)]
    [InlineData(0.4f, 0f, 1f, 0.2f, 0.2f)]
    [InlineData(1f, -1f, 1f, 0.5f, 0f)]
    [InlineData(1f, 0.5f, 1f, 0.25f, 0.5f)]
    [InlineData(0.5f, 0f, 0.5f, 0.125f, 0.125f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void Volume_pan_and_master_scale_the_output(float volume, float pan, float master, float left, float right)
    {
        var player = NewPlayer(Constant(0.5f));
        player.Volume = volume;
        // Pan only lowers the side it turns away from: at 0.5 the left falls to 0.5 * (1 - 0.5) =
        // 0.25 while the right stays at 0.5.
        player.Pan = pan;
        _scene.Audio.MasterVolume = master;
        player.Play();
        var output = Mix(64);
        for (int f = 0; f < 64; f++)
        {
            Assert.Equal(left, output[2 * f], Pcm16Places);
            Assert.Equal(right, output[2 * f + 1], Pcm16Places);
        }
    }

    [Fact]
    public void Stereo_clips_keep_their_sides()
    {
        var player = NewPlayer(AudioClip.FromStereo("lr", [0.1f, 0.3f, 0.2f, 0.4f]));
        // The clip has just two frames, (0.1, 0.3) and (0.2, 0.4), so the third frame mixed has to
        // be the first one again.
        player.Loop = true;
        player.Play();
        var output = Mix(3);
        float[] expected = [0.1f, 0.3f, 0.2f, 0.4f, 0.1f, 0.3f];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], output[i], Pcm16Places);
    }

    [Fact]
    public void A_muted_player_is_silent_but_keeps_its_place()
    {
        var clip = Ramp(10000);
        var player = NewPlayer(clip);
        player.Mute = true;
        player.Play();
        Assert.All(Mix(1000), s => Assert.Equal(0f, s));
        Assert.True(player.IsPlaying);
        // Muting must not freeze the position: 1000 silent frames still count, and the sound comes
        // back at frame 1000 instead of at the start.
        Assert.Equal(1000, player.TimeSamples);

        player.Mute = false;
        var output = Mix(2);
        // Compared without a tolerance: at full volume, centred and below the limiter's knee, a
        // sample must pass through the mixer unchanged.
        Assert.Equal(clip.Sample(1000), output[0]);
        Assert.Equal(clip.Sample(1001), output[2]);
    }

    [Fact]
    public void A_loop_wraps_without_a_gap_even_across_mix_calls()
    {
        var clip = Ramp(100);
        var player = NewPlayer(clip);
        player.Loop = true;
        player.Play();
        // Uneven pieces, so the wrap falls inside one call and on the edge between two.
        var heard = new List<float>();
        // The first two calls end exactly on frame 100, and the last runs from 103 to 250, over
        // the wrap at 200. That leaves the position at 250 % 100 = 50.
        foreach (var n in new[] { 99, 1, 3, 147 })
        {
            var part = Mix(n);
            for (int f = 0; f < n; f++) heard.Add(part[2 * f]);
        }
        for (int f = 0; f < heard.Count; f++)
            Assert.True(heard[f] == clip.Sample(f % 100), $"frame {f}: {heard[f]} instead of {clip.Sample(f % 100)}");
        Assert.True(player.IsPlaying);
        Assert.Equal(50, player.TimeSamples);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // muted: the hand-over falls in the same frame, unheard
    public void A_next_clip_follows_in_the_very_sample_the_clip_ends_and_loops(bool muted)
    {
        var intro = Ramp(100);
        var loop = Constant(0.5f, 40);
        var player = NewPlayer(intro);
        player.Play();
        // Next is queued while the intro is already playing. The mixer makes the switch itself,
        // inside the call that reaches the intro's end.
        player.Next = loop;
        player.Mute = muted;
        // The intro ends inside the first call; nothing on the game side runs between the calls.
        var heard = new List<float>();
        foreach (var n in new[] { 130, 50 })
        {
            var part = Mix(n);
            for (int f = 0; f < n; f++) heard.Add(part[2 * f]);
        }
        Assert.Same(loop, player.Clip);
        // The test never sets Loop, so the hand-over has to turn it on. It also moves the queued
        // clip into Clip and empties Next.
        Assert.True(player.IsPlaying && player.Loop);
        Assert.Null(player.Next);
        // Of the 180 frames mixed, 100 belong to the intro; the other 80 are two full rounds of
        // the 40-frame loop, which gives position 0.
        Assert.Equal((180 - 100) % 40, player.TimeSamples);
        if (muted) return;
        for (int f = 0; f < 100; f++) Assert.Equal(intro.Sample(f), heard[f]);
        for (int f = 100; f < 180; f++) Assert.True(heard[f] == loop.Sample(0), $"frame {f}: {heard[f]}");
    }

    [Fact]
    public void A_next_clip_is_dropped_by_a_stop_or_another_clip()
    {
        var player = NewPlayer(Ramp(100));
        player.Play();
        player.Next = Constant(0.5f);
        player.Stop();
        player.Play();
        // 150 frames run past the end of the 100-frame clip. Had the queued clip survived Stop,
        // the player would now be looping it and IsPlaying would be true.
        Mix(150);
        Assert.False(player.IsPlaying);

        player.Next = Constant(0.5f);
        // Assigning Clip must clear the queue as well; the 80 frames below again outlast the
        // 50-frame clip to show it.
        player.Clip = Ramp(50);
        player.Play();
        Mix(80);
        Assert.False(player.IsPlaying);
        Assert.Null(player.Next);
    }

    [Fact]
    public void Handing_over_moves_the_clip_and_its_place_to_another_player_with_nothing_heard_twice()
    {
        var clip = Ramp(300);
        var from = NewPlayer(clip, "from");
        from.Loop = true;
        from.Play();
        var to = NewPlayer(null, "to");
        // Even indices are the left channel, which is enough here because a mono clip sounds the
        // same on both sides.
        var heard = Mix(120).Where((_, i) => i % 2 == 0).ToList();
        from.HandOverTo(to);
        heard.AddRange(Mix(120).Where((_, i) => i % 2 == 0));
        // Both players are in the same mix. If the first went on sounding, samples from 120 on
        // would be doubled; if the place were lost, they would start over from 0.
        for (int f = 0; f < 240; f++) Assert.Equal(clip.Sample(f), heard[f]);
        Assert.False(from.IsPlaying);
        Assert.True(to.IsPlaying && to.Loop);
        Assert.Same(clip, to.Clip);
    }

    [Fact]
    public void A_clip_without_loop_ends_and_rewinds()
    {
        var clip = Ramp(100);
        var player = NewPlayer(clip);
        player.Play();
        var output = Mix(150);
        Assert.Equal(clip.Sample(99), output[2 * 99]);
        // Index 200 is the left sample of frame 100, the first one after the clip's last frame.
        Assert.All(output[200..], s => Assert.Equal(0f, s));
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.Time);
    }

    [Fact]
    public void Stop_silences_the_clip_and_every_one_shot()
    {
        var player = NewPlayer(Constant(0.2f));
        player.Play();
        player.PlayOneShot(Constant(0.1f));
        player.PlayOneShot(Constant(0.1f));
        // The clip and both one-shots add up: 0.2 + 0.1 + 0.1 = 0.4.
        Assert.Equal(0.4f, Mix(1)[0], Pcm16Places);
        player.Stop();
        // IsSounding covers the one-shots too, whereas IsPlaying speaks for the clip only.
        Assert.False(player.IsSounding);
        Assert.All(Mix(16), s => Assert.Equal(0f, s));
        Assert.Equal(0f, player.Time);
    }

    [Fact]
    public void One_shots_overlap_scale_and_leave_when_done()
    {
        var player = NewPlayer();
        player.Volume = 0.5f;
        player.PlayOneShot(Constant(0.4f, frames: 10));
        Assert.Equal(0.2f, Mix(5)[0], 5);
        // The scale multiplies the player's volume: 0.4 * 0.5 * 0.5 = 0.1. The first shot has 5 of
        // its 10 frames left, so the two overlap for 5 frames at 0.2 + 0.1 = 0.3.
        player.PlayOneShot(Constant(0.4f, frames: 10), volumeScale: 0.5f);
        Assert.Equal(2, player.OneShotCount);
        Assert.False(player.IsPlaying); // one-shots are not the clip
        Assert.True(player.IsSounding);

        var output = Mix(12);
        Assert.Equal(0.3f, output[0], 5);        // both
        Assert.Equal(0.1f, output[2 * 5], 5);    // the first has ended
        Assert.Equal(0f, output[2 * 10]);        // both ended
        Assert.Equal(0, player.OneShotCount);
        Assert.False(player.IsSounding);
    }

    [Fact]
    public void A_burst_of_one_shots_is_capped_by_dropping_the_oldest()
    {
        var player = NewPlayer();
        for (int i = 0; i < AudioPlayer.MaxOneShots + 5; i++) player.PlayOneShot(Constant(0.001f));
        // No mix runs in the loop above, so no shot can have ended by itself; the cap has to hold
        // from the calls to PlayOneShot alone.
        Assert.Equal(AudioPlayer.MaxOneShots, player.OneShotCount);
    }

    [Fact]
    public void The_limiter_keeps_every_sample_within_one_and_leaves_quiet_sums_alone()
    {
        // Four clips at 0.95 and four at -0.2 sum to 3.8 - 0.8 = 3, three times full scale.
        for (int i = 0; i < 8; i++)
        {
            var p = NewPlayer(Constant(i % 2 == 0 ? 0.95f : -0.2f), "loud" + i);
            p.Play();
        }
        var output = Mix(256);
        Assert.True(_scene.Audio.LastPeakBeforeLimit > 2f, "the test should overdrive the sum");
        Assert.All(output, s => Assert.InRange(s, -1f, 1f));
        Assert.True(output[0] > 0.95f, "a loud sum should come out near full scale");

        // Rising input gives rising output: the limiter bends, it does not fold. Three players of one sweep sum to 3.
        var sweep = AudioClip.FromMono("sweep", Enumerable.Range(0, 60).Select(i => i / 59f).ToArray());
        // A scene of its own keeps the eight loud players above out of this sum.
        var solo = new Scene();
        for (int k = 0; k < 3; k++)
        {
            var sweeper = solo.CreateObject("sweep" + k).AddBehaviour<AudioPlayer>();
            sweeper.Clip = sweep;
            sweeper.Play();
        }
        // The buffer is exactly as long as the sweep. One frame more would be silence, and the
        // rising check would fail on it.
        var bent = new float[sweep.Frames * 2];
        solo.Audio.Mix(bent);
        for (int i = 1; i < sweep.Frames; i++) Assert.True(bent[2 * i] > bent[2 * (i - 1)], $"not rising at {3 * sweep.Sample(i)}");
        // Sums up to 0.8 must come out unchanged. With steps of 3/59 that covers i = 0 to 15
        // (0.763); i = 16 gives 0.814 and ends the loop.
        for (int i = 0; 3 * sweep.Sample(i) <= 0.8f; i++) Assert.Equal(3 * sweep.Sample(i), bent[2 * i], 6);
        Assert.True(bent[^2] < 1f);
    }

    [Fact]
    public void Pitch_and_sample_rate_resample()
    {
        var clip = Ramp(1000);
        var fast = NewPlayer(clip);
        fast.Pitch = 2f;
        fast.Play();
        var output = Mix(100);
        // At pitch 2, output frame 37 reads clip frame 74. The index 2 * 37 means something else
        // on each side: a clip frame on the left, the left channel of frame 37 on the right.
        Assert.Equal(clip.Sample(2 * 37), output[2 * 37], 6);
        Assert.Equal(200, fast.TimeSamples);
        // Without this stop the fast player would be added to the half-rate samples checked below.
        fast.Stop();

        // A half-rate clip at pitch 1 moves half a sample per output frame: midpoints in between.
        var slowClip = AudioClip.FromMono("half", clip.Pcm.Select(v => v * AudioClip.ToFloat).ToArray(), sampleRate: 22050);
        var slow = NewPlayer(slowClip);
        slow.Play();
        var half = Mix(10);
        Assert.Equal(clip.Sample(2), half[2 * 4], 6);
        // Output frame 5 falls at clip position 2.5, so the mean of samples 2 and 3 is expected;
        // frame 4 falls on sample 2 exactly. Ten output frames move the clip by 5 of its own
        // samples.
        Assert.Equal((clip.Sample(2) + clip.Sample(3)) / 2, half[2 * 5], 6);
        Assert.Equal(5f / 22050f, slow.Time, 6);
    }

    [Fact]
    public void Pause_holds_and_unpause_resumes_at_the_same_place()
    {
        var clip = Ramp(1000);
        var player = NewPlayer(clip);
        player.Play();
        player.PlayOneShot(Ramp(1000));
        Mix(100);
        player.Pause();
        Assert.False(player.IsPlaying);
        Assert.True(player.IsPaused);
        Assert.All(Mix(50), s => Assert.Equal(0f, s));
        player.UnPause();
        Assert.True(player.IsPlaying);
        // The clip and the one-shot carry the same ramp and both stopped at frame 100, so the sum
        // is twice that sample. A one-shot that ran on or was dropped by the pause would change
        // it.
        Assert.Equal(clip.Sample(100) * 2, Mix(1)[0], 6);
    }

    [Fact]
    public void Time_set_while_stopped_is_where_play_starts_and_a_loop_wraps_it()
    {
        var clip = Ramp(44100);
        var player = NewPlayer(clip);
        player.Time = 0.5f;
        player.Play();
        // Half a second at 44100 samples a second is sample 22050.
        Assert.Equal(clip.Sample(22050), Mix(1)[0]);
        player.Play(); // playing again restarts
        Assert.Equal(clip.Sample(0), Mix(1)[0]);

        player.Loop = true;
        player.Time = 1.25f;
        // Setting the time past the end of a looping clip wraps it: 1.25 s in a one-second clip
        // becomes 0.25 s.
        Assert.Equal(0.25f, player.Time, 4);
        player.Loop = false;
        player.Time = 3f; // past the end: ends on the next mix
        Mix(1);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Headless_frames_advance_positions_by_frame_time_and_an_attached_host_takes_over()
    {
        var shortClip = NewPlayer(Constant(0.1f, frames: 22050), "half second");
        var looping = NewPlayer(Ramp(44100), "loop");
        looping.Loop = true;
        shortClip.Play();
        looping.Play();

        // With no output attached, Step moves the players. 22 steps make 21560 samples, short of
        // the clip's 22050; the 23rd makes 22540 and ends it.
        for (int i = 0; i < 22; i++) _scene.Step(Frame);
        Assert.True(shortClip.IsPlaying, "22 frames are under half a second");
        _scene.Step(Frame);
        Assert.False(shortClip.IsPlaying, "23 frames pass half a second");

        for (int i = 0; i < 45 - 23; i++) _scene.Step(Frame);
        Assert.True(looping.IsPlaying);
        Assert.Equal(0, looping.TimeSamples); // exactly one second: wrapped to the start

        _scene.Audio.AttachOutput();
        _scene.Step(Frame);
        Assert.Equal(0, looping.TimeSamples); // the host pulls now; frames alone do not move it
        Mix(300);
        Assert.Equal(300, looping.TimeSamples);
        _scene.Audio.DetachOutput();
        _scene.Step(Frame);
        // Once detached, frame time drives the player again, from where the host left it: one step
        // adds 980 samples to the 300 mixed.
        Assert.Equal(300 + 980, looping.TimeSamples);
    }

    [Fact]
    public void Time_scale_holds_only_players_that_follow_it()
    {
        var follows = NewPlayer(Ramp(44100), "scaled");
        // Only this player is told to follow the time scale. The other keeps the default and moves
        // on even at scale 0.
        follows.IgnoreTimeScale = false;
        var ignores = NewPlayer(Ramp(44100), "unscaled");
        follows.Play();
        ignores.Play();
        _scene.Time.TimeScale = 0f;
        Mix(100);
        Assert.Equal(0, follows.TimeSamples);
        Assert.Equal(100, ignores.TimeSamples);
        _scene.Time.TimeScale = 0.5f;
        Mix(100);
        // Half speed turns 100 output frames into 50 clip samples, counted from 0 because the
        // player stood still at scale 0.
        Assert.Equal(50, follows.TimeSamples);
    }

    [Fact]
    public void Players_join_the_mixer_when_enabled_and_leave_when_disabled_or_destroyed()
    {
        var player = NewPlayer(Constant(0.3f));
        player.PlayOnAwake = true;
        player.Loop = true;
        Assert.Contains(player, _scene.Audio.Players);

        player.Play();
        // Disabling takes the player out of the mixer and also ends its playback, so enabling it
        // later starts it through PlayOnAwake rather than by resuming.
        player.Enabled = false;
        Assert.DoesNotContain(player, _scene.Audio.Players);
        Assert.False(player.IsPlaying);
        player.Play(); // a disabled player plays nothing
        Assert.False(player.IsPlaying);

        player.Enabled = true; // plays on being enabled
        Assert.True(player.IsPlaying);
        Assert.Equal(0.3f, Mix(1)[0], Pcm16Places);

        player.Object.SetActive(false);
        Assert.Empty(_scene.Audio.Players);
        // The object is made active again first, so that the empty list below is the result of
        // destroying it and not of the earlier SetActive(false).
        player.Object.SetActive(true);
        _scene.DestroyImmediate(player.Object);
        Assert.Empty(_scene.Audio.Players);
        Assert.All(Mix(8), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_copied_player_keeps_its_settings_but_plays_only_when_told()
    {
        var clip = Ramp(1000);
        var original = NewPlayer(clip, "weather");
        original.Volume = 0.5f;
        original.Loop = true;
        original.Play();
        original.PlayOneShot(clip);
        // 300 of 1000 frames leave both the original's clip and its one-shot sounding, so there is
        // something the copy could wrongly share.
        Mix(300);

        var copy = _scene.Clone(original.Object).GetBehaviour<AudioPlayer>()!;
        Assert.Same(clip, copy.Clip);
        Assert.Equal(0.5f, copy.Volume);
        Assert.True(copy.Loop);
        Assert.False(copy.IsSounding);
        Assert.Equal(0, copy.OneShotCount);
        Assert.Equal(1, original.OneShotCount); // the copy does not share the original's voices
        Assert.Equal(2, _scene.Audio.Players.Count);

        // The position is carried over in seconds and must land on sample 300 again. Stopping the
        // original silences its clip and its one-shot, so the next frame is the copy alone, at
        // half volume.
        copy.Time = original.Time;
        copy.Play();
        original.Stop();
        Assert.Equal(clip.Sample(300) * 0.5f, Mix(1)[0], 6);
    }

    [Fact]
    public void Mixing_allocates_nothing()
    {
        // The six players differ so that many paths are measured: looping or not, pitches from
        // 0.75 to 1.75, one muted, each with a one-shot on top.
        for (int i = 0; i < 6; i++)
        {
            var p = NewPlayer(Ramp(5000), "p" + i);
            p.Loop = i % 2 == 0;
            p.Pitch = 0.75f + i * 0.2f;
            p.Mute = i == 3;
            p.Play();
            p.PlayOneShot(Ramp(3000));
        }
        var buffer = new float[2048];
        // One mix and one update run before counting, so that anything set up on first use stays
        // out of the measurement.
        _scene.Audio.Mix(buffer);
        _scene.Audio.Update(Frame);

        Assert.Equal(0, Allocations.During(() =>
        {
            // 200 mixes of 1024 frames run far past the end of every clip, so looping, ending and
            // removing finished one-shots are measured too.
            for (int i = 0; i < 200; i++)
            {
                _scene.Audio.Mix(buffer);
                _scene.Audio.Update(Frame);
            }
        }));
    }

    // The host's feeder mixes on its own thread while the game starts, stops and layers sounds.
    [Fact]
    public void The_mix_may_be_read_from_another_thread_while_the_game_changes_every_player()
    {
        var players = Enumerable.Range(0, 4).Select(i => NewPlayer(Ramp(300), "p" + i)).ToArray();
        var shot = Ramp(200);
        using var stop = new CancellationTokenSource();
        // An exception that escaped a thread would end the whole test process, so the feeder
        // stores it here. These locals are read only after Join, when the feeder can no longer
        // write them.
        Exception? failed = null;
        long mixes = 0;
        float worst = 0f;
        var feeder = new Thread(() =>
        {
            // A buffer holds 256 frames: a 200-frame shot can end within one mix, while a
            // 300-frame clip needs at least two.
            var buffer = new float[2 * 256];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    _scene.Audio.Mix(buffer);
                    foreach (var v in buffer) worst = Math.Max(worst, MathF.Abs(v));
                    mixes++;
                }
            }
            catch (Exception e) { failed = e; }
        });
        feeder.Start();
        var until = DateTime.UtcNow.AddMilliseconds(700);
        for (int n = 0; DateTime.UtcNow < until; n++)
        {
            var p = players[n % players.Length];
            // One counter picks both player and action, so players 0 and 2 get the even cases and
            // players 1 and 3 the odd ones.
            switch (n % 6)
            {
                case 0: p.Play(); break;
                case 1: for (int k = 0; k < 40; k++) p.PlayOneShot(shot); break;
                case 2: p.Time = 0.001f * (n % 7); break;
                case 3: p.Pause(); p.UnPause(); break;
                // Here n % 12 is 4 or 10, so player 0 gets the shared shot and player 2 a newly
                // built ramp, each swapped in while the feeder may be reading.
                case 4: p.Clip = n % 12 == 4 ? shot : Ramp(300); break;
                // When n is a multiple of 5, as at 5 or 35, the object leaves the mixer and
                // rejoins it; otherwise both calls ask for active.
                default: p.Stop(); p.Object.SetActive(n % 5 != 0); p.Object.SetActive(true); break;
            }
        }
        stop.Cancel();
        feeder.Join();
        Assert.Null(failed);
        // Guards against an empty pass: with no mixes made, the other two checks would hold
        // without showing anything.
        Assert.True(mixes > 10, $"the feeder mixed {mixes} times");
        Assert.True(worst < 1f, $"a sample left the limiter's range: {worst}");
    }
}
