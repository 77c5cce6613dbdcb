using System.Runtime.InteropServices;
using System.Text;

namespace Lanebreaker.Desktop;

/// <summary>Thrown on the main thread once a crash has been reported and shown, so the layers above only exit.</summary>
public sealed class GameCrashedException(string? reportPath, Exception? cause)
    : Exception("the game crashed" + (cause == null ? "" : $": {cause.Message}"), cause)
{
    public string? ReportPath { get; } = reportPath;
}

/// <summary>
/// When an exception nothing handled ends the game, on any thread: writes a crash report beside the log (version,
/// platform, GL renderer, the exception with its stack, the last lines of the log), tells the player where it is on
/// standard error and in the log, and leaves a marker so the next start says so once in the window.
/// It writes nothing to the save: the last commit stands.
/// </summary>
public sealed class CrashReporter
{
    /// <summary>What the process exits with after a crash (a bad command line is 2, a failed headless run 1).</summary>
    public const int ExitCode = 3;
    public const string MarkerFileName = "last-crash.txt";
    public const string ReportPrefix = "crash-";
    /// <summary>Older reports beyond this many are removed when a new one is written.</summary>
    public const int KeptReports = 10;

    readonly LogFile _log;
    readonly TextWriter _error;
    readonly string _commandLine;
    readonly object _gate = new();
    bool _reported;
    string? _reportPath;

    public CrashReporter(LogFile log, TextWriter error, IEnumerable<string> args)
    {
        _log = log;
        _error = error;
        _commandLine = string.Join(' ', args);
    }

    public string Folder => _log.Folder;

    /// <summary>
    /// Reports the crash once per process (a second exception while reporting the first is not reported again) and
    /// returns where the report is, or null when no file could be written; then the whole report goes to standard error.
    /// </summary>
    public string? Report(Exception e, string where)
    {
        lock (_gate)
        {
            if (_reported) return _reportPath;
            _reported = true;
            var text = Compose(e, where, _log.Tail());
            _reportPath = TryWrite(text);
            if (_reportPath != null)
            {
                _error.WriteLine($"lanebreaker: the game crashed ({e.GetType().Name}: {e.Message}).");
                _error.WriteLine($"lanebreaker: a crash report was saved to {_reportPath}");
            }
            else
            {
                _error.WriteLine($"lanebreaker: the game crashed, and no report could be saved in {Folder}; the report follows.");
                _error.WriteLine(text);
            }
            _error.Flush();
            return _reportPath;
        }
    }

    /// <summary>
    /// The path of the report the last run left, if it crashed; the marker is removed, so this is said once.
    /// Null when the last run ended well (or its marker cannot be read).
    /// </summary>
    public string? TakeLastCrash()
    {
        var marker = Path.Combine(Folder, MarkerFileName);
        try
        {
            if (!File.Exists(marker)) return null;
            var path = File.ReadAllText(marker).Trim();
            File.Delete(marker);
            return path.Length > 0 ? path : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>What the window tells the player at the start after a crash.</summary>
    public static string NoticeFor(string reportPath) =>
        $"Lanebreaker stopped unexpectedly the last time it ran. Its crash report is at\n{reportPath}";

    internal string Compose(Exception e, string where, IReadOnlyList<string> tail)
    {
        var thread = Thread.CurrentThread;
        var b = new StringBuilder();
        b.AppendLine("Lanebreaker crash report");
        b.AppendLine($"Time: {DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss zzz}");
        b.AppendLine($"Version: {GameBuild.Version} (build {GameBuild.Id})");
        b.AppendLine($"Platform: {RuntimeInformation.OSDescription}, {RuntimeInformation.OSArchitecture}; {RuntimeInformation.FrameworkDescription} ({RuntimeInformation.RuntimeIdentifier})");
        b.AppendLine($"GL renderer: {GlInfo.Description}");
        b.AppendLine($"Thread: {(string.IsNullOrEmpty(thread.Name) ? "unnamed" : thread.Name)} (id {thread.ManagedThreadId}){(thread.IsThreadPoolThread ? ", a pool thread" : "")}");
        b.AppendLine($"Where: {where}");
        b.AppendLine($"Command line: {_commandLine}");
        b.AppendLine($"Log: {_log.FilePath}");
        b.AppendLine();
        b.AppendLine("Exception:");
        b.AppendLine(e.ToString());
        b.AppendLine();
        b.AppendLine($"Last {tail.Count} log lines:");
        foreach (var line in tail) b.AppendLine(line);
        return b.ToString();
    }

    string? TryWrite(string text)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var stem = Path.Combine(Folder, $"{ReportPrefix}{DateTime.Now:yyyyMMdd-HHmmss}");
            string path = stem + ".txt";
            for (int n = 2; File.Exists(path); n++) path = $"{stem}-{n}.txt";
            File.WriteAllText(path, text);
            File.WriteAllText(Path.Combine(Folder, MarkerFileName), path + "\n");
            PruneOldReports();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    void PruneOldReports()
    {
        var reports = Directory.GetFiles(Folder, ReportPrefix + "*.txt").OrderByDescending(File.GetLastWriteTimeUtc).ToList();
        foreach (var old in reports.Skip(KeptReports))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
