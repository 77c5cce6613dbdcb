namespace Lanebreaker.Engine;

/// <summary>The scene's 2D physics world.</summary>
public sealed class PhysicsWorld
{
    readonly Scene _scene;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    /// <summary>One fixed step: the world step, then the trigger callbacks.</summary>
    internal void Step(float dt) { _ = _scene; _ = dt; }
}
