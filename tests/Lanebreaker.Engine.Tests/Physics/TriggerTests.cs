/*
 * Specifies when trigger callbacks fire, in what order and for whom. Tests build overlapping or
 * moving shapes with `PhysicsFixture`, attach `TriggerLog` or `OrderLog`, run frames and compare
 * the recorded text. Entries start with the frame number, counted from 0, so changes made between
 * `Run` calls show up at the next number. A log needs its `Fixture`, or `Into` for `OrderLog`, set
 * before the first frame.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.Physics;

public class TriggerTests
{
    // The walker is moved by its transform 0.5 per frame from x = -3.25 through a unit zone at 0: its
    // physics step in frame i sees x = -3.25 + 0.5 i, so it overlaps in frames 5..8.
    static readonly string[] WalkerTiming =
        ["5:enter:{0}", "5:stay:{0}", "6:stay:{0}", "7:stay:{0}", "8:stay:{0}", "9:exit:{0}"];

    /// <summary>
    /// Puts the other object's name into the shared timing, so both sides of the pair are held to
    /// the same frames.
    /// </summary>
    static string[] Expected(string other) => WalkerTiming.Select(e => string.Format(e, other)).ToArray();

    (PhysicsFixture f, TriggerLog zoneLog, TriggerLog walkerLog, SceneObject walker) Walk(RigidbodyType2D? walkerBody, RigidbodyType2D? zoneBody)
    {
        var f = new PhysicsFixture();
        var zone = f.Box("Zone", 0, 0, 1, 1, trigger: true, body: zoneBody);
        var walker = f.Box("Walker", -3.25f, 0, 1, 1, body: walkerBody);
        // Gravity would pull a dynamic walker off the zone's line, so it is switched off wherever
        // a body exists.
        if (walker.GetBehaviour<Rigidbody2D>() is { } rb) rb.GravityScale = 0;
        if (zone.GetBehaviour<Rigidbody2D>() is { } zb) zb.GravityScale = 0;
        // `Mover` shifts the walker after the frame's physics step, which is why frame 0 still
        // sees x = -3.25.
        walker.AddBehaviour<Mover>().Dx = 0.5f;
        var zoneLog = zone.AddBehaviour<TriggerLog>(); zoneLog.Fixture = f;
        var walkerLog = walker.AddBehaviour<TriggerLog>(); walkerLog.Fixture = f;
        return (f, zoneLog, walkerLog, walker);
    }

    /// <summary>
    /// The timing must not depend on which side has a rigidbody, or whether either has one.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(RigidbodyType2D.Dynamic, null)]
    [InlineData(RigidbodyType2D.Kinematic, null)]
    [InlineData(null, RigidbodyType2D.Kinematic)]
    [InlineData(RigidbodyType2D.Dynamic, RigidbodyType2D.Static)]
    public void Enter_stays_every_step_and_exits_in_the_first_step_apart(RigidbodyType2D? walkerBody, RigidbodyType2D? zoneBody)
    {
        var (f, zoneLog, walkerLog, _) = Walk(walkerBody, zoneBody);
        // Running on past the exit in frame 9 would expose a repeated exit or a late stay.
        f.Run(14);
        Assert.Equal(Expected("Walker"), zoneLog.Events);
        Assert.Equal(Expected("Zone"), walkerLog.Events);
    }

    [Fact]
    public void A_collider_disabled_inside_exits_next_step_and_enters_again_when_enabled()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("Zone", 0, 0, 2, 2, trigger: true);
        var log = zone.AddBehaviour<TriggerLog>(); log.Fixture = f;
        var guest = f.Box("Guest", 0.5f, 0, 1, 1);
        f.Run(2);
        guest.GetBehaviour<BoxCollider2D>()!.Enabled = false;
        f.Run(2);
        guest.GetBehaviour<BoxCollider2D>()!.Enabled = true;
        f.Run(1);
        // Frames 0 and 1 overlap, the disable shows as an exit in frame 2, frame 3 is silent, and
        // enabling counts as a fresh enter in frame 4. The guest never moves.
        Assert.Equal(["0:enter:Guest", "0:stay:Guest", "1:stay:Guest", "2:exit:Guest", "4:enter:Guest", "4:stay:Guest"], log.Events);
    }

    [Fact]
    public void Deactivated_or_destroyed_guests_exit_and_only_the_remaining_side_is_called()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("Zone", 0, 0, 4, 2, trigger: true);
        var log = zone.AddBehaviour<TriggerLog>(); log.Fixture = f;
        var hidden = f.Box("Hidden", -1, 0, 1, 1);
        var hiddenLog = hidden.AddBehaviour<TriggerLog>(); hiddenLog.Fixture = f;
        var doomed = f.Box("Doomed", 1, 0, 1, 1);
        f.Run(1);
        hidden.SetActive(false);
        f.Scene.DestroyImmediate(doomed);
        f.Run(2);
        // Both exits arrive in the step after the change, and the destroyed guest's name can still
        // be read there.
        Assert.Equal(["0:enter:Hidden", "0:stay:Hidden", "0:enter:Doomed", "0:stay:Doomed", "1:exit:Hidden", "1:exit:Doomed"], log.Events);
        // The deactivated guest gets no exit call of its own; the zone alone hears of the parting.
        Assert.Equal(["0:enter:Zone", "0:stay:Zone"], hiddenLog.Events);
        Assert.Equal(0, f.Physics.TriggerPairCount);
    }

    [Fact]
    public void Two_triggers_form_one_pair_and_callbacks_follow_registration_order()
    {
        var f = new PhysicsFixture();
        var a = f.Box("A", 0, 0, 2, 2, trigger: true);
        var b = f.Box("B", 0.5f, 0, 2, 2, trigger: true);
        var c = f.Box("C", 1, 0, 2, 2, trigger: true);
        var order = new List<string>();
        // The three boxes overlap one another: they span x -1 to 1, -0.5 to 1.5 and 0 to 2.
        foreach (var o in new[] { a, b, c }) o.AddBehaviour<OrderLog>().Into = order;
        f.Run(1);
        // Pairs in order (A,B), (A,C), (B,C); each calls the earlier trigger's object first.
        Assert.Equal(["A<B", "B<A", "A<B", "B<A", "A<C", "C<A", "A<C", "C<A", "B<C", "C<B", "B<C", "C<B"], order);
        Assert.Equal(3, f.Physics.TriggerPairCount);
    }

    [Fact]
    public void Layer_matrix_and_ignored_pairs_keep_triggers_quiet_until_allowed_again()
    {
        var f = new PhysicsFixture();
        f.Physics.Layers.Define(8, "Zones");
        f.Physics.Layers.Define(9, "Ghosts");
        var zone = f.Box("Zone", 0, 0, 2, 2, trigger: true, layer: 8);
        var log = zone.AddBehaviour<TriggerLog>(); log.Fixture = f;
        var ghost = f.Box("Ghost", 0, 0, 1, 1, layer: 9);
        var guest = f.Box("Guest", 0, 0, 1, 1);
        // Ghost is silenced by the layer matrix and Guest by an ignored pair, so the two filters
        // are tested side by side.
        f.Physics.Layers.SetCollision(8, 9, false);
        f.Physics.IgnoreCollision(zone.GetBehaviour<Collider2D>()!, guest.GetBehaviour<Collider2D>()!);
        f.Run(2);
        Assert.Empty(log.Events);

        f.Physics.Layers.SetCollision(9, 8, true);
        f.Physics.IgnoreCollision(zone.GetBehaviour<Collider2D>()!, guest.GetBehaviour<Collider2D>()!, false);
        f.Run(1);
        // Enter and stay are logged pair by pair. `OrderBy` is stable and sorts false before true,
        // so enters move to the front while Ghost stays ahead of Guest.
        Assert.Equal(["2:enter:Ghost", "2:enter:Guest", "2:stay:Ghost", "2:stay:Guest"], log.Events.OrderBy(e => e.Contains("stay")).ToArray());

        // Moving an object to a layer that does not touch is read at the next step and ends the contact.
        f.Physics.Layers.SetCollision(8, 9, false);
        // Guest is no longer an ignored pair, so its exit can come only from the new layer.
        guest.Layer = 9;
        log.Events.Clear();
        f.Run(1);
        Assert.Equal(["3:exit:Ghost", "3:exit:Guest"], log.Events);
    }

    [Fact]
    public void A_dynamic_body_falling_into_a_zone_under_gravity_enters_it()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("Pit", 0, -5, 4, 1, trigger: true);
        var log = zone.AddBehaviour<TriggerLog>(); log.Fixture = f;
        f.Box("Faller", 0, 0, 1, 1, body: RigidbodyType2D.Dynamic);
        f.Run(45);
        // The faller must drop 4 units before its lower edge reaches the pit's top at y = -4.5.
        // The entry frame is left open, since it depends on gravity.
        Assert.Contains(log.Events, e => e.EndsWith("enter:Faller"));
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_body_ignores_its_own_body_and_reports_others()
    {
        // The fighter's slash area: a child trigger that moves with his rigidbody.
        var f = new PhysicsFixture();
        f.Box("Ground", 0, -0.5f, 20, 1);
        var fighter = f.Box("Fighter", 0, 1, 1, 2, body: RigidbodyType2D.Dynamic);
        var slash = f.Scene.CreateObject("Slash", fighter);
        // In world space the area spans x 0 to 3 and y 0.25 to 1.75: it overlaps the fighter
        // himself and the enemy, but clears the ground, whose top is at 0.
        slash.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
        var area = slash.AddBehaviour<BoxCollider2D>();
        area.Size = new Vector2(3, 1.5f);
        area.IsTrigger = true;
        var log = slash.AddBehaviour<TriggerLog>(); log.Fixture = f;
        f.Box("Enemy", 2.5f, 1, 1, 2, body: RigidbodyType2D.Dynamic);
        f.Run(3);
        // Slash has no rigidbody, so its collider belongs to the one on its parent; that link is
        // what keeps the fighter out of the log.
        Assert.Same(fighter.GetBehaviour<Rigidbody2D>(), area.AttachedRigidbody);
        Assert.Equal(["0:enter:Enemy", "0:stay:Enemy", "1:stay:Enemy", "2:stay:Enemy"], log.Events);
    }

    sealed class OrderLog : Behaviour
    {
        public List<string> Into = null!;
        protected internal override void OnTriggerEnter(Collider2D other) => Into.Add($"{Name}<{other.Name}");
        protected internal override void OnTriggerStay(Collider2D other) => Into.Add($"{Name}<{other.Name}");
    }
}
