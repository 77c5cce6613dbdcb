using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>Turns a coin about its vertical axis and bobs it, so it reads as a pick-up.</summary>
public sealed class CoinSpin : Behaviour
{
    public float turnsPerSecond = 0.8f;
    float _t;

    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        _t = 0f;
    }

    protected override void Update()
    {
        _t += Scene.Time.DeltaTime;
        float sx = MathF.Cos(_t * turnsPerSecond * MathF.Tau);
        Transform.LocalScale = new Vector3(MathF.Max(0.08f, MathF.Abs(sx)), 1f, 1f);
    }
}
