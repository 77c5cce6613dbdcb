using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>
/// Records every real run of its scene as a <see cref="Replay"/>: its start (seed, boss fight and boss level, scenery, weapon, tutorial), every
/// frame's length and every request the fighter receives. Frames the pause screen holds still are left out: nothing
/// moves in them, and a replay has no pause screen to open. The finished replay is handed to the round's end, which
/// saves it with the round. One per game scene (<see cref="GameContext.Recorder"/>).
/// </summary>
public sealed class ReplayRecorder(GameContext game)
{
    Replay? _replay;
    int _killsAtStart;
    int _runsInScene;
    // The scene frame the recording's last entry belongs to.
    int _lastFrame;

    Scene Scene => game.Scene;

    /// <summary>The run frame now being played (0 is the frame the run started in); -1 when no run is recorded.</summary>
    public int CurrentFrame()
    {
        if (_replay == null) return -1;
        int last = _replay.FrameCount - 1;
        // Before the frame's updates its entry is not made yet.
        return _lastFrame == Scene.Time.FrameCount ? last : last + 1;
    }

    /// <summary>A real run starts: its random stream is reseeded and its recording begins. Called first thing by the run's reset.</summary>
    public void RunStarting(GameManager flow, bool bossFight)
    {
        var scene = Scene;
        Stop();
        _runsInScene++;
        // A replay's run draws what the recorded run drew; an online run draws the seed the score server issued for it
        // (which binds the run to the player); any other gets a seed of its own from the scene's seed.
        int seed = ReplayPlayback.RunSeedFor(scene) ?? game.RunSeeds?.TakeRunSeed()
            ?? unchecked(scene.Random.Seed * -1640531535 + _runsInScene * 0x27D4EB2F + 0x165667B1);
        game.RunRandom.Reseed(seed);
        var replay = new Replay
        {
            buildId = GameBuild.Id,
            runSeed = seed,
            bossFight = bossFight,
            bossLevel = game.Profile.BossLevel,
            scenery = game.ScenarioLoader?.currentScenarioName ?? "",
            weapon = game.PlayerControl?.currentWeaponType ?? WeaponType.Swords,
            tutorialBeaten = game.Profile.TutorialWaveBeaten,
            startPhase = game.ReplayPhaseWatch?.PhaseNow ?? ReplayPhase.BeforePhysics,
            physicsCarry = game.ReplayPhaseWatch?.CarryAtFrameStart ?? 0f,
        };
        replay.AddFrame(scene.Time.UnscaledDeltaTime);
        _replay = replay;
        _killsAtStart = Kills(flow.counters);
        _lastFrame = scene.Time.FrameCount;
        scene.BeforeUpdates += OnFrame;
    }

    void OnFrame()
    {
        var replay = _replay;
        if (replay == null) return;
        var time = Scene.Time;
        // The run's first frame was counted when it started.
        if (time.FrameCount == _lastFrame) return;
        bool heldByPause = time.DeltaTime == 0f && time.TimeScale == 0f && game.PlayerControl?.tutorial?.running != true;
        if (heldByPause) return;
        if (replay.FrameCount >= Replay.MaxFrames) { Stop(); return; }
        replay.AddFrame(time.UnscaledDeltaTime);
        _lastFrame = time.FrameCount;
    }

    /// <summary>A request reached the fighter during a recorded run.</summary>
    public void Request(ReplayRequest request)
    {
        var replay = _replay;
        if (replay == null || replay.inputs.Count >= Replay.MaxInputs) return;
        var phase = game.ReplayPhaseWatch?.PhaseNow ?? ReplayPhase.Routines;
        replay.inputs.Add(new ReplayInput(CurrentFrame(), request, phase));
    }

    /// <inheritdoc cref="Request(ReplayRequest)"/>
    public void Request(Input.PlayerInputs request) => Request(request switch
    {
        Input.PlayerInputs.UP => ReplayRequest.Up,
        Input.PlayerInputs.DOWN => ReplayRequest.Down,
        _ => ReplayRequest.Attack,
    });

    /// <summary>The run ends with this score and distance: the recording is finished and returned (null when none ran).</summary>
    public Replay? RunEnded(int score, float distance)
    {
        var replay = _replay;
        if (replay == null) return null;
        var scene = Scene;
        // A run that ends in the physics (a fall) ends before its frame was counted.
        if (_lastFrame != scene.Time.FrameCount) replay.AddFrame(scene.Time.UnscaledDeltaTime);
        Stop();
        int kills = Kills(game.GameManager?.counters) - _killsAtStart;
        replay.outcome = new ReplayOutcome(score, distance, kills, replay.FrameCount);
        ReplayPlayback.Finished(scene, replay);
        return replay;
    }

    void Stop()
    {
        if (_replay == null) return;
        Scene.BeforeUpdates -= OnFrame;
        _replay = null;
    }

    static int Kills(PlayCounters? counters)
    {
        if (counters == null) return 0;
        int total = 0;
        foreach (int k in counters.KillsByKind) total += k;
        return total;
    }
}
