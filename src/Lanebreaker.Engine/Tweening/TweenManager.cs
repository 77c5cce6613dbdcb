namespace Lanebreaker.Engine;

/// <summary>Runs the scene's tweens.</summary>
public sealed class TweenManager
{
    readonly Scene _scene;
    internal TweenManager(Scene scene) => _scene = scene;
    internal void Update() { _ = _scene; }
}
