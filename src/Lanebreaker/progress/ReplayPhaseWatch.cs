using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>Where in its frame a run started or a request came: a replay must act at the same point, or the frame differs.</summary>
public enum ReplayPhase : byte
{
    /// <summary>Before the frame's physics: a click or tap on the start button.</summary>
    BeforePhysics = 0,
    /// <summary>In the every-frame updates: a key on the menus.</summary>
    Updates = 1,
    /// <summary>In the routine pass: the bot.</summary>
    Routines = 2,
}

/// <summary>
/// Notes how far the frame has gone (past the physics, into the routine pass), so a run's start can be placed in
/// its frame; in a replay it also starts the run at that point. It lives on the flow controller's object.
/// </summary>
public sealed class ReplayPhaseWatch : Behaviour
{
    public static ReplayPhaseWatch? instance => GameContext.Current?.ReplayPhaseWatch;

    int _updatesFrame = -1, _routinesFrame = -1;
    // The scene's physics carry (frame time not yet spent on fixed steps), followed step by step as the scene
    // keeps it: how many fixed steps the next frames take depends on it.
    float _carry, _carryAtFrameStart;
    Action? _atUpdates, _atRoutines;
    readonly Action _markUpdates;

    public ReplayPhaseWatch() => _markUpdates = MarkUpdates;

    public override int StartOrder => -101;

    protected override void Awake()
    {
        Scene.Game().ReplayPhaseWatch = this;
        Scene.BeforeUpdates += _markUpdates;
    }

    protected override void OnDestroy()
    {
        Scene.BeforeUpdates -= _markUpdates;
        if (Scene.Game().ReplayPhaseWatch == this) Scene.Game().ReplayPhaseWatch = null;
    }

    protected override void Start() => StartRoutine("ReplayPhaseWatch", Watch());

    void MarkUpdates()
    {
        _updatesFrame = Scene.Time.FrameCount;
        var time = Scene.Time;
        _carryAtFrameStart = _carry;
        _carry += time.DeltaTime;
        int steps = 0;
        while (_carry >= time.FixedDeltaTime - 1e-7f && steps < 8)
        {
            _carry -= time.FixedDeltaTime;
            steps++;
        }
        if (steps == 8) _carry = 0;
        Run(ref _atUpdates);
    }

    IEnumerator<Wait> Watch()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            _routinesFrame = Scene.Time.FrameCount;
            Run(ref _atRoutines);
        }
    }

    static void Run(ref Action? action)
    {
        var a = action;
        action = null;
        a?.Invoke();
    }

    /// <summary>The phase of the frame now running.</summary>
    public ReplayPhase PhaseNow
    {
        get
        {
            int frame = Scene.Time.FrameCount;
            return _routinesFrame == frame ? ReplayPhase.Routines
                : _updatesFrame == frame ? ReplayPhase.Updates : ReplayPhase.BeforePhysics;
        }
    }

    /// <summary>The physics carry the frame now running began with.</summary>
    public float CarryAtFrameStart => _updatesFrame == Scene.Time.FrameCount ? _carryAtFrameStart : _carry;

    /// <summary>The physics carry the next frame will begin with.</summary>
    public float Carry => _carry;

    /// <summary>Runs the action once in the next frame, at the phase given (the frame must not have begun yet).</summary>
    public void AtNextFrame(ReplayPhase phase, Action action)
    {
        switch (phase)
        {
            case ReplayPhase.Updates: _atUpdates = action; break;
            case ReplayPhase.Routines: _atRoutines = action; break;
            default: Scene.CreateObject("ReplayStart").AddBehaviour<OneShotStart>().action = action; break;
        }
    }

    sealed class OneShotStart : Behaviour
    {
        public Action? action;

        protected override void Start()
        {
            action?.Invoke();
            Scene.Destroy(Object);
        }
    }
}
