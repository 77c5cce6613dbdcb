/*
 * Tests when routines owned by a behaviour run, wait, resume and end. Fixture supplies a scene
 * with an owner that has lived through one frame, and the Steps iterator logs its progress around
 * a given Wait, so the length of the log tells how often a routine was resumed. StartRoutine runs
 * the code up to the first yield at once; after that only scene.Step moves a routine on. Times are
 * chosen against a frame of 1/45 s.
 */
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.Core;

public class RoutineTests
{
    const float Frame = 1f / 45f;

    sealed class Owner : Behaviour { }

    static (Scene scene, Owner owner) Fixture()
    {
        var scene = new Scene();
        var owner = scene.CreateObject("Owner").AddBehaviour<Owner>();
        // Takes the owner through its first frame, so the steps a test counts begin at its own
        // StartRoutine call.
        scene.Step(Frame);
        return (scene, owner);
    }

    /// <summary>
    /// Being an iterator, it runs nothing until it is advanced. It yields count times, so "done"
    /// takes count resumes after the start: with 3, the log grows step0, step1, step2, done.
    /// </summary>
    static IEnumerator<Wait> Steps(List<string> log, Wait wait, int count = 3)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add("step" + i);
            yield return wait;
        }
        log.Add("done");
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_the_next_a_frame_later()
    {
        var (scene, owner) = Fixture();
        var log = new List<string>();
        owner.StartRoutine("R", Steps(log, Wait.NextFrame));
        Assert.Equal(new[] { "step0" }, log);
        scene.Step(Frame);
        Assert.Equal(new[] { "step0", "step1" }, log);
        // These two steps log step2 and then "done", which ends the routine and frees its name.
        scene.Step(Frame);
        scene.Step(Frame);
        Assert.Equal("done", log[^1]);
        Assert.False(owner.IsRoutineRunning("R"));
    }

    [Fact]
    public void Game_time_waits_hold_at_time_scale_zero_and_real_time_waits_do_not()
    {
        var (scene, owner) = Fixture();
        var game = new List<string>();
        var real = new List<string>();
        owner.StartRoutine("Game", Steps(game, Wait.ForSeconds(0.5f), 1));
        owner.StartRoutine("Real", Steps(real, Wait.ForRealSeconds(0.5f), 1));
        // Set after both routines have started, so the waits are already pending. The 45 steps
        // make 1 s of real time, twice the real wait, but add nothing to the game wait.
        scene.Time.TimeScale = 0f;
        for (int i = 0; i < 45; i++) scene.Step(Frame);
        Assert.Equal(new[] { "step0" }, game);
        Assert.Equal(new[] { "step0", "done" }, real);
        scene.Time.TimeScale = 1f;
        // The whole 0.5 s of game time is still to come: 22 steps give 0.489 s, and the 23rd
        // passes the mark at 0.511 s.
        for (int i = 0; i < 22; i++) scene.Step(Frame);
        Assert.Single(game);
        scene.Step(Frame);
        Assert.Equal("done", game[^1]);
    }

    /// <summary>
    /// 2.0 s and 1.0 s are exactly 90 and 45 frames, so rounding in the summed frame times must not
    /// push the resume one frame later.
    /// </summary>
    [Theory]
    [InlineData(0.65f, 30)] // 29.25 frames: resumes in the 30th
    [InlineData(2.0f, 90)]
    [InlineData(1.0f, 45)]
    public void A_wait_resumes_in_the_first_frame_at_or_past_its_time(float seconds, int frame)
    {
        var (scene, owner) = Fixture();
        var log = new List<string>();
        owner.StartRoutine("R", Steps(log, Wait.ForSeconds(seconds), 1));
        int resumedAt = -1;
        // Goes up to two frames past the expected one, so a slightly late resume is reported by
        // its frame number; -1 means that none came in that span.
        for (int i = 1; i <= frame + 2 && resumedAt < 0; i++)
        {
            scene.Step(Frame);
            if (log.Count == 2) resumedAt = i;
        }
        Assert.Equal(frame, resumedAt);
    }

    [Fact]
    public void Stop_by_name_stops_only_that_routine_and_stop_all_stops_every_one()
    {
        var (scene, owner) = Fixture();
        var a = new List<string>();
        var b = new List<string>();
        owner.StartRoutine("A", Steps(a, Wait.NextFrame, 10));
        owner.StartRoutine("B", Steps(b, Wait.NextFrame, 10));
        owner.StopRoutine("A");
        scene.Step(Frame);
        // The stopped routine keeps only the step0 of its start call, while b gains step1 in the
        // same frame.
        Assert.Single(a);
        Assert.Equal(2, b.Count);
        owner.StopAllRoutines();
        scene.Step(Frame);
        Assert.Equal(2, b.Count);
    }

    [Fact]
    public void Nested_routines_and_conditions_resume_their_parent()
    {
        var (scene, owner) = Fixture();
        var log = new List<string>();
        bool gate = false;
        IEnumerator<Wait> Parent()
        {
            log.Add("parent");
            yield return Wait.For(Steps(log, Wait.NextFrame, 1));
            log.Add("after child");
            // The lambda captures the variable and not its value, so setting gate later is seen by
            // the pending wait.
            yield return Wait.Until(() => gate);
            log.Add("after gate");
        }
        owner.StartRoutine("P", Parent());
        Assert.Equal(new[] { "parent", "step0" }, log);
        // One step both ends the child and resumes the parent, which runs on to its next wait;
        // there is no frame lost between them.
        scene.Step(Frame);
        Assert.Equal(new[] { "parent", "step0", "done", "after child" }, log);
        scene.Step(Frame);
        Assert.Equal(4, log.Count);
        gate = true;
        scene.Step(Frame);
        Assert.Equal("after gate", log[^1]);
    }

    [Fact]
    public void Destroying_or_deactivating_the_owner_ends_its_routines()
    {
        var (scene, owner) = Fixture();
        var log = new List<string>();
        owner.StartRoutine("R", Steps(log, Wait.NextFrame, 10));
        owner.Object.SetActive(false);
        scene.Step(Frame);
        Assert.Single(log);
        owner.Object.SetActive(true);
        owner.StartRoutine("R", Steps(log, Wait.NextFrame, 10));
        scene.Destroy(owner.Object);
        scene.Step(Frame);
        scene.Step(Frame);
        // One line from the first start, one from the second start, and one from the step that
        // carries out the destruction, because the routine still runs in that frame. Reactivating
        // the object did not revive the first routine, and the last step adds nothing.
        Assert.Equal(3, log.Count);
        Assert.Equal(0, scene.Routines.Count);
    }

    [Fact]
    public void A_throwing_routine_is_recorded_and_stopped()
    {
        var (scene, owner) = Fixture();
        IEnumerator<Wait> Bad()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine broke");
        }
        owner.StartRoutine("Bad", Bad());
        scene.Step(Frame);
        // A routine that was still scheduled after its exception could raise the count past 1
        // here.
        scene.Step(Frame);
        Assert.Equal(1, scene.ExceptionCount);
        Assert.False(owner.IsRoutineRunning("Bad"));
    }
}
