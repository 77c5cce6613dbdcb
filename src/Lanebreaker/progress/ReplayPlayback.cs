using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>A replay recorded by another build: its game logic may differ, so it is not played.</summary>
public sealed class ReplayBuildMismatchException(string recordedBy)
    : Exception($"This replay was recorded by build {recordedBy}; this is build {GameBuild.Id}. A replay plays only in the build that recorded it.")
{
    public string RecordedBy { get; } = recordedBy;
}

/// <summary>How a replay played: what it ended with, and whether that is what the recorded run ended with.</summary>
public sealed record ReplayResult(bool ended, ReplayOutcome outcome, ReplayOutcome recorded)
{
    public bool Matches => ended && outcome == recorded;

    /// <summary>Why the replay does not match the recording; empty when it does.</summary>
    public string Mismatch => !ended ? $"the replayed run did not end within its {recorded.frames} frames"
        : outcome.score != recorded.score ? $"the replay scores {outcome.score}, the run claimed {recorded.score}"
        : outcome.frames != recorded.frames ? $"the replayed run ends after {outcome.frames} frames, the run after {recorded.frames}"
        : outcome.kills != recorded.kills ? $"the replay kills {outcome.kills} enemies, the run claimed {recorded.kills}"
        : outcome.distance != recorded.distance ? $"the replay covers {outcome.distance} units, the run claimed {recorded.distance}"
        : "";
}

/// <summary>
/// Plays a <see cref="Replay"/> in a scene of its own: a fresh game on an empty save at the recorded boss level, its scenery and weapon as
/// recorded, the run started in the frame it started in and the fighter's requests handed to him in the frames he
/// received them. The game reads no live input meanwhile. The host steps it (<see cref="StepFrame"/>) to watch it,
/// or <see cref="Verify"/> plays it to the end headless.
/// </summary>
public sealed class ReplayPlayback
{
    const int WarmUpFrames = 2;

    readonly Replay _replay;
    int _frame = -WarmUpFrames;
    int _nextInput;
    ReplayOutcome? _ended;

    public GameSession Session { get; }
    public Replay Replay => _replay;
    /// <summary>The replayed run has ended (or every recorded frame has been played).</summary>
    public bool Done => _ended != null || _frame >= _replay.FrameCount;
    /// <summary>Seconds of the next frame to step: the recorded length once the run is on, 1/45 s before.</summary>
    public float NextFrameSeconds => _frame >= 0 ? RecordedFrame() : _frame == -1 ? CarryingFrame() : 1f / 45f;

    // The frames are played in order: a cursor walks the runs of equal lengths.
    int _run, _inRun;

    float RecordedFrame()
    {
        var runs = _replay.frameRuns;
        while (_run < runs.Count && _inRun >= runs[_run].count) (_run, _inRun) = (_run + 1, 0);
        return _run < runs.Count ? runs[_run].seconds : 1f / 45f;
    }

    // The last warm-up frame is as long as it takes to leave the physics carry the recorded run began with.
    float CarryingFrame()
    {
        float carry = Session.Scene.Game().ReplayPhaseWatch?.Carry ?? 0f;
        float want = _replay.physicsCarry;
        float fixedStep = Session.Scene.Time.FixedDeltaTime;
        return want >= carry ? want - carry : want + fixedStep - carry;
    }

    ReplayPlayback(Replay replay, GameSession session)
    {
        _replay = replay;
        Session = session;
    }

