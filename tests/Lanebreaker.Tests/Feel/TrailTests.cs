/*
 * Runs the game in a harness and reads the sprite trails piece by piece: the streak behind the
 * fighter's weapon, and the trails of the rank's main shard and its small orbiting shards. A test
 * changes the game (a strike, new equipment, a death, a restart), runs a number of frames, then
 * looks at which pieces show and in which colour. The fighter, his equipment and the managers are
 * reached through static instances, so the harness must be built before any of them is read.
 */
using Lanebreaker.Art;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Feel;

/// <summary>The streak of a strike behind the fighter's weapon, and the rank shard's trails.</summary>
public class TrailTests
{
    /// <summary>
    /// Looked up anew at each use, so it follows the current instance; before a harness exists
    /// there is none to return.
    /// </summary>
    static PlayerControl Fighter => PlayerControl.instance!;
    static SpriteTrail WeaponTrail => Fighter.equipment!.weaponTrail!;

    /// <summary>
    /// Compares the three colour channels within 0.01 and leaves alpha out, so a piece matches its
    /// glow however transparent it is.
    /// </summary>
    static bool SameHue(Rgba a, Rgba b) => MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;

    [Fact]
    public void A_strike_leaves_a_short_streak_in_the_weapon_s_glow_colour_from_the_same_pieces_every_time()
    {
        var game = GameHarness.StillStage();
        game.RunSeconds(1f);
        Assert.Equal(0, WeaponTrail.VisibleCount);
        // The object count and the pieces are taken before the first strike; the comparisons after
        // the fourth then show that strikes reuse what was there.
        int objects = game.Scene.ObjectCount;
        var pieces = WeaponTrail.Pieces.ToArray();

        for (int strike = 0; strike < 4; strike++)
        {
            Fighter.TryAttack();
            int most = 0;
            // Pieces come and go within a strike, so each of the twelve frames is looked at and
            // the highest count kept.
            for (int f = 0; f < 12; f++)
            {
                game.RunFrames(1);
                most = Math.Max(most, WeaponTrail.VisibleCount);
                foreach (var p in WeaponTrail.Pieces.Where(p => p.Enabled))
                {
                    Assert.Same(EffectArt.Flare, p.Sprite);
                    Assert.True(SameHue(p.Color, PlayerData.CurrentNeonColor), $"piece {p.Color} in the glow {PlayerData.CurrentNeonColor}");
                    Assert.True(p.Size!.Value.X > 0.05f);
                }
            }
            Assert.True(most >= 3, $"strike {strike}: a streak of {most} pieces");
            game.RunSeconds(1f);
            // The streak must be gone before the next strike, or that one's peak would count
            // leftovers.
            Assert.Equal(0, WeaponTrail.VisibleCount);
        }
        Assert.Equal(pieces, WeaponTrail.Pieces);
        Assert.Equal(objects, game.Scene.ObjectCount);
        game.AssertNoExceptions();
    }

    [Fact]
    public void Each_weapon_s_streak_starts_at_its_far_end_and_takes_a_new_glow_colour()
    {
        var game = GameHarness.StillStage();
        var catalogue = EquipmentManager.instance!;
        foreach (var item in new[] { catalogue.sword[0], catalogue.axes[0], catalogue.polearms[0] })
        {
            catalogue.EquipMainCharacter(item);
            var held = Fighter.equipment!.frontHandWeaponEquipped!.Children[0].GetBehaviour<SpriteRenderer>()!.Sprite!;
            // The sprite's longer side stands for the weapon's length: one 1.5 units long needs an
            // offset of more than 0.6 from the grip.
            float reach = MathF.Max(held.WorldSize.X, held.WorldSize.Y);
            Assert.True(WeaponTrail.offset.Length() > 0.4f * reach, $"{item.weaponID}: the streak starts {WeaponTrail.offset.Length()} from the grip of a {reach} long weapon");
        }
        var glow = Rgba.FromHex("#39ff14");
        Fighter.equipment!.SetEquipmentNeonColor(glow);
        Fighter.TryAttack();
        game.RunFrames(6);
        Assert.Contains(WeaponTrail.Pieces, p => p.Enabled && SameHue(p.Color, glow));
        game.AssertNoExceptions();
    }

    [Fact]
    public void An_enemy_s_weapon_leaves_no_streak()
    {
        var game = GameHarness.StillStage();
        var enemy = game.SpawnEnemyAhead<Enemy>(EnemyType.COMMON, Fighter.currentLane, 6f);
        game.RunFrames(2);
        // This also passes for an enemy with no CharacterEquipment, so the next check searches its
        // children for a trail too.
        Assert.Null(enemy.Object.GetBehaviour<CharacterEquipment>()?.weaponTrail);
        Assert.Empty(enemy.Object.GetBehavioursInChildren<SpriteTrail>(true));
    }

    [Fact]
    public void The_rank_shard_trails_its_rank_colour_and_its_trails_go_out_when_he_dies_and_come_back_with_the_run()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        var rank = ShardProgressionManager.instance!;
        // Rank and colour are set before the reset, so that the run it starts is the one that
        // shows them.
        PlayerData.TierLevel = 3;
        PlayerData.CurrentNeonColor = rank.TierColor(3)!.Value;
        GameManager.instance!.ResetGame(false);
        game.RunSeconds(1f);
        var shards = ShardManager.instance!;
        Assert.True(shards.miniShardCount > 0);
        // The main shard's trail is put first, so Skip(1) below leaves the small shards' trails.
        var trails = shards.miniShards.Select(m => m.trail!).Prepend(shards.shardTrail!).ToList();
        Assert.All(trails, t => Assert.True(t.Emitting && SameHue(t.color, PlayerData.CurrentNeonColor)));
        Assert.True(trails.Sum(t => t.VisibleCount) > 3, "the orbiting shards leave streaks");
        var sprites = shards.miniShards.Select(m => m.sprite).ToHashSet();

        Fighter.KillPlayer();
        // The shards fade once his body has fallen, a fifth of a second after the blow.
        game.RunSeconds(0.3f);
        // Counted from the blow: at 0.3 s the small trails have stopped and the main one still
        // emits, by 1.5 s it has stopped too, and by 2.1 s no laid piece is visible.
        Assert.All(trails.Skip(1), t => Assert.False(t.Emitting, "the small shards' trails go out first"));
        Assert.True(shards.shardTrail!.Emitting);
        game.RunSeconds(1.2f);
        Assert.False(shards.shardTrail.Emitting, "then the main shard's");
        // What they laid fades (before the demo behind the menu brings the shard back).
        game.RunSeconds(0.6f);
        Assert.Equal(0, trails.Sum(t => t.VisibleCount));

        GameManager.instance.ResetGame(false);
        game.RunFrames(2);
        Assert.True(shards.shardTrail.Emitting);
        Assert.All(shards.miniShards, m => Assert.True(m.trail!.Emitting));
        Assert.True(sprites.SetEquals(shards.miniShards.Select(m => m.sprite)), "the small shards and their trails are taken again, not made anew");
        game.AssertNoExceptions();
    }
}
