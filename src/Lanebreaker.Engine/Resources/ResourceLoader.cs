using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Lanebreaker.Engine;

/// <summary>A data file that is missing or malformed; the message names the file and the field.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Loads records and texts by path from the content folder.</summary>
public sealed class ResourceLoader
{
    public ResourceLoader(string root) => Root = root;
    public string Root { get; }

    public string LoadText(string path)
    {
        foreach (var ext in new[] { ".json", ".xml", ".txt" })
        {
            var file = Path.Combine(Root, path + ext);
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        throw new ContentException($"{path}: no such data file under {Root}");
    }

    public T LoadRecord<T>(string path, JsonTypeInfo<T> info)
    {
        var text = LoadText(path);
        try { return JsonSerializer.Deserialize(text, info) ?? throw new ContentException($"{path}.json: empty"); }
        catch (JsonException e) { throw new ContentException($"{path}.json: {e.Path} (line {e.LineNumber + 1}): {e.Message}", e); }
    }

    /// <summary>The names (without extension) of the .json files of a folder, in ordinal order.</summary>
    public List<string> List(string folder)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) throw new ContentException($"{folder}: no such data folder under {Root}");
        var names = Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).ToList();
        names.Sort(StringComparer.Ordinal);
        return names!;
    }
}
