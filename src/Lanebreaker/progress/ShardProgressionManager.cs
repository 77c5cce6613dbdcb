using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>The player's rank: a shard whose colour marks the tier; the tier colour is also the gear's glow.</summary>
public sealed class ShardProgressionManager : Behaviour
{
    public static ShardProgressionManager? instance;

    /// <summary>One colour per tier.</summary>
    public List<Rgba> tierLevelColors = new();
    /// <summary>Steps per tier (one shard picture each).</summary>
    public int levelImageCount = 5;
    public bool shardMenuActive = true;
    /// <summary>Seconds the rank-up moment holds before the menus come back.</summary>
    public float rankUpHoldTime = 2.5f;

    protected override void Awake() => instance = this;

    /// <summary>The colour of that tier, or none outside the list.</summary>
    public Rgba? TierColor(int tier) => tier >= 0 && tier < tierLevelColors.Count ? tierLevelColors[tier] : null;

    /// <summary>Raises the rank after a beaten boss, pays the bonus, then returns to the menus.</summary>
    public void UpgradeShardAnimation() => StartRoutine("AnimateShardUpgrade", AnimateShardUpgrade());

    IEnumerator<Wait> AnimateShardUpgrade()
    {
        shardMenuActive = true;
        IncreasePlayerProgressionLevel();
        var parameters = Core.WaveControlManager.instance?.gameplayParameters;
        if (parameters != null)
            PlayerData.Coins += parameters.rankUpBaseReward + parameters.rankUpMultiplierReward * (PlayerData.BossLevel + 1);
        yield return Wait.ForSeconds(1f);
        yield return Wait.ForSeconds(rankUpHoldTime);
        Close();
        Core.GameManager.instance?.BossCleared();
    }

    /// <summary>One step up; a full tier moves to the next colour, and the top rank stays.</summary>
    public void IncreasePlayerProgressionLevel()
    {
        int step = PlayerData.ProgressionLevel + 1;
        int tier = PlayerData.TierLevel;
        if (step >= levelImageCount)
        {
            step = 0;
            tier++;
            if (tier >= tierLevelColors.Count)
            {
                step = levelImageCount - 1;
                tier = tierLevelColors.Count - 1;
                Scene.Log.Write("Maximum Level Reached");
            }
            if (tier >= 0 && tier < tierLevelColors.Count) PlayerData.CurrentNeonColor = tierLevelColors[tier];
        }
        PlayerData.ProgressionLevel = step;
        PlayerData.TierLevel = tier;
        PlayerData.SaveProgressData();
    }

    public void Close() => shardMenuActive = false;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
