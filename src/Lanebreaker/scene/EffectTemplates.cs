/*
 * Registers the builders of the hit effects, ragdolls and lightning under string names, and sets
 * up the scene objects that refer to those names. Register must cover each name that FillHitLists
 * and BuildCameraEffects hand out, so both sides take them from the same constants and name
 * methods. A strike's builder receives its chain step and look, and composes shapes, flashes,
 * sparks and debris through HitEffectBuilder. BuildHitEffects fills the pickers once per scene,
 * while BuildCameraEffects works on one scenery and adds the weather only if it is stormy.
 */
using Lanebreaker.SceneSetup;
using System.Numerics;
using Lanebreaker.Art;
using Lanebreaker.Combat;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using static Lanebreaker.SceneSetup.HitEffectBuilder;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// The hit effects, ragdolls and lightning the game can create, the selector and force tables that pick them,
/// and the camera rig every scenery carries.
/// </summary>
public static class EffectTemplates
{
    /// <summary>The fighter's ragdoll; each enemy kind's is named by its row (<see cref="EnemyKind.RagdollTemplate"/>).</summary>
    public const string FighterRagdoll = "Ragdolls/Fighter";
    /// <summary>
    /// Used twice: Register ties the builder to this name and BuildCameraEffects gives it to the
    /// scenery's FlashScreen.
    /// </summary>
    public const string Lightning = "Effects/Lightning";
    public const string BlockHit = "Effects/BlockHit", BackOff = "Effects/BackOff", CloneOut = "Effects/CloneOut",
        CloneInReal = "Effects/CloneInReal", CloneInFake = "Effects/CloneInFake";

    /// <summary>Two looks of each strike, so repeated hits do not look stamped.</summary>
    const int Variants = 2;

    /// <summary>The hit effect template of a weapon ("Sword", "Axe", "Fist", "Spear"), chain step 1 to 3 and look.</summary>
    public static string Hit(string weapon, int step, int variant) => $"Effects/{weapon}Hit{step}_{variant}";

    public static string Block(int variant) => $"Effects/Block_{variant}";

    /// <summary>
    /// Files 24 strike builders (four weapons, three steps, two looks), the blocks, the single
    /// effects and the ragdolls. Only the names and delegates are set up here; the drawing is in
    /// the builders.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        // Tinted as the enemy templates tint their figures; the fighter's own body keeps its pale rim.
        foreach (var kind in EnemyKindTable.All) RegisterRagdoll(templates, kind.RagdollTemplate, kind.Figure, kind.Colour);
        RegisterRagdoll(templates, FighterRagdoll, FigureKind.Fighter, Rgba.FromHex("#ffffff"), isPlayer: true);

