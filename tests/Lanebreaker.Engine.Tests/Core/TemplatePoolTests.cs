/*
 * Tests that the template pool hands a destroyed copy out again as if it were newly built, and
 * that it gives up copies it cannot restore. Tests register a build method under a path, then Take
 * a copy, alter it, destroy it and take it again. Destroying a taken copy returns it to the pool;
 * a copy that has lost a part, or whose scene is cleared, is really destroyed. Life logs the pool
 * and lifecycle hooks, while the physics tests check bodies, joints, trigger events and memory use
 * across such reuse.
 */
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Engine.Tests.Physics;

namespace Lanebreaker.Engine.Tests.Core;

public class TemplatePoolTests
{
    /// <summary>Logs its hooks and keeps a counter the pool must see put back.</summary>
    sealed class Life : Behaviour
    {
        public readonly List<string> Log = new();
        public int Hits;
        int _templateHits;

        /// <summary>
        /// Runs after the build method has set Hits and before Awake, so it can save the template's
        /// value. OnTakenFromPool writes it back: in Thing that is 3, even if a life left 0.
        /// </summary>
        protected internal override void OnCreatedForPool() { _templateHits = Hits; Log.Add("created"); }
        protected internal override void Awake() => Log.Add("awake");
        protected internal override void OnEnable() => Log.Add("enable");
        /// <summary>
        /// Each life runs Start again and so must start the routine again, since the return to the
        /// pool ended the old one.
        /// </summary>
        protected internal override void Start() { Log.Add("start"); StartRoutine("Tick", Tick()); }
        protected internal override void OnDisable() => Log.Add("disable");
        protected internal override void OnTakenFromPool() { Hits = _templateHits; Log.Add("taken"); }
        protected internal override void OnReturnedToPool() => Log.Add("returned");
        protected internal override void OnDestroy() => Log.Add("destroy");

        public int Ticks;

        IEnumerator<Wait> Tick()
        {
            // Has no end of its own, so a Ticks value that stands still proves the routine was
            // stopped from outside.
            while (true) { Ticks++; yield return Wait.NextFrame; }
        }
    }

    const float Dt = 1f / 45f;

    static Scene SceneWith(Action<SceneObject> build)
    {
        var scene = new Scene(seed: 3);
        // Makes the fixed time step as long as the frame that the tests pass to Step.
        scene.Time.FixedDeltaTime = Dt;
        scene.Templates.Register("Things/Thing", build);
        return scene;
    }

    /// <summary>
    /// Sets a non-default value for each thing the pool has to restore: tag, layer, field, pose, an
    /// inactive child and a disabled behaviour. A reset to plain defaults would therefore show up.
    /// </summary>
    static void Thing(SceneObject root)
    {
        root.Tag = "Thing";
        root.Layer = 2;
        root.AddBehaviour<Life>().Hits = 3;
        var arm = root.Scene.CreateObject("Arm", root);
        arm.Transform.LocalPosition = new Vector3(1, 2, 0);
        arm.Transform.LocalRotation = 30f;
        var hidden = root.Scene.CreateObject("Hidden", root);
        hidden.SetActive(false);
        arm.AddBehaviour<Life>().Enabled = false;
    }

