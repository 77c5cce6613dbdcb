using System.Globalization;
using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>What the rank-up screen shows after a boss victory (the rank is already raised and the bonus paid).</summary>
/// <param name="RankNumber">The rank number the player sees: boss level + 1.</param>
/// <param name="RankText">"&lt;color=#RRGGBBAA&gt; NEW RANK n&lt;/color&gt;" in the new glow colour.</param>
/// <param name="CoinRewardText">"BONUS COINS: n".</param>
/// <param name="NewWeaponText">"… CAN NOW BE PURCHASED (or EQUIPPED) IN SWORDS MENU" for the boss's weapon.</param>
/// <param name="NewHatText">The same for its hat.</param>
/// <param name="Unlocked">The boss's weapon, then its hat, each only if the catalogue has it.</param>
public sealed record RankUp(int OldStep, int OldTier, int NewStep, int NewTier, int RankNumber, int Bonus, string RankText,
    string CoinRewardText, string NewWeaponText, string NewHatText, IReadOnlyList<Equipment> Unlocked, bool MaximumReached)
{
    public Rgba OldColour { get; init; }
    public Rgba NewColour { get; init; }
    public Sprite? OldShard { get; init; }
    public Sprite? NewShard { get; init; }
}

/// <summary>
/// The player's rank: a shard whose picture marks the step within a tier and whose colour (and facets) mark the
/// tier; the tier colour is also the gear's glow. After a boss victory it raises the rank, pays the bonus and
/// plays the rank-up moment.
/// </summary>
public sealed class ShardProgressionManager : Behaviour
{
    public static ShardProgressionManager? instance => GameContext.Current?.ShardProgressionManager;

    /// <summary>The tiers: colours, facets and orbiting shards (from the tier file).</summary>
    public RankTiers tiers = new();
    public bool shardMenuActive = true;
    /// <summary>Seconds the rank-up moment holds before the menus come back, when no screen waits for its close button.</summary>
    public float rankUpHoldTime = 2.5f;
    public AudioClip? rankUpSFX;
    /// <summary>Plays a clip on the game's effects player; the scene build connects it.</summary>
    public Action<AudioClip?>? playSfx;
    /// <summary>Paints the shard of a rank (tiers, tier, step); the scene build hands it the art's painter.</summary>
    public Func<RankTiers, int, int, Sprite>? paintShard;
    /// <summary>The scene shard.</summary>
    public ShardManager? shardManager;
    /// <summary>The rank-up in progress (or the last one), for the screen.</summary>
    public RankUp? currentRankUp;

    /// <summary>
    /// The rank-up screen: shown with the rank-up one second into the routine; it calls <see cref="Close"/> from
    /// its close button. Without one the routine closes by itself after <see cref="rankUpHoldTime"/>.
    /// </summary>
    public Action<RankUp>? showRankUpScreen;
    /// <summary>Called when the shard animation is over (1.5 s after the screen): the close button shows.</summary>
    public Action? rankUpAnimationDone;

    public List<Rgba> tierLevelColors => tiers.tiers.ConvertAll(static t => t.Colour);
    public int levelImageCount => tiers.stepsPerTier;

    bool _closed;

