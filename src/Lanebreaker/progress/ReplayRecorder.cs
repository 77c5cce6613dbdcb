using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>
/// Records every real run as a <see cref="Replay"/>: its start (seed, boss fight and boss level, scenery, weapon, tutorial), every
/// frame's length and every request the fighter receives. Frames the pause screen holds still are left out: nothing
/// moves in them, and a replay has no pause screen to open. The finished replay is handed to the round's end, which
/// saves it with the round.
/// </summary>
public static class ReplayRecorder
{
    sealed class Recording(Scene scene, Replay replay, int killsAtStart)
    {
        public readonly Scene scene = scene;
        public readonly Replay replay = replay;
        public readonly int killsAtStart = killsAtStart;
    }

    static Recording? _current;
    static Scene? _runsScene;
    static int _runsInScene;

    /// <summary>The run frame now being played (0 is the frame the run started in); -1 when no run is recorded.</summary>
    public static int CurrentFrame(Scene scene)
    {
        if (_current?.scene != scene) return -1;
        int last = _current.replay.FrameCount - 1;
        // Before the frame's updates its entry is not made yet.
        return _lastFrame == scene.Time.FrameCount ? last : last + 1;
    }

    /// <summary>A real run starts: its random stream is reseeded and its recording begins. Called first thing by the run's reset.</summary>
    public static void RunStarting(GameManager flow, bool bossFight)
    {
        var scene = flow.Scene;
        Stop();
        if (_runsScene != scene) (_runsScene, _runsInScene) = (scene, 0);
        _runsInScene++;
        // A replay's run draws what the recorded run drew; a new run gets a seed of its own from the scene's seed.
        int seed = ReplayPlayback.RunSeedFor(scene) ?? unchecked(scene.Random.Seed * -1640531535 + _runsInScene * 0x27D4EB2F + 0x165667B1);
        ReplayRandom.Reseed(scene, seed);
        var replay = new Replay
        {
            buildId = GameBuild.Id,
            runSeed = seed,
            bossFight = bossFight,
            bossLevel = PlayerData.BossLevel,
            scenery = ScenarioLoader.instance?.currentScenarioName ?? "",
            weapon = Combat.PlayerControl.instance?.currentWeaponType ?? WeaponType.Swords,
            tutorialBeaten = PlayerData.TutorialWaveBeaten,
            startPhase = ReplayPhaseWatch.instance?.PhaseNow ?? ReplayPhase.BeforePhysics,
            physicsCarry = ReplayPhaseWatch.instance?.CarryAtFrameStart ?? 0f,
        };
        replay.AddFrame(scene.Time.UnscaledDeltaTime);
        _current = new Recording(scene, replay, Kills(flow.counters));
        _lastFrame = scene.Time.FrameCount;
        scene.BeforeUpdates += OnFrame;
    }

    static void OnFrame()
    {
        var rec = _current;
        if (rec == null) return;
        var time = rec.scene.Time;
        // The run's first frame was counted when it started.
        if (time.FrameCount == _lastFrame) return;
        bool heldByPause = time.DeltaTime == 0f && time.TimeScale == 0f && Combat.PlayerControl.instance?.tutorial?.running != true;
        if (heldByPause) return;
        if (rec.replay.FrameCount >= Replay.MaxFrames) { Stop(); return; }
        rec.replay.AddFrame(time.UnscaledDeltaTime);
        _lastFrame = time.FrameCount;
    }

    // The scene frame the recording's last entry belongs to.
    static int _lastFrame;

    /// <summary>A request reached the fighter during a recorded run.</summary>
    public static void Request(ReplayRequest request)
    {
        var rec = _current;
        if (rec == null || rec.replay.inputs.Count >= Replay.MaxInputs) return;
        var phase = ReplayPhaseWatch.instance?.PhaseNow ?? ReplayPhase.Routines;
        rec.replay.inputs.Add(new ReplayInput(CurrentFrame(rec.scene), request, phase));
    }

    /// <inheritdoc cref="Request(ReplayRequest)"/>
    public static void Request(Input.PlayerInputs request) => Request(request switch
    {
        Input.PlayerInputs.UP => ReplayRequest.Up,
        Input.PlayerInputs.DOWN => ReplayRequest.Down,
        _ => ReplayRequest.Attack,
    });

    /// <summary>The run ends with this score and distance: the recording is finished and returned (null when none ran).</summary>
    public static Replay? RunEnded(Scene scene, int score, float distance)
    {
        var rec = _current;
        if (rec == null || rec.scene != scene) return null;
        // A run that ends in the physics (a fall) ends before its frame was counted.
        if (_lastFrame != scene.Time.FrameCount) rec.replay.AddFrame(scene.Time.UnscaledDeltaTime);
        Stop();
        int kills = Kills(GameManager.instance?.counters) - rec.killsAtStart;
        rec.replay.outcome = new ReplayOutcome(score, distance, kills, rec.replay.FrameCount);
        ReplayPlayback.Finished(scene, rec.replay);
        return rec.replay;
    }

    static void Stop()
    {
        if (_current == null) return;
        _current.scene.BeforeUpdates -= OnFrame;
        _current = null;
    }

    static int Kills(PlayCounters? counters)
    {
        if (counters == null) return 0;
        int total = 0;
        foreach (int k in counters.KillsByKind) total += k;
        return total;
    }
}
