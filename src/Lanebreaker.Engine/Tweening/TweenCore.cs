/*
 * Holds the state of a pooled tween and writes its value to a transform, renderer or setter.
 * TweenManager drives it: Create resets and fills a slot, Capture reads the start values once the
 * delay is over, and Apply then writes the value for the cycle and fraction the manager has worked
 * out. Retiring a tween only marks it dead; its fields are cleared and the slot pooled when the
 * manager next compacts its list. Exceptions from getters and setters pass through to the manager,
 * which retires the tween.
 */
using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>
/// Decides which fields of TweenCore are in use. Capture and Apply each switch on it without a
/// default, so a new kind missing from either is silently ignored there.
/// </summary>
internal enum TweenKind
{
    Value, GetSet,
    Move, MoveLocal, MoveX, MoveLocalX, MoveY, Scale, Rotate,
    Fade, Color, FadeAll,
    PunchScale, PunchPosition, PunchRotation,
    ShakePosition, ShakeRotation,
}

/// <summary>The data of one tween: what it drives, when it started, how long, which curve. Pooled.</summary>
internal sealed class TweenCore
{
    internal TweenCore(TweenManager manager) => Manager = manager;

    internal readonly TweenManager Manager;
    /// <summary>
    /// Raised by the manager when the slot is taken and again when it is retired, which is how old
    /// Tween handles go dead. Reset must leave it alone, or an old handle could match a later
    /// tween.
    /// </summary>
    internal int Generation;
    internal bool Alive;

    internal TweenKind Kind;
    /// <summary>
    /// On the clock chosen by Unscaled, and before the delay: the tween moves once Elapsed passes
    /// Delay. Goto shifts this moment instead of storing a position.
    /// </summary>
    internal double StartTime;
    internal bool Unscaled;
    internal float Duration;
    internal float Delay;
    internal Ease Ease;
    /// <summary>
    /// Either -1 for endless or at least 1.
    /// </summary>
    internal int Loops;
    internal LoopType LoopType;
    internal object? Target;
    internal Action? OnComplete;
    internal Action? OnStep;

    // Start values are read when the delay is over.
    internal bool Captured;
    /// <summary>
    /// Cycle ends already reported. The manager raises it one by one, so a long frame that spans
    /// three cycles still makes three step calls.
    /// </summary>
    internal int StepsFired;

    internal Action<float>? Setter;
    internal Func<float>? Getter;
    internal float FromF, ToF;
    /// <summary>
    /// For punch and shake, From is the rest value and To the strength of the swing, not a
    /// destination.
    /// </summary>
    internal Vector3 FromV, ToV;
    internal Rgba FromC, ToC;
    internal Transform? Transform;
    internal SpriteRenderer? Renderer;
    internal SpriteRenderer[]? Renderers;
    /// <summary>
    /// Both arrays run parallel to Renderers, one alpha for each index.
    /// </summary>
    internal float[]? FromAlphas;
    internal float[]? ToAlphas;

    // Punch and shake.
    internal int Vibrato;
    internal float Elasticity;
    /// <summary>
    /// Index of the walk segment lying between ShakePrev and ShakeNext; -1 means none has been
    /// drawn.
    /// </summary>
    internal int ShakeSegment;
    internal Vector3 ShakePrev, ShakeNext;

    internal double Now() => Unscaled ? Manager.Time.UnscaledTime : Manager.Time.Time;

    internal double Elapsed() => Now() - StartTime;

    internal void SetUnscaled(bool unscaled)
    {
        if (Unscaled == unscaled) return;
        // Elapsed must be read on the old clock before the switch. The start is then placed on the
        // new one so progress carries over: 0.4 s elapsed with the new clock at 100 gives a start
        // of 99.6.
        double elapsed = Elapsed();
        Unscaled = unscaled;
        StartTime = Now() - elapsed;
    }

