using System.Text.Json.Serialization;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>
/// The ranks: each tier has its glow colour and, so that tiers differ by more than colour, its own shard shape
/// (the number of facets) and number of orbiting small shards. Each tier has the same number of steps, one
/// shard picture each.
/// </summary>
public sealed class RankTiers
{
    public const string FilePath = "RankTiers";

    public int stepsPerTier = 5;
    public List<RankTier> tiers = new();

    public int Count => tiers.Count;

    public static RankTiers Load(ResourceLoader resources)
    {
        const string file = FilePath + ".json";
        var data = resources.LoadRecord(FilePath, RankTiersJson.Default.RankTiers);
        if (data.stepsPerTier is < 1 or > 12) throw new ContentException(file, "stepsPerTier must be within 1-12", "stepsPerTier");
        if (data.tiers.Count == 0) throw new ContentException(file, "needs at least one tier", "tiers");
        for (int i = 0; i < data.tiers.Count; i++)
        {
            var t = data.tiers[i];
            string at = $"$.tiers[{i}]";
            if (string.IsNullOrWhiteSpace(t.name)) throw new ContentException(file, "a tier needs a name", at + ".name");
            try { t.Colour = Rgba.FromHex(t.color); }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                throw new ContentException(file, e.Message, at + ".color", inner: e);
            }
            if (t.facets is < 3 or > 12) throw new ContentException(file, "facets must be within 3-12", at + ".facets");
            if (t.miniShards is < 0 or > 16) throw new ContentException(file, "miniShards must be within 0-16", at + ".miniShards");
            // Shapes tell the tiers apart for a player who cannot tell the colours apart.
            for (int k = 0; k < i; k++)
                if (data.tiers[k].facets == t.facets && data.tiers[k].miniShards == t.miniShards)
                    throw new ContentException(file, $"has the same facets and miniShards as tier {k}: only its colour would tell them apart", at + ".facets");
        }
        return data;
    }
}

public sealed class RankTier
{
    [JsonRequired] public string name = "";
    /// <summary>"#rrggbb": the shard's colour and the glow of the gear.</summary>
    [JsonRequired] public string color = "";
    /// <summary>Points of the shard's crystal outline.</summary>
    [JsonRequired] public int facets;
    /// <summary>Small shards orbiting the rank shard.</summary>
    [JsonRequired] public int miniShards;

    [JsonIgnore] public Rgba Colour { get; set; } = Rgba.White;
}

[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(RankTiers))]
internal sealed partial class RankTiersJson : JsonSerializerContext;
