/*
 * Tests the fighter's attack from the call or key press to the strike, and what follows it: chain,
 * miss penalty, stagger, death and reset. Each test creates a FighterFixture first, because
 * Fighter, Flow, Waves and Enemies come from the harness's static members and act on that running
 * game. An attack only starts in TryAttack; the frames run afterwards carry the leap, in which the
 * world is pulled towards the fighter, and land the strike. The fixture's counters for sounds and
 * camera moves show effects that the game state does not.
 */
using Lanebreaker.Combat;
using Lanebreaker.Engine;
using Lanebreaker.Progress;
using static Lanebreaker.Tests.GameHarness;

namespace Lanebreaker.Tests.FighterTests;

public class CombatTests
{
    const float Frame = GameHarness.Frame;

    [Fact]
    public void A_sword_leap_at_a_target_three_ahead_pulls_the_world_two_in_step_with_time_and_strikes_the_frame_after()
    {
        var run = new FighterFixture();
        var enemy = run.Game.SpawnEnemyAhead<EnemyCommon>(EnemyType.COMMON, 0, 3f);
        // The leap needs a target already listed in the slash area; without one the attack would
        // be a miss.
        Assert.Contains(enemy, SlashArea.enemiesInSlashArea);
        float leapTime = Fighter.gameplayParameters.playerLeapToTargetTime;
        // The first frame whose elapsed time is past the leap time: a leap of 5.4 frames strikes
        // in frame 6, and so does one of exactly 5.
        int strikeFrame = (int)MathF.Floor(leapTime / Frame) + 1;

        Fighter.TryAttack();
        Assert.True(Fighter.isLeapingAtEnemy);
        for (int frame = 1; frame < strikeFrame; frame++)
        {
            run.Game.RunFrames(1);
            // The gap shrinks evenly from 3 to the sword's reach of 1, so it is 2 at half the leap
            // time. Min holds it at 1 after that.
            float expected = 3f - 2f * MathF.Min(1f, frame * Frame / leapTime);
            Assert.True(MathF.Abs(Ahead(enemy) - expected) < 1e-3f, $"frame {frame}: {Ahead(enemy)} ahead, expected {expected}");
            Assert.False(enemy.dead, $"struck early, in frame {frame}");
        }
        run.Game.RunFrames(1);
        Assert.True(enemy.dead, "the strike comes on the first frame after the leap time");
        Assert.Equal(1f, Ahead(enemy), 3);
        Assert.Equal(1, run.Sounds.Slashes);
        // Extra frames show that the pull stops at the strike and does not carry on while the leap
        // winds down.
        run.Game.RunFrames(3);
        Assert.False(Fighter.isLeapingAtEnemy);
        Assert.Equal(1f, Ahead(enemy), 3);
        run.Game.AssertNoExceptions();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_leap_started_by_a_key_or_a_tap_pulls_every_object_by_the_same_distance(bool tap)
    {
        var run = new FighterFixture();
        // A brute blocks the first strike, which gives a stagger to wait for in both variants.
        var target = run.Game.SpawnEnemyAhead<EnemyBrute>(EnemyType.BLOCKER, 0, 3f);
        var other = run.Game.SpawnEnemyAhead<EnemyCommon>(EnemyType.COMMON, 2, 3f);
        if (tap) run.Game.Input.Tap(run.Game.Screen(1500, 100));
        else run.Game.Input.PressKey(Key.Space);
        run.Game.RunUntil(() => Fighter.positiveStagger, 1f, "the blocked strike");
        // The enemy on lane 2 is not the target, yet it ends at the same distance, so the pull
        // acts on the whole world.
        Assert.Equal(1f, Ahead(other), 3);
        Assert.Equal(1, target.backOffTimes);
    }

    /// <summary>
    /// The pull is the distance ahead less the sword's reach of 1, and never negative: 1.7 gives
    /// 0.7, under the camera's limit of 0.8, while 1.9 gives 0.9 and moves it once.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0f, 0)] // already closer than the sword's reach: no pull at all
    [InlineData(1.7f, 0.7f, 0)]
    [InlineData(1.9f, 0.9f, 1)]
    public void The_camera_follows_only_leaps_longer_than_point_eight(float ahead, float pull, int cameraMoves)
    {
        var run = new FighterFixture();
        var enemy = run.Game.SpawnEnemyAhead<EnemyCommon>(EnemyType.COMMON, 0, ahead);
        Fighter.TryAttack();
        run.Game.RunUntil(() => enemy.dead, 1f, "the strike");
        Assert.Equal(ahead - pull, Ahead(enemy), 3);
        Assert.Equal(cameraMoves, run.Camera.Moves);
    }

    [Fact]
    public void Strikes_in_quick_succession_chain_zero_one_two_then_start_again()
    {
        var run = new FighterFixture();
        // Makes sure the name is a real parameter before the readings below depend on it.
        Assert.True(Fighter.anim!.HasParameter("MeleeAttackSequence"));
        var played = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            var enemy = run.Game.SpawnEnemyAhead<EnemyCommon>(EnemyType.COMMON, 0, 2f);
            Fighter.TryAttack();
            played.Add(Fighter.anim!.GetInteger("MeleeAttackSequence"));
            // The counter already points past the strike being played: playing 2 leaves 3, and the
            // fourth attack plays 0 and leaves 1.
            Assert.Equal(played[^1] + 1, Fighter.meleeSequence);
            // Waits for the leap to end as well as the death, because an attack during a leap
            // takes another path and strikes at once.
            run.Game.RunUntil(() => enemy.dead && !Fighter.isLeapingAtEnemy, 1f, "the strike");
            Assert.True(Fighter.doMeleeSequence, "the chain window stays open after the leap");
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, played);

        // Letting the chain window run out must also put the counter back to 0.
        run.Game.RunSeconds(Fighter.meleeTimer + 0.1f);
        Assert.False(Fighter.doMeleeSequence);
        Assert.Equal(0, Fighter.meleeSequence);
    }

