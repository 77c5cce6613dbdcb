using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Lanebreaker.Engine;

/// <summary>
/// Loads texts and records by path from the content folder. A path has no extension and uses '/' between
/// folders ("EnemyWave", "missions/category_a", "Equipment/Swords"); it is matched case-sensitively on every
/// platform, so content that works on one machine works on all.
///
/// Records are read through a source-generated context, but always with the loader's own options (comments and
/// trailing commas allowed, property names case-sensitive, enums as numbers or as names, nullable annotations
/// and required members enforced), whatever options the context was generated with.
/// Required fields: mark the property with the C# <c>required</c> keyword (or <c>[JsonRequired]</c>); a file
/// that leaves one out fails with the field's name. Everything else keeps the record's default when absent.
/// </summary>
public sealed class ResourceLoader
{
    /// <summary>The extensions a text is looked for under, in this order.</summary>
    public static readonly IReadOnlyList<string> TextExtensions = [".json", ".xml", ".txt"];

    readonly Dictionary<(IJsonTypeInfoResolver, Type), JsonTypeInfo> _rebound = new();

    public ResourceLoader(string root) => Root = Path.GetFullPath(root);

    /// <summary>The content folder next to the program's binaries.</summary>
    public static ResourceLoader ForApplication() => new(Path.Combine(AppContext.BaseDirectory, "content"));

    public string Root { get; }

