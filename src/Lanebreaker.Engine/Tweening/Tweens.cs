using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>
/// Tween helpers for transforms and sprite renderers. Each tween's target is the transform or renderer it
/// drives, so <see cref="TweenManager.Kill(object, bool)"/> with it (or with its object) stops it; a tween
/// whose object is destroyed stops silently.
/// </summary>
public static class Tweens
{
    /// <summary>The duration used where a caller leaves it to the facility.</summary>
    public const float DefaultDuration = 1f;

    static TweenManager Of(Transform t) => t.Object.Scene.Tweens;

    /// <summary>Moves the world position.</summary>
    public static Tween Move(this Transform transform, Vector3 to, float duration) =>
        new Tween(Of(transform).Transform(TweenKind.Move, transform, to, 0f, duration));

    public static Tween MoveX(this Transform transform, float toX, float duration) =>
        new Tween(Of(transform).Transform(TweenKind.MoveX, transform, default, toX, duration));

    public static Tween MoveY(this Transform transform, float toY, float duration) =>
        new Tween(Of(transform).Transform(TweenKind.MoveY, transform, default, toY, duration));

    public static Tween MoveLocal(this Transform transform, Vector3 to, float duration) =>
        new Tween(Of(transform).Transform(TweenKind.MoveLocal, transform, to, 0f, duration));

    public static Tween MoveLocalX(this Transform transform, float toX, float duration) =>
        new Tween(Of(transform).Transform(TweenKind.MoveLocalX, transform, default, toX, duration));

    /// <summary>Scales the local scale.</summary>
    public static Tween Scale(this Transform transform, Vector3 to, float duration) =>
        new Tween(Of(transform).Transform(TweenKind.Scale, transform, to, 0f, duration));

    /// <summary>Turns the local rotation to an angle in degrees.</summary>
    public static Tween Rotate(this Transform transform, float toDegrees, float duration) =>
        new Tween(Of(transform).Transform(TweenKind.Rotate, transform, default, toDegrees, duration));

    /// <summary>
    /// Punches the local scale: it swings by up to <paramref name="punch"/> and settles back, <paramref name="vibrato"/>
    /// half-swings over the duration; <paramref name="elasticity"/> (0 to 1) is how far it swings back past rest.
    /// </summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchScale, transform, punch, 0f, duration, vibrato, elasticity);

    /// <summary>Punches the local position, settling back where it started.</summary>
    public static Tween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchPosition, transform, punch, 0f, duration, vibrato, elasticity);

    /// <summary>Punches the local rotation (degrees).</summary>
    public static Tween PunchRotation(this Transform transform, float punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchRotation, transform, default, punchDegrees, duration, vibrato, elasticity);

    static Tween Punch(TweenKind kind, Transform transform, Vector3 punch, float scalar, float duration, int vibrato, float elasticity)
    {
        var core = Of(transform).Transform(kind, transform, punch, scalar, duration);
        core.Vibrato = vibrato;
        core.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return new Tween(core);
    }

    /// <summary>Shakes the local position within ±strength on x and y, ending where it started.</summary>
    public static Tween ShakePosition(this Transform transform, float duration, float strength, int vibrato = 10) =>
        ShakePosition(transform, duration, new Vector3(strength, strength, 0f), vibrato);

    /// <summary>Shakes the local position within ±strength per axis, ending where it started.</summary>
    public static Tween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10) =>
        Shake(TweenKind.ShakePosition, transform, duration, strength, vibrato);

    /// <summary>Shakes the local rotation within ±strength degrees, ending where it started.</summary>
    public static Tween ShakeRotation(this Transform transform, float duration, float strengthDegrees, int vibrato = 10) =>
        Shake(TweenKind.ShakeRotation, transform, duration, new Vector3(0f, 0f, strengthDegrees), vibrato);

    static Tween Shake(TweenKind kind, Transform transform, float duration, Vector3 strength, int vibrato)
    {
        var core = Of(transform).Transform(kind, transform, Vector3.Abs(strength), 0f, duration);
        core.Vibrato = Math.Max(1, vibrato);
        return new Tween(core);
    }

    /// <summary>Fades the renderer's alpha, keeping its colour.</summary>
    public static Tween Fade(this SpriteRenderer renderer, float toAlpha, float duration)
    {
        var c = renderer.Scene.Tweens.Create(TweenKind.Fade, duration, renderer);
        c.Renderer = renderer; c.ToF = toAlpha;
        return new Tween(c);
    }

    /// <summary>Tweens the renderer's colour, alpha included.</summary>
    public static Tween Color(this SpriteRenderer renderer, Rgba to, float duration)
    {
        var c = renderer.Scene.Tweens.Create(TweenKind.Color, duration, renderer);
        c.Renderer = renderer; c.ToC = to;
        return new Tween(c);
    }

    /// <summary>Fades every sprite renderer under the object (inactive ones too) to one alpha; the target is the object.</summary>
    public static Tween FadeAll(this SceneObject root, float toAlpha, float duration)
    {
        var renderers = root.GetBehavioursInChildren<SpriteRenderer>(includeInactive: true).ToArray();
        var to = new float[renderers.Length];
        Array.Fill(to, toAlpha);
        return FadeAll(root, renderers, to, duration);
    }

    /// <summary>
    /// Fades every sprite renderer under the object in from transparent to the alpha it has now, so
    /// half-transparent parts end as they were; the target is the object.
    /// </summary>
    public static Tween FadeAllIn(this SceneObject root, float duration)
    {
        var renderers = root.GetBehavioursInChildren<SpriteRenderer>(includeInactive: true).ToArray();
        var to = new float[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            to[i] = renderers[i].Color.A;
            renderers[i].Color = renderers[i].Color.WithAlpha(0f);
        }
        return FadeAll(root, renderers, to, duration);
    }

    static Tween FadeAll(SceneObject root, SpriteRenderer[] renderers, float[] to, float duration)
    {
        var c = root.Scene.Tweens.Create(TweenKind.FadeAll, duration, root);
        c.Renderers = renderers;
        c.FromAlphas = new float[renderers.Length];
        c.ToAlphas = to;
        return new Tween(c);
    }
}
