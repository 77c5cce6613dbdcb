namespace Lanebreaker.Engine;

/// <summary>The scene's clock: frame time, time scale, unscaled time, frame count and the fixed physics step.</summary>
public sealed class GameTime
{
    float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the fixed step inside a physics step).</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the scene began.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Frames begun so far; during the first frame it is 1.</summary>
    public int FrameCount { get; private set; }
    /// <summary>Seconds of one physics step, in scaled time.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 50f;
    public bool InFixedStep { get; private set; }
    /// <summary>The frame rate the game asks the host for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Math.Max(0f, value);
    }

    float _frameDelta;

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        _frameDelta = unscaledDelta * _timeScale;
        DeltaTime = _frameDelta;
        Time += _frameDelta;
        UnscaledTime += unscaledDelta;
    }

    internal void EnterFixedStep() { InFixedStep = true; DeltaTime = FixedDeltaTime; }
    internal void LeaveFixedStep() { InFixedStep = false; DeltaTime = _frameDelta; }
    internal void EndFrame() { }
}
