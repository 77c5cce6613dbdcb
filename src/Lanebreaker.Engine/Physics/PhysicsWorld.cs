using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>The scene's 2D physics world.</summary>
public sealed class PhysicsWorld
{
    readonly Scene _scene;
    readonly HashSet<(Collider2D, Collider2D)> _ignored = new();

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public LayerTable Layers { get; } = new();
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        if (ignore) { _ignored.Add((a, b)); _ignored.Add((b, a)); }
        else { _ignored.Remove((a, b)); _ignored.Remove((b, a)); }
    }

    public bool IsIgnored(Collider2D a, Collider2D b) => _ignored.Contains((a, b));

    /// <summary>One fixed step: the world step, then the trigger callbacks.</summary>
    internal void Step(float dt) { _ = _scene; _ = dt; }
}

public sealed class LayerTable
{
    readonly string[] _names = new string[32];
    public LayerTable() { _names[0] = "Default"; }
    public void Define(int index, string name) => _names[index] = name;
    public int NameToLayer(string name) => Array.IndexOf(_names, name);
    public string LayerToName(int index) => _names[index] ?? "";
    public void SetCollision(int a, int b, bool collide) { _ = a; _ = b; _ = collide; }
}
