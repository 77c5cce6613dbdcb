using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>One body of a ragdoll: its rigid body, the hinge that holds it, and the blood it sheds when cut off.</summary>
public sealed class Limb : Behaviour
{
    public Ragdoll? owner;
    public Rigidbody2D? rb;
    /// <summary>The limb whose hinge a cut here breaks; itself for an ordinary limb.</summary>
    public Limb? connectedLimb;
    public HingeJoint2D? hinge;
    public ParticleEmitter[] bloodParticles = Array.Empty<ParticleEmitter>();

    // The ragdoll throws its limbs in its own start, which may come before ours.
    protected override void Awake() => rb ??= Object.GetBehaviour<Rigidbody2D>();

    protected override void Start() => rb = Object.GetBehaviour<Rigidbody2D>();

    /// <summary>Cuts the limb loose: blood, a limp body if asked, the hinge broken, and both sides thrown.</summary>
    public void Dismember(Vector2 forceOnLimb, Vector2 forceOnBody, bool disableMuscles)
    {
        foreach (var blood in bloodParticles)
            if (blood != null && blood.IsActiveAndEnabled) blood.Play();
        var muscles = owner?.muscleSystem;
        if (disableMuscles && muscles != null && muscles.isActive) muscles.Deactivate();
        if (connectedLimb?.hinge != null) connectedLimb.hinge.Enabled = false;
        ApplyForce(forceOnLimb);
        var body = connectedLimb == this ? Object.Parent?.GetBehaviour<Limb>() : connectedLimb;
        body?.ApplyForce(forceOnBody);
    }

    /// <summary>Sets the limb moving at that velocity (it replaces the motion; it adds no force).</summary>
    public void ApplyForce(Vector2 velocity)
    {
        rb ??= Object.GetBehaviour<Rigidbody2D>();
        if (rb != null) rb.Velocity = velocity;
    }
}
