/*
 * Exercises hinge joints on scene objects: holding limbs together, obeying limits and motors,
 * breaking, and coming through cloning and destruction. Each test starts from `Arm`, which builds
 * a two-hinge pendulum in a fresh `PhysicsFixture`, then changes joints or scene, steps frames
 * with `Run` and compares transforms, joint state or world counts. No state is shared between
 * tests, so they can run in any order. A frame is 1/45 s, so frame counts read as time: 45 frames
 * are one second.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.Physics;

public class JointAndCloneTests
{
    // A two-limb pendulum: Upper hangs from the world at its top, Lower hangs from Upper's bottom.
    static (PhysicsFixture f, SceneObject upper, SceneObject lower, HingeJoint2D shoulder, HingeJoint2D elbow) Arm()
    {
        var f = new PhysicsFixture();
        var upper = f.Box("Upper", 0, 0, 0.4f, 1, body: RigidbodyType2D.Dynamic);
        var lower = f.Box("Lower", 0, -1, 0.4f, 1, body: RigidbodyType2D.Dynamic);
        // The shoulder gets no `ConnectedBody`, which pins Upper to the world at its top edge, (0,
        // 0.5).
        var shoulder = upper.AddBehaviour<HingeJoint2D>();
        shoulder.Anchor = new Vector2(0, 0.5f);
        var elbow = lower.AddBehaviour<HingeJoint2D>();
        // Lower's centre is at y = -1, so this anchor lies at y = -0.5, on Upper's bottom edge,
        // and the elbow starts with no gap to close.
        elbow.Anchor = new Vector2(0, 0.5f);
        elbow.ConnectedBody = upper.GetBehaviour<Rigidbody2D>();
        return (f, upper, lower, shoulder, elbow);
    }

    [Fact]
    public void Hinges_keep_limbs_joined_while_they_swing_and_break_lets_go()
    {
        var (f, upper, lower, shoulder, elbow) = Arm();
        Assert.True(shoulder.IsJoined && elbow.IsJoined);
        upper.GetBehaviour<Rigidbody2D>()!.AddForce(new Vector2(6, 0), ForceMode2D.Impulse);
        // The worst value over the 90 frames is kept, so a joint that parts briefly and closes
        // again still fails.
        float maxGap = 0, maxDrift = 0, maxTurn = 0;
        for (int i = 0; i < 90; i++)
        {
            f.Run();
            maxTurn = MathF.Max(maxTurn, MathF.Abs(upper.Transform.Rotation));
            maxGap = MathF.Max(maxGap, Vector2.Distance(upper.Transform.TransformPoint(new Vector2(0, -0.5f)), lower.Transform.TransformPoint(new Vector2(0, 0.5f))));
            maxDrift = MathF.Max(maxDrift, Vector2.Distance(upper.Transform.TransformPoint(new Vector2(0, 0.5f)), new Vector2(0, 0.5f)));
        }
        // An arm that never moved would pass the gap and drift checks, so the swing itself is
        // asserted first.
        Assert.True(maxTurn > 20, "the arm should swing");
        Assert.InRange(maxGap, 0, 0.05f);
        Assert.InRange(maxDrift, 0, 0.05f);

        Assert.True(elbow.Break());
        Assert.False(elbow.IsJoined);
        // A second `Break` returns false because the joint is already gone.
        Assert.False(elbow.Break());
        f.Run(45);
        Assert.True(Vector2.Distance(upper.Transform.TransformPoint(new Vector2(0, -0.5f)), lower.Transform.TransformPoint(new Vector2(0, 0.5f))) > 2);
    }

    [Fact]
    public void Limits_hold_the_angle_and_a_motor_turns_the_joint()
    {
        var (f, upper, _, shoulder, _) = Arm();
        shoulder.UseLimits = true;
        shoulder.LowerAngle = -10;
        shoulder.UpperAngle = 10;
        upper.GetBehaviour<Rigidbody2D>()!.AddForce(new Vector2(6, 0), ForceMode2D.Impulse);
        for (int i = 0; i < 60; i++)
        {
            f.Run();
            // The range is two degrees wider than the limits on either side, leaving room for
            // slight overshoot in a step.
            Assert.InRange(shoulder.JointAngle, -12, 12);
        }

        var g = new PhysicsFixture();
        g.Physics.Gravity = Vector2.Zero;
        var wheel = g.Circle("Wheel", 0, 0, 0.5f, body: RigidbodyType2D.Dynamic);
        var axle = wheel.AddBehaviour<HingeJoint2D>();
        axle.UseMotor = true;
        axle.MotorSpeed = 90;
        axle.MaxMotorTorque = 1000;
        // 45 frames at 90 degrees per second make one second and about 90 degrees; the range of 85
        // to 92 allows for spin-up.
        g.Run(45);
        Assert.Equal(90, axle.JointSpeed, 0);
        Assert.InRange(axle.JointAngle, 85, 92);
        Assert.Equal(new Vector2(0, 0), PhysicsFixture.Pos(wheel), new BodyTests.Vec2Tolerance(0.01f));
    }

    [Fact]
    public void A_copy_gets_its_own_body_fixture_and_joints_and_keeps_the_ignored_pairs()
    {
        var (f, upper, _, _, _) = Arm();
        var floor = f.Box("Floor", 0, -10, 20, 1).GetBehaviour<Collider2D>()!;
        var root = f.Scene.CreateObject("Ragdoll");
        upper.SetParent(root);
        // `Arm`'s lower limb was discarded above, so it is found by name, which works while it is
        // still a scene root.
        f.Scene.Roots.First(r => r.Name == "Lower").SetParent(root);
        var upperCollider = upper.GetBehaviour<Collider2D>()!;
        f.Physics.IgnoreCollision(upperCollider, floor);
        f.Run(5);

        var copy = f.Scene.Clone(root);
        var copyUpper = copy.FindChild("Upper")!;
        var copyLower = copy.FindChild("Lower")!;
        var (rb, copyRb) = (upper.GetBehaviour<Rigidbody2D>()!, copyUpper.GetBehaviour<Rigidbody2D>()!);
        Assert.NotNull(copyRb.Body);
        Assert.NotSame(rb.Body, copyRb.Body);
        Assert.NotSame(upperCollider.Fixture, copyUpper.GetBehaviour<Collider2D>()!.Fixture);
        Assert.Same(copyRb, copyUpper.GetBehaviour<Collider2D>()!.AttachedRigidbody);
        var copyElbow = copyLower.GetBehaviour<HingeJoint2D>()!;
        // The copied elbow must point at the copied Upper, not at the original body it was cloned
        // from.
        Assert.Same(copyRb, copyElbow.ConnectedBody);
        Assert.True(copyElbow.IsJoined);
        Assert.NotSame(copyElbow.Joint, f.Scene.Roots.First(r => r.Name == "Ragdoll").FindChild("Lower")!.GetBehaviour<HingeJoint2D>()!.Joint);
        Assert.True(f.Physics.IsIgnored(copyUpper.GetBehaviour<Collider2D>()!, floor));
        Assert.True(f.Physics.IsIgnored(floor, copyUpper.GetBehaviour<Collider2D>()!));
        // Two limbs in each of two arms, plus the floor, make five colliders.
        Assert.Equal(2 * 2 + 1, f.Physics.ColliderCount);

        // Moving the copy (by its root) away leaves the original where it hangs.
        var before = PhysicsFixture.Pos(upper);
        // The copied shoulder is pinned to the world, so it is broken before the move; otherwise
        // it would hold the arm near its old place. The copied elbow stays, and both limbs should
        // arrive at x = 8.
        copyUpper.GetBehaviour<HingeJoint2D>()!.Break();
        copy.Transform.Position = new Vector3(8, 0, 0);
        f.Run(1);
        Assert.Equal(before, PhysicsFixture.Pos(upper), new BodyTests.Vec2Tolerance(0.05f));
        Assert.Equal(8, PhysicsFixture.Pos(copyUpper).X, 1);
        Assert.Equal(8, PhysicsFixture.Pos(copyLower).X, 1);
    }

    [Fact]
    public void Destroying_a_limb_removes_its_body_and_the_hinges_on_it()
    {
        var (f, upper, lower, shoulder, elbow) = Arm();
        f.Run(2);
        f.Scene.DestroyImmediate(upper);
        Assert.False(shoulder.IsJoined);
        // The elbow belongs to the surviving Lower, but its connected body went with Upper, so it
        // must come apart too.
        Assert.False(elbow.IsJoined);
        Assert.Equal(1, f.Physics.BodyCount);
        Assert.Equal(1, f.Physics.ColliderCount);
        float y = PhysicsFixture.Pos(lower).Y;
        f.Run(20);
        Assert.True(PhysicsFixture.Pos(lower).Y < y - 0.5f, "the loose limb falls");
    }
}
