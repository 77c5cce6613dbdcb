using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>A glow that pops: grows from one scale to another while it fades out, once, after an optional delay.</summary>
public sealed class SpriteFlash : Behaviour
{
    public float delay;
    public float duration = 0.2f;
    public float startScale = 0.5f;
    public float endScale = 1.2f;
    public float startAlpha = 1f;
    /// <summary>A lightning flicker: bright, dim, bright again, then the fade.</summary>
    public bool flicker;

    SpriteRenderer? _renderer;
    Vector3 _baseScale;
    float _time;

    protected override void Awake()
    {
        _renderer = Object.GetBehaviour<SpriteRenderer>();
        _baseScale = Transform.LocalScale;
        Apply(0f);
    }

    // Back to its first moment: the scale Awake found is put back by the pool.
    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        _time = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        if (_renderer == null) return;
        _time += Scene.Time.DeltaTime;
        Apply(_time - delay);
    }

    void Apply(float t)
    {
        if (_renderer == null) return;
        if (t < 0f)
        {
            _renderer.Color = _renderer.Color.WithAlpha(0f);
            return;
        }
        float f = duration > 0f ? Math.Clamp(t / duration, 0f, 1f) : 1f;
        float grow = 1f - (1f - f) * (1f - f);
        float s = startScale + (endScale - startScale) * grow;
        Transform.LocalScale = new Vector3(_baseScale.X * s, _baseScale.Y * s, _baseScale.Z);
        float alpha = startAlpha * (1f - f) * (1f - f);
        if (flicker) alpha *= f < 0.12f ? 1f / MathF.Max(0.05f, (1f - f) * (1f - f)) : f < 0.22f ? 0.15f : 1f;
        _renderer.Color = _renderer.Color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
    }
}
