/*
 * Polls the profile's boss, tier and step each frame, and rewrites the shard and texts only when
 * one differs from the values last drawn.
 */
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>The main menu's rank badge: the shard of the stored rank in its colour, the rank number, the tier.</summary>
public sealed class RankBadge : Behaviour
{
    public Image? shard;
    public Text? rankText, tierText;

    int _shownBoss = -1, _shownTier = -1, _shownStep = -1;

    protected override void OnEnable()
    {
        base.OnEnable();
        // No level of zero or more equals -1, so the next Update redraws even if the rank is
        // unchanged.
        _shownBoss = -1;
    }

    protected override void Update()
    {
        int boss = Scene.Game().Profile.BossLevel, tier = Scene.Game().Profile.TierLevel, step = Scene.Game().Profile.ProgressionLevel;
        if (boss == _shownBoss && tier == _shownTier && step == _shownStep) return;
        (_shownBoss, _shownTier, _shownStep) = (boss, tier, step);
        var rank = Scene.Game().ShardProgressionManager;
        if (rank == null || rank.tiers.Count == 0) return;
        // A stored tier past the end shows the last one: with 5 tiers, 7 becomes index 4.
        var t = rank.tiers.tiers[Math.Clamp(tier, 0, rank.tiers.Count - 1)];
        if (shard != null)
        {
            shard.Sprite = rank.ShardSprite(tier, step);
            shard.Color = t.Colour;
        }
        if (rankText != null) rankText.Value = "RANK " + (boss + 1);
        // Steps are stored from 0 and shown from 1: with 5 images, step 2 reads 3/5 and step 9 is
        // held at 5/5.
        if (tierText != null)
            tierText.Value = t.name + " " + (Math.Clamp(step, 0, rank.levelImageCount - 1) + 1) + "/" + rank.levelImageCount;
    }
}