    /// <summary>
    /// Runs both when a slot is pooled, so it does not keep objects and callbacks alive, and when
    /// it is taken again. Vibrato, Elasticity and ToC keep their old values, so whoever starts a
    /// kind that reads them must set them.
    /// </summary>
    internal void Reset()
    {
        Alive = false;
        Target = null; OnComplete = null; OnStep = null; Setter = null; Getter = null;
        Transform = null; Renderer = null; Renderers = null; FromAlphas = null; ToAlphas = null;
        Captured = false; StepsFired = 0; Delay = 0; Loops = 1; LoopType = LoopType.Restart; Unscaled = false;
        ShakeSegment = -1; ShakePrev = ShakeNext = Vector3.Zero;
        FromV = ToV = Vector3.Zero; FromF = ToF = 0;
    }

    /// <summary>True when the tween's target (or the part it drives) belongs to a destroyed object.</summary>
    internal bool TargetGone()
    {
        // Renderers is not looked at here, because Apply skips destroyed entries of a group one by
        // one.
        if (Transform != null && Transform.Object.IsDestroyed) return true;
        if (Renderer != null && Renderer.Object is { IsDestroyed: true }) return true;
        return TweenManager.ObjectOf(Target) is { IsDestroyed: true };
    }

    /// <summary>Reads the values the tween starts from, at the moment it starts moving.</summary>
    internal void Capture()
    {
        // Value has no case below, as its start is given at creation and it is marked captured
        // there.
        Captured = true;
        switch (Kind)
        {
            case TweenKind.GetSet: FromF = Getter!(); break;
            case TweenKind.Move: FromV = Transform!.Position; break;
            case TweenKind.MoveLocal: FromV = Transform!.LocalPosition; break;
            case TweenKind.MoveX: FromF = Transform!.Position.X; break;
            case TweenKind.MoveLocalX: FromF = Transform!.LocalPosition.X; break;
            case TweenKind.MoveY: FromF = Transform!.Position.Y; break;
            case TweenKind.Scale: FromV = Transform!.LocalScale; break;
            case TweenKind.Rotate: FromF = Transform!.LocalRotation; break;
            case TweenKind.Fade: FromF = Renderer!.Color.A; break;
            case TweenKind.Color: FromC = Renderer!.Color; break;
            case TweenKind.FadeAll:
                for (int i = 0; i < Renderers!.Length; i++) FromAlphas![i] = Renderers[i].Color.A;
                break;
            case TweenKind.PunchScale: FromV = Transform!.LocalScale; break;
            case TweenKind.PunchPosition: case TweenKind.ShakePosition: FromV = Transform!.LocalPosition; break;
            case TweenKind.PunchRotation: case TweenKind.ShakeRotation: FromF = Transform!.LocalRotation; break;
        }
    }

    /// <summary>Applies the tween's value for a cycle and the fraction through it.</summary>
    internal void Apply(int cycle, float fraction)
    {
        // Punch and shake return before the ease and loop type are used. They add to the captured
        // rest value, not the current one, so offsets do not pile up from frame to frame.
        switch (Kind)
        {
            case TweenKind.PunchScale: Transform!.LocalScale = FromV + ToV * Punch(fraction); return;
            case TweenKind.PunchPosition: Transform!.LocalPosition = FromV + ToV * Punch(fraction); return;
            case TweenKind.PunchRotation: Transform!.LocalRotation = FromF + ToF * Punch(fraction); return;
            case TweenKind.ShakePosition: Transform!.LocalPosition = FromV + Shake(fraction); return;
            case TweenKind.ShakeRotation: Transform!.LocalRotation = FromF + Shake(fraction).Z; return;
        }

        float e;
        switch (LoopType)
        {
            // Odd cycles walk the same curve backwards: a fraction of 0.25 is evaluated at 0.75.
            case LoopType.Yoyo: e = (cycle & 1) == 1 ? Easing.Evaluate(Ease, 1f - fraction) : Easing.Evaluate(Ease, fraction); break;
            // Goes beyond 1 by design: from 0 to 10 with a linear ease, halfway through cycle 2
            // gives 2.5, hence 25.
            case LoopType.Incremental: e = cycle + Easing.Evaluate(Ease, fraction); break;
            default: e = Easing.Evaluate(Ease, fraction); break;
        }

        switch (Kind)
        {
            case TweenKind.Value:
            case TweenKind.GetSet: Setter!(Lerp(FromF, ToF, e)); break;
            case TweenKind.Move: Transform!.Position = Vector3.Lerp(FromV, ToV, e); break;
            case TweenKind.MoveLocal: Transform!.LocalPosition = Vector3.Lerp(FromV, ToV, e); break;
            case TweenKind.MoveX:
            {
                // The position is read afresh on each call so that only X is overwritten and
                // something else can move the other axes meanwhile.
                var p = Transform!.Position;
                Transform.Position = new Vector3(Lerp(FromF, ToF, e), p.Y, p.Z);
                break;
            }
            case TweenKind.MoveLocalX:
            {
                var p = Transform!.LocalPosition;
                Transform.LocalPosition = new Vector3(Lerp(FromF, ToF, e), p.Y, p.Z);
                break;
            }
            case TweenKind.MoveY:
            {
                var p = Transform!.Position;
                Transform.Position = new Vector3(p.X, Lerp(FromF, ToF, e), p.Z);
                break;
            }
            case TweenKind.Scale: Transform!.LocalScale = Vector3.Lerp(FromV, ToV, e); break;
            case TweenKind.Rotate: Transform!.LocalRotation = Lerp(FromF, ToF, e); break;
            case TweenKind.Fade: Renderer!.Color = Renderer.Color.WithAlpha(Lerp(FromF, ToF, e)); break;
            case TweenKind.Color:
                Renderer!.Color = new Rgba(Lerp(FromC.R, ToC.R, e), Lerp(FromC.G, ToC.G, e), Lerp(FromC.B, ToC.B, e), Lerp(FromC.A, ToC.A, e));
                break;
            case TweenKind.FadeAll:
                for (int i = 0; i < Renderers!.Length; i++)
                {
                    var r = Renderers[i];
                    // One destroyed renderer must not stop the rest of the group from fading.
                    if (r.Object is { IsDestroyed: true }) continue;
                    r.Color = r.Color.WithAlpha(Lerp(FromAlphas![i], ToAlphas![i], e));
                }
                break;
        }
    }

