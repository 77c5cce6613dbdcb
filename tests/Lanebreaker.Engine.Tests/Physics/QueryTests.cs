/*
 * Pins down the physics world's layer table, overlap queries, raycasts and collider bounds. Most
 * tests place a few shapes with `PhysicsFixture` and query them at once, without running a frame,
 * so the answers must come from current transforms; the ground probe runs frames first to let a
 * body settle. Expected values follow from the shapes' centres and half sizes, so moving or
 * resizing a shape means working them out again.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Layer_table_names_slots_and_answers_unknown_names_with_minus_one()
    {
        var layers = new Scene().Physics.Layers;
        Assert.Equal(0, layers.NameToLayer("Default"));
        Assert.Equal(-1, layers.NameToLayer("EnemyLane1"));
        layers.Define(8, "EnemyLane1");
        // Slot 31 is the last one: asking for the name of slot 32 is tolerated, while defining it
        // throws.
        layers.Define(31, "Top");
        Assert.Equal(8, layers.NameToLayer("EnemyLane1"));
        Assert.Equal("Top", layers.LayerToName(31));
        Assert.Equal("", layers.LayerToName(32));
        // The unknown name leaves the mask as the two known layers make it, bits 8 and 31.
        Assert.Equal((1 << 8) | (1 << 31), layers.GetMask("EnemyLane1", "Top", "Nowhere"));
        Assert.True(layers.Collides(8, 31));
        // Set as (31, 8) and read as (8, 31), which shows that the matrix is symmetric; layer 8
        // against itself is untouched.
        layers.SetCollision(31, 8, false);
        Assert.False(layers.Collides(8, 31));
        Assert.True(layers.Collides(8, 8));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.Define(32, "Overflow"));
    }

    [Fact]
    public void Area_queries_find_shapes_by_their_exact_outline_and_layer_mask()
    {
        var f = new PhysicsFixture();
        f.Physics.Layers.Define(8, "Surfaces");
        var ground = f.Box("Ground", 0, 0, 10, 1, layer: 8).GetBehaviour<Collider2D>()!;
        var ball = f.Circle("Ball", 3, 2, 0.5f).GetBehaviour<Collider2D>()!;
        var zone = f.Box("Zone", -3, 2, 1, 1, trigger: true).GetBehaviour<Collider2D>()!;
        var results = new List<Collider2D>();

        // The area spans x -5 to 5 and y -0.5 to 2.5, so it reaches all three shapes, and the
        // results come back in creation order.
        Assert.Equal(3, f.Physics.OverlapBox(new Vector2(0, 1), new Vector2(10, 3), 0, results));
        Assert.Equal([ground, ball, zone], results);
        Assert.Equal(1, f.Physics.OverlapBox(new Vector2(0, 1), new Vector2(10, 3), 0, results, 1 << 8));
        Assert.Same(ground, results[0]);

        // The box's corner region near the circle: inside the circle's bounds but outside the circle.
        Assert.Null(f.Physics.OverlapPoint(new Vector2(3.45f, 2.45f)));
        // This point is 0.42 from the ball's centre, inside the radius of 0.5; the one before it
        // is 0.64 away.
        Assert.Same(ball, f.Physics.OverlapPoint(new Vector2(3.3f, 2.3f)));
        // Circles touch when their centres are closer than the summed radii, here 1.1: this one is
        // 1 away, the next about 1.8.
        Assert.Same(ball, f.Physics.OverlapCircle(new Vector2(4, 2), 0.6f));
        Assert.Null(f.Physics.OverlapCircle(new Vector2(4.5f, 3), 0.6f));
        // A unit box 0.6 above the ground's top reaches it only when turned 45 degrees (its corner dips 0.71).
        Assert.Null(f.Physics.OverlapBox(new Vector2(0, 1.1f), new Vector2(1, 1), 0, 1 << 8));
        // Unturned, the box's bottom edge is at y = 0.6, above the ground's top at 0.5; turned,
        // its lowest corner is at about 0.39.
        Assert.Same(ground, f.Physics.OverlapBox(new Vector2(0, 1.1f), new Vector2(1, 1), 45, 1 << 8));

        f.Physics.QueriesHitTriggers = false;
        Assert.Null(f.Physics.OverlapPoint(new Vector2(-3, 2)));
        f.Physics.QueriesHitTriggers = true;
        Assert.Same(zone, f.Physics.OverlapPoint(new Vector2(-3, 2)));
    }

    [Fact]
    public void Queries_see_objects_moved_this_frame_and_skip_disabled_colliders()
    {
        var f = new PhysicsFixture();
        var mover = f.Box("Mover", 0, 0, 1, 1);
        Assert.NotNull(f.Physics.OverlapPoint(Vector2.Zero));
        mover.Transform.Position = new Vector3(5, 0, 0);
        // No frame has run since the move, so a query using positions from the last step would
        // still find the box here.
        Assert.Null(f.Physics.OverlapPoint(Vector2.Zero));
        Assert.NotNull(f.Physics.OverlapPoint(new Vector2(5, 0)));
        mover.GetBehaviour<Collider2D>()!.Enabled = false;
        Assert.Null(f.Physics.OverlapPoint(new Vector2(5, 0)));
    }

    [Fact]
    public void Raycast_reports_the_nearest_hit_with_point_normal_and_distance()
    {
        var f = new PhysicsFixture();
        f.Physics.Layers.Define(9, "Far");
        var near = f.Box("Near", 3, 0, 1, 2).GetBehaviour<Collider2D>()!;
        var far = f.Box("Far", 6, 0, 1, 2, layer: 9).GetBehaviour<Collider2D>()!;
        var ball = f.Circle("Ball", 0, 5, 1).GetBehaviour<Collider2D>()!;

        // The direction has length 2, yet the distance is 2.5 in world units, so the ray's
        // direction is normalised.
        Assert.True(f.Physics.Raycast(Vector2.Zero, new Vector2(2, 0), 100, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 4);
        Assert.Equal(new Vector2(2.5f, 0), hit.Point);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);

        // The mask lets the ray pass through the nearer box, which is on another layer.
        Assert.True(f.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 100, out hit, 1 << 9));
        Assert.Same(far, hit.Collider);
        // The near face is at 2.5, just beyond this ray's reach of 2.4.
        Assert.False(f.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 2.4f, out _));

        Assert.True(f.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10, out hit));
        Assert.Same(ball, hit.Collider);
        Assert.Equal(4, hit.Distance, 4);
        Assert.Equal(new Vector2(0, -1), hit.Normal);

        // A ray that starts inside a shape hits it at once.
        Assert.True(f.Physics.Raycast(new Vector2(3, 0), Vector2.UnitX, 10, out hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(0, hit.Distance);
        // A zero direction is answered with a miss.
        Assert.False(f.Physics.Raycast(Vector2.Zero, Vector2.Zero, 10, out _));
    }

    [Fact]
    public void Bounds_follow_position_scale_and_rotation()
    {
        var f = new PhysicsFixture();
        var o = f.Box("Box", 1, 2, 2, 1);
        var c = o.GetBehaviour<BoxCollider2D>()!;
        c.Offset = new Vector2(0.5f, 0);
        // The offset puts the centre at (1.5, 2); half sizes of 1 and 0.5 give x 0.5 to 2.5 and y
        // 1.5 to 2.5.
        Assert.Equal(new Bounds2(new Vector2(0.5f, 1.5f), new Vector2(2.5f, 2.5f)), c.Bounds);
        o.Transform.LocalScale = new Vector3(-2, 1, 1);
        // A scale of -2 turns the offset into -1, so the centre moves to x = 0, while the half
        // width grows to 2 and stays positive, keeping min below max.
        Assert.Equal(new Bounds2(new Vector2(-2f, 1.5f), new Vector2(2f, 2.5f)), c.Bounds);
        o.Transform.LocalScale = Vector3.One;
        c.Offset = Vector2.Zero;
        o.Transform.Rotation = 90;
        var b = c.Bounds;
        // After a quarter turn the width of 2 lies along y, so the minimum is (1 - 0.5, 2 - 1).
        Assert.Equal(0.5f, b.Min.X, 4);
        Assert.Equal(1f, b.Min.Y, 4);
    }

    [Fact]
    public void A_ground_probe_below_a_resting_body_finds_the_ground_unless_the_pair_is_ignored()
    {
        // The shape of the characters' grounded test: a thin box under the collider's bounds.
        var f = new PhysicsFixture();
        f.Physics.Layers.Define(8, "Surfaces");
        var ground = f.Box("Ground", 0, 0, 10, 1, layer: 8).GetBehaviour<Collider2D>()!;
        var body = f.Box("Body", 0, 1.5f, 1, 2, body: RigidbodyType2D.Dynamic).GetBehaviour<Collider2D>()!;
        f.Run(30);
        Collider2D? Probe()
        {
            var b = body.Bounds;
            // The probe covers the 0.25 directly below the body's bounds, so a body resting
            // slightly above the surface still counts as grounded.
            var found = f.Physics.OverlapBox(new Vector2(b.Center.X, b.Min.Y - 0.125f), new Vector2(b.Width, 0.25f), 0, 1 << 8);
            // The query is not told which body is asking, so the ignored pair has to be filtered
            // here.
            return found != null && !f.Physics.IsIgnored(body, found) ? found : null;
        }
        Assert.Same(ground, Probe());
        f.Physics.IgnoreCollision(body, ground);
        Assert.Null(Probe());
    }
}