    /// <summary>The options every record is read with; a game context may use the same for writing.</summary>
    public static JsonSerializerOptions CreateJsonOptions() => new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = false,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        // Records store enums as integers; a designer may also write the name.
        Converters = { new JsonStringEnumConverter(namingPolicy: null, allowIntegerValues: true) },
    };

    /// <summary>True when a text of that path exists (under any of the text extensions) or it names a folder.</summary>
    public bool Exists(string path)
    {
        if (!TrySplit(path, out var segments)) return false;
        if (FindText(segments, out _, out _)) return true;
        return FindFolder(segments, segments.Length, out _);
    }

    /// <summary>The whole text of the first of path.json, path.xml, path.txt that exists.</summary>
    public string LoadText(string path)
    {
        var segments = Split(path);
        if (!FindText(segments, out var full, out var relative))
            throw new ContentException(string.Join('/', segments), $"no {string.Join(", ", TextExtensions)} file of that name{Suggestion(segments)}");
        return ReadAll(full, relative);
    }

    /// <summary>Reads path.json into a record.</summary>
    public T LoadRecord<T>(string path, JsonTypeInfo<T> info)
    {
        var segments = Split(path);
        if (!FindFile(segments, ".json", out var full, out var relative))
            throw new ContentException(string.Join('/', segments) + ".json", $"file not found{Suggestion(segments)}");
        return Parse(ReadAll(full, relative), relative, info);
    }

    /// <summary>Every .json file of the folder as a record, in ordinal order of the file names.</summary>
    public List<T> LoadAll<T>(string folder, JsonTypeInfo<T> info)
    {
        var names = ListRecords(folder);
        var records = new List<T>(names.Count);
        var prefix = folder.Trim('/').Length == 0 ? "" : folder.Trim('/') + "/";
        foreach (var name in names) records.Add(LoadRecord(prefix + name, info));
        return records;
    }

    /// <summary>The names (without extension) of the .json files of a folder, in ordinal order.</summary>
    public List<string> ListRecords(string folder)
    {
        var segments = Split(folder);
        if (!FindFolder(segments, segments.Length, out var dir))
            throw new ContentException(string.Join('/', segments) + "/", "folder not found");
        var files = new List<string>();
        foreach (var f in Directory.EnumerateFiles(dir, "*.json"))
            if (Path.GetExtension(f) == ".json") files.Add(Path.GetFileNameWithoutExtension(f));
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>Parses JSON text as a record with the loader's options; <paramref name="file"/> names it in errors.</summary>
    public T Parse<T>(string json, string file, JsonTypeInfo<T> info)
    {
        T? record;
        try
        {
            record = JsonSerializer.Deserialize(json, Rebind(info));
        }
        catch (JsonException e)
        {
            throw new ContentException(file, CleanMessage(e), e.Path, e.LineNumber + 1, e);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            throw new ContentException(file, e.Message, inner: e);
        }
        return record ?? throw new ContentException(file, $"holds null where a {typeof(T).Name} was expected");
    }

    JsonTypeInfo<T> Rebind<T>(JsonTypeInfo<T> info)
    {
        var resolver = info.Options.TypeInfoResolver ?? throw new ArgumentException("the type info has no resolver", nameof(info));
        lock (_rebound)
            if (_rebound.TryGetValue((resolver, typeof(T)), out var cached)) return (JsonTypeInfo<T>)cached;
        // Made outside the lock: files of other types are read side by side, and making one takes a while the first time.
        var options = CreateJsonOptions();
        // What the record's own context says about its members still holds.
        options.IncludeFields = info.Options.IncludeFields;
        options.UnmappedMemberHandling = info.Options.UnmappedMemberHandling;
        options.TypeInfoResolver = resolver;
        var rebound = (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        lock (_rebound)
        {
            // Two readers of one type may both have made it: the first kept is the one every reader uses.
            if (_rebound.TryGetValue((resolver, typeof(T)), out var first)) return (JsonTypeInfo<T>)first;
            _rebound[(resolver, typeof(T))] = rebound;
            return rebound;
        }
    }

    // System.Text.Json appends "Path: … | LineNumber: … | BytePositionInLine: …"; we say those our own way.
    static string CleanMessage(JsonException e)
    {
        var message = e.Message;
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    string ReadAll(string full, string relative)
    {
        try { return File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relative, "could not be read: " + e.Message, inner: e);
        }
    }

    // ---- paths ----

    static string[] Split(string path)
    {
        if (!TrySplit(path, out var segments))
            throw new ContentException(path ?? "", "not a content path (use names separated by '/', without '..' or a leading '/')");
        return segments;
    }

    static bool TrySplit(string path, out string[] segments)
    {
        segments = [];
        if (path == null || path.Contains('\\') || Path.IsPathRooted(path)) return false;
        var trimmed = path.TrimEnd('/');
        if (trimmed.Length == 0) return true; // the content root itself
        segments = trimmed.Split('/');
        foreach (var s in segments)
            if (s.Length == 0 || s == "." || s == "..") return false;
        return true;
    }

    bool FindText(string[] segments, out string full, out string relative)
    {
        foreach (var ext in TextExtensions)
            if (FindFile(segments, ext, out full, out relative)) return true;
        full = relative = "";
        return false;
    }

    bool FindFile(string[] segments, string extension, out string full, out string relative)
    {
        full = relative = "";
        if (segments.Length == 0 || !FindFolder(segments, segments.Length - 1, out var dir)) return false;
        var name = segments[^1];
        // An explicit extension is taken as given.
        var wanted = name.EndsWith(extension, StringComparison.Ordinal) ? name : name + extension;
        if (!HasEntry(dir, wanted, directories: false)) return false;
        full = Path.Combine(dir, wanted);
        relative = string.Join('/', segments[..^1].Append(wanted));
        return true;
    }

    bool FindFolder(string[] segments, int count, out string dir)
    {
        dir = Root;
        if (!Directory.Exists(dir)) return false;
        for (int i = 0; i < count; i++)
        {
            if (!HasEntry(dir, segments[i], directories: true)) return false;
            dir = Path.Combine(dir, segments[i]);
        }
        return true;
    }

    // Compares names ordinally, so "equipment/swords" does not load "Equipment/Swords.json" on a
    // case-insensitive file system and then fail on Linux.
    static bool HasEntry(string dir, string name, bool directories)
    {
        var entries = directories ? Directory.EnumerateDirectories(dir) : Directory.EnumerateFiles(dir);
        foreach (var e in entries)
            if (string.Equals(Path.GetFileName(e), name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>" (did you mean …?)" when the path matches an existing file but for letter case.</summary>
    string Suggestion(string[] segments)
    {
        var dir = Root;
        var found = new List<string>();
        for (int i = 0; i < segments.Length; i++)
        {
            bool last = i == segments.Length - 1;
            string? match = null;
            if (Directory.Exists(dir))
            {
                foreach (var e in Directory.EnumerateFileSystemEntries(dir))
                {
                    var n = Path.GetFileName(e);
                    var stem = last && File.Exists(e) ? Path.GetFileNameWithoutExtension(n) : n;
                    if (string.Equals(stem, segments[i], StringComparison.OrdinalIgnoreCase)) { match = n; break; }
                }
            }
            if (match == null) return "";
            found.Add(match);
            dir = Path.Combine(dir, match);
        }
        return $" (did you mean {string.Join('/', found)}?)";
    }
}