        for (int step = 1; step <= 3; step++)
            for (int v = 0; v < Variants; v++)
            {
                // Copies for the lambdas. A for loop has one variable for all its rounds, so a
                // lambda holding step and v themselves would, once the loops are over, build with
                // step 4 and look 2 whatever its name says.
                int s = step, k = v;
                templates.Register(Hit("Sword", s, k), root => Sword(root, s, k));
                templates.Register(Hit("Axe", s, k), root => Axe(root, s, k));
                templates.Register(Hit("Fist", s, k), root => Fist(root, s, k));
                templates.Register(Hit("Spear", s, k), root => Spear(root, s, k));
            }
        for (int v = 0; v < Variants; v++)
        {
            // Copied for the same reason as in the strike loops: v itself ends at 2.
            int k = v;
            templates.Register(Block(k), root => BlockSpark(root, k));
        }
        templates.Register(BlockHit, BlockHitSpark);
        templates.Register(BackOff, BackOffDust);
        // The three teleports share one builder. Leaving rises and arriving falls; the fake's
        // arrival differs from the real one by its colour, lower alpha and strength of 0.7.
        templates.Register(CloneOut, root => Teleport(root, Rgba.FromHex("#7fe8ff"), rising: true, strength: 1f));
        templates.Register(CloneInReal, root => Teleport(root, Rgba.FromHex("#e8fbff"), rising: false, strength: 1f));
        templates.Register(CloneInFake, root => Teleport(root, Rgba.FromHex("#7fe8ff").WithAlpha(0.8f), rising: false, strength: 0.7f));
        templates.Register(Lightning, LightningBolt);
    }

    static void RegisterRagdoll(TemplateRegistry templates, string name, FigureKind kind, Rgba tint, bool isPlayer = false)
    {
        // The lambda captures this method's parameters, which are new for each call, so the loop
        // over the kinds needs no copies.
        templates.Register(name, root => RagdollBuilder.Build(root, kind, tint, isPlayer, PhysicsLayers.Ragdoll, SortingLayers.Characters));
    }

    // ---- the scene's pickers ----

    /// <summary>Creates the object holding the effect picker, the ragdoll force tables, the enemies' effects and the quality switch.</summary>
    public static SceneObject BuildHitEffects(Engine.Scene scene)
    {
        var obj = scene.CreateObject("HitEffects");
        var selector = obj.AddBehaviour<GameImpactVFXSelector>();
        FillHitLists(selector);
        var forces = obj.AddBehaviour<RagdollForceSetter>();
        FillForces(forces);
        obj.AddBehaviour<EnemyEffects>();
        obj.AddBehaviour<PerformanceCheckManager>();
        return obj;
    }

    /// <summary>
    /// Puts names, not objects, into the selector. The lists are appended to, so a second call on
    /// the same selector would enter each name twice.
    /// </summary>
    static void FillHitLists(GameImpactVFXSelector s)
    {
        // The arrays hold the selector's own lists, so adding to them fills the selector. Their
        // order matters: the place in the array is the chain step less one.
        var byWeapon = new (string weapon, List<string>[] lists)[]
        {
            ("Sword", new[] { s.swordHit1VFX, s.swordHit2VFX, s.swordHit3VFX }),
            ("Axe", new[] { s.axeHit1VFX, s.axeHit2VFX, s.axeHit3VFX }),
            ("Fist", new[] { s.fistHit1VFX, s.fistHit2VFX, s.fistHit3VFX }),
            ("Spear", new[] { s.spearHit1VFX, s.spearHit2VFX, s.spearHit3VFX }),
        };
        // Uses the same bounds and the same Hit method as Register. For example step 2, look 1 of
        // the axe puts "Effects/AxeHit2_1" into lists[1], which is axeHit2VFX.
        foreach (var (weapon, lists) in byWeapon)
            for (int step = 1; step <= 3; step++)
                for (int v = 0; v < Variants; v++) lists[step - 1].Add(Hit(weapon, step, v));
        for (int v = 0; v < Variants; v++) s.blockVFX.Add(Block(v));
        s.blockHitVfx = BlockHit;
        s.backOffVFX = BackOff;
        s.cloneOutVFX = CloneOut;
        s.realCloneInVFX = CloneInReal;
        s.fakeCloneInVFX = CloneInFake;
    }

    /// <summary>
    /// Takes the limb's velocity first, then the body's, both as x and y. The two random factors
    /// are the same for all entries, so changing them here changes every strike in the tables.
    /// </summary>
    static RagdollLimbsForcer F(LimbName limb, float lx, float ly, float bx, float by) => new()
    {
        limb = limb,
        forceOnLimb = new Vector2(lx, ly),
        forceOnBody = new Vector2(bx, by),
        limbRandoMulti = 0.25f,
        bodyRandoMulti = 0.2f,
    };

    // Velocities in units per second; +x is away from the fighter. Blades cut, the axe cleaves, fists and bare
    // hands knock parts off, the spear drives the body back flat.
    static void FillForces(RagdollForceSetter f)
    {
        // A cut through the torso gives the severed part far more speed than the body: here 4 and
        // 4.5 against 1.2 and 0.5 for the second strike, so the two come apart.
        f.swordHit1LimbRagdoll = new() { F(LimbName.Head, 3.5f, 6.5f, 2.5f, 1.5f) };
        f.swordHit2LimbRagdoll = new() { F(LimbName.UpperTorso, 4f, 4.5f, 1.2f, 0.5f) };
        f.swordHit3LimbRagdoll = new()
        {
            F(LimbName.UpperTorso, 5.5f, 5f, 1.5f, 0.5f), F(LimbName.Head, 6f, 8.5f, 5f, 4.5f), F(LimbName.UpperRightArm, 7f, 5f, 5f, 4f),
        };
        f.axeHit1LimbRagdoll = new() { F(LimbName.UpperRightArm, 5f, 6.5f, 3.5f, 2f) };
        f.axeHit2LimbRagdoll = new() { F(LimbName.UpperRightLeg, 3f, 4.5f, 4.5f, 3.5f) };
        // The finisher has the highest throw in the tables: the head leaves with an upward speed
        // of 10.
        f.axeHit3LimbRagdoll = new() { F(LimbName.UpperTorso, 7.5f, 6.5f, 3f, 1f), F(LimbName.Head, 8.5f, 10f, 7f, 6f) };
        f.fistHit1LimbRagdoll = new() { F(LimbName.Head, 5f, 4f, 3f, 2f) };
        f.fistHit2LimbRagdoll = new() { F(LimbName.UpperLeftArm, 4f, 6f, 4f, 3f) };
        f.fistHit3LimbRagdoll = new() { F(LimbName.Head, 8f, 7f, 6f, 5f), F(LimbName.UpperTorso, 6f, 5f, 3.5f, 2.5f) };
        // The spear's limbs get 6.5 to 9 along the road but only 2 to 4 upwards, which keeps the
        // flight flat.
        f.spearHit1LimbRagdoll = new() { F(LimbName.UpperTorso, 6.5f, 2.5f, 1f, 0.5f) };
        f.spearHit2LimbRagdoll = new() { F(LimbName.Head, 7.5f, 2f, 2.5f, 1f) };
        f.spearHit3LimbRagdoll = new() { F(LimbName.UpperTorso, 8f, 3.5f, 2f, 1f), F(LimbName.UpperLeftArm, 9f, 4f, 8f, 3.5f) };
        // Bare hands have forces of their own, though FillHitLists has no lists for them; their
        // speeds are below the fist's, step for step.
        f.unarmedHit1LimbRagdoll = new() { F(LimbName.Head, 2.5f, 3.5f, 1.5f, 1f) };
        f.unarmedHit2LimbRagdoll = new() { F(LimbName.UpperRightArm, 3f, 4f, 2f, 1.5f) };
        f.unarmedHit3LimbRagdoll = new() { F(LimbName.Head, 4f, 5f, 3f, 2f) };
    }

    // ---- the camera rig of a scenery ----

    /// <summary>The rig that takes the camera in, with its resting and attack places; a stormy scenery adds its lightning.</summary>
    public static CameraEffects BuildCameraEffects(SceneObject scenery, bool stormy)
    {
        var scene = scenery.Scene;
        // The two resting places are children of the scenery and not of the rig. Under the rig
        // they would move along with it and could not serve as fixed marks.
        var home = scene.CreateObject("CameraHome", scenery);
        var attack = scene.CreateObject("CameraAttack", scenery);
        // A small lean back and down: the strike reads as a lunge without moving the lanes off screen.
        attack.Transform.LocalPosition = new Vector3(-0.4f, -0.12f, 0f);
        var rig = scene.CreateObject("CameraRig", scenery);
        var place = scene.CreateObject("CameraPlace", rig);
        var effects = rig.AddBehaviour<CameraEffects>();
        effects.initialPosition = home.Transform;
        effects.attackPosition = attack.Transform;
        effects.cameraInitialPos = place.Transform;
        // Two quick swings may stack; a third brings the rig home. The view then never leans further than the
        // clean-up zone lies beyond its left edge.
        effects.maxDistance = 1.2f;

        if (stormy)
        {
            // The white sheet starts at alpha 0, so it is invisible until the flash raises it, and
            // it takes no raycasts, because it covers the whole screen and would otherwise catch
            // the clicks. The negative order places it under canvases of a higher one.
            var canvas = Ui.CreateCanvas(scene, "WeatherCanvas", -50, scenery);
            var whiteOut = Ui.Panel(canvas.Object, "WeatherWhiteOut", Placement.Fill, Rgba.White.WithAlpha(0f), raycastTarget: false);
            // Sits on the scenery itself, so the weather belongs to that scenery and not to the
            // camera rig.
            var flash = scenery.AddBehaviour<FlashScreen>();
            flash.weatherWhiteOut = whiteOut;
            flash.maxAlpha = 0.22f;
            flash.thunder = Lightning;
            flash.thunderSound = Art.Sound.SoundBank.Instance.Get("Thunder");
        }
        return effects;
    }

    // ---- strikes ----

    static void Sword(SceneObject root, int step, int variant)
    {
        // The second look turns each arc 12 degrees further from level, on whichever side it lies.
        float tilt = variant == 0 ? 0f : 12f;
        // The finisher is a cross of two arcs, the second 0.05 later, and returns early; the code
        // below serves steps 1 and 2 only.
        if (step == 3)
        {
            Shape(root, "ArcDown", EffectArt.SlashArc, -40f - tilt, 1.5f, 1.8f, 0.26f);
            HotCore(root, "CoreDown", EffectArt.SlashArc, -40f - tilt, 1.4f, 0.12f);
            Shape(root, "ArcUp", EffectArt.SlashArc, 40f + tilt, 1.5f, 1.8f, 0.26f, delay: 0.05f);
            HotCore(root, "CoreUp", EffectArt.SlashArc, 40f + tilt, 1.4f, 0.12f, delay: 0.05f);
            Shape(root, "Ring", EffectArt.Ring, 0f, 0.5f, 2.2f, 0.28f);
            Flash(root, "Star", EffectArt.Star, 1.8f, 0.22f);
            Sparks(root, "Sparks", 30, 0f, 140f, 3.5f, 9f, 0.16f);
            return;
        }
        // Step 1 cuts at -35 or -47 degrees and step 2 at 35 or 47, so the chain swings back and
        // forth. The sparks follow at half the angle.
        float angle = step == 2 ? 35f + tilt : -35f - tilt;
        Shape(root, "Arc", EffectArt.SlashArc, angle, 1.25f, 1.5f, 0.22f);
        HotCore(root, "Core", EffectArt.SlashArc, angle, 1.15f, 0.1f);
        Flash(root, "Star", EffectArt.Star, 1.2f, 0.16f, rotation: angle);
        Sparks(root, "Sparks", 16, angle * 0.5f, 100f, 3f, 7.5f, 0.14f);
    }

    static void Axe(SceneObject root, int step, int variant)
    {
        float tilt = variant == 0 ? 0f : -10f;
        // Here the tilt is added on both sides: step 2 goes from 60 to 50 degrees, the others from
        // -70 to -80. The finisher shares the first strike's angle and stands out by its size,
        // ring and extra debris.
        float angle = step == 2 ? 60f + tilt : -70f + tilt;
        float size = step == 3 ? 2.1f : 1.6f;
        Shape(root, "Arc", EffectArt.HeavyArc, angle, size, size * 1.15f, 0.28f);
        HotCore(root, "Core", EffectArt.HeavyArc, angle, size * 0.9f, 0.12f);
        Flash(root, "Bloom", EffectArt.Flare, step == 3 ? 2.8f : 2f, 0.22f);
        Sparks(root, "Sparks", step == 3 ? 28 : 18, step == 2 ? 50f : -30f, 120f, 3f, 8.5f, 0.16f);
        // Debris comes from step 2 on, and its chance is drawn from the scene's own random source.
        if (step >= 2) Debris(root, step == 3 ? 7 : 4, 110f, 45f, PhysicsLayers.Ragdoll, root.Scene.Random);
        if (step == 3) Shape(root, "Ring", EffectArt.Ring, 0f, 0.6f, 2.8f, 0.32f);
    }

    static void Fist(SceneObject root, int step, int variant)
    {
        // One factor enlarges the whole finisher: the ring's sizes of 0.35 and 1.8 become 0.525
        // and 2.7, and the top spark speed 6.5 becomes 9.75.
        float big = step == 3 ? 1.5f : 1f;
        // A fist has no cutting angle to vary, so the second look shifts the effect a little and
        // turns the star by 45 degrees.
        var at = new Vector2(variant == 0 ? 0f : 0.08f, variant == 0 ? 0f : 0.1f);
        Shape(root, "Ring", EffectArt.Ring, 0f, 0.35f * big, 1.8f * big, 0.24f, at);
        if (step >= 2) Shape(root, "Ring2", EffectArt.Ring, 0f, 0.3f * big, 1.3f * big, 0.22f, at, delay: 0.06f);
        Flash(root, "Star", EffectArt.Star, 1.3f * big, 0.16f, at, rotation: 45f * variant);
        Flash(root, "Bloom", EffectArt.Flare, 1.6f * big, 0.2f, at);
        Sparks(root, "Sparks", step == 3 ? 26 : 14, 0f, 360f, 2f, 6.5f * big, 0.14f, at);
        if (step == 3) Debris(root, 4, 120f, 30f, PhysicsLayers.Ragdoll, root.Scene.Random);
    }

    static void Spear(SceneObject root, int step, int variant)
    {
        float tilt = variant == 0 ? 0f : 5f;
        // The streak lies at -0.5, on the side the thrust comes from; the ring, star and sparks
        // lie at 0.3, where the point comes out.
        Shape(root, "Streak", EffectArt.Streak, tilt, 0.34f, 0.44f, 0.2f, new Vector2(-0.5f, 0f));
        HotCore(root, "Core", EffectArt.Streak, tilt, 0.9f, 0.1f, new Vector2(-0.5f, 0f));
        if (step == 3)
        {
            Shape(root, "Streak2", EffectArt.Streak, tilt - 6f, 0.28f, 0.38f, 0.22f, new Vector2(-0.4f, 0.14f), delay: 0.04f);
            HotCore(root, "Core2", EffectArt.Streak, tilt - 6f, 0.75f, 0.1f, new Vector2(-0.4f, 0.14f), delay: 0.04f);
        }
        if (step >= 2) Shape(root, "Pierce", EffectArt.Ring, 0f, 0.4f, step == 3 ? 1.9f : 1.3f, 0.22f, new Vector2(0.3f, 0f));
        Flash(root, "Star", EffectArt.Star, step == 3 ? 1.6f : 1.1f, 0.15f, new Vector2(0.3f, 0f));
        // A narrow spread of 35 and speeds up to 12 make a jet along the thrust, where the sword's
        // sparks fan out over 100 or more.
        Sparks(root, "Sparks", step == 3 ? 26 : 16, tilt, 35f, 5f, 12f, 0.12f, new Vector2(0.3f, 0f), gravity: -4f);
    }

    // ---- blocks, back-offs, teleports ----

    static void BlockSpark(SceneObject root, int variant)
    {
        // Shifted towards the striker's side. The sparks below aim at 150 degrees, up and back
        // from the guard.
        var at = new Vector2(-0.25f, 0f);
        Shape(root, "Shield", EffectArt.Shield, variant * 30f, 0.8f, 1.05f, 0.26f, at);
        Flash(root, "Core", variant == 0 ? EffectArt.Star : EffectArt.Flare, 0.9f, 0.18f, at);
        Sparks(root, "Sparks", 16, 150f, 90f, 3f, 7f, 0.1f, at);
    }

    static readonly Rgba WarmWhite = Rgba.FromHex("#fff2c0");

    static void BlockHitSpark(SceneObject root)
    {
        Flash(root, "Core", EffectArt.Star, 0.7f, 0.14f, colour: WarmWhite);
        Sparks(root, "Sparks", 8, 120f, 80f, 2f, 5f, 0.08f, colour: WarmWhite);
    }

    static void BackOffDust(SceneObject root)
    {
        // Sparks returns its emitter, so the settings below turn a spray of sparks into dust.
        var dust = Sparks(root, "Dust", 12, 15f, 50f, 0.8f, 2.8f, 0.3f, new Vector2(0f, 0.12f), new Rgba(0.62f, 0.58f, 0.78f, 0.55f), gravity: 0.6f);
        // Alpha blending lets the dust cover what lies behind it; additive light would only
        // brighten it.
        dust.BlendMode = BlendMode.Alpha;
        dust.EndSize = 0.6f;
        dust.MinLifetime = 0.4f;
        dust.MaxLifetime = 0.75f;
        dust.Drag = 3.5f;
    }

    static void Teleport(SceneObject root, Rgba colour, bool rising, float strength)
    {
        Shape(root, "Beam", EffectArt.Beam, 0f, 2.4f * strength, rising ? 3.0f : 1.8f, 0.3f, new Vector2(0f, 0.2f), colour: colour);
        // The ring's two sizes are swapped between leaving and arriving, as are the direction and
        // starting height of the motes.
        Shape(root, "Ring", EffectArt.Ring, 0f, rising ? 0.3f : 1.3f, rising ? 1.3f : 0.3f, 0.25f, new Vector2(0f, -0.55f), colour: colour);
        // The cast drops the fraction: a strength of 0.7 gives 9 motes, not 9.8.
        var motes = Sparks(root, "Motes", (int)(14 * strength), rising ? 90f : 270f, 30f, 1.5f, 4f, 0.09f,
            new Vector2(0f, rising ? -0.4f : 1.2f), colour, gravity: 0f);
        motes.ShapeRadius = 0.3f;
        if (!rising) Flash(root, "Core", EffectArt.Flare, 1.6f * strength, 0.25f, colour: colour);
    }

    // ---- weather ----

    static void LightningBolt(SceneObject root)
    {
        var scene = root.Scene;
        // Taken from the requested screen size, so the bolt's range widens with the view. With a
        // half width of 5 it stands between -2 and 4.5.
        float half = StageLayout.HalfViewWidth(scene.Screen.RequestedWidth, scene.Screen.RequestedHeight);
        // Somewhere over the skyline, more often ahead of the fighter where the eye is.
        root.Transform.Position = new Vector3(scene.Random.Range(-half * 0.4f, half * 0.9f), StageLayout.HorizonY - 0.2f, 0f);
        var bolt = scene.CreateObject("Bolt", root);
        var r = bolt.AddBehaviour<SpriteRenderer>();
        r.Sprite = EffectArt.Bolt;
        r.Blend = BlendMode.Additive;
        r.Color = Rgba.FromHex("#dff4ff");
        r.SortingLayer = SortingLayers.Far;
        // Equal scales keep the bolt at one size for its 0.7, so only its light changes; the glow
        // swells slightly and lasts until 0.9.
        var flicker = bolt.AddBehaviour<SpriteFlash>();
        flicker.duration = 0.7f;
        flicker.startScale = flicker.endScale = 1f;
        flicker.flicker = true;

        var glow = scene.CreateObject("Glow", root);
        glow.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        glow.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        var g = glow.AddBehaviour<SpriteRenderer>();
        g.Sprite = EffectArt.BoltGlow;
        g.Blend = BlendMode.Additive;
        g.Color = Rgba.FromHex("#9fd8ff");
        g.SortingLayer = SortingLayers.Far;
        var fade = glow.AddBehaviour<SpriteFlash>();
        fade.duration = 0.9f;
        fade.startScale = 0.9f;
        fade.endScale = 1.1f;
        fade.startAlpha = 0.5f;
        // Placed on the root, so the bolt and its glow move as one.
        root.AddBehaviour<Core.MoveWithGameSpeed>();
    }
}