    protected override void Awake() => Scene.Game().ShardProgressionManager = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().ShardProgressionManager == this) Scene.Game().ShardProgressionManager = null;
    }

    /// <summary>The colour of that tier, or none outside the list.</summary>
    public Rgba? TierColor(int tier) => tier >= 0 && tier < tiers.Count ? tiers.tiers[tier].Colour : null;

    /// <summary>The shard picture of a rank (clamped into the tiers).</summary>
    public Sprite? ShardSprite(int tier, int step) => tiers.Count == 0 || paintShard == null ? null : paintShard(tiers, tier, step);

    /// <summary>Small shards orbiting the rank shard of that tier.</summary>
    public int MiniShardCount(int tier) => tiers.Count == 0 ? 0 : tiers.tiers[Math.Clamp(tier, 0, tiers.Count - 1)].miniShards;

    /// <summary>Raises the rank after a beaten boss, pays the bonus, then plays the rank-up moment.</summary>
    public void UpgradeShardAnimation() => StartRoutine("AnimateShardUpgrade", AnimateShardUpgrade());

    /// <summary>
    /// The rank-up's data and its payment, at once (the boss victory's commit holds it): old and new rank, texts,
    /// the bonus added to the purse and the unlocked items.
    /// </summary>
    public RankUp RankUpNow()
    {
        shardMenuActive = true;
        _closed = false;
        int oldStep = Scene.Game().Profile.ProgressionLevel, oldTier = Scene.Game().Profile.TierLevel;
        var oldColour = TierColor(oldTier) ?? Scene.Game().Profile.CurrentNeonColor;
        var registry = Scene.Game().EnemiesManager;
        string weaponText = registry?.GetCurrentBossWeaponText() ?? "";
        string hatText = registry?.GetCurrentBossHatText() ?? "";
        bool max = IncreasePlayerProgressionLevel();
        var unlocked = registry?.GetCurrentUnlockedEquipment() ?? new List<Equipment>();
        int rank = Scene.Game().Profile.BossLevel + 1;
        var p = Scene.Game().WaveControlManager?.gameplayParameters ?? new Core.GameplayParameters();
        int bonus = p.rankUpBaseReward + p.rankUpMultiplierReward * rank;
        Scene.Game().Purse.Credit(bonus, "rank bonus");
        var colour = TierColor(Scene.Game().Profile.TierLevel) ?? Scene.Game().Profile.CurrentNeonColor;
        var rankUp = new RankUp(oldStep, oldTier, Scene.Game().Profile.ProgressionLevel, Scene.Game().Profile.TierLevel, rank, bonus,
            "<color=#" + Hex(Scene.Game().Profile.CurrentNeonColor) + "> NEW RANK " + rank.ToString(CultureInfo.InvariantCulture) + "</color>",
            "BONUS COINS: " + bonus.ToString(CultureInfo.InvariantCulture), weaponText, hatText, unlocked, max)
        {
            OldColour = oldColour,
            NewColour = colour,
            OldShard = ShardSprite(oldTier, oldStep),
            NewShard = ShardSprite(Scene.Game().Profile.TierLevel, Scene.Game().Profile.ProgressionLevel),
        };
        currentRankUp = rankUp;
        return rankUp;
    }

    IEnumerator<Wait> AnimateShardUpgrade()
    {
        var rankUp = RankUpNow();
        yield return Wait.ForSeconds(1f);
        playSfx?.Invoke(rankUpSFX);
        var screen = showRankUpScreen;
        screen?.Invoke(rankUp);
        yield return Wait.ForSeconds(1.5f);
        UpdatePlayerShard();
        RedressFighter();
        rankUpAnimationDone?.Invoke();
        if (screen == null)
        {
            yield return Wait.ForSeconds(Math.Max(0f, rankUpHoldTime - 1.5f));
            Close();
        }
    }

    /// <summary>The fighter's gear again, so the new glow colour shows; the worn hat stays on.</summary>
    void RedressFighter()
    {
        var catalogue = Scene.Game().EquipmentManager;
        var gear = Scene.Game().PlayerControl?.equipment;
        if (catalogue == null || gear == null) return;
        gear.EquipCharacter(catalogue.GetEquipmentByID(Scene.Game().Profile.CurrentWeapon), false);
        gear.EquipCharacter(catalogue.GetEquipmentByID(Scene.Game().Profile.CurrentHat), true);
        gear.SetEquipmentNeonColor();
    }

    /// <summary>
    /// One step up; a full tier moves to the next tier and its colour, and the top rank stays where it is
    /// (true then). Saved at once.
    /// </summary>
    public bool IncreasePlayerProgressionLevel()
    {
        int steps = levelImageCount, count = tiers.Count;
        int step = Scene.Game().Profile.ProgressionLevel + 1;
        int tier = Scene.Game().Profile.TierLevel;
        bool max = false;
        if (step >= steps)
        {
            step = 0;
            tier++;
            if (tier >= count)
            {
                step = steps - 1;
                tier = count - 1;
                max = true;
                Scene.Log.Write("Maximum Level Reached");
            }
            if (TierColor(tier) is { } colour) Scene.Game().Profile.CurrentNeonColor = colour;
        }
        Scene.Game().Profile.ProgressionLevel = step;
        Scene.Game().Profile.TierLevel = tier;
        Scene.Game().Profile.SaveProgressData();
        // The glow colour is part of the saved gear.
        Scene.Game().Profile.SavePlayerGear();
        return max;
    }

    /// <summary>The scene shard shows the stored rank.</summary>
    public void UpdatePlayerShard() => shardManager?.Init();

    /// <summary>The close button of the rank-up screen: back to the menus.</summary>
    public void Close()
    {
        shardMenuActive = false;
        if (_closed) return;
        _closed = true;
        Scene.Game().GameManager?.BossCleared();
    }

    /// <summary>"RRGGBBAA", each channel of 0-1 scaled to 0-255 and rounded.</summary>
    public static string Hex(Rgba c)
    {
        static string B(float v) => ((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f)).ToString("X2", CultureInfo.InvariantCulture);
        return B(c.R) + B(c.G) + B(c.B) + B(c.A);
    }
}
