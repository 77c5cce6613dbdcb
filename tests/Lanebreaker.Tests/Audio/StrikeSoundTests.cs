using System.Numerics;
using Lanebreaker.Audio;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;
using static Lanebreaker.Tests.Audio.AudioTestKit;

namespace Lanebreaker.Tests.Audio;

/// <summary>The fighter's strikes sound through the mixer: the swing when he strikes, the hit when the blade lands.</summary>
public class StrikeSoundTests
{
    [Theory]
    [InlineData(WeaponType.Swords, 0.11f, 0.12f)]
    [InlineData(WeaponType.Axes, 0.21f, 0.22f)]
    public void A_strike_plays_the_swing_and_the_hit_of_the_fighters_weapon(WeaponType weapon, float swing, float hit)
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(store: store);
        game.RunFrames(2);
        GameManager.instance!.ResetGame(false);
        WaveControlManager.instance!.enemyWaves.Clear();
        var fighter = PlayerControl.instance!;
        game.RunUntil(() => fighter.grounded, 2f, "the fighter to stand");
        // A weapon of that kind from the catalogue, in hand and in his moves.
        EquipmentManager.instance!.EquipMainCharacter(EquipmentManager.instance.ItemsOf(weapon)[0]);

        // The fighter's own sound control, found as the game builds it, with clips told apart by their level.
        var control = fighter.Object.GetBehaviourInChildren<CharacterAudioControl>()!;
        var emitter = fighter.Object.GetBehaviourInChildren<DirectionalSFXController>()!;
        Assert.True(control.randomWooshSword.Count > 0 && control.randomSlashSword.Count > 0, "the game gives the fighter sword sounds");
        control.randomWooshSword = new() { Level("ws", 0.11f, 0.05f) }; control.randomSlashSword = new() { Level("ss", 0.12f, 0.05f) };
        control.randomWooshAxe = new() { Level("wa", 0.21f, 0.05f) }; control.randomSlashAxe = new() { Level("sa", 0.22f, 0.05f) };
        // The animations' own sounds (steps, the attack's grunt) go through the same player; silenced, the mix
        // holds only the strike's.
        control.meleeAttack = control.meleeAttack2 = control.meleeAttack3 = control.landing = control.idle = null;
        control.meleeBodyImpactSounds.Clear();
        control.footStepSounds.Clear();
        var player = emitter.effectSfxPlayerA!;
        player.Stop();

        var registry = EnemiesManager.instance!;
        registry.CreateEnemy(0, EnemyType.COMMON);
        var enemy = registry.enemies[^1];
        var p = enemy.Transform.Position;
        enemy.Transform.Position = new Vector3(fighter.Transform.Position.X + 2.5f, p.Y, p.Z);
        game.RunFrames(2);

        fighter.TryAttack();
        Assert.Equal(swing, MathF.Round(MixOnly(game.Scene, player, 32)[16], 2));
        player.Stop();
        game.RunUntil(() => enemy.dead, 1f, "the strike to land");
        Assert.Equal(hit, MathF.Round(MixOnly(game.Scene, player, 32)[16], 2));
        game.AssertNoExceptions();
    }
}