    [Fact]
    public void An_attack_in_the_air_does_nothing_at_all()
    {
        var run = new FighterFixture();
        // Stands on the lane he is moving to, so being in the air is what stops the attack, not
        // the lack of a target.
        run.Game.SpawnEnemyAhead<EnemyCommon>(EnemyType.COMMON, 1, 2f);
        Fighter.IncreaseLane();
        run.Game.RunFrames(2);
        Assert.False(Fighter.grounded);
        Fighter.TryAttack();
        Assert.Equal(0, Fighter.meleeSequence);
        Assert.Equal(0, run.Sounds.Wooshes);
        Assert.False(Fighter.isLeapingAtEnemy || Fighter.negativeStagger || Fighter.doMeleeSequence);
    }

    [Fact]
    public void A_miss_costs_the_penalty_refuses_attacks_during_it_and_an_enemy_met_by_the_lunge_ends_it()
    {
        var run = new FighterFixture();
        // Nobody is in reach, so this attack is a miss, with its lunge, camera move and woosh.
        Fighter.TryAttack();
        Assert.True(Fighter.negativeStagger);
        Assert.Equal(1, run.Camera.Moves);
        run.Game.RunFrames(5);
        Fighter.TryAttack();
        // Still one woosh after the second call: an attack refused during the penalty makes no
        // sound.
        Assert.Equal(1, run.Sounds.Wooshes);
        float penalty = Waves.gameplayParameters.negativeStaggerDelayTime;
        run.Game.RunSeconds(penalty);
        Assert.False(Fighter.negativeStagger);

        // With the world scrolling, an enemy that comes within reach during the lunge is leapt at.
        Flow.currentGameSpeed = 6f;
        // Starts 1 beyond his reach so that the attack begins as a miss. At speed 6 the enemy
        // covers that in about 0.17 s, inside the 0.3 s allowed below.
        var enemy = run.Game.SpawnEnemyAhead<EnemyCommon>(EnemyType.COMMON, 0, Fighter.playerMaxRange + 1f);
        Fighter.TryAttack();
        Assert.True(Fighter.negativeStagger);
        run.Game.RunUntil(() => Fighter.currentPlayerEnemyTarget == enemy, 0.3f, "the lunge to catch the enemy");
        Assert.False(Fighter.negativeStagger);
        run.Game.RunUntil(() => enemy.dead, 0.5f, "the strike");
        run.Game.AssertNoExceptions();
    }

    /// <summary>Frames after the strike during which a far enemy on another lane did not move.</summary>
    static int StillFrames(FighterFixture run, Enemy target, Enemy witness)
    {
        Fighter.TryAttack();
        // Ends on a kill, a block or a finished leap, so counting starts right after the strike
        // whatever its result.
        run.Game.RunUntil(() => target.dead || Fighter.positiveStagger || !Fighter.isLeapingAtEnemy, 1f, "the strike");
        int still = 0;
        for (int i = 0; i < 60; i++)
        {
            float x = witness.Transform.Position.X;
            run.Game.RunFrames(1);
            // Counting stops at the first frame in which the witness moves. The world must
            // therefore be scrolling, or the result is simply the cap of 60.
            if (witness.Transform.Position.X != x) break;
            still++;
        }
        return still;
    }

