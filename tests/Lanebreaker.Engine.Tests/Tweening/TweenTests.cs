/*
 * Tests tweens through a real scene: each test creates one, starts tweens on its Tweens runner or
 * through object extensions, then moves time with Step, Run or Goto and reads the values written
 * back. Tween handles are checked with IsActive, and the runner's Count shows whether finished
 * tweens have left it. Expected values mostly use linear easing so they can be worked out by hand.
 * Where a duration is given in seconds and time in frames, a frame is 1/45 s.
 */
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Engine.Tests.Stepping;

namespace Lanebreaker.Engine.Tests.Tweening;

public class TweenTests
{
    [Fact]
    public void Value_tween_reads_the_clock_by_stepping_and_by_jumping()
    {
        var scene = SteppedScene.Create();
        // Starts outside the 0 to 10 range, so a setter that is never called can't look like a
        // correct value.
        float value = -1f;
        int completions = 0;
        var tween = scene.Tweens.Value(0f, 10f, 1f, v => value = v).SetEase(Ease.Linear).OnComplete(() => completions++);

        scene.Step(0.25f);
        Assert.Equal(2.5f, value, 4);
        tween.Goto(0.5f);
        Assert.Equal(5f, value, 4);
        scene.Step(0.25f); // the jump moved the start, so stepping carries on from there
        Assert.Equal(7.5f, value, 4);
        scene.Step(0.25f);
        // Compared without tolerance: the last step must write the end value itself, not a sum of
        // steps that comes close.
        Assert.Equal(10f, value);
        Assert.False(tween.IsActive);
        // Running on past the end shows that completion isn't reported again and that the runner
        // is empty.
        scene.Run(10);
        Assert.Equal(1, completions);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void Stepped_tween_matches_its_curve_frame_by_frame()
    {
        var scene = SteppedScene.Create();
        float value = 0f;
        scene.Tweens.Value(2f, 6f, 1f, v => value = v).SetEase(Ease.OutQuad);
        // Stops at frame 44 because the end is checked exactly below. At frame 15 progress is 1/3,
        // OutQuad gives 5/9, and the value should be 2 + 4 * 5/9, about 4.22.
        for (int frame = 1; frame < 45; frame++)
        {
            scene.Step(SteppedScene.Frame);
            float expected = 2f + 4f * Easing.Evaluate(Ease.OutQuad, frame / 45f);
            Assert.True(MathF.Abs(expected - value) < 1e-4f, $"frame {frame}: {value}, expected {expected}");
        }
        scene.Step(SteppedScene.Frame);
        Assert.Equal(6f, value);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void Game_time_tween_holds_at_time_scale_zero_and_a_real_time_one_runs_on()
    {
        var scene = SteppedScene.Create();
        float game = 0f, real = 0f;
        scene.Tweens.Value(0f, 1f, 1f, v => game = v).SetEase(Ease.Linear);
        scene.Tweens.Value(0f, 1f, 1f, v => real = v).SetEase(Ease.Linear).SetUnscaled();
        // Set after both tweens are started, so the scale is shown to act on running tweens and
        // not just at creation.
        scene.Time.TimeScale = 0f;
        scene.Step(0.5f);
        Assert.Equal(0f, game);
        Assert.Equal(0.5f, real, 4);
        scene.Time.TimeScale = 1f;
        // The game-time tween has now seen 0.25 s and the unscaled one 0.5 + 0.25 = 0.75 s.
        scene.Step(0.25f);
        Assert.Equal(0.25f, game, 4);
        Assert.Equal(0.75f, real, 4);
    }

    [Fact]
    public void Delay_holds_the_start_value_unread_until_it_passes()
    {
        var scene = SteppedScene.Create();
        var obj = scene.CreateObject("mover");
        obj.Transform.Position = new Vector3(1, 0, 0);
        obj.Transform.MoveX(3f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        scene.Step(0.25f);
        obj.Transform.Position = new Vector3(2, 0, 0); // moved during the delay: the tween starts from here
        // Total time now equals the 0.5 s delay, so the tween is at its very start and the object
        // still stands at 2.
        scene.Step(0.25f);
        Assert.Equal(2f, obj.Transform.Position.X, 4);
        scene.Step(0.5f);
        // Halfway from 2 to 3. A start read when the tween was created would have been 1 and given
        // 2 here.
        Assert.Equal(2.5f, obj.Transform.Position.X, 4);
    }

    /// <summary>
    /// With cycles of 1 s, time 1.25 is a quarter into the second cycle: Restart gives 0.25, Yoyo
    /// is on its way back at 0.75, and Incremental adds 1 for each finished cycle. At 2.5 Yoyo is
    /// going forward again, hence 0.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 0.25f)]
    [InlineData(LoopType.Yoyo, 0.25f, 0.25f)]
    [InlineData(LoopType.Yoyo, 1.25f, 0.75f)]
    [InlineData(LoopType.Yoyo, 2.5f, 0.5f)]
    [InlineData(LoopType.Incremental, 1.5f, 1.5f)]
    [InlineData(LoopType.Incremental, 2.25f, 2.25f)]
    public void Loops_shape_each_cycle(LoopType type, float at, float expected)
    {
        var scene = SteppedScene.Create();
        float value = -1f;
        var tween = scene.Tweens.Value(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).SetLoops(3, type);
        tween.Goto(at);
        Assert.Equal(expected, value, 4);
        // Three cycles last 3 s and the furthest jump is 2.5 s, so the tween must still be
        // running.
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void Finite_yoyo_calls_each_half_once_and_completes_once_at_its_end_value()
    {
        var scene = SteppedScene.Create();
        float value = -1f;
        int halves = 0, completions = 0;
        scene.Tweens.Value(0f, 1f, 0.1f, v => value = v).SetEase(Ease.OutExpo).SetLoops(4, LoopType.Yoyo)
            .OnStepComplete(() => halves++).OnComplete(() => completions++);
        // Four halves of 0.1 s take 0.4 s; 30 frames are about 0.67 s, leaving time for a surplus
        // callback to show up.
        scene.Run(30);
        Assert.Equal(4, halves);
        Assert.Equal(1, completions);
        Assert.Equal(0f, value); // four halves: there, back, there, back
    }

    [Fact]
    public void Endless_loop_keeps_running_and_a_step_callback_can_stop_it()
    {
        var scene = SteppedScene.Create();
        int halves = 0;
        // Declared before the tween is built because the callback captures this variable. It holds
        // the real handle by the time the callback first runs.
        Tween flash = default;
        // The post-increment compares the old count, so the kill comes on the fourth call, when
        // halves becomes 4.
        flash = scene.Tweens.Value(0f, 1f, 0.1f, _ => { }).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => { if (halves++ == 3) flash.Kill(); });
        // One jump passes the cycle ends at 0.1 and 0.2 s, and both must be reported, not just the
        // last.
        flash.Goto(0.25f);
        Assert.True(flash.IsActive);
        Assert.Equal(2, halves);
        // These 20 frames reach about 0.69 s. Without the kill the ends at 0.5 and 0.6 s would
        // raise the count to 6.
        scene.Run(20);
        Assert.False(flash.IsActive);
        Assert.Equal(4, halves);
    }

    [Fact]
    public void Completion_callbacks_may_start_and_kill_other_tweens()
    {
        var scene = SteppedScene.Create();
        float second = 0f;
        var victim = scene.Tweens.Value(0f, 1f, 5f, _ => { });
        Tween follow = default;
        // The callback runs while the runner is stepping its tweens, so both removing one and
        // adding one there must leave that pass intact.
        scene.Tweens.Value(0f, 1f, 0.1f, _ => { }).OnComplete(() =>
        {
            victim.Kill();
            follow = scene.Tweens.Value(0f, 4f, 0.2f, v => second = v).SetEase(Ease.Linear);
        });
        // Five frames are about 0.11 s, just past the 0.1 s tween but too early for the 0.2 s
        // follower to finish.
        scene.Run(5);
        Assert.Empty(scene.Exceptions);
        Assert.False(victim.IsActive);
        Assert.True(follow.IsActive);
        scene.Run(15);
        Assert.Equal(4f, second);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_objects_tweens()
    {
        var scene = SteppedScene.Create();
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b");
        var renderer = a.AddBehaviour<SpriteRenderer>();
        // The three tweens on a are tied to it in different ways: through its transform, through
        // its renderer, and by an explicit SetTarget.
        var move = a.Transform.Move(new Vector3(5, 0, 0), 1f);
        var fade = renderer.Fade(0f, 1f);
        var other = b.Transform.Scale(new Vector3(2, 2, 1), 1f);
        var value = scene.Tweens.Value(0, 1, 1f, _ => { }).SetTarget(a);

        Assert.True(scene.Tweens.IsTweening(a));
        // Kill returns how many tweens it stopped; the tween on b must not be among them.
        Assert.Equal(3, scene.Tweens.Kill(a));
        Assert.False(move.IsActive || fade.IsActive || value.IsActive);
        Assert.True(other.IsActive);
        Assert.False(scene.Tweens.IsTweening(a));

        int done = 0;
        other.OnComplete(() => done++);
        // Passing the transform finds the tween as well. With complete set, it jumps to its end
        // value and fires OnComplete instead of just stopping.
        Assert.Equal(1, scene.Tweens.Kill(b.Transform, complete: true));
        Assert.Equal(new Vector3(2, 2, 1), b.Transform.LocalScale);
        Assert.Equal(1, done);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void Tween_on_a_destroyed_object_stops_silently()
    {
        var scene = SteppedScene.Create();
        var obj = scene.CreateObject("doomed");
        var renderer = obj.AddBehaviour<SpriteRenderer>();
        int completions = 0;
        obj.Transform.ShakePosition(1f, 0.5f).OnComplete(() => completions++);
        renderer.Color(Rgba.Red, 1f).OnComplete(() => completions++);
        scene.Tweens.Value(0, 1, 1f, v => renderer.Color = renderer.Color.WithAlpha(v)).SetTarget(renderer);
        // A few frames first, so the tweens are under way when their object goes.
        scene.Run(3);
        scene.Destroy(obj);
        // 60 frames are about 1.33 s, past the 1 s durations, so a tween that had survived would
        // have written to the dead object or completed by now.
        scene.Run(60);
        Assert.Empty(scene.Exceptions);
        Assert.Equal(0, completions);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_tween_that_reuses_its_slot()
    {
        var scene = SteppedScene.Create();
        var first = scene.Tweens.Value(0, 1, 0.1f, _ => { });
        scene.Run(10); // completes; its slot goes back to the pool
        var second = scene.Tweens.Value(0, 1, 1f, _ => { });
        first.Kill();
        // Chained calls on the stale handle must do nothing too; if they reached the second tween,
        // it would be moved to 0.9 s with another ease.
        first.SetEase(Ease.InBack).Goto(0.9f);
        Assert.True(second.IsActive);
        Assert.NotEqual(first, second);
        Assert.Equal(0f, default(Tween).Elapsed);
        default(Tween).Kill(); // an unset handle is harmless
    }

    [Fact]
    public void Punch_and_shake_settle_back_where_they_started()
    {
        var scene = SteppedScene.Create();
        var obj = scene.CreateObject("text");
        obj.Transform.LocalPosition = new Vector3(1, 2, 0);
        obj.Transform.PunchScale(new Vector3(0.25f, 0.25f, 1f), 0.5f);
        obj.Transform.ShakePosition(0.5f, new Vector3(0.1f, 0.1f, 0f));
        bool scaled = false, moved = false;
        // 22 frames are about 0.49 s, so both 0.5 s effects are still running throughout the loop.
        for (int i = 0; i < 22; i++)
        {
            scene.Step(SteppedScene.Frame);
            var p = obj.Transform.LocalPosition;
            // The strength of 0.1 bounds the offset on X and Y, with a little float slack. Z has
            // strength 0 and must not move at all.
            Assert.True(MathF.Abs(p.X - 1f) <= 0.1001f && MathF.Abs(p.Y - 2f) <= 0.1001f && p.Z == 0f, $"shake left its box: {p}");
            scaled |= obj.Transform.LocalScale != Vector3.One;
            moved |= p != new Vector3(1, 2, 0);
        }
        // Without this check, effects that did nothing would pass the rest of the test.
        Assert.True(scaled && moved, "punch and shake both changed something on the way");
        // Frame 23 passes 0.5 s. The comparisons below are exact, so the starting values must be
        // restored, not merely approached.
        scene.Run(3);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 0), obj.Transform.LocalPosition);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void Fade_all_moves_every_renderer_below_an_object_and_fade_in_restores_their_own_alphas()
    {
        var scene = SteppedScene.Create();
        var root = scene.CreateObject("scenery");
        var sky = root.AddBehaviour<SpriteRenderer>();
        var star = scene.CreateObject("star", scene.CreateObject("layer", root)).AddBehaviour<SpriteRenderer>();
        star.Color = Rgba.White.WithAlpha(0.4f);
        star.Object.SetActive(false); // hidden parts fade too

        // Each renderer fades from its own alpha: halfway to 0, the sky goes from 1 to 0.5 and the
        // star from 0.4 to 0.2.
        root.FadeAll(0f, 1f).SetEase(Ease.Linear).Goto(0.5f);
        Assert.Equal(0.5f, sky.Color.A, 4);
        Assert.Equal(0.2f, star.Color.A, 4);
        scene.Tweens.Kill(root, complete: true);
        Assert.Equal(0f, sky.Color.A);

        // The alphas are put back before FadeAllIn because it takes the current ones as its goals.
        sky.Color = Rgba.White;
        star.Color = Rgba.White.WithAlpha(0.4f);
        var fadeIn = root.FadeAllIn(1f).SetEase(Ease.Linear);
        // The star is at 0 before any step, so the fade-in can't flash the full image for a frame.
        Assert.Equal(0f, star.Color.A);
        fadeIn.Goto(1f);
        Assert.Equal(1f, sky.Color.A);
        Assert.Equal(0.4f, star.Color.A, 4);
    }

    [Fact]
    public void Getter_tween_reads_its_start_when_it_starts()
    {
        var scene = SteppedScene.Create();
        float volume = 0.8f;
        scene.Tweens.To(() => volume, v => volume = v, 0f, 1f).SetEase(Ease.Linear).SetUnscaled();
        scene.Step(0.5f);
        // 0.8 falling to 0 over 1 s is 0.4 at the half.
        Assert.Equal(0.4f, volume, 4);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var scene = SteppedScene.Create();
        var obj = scene.CreateObject("pulse");
        var renderer = obj.AddBehaviour<SpriteRenderer>();
        float sink = 0f;
        Action<float> report = v => sink = v;
        // Durations run from 0.3 to 1.2 s, which spreads the loop ends over different frames.
        for (int i = 0; i < 10; i++) scene.Tweens.Value(0, 1, 0.3f + i * 0.1f, report).SetLoops(-1, LoopType.Yoyo);
        renderer.Fade(0.35f, 1f).SetLoops(-1, LoopType.Yoyo);
        obj.Transform.Scale(new Vector3(1.1f, 1.1f, 1f), 0.5f).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
        // Short tweens that finish and are replaced from the pool.
        Action<float> noop = _ => { };
        // The lambda passes itself as the completion callback, so the variable must exist before
        // it is assigned. Reusing one delegate also keeps the test's own code from allocating at
        // each restart.
        Action restart = null!;
        restart = () => scene.Tweens.Value(0, 1, 0.05f, noop).OnComplete(restart);
        restart();
        // Two seconds of warm-up let first-time allocations happen before measuring.
        scene.Run(90);
        long bytes = scene.AllocatedDuring(200);
        Assert.True(bytes == 0, $"{bytes} bytes allocated over 200 frames");
        // Ten value loops, the fade, the scale and one short tween in flight.
        Assert.Equal(13, scene.Tweens.Count);
        _ = sink;
    }
}
