/*
 * Exercises the camera rig's swings, shakes, forced return and handover between sceneries. A swing
 * moves the rig itself, whereas a shake moves the camera that is its child, so the tests read the
 * rig's world position for one and the camera's local position for the other. Each test sets up a
 * still stage, requests a move and then runs frames, since the moves play out over time. The waits
 * matter: they place the checks during a swing, in the pause or after the return.
 */
using Lanebreaker.Combat;
using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Presentation;
using Lanebreaker.Tests.Run;

namespace Lanebreaker.Tests.Feel;

[Collection(AloneInProcess.Name)]
public class CameraTests
{
    /// <summary>
    /// Read anew at each use, so after a scenery switch it yields the new rig; a test that needs
    /// the old one must keep it first.
    /// </summary>
    static CameraEffects Rig => CameraEffects.instance!;
    static Vector3 Home => Rig.initialPosition!.Position;
    static float Offset => Rig.attackPosition!.Position.X - Home.X;

    [Fact]
    public void A_second_swing_adds_the_full_offset_from_where_the_rig_is_and_the_rig_comes_home_after_the_pause()
    {
        var run = GameHarness.StillStage();
        Assert.True(Offset < 0f);
        Assert.Same(run.Scene.MainCamera!.Object, Rig.targetCamera);
        Assert.Same(Rig.Object, Rig.targetCamera!.Parent);

        Rig.CameraAttackMovimentation();
        run.RunFrames(9); // 0.2 s
        var second = Rig.Transform.Position;
        Assert.True(second.X < Home.X && second.X > Home.X + Offset, $"mid-swing at {second.X}");
        Rig.CameraAttackMovimentation();
        run.RunSeconds(0.5f);
        // The second swing is aimed from the mid-swing position, not from home, so the rig ends
        // further out than one offset.
        Assert.Equal(second.X + Offset, Rig.Transform.Position.X, 4);
        Assert.Equal(Rig.attackPosition!.Position.Y, Rig.Transform.Position.Y, 4);
        // The pause: the return starts 0.5 s after the swing ended.
        run.RunSeconds(0.45f);
        Assert.Equal(second.X + Offset, Rig.Transform.Position.X, 4);
        run.RunSeconds(0.5f + 0.1f);
        Assert.Equal(Home, Rig.Transform.Position);
        Assert.False(Rig.forceSet);
        Assert.Equal(Rig.initialTargetCameraPos, Rig.targetCamera.Transform.LocalPosition);
    }

    [Fact]
    public void A_swing_past_the_drift_limit_brings_the_rig_home_and_refuses_swings_until_it_arrives()
    {
        var run = GameHarness.StillStage();
        // Offset is negative, so this limit is 2.5 swings as a positive distance: two swings fit
        // at 2 offsets and the third, at 3, exceeds it.
        Rig.maxDistance = -Offset * 2.5f;
        Rig.CameraAttackMovimentation();
        run.RunSeconds(0.5f);
        Rig.CameraAttackMovimentation();
        run.RunSeconds(0.5f);
        Assert.Equal(Home.X + 2 * Offset, Rig.Transform.Position.X, 4);

        Rig.CameraAttackMovimentation(); // would reach 3 offsets out
        Assert.True(Rig.forceSet);
        run.RunFrames(5);
        float during = Rig.Transform.Position.X;
        Rig.CameraAttackMovimentation();
        run.RunFrames(1);
        // Home lies towards larger X, so the rig must still be gaining X one frame after the
        // refused request.
        Assert.True(Rig.Transform.Position.X > during, "a swing was taken during the forced return");
        run.RunSeconds(0.5f);
        Assert.Equal(Home, Rig.Transform.Position);
        run.RunFrames(2);
        Assert.False(Rig.forceSet);
    }

    [Fact]
    public void A_shake_moves_only_the_camera_inside_the_rig_and_a_swing_request_ends_it()
    {
        var run = GameHarness.StillStage();
        var camera = Rig.targetCamera!.Transform;
        var rest = Rig.initialTargetCameraPos;
        var rigAt = Rig.Transform.Position;

        Rig.ShakeCamera();
        float furthest = 0f;
        for (int i = 0; i < 8; i++)
        {
            run.RunFrames(1);
            var d = camera.LocalPosition - rest;
            // Keeps the largest excursion, because a camera that never moved would pass the bounds
            // check below on every frame.
            furthest = MathF.Max(furthest, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
            Assert.True(MathF.Abs(d.X) <= 0.1f + 1e-4f && MathF.Abs(d.Y) <= 0.1f + 1e-4f, $"shake out of bounds: {d}");
        }
        Assert.True(furthest > 0.01f, "the camera never shook");
        Assert.Equal(rigAt, Rig.Transform.Position);
        run.RunSeconds(0.2f);
        Assert.Equal(rest, camera.LocalPosition);

        Rig.ShakeCamera();
        run.RunFrames(2);
        Rig.CameraAttackMovimentation();
        // No frame runs between the request and this check: the swing call itself must put the
        // camera back.
        Assert.Equal(rest, camera.LocalPosition);
        Assert.False(run.Scene.Tweens.IsTweening(camera));
    }

    [Fact]
    public void A_scenery_switch_hands_the_camera_to_the_new_rig_and_stops_the_old_one()
    {
        var run = GameHarness.StillStage();
        var camera = run.Scene.MainCamera!;
        var old = Rig;
        // The swing is still in flight at the switch, so the old rig is replaced while it is
        // moving.
        old.CameraAttackMovimentation();
        ScenarioLoader.instance!.ChangeScenario();
        Assert.False(old.Enabled);
        Assert.NotSame(old, Rig);
        Assert.Same(Rig.Object, camera.Object.Parent);
        run.RunSeconds(1.2f);
        Assert.True(old.Object.IsDestroyed);
        Assert.False(camera.Object.IsDestroyed);
        Assert.Same(camera, run.Scene.MainCamera);
        Assert.Same(ScenarioLoader.instance.currentScenario, Rig.Object.Parent);
        Assert.Equal(Rig.initialTargetCameraPos, camera.Transform.LocalPosition);
        run.AssertNoExceptions();
    }

    [Fact]
    public void A_kill_s_ragdoll_debris_and_camera_moves_allocate_nothing_per_frame_once_the_pools_are_warm()
    {
        var run = GameHarness.StillStage();
        GameHarness.Flow.currentGameSpeed = 3f;
        var fighter = Combat.PlayerControl.instance!;
        fighter.currentWeaponAnimIndex = 3; // the axe's third strike throws debris too
        // Starts at -1 so that only a real measurement can give the 0 expected at the end.
        long measured = -1;
        // The first kill fills the physics contact and tween pools; the second is measured between its events
        // (the strike, the shake, and the rig's return a second later).
        for (int kill = 0; kill < 2; kill++)
        {
            fighter.meleeSequence = 3;
            var enemy = run.SpawnEnemyAt<Combat.EnemyCommon>(EnemyType.COMMON, 1, 4f);
            GameHarness.Hit(enemy);
            Rig.CameraAttackMovimentation();
            run.RunFrames(10);
            Rig.ShakeCamera();
            run.RunFrames(2);
            measured = Allocations.During(() => run.RunFrames(30));
            // Waits out the ragdoll and the rig's return, so that the next kill starts from a
            // settled scene.
            run.RunSeconds(3f);
        }
        Assert.Equal(0, measured);
    }
}
