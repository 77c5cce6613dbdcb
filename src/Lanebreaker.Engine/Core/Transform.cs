using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>Position, rotation (degrees about z) and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent => Object.Parent?.Transform;

    public Vector3 LocalPosition { get; set; }
    public float LocalRotation { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Local-to-world matrix of the xy plane.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var local = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
                * Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);
            var parent = Parent;
            return parent == null ? local : local * parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get
        {
            var parent = Parent;
            if (parent == null) return LocalPosition;
            var p = Vector2.Transform(new Vector2(LocalPosition.X, LocalPosition.Y), parent.LocalToWorld);
            return new Vector3(p, LocalPosition.Z + parent.WorldZ);
        }
        set
        {
            var parent = Parent;
            if (parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(parent.LocalToWorld, out var inverse);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inverse);
            LocalPosition = new Vector3(p, value.Z - parent.WorldZ);
        }
    }

    // The world depth alone: the sum of the local depths up the chain, added as the position getter adds them,
    // without building the parents' matrices again for it.
    float WorldZ => Parent is { } parent ? LocalPosition.Z + parent.WorldZ : LocalPosition.Z;

    public float Rotation
    {
        get => LocalRotation + (Parent?.Rotation ?? 0f);
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>World scale, ignoring rotation skew (the game never rotates a scaled parent).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var parent = Parent;
            var s = new Vector2(LocalScale.X, LocalScale.Y);
            return parent == null ? s : s * parent.LossyScale;
        }
    }

    /// <summary>Moves by a world offset.</summary>
    public void Translate(float dx, float dy)
    {
        var p = Position;
        Position = new Vector3(p.X + dx, p.Y + dy, p.Z);
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public IEnumerable<Transform> Children
    {
        get { foreach (var c in Object.Children) yield return c.Transform; }
    }
}
