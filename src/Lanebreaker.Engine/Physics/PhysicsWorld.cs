using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Lanebreaker.Engine;

/// <summary>
/// The scene's 2D physics: rigid bodies, colliders, hinges, named layers with a collision matrix,
/// per-pair contact switching, triggers and area and ray queries. The world steps only in the scene's fixed
/// physics step: transforms the game moved are pushed into their bodies, the world steps, moving bodies are
/// written back to their transforms, then the trigger calls run.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Scene _scene;
    readonly World _world;
    readonly List<Collider2D> _colliders = new();
    readonly List<Rigidbody2D> _bodies = new();
    readonly List<HingeJoint2D> _hinges = new();
    readonly TriggerTracker _triggers = new();
    int _nextColliderId;
    bool _refilterAll;
    Body? _anchor;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        // The library's continuous collision pass allocates for every touching contact every step; our bodies
        // are slow next to their sizes, so the discrete solver is enough and keeps the step allocation-free.
        Settings.ContinuousPhysics = false;
        _world = new World(PhysicsUnits.ToMeters(new Vector2(0, -9.81f)));
        _world.ContactManager.ContactFilter = ShouldContact;
        Layers = new LayerTable(() => _refilterAll = true);
        ReserveBroadPhase(_world.ContactManager.BroadPhase);
    }

    /// <summary>Room the broad phase's move and pair buffers get when the world is made.</summary>
    internal const int ReservedMoves = 4096, ReservedPairs = 16384;

    // The broad phase doubles its buffers of moved proxies and found pairs when they fill, outside the world step
    // when a body is moved or added; grown once here, a busy frame later does not allocate them.
    static void ReserveBroadPhase(object broadPhase)
    {
        const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        for (var type = broadPhase.GetType(); type != null; type = type.BaseType)
        {
            Grow(type.GetField("_moveBuffer", Flags), type.GetField("_moveCapacity", Flags), type.GetField("_moveCount", Flags), ReservedMoves);
            Grow(type.GetField("_pairBuffer", Flags), type.GetField("_pairCapacity", Flags), type.GetField("_pairCount", Flags), ReservedPairs);
        }

        void Grow(System.Reflection.FieldInfo? buffer, System.Reflection.FieldInfo? capacity, System.Reflection.FieldInfo? count, int size)
        {
            if (buffer == null || capacity == null || capacity.FieldType != typeof(int) || buffer.FieldType.GetElementType() is not { } element) return;
            if (count != null && count.GetValue(broadPhase) is int n && n != 0) return;
            if ((int)capacity.GetValue(broadPhase)! >= size) return;
            buffer.SetValue(broadPhase, Array.CreateInstance(element, size));
            capacity.SetValue(broadPhase, size);
        }
    }

    public LayerTable Layers { get; }

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity
    {
        get => PhysicsUnits.ToUnits(_world.Gravity);
        set => _world.Gravity = PhysicsUnits.ToMeters(value);
    }

    /// <summary>Whether the area and ray queries report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    /// <summary>Bodies in the library's world, the switched-off ones kept for a next enable included.</summary>
    internal int LibraryBodyCount => _world.BodyList.Count;
    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => _triggers.Count;

    /// <summary>Whether a trigger pair overlapped in the last physics step.</summary>
    public bool AreTouchingTriggers(Collider2D a, Collider2D b) => _triggers.Contains(a, b);

    /// <summary>
    /// Managed bytes the physics library allocated inside its world steps so far (contacts it pools lazily),
    /// so allocation figures can tell its share from ours.
    /// </summary>
    public long WorldStepAllocatedBytes { get; private set; }

    // ---- the step ----

    /// <summary>One fixed step: the world step, then the trigger callbacks.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0) return;
        PushTransforms();
        for (int i = 0; i < _hinges.Count; i++) TryJoin(_hinges[i]);
        var gravity = Gravity;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].ApplyGravityScale(gravity);

        // The bodies moved since the last step find their new contacts in one pass, at the start of the step.
        if (_moved)
        {
            _moved = false;
            var contacts = _world.ContactManager;
            contacts.BroadPhase.UpdatePairs(contacts.OnBroadphaseCollision);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(dt);
        WorldStepAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;

        PullTransforms();
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].StepShape = _colliders[i].ComputeWorldShape();
        _triggers.Scan(_colliders, this);
        _triggers.Dispatch(_scene);
    }

    void PushTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            ReadPose(rb.Transform, out var pos, out var rot);
            if (pos != rb.SyncedPosition || rot != rb.SyncedRotation) Teleport(rb, pos, rot);
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            // One that waited for a rigidbody which never came stands alone.
            if (c.Fixture == null) Attach(c);
            var scale = Vector2.Abs(c.Transform.LossyScale);
            if (scale != c.BuiltScale) { Rebuild(c); continue; }
            int layer = LayerTable.Normalize(c.Object.Layer);
            if (layer != c.CachedLayer || _refilterAll) { c.CachedLayer = layer; Refilter(c); }
            if (c.OwnBody == null) continue;
            ReadPose(c.Transform, out var pos, out var rot);
            if (pos == c.SyncedPosition && rot == c.SyncedRotation) continue;
            c.SyncedPosition = pos; c.SyncedRotation = rot;
            c.OwnBody.SetTransform(PhysicsUnits.ToMeters(pos), PhysicsUnits.ToRadians(rot));
        }
        _refilterAll = false;
    }

    void PullTransforms()
    {
        // A limb nested under another limb's object must be written after it: writing the parent moves the child.
        SortBodiesParentsFirst();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!Moves(rb.Body!)) continue;
            var t = rb.Transform;
            var p = PhysicsUnits.ToUnits(rb.Body!.Position);
            t.Position = new Vector3(p.X, p.Y, t.Position.Z);
            if (!rb.FreezeRotation) t.Rotation = PhysicsUnits.ToDegrees(rb.Body.Rotation);
        }
        // Remember what the transforms read back once all are written, so only the game's own moves count as teleports.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (Moves(rb.Body!)) ReadPose(rb.Transform, out rb.SyncedPosition, out rb.SyncedRotation);
        }
    }

    // Sleeping bodies are written too: a parent limb's move would otherwise carry a resting child along.
    static bool Moves(Body body) => body.BodyType != BodyType.Static && body.Enabled;

    void SortBodiesParentsFirst()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            int depth = 0;
            for (var o = _bodies[i].Object.Parent; o != null; o = o.Parent) depth++;
            _bodies[i].Depth = depth;
        }
        // Insertion sort: stable, and after the first step the list is already in order.
        for (int i = 1; i < _bodies.Count; i++)
        {
            var item = _bodies[i];
            int j = i - 1;
            while (j >= 0 && _bodies[j].Depth > item.Depth) { _bodies[j + 1] = _bodies[j]; j--; }
            _bodies[j + 1] = item;
        }
    }

    static void ReadPose(Transform t, out Vector2 position, out float rotation)
    {
        var p = t.Position;
        position = new Vector2(p.X, p.Y);
        rotation = t.Rotation;
    }

    /// <summary>Moves a body to where its transform is now, keeping its velocity.</summary>
    internal void TeleportBody(Rigidbody2D rb)
    {
        if (rb.Body == null) return;
        ReadPose(rb.Transform, out var pos, out var rot);
        Teleport(rb, pos, rot);
    }

    // The pose read already: a limb under a scrolling root is placed this way every step. The library's own
    // teleport looks for new contacts at once, for every body; ours leaves that to one pass before the step.
    void Teleport(Rigidbody2D rb, Vector2 pos, float rot)
    {
        var body = rb.Body;
        if (body == null) return;
        rb.SyncedPosition = pos; rb.SyncedRotation = rot;
        var p = PhysicsUnits.ToMeters(pos);
        body.SetTransformIgnoreContacts(ref p, PhysicsUnits.ToRadians(rot));
        _moved = true;
        if (body.BodyType != BodyType.Static && !(rb.SleepsWhenMoved && !body.Awake)) body.Awake = true;
    }

    bool _moved;

    // ---- bodies ----

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.Body != null && rb.Body.Tag != rb) rb.Body = null; // a stale handle copied from another object
        if (rb.Body != null) return;
        ReadPose(rb.Transform, out var pos, out var rot);
        // A body kept from an earlier life comes back instead of a new one.
        var body = rb.SpareBody;
        rb.SpareBody = null;
        if (body != null && body.World == _world && body.Tag == rb)
        {
            body.ResetDynamics();
            body.SetTransform(PhysicsUnits.ToMeters(pos), PhysicsUnits.ToRadians(rot));
        }
        else body = _world.CreateBody(PhysicsUnits.ToMeters(pos), PhysicsUnits.ToRadians(rot), BodyType.Dynamic);
        body.Tag = rb;
        rb.Configure(body);
        rb.Body = body;
        rb.SyncedPosition = pos; rb.SyncedRotation = rot;
        _bodies.Add(rb);
        ReattachUnder(rb.Object);
        rb.ApplyMass();
        rb.ApplyPending();
        for (int i = 0; i < _hinges.Count; i++) TryJoin(_hinges[i]);
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body == null || body.Tag != rb) { rb.Body = null; return; }
        rb.KeepMotion();
        for (int i = 0; i < _hinges.Count; i++)
        {
            var j = _hinges[i].Joint;
            if (j != null && (j.BodyA == body || j.BodyB == body)) Unjoin(_hinges[i]);
        }
        rb.Body = null;
        _bodies.Remove(rb);
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            if (c.Attached != rb) continue;
            // A collider hidden with its body (a whole object going away) leaves now; others stand alone.
            if (!c.IsActiveAndEnabled) { RemoveCollider(c); continue; }
            Detach(c);
            Attach(c);
        }
        // Kept, switched off, for the next time the rigidbody is enabled: a pooled object's return costs nothing.
        body.Enabled = false;
        rb.SpareBody = body;
    }

    internal void ForgetBody(Rigidbody2D rb)
    {
        var spare = rb.SpareBody;
        rb.SpareBody = null;
        if (spare != null && spare.World == _world) _world.Remove(spare);
    }

    /// <summary>The nearest rigidbody on the object or its parents (with a live body, when asked).</summary>
    internal static Rigidbody2D? FindRigidbody(SceneObject obj, bool requireBody = true)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var list = o.BehavioursList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody2D rb && (!requireBody || rb.Body != null)) return rb;
        }
        return null;
    }

    static bool IsSelfOrBelow(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o != null; o = o.Parent) if (o == root) return true;
        return false;
    }

    void ReattachUnder(SceneObject root)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!IsSelfOrBelow(c.Object, root) || FindRigidbody(c.Object) == c.Attached) continue;
            Detach(c);
            Attach(c);
        }
    }

    // ---- colliders ----

    internal void AddCollider(Collider2D c)
    {
        if (c.RegistryId != 0) return;
        if (c.Fixture != null && c.Fixture.Tag != c) { c.Fixture = null; c.OwnBody = null; }
        c.RegistryId = ++_nextColliderId;
        c.CachedLayer = LayerTable.Normalize(c.Object.Layer);
        _colliders.Add(c);
        // A rigidbody above that is being shown in the same pass gets its body right after; it attaches us then.
        var pending = FindRigidbody(c.Object, requireBody: false);
        if (pending != null && pending.Body == null && pending.IsActiveAndEnabled && !pending.EnabledCalled) return;
        Attach(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (c.RegistryId == 0) return;
        Detach(c);
        c.RegistryId = 0;
        _colliders.Remove(c);
    }

    /// <summary>Drops the collider's ignored pairs for good when it is destroyed.</summary>
    internal void ForgetCollider(Collider2D c)
    {
        RemoveCollider(c);
        if (c.SpareOwnBody != null && c.SpareOwnBody.World == _world) _world.Remove(c.SpareOwnBody);
        c.SpareOwnBody = null;
        c.SpareFixture = null;
        var partners = c.IgnoredPartners;
        if (partners == null) return;
        foreach (var p in partners) p.IgnoredPartners?.Remove(c);
        c.IgnoredPartners = null;
    }

    /// <summary>Builds the collider's fixture again (new size, offset, kind or scale).</summary>
    internal void Rebuild(Collider2D c)
    {
        if (c.RegistryId == 0) return;
        Detach(c);
        Attach(c);
    }

    void Attach(Collider2D c)
    {
        var rb = FindRigidbody(c.Object);
        c.Attached = rb;
        ReadPose(c.Transform, out var pos, out var rot);
        Body body;
        Matrix3x2 bodyFrame;
        if (rb != null)
        {
            body = rb.Body!;
            ReadPose(rb.Transform, out var bp, out var br);
            bodyFrame = Frame(bp, br);
        }
        else
        {
            var spare = c.SpareOwnBody;
            c.SpareOwnBody = null;
            if (spare != null && spare.World == _world)
            {
                body = spare;
                body.SetTransform(PhysicsUnits.ToMeters(pos), PhysicsUnits.ToRadians(rot));
                body.Enabled = true;
            }
            else body = _world.CreateBody(PhysicsUnits.ToMeters(pos), PhysicsUnits.ToRadians(rot), BodyType.Static);
            body.Tag = c;
            c.OwnBody = body;
            c.SyncedPosition = pos; c.SyncedRotation = rot;
            bodyFrame = Frame(pos, rot);
        }
        // The shape in the body's frame: the collider's transform (with scale) relative to the body's pose.
        Matrix3x2.Invert(bodyFrame, out var toBody);
        var local = WorldShape.FromMatrix(c.Transform.LocalToWorld * toBody, c.Offset, c.IsCircleShape, c.BoxSize, c.CircleRadius);
        Fixture fixture;
        var spareFixture = c.SpareFixture;
        c.SpareFixture = null;
        if (spareFixture != null && spareFixture.Body == null && SameShape(c.SpareShape, local))
        {
            // The shape the fixture was built with, in the body's frame, is still right: it goes back on.
            fixture = spareFixture;
            body.Add(fixture);
        }
        else
        {
            Shape shape;
            if (local.IsCircle)
                shape = new CircleShape(PhysicsUnits.ToMeters(MathF.Max(local.Radius, MinExtent)), 1f) { Position = PhysicsUnits.ToMeters(local.Center) };
            else
                shape = new PolygonShape(PolygonTools.CreateRectangle(
                    PhysicsUnits.ToMeters(MathF.Max(local.Half.X, MinExtent)), PhysicsUnits.ToMeters(MathF.Max(local.Half.Y, MinExtent)),
                    PhysicsUnits.ToMeters(local.Center), MathF.Atan2(local.AxisX.Y, local.AxisX.X)), 1f);
            fixture = body.CreateFixture(shape);
        }
        c.SpareShape = local;
        fixture.Tag = c;
        fixture.IsSensor = c.IsTrigger;
        fixture.Friction = c.Friction;
        fixture.Restitution = c.Bounciness;
        c.Fixture = fixture;
        c.BuiltScale = Vector2.Abs(c.Transform.LossyScale);
        rb?.ApplyMass();
        if (body.BodyType != BodyType.Static) body.Awake = true;
    }

    const float MinExtent = 1e-3f;

    static bool SameShape(in WorldShape a, in WorldShape b) =>
        a.IsCircle == b.IsCircle && a.Center == b.Center && a.AxisX == b.AxisX && a.Half == b.Half && a.Radius == b.Radius;

    static Matrix3x2 Frame(Vector2 position, float rotationDegrees) =>
        Matrix3x2.CreateRotation(PhysicsUnits.ToRadians(rotationDegrees)) * Matrix3x2.CreateTranslation(position);

    void Detach(Collider2D c)
    {
        var rb = c.Attached;
        if (c.Fixture != null && c.Fixture.Body != null && c.Fixture.Body.World == _world)
        {
            var body = c.Fixture.Body;
            if (body.BodyType != BodyType.Static) body.Awake = true;
            body.Remove(c.Fixture);
            // Kept with the shape it was built for, for the collider's next attach.
            if (c.Fixture.Body == null) c.SpareFixture = c.Fixture;
        }
        c.Fixture = null;
        if (c.OwnBody != null && c.OwnBody.World == _world)
        {
            c.OwnBody.Enabled = false;
            c.SpareOwnBody = c.OwnBody;
        }
        c.OwnBody = null;
        c.Attached = null;
        if (rb != null && rb.Body != null) rb.ApplyMass();
    }

    // ---- who touches whom ----

    /// <summary>
    /// Layers, ignored pairs and the same-object rule decide whether two colliders may touch, for solid
    /// contacts and triggers alike.
    /// </summary>
    internal bool MayTouch(Collider2D a, Collider2D b)
    {
        if (a.Object == b.Object) return false;
        if (a.Attached != null && a.Attached == b.Attached) return false;
        if (!Layers.Collides(LayerTable.Normalize(a.Object.Layer), LayerTable.Normalize(b.Object.Layer))) return false;
        return !IsIgnored(a, b);
    }

    // Triggers are found by our own overlap pass, so the solver only ever sees solid pairs.
    bool ShouldContact(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return true;
        if (a.IsTrigger || b.IsTrigger || !a.IsActiveAndEnabled || !b.IsActiveAndEnabled) return false;
        return MayTouch(a, b);
    }

    /// <summary>Switches contacts between two colliders off (or back on): an ignored pair never touches, solid or trigger.</summary>
    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        if (IsIgnored(a, b) == ignore) return;
        if (ignore)
        {
            (a.IgnoredPartners ??= new List<Collider2D>(4)).Add(b);
            (b.IgnoredPartners ??= new List<Collider2D>(4)).Add(a);
        }
        else
        {
            a.IgnoredPartners?.Remove(b);
            b.IgnoredPartners?.Remove(a);
        }
        Refilter(a);
        Refilter(b);
    }

    public bool IsIgnored(Collider2D a, Collider2D b)
    {
        var list = a.IgnoredPartners;
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++) if (list[i] == b) return true;
        return false;
    }

    // The library re-checks a fixture's contacts (and looks for new ones) only when its filter data changes;
    // a round trip through the collision group is how to ask for that.
    static void Refilter(Collider2D c)
    {
        var f = c.Fixture;
        if (f == null) return;
        f.CollisionGroup = 1;
        f.CollisionGroup = 0;
        if (f.Body.BodyType != BodyType.Static) f.Body.Awake = true;
    }

    // ---- hinges ----

    internal void AddHinge(HingeJoint2D h)
    {
        if (h.Joint != null && h.Joint.Tag != h) h.Joint = null;
        if (!_hinges.Contains(h)) _hinges.Add(h);
        TryJoin(h);
    }

    internal void RemoveHinge(HingeJoint2D h)
    {
        Unjoin(h);
        _hinges.Remove(h);
    }

    internal void Rejoin(HingeJoint2D h)
    {
        Unjoin(h);
        TryJoin(h);
    }

    void Unjoin(HingeJoint2D h)
    {
        var j = h.Joint;
        h.Joint = null;
        if (j == null) return;
        if (j.BodyA.BodyType != BodyType.Static) j.BodyA.Awake = true;
        if (j.BodyB.BodyType != BodyType.Static) j.BodyB.Awake = true;
        if (j.World == _world) _world.Remove(j);
        h.SpareJoint = j;
    }

    void TryJoin(HingeJoint2D h)
    {
        if (h.Joint != null || !h.IsActiveAndEnabled) return;
        var own = h.Object.GetBehaviour<Rigidbody2D>();
        if (own?.Body == null) return;
        Body other;
        if (h.ConnectedBody != null)
        {
            if (h.ConnectedBody.Body == null || h.ConnectedBody == own) return;
            other = h.ConnectedBody.Body;
        }
        else other = _anchor ??= _world.CreateBody(AVector2.Zero, 0, BodyType.Static);

        var anchorOwn = PhysicsUnits.ToMeters(h.Anchor);
        AVector2 anchorOther;
        if (h.AutoConfigureConnectedAnchor)
        {
            anchorOther = other.GetLocalPoint(own.Body.GetWorldPoint(anchorOwn));
            h.SetConfiguredAnchor(PhysicsUnits.ToUnits(anchorOther));
        }
        else anchorOther = PhysicsUnits.ToMeters(h.ConnectedAnchor);

        // The connected body comes first, so the joint angle is this body's turn relative to it.
        var joint = h.SpareJoint;
        h.SpareJoint = null;
        if (joint != null && joint.World == null && joint.BodyA == other && joint.BodyB == own.Body && ClearImpulse != null)
        {
            // The same pair joined again: the joint formed afresh from the bodies' present poses, without its old impulse.
            joint.LocalAnchorA = anchorOther;
            joint.LocalAnchorB = anchorOwn;
            joint.ReferenceAngle = own.Body.Rotation - other.Rotation;
            joint.MotorImpulse = 0f;
            ClearImpulse(joint);
        }
        else joint = new RevoluteJoint(other, own.Body, anchorOther, anchorOwn, false);
        joint.CollideConnected = h.EnableCollision;
        joint.Tag = h;
        _world.Add(joint);
        h.Joint = joint;
        h.PushLimits();
        h.PushMotor();
    }

    // The library keeps a joint's last impulse to warm-start the next step; a joint formed again must not.
    static readonly Action<RevoluteJoint>? ClearImpulse = MakeImpulseClearer();

    static Action<RevoluteJoint>? MakeImpulseClearer()
    {
        var field = typeof(RevoluteJoint).GetField("_impulse", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        if (field == null || field.IsInitOnly) return null;
        var joint = System.Linq.Expressions.Expression.Parameter(typeof(RevoluteJoint));
        var assign = System.Linq.Expressions.Expression.Assign(System.Linq.Expressions.Expression.Field(joint, field),
            System.Linq.Expressions.Expression.Default(field.FieldType));
        return System.Linq.Expressions.Expression.Lambda<Action<RevoluteJoint>>(assign, joint).Compile();
    }

    // ---- queries ----

    /// <summary>Every collider overlapping a box (angle in degrees) into results (cleared first); the count.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angle, List<Collider2D> results, int layerMask = ~0)
    {
        results.Clear();
        var probe = WorldShape.Box(center, size * 0.5f, PhysicsUnits.ToRadians(angle));
        return Collect(probe, results, layerMask);
    }

    /// <summary>The first collider (in registration order) overlapping a box, or none.</summary>
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = ~0)
    {
        var probe = WorldShape.Box(center, size * 0.5f, PhysicsUnits.ToRadians(angle));
        return First(probe, layerMask);
    }

    public int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, int layerMask = ~0)
    {
        results.Clear();
        return Collect(WorldShape.Circle(center, radius), results, layerMask);
    }

    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = ~0) =>
        First(WorldShape.Circle(center, radius), layerMask);

    public int OverlapPoint(Vector2 point, List<Collider2D> results, int layerMask = ~0)
    {
        results.Clear();
        return Collect(WorldShape.Circle(point, 0), results, layerMask);
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0) => First(WorldShape.Circle(point, 0), layerMask);

    /// <summary>
    /// The nearest collider along a ray (direction need not be unit length). A collider the ray starts in is hit
    /// at distance 0. Ties go to the earlier registered collider.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, int layerMask = ~0)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || distance < 0 || float.IsNaN(distance)) return false;
        var dir = direction / len;
        float best = float.PositiveInfinity;
        Collider2D? bestCollider = null;
        Vector2 bestNormal = default;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Queryable(c, layerMask)) continue;
            var shape = c.ComputeWorldShape();
            if (shape.Raycast(origin, dir, MathF.Min(distance, best), out float d, out var n) && d < best)
            {
                best = d; bestCollider = c; bestNormal = n;
            }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit2D(bestCollider, origin + dir * best, bestNormal, best);
        return true;
    }

    public bool Raycast(Vector2 origin, Vector2 direction, out RaycastHit2D hit, int layerMask = ~0) =>
        Raycast(origin, direction, float.PositiveInfinity, out hit, layerMask);

    bool Queryable(Collider2D c, int layerMask) =>
        c.IsInWorld && (QueriesHitTriggers || !c.IsTrigger) && (layerMask & (1 << LayerTable.Normalize(c.Object.Layer))) != 0;

    int Collect(in WorldShape probe, List<Collider2D> results, int layerMask)
    {
        var bounds = probe.Bounds;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Queryable(c, layerMask)) continue;
            var shape = c.ComputeWorldShape();
            if (!bounds.Overlaps(shape.Bounds) || !WorldShape.Overlap(probe, shape)) continue;
            results.Add(c);
        }
        return results.Count;
    }

    Collider2D? First(in WorldShape probe, int layerMask)
    {
        var bounds = probe.Bounds;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Queryable(c, layerMask)) continue;
            var shape = c.ComputeWorldShape();
            if (bounds.Overlaps(shape.Bounds) && WorldShape.Overlap(probe, shape)) return c;
        }
        return null;
    }
}
