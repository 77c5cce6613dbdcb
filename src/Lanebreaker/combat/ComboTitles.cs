/*
 * Turns the combo title JSON into the checked ranges that ComboCounter tests its kill count
 * against. Load reads the raw record through the source-generated serializer context, then
 * validates and converts the entries in file order, and the first bad one aborts the whole load.
 * That order carries meaning: where ranges overlap, ComboCounter lets the later title win.
 */
using System.Text.Json.Serialization;
using Lanebreaker.Engine;

namespace Lanebreaker.Combat;

/// <summary>A title shown for combos from <c>minRange</c> to <c>maxRange</c>, both inclusive.</summary>
public sealed class ComboTitles
{
    public int minRange;
    public int maxRange;
    public string titleName = "";
    public Rgba textColor = Rgba.White;

    public bool Holds(int combo) => minRange <= combo && combo <= maxRange;

    public const string FilePath = "ComboTitles";

    /// <summary>Reads the titles; a bad range or colour names the file and the field.</summary>
    public static List<ComboTitles> Load(ResourceLoader resources)
    {
        // Used in error messages only; LoadRecord is given the path without the extension.
        const string file = FilePath + ".json";
        var record = resources.LoadRecord(FilePath, ComboTitlesJson.Default.ComboTitlesFile);
        var titles = new List<ComboTitles>(record.comboTitles.Count);
        for (int i = 0; i < record.comboTitles.Count; i++)
        {
            var entry = record.comboTitles[i];
            // JSON path of the entry: a bad colour in the second one is reported at
            // "$.comboTitles[1].textColor".
            string at = $"$.comboTitles[{i}]";
            // Equal bounds pass, so 5 to 5 titles exactly one combo. Gaps and overlaps between
            // entries are not checked.
            if (entry.minRange > entry.maxRange)
                throw new ContentException(file, $"minRange {entry.minRange} is above maxRange {entry.maxRange}", at + ".minRange");
            if (string.IsNullOrWhiteSpace(entry.titleName))
                throw new ContentException(file, "a title needs a name", at + ".titleName");
            Rgba color;
            try { color = Rgba.FromHex(entry.textColor); }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                throw new ContentException(file, e.Message, at + ".textColor", inner: e);
            }
            titles.Add(new ComboTitles { minRange = entry.minRange, maxRange = entry.maxRange, titleName = entry.titleName, textColor = color });
        }
        return titles;
    }
}

/// <summary>The titles file: colours written as "#rrggbb" or "#rrggbbaa".</summary>
internal sealed class ComboTitlesFile
{
    public List<ComboTitleEntry> comboTitles = new();
}

internal sealed class ComboTitleEntry
{
    /// <summary>
    /// JsonRequired makes a missing field fail deserialization instead of silently becoming 0 or an
    /// empty string.
    /// </summary>
    [JsonRequired] public int minRange;
    [JsonRequired] public int maxRange;
    [JsonRequired] public string titleName = "";
    [JsonRequired] public string textColor = "";
}

[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ComboTitlesFile))]
internal sealed partial class ComboTitlesJson : JsonSerializerContext;
