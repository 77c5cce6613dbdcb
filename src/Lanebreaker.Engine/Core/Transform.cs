using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>Position, rotation (degrees about z) and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent => Object.Parent?.Transform;

    Vector3 _localPosition;
    float _localRotation;
    Vector3 _localScale = Vector3.One;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    // A limb deep in a figure is read many times a step (its body, its colliders, its children): the local matrix
    // is kept until the transform changes, the world matrix until any transform of the scene changes.
    Matrix3x2 _local, _world;
    bool _localValid;
    int _worldStamp = -1;

    void Changed()
    {
        _localValid = false;
        Object.Scene.TransformStamp++;
    }

    /// <summary>Local-to-world matrix of the xy plane.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            int stamp = Object.Scene.TransformStamp;
            if (_worldStamp == stamp) return _world;
            if (!_localValid)
            {
                _local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                    * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
                _localValid = true;
            }
            var parent = Parent;
            _world = parent == null ? _local : _local * parent.LocalToWorld;
            _worldStamp = stamp;
            return _world;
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
