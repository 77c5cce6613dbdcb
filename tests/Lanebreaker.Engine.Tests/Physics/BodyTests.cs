/*
 * Checks how rigid bodies move, collide and stay in step with their scene objects. A test builds a
 * small world through PhysicsFixture, runs a number of fixed steps and compares positions or
 * velocities with values worked out by hand. Forty-five steps make one second, so after Run(45) a
 * steady velocity equals the distance covered. Y points up, boxes are placed by their centres, and
 * the last argument of a numeric Assert.Equal is the number of decimals compared.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_dynamic_box_falls_under_gravity_and_lands_on_a_static_box()
    {
        var f = new PhysicsFixture();
        f.Box("Ground", 0, 0, 10, 1);
        var box = f.Box("Crate", 0, 3, 1, 1, body: RigidbodyType2D.Dynamic);
        f.Run(5);
        // Free fall for 5 steps: y = 3 - g t (t + dt) / 2 in the solver's semi-implicit integration.
        float t = 5 * PhysicsFixture.Dt;
        // With t = 5/45 = 0.111 s the drop is about 0.073, so the crate should be near 2.927.
        Assert.Equal(3 - 9.81f * t * (t + PhysicsFixture.Dt) / 2, PhysicsFixture.Pos(box).Y, 2);
        f.Run(85);
        // The ground's top is at 0.5 and the crate is 0.5 from centre to bottom, so it rests at
        // about 1; the range leaves room for the solver's small gap or overlap.
        Assert.InRange(PhysicsFixture.Pos(box).Y, 0.98f, 1.05f);
        Assert.InRange(box.GetBehaviour<Rigidbody2D>()!.Velocity.Length(), 0, 0.05f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, -2f * 9.81f)]
    [InlineData(0.5f, -0.5f * 9.81f)]
    public void Gravity_scale_multiplies_the_pull(float scale, float expectedVy)
    {
        var f = new PhysicsFixture();
        var rb = f.Box("Body", 0, 0, 1, 1, body: RigidbodyType2D.Dynamic).GetBehaviour<Rigidbody2D>()!;
        rb.GravityScale = scale;
        f.Run(45);
        Assert.Equal(expectedVy, rb.Velocity.Y, 1);
    }

    [Fact]
    public void Ignored_pairs_and_the_layer_matrix_let_bodies_fall_through_grounds()
    {
        var f = new PhysicsFixture();
        f.Physics.Layers.Define(10, "Props");
        f.Physics.Layers.Define(11, "Floors");
        f.Physics.Layers.SetCollision(10, 11, false);
        var floor = f.Box("Floor", 0, 0, 10, 1, layer: 11).GetBehaviour<Collider2D>()!;
        var ground = f.Box("Ground", 0, -4, 10, 1).GetBehaviour<Collider2D>()!;
        // The prop passes the floor through the layer matrix, the ghost through an ignored pair.
        // Neither rule covers the ground, whose top at -3.5 stops both with their centres at -3.
        var prop = f.Box("Prop", -2, 2, 1, 1, body: RigidbodyType2D.Dynamic, layer: 10);
        var ghost = f.Box("Ghost", 2, 2, 1, 1, body: RigidbodyType2D.Dynamic);
        f.Physics.IgnoreCollision(ghost.GetBehaviour<Collider2D>()!, floor);
        f.Run(90);
        // Both pass the floor and land on the ground below it.
        Assert.InRange(PhysicsFixture.Pos(prop).Y, -3.05f, -2.95f);
        Assert.InRange(PhysicsFixture.Pos(ghost).Y, -3.05f, -2.95f);
        // Asked in the opposite order to the call that set it: an ignored pair has no first and
        // second.
        Assert.True(f.Physics.IsIgnored(floor, ghost.GetBehaviour<Collider2D>()!));
        Assert.False(f.Physics.IsIgnored(ground, ghost.GetBehaviour<Collider2D>()!));
    }

    [Fact]
    public void A_character_stands_on_its_own_lane_and_drops_through_the_others()
    {
        // Three lane grounds stacked like the stage's; the character may touch only its own lane's ground.
        var f = new PhysicsFixture();
        var layers = f.Physics.Layers;
        for (int i = 0; i < 3; i++) { layers.Define(8 + i, "EnemyLane" + (i + 1)); layers.Define(11 + i, "PlayerLane" + (i + 1)); }
        var tiles = new Collider2D[3];
        // The tile tops are at 0.25, 3.25 and 6.25. The enemy is 1 from centre to feet, so it
        // stands at 1.25, 4.25 or 7.25 depending on its lane.
        for (int i = 0; i < 3; i++) tiles[i] = f.Box("Tile" + (i + 1), 0, i * 3, 20, 0.5f).GetBehaviour<Collider2D>()!;
        var enemy = f.Box("Enemy", 0, 8, 1, 2, body: RigidbodyType2D.Dynamic);
        var body = enemy.GetBehaviour<Collider2D>()!;

        void SetLane(int lane)
        {
            enemy.Layer = layers.NameToLayer("EnemyLane" + (lane + 1));
            // Sets all three pairs each time: the other lanes are ignored and the own lane is
            // switched back on, which undoes what an earlier call left behind.
            for (int i = 0; i < 3; i++) f.Physics.IgnoreCollision(body, tiles[i], i != lane);
        }

        // The enemy starts above the top tile, so it has to fall through that one before landing
        // on the middle tile.
        SetLane(1);
        f.Run(90);
        Assert.InRange(PhysicsFixture.Pos(enemy).Y, 4.24f, 4.3f);
        Assert.Equal(8 + 1, enemy.Layer);

        // The enemy is standing on the middle tile now. The contact already made must go as well,
        // or it would stay up there.
        SetLane(0);
        f.Run(90);
        Assert.InRange(PhysicsFixture.Pos(enemy).Y, 1.24f, 1.3f);

        for (int i = 0; i < 3; i++) f.Physics.IgnoreCollision(body, tiles[i]);
        f.Run(45);
        Assert.True(PhysicsFixture.Pos(enemy).Y < -1, "with every lane ignored the body falls off the stage");
    }

    [Fact]
    public void Disabling_or_deactivating_a_ground_drops_what_rests_on_it()
    {
        var f = new PhysicsFixture();
        var left = f.Box("Left", -3, 0, 2, 1);
        var right = f.Box("Right", 3, 0, 2, 1);
        var a = f.Box("A", -3, 1, 1, 1, body: RigidbodyType2D.Dynamic);
        var b = f.Box("B", 3, 1, 1, 1, body: RigidbodyType2D.Dynamic);
        f.Run(60);
        Assert.All(new[] { a, b }, o => Assert.Equal(1, PhysicsFixture.Pos(o).Y, 1));
        // One ground loses just its collider, the other its whole object. Both must also release a
        // body that is already at rest, which would otherwise hang in the air.
        left.GetBehaviour<Collider2D>()!.Enabled = false;
        right.SetActive(false);
        f.Run(30);
        Assert.All(new[] { a, b }, o => Assert.True(PhysicsFixture.Pos(o).Y < 0, $"{o.Name} still rests"));
    }

    [Fact]
    public void A_resting_body_moved_by_its_transform_teleports_and_keeps_resting()
    {
        var f = new PhysicsFixture();
        f.Box("Ground", 0, 0, 40, 1);
        var crate = f.Box("Crate", 0, 1, 1, 1, body: RigidbodyType2D.Dynamic);
        crate.AddBehaviour<Mover>().Dx = -0.2f;
        f.Run(60);
        var p = PhysicsFixture.Pos(crate);
        // Mover shifts the transform by Dx per step, so 60 steps lead to -12, still well on a
        // ground that reaches to -20. Keeping Y at 1 shows that the moves neither lift the crate
        // nor push it in.
        Assert.Equal(-0.2f * 60, p.X, 1);
        Assert.Equal(1, p.Y, 1);
    }

    [Theory]
    [InlineData(1f, 4f, 0f)]
    [InlineData(2f, 4f, -6f)]
    [InlineData(0.5f, -1f, 2f)]
    public void An_impulse_changes_velocity_by_impulse_over_mass(float mass, float ix, float iy)
    {
        var f = new PhysicsFixture();
        var rb = f.Box("Body", 0, 0, 1, 1, body: RigidbodyType2D.Dynamic).GetBehaviour<Rigidbody2D>()!;
        rb.GravityScale = 0;
        rb.Mass = mass;
        rb.AddForce(new Vector2(ix, iy), ForceMode2D.Impulse);
        // Read before any step: an impulse changes the velocity at once. For mass 2 and impulse
        // (4, -6) that is (2, -3).
        Assert.Equal(ix / mass, rb.Velocity.X, 4);
        Assert.Equal(iy / mass, rb.Velocity.Y, 4);
        f.Run(45);
        Assert.Equal(ix / mass, PhysicsFixture.Pos(rb.Object).X, 2);
    }

    [Fact]
    public void A_force_acts_over_one_step_and_a_torque_impulse_spins()
    {
        var f = new PhysicsFixture();
        var rb = f.Box("Body", 0, 0, 1, 1, body: RigidbodyType2D.Dynamic).GetBehaviour<Rigidbody2D>()!;
        rb.GravityScale = 0;
        rb.AngularDamping = 0;
        rb.Mass = 2;
        rb.AddForce(new Vector2(90, 0));
        f.Run(1);
        // A plain force waits for the step and acts through its length: 90 / 2 / 45 = 1 unit per
        // second.
        Assert.Equal(90 / 2f * PhysicsFixture.Dt, rb.Velocity.X, 3);
        f.Run(1);
        Assert.Equal(90 / 2f * PhysicsFixture.Dt, rb.Velocity.X, 3); // forces last one step

        // A unit box of mass 2 has inertia 2/6 about its centre.
        rb.AddTorque(1f / 3f, ForceMode2D.Impulse);
        Assert.Equal(2f / 6f, rb.Inertia, 3);
        // 1/3 divided by the inertia of 1/3 is one radian per second, about 57.3 degrees. With
        // angular damping at 0 it keeps that rate, so one second later the rotation is the same
        // number.
        Assert.Equal(PhysicsUnits.ToDegrees(1f), rb.AngularVelocity, 1);
        f.Run(45);
        Assert.Equal(PhysicsUnits.ToDegrees(1f), rb.Object.Transform.Rotation, 0);
    }

    [Fact]
    public void Forces_added_before_the_body_exists_are_applied_when_it_does()
    {
        var f = new PhysicsFixture();
        SceneObject o;
        Rigidbody2D rb;
        // Inside the building scope the body isn't made yet, so the impulse has to be kept.
        // Closing the scope creates the body and applies it, without a step being run.
        using (f.Scene.Building())
        {
            o = f.Scene.CreateObject("Late");
            o.AddBehaviour<BoxCollider2D>();
            rb = o.AddBehaviour<Rigidbody2D>();
            rb.GravityScale = 0;
            rb.AddForce(new Vector2(3, 0), ForceMode2D.Impulse);
            Assert.Equal(Vector2.Zero, rb.Velocity);
        }
        Assert.Equal(3, rb.Velocity.X, 4);
        Assert.Same(rb, o.GetBehaviour<Collider2D>()!.AttachedRigidbody);
    }

    [Fact]
    public void Child_colliders_attach_to_the_parent_body_and_return_to_static_without_it()
    {
        var f = new PhysicsFixture();
        var root = f.Scene.CreateObject("Root");
        var child = f.Scene.CreateObject("Arm", root);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        var arm = child.AddBehaviour<CircleCollider2D>();
        Assert.Null(arm.AttachedRigidbody);
        // The arm's collider exists before the body does, so adding the body to the parent has to
        // find it and attach it again.
        var rb = root.AddBehaviour<Rigidbody2D>();
        Assert.Same(rb, arm.AttachedRigidbody);
        rb.GravityScale = 0;
        rb.Velocity = new Vector2(0, 1);
        f.Run(45);
        Assert.Equal(new Vector2(2, 1), PhysicsFixture.Pos(child), new Vec2Tolerance(0.02f));

        // Without its body the arm must stop moving but stay where it got to.
        rb.Enabled = false;
        Assert.Null(arm.AttachedRigidbody);
        f.Run(5);
        Assert.Equal(new Vector2(2, 1), PhysicsFixture.Pos(child), new Vec2Tolerance(0.02f));
        rb.Enabled = true;
        f.Run(45);
        // Switching the body back on brings its velocity of (0, 1) back too, so another second
        // takes the arm from 1 to 2.
        Assert.Equal(new Vector2(2, 2), PhysicsFixture.Pos(child), new Vec2Tolerance(0.05f));
    }

    [Fact]
    public void A_body_nested_under_another_body_keeps_its_own_motion()
    {
        // The child's body is registered first; the parent's write must still not drag it along.
        var f = new PhysicsFixture();
        var parent = f.Scene.CreateObject("Torso");
        var child = f.Scene.CreateObject("Arm", parent);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        child.AddBehaviour<BoxCollider2D>();
        var arm = child.AddBehaviour<Rigidbody2D>();
        arm.GravityScale = 0;
        parent.AddBehaviour<BoxCollider2D>();
        var torso = parent.AddBehaviour<Rigidbody2D>();
        torso.AngularDamping = 0;
        torso.AngularVelocity = 90;
        f.Run(30);
        Assert.True(PhysicsFixture.Pos(parent).Y < -1, "the torso falls");
        // The torso both falls and turns at 90 degrees a second, so an arm that followed its
        // parent would drop and swing round it. Its place in the world must not change.
        Assert.Equal(new Vector2(2, 0), PhysicsFixture.Pos(child), new Vec2Tolerance(0.01f));
        Assert.Equal(0, child.Transform.Rotation, 2);
        // The simulated body and the transform must agree as well; a mismatch would show up as a
        // jump once one is copied to the other.
        Assert.Equal(PhysicsUnits.ToUnits(arm.Body!.Position), PhysicsFixture.Pos(child), new Vec2Tolerance(1e-4f));
    }

    [Fact]
    public void Kinematic_and_unsimulated_bodies_ignore_gravity_and_static_ones_stay()
    {
        var f = new PhysicsFixture();
        var kin = f.Box("Kin", 0, 0, 1, 1, body: RigidbodyType2D.Kinematic).GetBehaviour<Rigidbody2D>()!;
        kin.Velocity = new Vector2(1, 0);
        var off = f.Box("Off", 3, 0, 1, 1, body: RigidbodyType2D.Dynamic).GetBehaviour<Rigidbody2D>()!;
        off.Simulated = false;
        var stat = f.Box("Stat", 6, 0, 1, 1, body: RigidbodyType2D.Static).GetBehaviour<Rigidbody2D>()!;
        f.Run(45);
        Assert.Equal(new Vector2(1, 0), kin.Position, new Vec2Tolerance(0.01f));
        Assert.Equal(new Vector2(3, 0), off.Position);
        Assert.Equal(new Vector2(6, 0), stat.Position);
        // A body that isn't simulated is also invisible to queries, although its object is still
        // at (3, 0).
        Assert.Null(f.Physics.OverlapPoint(new Vector2(3, 0)));

        // Back to dynamic, the kinematic body starts to fall.
        kin.BodyType = RigidbodyType2D.Dynamic;
        f.Run(10);
        Assert.True(kin.Velocity.Y < -1);
    }

    internal sealed class Vec2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash, so the
        /// hash can't depend on the coordinates.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_resting_body_carried_along_stays_asleep_only_when_asked_and_follows_its_transform(bool sleepsWhenMoved)
    {
        var f = new PhysicsFixture();
        f.Box("Ground", 0, 0, 400, 1);
        var box = f.Box("Crate", 0, 1.0f, 1, 1, body: RigidbodyType2D.Dynamic);
        var rb = box.GetBehaviour<Rigidbody2D>()!;
        rb.SleepsWhenMoved = sleepsWhenMoved;
        // Four seconds, long enough for the crate to settle and fall asleep; the mover is added
        // only after that so it can't keep the crate awake.
        f.Run(180);
        Assert.True(rb.IsSleeping, "the crate came to rest");
        var mover = box.AddBehaviour<Mover>();
        mover.Dx = -0.15f;
        float y = rb.Position.Y;
        f.Run(20);
        Assert.Equal(sleepsWhenMoved, rb.IsSleeping);
        // 20 steps of -0.15 make -3. The position is the same in both cases; the setting decides
        // only whether the moves wake the body.
        Assert.Equal(-3f, rb.Position.X, 2);
        Assert.Equal(y, rb.Position.Y, 2);
        // The simulated body went along too: woken, it carries on from where its transform is, not where it slept.
        mover.Dx = 0;
        // Waking hands the crate back to the solver. Had the simulated body stayed behind at X =
        // 0, these steps would pull the transform back there.
        rb.WakeUp();
        f.Run(5);
        Assert.Equal(-3f, rb.Position.X, 2);
        Assert.Equal(y, rb.Position.Y, 2);
    }

}