    /// <summary>
    /// Not clamped, because overshooting eases and incremental loops pass values outside [0, 1].
    /// </summary>
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A decaying oscillation that starts and ends at 0; elasticity scales the swings back past the rest value.</summary>
    float Punch(float t)
    {
        // Exact zeros at the ends put the target back on its rest value, which a rounded sine
        // would miss slightly.
        if (t <= 0f || t >= 1f) return 0f;
        // Vibrato counts half swings. With 4 and an elasticity of 0.5, t = 0.375 gives a sine of
        // -1, then -0.5, then -0.3125 after the decay.
        float wave = MathF.Sin(t * Math.Max(1, Vibrato) * MathF.PI);
        if (wave < 0f) wave *= Elasticity;
        return wave * (1f - t);
    }

    /// <summary>
    /// A random walk between points drawn within the strength (ToV), one point per vibrato step, shrinking
    /// to rest at the end. The points come from the scene's random source, so a seeded run replays.
    /// </summary>
    Vector3 Shake(float t)
    {
        if (t >= 1f) return Vector3.Zero;
        // At least one random point before the way home, or a short shake would not move at all.
        int segments = Math.Max(2, (int)MathF.Round(Vibrato * Duration));
        // Vibrato 10 over 0.5 s makes 5 segments, so t = 0.5 is position 2.5: halfway through
        // segment 2.
        float position = t * segments;
        // The cap covers a t just under 1 whose product rounds up to the segment count.
        int segment = Math.Min(segments - 1, (int)position);
        // Draws a point for each segment passed, even those a long frame skips, so the random
        // numbers used do not depend on frame rate. The loop only goes forward, so GotoCore sets
        // the index to -1 on a jump back.
        while (ShakeSegment < segment)
        {
            ShakeSegment++;
            ShakePrev = ShakeNext;
            // With 5 segments the points shrink by 0.8, 0.6, 0.4 and 0.2, and the last is zero.
            float decay = 1f - (float)(ShakeSegment + 1) / segments;
            var random = Manager.Random;
            ShakeNext = ShakeSegment + 1 >= segments
                ? Vector3.Zero
                : new Vector3(random.Range(-ToV.X, ToV.X), random.Range(-ToV.Y, ToV.Y), random.Range(-ToV.Z, ToV.Z)) * decay;
        }
        return Vector3.Lerp(ShakePrev, ShakeNext, position - segment);
    }
}
