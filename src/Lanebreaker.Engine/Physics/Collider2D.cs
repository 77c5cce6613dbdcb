using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Lanebreaker.Engine;

/// <summary>
/// The base of the 2D colliders. A collider sits on the nearest <see cref="Rigidbody2D"/> of its object or
/// its parents; with none it is a static body that follows its transform every physics step. A trigger
/// reports overlaps instead of pushing. Its layer is its object's <see cref="SceneObject.Layer"/>.
/// Disabling the collider or its object takes it out of every contact; its placement on a rigidbody is
/// fixed when it attaches (changing its size, offset or scale re-attaches it).
/// </summary>
public abstract class Collider2D : Behaviour
{
    bool _isTrigger;
    Vector2 _offset;
    float _friction = 0.4f;
    float _bounciness;

    // Engine handles: never shared with a copy (see OnCloned).
    internal int RegistryId;
    internal Fixture? Fixture;
    internal Body? OwnBody;
    internal Rigidbody2D? Attached;
    internal int CachedLayer;
    internal Vector2 BuiltScale;
    internal Vector2 SyncedPosition;
    internal float SyncedRotation;
    internal WorldShape StepShape;
    // Kept from the last attach for the next one (a pooled object comes back without building them again).
    internal Fixture? SpareFixture;
    internal Body? SpareOwnBody;
    internal WorldShape SpareShape;
    /// <summary>Counts the pool's reuses, so a trigger pair of the last life never reports to the new one.</summary>
    internal int Life;
    Collider2D[]? _templatePartners;
    /// <summary>Colliders this one never touches; kept symmetric by the physics world.</summary>
    internal List<Collider2D>? IgnoredPartners;

    /// <summary>A trigger reports enter, stay and exit instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { if (_offset == value) return; _offset = value; ShapeChanged(); }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = MathF.Max(0, value); if (Fixture != null) Fixture.Friction = _friction; }
    }

    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0, 1); if (Fixture != null) Fixture.Restitution = _bounciness; }
    }

    /// <summary>The rigidbody this collider moves with, or none for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => RegistryId != 0 ? Attached : PhysicsWorld.FindRigidbody(Object, requireBody: false);

    /// <summary>The world-space bounding box of the shape, from the transform as it is now.</summary>
    public Bounds2 Bounds => ComputeWorldShape().Bounds;

    /// <summary>True while the collider takes part in contacts, triggers and queries.</summary>
    public bool IsInWorld => RegistryId != 0 && (Attached == null || Attached.Simulated);

    /// <summary>Whether the point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point) => ComputeWorldShape().Contains(point);

    /// <summary>Whether the two shapes overlap now (ignores layers and ignored pairs).</summary>
    public bool Overlaps(Collider2D other) => WorldShape.Overlap(ComputeWorldShape(), other.ComputeWorldShape());

    internal abstract bool IsCircleShape { get; }
    internal abstract Vector2 BoxSize { get; }
    internal abstract float CircleRadius { get; }

    internal WorldShape ComputeWorldShape()
    {
        var m = Transform.LocalToWorld;
        return WorldShape.FromMatrix(m, _offset, IsCircleShape, BoxSize, CircleRadius);
    }

    /// <summary>Size, offset or kind changed: rebuild the fixture if there is one.</summary>
    protected void ShapeChanged()
    {
        if (RegistryId != 0) Scene.Physics.Rebuild(this);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Scene.Physics.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        Scene.Physics.RemoveCollider(this);
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        Scene.Physics.ForgetCollider(this);
        base.OnDestroy();
    }

    protected internal override void OnCreatedForPool()
    {
        base.OnCreatedForPool();
        if (IgnoredPartners is { Count: > 0 } partners) _templatePartners = partners.ToArray();
    }

    // Back to the pairs the template switched off, and a new life for the trigger pairs.
    protected internal override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        Life++;
        RestoreTemplatePairs();
    }

    // A copy waiting in the pool holds no place in the lists of the colliders it met (the grounds' would grow).
    protected internal override void OnReturnedToPool()
    {
        base.OnReturnedToPool();
        RestoreTemplatePairs();
    }

    void RestoreTemplatePairs()
    {
        var partners = IgnoredPartners;
        if (partners != null)
            for (int i = partners.Count - 1; i >= 0; i--)
                if (_templatePartners == null || Array.IndexOf(_templatePartners, partners[i]) < 0) Scene.Physics.IgnoreCollision(this, partners[i], false);
        if (_templatePartners != null)
            foreach (var p in _templatePartners) Scene.Physics.IgnoreCollision(this, p);
    }

    // A copy gets its own body and fixture when it is enabled; it keeps the original's ignored pairs so it
    // stands on the same grounds as the object it was copied from.
    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        var partners = IgnoredPartners;
        RegistryId = 0; Fixture = null; OwnBody = null; Attached = null; IgnoredPartners = null;
        SpareFixture = null; SpareOwnBody = null;
        if (partners == null) return;
        foreach (var p in partners) Scene.Physics.IgnoreCollision(this, map.Map(p));
    }
}

/// <summary>A box collider of a given size, centred on <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set { value = Vector2.Abs(value); if (_size == value) return; _size = value; ShapeChanged(); }
    }

    internal override bool IsCircleShape => false;
    internal override Vector2 BoxSize => _size;
    internal override float CircleRadius => 0;
}

/// <summary>A circle collider centred on <see cref="Collider2D.Offset"/>.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { value = MathF.Abs(value); if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    internal override bool IsCircleShape => true;
    internal override Vector2 BoxSize => Vector2.Zero;
    internal override float CircleRadius => _radius;
}
