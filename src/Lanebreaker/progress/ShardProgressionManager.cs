using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>The player's rank: a shard whose colour marks the tier; the tier colour is also the gear's glow.</summary>
public sealed class ShardProgressionManager : Behaviour
{
    public static ShardProgressionManager? instance;

    /// <summary>One colour per tier.</summary>
    public List<Rgba> tierLevelColors = new();
    public bool shardMenuActive = true;

    protected override void Awake()
    {
        instance = this;
        PlayerData.TierColor = tier => tier >= 0 && tier < tierLevelColors.Count ? tierLevelColors[tier] : null;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
