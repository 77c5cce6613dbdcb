/*
 * Checks what a kill leaves behind: the hit effect, the ragdoll and its limb velocities, blood and
 * debris. The fighter's weapon index and chain step select both the effect and the force list for
 * enemies, so a test sets them with Arm before it hits an enemy or instantiates a ragdoll. Objects
 * are then found among the scene's roots by template name, and first velocities are captured by a
 * StartProbe callback during the next frame. The fighter, the selectors and the neon colour are
 * reached through static members, so a test sets the values it depends on itself.
 */
using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.SceneSetup;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using Lanebreaker.Tests.Run;
using Lanebreaker.Art;

namespace Lanebreaker.Tests.Feel;

public class HitEffectTests
{
    static PlayerControl Fighter => PlayerControl.instance!;

    /// <summary>
    /// Sets just the two fields that the selectors read, without starting an attack. It accepts
    /// values outside the normal chain, which the tests use to reach the fallbacks.
    /// </summary>
    static void Arm(int weaponIndex, int step)
    {
        Fighter.currentWeaponAnimIndex = weaponIndex;
        Fighter.meleeSequence = step;
    }

    /// <summary>
    /// For a weapon with hit effects, a step outside 1 to 3 falls back to the first effect but has
    /// no force list: weapon 3 at step 4 gives AxeHit1 and null. Weapon 4 has forces without an
    /// effect, and weapon 7 has neither.
    /// </summary>
    [Theory]
    // weapon index, chain step, hit effect family (null: none), force list (null: none)
    [InlineData(0, 1, "Sword", 1, "sword", 1)]
    [InlineData(0, 2, "Sword", 2, "sword", 2)]
    [InlineData(0, 3, "Sword", 3, "sword", 3)]
    [InlineData(3, 3, "Axe", 3, "axe", 3)]
    [InlineData(1, 2, "Spear", 2, "spear", 2)]
    [InlineData(2, 1, "Fist", 1, "fist", 1)]
    [InlineData(0, 0, "Sword", 1, null, 0)]
    [InlineData(3, 4, "Axe", 1, null, 0)]
    [InlineData(4, 1, null, 0, "unarmed", 1)]
    [InlineData(4, 3, null, 0, "unarmed", 3)]
    [InlineData(7, 2, null, 0, null, 0)]
    public void Weapon_and_chain_step_pick_the_hit_effect_and_the_ragdoll_forces(int weapon, int step, string? hitFamily, int hitStep, string? forceFamily, int forceStep)
    {
        var run = GameHarness.StillStage();
        Arm(weapon, step);
        var selector = GameImpactVFXSelector.instance!;
        // The part after the underscore may differ from draw to draw, so several draws are
        // checked, each against the templates the scene knows.
        for (int draw = 0; draw < 6; draw++)
        {
            var picked = selector.GetCurrentHitVFX();
            if (hitFamily == null) Assert.Null(picked);
            else
            {
                Assert.StartsWith($"Effects/{hitFamily}Hit{hitStep}_", picked);
                Assert.True(run.Scene.Templates.Has(picked!), $"{picked} is not a template");
            }
        }
        var setter = RagdollForceSetter.instance!;
        var forces = setter.GetEnemyRagdollLimbForces();
        if (forceFamily == null) Assert.Null(forces);
        else
        {
            // The field is found by name, for example axeHit3LimbRagdoll, so renaming one of these
            // lists breaks the test at run time and not at compile time.
            var expected = typeof(RagdollForceSetter).GetField($"{forceFamily}Hit{forceStep}LimbRagdoll")!.GetValue(setter);
            Assert.Same(expected, forces);
            Assert.NotEmpty(forces!);
        }
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0.25f)]
    public void A_ragdoll_sets_its_limbs_moving_at_the_listed_velocities_scaled_by_its_random_factors(bool fighterRagdoll, float randomMultiplier)
    {
        var run = GameHarness.StillStage();
        var setter = RagdollForceSetter.instance!;
        var entry = new RagdollLimbsForcer
        {
            limb = LimbName.UpperLeftArm,
            forceOnLimb = new Vector2(3f, 5f),
            forceOnBody = new Vector2(1f, 2f),
            limbRandoMulti = randomMultiplier,
            bodyRandoMulti = randomMultiplier,
        };
        if (fighterRagdoll)
        {
            // The fighter's ragdoll picks its list by the weapon that killed him, an enemy's by
            // the fighter's own weapon and step.
            setter.playerDeathWeapon = WeaponType.Axes;
            setter.axeHit1LimbRagdoll = new() { entry };
        }
        else
        {
            Arm(0, 2);
            setter.swordHit2LimbRagdoll = new() { entry };
        }
        var ragdoll = run.Scene.Instantiate(fighterRagdoll ? EffectTemplates.FighterRagdoll : EnemyKindTable.Of(EnemyType.COMMON).RagdollTemplate).GetBehaviour<Ragdoll>()!;
        ragdoll.Transform.Position = new Vector3(0f, 2f, 0f);
        Vector2 limb = default, body = default;
        // The velocities are read inside the frame, because by its end gravity and the joints can
        // have changed them and the exact comparison below would fail.
        StartProbe.After(run.Scene, () =>
        {
            var arm = ragdoll.GetLimb(LimbName.UpperLeftArm)!;
            limb = arm.rb!.Velocity;
            body = ragdoll.GetLimb(LimbName.UpperTorso)!.rb!.Velocity;
        });
        run.RunFrames(1);

        // The arm sits in slot 9 and hangs from the upper torso; its hinge is the one that broke.
        Assert.Same(ragdoll.limbs[9], ragdoll.GetLimb(LimbName.UpperLeftArm));
        Assert.False(ragdoll.limbs[9].hinge!.IsJoined);
        Assert.False(ragdoll.muscleSystem!.isActive);
        // The fighter's ragdoll ignores the random factors, so it must match the listed values
        // exactly even at 0.25.
        if (fighterRagdoll || randomMultiplier == 0f)
        {
            Assert.Equal(new Vector2(3f, 5f), limb);
            Assert.Equal(new Vector2(1f, 2f), body);
            return;
        }
        // Both components share one factor within 1 ± the multiplier.
        float fl = limb.X / 3f, fb = body.X / 1f;
        Assert.InRange(fl, 1f - randomMultiplier, 1f + randomMultiplier);
        Assert.InRange(fb, 1f - randomMultiplier, 1f + randomMultiplier);
        // With a factor of 0.8 the arm would get (2.4, 4): 2.4 / 3 and 4 / 5 are both 0.8, so the
        // direction is kept while the strength varies.
        Assert.Equal(fl, limb.Y / 5f, 4);
        Assert.Equal(fb, body.Y / 2f, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_third_strike_leaves_its_effect_scrolling_with_the_world_until_it_goes_after_3_s_unarmed_leaves_none(int weapon)
    {
        var run = GameHarness.StillStage();
        var scene = run.Scene;
        PlayerData.CurrentNeonColor = Rgba.FromHex("#39ff14");
        GameHarness.Flow.currentGameSpeed = 4f;
        var enemy = run.SpawnEnemyAt<EnemyCommon>(EnemyType.COMMON, 2, 3f);
        Arm(weapon, 3);
        var at = enemy.Transform.Position;
        GameHarness.Hit(enemy);

        Assert.True(enemy.dead);
        // Taken before any frame has run, so the hit itself must create the effect. ToList fixes
        // the set while the scene's roots go on changing.
        var effects = scene.Roots.Where(o => o.TemplateName?.StartsWith("Effects/") == true).ToList();
        var ragdoll = scene.Roots.Single(o => o.TemplateName == EnemyKindTable.Of(EnemyType.COMMON).RagdollTemplate);
        Vector2 head = default;
        StartProbe.After(scene, () => head = ragdoll.GetBehaviour<Ragdoll>()!.GetLimb(LimbName.Head)!.rb!.Velocity);
        run.RunFrames(1);
        // The unarmed third step throws the head by its own list.
        Assert.InRange(head.X, (weapon == 0 ? 6f : 4f) * 0.75f, (weapon == 0 ? 6f : 4f) * 1.25f);
        if (weapon == 4)
        {
            Assert.Empty(effects);
            return;
        }

        var effect = Assert.Single(effects);
        Assert.StartsWith("Effects/SwordHit3_", effect.TemplateName);
        var emitters = effect.GetBehavioursInChildren<ParticleEmitter>();
        var sprites = effect.GetBehavioursInChildren<SpriteRenderer>();
        Assert.NotEmpty(emitters);
        Assert.All(emitters, e => Assert.Equal((100, SortingLayers.Characters), (e.SortingOrder, e.SortingLayer)));
        Assert.All(sprites, s => Assert.Equal((100, SortingLayers.Characters), (s.SortingOrder, s.SortingLayer)));
        Assert.All(emitters, e => Assert.Equal(PlayerData.CurrentNeonColor, e.StartColor));
        Assert.True(emitters.Sum(e => e.AliveCount) > 0, "the effect shows nothing");

        // One frame has already run, so the distance below counts the next 45 frames from here, at
        // 4 units a second to the left.
        float x0 = effect.Transform.Position.X;
        Assert.Equal(at.Y + 1f, effect.Transform.Position.Y, 4);
        run.RunFrames(45);
        Assert.Equal(x0 - 4f * 45 * GameHarness.Frame, effect.Transform.Position.X, 3);
        // 46 frames have passed since the hit, so this wait ends at 2.95 s and the next at 3.05 s,
        // on either side of the 3 s life.
        run.RunSeconds(3.0f - 46 * GameHarness.Frame - 0.05f);
        Assert.False(effect.IsDestroyed);
        run.RunSeconds(0.1f);
        Assert.True(effect.IsDestroyed);
        run.AssertNoExceptions();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_fighter_s_body_is_thrown_by_the_weapon_that_last_killed_him_by_contact(bool byContact)
    {
        var run = GameHarness.StillStage();
        var scene = run.Scene;
        var setter = RagdollForceSetter.instance!;
        if (byContact)
        {
            // A common enemy carries a sword: the zone reports it.
            var enemy = run.SpawnEnemyAt<EnemyCommon>(EnemyType.COMMON, 0, 3f);
            scene.FindBehaviour<DeathArea>()!.KillPlayerRoutine(enemy);
            Assert.Equal(WeaponType.Swords, setter.playerDeathWeapon);
        }
        else Fighter.KillPlayer(null); // a fall: nothing reports a weapon
        // The ragdoll does not have to appear at once, so the test runs until it does and adds the
        // probe before another frame passes.
        run.RunUntil(() => scene.Roots.Any(o => o.TemplateName == EffectTemplates.FighterRagdoll), 1f, "the fighter's ragdoll");
        var ragdoll = scene.Roots.Single(o => o.TemplateName == EffectTemplates.FighterRagdoll).GetBehaviour<Ragdoll>()!;
        Assert.True(ragdoll.isPlayerRagdoll);
        Vector2 head = default;
        StartProbe.After(scene, () => head = ragdoll.GetLimb(LimbName.Head)!.rb!.Velocity);
        run.RunFrames(1);

        // The common enemy's sword and the fall's default both throw him as a sword does.
        var list = setter.swordHit1LimbRagdoll;
        Assert.Equal(list.Single(e => e.limb == LimbName.Head).forceOnLimb, head);
        Assert.False(ragdoll.GetLimb(LimbName.Head)!.hinge!.IsJoined);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Blood_sprays_from_a_cut_unless_the_high_performance_mode_is_on(bool highPerformance)
    {
        var run = GameHarness.StillStage();
        PerformanceCheckManager.instance!.HighPerformanceMode = highPerformance;
        Arm(0, 1);
        var enemy = run.SpawnEnemyAt<EnemyCommon>(EnemyType.COMMON, 0, 3f);
        GameHarness.Hit(enemy);
        run.RunFrames(2);

        var ragdoll = run.Scene.Roots.Single(o => o.TemplateName == EnemyKindTable.Of(EnemyType.COMMON).RagdollTemplate).GetBehaviour<Ragdoll>()!;
        var head = ragdoll.GetLimb(LimbName.Head)!;
        Assert.False(head.hinge!.IsJoined);
        var blood = head.Object.FindChild("Blood")!;
        // In high performance mode the Blood object itself is inactive, though its second emitter
        // must still have been given the neon colour.
        Assert.Equal(!highPerformance, blood.ActiveInHierarchy);
        Assert.Equal(highPerformance ? 0 : 2, head.bloodParticles.Count(p => p.AliveCount > 0));
        // The neon spray takes the rank colour.
        Assert.Equal(PlayerData.CurrentNeonColor, head.bloodParticles[1].StartColor);
    }

    [Fact]
    public void A_ragdoll_hangs_together_on_its_lane_until_a_limb_is_cut_and_is_gone_after_3_s()
    {
        var run = GameHarness.StillStage();
        var scene = run.Scene;
        Arm(9, 1); // no force list: nothing is cut
        var stand = GameHarness.Lanes.playerTilePositions[1].Position;
        var obj = scene.Instantiate(EnemyKindTable.Of(EnemyType.JUMPER).RagdollTemplate);
        obj.Transform.Position = stand + new Vector3(2f, 0f, 0f);
        var ragdoll = obj.GetBehaviour<Ragdoll>()!;
        run.RunSeconds(1.5f);

        var hinges = ragdoll.limbs.Where(l => l.hinge != null).ToList();
        Assert.Equal(10, hinges.Count);
        Assert.All(hinges, l => Assert.True(l.hinge!.IsJoined, $"{l.Name} came loose"));
        Assert.All(hinges, l => Assert.True(JointGap(l) < 0.05f, $"{l.Name} is {JointGap(l)} from its joint"));
        Assert.True(ragdoll.muscleSystem!.isActive);
        // It lies on lane 1's ground, drawn with lane 1's characters.
        float lowest = ragdoll.limbs.Min(l => l.Object.GetBehaviour<Collider2D>()!.Bounds.Min.Y);
        // The solver lets a slumped body sink a few hundredths into the ground.
        Assert.InRange(lowest, stand.Y - 0.1f, stand.Y + 0.3f);
        Assert.All(ragdoll.limbs, l => Assert.InRange(l.Object.GetBehaviour<SpriteRenderer>()!.SortingOrder, LaneStage.OrderFor(ragdoll.Scene, 1) - 2, LaneStage.OrderFor(ragdoll.Scene, 1) + 2));

        var head = ragdoll.GetLimb(LimbName.Head)!;
        head.Dismember(new Vector2(5f, 6f), Vector2.Zero, disableMuscles: true);
        run.RunSeconds(0.4f);
        Assert.False(head.hinge!.IsJoined);
        Assert.False(ragdoll.muscleSystem.isActive);
        // Thrown at 5 units a second sideways for 0.4 s, the head would travel about 2 if nothing
        // stopped it, well over the 1 required.
        Assert.True(JointGap(head) > 1f, "the head stayed on");
        Assert.All(hinges.Where(l => l != head), l => Assert.True(l.hinge!.IsJoined));

        // 1.5 s and 0.4 s have passed, so this reaches 2.9 s and the next wait 3.1 s, on either
        // side of the 3 s life.
        run.RunSeconds(3f - 1.9f - 0.1f);
        Assert.False(obj.IsDestroyed);
        run.RunSeconds(0.2f);
        Assert.True(obj.IsDestroyed);
        run.AssertNoExceptions();
    }

    // How far a limb's joint has drifted from the point of its parent limb it is pinned to.
    static float JointGap(Limb limb)
    {
        // The limb must have a hinge with a connected body; a cut limb still qualifies, as the
        // hinge keeps its connection data after it breaks.
        var hinge = limb.hinge!;
        var parent = hinge.ConnectedBody!.Transform;
        // TransformPoint applies the parent's scale, so the anchor is divided by it first, or a
        // scaled parent would count it twice: an anchor of 0.5 under scale 2 becomes 0.25 and
        // lands 0.5 away.
        var pinned = parent.TransformPoint(hinge.ConnectedAnchor / parent.LossyScale);
        var p = limb.Transform.Position;
        return Vector2.Distance(pinned, new Vector2(p.X, p.Y));
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(30f)]
    public void Debris_is_pushed_from_its_parent_by_the_unclamped_explosion_falloff(float distance)
    {
        var run = GameHarness.StillStage();
        var scene = run.Scene;
        var centre = scene.CreateObject("Blast");
        centre.Transform.Position = new Vector3(0f, 30f, 0f);
        var piece = scene.CreateObject("Piece", centre);
        piece.Transform.Position = new Vector3(distance, 30f, 0f);
        var rb = piece.AddBehaviour<Rigidbody2D>();
        rb.GravityScale = 0f;
        // A mass other than 1 shows that the push is divided by it: at distance 10 the force is 10
        // and the velocity gained is 20 times the step; at 30 both are negative.
        rb.Mass = 0.5f;
        piece.AddBehaviour<ExplosiveForceAdder>();
        // Three frames run, yet the velocity must match one step's push, so the force may not be
        // applied again.
        run.RunFrames(3);

        // One physics step of the force 20 × (1 − d / 20): half of it at 10, a pull of half of it at 30.
        float expected = 20f * (1f - distance / 20f) / rb.Mass * scene.Time.FixedDeltaTime;
        Assert.Equal(expected, rb.Velocity.X, 4);
        Assert.Equal(0f, rb.Velocity.Y, 4);
    }

    [Fact]
    public void Debris_without_a_parent_is_thrown_up_from_a_point_2_below_it()
    {
        var run = GameHarness.StillStage();
        var piece = run.Scene.CreateObject("Piece");
        piece.Transform.Position = new Vector3(0f, 30f, 0f);
        var rb = piece.AddBehaviour<Rigidbody2D>();
        rb.GravityScale = 0f;
        piece.AddBehaviour<ExplosiveForceAdder>();
        run.RunFrames(3);
        var v = rb.Velocity;
        // The centre sits at (±1, −2) from the piece: up, and at most half as much sideways.
        Assert.True(v.Y > 0f && MathF.Abs(v.X) <= v.Y / 2f + 1e-5f, $"velocity {v}");
        // Recovers the distance from the direction of flight: the centre is 2 below, so the
        // sideways offset is 2 × v.X / v.Y. For a ratio of 0.5 that is 1, d is √5, about 2.24, and
        // the force about 17.8. No mass is divided out here, which relies on the body's default
        // being 1.
        float d = MathF.Sqrt(4f + (2f * v.X / v.Y) * (2f * v.X / v.Y));
        Assert.Equal(20f * (1f - d / 20f) * run.Scene.Time.FixedDeltaTime, v.Length(), 4);
    }
}
