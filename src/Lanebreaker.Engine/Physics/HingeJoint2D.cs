using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Lanebreaker.Engine;

/// <summary>
/// Pins this object's rigidbody to another (or to a fixed point in the world) so that they turn about one
/// shared point, as a ragdoll's limbs do. Needs a <see cref="Rigidbody2D"/> on the same object. The angle is
/// this body's rotation relative to the connected one, 0 when the joint forms. Disabling or <see cref="Break"/>
/// detaches the bodies. Changing the bodies or anchors of a formed joint forms it again.
/// </summary>
public sealed class HingeJoint2D : Behaviour
{
    bool _useLimits;
    float _lowerAngle, _upperAngle;
    bool _useMotor;
    float _motorSpeed, _maxMotorTorque = 10000f;

    Rigidbody2D? _connectedBody;
    Vector2 _anchor, _connectedAnchor;
    bool _autoConfigure = true, _enableCollision;

    internal RevoluteJoint? Joint;
    /// <summary>The joint of an earlier join, formed again when the same two bodies join.</summary>
    internal RevoluteJoint? SpareJoint;

    /// <summary>The body this one hangs on; none pins it to the world.</summary>
    public Rigidbody2D? ConnectedBody
    {
        get => _connectedBody;
        set { if (_connectedBody == value) return; _connectedBody = value; Reform(); }
    }

    /// <summary>The pivot in this body's local space (unscaled world units).</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set { if (_anchor == value) return; _anchor = value; Reform(); }
    }

    /// <summary>The pivot in the connected body's local space, or in the world when there is none.</summary>
    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { if (_connectedAnchor == value) return; _connectedAnchor = value; Reform(); }
    }

    /// <summary>Work out <see cref="ConnectedAnchor"/> from <see cref="Anchor"/> when the joint forms.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigure;
        set { if (_autoConfigure == value) return; _autoConfigure = value; Reform(); }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision == value) return; _enableCollision = value; Reform(); }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; PushLimits(); }
    }

    /// <summary>Degrees.</summary>
    public float LowerAngle
    {
        get => _lowerAngle;
        set { _lowerAngle = value; PushLimits(); }
    }

    /// <summary>Degrees.</summary>
    public float UpperAngle
    {
        get => _upperAngle;
        set { _upperAngle = value; PushLimits(); }
    }

    public bool UseMotor
    {
        get => _useMotor;
        set { _useMotor = value; PushMotor(); }
    }

    /// <summary>Degrees per second.</summary>
    public float MotorSpeed
    {
        get => _motorSpeed;
        set { _motorSpeed = value; PushMotor(); }
    }

    public float MaxMotorTorque
    {
        get => _maxMotorTorque;
        set { _maxMotorTorque = MathF.Max(0, value); PushMotor(); }
    }

    /// <summary>True while the two bodies are joined.</summary>
    public bool IsJoined => Joint != null;

    /// <summary>This body's rotation relative to the connected body, in degrees.</summary>
    public float JointAngle => Joint != null ? PhysicsUnits.ToDegrees(Joint.JointAngle) : 0;

    /// <summary>Degrees per second.</summary>
    public float JointSpeed => Joint != null ? PhysicsUnits.ToDegrees(Joint.JointSpeed) : 0;

    /// <summary>Detaches the bodies for good (until enabled again); true if they were joined.</summary>
    public bool Break()
    {
        bool joined = Joint != null;
        Enabled = false;
        return joined;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Scene.Physics.AddHinge(this);
    }

    protected internal override void OnDisable()
    {
        Scene.Physics.RemoveHinge(this);
        base.OnDisable();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        Joint = null;
        SpareJoint = null;
    }

    // Changing what the joint connects forms it again from the bodies' present poses.
    void Reform()
    {
        if (Object != null && IsActiveAndEnabled) Scene.Physics.Rejoin(this);
    }

    /// <summary>Set by the world when it works the connected anchor out.</summary>
    internal void SetConfiguredAnchor(Vector2 anchor) => _connectedAnchor = anchor;

    internal void PushLimits()
    {
        if (Joint == null) return;
        Joint.LimitEnabled = _useLimits;
        float lo = PhysicsUnits.ToRadians(MathF.Min(_lowerAngle, _upperAngle));
        float hi = PhysicsUnits.ToRadians(MathF.Max(_lowerAngle, _upperAngle));
        Joint.SetLimits(lo, hi);
    }

    internal void PushMotor()
    {
        if (Joint == null) return;
        Joint.MotorEnabled = _useMotor;
        Joint.MotorSpeed = PhysicsUnits.ToRadians(_motorSpeed);
        Joint.MaxMotorTorque = PhysicsUnits.TorqueToMeters(_maxMotorTorque);
    }
}
