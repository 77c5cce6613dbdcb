using Lanebreaker.Art;
using Lanebreaker.Progress;

namespace Lanebreaker.Scores;

/// <summary>
/// What a posted run can be, checked before it is stored and long before it is re-played: its length against the
/// game's own bounds, its replay's size and frame count against its length, a start the player can have reached.
/// A re-play's cost follows its game time and frames, so these bounds are what make a re-play's cost bounded.
/// </summary>
public static class RunLimits
{
    /// <summary>The game plays 45 frames a second and a replay holds at most <see cref="Replay.MaxFrames"/>.</summary>
    public const double FramesPerSecond = 45;
    public const double MaxDurationSeconds = Replay.MaxFrames / FramesPerSecond;
    /// <summary>How far the posted length may be from the replay's own (the game sends the replay's).</summary>
    public const double DurationTolerance = 0.5;
    /// <summary>A frame rate up to twice the game's is honest (a host that runs ahead of its target).</summary>
    public const double MaxFramesPerSecond = 2 * FramesPerSecond;
    /// <summary>Replay bytes a second of play may take: a frame length and a request or two per frame, generously.</summary>
    public const int BytesPerSecond = 400, BytesBase = 2048;
    /// <summary>
    /// Game time a run may go on after the fighter's last request. Left alone he is caught within seconds; only the
    /// tutorial waits for him for ever, and a run that waits can never end.
    /// </summary>
    public const double MaxStandstillSeconds = 120;

    /// <summary>Why the run cannot be one the game played; null when it can.</summary>
    public static string? Refusal(double claimedSeconds, int replayBytes, Replay replay)
    {
        double seconds = replay.DurationSeconds;
        if (Math.Abs(seconds - claimedSeconds) > DurationTolerance)
            return $"durationSeconds is {claimedSeconds:0.###}, the replay lasts {seconds:0.###}";
        if (seconds > MaxDurationSeconds) return $"the replay lasts {seconds:0} s, longer than a run can ({MaxDurationSeconds:0} s)";
        // The game stops recording in the frame its run ends: frames past it would only dress up a copy.
        if (replay.FrameCount != replay.outcome.frames)
            return $"the replay has {replay.FrameCount} frames, its run ended after {replay.outcome.frames}";
        if (replay.FrameCount > MaxFramesPerSecond * seconds + MaxFramesPerSecond)
            return $"the replay has {replay.FrameCount} frames in {seconds:0.###} s, more than {MaxFramesPerSecond:0} a second";
        long maxBytes = BytesBase + (long)(BytesPerSecond * seconds);
        if (replayBytes > maxBytes) return $"the replay is {replayBytes} bytes, more than a run of {seconds:0} s takes ({maxBytes})";
        if (replay.scenery.Length > 0 && !SceneryStyle.All.Any(s => s.Name == replay.scenery))
            return $"the replay starts in scenery \"{replay.scenery}\", which the game does not have";
        return null;
    }

    /// <summary>
    /// What makes the run: everything in the replay but the outcome it says it had (which the re-play must give
    /// again anyway), so a copy with another outcome written in is still the same replay.
    /// </summary>
    public static byte[] ContentHash(Replay replay)
    {
        // Written once with the outcome left out, which is then put back: no copy of the replay is made.
        var outcome = replay.outcome;
        replay.outcome = default;
        try { return System.Security.Cryptography.SHA256.HashData(replay.ToBytes()); }
        finally { replay.outcome = outcome; }
    }

    /// <summary>Why the run's start is one the player cannot have reached, going by his earlier posts; null when he can.</summary>
    public static string? ImpossibleStart(Replay replay, PostCheck player)
    {
        // Before his first post the server knows nothing of his progress; after it, a boss is beaten one at a time.
        if (player.BossLevelMax >= 0 && replay.bossLevel > player.BossLevelMax + 1)
            return $"the run starts at boss level {replay.bossLevel}; the player's posted runs reached {player.BossLevelMax}";
        if (player.TutorialBeaten && !replay.tutorialBeaten)
            return "the run starts in the tutorial, which the player's posted runs had already beaten";
        return null;
    }

    /// <summary>Why the run stands still too long after its last request to have ended by itself; null when it does not.</summary>
    public static string? Standstill(Replay replay)
    {
        int lastRequest = replay.inputs.Count > 0 ? replay.inputs[^1].frame : 0;
        double after = 0;
        int frame = 0;
        foreach (var (seconds, count) in replay.frameRuns)
        {
            int from = Math.Max(frame, lastRequest);
            int end = frame + count;
            if (end > from) after += (double)seconds * (end - from);
            frame = end;
        }
        return after > MaxStandstillSeconds
            ? $"the run goes on {after:0} s after its last request; left alone the fighter is caught long before"
            : null;
    }
}
