using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>
/// Makes a text, image or sprite pulse its transparency for ever, between <see cref="fromAlpha"/> and
/// <see cref="toAlpha"/>. A weapon's neon glow takes the player's neon colour each time it is shown again.
/// </summary>
public sealed class FadeInOutAlpha : Behaviour
{
    public float time = 1f;
    public float fromAlpha = 1f;
    public float toAlpha = 0.35f;
    public bool ignoreTimeScale;
    public bool isWeaponNeon;
    public bool hasStarted;
    public Rgba initialColor;

    Graphic? _graphic;
    SpriteRenderer? _sprite;

    // Looked up on the object itself each time, so a copy pulses its own graphic.
    void Bind()
    {
        // A text first, then an image (both are graphics), then a sprite.
        _graphic = (Graphic?)Object.GetBehaviour<Text>() ?? Object.GetBehaviour<Image>();
        _sprite = _graphic == null ? Object.GetBehaviour<SpriteRenderer>() : null;
    }

    protected override void Start()
    {
        Bind();
        hasStarted = true;
        initialColor = Color.WithAlpha(fromAlpha);
        Color = initialColor;
        Pulse();
    }

    protected override void OnEnable()
    {
        if (!isWeaponNeon || !hasStarted) return;
        Bind();
        Scene.Tweens.Kill(this);
        if (Object.GetBehaviour<Image>() != null) initialColor = Scene.Game().Profile.CurrentNeonColor.WithAlpha(fromAlpha);
        StartRoutine("RestartPulse", RestartPulse());
    }

    IEnumerator<Wait> RestartPulse()
    {
        yield return Wait.NextFrame;
        Color = initialColor;
        Pulse();
    }

    /// <summary>The alpha the pulse stands at now.</summary>
    public float Alpha => Color.A;

    Rgba Color
    {
        get => _graphic?.Color ?? _sprite?.Color ?? Rgba.White;
        set
        {
            if (_graphic != null) _graphic.Color = value;
            else if (_sprite != null) _sprite.Color = value;
        }
    }

    void Pulse()
    {
        Scene.Tweens.Kill(this);
        Scene.Tweens.To(() => Color.A, a => Color = Color.WithAlpha(a), toAlpha, time)
            .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutExpo).SetUnscaled(ignoreTimeScale).SetTarget(this);
    }
}
