namespace Lanebreaker.Engine;

/// <summary>Runs the scene's tweens.</summary>
public sealed class TweenManager
{
    readonly Scene _scene;
    internal TweenManager(Scene scene) => _scene = scene;
    internal void Update() { _ = _scene; }
    public void Kill(object target, bool complete = false) { _ = target; _ = complete; }
}

public enum Ease { Linear, OutExpo }

public sealed class Tween
{
    public Tween SetEase(Ease ease) { _ = ease; return this; }
}

public static class Tweens
{
    public static Tween FadeAll(SceneObject root, float toAlpha, float duration) { _ = root; _ = toAlpha; _ = duration; return new Tween(); }
}
