using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>The push of an explosion on a body.</summary>
public static class ExplosionForceExtension
{
    /// <summary>
    /// Adds, as a continuous force, the x-y part of normalized(d) × force × (1 − |d| / radius), d from the centre
    /// to the body. The falloff is not clamped: beyond the radius the body is pulled in.
    /// </summary>
    public static void AddExplosionForce(this Rigidbody2D body, float explosionForce, Vector3 explosionPosition, float explosionRadius)
    {
        var d = body.Transform.Position - explosionPosition;
        float distance = d.Length();
        if (distance <= 0f || explosionRadius == 0f) return;
        var push = d / distance * (explosionForce * (1f - distance / explosionRadius));
        body.AddForce(new Vector2(push.X, push.Y));
    }
}

/// <summary>Throws a debris piece away from its parent (or from a point under it), spins it and fades it out.</summary>
public sealed class ExplosiveForceAdder : Behaviour
{
    public float explosionForce = 20f;
    public float explosionRadius = 20f;
    public bool addTorque;
    public float torqueRange = 2f;
    public bool fadeSprite;
    public float fadeDelay = 2f;
    public float fadeTime = 1f;

    protected override void Start()
    {
        Vector3 centre;
        if (Object.Parent != null) centre = Object.Parent.Transform.Position;
        else centre = Transform.Position - new Vector3(Scene.Random.Range(-1f, 1f), 2f, 0f);
        var rb = Object.GetBehaviour<Rigidbody2D>();
        if (rb != null)
        {
            rb.AddExplosionForce(explosionForce, centre, explosionRadius);
            if (addTorque) rb.AddTorque(Scene.Random.Range(-torqueRange, torqueRange), ForceMode2D.Impulse);
        }
        if (fadeSprite) StartRoutine("FadeSprite", FadeSprite());
    }

    IEnumerator<Wait> FadeSprite()
    {
        yield return Wait.ForSeconds(fadeDelay);
        var sprite = Object.GetBehaviour<SpriteRenderer>();
        sprite?.Fade(0f, fadeTime);
    }
}
