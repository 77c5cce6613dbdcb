using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Lanebreaker.Engine;

/// <summary>
/// A 2D rigid body. Colliders on its object, and on children without their own rigidbody, move with it.
/// Dynamic bodies fall and are pushed; kinematic bodies move only by velocity or transform; static ones stay.
/// Setting the transform teleports the body at the next physics step; after each step a moving body writes
/// its position and rotation back to the transform. Values set before the body exists are kept and applied.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    float _gravityScale = 1f;
    float _mass = 1f;
    float _linearDamping;
    float _angularDamping = 0.05f;
    bool _simulated = true;
    bool _freezeRotation;
    Vector2 _velocity;
    float _angularVelocity;
    Vector2 _pendingForce, _pendingImpulse;
    float _pendingTorque, _pendingAngularImpulse;

    // Engine handles: never shared with a copy (see OnCloned).
    internal Body? Body;
    /// <summary>The body of an earlier enable, kept switched off in the world for the next.</summary>
    internal Body? SpareBody;
    internal Vector2 SyncedPosition;
    internal float SyncedRotation;
    internal int Depth;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (Body == null) return;
            Body.BodyType = ToAether(value);
            ApplyMass();
            Body.Awake = value != RigidbodyType2D.Static;
        }
    }

    public bool IsKinematic => _bodyType == RigidbodyType2D.Kinematic;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => Body != null ? PhysicsUnits.ToUnits(Body.LinearVelocity) : _velocity;
        set { _velocity = value; if (Body != null) Body.LinearVelocity = PhysicsUnits.ToMeters(value); }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body != null ? PhysicsUnits.ToDegrees(Body.AngularVelocity) : _angularVelocity;
        set { _angularVelocity = value; if (Body != null) Body.AngularVelocity = PhysicsUnits.ToRadians(value); }
    }

    /// <summary>Multiplies the world's gravity for this body; 0 floats.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set { _gravityScale = value; if (Body != null) Body.IgnoreGravity = value == 0; }
    }

    /// <summary>The body's mass, whatever its colliders' sizes.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); ApplyMass(); }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = MathF.Max(0, value); if (Body != null) Body.LinearDamping = _linearDamping; }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = MathF.Max(0, value); if (Body != null) Body.AngularDamping = _angularDamping; }
    }

    /// <summary>A body that is not simulated neither moves nor touches, and its colliders leave triggers and queries.</summary>
    public bool Simulated
    {
        get => _simulated;
        set { _simulated = value; if (Body != null) Body.Enabled = value; }
    }

    /// <summary>
    /// A sleeping body the game moves stays asleep (a body at rest carried along with the world); by default
    /// any move wakes it.
    /// </summary>
    public bool SleepsWhenMoved { get; set; }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (Body != null) Body.FixedRotation = value; }
    }

    /// <summary>
    /// The body's world position. It reads the transform, which the body writes after every step, so a
    /// move the game made this frame shows at once; setting it moves the transform and the body.
    /// </summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
            if (Body != null) Scene.Physics.TeleportBody(this);
        }
    }

    /// <summary>The body's world rotation in degrees; setting it turns the transform too.</summary>
    public float Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Body != null) Scene.Physics.TeleportBody(this);
        }
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null)
        {
            if (mode == ForceMode2D.Impulse) _pendingImpulse += force; else _pendingForce += force;
            return;
        }
        if (_bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(PhysicsUnits.ToMeters(force));
        else Body.ApplyForce(PhysicsUnits.ToMeters(force));
    }

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null) { AddForce(force, mode); return; }
        if (_bodyType != RigidbodyType2D.Dynamic) return;
        var f = PhysicsUnits.ToMeters(force);
        var p = PhysicsUnits.ToMeters(position);
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(f, p);
        else Body.ApplyForce(f, p);
    }

    /// <summary>Torque counter-clockwise; an impulse changes the angular velocity by impulse / inertia at once.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null)
        {
            if (mode == ForceMode2D.Impulse) _pendingAngularImpulse += torque; else _pendingTorque += torque;
            return;
        }
        if (_bodyType != RigidbodyType2D.Dynamic) return;
        float t = PhysicsUnits.TorqueToMeters(torque);
        if (mode == ForceMode2D.Impulse) Body.ApplyAngularImpulse(t);
        else Body.ApplyTorque(t);
    }

    /// <summary>The rotational inertia about the centre of mass.</summary>
    public float Inertia => Body != null ? PhysicsUnits.InertiaToUnits(Body.Inertia - Body.Mass * Body.LocalCenter.LengthSquared()) : 0;

    public bool IsSleeping => Body != null && !Body.Awake;

    public void WakeUp() { if (Body != null) Body.Awake = true; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Scene.Physics.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        Scene.Physics.RemoveBody(this);
        base.OnDisable();
    }

    // The body kept for a next enable leaves the world with the rigidbody.
    protected internal override void OnDestroy()
    {
        Scene.Physics.ForgetBody(this);
        base.OnDestroy();
    }

    (RigidbodyType2D type, float gravity, float mass, float linearDamping, float angularDamping, bool simulated, bool freeze, Vector2 velocity, float spin) _template;

    protected internal override void OnCreatedForPool()
    {
        base.OnCreatedForPool();
        _template = (_bodyType, _gravityScale, _mass, _linearDamping, _angularDamping, _simulated, _freezeRotation, _velocity, _angularVelocity);
    }

    // Still, and set up as the template set it; the kept body takes all this when it is enabled again.
    protected internal override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        (_bodyType, _gravityScale, _mass, _linearDamping, _angularDamping, _simulated, _freezeRotation, _velocity, _angularVelocity) = _template;
        _pendingForce = _pendingImpulse = Vector2.Zero;
        _pendingTorque = _pendingAngularImpulse = 0;
    }

    // The copy carries on with the original's motion but gets its own body when it is enabled.
    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        if (Body != null)
        {
            _velocity = PhysicsUnits.ToUnits(Body.LinearVelocity);
            _angularVelocity = PhysicsUnits.ToDegrees(Body.AngularVelocity);
        }
        Body = null;
        SpareBody = null;
        _pendingForce = _pendingImpulse = Vector2.Zero;
        _pendingTorque = _pendingAngularImpulse = 0;
    }

    // ---- called by the physics world ----

    internal void Configure(Body body)
    {
        body.BodyType = ToAether(_bodyType);
        body.IgnoreGravity = _gravityScale == 0;
        body.LinearDamping = _linearDamping;
        body.AngularDamping = _angularDamping;
        body.FixedRotation = _freezeRotation;
        body.Enabled = _simulated;
        body.LinearVelocity = PhysicsUnits.ToMeters(_velocity);
        body.AngularVelocity = PhysicsUnits.ToRadians(_angularVelocity);
    }

    internal void ApplyPending()
    {
        if (_pendingForce != Vector2.Zero || _pendingImpulse != Vector2.Zero || _pendingTorque != 0 || _pendingAngularImpulse != 0)
        {
            var (f, i, t, a) = (_pendingForce, _pendingImpulse, _pendingTorque, _pendingAngularImpulse);
            _pendingForce = _pendingImpulse = Vector2.Zero;
            _pendingTorque = _pendingAngularImpulse = 0;
            if (f != Vector2.Zero) AddForce(f);
            if (i != Vector2.Zero) AddForce(i, ForceMode2D.Impulse);
            if (t != 0) AddTorque(t);
            if (a != 0) AddTorque(a, ForceMode2D.Impulse);
        }
    }

    /// <summary>Keeps the mass set here, scaling the inertia the colliders' shapes give.</summary>
    internal void ApplyMass()
    {
        if (Body == null || Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        Body.ResetMassData();
        float shapeMass = Body.Mass, shapeInertia = Body.Inertia;
        Body.Mass = _mass;
        if (shapeMass > 0 && shapeInertia > 0) Body.Inertia = shapeInertia * (_mass / shapeMass);
    }

    /// <summary>Remembers the motion when the body goes away, so enabling it again carries on.</summary>
    internal void KeepMotion()
    {
        if (Body == null) return;
        _velocity = PhysicsUnits.ToUnits(Body.LinearVelocity);
        _angularVelocity = PhysicsUnits.ToDegrees(Body.AngularVelocity);
    }

    /// <summary>The extra pull of a gravity scale other than 0 and 1, applied before each step.</summary>
    internal void ApplyGravityScale(Vector2 gravity)
    {
        if (Body == null || _bodyType != RigidbodyType2D.Dynamic || _gravityScale == 1 || _gravityScale == 0 || !Body.Enabled) return;
        Body.ApplyForce(PhysicsUnits.ToMeters(gravity * ((_gravityScale - 1) * _mass)));
    }

    static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>Force: applied over the next physics step. Impulse: an instant change of momentum.</summary>
public enum ForceMode2D { Force, Impulse }