    [Fact]
    public void A_killing_strike_brings_no_stagger_and_a_blocked_one_stills_the_world_for_the_stagger_time()
    {
        var run = new FighterFixture();
        // Far ahead and on another lane, so no strike reaches it and its movement shows only
        // whether the world runs.
        var witness = run.Game.SpawnEnemyAhead<EnemyCommon>(EnemyType.COMMON, 2, 9f);
        var common = run.Game.SpawnEnemyAhead<EnemyCommon>(EnemyType.COMMON, 0, 2f);
        Flow.currentGameSpeed = 6f;
        Assert.Equal(0, StillFrames(run, common, witness));
        Assert.True(common.dead);

        // Stops the world while the blocker is placed, and scrolling resumes before the strike is
        // measured.
        Flow.currentGameSpeed = 0f;
        var blocker = run.Game.SpawnEnemyAhead<EnemyBrute>(EnemyType.BLOCKER, 0, 2f);
        Assert.False(blocker.isKillingHit);
        Flow.currentGameSpeed = 6f;
        float stagger = Fighter.gameplayParameters.positiveStaggerDelayTime;
        // A frame partly covered by the stagger is still in full, hence the rounding up: 6.2
        // frames of stagger give 7 still ones.
        Assert.Equal((int)MathF.Ceiling(stagger / Frame), StillFrames(run, blocker, witness));
        Assert.False(Fighter.positiveStagger || Fighter.isLeapingAtEnemy);
        Assert.Equal(1, blocker.backOffTimes);
    }

    [Fact]
    public void In_a_boss_fight_the_stagger_lasts_times_the_bosses_response_factor()
    {
        var run = new FighterFixture();
        var witness = run.Game.SpawnEnemyAhead<EnemyCommon>(EnemyType.COMMON, 2, 9f);
        Enemies.CreateBoss(0, 0);
        // The new boss is expected at the end of the list, so this must directly follow its
        // creation.
        var boss = (EnemyBoss)Enemies.enemies[^1];
        PlaceAhead(boss, 2f);
        boss.responseTimeMultiplier = 2f;
        // The speed is set on the boss here and not on Flow; the witness has to move again after
        // the stagger for the count to end.
        boss.gameSpeed = 6f;
        Waves.bossEncounter = true;
        run.Game.RunFrames(2);
        // The factor applies before rounding: 6.2 frames doubled are 12.4 and give 13, not twice
        // 7.
        float stagger = Fighter.gameplayParameters.positiveStaggerDelayTime * 2f;
        Assert.Equal((int)MathF.Ceiling(stagger / Frame), StillFrames(run, boss, witness));
    }

    [Fact]
    public void An_attack_mid_leap_strikes_at_once_then_closes_in_one_frame_and_strikes_again()
    {
        var run = new FighterFixture();
        var blocker = run.Game.SpawnEnemyAhead<EnemyBrute>(EnemyType.BLOCKER, 0, 3f);
        // Each blocked strike takes one off, so starting at 3 lets two strikes be counted without
        // a kill.
        blocker.backOffTimes = 3;
        Fighter.TryAttack();
        run.Game.RunFrames(2);
        Fighter.TryAttack();
        Assert.Equal(2, blocker.backOffTimes); // struck inside the call
        // The attack during the leap also moves the chain on by one.
        Assert.Equal(2, Fighter.meleeSequence);

        run.Game.RunFrames(1); // still listed and on his lane: the rest of the way in one frame
        Assert.Equal(2, blocker.backOffTimes);
        Assert.False(Fighter.aproachEnemyOverTime);
        // The gap closed in the frame before; the second strike lands only in this one, taking the
        // count from 2 to 1.
        run.Game.RunFrames(1);
        Assert.Equal(1, blocker.backOffTimes);
        run.Game.AssertNoExceptions();
    }