    /// <summary>Builds the replay's scene; throws <see cref="ReplayBuildMismatchException"/> for another build's replay.</summary>
    public static ReplayPlayback Begin(Replay replay, string contentRoot, GamePreparation? preparation = null)
    {
        if (replay.buildId != GameBuild.Id) throw new ReplayBuildMismatchException(replay.buildId);
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", replay.tutorialBeaten);
        // The save's boss level picks the boss a fight brings; the rest of the save does not touch the run.
        store.SetInt("BossLevel", replay.bossLevel);
        var session = GameSession.Create(new GameSetup
        {
            Seed = replay.runSeed,
            ContentRoot = contentRoot,
            Preparation = preparation,
            Store = store,
            Clock = new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0)),
        });
        var playback = new ReplayPlayback(replay, session);
        session.Scene.Game().Playback = playback;
        var scenery = session.Scene.Game().ScenarioLoader;
        if (scenery != null && replay.scenery.Length > 0 && scenery.scenarios.Contains(replay.scenery))
        {
            scenery.debugScenario = true;
            scenery.debugScenarioName = replay.scenery;
        }
        return playback;
    }

    /// <summary>Plays the next frame; false once the run is over.</summary>
    public bool StepFrame()
    {
        if (Done) return false;
        float seconds = NextFrameSeconds;
        // The run starts at the point of its first frame the recorded run started at.
        if (_frame == 0) Session.Scene.Game().ReplayPhaseWatch?.AtNextFrame(_replay.startPhase, StartRun);
        // Requests made before a frame's physics (on-screen buttons) come from a start hook, as early.
        if (HasInputAt(_frame, ReplayPhase.BeforePhysics))
            Session.Scene.Game().ReplayPhaseWatch?.AtNextFrame(ReplayPhase.BeforePhysics, () => Feed(Session.Scene, ReplayPhase.BeforePhysics));
        Session.Scene.Step(seconds);
        if (_frame >= 0) _inRun++;
        _frame++;
        return !Done;
    }

    bool HasInputAt(int frame, ReplayPhase phase)
    {
        for (int i = _nextInput; i < _replay.inputs.Count && _replay.inputs[i].frame <= frame; i++)
            if (_replay.inputs[i].frame == frame && _replay.inputs[i].phase == phase) return true;
        return false;
    }

    void StartRun()
    {
        var fighter = Session.Scene.Game().PlayerControl;
        fighter?.SetPlayerWeaponAnim(_replay.weapon);
        Session.Scene.Game().GameManager?.ResetGame(_replay.bossFight);
    }

    /// <summary>Plays the replay to its end, headless, and compares it with the recorded run.</summary>
    public static ReplayResult Verify(Replay replay, string contentRoot, GamePreparation? preparation = null)
    {
        var playback = Begin(replay, contentRoot, preparation);
        try
        {
            while (playback.StepFrame()) { }
            return playback.Result;
        }
        finally
        {
            playback.Session.Scene.Clear();
        }
    }

    public ReplayResult Result => new(_ended != null, _ended ?? default, _replay.outcome);

    // ---- the game's side: the fighter and the recorder ask ----

    static ReplayPlayback? For(Scene scene) => scene.Game().Playback;

    /// <summary>The seed of the run being replayed in this scene, or null when the scene plays live.</summary>
    public static int? RunSeedFor(Scene scene) => For(scene)?._replay.runSeed;

    /// <summary>
    /// In a replay, hands the fighter this frame's recorded requests and returns true: live input is not read.
    /// Returns false in a live game.
    /// </summary>
    public static bool Feed(PlayerControl fighter)
    {
        var p = For(fighter.Scene);
        if (p == null) return false;
        p.FeedFrame(fighter, ReplayPhase.Routines);
        return true;
    }

    /// <summary>
    /// In a replay, hands the fighter the requests this frame received at this point of it and returns true; the
    /// caller reads no live input then. Returns false in a live game.
    /// </summary>
    public static bool Feed(Scene scene, ReplayPhase phase)
    {
        var p = For(scene);
        if (p == null) return false;
        var fighter = scene.Game().PlayerControl;
        if (fighter != null) p.FeedFrame(fighter, phase);
        return true;
    }

    void FeedFrame(PlayerControl fighter, ReplayPhase phase)
    {
        int frame = fighter.Scene.Game().Recorder.CurrentFrame();
        var inputs = _replay.inputs;
        while (frame >= 0 && _nextInput < inputs.Count && inputs[_nextInput].frame <= frame)
        {
            // A frame's requests come in the order they were made; one made later in the frame waits for its point.
            if (inputs[_nextInput].frame == frame && inputs[_nextInput].phase > phase) break;
            var request = inputs[_nextInput++].request;
            switch (request)
            {
                case ReplayRequest.Up: fighter.IncreaseLane(); break;
                case ReplayRequest.Down: fighter.DecreaseLane(); break;
                case ReplayRequest.Attack: fighter.Attack(); break;
                case ReplayRequest.Strike: fighter.Scene.Game().Recorder.Request(ReplayRequest.Strike); fighter.TryAttack(); break;
            }
        }
    }

    internal static void Finished(Scene scene, Replay replayed)
    {
        var p = For(scene);
        if (p != null) p._ended ??= replayed.outcome;
    }
}