    [Fact]
    public void A_copy_destroyed_and_taken_again_is_the_same_object_as_its_template_built_it()
    {
        var scene = SceneWith(Thing);
        var parent = scene.CreateObject("Holder");
        var first = scene.Pool.Take("Things/Thing", parent);
        var life = first.GetBehaviour<Life>()!;
        scene.Step(Dt);
        scene.Step(Dt);
        Assert.True(life.Ticks >= 2);
        // Four objects: Holder, the root, Arm and Hidden.
        int liveObjects = scene.ObjectCount;

        // A life that changes everything the reset contract names.
        var arm = first.FindChild("Arm")!;
        arm.Transform.LocalPosition = new Vector3(9, 9, 0);
        arm.Transform.LocalRotation = 90f;
        arm.Name = "Renamed";
        first.FindChild("Hidden")!.SetActive(true);
        arm.GetBehaviour<Life>()!.Enabled = true;
        first.Layer = 5;
        life.Hits = 0;
        var extra = scene.CreateObject("Extra", first);
        // The arm leaves the hierarchy but is not destroyed, so the pool must bring it back under
        // the root rather than treat it as lost.
        arm.SetParent(null, keepWorldPosition: true);

        scene.Destroy(first);
        scene.Step(Dt);
        Assert.True(first.IsDestroyed, "a pooled copy reads as destroyed");
        Assert.True(extra.IsDestroyed, "what was added to the copy is destroyed with it");
        Assert.Equal(1, scene.Pool.SpareCount("Things/Thing"));
        Assert.DoesNotContain(first, parent.Children);
        // Extra is gone and the three parts of the copy no longer count while they are spare,
        // which leaves Holder: 4 - 3 = 1.
        Assert.Equal(liveObjects - 3, scene.ObjectCount);
        Assert.Equal(new[] { "created", "awake", "enable", "start", "disable", "returned" }, life.Log);
        int ticks = life.Ticks;
        scene.Step(Dt);
        Assert.Equal(ticks, life.Ticks);

        // The pool does not empty this list, so it is cleared by hand to show the hooks of the
        // second life alone.
        life.Log.Clear();
        var second = scene.Pool.Take("Things/Thing", parent);
        Assert.Same(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal(0, scene.Pool.SpareCount("Things/Thing"));
        var back = second.FindChild("Arm")!;
        Assert.Same(arm, back);
        Assert.Equal(new Vector3(1, 2, 0), back.Transform.LocalPosition);
        Assert.Equal(30f, back.Transform.LocalRotation);
        Assert.False(second.FindChild("Hidden")!.ActiveSelf);
        Assert.False(back.GetBehaviour<Life>()!.Enabled);
        Assert.Equal(2, second.Layer);
        Assert.Equal(3, life.Hits);
        // Looking for exactly one guards against a second Arm being built beside the one that was
        // detached and renamed.
        Assert.Single(second.Children, c => c.Name == "Arm");
        Assert.Equal(liveObjects, scene.ObjectCount);
        // Awake is once per copy; the rest of a new life runs again, Start before the first frame.
        Assert.Equal(new[] { "taken", "enable" }, life.Log);
        scene.Step(Dt);
        Assert.Equal(new[] { "taken", "enable", "start" }, life.Log);
        // Start runs the routine to its first yield, which adds one tick; the routine is not
        // resumed again within that frame.
        Assert.Equal(ticks + 1, life.Ticks);
    }

    [Fact]
    public void A_copy_that_lost_a_part_is_destroyed_for_good_and_a_new_one_is_built()
    {
        var scene = SceneWith(Thing);
        var first = scene.Pool.Take("Things/Thing");
        // Arm came from the template, so without it the copy cannot be put back. Destroying the
        // root then runs OnDestroy instead of adding a spare.
        scene.DestroyImmediate(first.FindChild("Arm")!);
        scene.DestroyImmediate(first);
        Assert.Equal(0, scene.Pool.SpareCount("Things/Thing"));
        Assert.Contains("destroy", first.GetBehaviour<Life>()!.Log);
        var second = scene.Pool.Take("Things/Thing");
        Assert.NotSame(first, second);
        Assert.NotNull(second.FindChild("Arm"));
    }

    [Fact]
    public void Clearing_the_scene_destroys_taken_copies_instead_of_keeping_them()
    {
        var scene = SceneWith(Thing);
        var copy = scene.Pool.Take("Things/Thing");
        scene.Step(Dt);
        scene.Clear();
        Assert.Contains("destroy", copy.GetBehaviour<Life>()!.Log);
        Assert.Equal(0, scene.Pool.TotalSpares);
        Assert.Equal(0, scene.ObjectCount);
    }

    static void Limbs(SceneObject root)
    {
        var scene = root.Scene;
        var body = root.AddBehaviour<Rigidbody2D>();
        root.AddBehaviour<BoxCollider2D>().Size = new Vector2(1, 1);
        var arm = scene.CreateObject("Arm", root);
        arm.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        arm.AddBehaviour<Rigidbody2D>();
        arm.AddBehaviour<BoxCollider2D>().Size = new Vector2(1, 0.3f);
        var hinge = arm.AddBehaviour<HingeJoint2D>();
        hinge.ConnectedBody = body;
        // In the arm's own space this is its left end. With the arm at x = 1 the pivot lies at 1 -
        // 0.5 = 0.5, on the right edge of the root's box.
        hinge.Anchor = new Vector2(-0.5f, 0f);
    }

    [Fact]
    public void A_pooled_body_comes_back_still_at_its_rest_pose_joined_again_and_reusing_allocates_nothing()
    {
        var scene = SceneWith(Limbs);
        // Without gravity a restored copy has no cause to move, so the pose can be checked after a
        // step.
        scene.Physics.Gravity = Vector2.Zero;
        // One whole life: take, place, kick and spin the bodies, switch off the hinge, let them
        // drift for 20 steps and return the copy. Inside this test the name Life means this
        // function and not the behaviour class.
        SceneObject Life(float x, Vector2 kick)
        {
            var o = scene.Pool.Take("Things/Thing");
            o.Transform.Position = new Vector3(x, 0, 0);
            scene.Step(Dt);
            o.FindChild("Arm")!.GetBehaviour<Rigidbody2D>()!.Velocity = kick;
            o.GetBehaviour<Rigidbody2D>()!.AngularVelocity = 200f;
            o.FindChild("Arm")!.GetBehaviour<HingeJoint2D>()!.Enabled = false;
            for (int i = 0; i < 20; i++) scene.Step(Dt);
            scene.DestroyImmediate(o);
            return o;
        }

        var first = Life(0f, new Vector2(5, 3));
        var again = scene.Pool.Take("Things/Thing");
        Assert.Same(first, again);
        var arm = again.FindChild("Arm")!;
        Assert.Equal(new Vector3(1f, 0f, 0f), arm.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, arm.GetBehaviour<Rigidbody2D>()!.Velocity);
        Assert.Equal(0f, again.GetBehaviour<Rigidbody2D>()!.AngularVelocity);
        // The local pose was checked before this step; the hinge is checked after it, when a
        // wrongly restored joint would have pulled the arm off x = 1 or turned it.
        scene.Step(Dt);
        var hinge = arm.GetBehaviour<HingeJoint2D>()!;
        Assert.True(hinge.Enabled && hinge.IsJoined, "the hinge a life broke holds again");
        Assert.Equal(0f, hinge.JointAngle, 3);
        Assert.Equal(1f, arm.Transform.LocalPosition.X, 3);
        scene.DestroyImmediate(again);

        // After a few lives every physics object is reused: a life costs nothing outside the world step.
        for (int i = 0; i < 3; i++) Life(i, new Vector2(1, i));
        long world = scene.Physics.WorldStepAllocatedBytes;
        // Operands are evaluated from left to right, so the life runs before the counter is read
        // for the second time. If a life allocates 500 bytes and the counter grows by the same
        // 500, the result is 0. Swapping the operands would subtract nothing.
        long outside = Allocations.During(() => Life(7f, new Vector2(2, 2))) - (scene.Physics.WorldStepAllocatedBytes - world);
        Assert.True(outside == 0, $"a pooled life allocated {outside} bytes outside the world step");
        Assert.Equal(0, scene.Physics.BodyCount);
        Assert.Equal(0, scene.Physics.ColliderCount);

        // The kept bodies wait switched off in the library's world, and leave it when the copy is destroyed for good.
        Assert.Equal(2, scene.Physics.LibraryBodyCount);
        var spare = scene.Pool.Take("Things/Thing");
        // Breaking the copy first keeps it out of the pool, so both library bodies, the root's and
        // the arm's, have to go.
        scene.DestroyImmediate(spare.FindChild("Arm")!);
        scene.DestroyImmediate(spare);
        Assert.Equal(0, scene.Physics.LibraryBodyCount);
    }

    [Fact]
    public void A_copy_taken_again_in_the_same_place_gets_no_exit_of_its_last_life_while_the_zone_sees_it_leave_and_come()
    {
        var f = new PhysicsFixture();
        f.Scene.Templates.Register("Things/Walker", root =>
        {
            root.AddBehaviour<BoxCollider2D>().Size = Vector2.One;
            root.AddBehaviour<TriggerLog>();
        });
        var zone = f.Box("Zone", 0, 0, 2, 2, trigger: true);
        var zoneLog = zone.AddBehaviour<TriggerLog>();
        zoneLog.Fixture = f;
        var walker = f.Scene.Pool.Take("Things/Walker");
        walker.Name = "Walker";
        var walkerLog = walker.GetBehaviour<TriggerLog>()!;
        walkerLog.Fixture = f;
        f.Run(2);
        // Each event starts with the number of its step, counted from 0. Entering also brings a
        // stay in the same step.
        Assert.Equal(new[] { "0:enter:Walker", "0:stay:Walker", "1:stay:Walker" }, zoneLog.Events);

        // Back to the pool and out again at the same spot between two steps: a new object for the zone.
        f.Scene.DestroyImmediate(walker);
        var again = f.Scene.Pool.Take("Things/Walker");
        Assert.Same(walker, again);
        again.Name = "Walker";
        // Both logs are emptied after the copy is out again, so they hold only what the next step
        // reports.
        walkerLog.Events.Clear();
        zoneLog.Events.Clear();
        f.Run(1);
        // The zone gets an exit and an enter in one step although the walker has not moved, in
        // that order, so code that pairs them stays balanced. The walker hears only the enter.
        Assert.Equal(new[] { "2:exit:Walker", "2:enter:Walker", "2:stay:Walker" }, zoneLog.Events);
        Assert.Equal(new[] { "2:enter:Zone", "2:stay:Zone" }, walkerLog.Events);

        // Left in the pool, it hears nothing; the zone sees it go.
        f.Scene.DestroyImmediate(again);
        walkerLog.Events.Clear();
        zoneLog.Events.Clear();
        // Runs steps 3 and 4: the exit comes in the first and must not be repeated in the second.
        f.Run(2);
        Assert.Equal(new[] { "3:exit:Walker" }, zoneLog.Events);
        Assert.Empty(walkerLog.Events);
    }

    [Fact]
    public void Walking_a_tree_visits_every_object_depth_first_and_allocates_nothing()
    {
        var scene = new Scene();
        var root = scene.CreateObject("R");
        var a = scene.CreateObject("A", root);
        scene.CreateObject("A1", a);
        // Inactive, yet expected in both walks: the traversal does not filter by active state.
        scene.CreateObject("A2", a).SetActive(false);
        var b = scene.CreateObject("B", root);
        scene.CreateObject("B1", b);
        var names = new List<string>();
        foreach (var o in a.SelfAndDescendants()) names.Add(o.Name);
        Assert.Equal(new[] { "A", "A1", "A2" }, names);
        names.Clear();
        foreach (var o in root.SelfAndDescendants()) names.Add(o.Name);
        Assert.Equal(new[] { "R", "A", "A1", "A2", "B", "B1" }, names);

        int count = 0;
        // The names have 1 + 1 + 2 + 2 + 1 + 2 = 9 letters, so the count below shows that the
        // measured walk really visited all six objects once.
        Assert.Equal(0, Allocations.During(() => { foreach (var o in root.SelfAndDescendants()) count += o.Name.Length; }));
        Assert.Equal(9, count);
    }
}