    [Fact]
    public void Reset_stands_him_alive_on_lane_zero_with_nothing_left_running()
    {
        var run = new FighterFixture();
        run.Game.MoveFighterTo(2);
        run.Game.SpawnEnemyAhead<EnemyBrute>(EnemyType.BLOCKER, 2, 2f);
        Fighter.TryAttack();
        // Killing him in mid-stagger leaves several states set at once, which gives the reset
        // something to clear.
        run.Game.RunUntil(() => Fighter.positiveStagger, 1f, "the stagger after the block");
        Fighter.KillPlayer();
        run.Game.RunSeconds(0.3f);
        Assert.False(Fighter.anim!.Object.ActiveSelf);

        Fighter.ResetPlayer();
        var stand = Stand(0);
        Assert.Equal(0, Fighter.currentLane);
        // Checked before any frame runs, so the reset must place him and clear his flags within
        // the call. Only standing on the ground may take longer.
        Assert.Equal(stand, Fighter.Transform.Position);
        Assert.False(Fighter.dead || Fighter.positiveStagger || Fighter.isLeapingAtEnemy || Fighter.negativeStagger || Fighter.isChangingLanes);
        Assert.True(Fighter.anim.Object.ActiveSelf);
        Assert.False(Fighter.IsRoutineRunning("PlayerLeapMovement"));
        run.Game.RunUntil(() => Fighter.grounded, 1f, "the fighter to stand again");

        // His keys work again after the reset stopped every routine.
        Waves.spawnWaves = true;
        run.Game.Input.PressKey(Key.Up);
        run.Game.RunFrames(1);
        Assert.Equal(1, Fighter.currentLane);
    }

    [Fact]
    public void A_second_kill_changes_nothing()
    {
        var run = new FighterFixture();
        // A death with no weapon named plays the fist clip, so this clip is what makes the sound
        // countable.
        Fighter.fistDeathSFX = new AudioClip("fist", new float[8], 1);
        Fighter.KillPlayer();
        run.Game.RunSeconds(0.3f);
        Assert.True(Fighter.dead);
        Assert.Equal(1, Flow.counters.Deaths);
        Assert.Equal(1, PlayerData.playerStats.totalDeaths);
        Assert.False(Waves.spawnWaves);
        Assert.Single(run.Sfx.Played);

        // Serves as a marker: a second kill that took effect would turn it off again.
        Waves.spawnWaves = true;
        Fighter.KillPlayer();
        run.Game.RunSeconds(0.3f);
        Assert.Equal(1, Flow.counters.Deaths);
        Assert.Equal(1, PlayerData.playerStats.totalDeaths);
        Assert.True(Waves.spawnWaves, "the round was not ended again");
        Assert.Single(run.Sfx.Played);
    }

    /// <summary>
    /// No weapon at all falls back to the fist sound, while Unarmed, though a weapon type, plays
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(null, "fist")]
    [InlineData(WeaponType.Swords, "sword")]
    [InlineData(WeaponType.Axes, "axe")]
    [InlineData(WeaponType.Fists, "fist")]
    [InlineData(WeaponType.Polearms, "pole")]
    [InlineData(WeaponType.Unarmed, null)]
    public void The_death_sound_follows_the_killers_weapon(WeaponType? killer, string? clip)
    {
        var run = new FighterFixture();
        AudioClip Clip(string name) => new(name, new float[8], 1);
        Fighter.fistDeathSFX = Clip("fist");
        Fighter.swordDeathSFX = Clip("sword");
        Fighter.axeDeathSFX = Clip("axe");
        Fighter.poleDeathSFX = Clip("pole");
        Fighter.KillPlayer(killer);
        run.Game.RunSeconds(0.3f);
        Assert.Equal(clip == null ? Array.Empty<string>() : new[] { clip }, run.Sfx.Played.Select(c => c.Name));
    }

    [Theory]
    [InlineData(WeaponType.Swords, 0)]
    [InlineData(WeaponType.Axes, 3)]
    [InlineData(WeaponType.Fists, 2)]
    [InlineData(WeaponType.Polearms, 1)]
    [InlineData(WeaponType.Unarmed, 4)]
    [InlineData(WeaponType.Hats, 3)] // a hat leaves the weapon as it was
    public void Each_weapon_type_has_its_attack_set_and_leap_reach(WeaponType type, int index)
    {
        var run = new FighterFixture();
        // Starts from axes, so the hat row can show index 3 being kept and the others show a real
        // change, except axes itself.
        Fighter.SetPlayerWeaponAnim(WeaponType.Axes);
        Fighter.SetPlayerWeaponAnim(type);
        Assert.Equal(index, Fighter.currentWeaponAnimIndex);
        var enemy = run.Game.SpawnEnemyAhead<EnemyCommon>(EnemyType.COMMON, 0, 3f);
        Fighter.TryAttack();
        run.Game.RunUntil(() => enemy.dead, 1f, "the strike");
        // Uses the fighter's current type and not the row's, because after a hat he still holds
        // the earlier weapon.
        Assert.Equal(Fighter.LeapOffset(Fighter.currentWeaponType), Ahead(enemy), 3);
    }
}

