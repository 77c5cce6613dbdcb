using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>Breathes a label's alpha so the start text draws the eye.</summary>
public sealed class TextPulse : Behaviour
{
    public Text? text;
    float _t;

    protected override void Update()
    {
        if (text == null) return;
        _t += Scene.Time.UnscaledDeltaTime;
        text.Color = text.Color.WithAlpha(0.6f + 0.4f * MathF.Abs(MathF.Sin(_t * 2.2f)));
    }
}
