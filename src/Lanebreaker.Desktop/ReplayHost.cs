using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Desktop;

/// <summary>
/// The host's side of replays: <c>--replay FILE</c> plays a recorded run instead of the game (in the window, or
/// headless with <c>--report</c>), and <c>--export-replay FILE</c> writes the player's best run to a file.
/// </summary>
public static class ReplayHost
{
    /// <summary>Reads a replay file; a missing, unreadable or foreign file is a one-line error (exit 2).</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostError(2, $"--replay: cannot read {path}: {e.Message}");
        }
        Replay replay;
        try { replay = Replay.FromBytes(bytes); }
        catch (FormatException e) { throw new HostError(2, $"--replay: {path} is not a replay this game can play: {e.Message}"); }
        if (replay.buildId != GameBuild.Id) throw new HostError(2, "--replay: " + new ReplayBuildMismatchException(replay.buildId).Message);
        return replay;
    }

    /// <summary>The session that plays the replay, built on the setup's preparation.</summary>
    public static GameSession Begin(Replay replay, GameSetup setup, TextWriter output)
    {
        var session = GameSession.Replaying(replay, setup);
        output.WriteLine($"Replay: {replay.FrameCount} frames ({replay.DurationSeconds:0.0} s) recorded with score {replay.outcome.score}");
        return session;
    }

    /// <summary>Says how the replay ended against the recording.</summary>
    public static void Finish(ReplayResult result, TextWriter output)
    {
        output.WriteLine(result.Matches
            ? $"Replay: the same run again, score {result.outcome.score}, distance {result.outcome.distance:0.0}, {result.outcome.kills} kills"
            : $"Replay: {(result.ended ? result.Mismatch : "stopped before the run ended")}");
    }

    /// <summary>Writes the best recorded run of the save in the folder to the file; exit code 0, or 1 with a message.</summary>
    public static int Export(string dataDir, string path, TextWriter output, TextWriter error)
    {
        var log = new EngineLog();
        var opened = DataFolder.OpenStore(dataDir, log);
        try
        {
            var replay = ReplayStore.Best(opened.Store) ?? ReplayStore.Last(opened.Store);
            if (replay == null)
            {
                error.WriteLine($"--export-replay: the save in {dataDir} holds no recorded run yet");
                return 1;
            }
            File.WriteAllBytes(path, replay.ToBytes());
            output.WriteLine($"Replay: the best run (score {replay.outcome.score}) written to {path}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"--export-replay: cannot write {path}: {e.Message}");
            return 1;
        }
        finally
        {
            opened.Owner?.Dispose();
        }
    }
}
