namespace Lanebreaker.Engine;

/// <summary>
/// A content file is missing or does not fit its record. The message names the file (relative to the content
/// folder) and, when known, the field and line, so the start-up screen can show exactly what to fix.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string message, string? field = null, long? line = null, Exception? inner = null)
        : base(Compose(file, message, field, line), inner)
    {
        File = file;
        Field = field;
        Line = line;
    }

    /// <summary>The file, relative to the content folder, with '/' separators.</summary>
    public string File { get; }
    /// <summary>The JSON path of the field at fault ("$.waves[2].lane"), when known.</summary>
    public string? Field { get; }
    /// <summary>The 1-based line, when known.</summary>
    public long? Line { get; }

    static string Compose(string file, string message, string? field, long? line)
    {
        var where = file;
        if (line != null) where += $", line {line}";
        if (!string.IsNullOrEmpty(field) && field != "$") where += $", field {field}";
        return $"content/{where}: {message}";
    }
}
