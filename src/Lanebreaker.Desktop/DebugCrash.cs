namespace Lanebreaker.Desktop;

/// <summary>
/// A crash on purpose, for testing the crash report: LANEBREAKER_DEBUG_CRASH=frame:N throws inside frame N on the
/// main thread, worker:N throws on a new thread started in frame N. Not listed in --help: it is for developers.
/// </summary>
public sealed class DebugCrash
{
    public const string Variable = "LANEBREAKER_DEBUG_CRASH";

    readonly bool _onWorker;
    readonly int _frame;

    DebugCrash(bool onWorker, int frame)
    {
        _onWorker = onWorker;
        _frame = frame;
    }

    /// <summary>The crash the environment asks for; null when it asks for none. A value it cannot read is logged and ignored.</summary>
    public static DebugCrash? FromEnvironment(Action<string> log)
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(value)) return null;
        var parts = value.Split(':');
        if (parts.Length == 2 && parts[0] is "frame" or "worker" && int.TryParse(parts[1], out int frame) && frame >= 1)
        {
            log($"Debug: a crash is forced in frame {frame} on {(parts[0] == "frame" ? "the main thread" : "a worker thread")} ({Variable})");
            return new DebugCrash(parts[0] == "worker", frame);
        }
        log($"Debug: {Variable}=\"{value}\" ignored (frame:N or worker:N, N >= 1)");
        return null;
    }

    /// <summary>Called once a frame with the number of frames run.</summary>
    public void AtFrame(int frames)
    {
        if (frames != _frame) return;
        var crash = new InvalidOperationException($"a crash forced in frame {frames} ({Variable})");
        if (!_onWorker) throw crash;
        new Thread(() => throw crash) { IsBackground = true, Name = "forced crash" }.Start();
    }
}
