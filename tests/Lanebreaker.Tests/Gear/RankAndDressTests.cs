/*
 * Checks the gear that the fighter, a common enemy and a boss wear, down to its drawing order and
 * glow colour, and the rank-up that a beaten boss brings. The dressing tests equip characters on a
 * still stage and read their renderers. The rank tests either play a whole boss fight or set step
 * and tier in PlayerData by hand; ShardProgressionManager and ShardManager work from those static
 * values, so they have to be set before the call.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Gear;

/// <summary>What the characters wear and how it is drawn, and the rank-up after a boss.</summary>
public class RankAndDressTests
{
    static EquipmentManager Catalogue => EquipmentManager.instance!;
    static PlayerControl Fighter => PlayerControl.instance!;

    [Fact]
    public void A_hat_and_a_sword_on_the_fighter_in_lane_0_draw_in_the_order_of_the_example()
    {
        var game = GameHarness.StillStage();
        var gear = Fighter.equipment!;
        gear.EquipCharacter(Catalogue.GetEquipmentByID("hat_kabuto"), false);
        gear.EquipCharacter(Catalogue.GetEquipmentByID("sword_broadsword"), false);
        // A higher order draws on top. In lane 0 the body is at 15, the back hand behind it at 7
        // and the front hand before it at 23; the hat goes just over the head, at 16 and 17.
        Fighter.SetSortOrderEquipableCharacter(0);

        var figure = Fighter.anim!.Object.GetBehaviour<Figure>()!;
        Assert.Equal(15, figure.GetRenderer("UpperTorso")!.SortingOrder);
        Assert.Equal(15, figure.GetRenderer("Head")!.SortingOrder);
        Assert.Equal(7, Fighter.leftHand!.SortingOrder);
        Assert.Equal(23, Fighter.rightHand!.SortingOrder);
        Assert.Equal(new[] { 16, 17 }, Orders(gear.hatEquipped!));
        Assert.Equal(new[] { 22, 23 }, Orders(gear.frontHandWeaponEquipped!));

        // Fists: the front fist over the front hand, the back one over the back hand.
        gear.EquipCharacter(Catalogue.GetEquipmentByID("fists_knuckles"), false);
        // SetSortOrderEquipableCharacter is not called again, so equipping the fists has to place
        // them by itself: 24 and 25 against the front hand's 23, 9 and 8 against the back hand's
        // 7.
        Assert.Equal(new[] { 24, 25 }, Orders(gear.frontHandWeaponEquipped!));
        Assert.Equal(new[] { 9, 8 }, Orders(gear.backHandWeaponEquipped!));
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Gives the orders in the sequence in which the renderers are found, not sorted, so the
    /// expected arrays also fix which layer comes first: 9, 8 does not match 8, 9.
    /// </summary>
    static int[] Orders(SceneObject gear)
    {
        var list = new List<SpriteRenderer>();
        gear.GetBehavioursInChildren(list, true);
        return list.Select(r => r.SortingOrder).ToArray();
    }

    [Fact]
    public void Enemies_hold_their_weapons_and_a_boss_wears_its_record_s_gear_in_its_neon()
    {
        var game = GameHarness.StillStage();
        var common = game.SpawnEnemyAt<EnemyCommon>(EnemyType.COMMON, 1, 4f);
        game.RunFrames(1);
        Assert.Equal(WeaponType.Swords, common.equipment!.currentWeaponType);
        Assert.Equal((float)WeaponType.Swords, common.anim!.GetFloat("WeaponIndex"));

        var registry = EnemiesManager.instance!;
        // The first argument picks the boss record and has to match bosses[2] below; the second is
        // the lane. The Polearms check also relies on that record's weapon being a polearm.
        registry.CreateBoss(2, 1);
        var boss = registry.currentBoss!.GetBehaviour<EnemyBoss>()!;
        game.RunFrames(1);
        var record = BossDataControl.instance!.myData!.bosses[2];
        Assert.Equal(record.weaponIdentifier, boss.equipment!.currentWeapon!.weaponID);
        Assert.Equal(record.hatIndentifier, boss.equipment.currentHat!.weaponID);
        Assert.Equal((float)WeaponType.Polearms, boss.anim!.GetFloat("IdleIndex"));
        var neon = new List<SpriteRenderer>();
        boss.equipment.hatEquipped!.GetBehavioursInChildren(neon, true);
        // Single throws unless exactly one of the hat's renderers sits on an object with an n in
        // its name, so a second glow layer would fail here.
        var glow = neon.Single(r => r.Object.Name.Contains('n'));
        var expected = string.IsNullOrEmpty(record.bossNeonColor) ? boss.equipment.gearNeonColor : EnemiesManager.BossNeon.WithAlpha(1f);
        // The glow is not darkened by the body's tint.
        Assert.Equal(expected.WithAlpha(1f), glow.Color);
        game.AssertNoExceptions();
    }

    [Fact]
    public void Beating_the_first_boss_unlocks_its_gear_raises_the_rank_pays_30_and_shows_the_rank_up()
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(seed: 2, store: store, autoplay: true);
        game.RunFrames(2);
        var rank = ShardProgressionManager.instance!;
        RankUp? shown = null;
        rank.showRankUpScreen = r => shown = r;
        int coinsBefore = PlayerData.Coins;
        GameManager.instance!.ResetGame(true);
        game.RunUntil(() => EnemiesManager.instance!.currentBoss != null, 5f, "the boss to arrive");
        // Kept while the boss is still there: the victory moves the boss level on, and the checks
        // below need the record of the boss that fell.
        var record = EnemiesManager.instance!.currentBossData!;
        // The wait also ends when the fighter dies, so a lost fight is reported as such by the
        // next check and not as a timeout.
        game.RunUntil(() => shown != null || Fighter.dead, 60f, "the boss to fall and the rank-up to show");
        Assert.False(Fighter.dead, "the fighter lost the boss fight");

        var up = shown!;
        // Steps count from 0 and the shown rank from 1, so step 1 of tier 0 is rank 2.
        Assert.Equal((0, 0, 1, 0, 2), (up.OldStep, up.OldTier, up.NewStep, up.NewTier, up.RankNumber));
        Assert.Equal(30, up.Bonus);
        Assert.Equal("BONUS COINS: 30", up.CoinRewardText);
        Assert.Equal("<color=#" + ShardProgressionManager.Hex(PlayerData.CurrentNeonColor) + "> NEW RANK 2</color>", up.RankText);
        var weapon = Catalogue.GetEquipmentByID(record.weaponIdentifier)!;
        var hat = Catalogue.GetEquipmentByID(record.hatIndentifier)!;
        Assert.Equal(new[] { weapon, hat }, up.Unlocked);
        string How(Equipment e) => e.grantOnUnlock ? "EQUIPPED" : "PURCHASED";
        Assert.Equal($"<color=red>{weapon.weaponDisplayName}</color> CAN NOW BE <color=red>{How(weapon)}</color> IN {weapon.weaponType.ToString().ToUpperInvariant()} MENU", up.NewWeaponText);
        Assert.EndsWith("IN HATS MENU", up.NewHatText);
        Assert.Contains(weapon.weaponID, store.GetStringList("EquipmentsUnlocked"));
        Assert.NotEqual(EquipmentState.Locked, EquipmentManager.instance!.StateOf(hat));
        Assert.True(PlayerData.Coins >= coinsBefore + 30);
        Assert.Equal(1, store.GetInt("PlayerShardProgression"));
        // The victory's save holds the next boss level and the new deal.
        Assert.Equal(1, store.GetInt("BossLevel"));
        Assert.Equal(PlayerData.CurrentMissions.Select(m => m.missionDescription),
            Enumerable.Range(0, store.GetInt("TotalMissions")).Select(i => store.GetString("MissionDescription" + i)));
        // The weapon's grantOnUnlock decides: when set, the weapon is owned at once; otherwise it
        // is only unlocked and still has to be bought.
        Assert.Equal(weapon.grantOnUnlock, store.GetStringList("EquipmentsOwned").Contains(weapon.weaponID));

        // The screen stays until its close button; then the menus come back.
        game.RunSeconds(4f);
        Assert.True(rank.shardMenuActive);
        Assert.False(WaveControlManager.instance!.demoGameplayEnabled);
        rank.Close();
        game.RunUntil(() => WaveControlManager.instance!.demoGameplayEnabled, 5f, "the demo to return");
        game.AssertNoExceptions();
    }

    /// <summary>
    /// A tier has five steps, 0 to 4, so after step 4 of tier 0 comes step 0 of tier 1. Tier 7 is
    /// the last: step 4 there stays put and the method returns true.
    /// </summary>
    [Theory]
    // step, tier before → after; the tier's colour changes only when the tier does; the top rank stays.
    [InlineData(0, 0, 1, 0, false)]
    [InlineData(4, 0, 0, 1, false)]
    [InlineData(4, 7, 4, 7, true)]
    public void The_rank_steps_through_the_tiers_and_stops_at_the_top(int step, int tier, int newStep, int newTier, bool max)
    {
        var game = GameHarness.StillStage();
        var rank = ShardProgressionManager.instance!;
        Assert.True(rank.tiers.Count >= 6 && rank.levelImageCount == 5);
        (PlayerData.ProgressionLevel, PlayerData.TierLevel) = (step, tier);
        var colourBefore = PlayerData.CurrentNeonColor = rank.TierColor(tier)!.Value;
        Assert.Equal(max, rank.IncreasePlayerProgressionLevel());
        Assert.Equal((newStep, newTier), (PlayerData.ProgressionLevel, PlayerData.TierLevel));
        Assert.Equal(rank.TierColor(newTier), PlayerData.CurrentNeonColor);
        Assert.Equal(newTier != tier, colourBefore != PlayerData.CurrentNeonColor);
        if (max) Assert.Contains(game.Scene.Log.Lines, l => l.Contains("Maximum Level Reached"));
    }

    [Fact]
    public void Tiers_differ_in_shape_and_orbiting_shards_not_only_in_colour_and_the_scene_shard_shows_them()
    {
        var game = GameHarness.StillStage();
        var rank = ShardProgressionManager.instance!;
        var shapes = rank.tiers.tiers.Select(t => (t.facets, t.miniShards)).ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
        // Every step of every tier has its own picture.
        var sprites = new HashSet<Sprite>();
        for (int t = 0; t < rank.tiers.Count; t++)
            for (int s = 0; s < rank.levelImageCount; s++) sprites.Add(rank.ShardSprite(t, s)!);
        // Equal pictures would merge in the set, so the count falls short if two ranks share one:
        // 6 tiers of 5 steps need 30 entries.
        Assert.Equal(rank.tiers.Count * rank.levelImageCount, sprites.Count);

        var shard = ShardManager.instance!;
        (PlayerData.ProgressionLevel, PlayerData.TierLevel) = (2, 5);
        PlayerData.CurrentNeonColor = rank.TierColor(5)!.Value;
        shard.Init();
        Assert.Equal(rank.tiers.tiers[5].miniShards, shard.miniShards.Count);
        // ShardSprite takes the tier first and then the step, the reverse of the pair set above.
        Assert.Same(rank.ShardSprite(5, 2), shard.srPrefab!.Sprite);
        Assert.Equal(rank.TierColor(5), shard.srPrefab.Color);
        game.RunFrames(30);
        // The small shards orbit: they keep moving around the main one.
        var at = shard.miniShards.Select(m => m.sprite.Transform.Position).ToList();
        // ToList has read the positions before these frames run; a lazy query would read them
        // afterwards and compare each position with itself.
        game.RunFrames(10);
        Assert.All(shard.miniShards.Zip(at), p => Assert.NotEqual(p.Second, p.First.sprite.Transform.Position));

        // The fighter's death fades them out; the next run brings them back.
        Fighter.KillPlayer();
        game.RunSeconds(2.5f);
        Assert.Equal(0f, shard.srPrefab.Color.A);
        // Calling Init again on the same scene is enough to undo the fade: the main shard's alpha
        // goes from 0 back to 1.
        shard.Init();
        Assert.Equal(1f, shard.srPrefab.Color.A);
        game.AssertNoExceptions();
    }
}
