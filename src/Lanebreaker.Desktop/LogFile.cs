using System.Text;

namespace Lanebreaker.Desktop;

/// <summary>
/// The log a player can send: every line the game prints, time-stamped, in "lanebreaker.log" in the per-user state
/// folder. Once the file reaches <see cref="MaxBytes"/> it becomes "lanebreaker.log.1" (older ones move up to
/// ".<see cref="Kept"/>", the oldest is dropped) and a new file is begun. The last lines are also held in memory for a
/// crash report. A file that cannot be written costs only the file: the console keeps every line.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "lanebreaker.log";
    /// <summary>Lines a crash report quotes.</summary>
    public const int TailLines = 200;
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKept = 4;

    readonly object _gate = new();
    readonly Queue<string> _tail = new();
    readonly byte[] _newline = "\n"u8.ToArray();
    FileStream? _stream;

    LogFile(string folder, long maxBytes, int kept)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        MaxBytes = maxBytes;
        Kept = kept;
    }

    public string Folder { get; }
    public string FilePath { get; }
    public long MaxBytes { get; }
    /// <summary>How many older files are kept beside the current one.</summary>
    public int Kept { get; }
    /// <summary>Why the file is not being written, or null when it is.</summary>
    public string? Problem { get; private set; }

    /// <summary>Opens (or begins) the log in the folder, making the folder if needed.</summary>
    public static LogFile Open(string folder, long maxBytes = DefaultMaxBytes, int kept = DefaultKept)
    {
        var log = new LogFile(folder, maxBytes, kept);
        lock (log._gate)
        {
            try
            {
                Directory.CreateDirectory(folder);
                // A file left full by the last run is rotated before this run adds to it.
                if (File.Exists(log.FilePath) && new FileInfo(log.FilePath).Length >= maxBytes) log.Rotate();
                else log.OpenStream();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Fail(e);
            }
        }
        return log;
    }

    /// <summary>The path of an older file: 1 is the newest of them.</summary>
    public string OlderFile(int n) => $"{FilePath}.{n}";

    /// <summary>Adds one line (a line break inside it stays in the file as it is).</summary>
    public void Write(string line)
    {
        lock (_gate)
        {
            if (_tail.Count == TailLines) _tail.Dequeue();
            _tail.Enqueue(line);
            if (_stream == null) return;
            try
            {
                _stream.Write(Encoding.UTF8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}"));
                _stream.Write(_newline);
                _stream.Flush();
                if (_stream.Length >= MaxBytes) Rotate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(e);
            }
        }
    }

    /// <summary>The last <see cref="TailLines"/> lines this run wrote, oldest first.</summary>
    public string[] Tail()
    {
        lock (_gate) return _tail.ToArray();
    }

    void OpenStream()
    {
        // Shared for reading and for a second copy of the game appending; a delete share lets another copy rotate it.
        _stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    void Rotate()
    {
        _stream?.Dispose();
        _stream = null;
        try
        {
            if (File.Exists(OlderFile(Kept))) File.Delete(OlderFile(Kept));
            for (int n = Kept - 1; n >= 1; n--)
                if (File.Exists(OlderFile(n))) File.Move(OlderFile(n), OlderFile(n + 1), overwrite: true);
            if (File.Exists(FilePath)) File.Move(FilePath, OlderFile(1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another copy of the game rotating at the same moment: carry on in whatever file is there now.
        }
        OpenStream();
    }

    void Fail(Exception e)
    {
        _stream?.Dispose();
        _stream = null;
        Problem = $"the log file {FilePath} cannot be written: {e.Message}";
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    /// <summary>A console writer that also puts every finished line into the log file.</summary>
    public sealed class Tee(TextWriter console, LogFile file) : TextWriter
    {
        readonly StringBuilder _line = new();

        public override Encoding Encoding => console.Encoding;

        public override void Write(char value)
        {
            lock (_line)
            {
                console.Write(value);
                Take(value);
            }
        }

        public override void Write(string? value)
        {
            if (value == null) return;
            lock (_line)
            {
                console.Write(value);
                foreach (char c in value) Take(c);
            }
        }

        public override void WriteLine(string? value)
        {
            lock (_line)
            {
                console.WriteLine(value);
                foreach (char c in value ?? "") Take(c);
                Take('\n');
            }
        }

        public override void WriteLine() => WriteLine("");

        public override void Flush() => console.Flush();

        void Take(char c)
        {
            if (c == '\r') return;
            if (c != '\n')
            {
                _line.Append(c);
                return;
            }
            file.Write(_line.ToString());
            _line.Clear();
        }
    }
}
