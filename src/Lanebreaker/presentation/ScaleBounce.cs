/*
 * Start launches two endless back-and-forth tweens that only write the share fields; Update
 * multiplies the scale saved in Start by those shares, replacing whatever scale the object had.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>Makes an object breathe: its width and height swing between two shares of its own scale, each at its own pace.</summary>
public sealed class ScaleBounce : Behaviour
{
    public Vector3 initialScale;
    public float minPercentXScale = 0.95f, maxPercentXScale = 1.05f, xScaleTime = 1f;
    public float minPercentYScale = 0.95f, maxPercentYScale = 1.05f, yScaleTime = 1.2f;
    public float currentXScalePercent = 1f, currentYScalePercent = 1f;

    protected override void Start()
    {
        // Saved once as a fixed base, since multiplying the live scale each frame would compound
        // the shares.
        initialScale = Transform.LocalScale;
        // Set before the tweens exist, because they read these fields as their starting point.
        currentXScalePercent = minPercentXScale;
        currentYScalePercent = minPercentYScale;
        Scene.Tweens.To(() => currentXScalePercent, SetXScale, maxPercentXScale, xScaleTime)
            .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutExpo).SetTarget(this);
        Scene.Tweens.To(() => currentYScalePercent, SetYScale, maxPercentYScale, yScaleTime)
            .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutExpo).SetTarget(this);
    }

    public void SetXScale(float value) => currentXScalePercent = value;

    public void SetYScale(float value) => currentYScalePercent = value;

    /// <summary>
    /// A base X of 2 at share 0.95 gives 1.9; Z becomes 1 whatever the saved scale held.
    /// </summary>
    protected override void Update() =>
        Transform.LocalScale = new Vector3(initialScale.X * currentXScalePercent, initialScale.Y * currentYScalePercent, 1f);
}
