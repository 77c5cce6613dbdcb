/*
 * Guards the physics step against managed allocations, measured with Allocations.During around
 * whole frames. One test warms a busy scene up first and measures its steady state, with moving
 * bodies, hinges, triggers and queries. The other measures a sudden peak that the scene has not
 * met before, so buffers have to be large enough in advance.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.Physics;

public class AllocationTests
{
    [Fact]
    public void Stepping_sixty_bodies_and_twenty_moving_triggers_allocates_nothing()
    {
        var f = new PhysicsFixture();
        f.Physics.Layers.Define(8, "Surfaces");
        f.Box("Ground", 0, 0, 400, 1, layer: 8);
        // The fixed seed keeps the start heights the same from run to run.
        var rng = new Random(7);
        var colliders = new List<Collider2D>();
        for (int i = 0; i < 60; i++)
        {
            // Scrolling characters on the ground, a few of them ragdoll pairs on hinges.
            var o = i % 3 == 0
                ? f.Circle("Body" + i, -60 + i * 2, 1 + (float)rng.NextDouble(), 0.4f, body: RigidbodyType2D.Dynamic)
                : f.Box("Body" + i, -60 + i * 2, 1.5f, 0.8f, 1.6f, body: RigidbodyType2D.Dynamic);
            o.AddBehaviour<Mover>().Dx = -0.05f;
            colliders.Add(o.GetBehaviour<Collider2D>()!);
            if (i % 10 == 9)
            {
                var hinge = o.AddBehaviour<HingeJoint2D>();
                // The body's own collider was added just above, so i - 1 is its left neighbour.
                // Bodies 9, 19 and so on to 59 get a hinge, six in all.
                hinge.ConnectedBody = colliders[i - 1].AttachedRigidbody;
            }
        }
        var counter = new TriggerCounter();
        for (int i = 0; i < 20; i++)
        {
            var zone = f.Box("Zone" + i, -50 + i * 5, 1.5f, 1.5f, 3, trigger: true);
            zone.AddBehaviour<Mover>().Dx = 0.1f;
            // The first zone carries the counter that is read below; the others just add the same
            // load.
            zone.AddBehaviour(i == 0 ? counter : new TriggerCounter());
        }
        var probe = new List<Collider2D>();
        void Frame()
        {
            f.Run();
            // The mask 1 << 8 picks layer 8, the ground. The result list is shared between frames,
            // so its growth is over after the warm-up.
            f.Physics.OverlapBox(new Vector2(0, 0.5f), new Vector2(4, 0.25f), 0, probe, 1 << 8);
            f.Physics.Raycast(new Vector2(-100, 1.5f), Vector2.UnitX, 300, out _);
            f.Physics.IsIgnored(colliders[0], colliders[1]);
        }

        // Lets lists and pools reach their working size before measuring.
        for (int i = 0; i < 200; i++) Frame();
        // Taken before the measured frames, so the later comparison proves that callbacks ran
        // during them. Zero allocations would mean little if the triggers had been idle.
        var (calls, enters, exits) = (counter.Calls, counter.Enters, counter.Exits);
        long allocated = Allocations.During(() => { for (int i = 0; i < 100; i++) Frame(); });

        Assert.True(counter.Calls > calls, "the measured frames should include trigger calls");
        Assert.True(counter.Enters > enters && counter.Exits > exits, "triggers should enter and exit while measured");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Moving_a_hundred_overlapping_bodies_at_once_for_the_first_time_allocates_nothing()
    {
        var f = new PhysicsFixture();
        f.Physics.Layers.Define(9, "Debris");
        // Parts don't collide with one another, so the pile loads the search for pairs without
        // contacts pushing the parts away from where they are put.
        f.Physics.Layers.SetCollision(9, 9, false);
        var bodies = new List<Rigidbody2D>();
        for (int i = 0; i < 110; i++)
        {
            // Made apart, one a frame (the first few together, so pairs have been sorted once): the broad phase
            // never sees many of them at once.
            var o = f.Box("Part" + i, i < 3 ? 0 : i * 3f, 5, 1, 1, body: RigidbodyType2D.Dynamic, layer: 9);
            var rb = o.GetBehaviour<Rigidbody2D>()!;
            rb.GravityScale = 0;
            bodies.Add(rb);
            f.Run();
        }
        f.Run(10);
        // All thrown onto one pile in one frame: more than a hundred moves and thousands of pairs at once.
        long allocated = Allocations.During(() =>
        {
            // Ten columns and eleven rows, 0.05 apart, so all the unit boxes overlap: 110 * 109 /
            // 2 = 5995 pairs. The last one, i = 109, lands in column 9 at X = 0.45, as checked
            // below.
            for (int i = 0; i < bodies.Count; i++) bodies[i].Position = new Vector2((i % 10) * 0.05f, 5 + (i / 10) * 0.05f);
            f.Run();
        });
        Assert.Equal(0.45f, bodies[^1].Position.X, 2);
        Assert.Equal(0, allocated);
    }

    sealed class TriggerCounter : Behaviour
    {
        public int Calls, Enters, Exits;
        protected internal override void OnTriggerEnter(Collider2D other) { Calls++; Enters++; }
        protected internal override void OnTriggerStay(Collider2D other) => Calls++;
        protected internal override void OnTriggerExit(Collider2D other) { Calls++; Exits++; }
    }
}
