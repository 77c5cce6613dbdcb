/*
 * Checks the animated figures that CharacterFigures builds for the fighter and the enemies: their
 * limbs and gear mounts, their size and facing, their animator controllers and the states those go
 * through. Most tests build a figure in a bare scene with Build, set animator parameters as the
 * combat code does, step the scene with Run and read the current state's name. Parameters act when
 * the scene is stepped, so a state is read after at least one step. Controllers and sprites are
 * shared between figures, while pose, state and tint belong to each figure, and tests cover both
 * sides.
 */
using Lanebreaker.Art;
using Lanebreaker.SceneSetup;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.Figures;

/// <summary>
/// xUnit runs the tests of one collection one after another, never side by side.
/// </summary>
[Collection(AloneInProcess.Name)]
public class FigureTests
{
    /// <summary>
    /// The fixed step of these tests, 45 to the second, so a time in seconds turns into the same
    /// number of steps on each run.
    /// </summary>
    const float Frame = 1f / 45f;

    /// <summary>
    /// Steps the scene once after building, so the animator has run before a test reads it. The
    /// animator returned sits on the figure's Body object, not on the root.
    /// </summary>
    static (Scene scene, Animator anim) Build(FigureKind kind)
    {
        var scene = new Scene(3);
        var root = scene.CreateObject("Character");
        var anim = CharacterFigures.Build(root, kind);
        scene.Step(Frame);
        return (scene, anim);
    }

    /// <summary>
    /// Rounds up to whole frames: 0.05 s gives three steps (t = 0, 0.022 and 0.044), which is about
    /// 0.067 s.
    /// </summary>
    static void Run(Scene scene, float seconds)
    {
        for (float t = 0; t < seconds; t += Frame) scene.Step(Frame);
    }

    /// <summary>
    /// The rows come from the enum, so a kind added to it is tested without a change here.
    /// </summary>
    public static TheoryData<FigureKind> Kinds() => new(Enum.GetValues<FigureKind>());
    public static TheoryData<FigureKind> EnemyKinds() => new(Enum.GetValues<FigureKind>().Where(k => k != FigureKind.Fighter));

    [Theory, MemberData(nameof(Kinds))]
    public void Every_figure_has_the_eleven_limbs_joined_as_a_body_with_the_gear_mounts(FigureKind kind)
    {
        var (_, anim) = Build(kind);
        var figure = anim.Object.GetBehaviour<Figure>();
        Assert.NotNull(figure);
        Assert.Equal("Body", anim.Object.Name);

        // The tree the body must form, with the hips as its root. The last arm is for
        // LowerLeftLeg, the one limb not named above it, so a new limb needs an arm of its own.
        LimbName? ExpectedParent(LimbName l) => l switch
        {
            LimbName.LowerTorso => null,
            LimbName.UpperTorso or LimbName.UpperRightLeg or LimbName.UpperLeftLeg => LimbName.LowerTorso,
            LimbName.Head or LimbName.UpperRightArm or LimbName.UpperLeftArm => LimbName.UpperTorso,
            LimbName.LowerRightArm => LimbName.UpperRightArm,
            LimbName.LowerLeftArm => LimbName.UpperLeftArm,
            LimbName.LowerRightLeg => LimbName.UpperRightLeg,
            _ => LimbName.UpperLeftLeg,
        };
        foreach (var limb in Enum.GetValues<LimbName>())
        {
            var obj = figure.GetLimb(limb.ToString());
            Assert.True(obj != null, $"{kind} has no limb {limb}");
            // A limb without an expected parent, the lower torso, hangs directly on Body.
            Assert.Equal(ExpectedParent(limb)?.ToString() ?? "Body", obj!.Parent!.Name);
            Assert.NotNull(figure.GetRenderer(limb.ToString())!.Sprite);
        }
        // The mounts are looked up by their full path, so a renamed or moved limb on the way fails
        // here too: weapons hang on the lower arms, the hat on the head.
        Assert.Equal(LimbName.LowerRightArm.ToString(), anim.Object.FindChild("LowerTorso/UpperTorso/UpperRightArm/LowerRightArm/" + CharacterFigures.FrontHandWeapon)?.Parent?.Name);
        Assert.NotNull(anim.Object.FindChild("LowerTorso/UpperTorso/UpperLeftArm/LowerLeftArm/" + CharacterFigures.BackHandWeapon));
        Assert.NotNull(anim.Object.FindChild("LowerTorso/UpperTorso/Head/" + CharacterFigures.Hat));

        // Characters draw on their own layer; the far arm behind the body, the near arm in front, within a lane's step.
        figure.BaseSortingOrder = 10;
        int Order(LimbName l) => figure.GetRenderer(l.ToString())!.SortingOrder;
        Assert.All(figure.Renderers, r => Assert.Equal(SortingLayers.Characters, r.SortingLayer));
        Assert.True(Order(LimbName.LowerLeftArm) < Order(LimbName.UpperTorso) && Order(LimbName.UpperTorso) < Order(LimbName.LowerRightArm));
        Assert.True(Order(LimbName.UpperLeftLeg) < Order(LimbName.UpperRightLeg));
        // With a base of 10, limbs may lie at most 2 to either side; a wider spread could mix the
        // limbs of figures on neighbouring lanes.
        Assert.All(figure.Renderers, r => Assert.InRange(r.SortingOrder, 8, 12));
    }

    [Fact]
    public void The_figures_stand_on_their_feet_at_their_height_and_face_each_other()
    {
        foreach (var kind in Enum.GetValues<FigureKind>())
        {
            var (scene, anim) = Build(kind);
            // The bounds of the limbs together give the figure's height and feet while it runs.
            Run(scene, 0.3f);
            float top = float.MinValue, bottom = float.MaxValue, headX = 0;
            var figure = anim.Object.GetBehaviour<Figure>()!;
            foreach (var limb in Enum.GetValues<LimbName>())
            {
                var b = figure.GetRenderer(limb.ToString())!.Bounds;
                top = Math.Max(top, b.Max.Y);
                bottom = Math.Min(bottom, b.Min.Y);
            }
            // Facing is read in the Stop pose, from the side on which the head lies from the hips:
            // a positive difference means right.
            anim.Play("Stop");
            scene.Step(Frame);
            headX = figure.GetLimb("Head")!.Transform.Position.X - figure.GetLimb("LowerTorso")!.Transform.Position.X;
            float tall = kind == FigureKind.Boss ? 2.5f : 1.7f;
            // The margins leave room for the pose: a height of 1.7 allows 1.36 to about 2.3, and
            // the boss's 2.5 allows 2 to about 3.4.
            Assert.InRange(top - bottom, tall * 0.8f, tall * 1.35f);
            Assert.InRange(bottom, -0.25f, 0.45f);
            // The fighter faces right, the enemies left, towards him.
            Assert.True(kind == FigureKind.Fighter ? headX > 0 : headX < 0, $"{kind} faces the wrong way ({headX})");
        }
    }

    /// <summary>
    /// One row for each parameter of each kind, so a failing test names the one that is missing.
    /// The fighter has his own list; the enemies share five triggers and isGrounded.
    /// </summary>
    public static TheoryData<FigureKind, string, AnimatorParameterType> Parameters()
    {
        var data = new TheoryData<FigureKind, string, AnimatorParameterType>();
        var fighter = new (string, AnimatorParameterType)[]
        {
            ("MeleeAttack", AnimatorParameterType.Trigger), ("MeleeAttackSequence", AnimatorParameterType.Int),
            ("WeaponIndex", AnimatorParameterType.Int), ("RunAnimation", AnimatorParameterType.Float),
            ("PositiveStagger", AnimatorParameterType.Bool), ("IsAttacking", AnimatorParameterType.Bool),
            ("isGrounded", AnimatorParameterType.Bool), ("Fall", AnimatorParameterType.Trigger), ("Stop", AnimatorParameterType.Trigger),
            ("Reset", AnimatorParameterType.Trigger), ("Dash", AnimatorParameterType.Trigger), ("IsDead", AnimatorParameterType.Bool),
        };
        foreach (var (name, type) in fighter) data.Add(FigureKind.Fighter, name, type);
        foreach (var kind in Enum.GetValues<FigureKind>().Where(k => k != FigureKind.Fighter))
            foreach (var name in new[] { "Die", "Attack", "Stop", "Defend", "Fall" })
                data.Add(kind, name, AnimatorParameterType.Trigger);
        foreach (var kind in Enum.GetValues<FigureKind>().Where(k => k != FigureKind.Fighter))
            data.Add(kind, "isGrounded", AnimatorParameterType.Bool);
        return data;
    }

    [Theory, MemberData(nameof(Parameters))]
    public void Every_controller_has_the_parameters_the_combat_code_sets(FigureKind kind, string name, AnimatorParameterType type)
    {
        var controller = CharacterFigures.ControllerFor(kind);
        // A negative index means that the controller has no parameter of that name.
        int i = controller.ParameterIndex(name);
        Assert.True(i >= 0, $"{kind} lacks parameter {name}");
        Assert.Equal(type, controller.Parameters[i].Type);
    }

    [Fact]
    public void Controllers_and_sprites_are_made_once_and_shared()
    {
        // The two figures stand in different scenes, so what they share is shared beyond one
        // scene.
        var (_, a) = Build(FigureKind.Cloner);
        var (_, b) = Build(FigureKind.Cloner);
        Assert.Same(a.Controller, b.Controller);
        Assert.Same(a.Object.GetBehaviour<Figure>()!.GetRenderer("Head")!.Sprite, b.Object.GetBehaviour<Figure>()!.GetRenderer("Head")!.Sprite);
        Assert.NotSame(CharacterFigures.ControllerFor(FigureKind.Common), CharacterFigures.ControllerFor(FigureKind.Boss));
    }

    /// <summary>
    /// Five weapons with three steps each make the fifteen strikes; the test of their motions below
    /// reads the same rows.
    /// </summary>
    public static TheoryData<int, int> Strikes()
    {
        var data = new TheoryData<int, int>();
        for (int w = 0; w < 5; w++)
            for (int s = 0; s < 3; s++) data.Add(w, s);
        return data;
    }

    [Theory, MemberData(nameof(Strikes))]
    public void Each_strike_plays_its_own_state_on_the_next_frame_and_returns_to_the_weapons_run(int weapon, int step)
    {
        var (scene, anim) = Build(FigureKind.Fighter);
        var events = new List<string>();
        anim.ClipEvent += (name, _) => events.Add(name);
        // RunAnimation picks the run state by weapon number, and 0.3 s gives the animator time to
        // reach it before the strike.
        anim.SetFloat("RunAnimation", weapon);
        Run(scene, 0.3f);
        Assert.Equal(CharacterFigures.RunStateName(weapon), anim.CurrentStateName());

        // The order the fighter sets them in.
        anim.SetInteger("WeaponIndex", weapon);
        anim.SetTrigger("MeleeAttack");
        anim.SetInteger("MeleeAttackSequence", step);
        // Events from the run are thrown away, so Swing and Impact below must come from the
        // strike.
        events.Clear();
        // The trigger is set before the step number, yet the right strike plays, because the state
        // is chosen in this step, when the values are all in.
        scene.Step(Frame);
        Assert.Equal(CharacterFigures.StrikeStateName(weapon, step), anim.CurrentStateName());
        // Starting the strike uses the trigger up; one left set would start another strike.
        Assert.False(anim.IsTriggerSet("MeleeAttack"));

        // Strike clips last 0.3 s at most, so after half a second the fighter must be running
        // again.
        Run(scene, 0.5f);
        Assert.Equal(CharacterFigures.RunStateName(weapon), anim.CurrentStateName());
        Assert.Contains("Swing", events);
        Assert.Contains("Impact", events);
    }

    [Fact]
    public void The_fifteen_strikes_are_fifteen_states_with_different_motions()
    {
        var controller = CharacterFigures.ControllerFor(FigureKind.Fighter);
        var names = Strikes().Select(row => CharacterFigures.StrikeStateName((int)row[0], (int)row[1])).ToList();
        Assert.Equal(15, names.Distinct().Count());
        // First throws if a name has no state in the controller, so this also proves that the
        // fifteen states exist.
        var clips = names.Select(n => controller.Layers[0].States.First(s => s.Name == n).Clip!).ToList();
        foreach (var clip in clips) Assert.InRange(clip.Length, 0.2f, 0.3f);
        // The wind-up and the blow of the arms, legs and hips tell the strikes apart.
        string Motion(AnimationClip c) => string.Join(",", c.Curves
            .Where(k => k.Path is "UpperRightArm" or "UpperLeftArm" or "UpperRightLeg" or "LowerTorso")
            .SelectMany(k => new[] { k.Evaluate(0.05f), k.Evaluate(0.12f) }).Select(v => MathF.Round(v)));
        // Each motion is a text of rounded curve values at 0.05 s and 0.12 s, so two strikes that
        // differ by mere fractions would count as the same and fail.
        Assert.Equal(15, clips.Select(Motion).Distinct().Count());
    }

    [Fact]
    public void The_fighter_moves_between_his_states_as_the_combat_code_drives_them()
    {
        var (scene, anim) = Build(FigureKind.Fighter);
        Run(scene, 0.2f);
        // Runs first and checks afterwards. The calls below share one animator, so each starts
        // from the state the one before left, and their order matters.
        void Expect(string state, float seconds = 0.05f)
        {
            Run(scene, seconds);
            Assert.Equal(state, anim.CurrentStateName());
        }

        anim.SetBool("PositiveStagger", true); Expect("Stagger", 0.1f);
        // He returns to RunSword because RunAnimation has not been set yet; once it is 3, further
        // down, the same return leads to RunAxe.
        anim.SetBool("PositiveStagger", false); Expect("RunSword", 0.2f);
        anim.SetTrigger("Dash"); Expect("Dash");
        // Nothing is set here: the dash ends by itself.
        Expect("RunSword", 0.4f);
        anim.SetBool("isGrounded", false); Expect("Hop", 0.1f);
        anim.SetBool("isGrounded", true); Expect("RunSword", 0.15f);
        anim.SetTrigger("Fall"); Expect("Fall", 0.2f);
        // Unlike the dash, a fall does not end by itself; a second later he still lies there,
        // until Reset brings him back.
        Expect("Fall", 1f);
        anim.SetFloat("RunAnimation", 3); anim.SetTrigger("Reset"); Expect("RunAxe", 0.1f);
        anim.SetTrigger("Stop"); Expect("Stop", 0.3f);
        Expect("Stop", 1f);
        anim.SetTrigger("Reset"); Expect("RunAxe", 0.1f);
        // Resetting while already running must not leave the trigger waiting to cut the next strike short.
        anim.SetTrigger("Reset"); Expect("RunAxe");
        Assert.False(anim.IsTriggerSet("Reset"));
        anim.SetBool("IsDead", true); Expect("Dead", 0.1f);
        // IsDead stays true, so a strike asked for now must not bring him out of Dead.
        anim.SetTrigger("MeleeAttack"); Expect("Dead", 0.3f);
    }

    [Theory, MemberData(nameof(EnemyKinds))]
    public void An_enemy_defends_for_a_moment_attacks_and_once_dead_stays_down(FigureKind kind)
    {
        var (scene, anim) = Build(kind);
        Run(scene, 0.3f);
        Assert.Equal("Run", anim.CurrentStateName());

        anim.SetTrigger("Defend");
        scene.Step(Frame);
        Assert.Equal("Defend", anim.CurrentStateName(0));
        // Defend is still playing about a third of a second after the trigger and is over after
        // about 0.64 s.
        Run(scene, 0.3f);
        Assert.Equal("Defend", anim.CurrentStateName(0));
        Run(scene, 0.3f);
        Assert.Equal("Run", anim.CurrentStateName(0));

        anim.SetTrigger("Attack");
        Run(scene, 0.1f);
        Assert.Equal("Attack", anim.CurrentStateName());
        Run(scene, 1.2f);
        // An attack ends in Stop, not in Run: the enemy stays standing after his blow.
        Assert.Equal("Stop", anim.CurrentStateName());

        anim.SetTrigger("Die");
        Run(scene, 0.1f);
        Assert.Equal("Die", anim.CurrentStateName());
        // The triggers are set one after another on the same dead figure, with 0.4 s each, long
        // enough for a wrong transition to show.
        foreach (var t in new[] { "Attack", "Defend", "Fall", "Stop" })
        {
            anim.SetTrigger(t);
            Run(scene, 0.4f);
            Assert.Equal("Die", anim.CurrentStateName());
        }
        // Down means down: the hips lie near the ground.
        var hips = anim.Object.GetBehaviour<Figure>()!.GetLimb("LowerTorso")!.Transform.Position.Y;
        Assert.InRange(hips, -0.1f, 0.45f);
    }

    [Fact]
    public void A_copied_figure_animates_on_its_own()
    {
        var scene = new Scene(5);
        var root = scene.CreateObject("Cloner");
        var anim = CharacterFigures.Build(root, FigureKind.Cloner);
        // The original is already running when it is copied, so the copy is taken from a figure in
        // motion and not from a fresh one.
        Run(scene, 0.3f);
        var copy = scene.Clone(root);
        var copyAnim = copy.FindChild("Body")!.GetBehaviour<Animator>()!;
        Assert.NotSame(anim, copyAnim);

        // The trigger is set on the copy alone; the original must stay in Run, and their upper
        // arms must then differ by more than 1.
        copyAnim.SetTrigger("Attack");
        Run(scene, 0.25f);
        Assert.Equal("Attack", copyAnim.CurrentStateName());
        Assert.Equal("Run", anim.CurrentStateName());
        float Arm(Animator a) => a.Object.GetBehaviour<Figure>()!.GetLimb("UpperRightArm")!.Transform.LocalRotation;
        Assert.NotEqual(Arm(anim), Arm(copyAnim), 1f);

        // The original's tint does not leak into the copy.
        anim.Object.GetBehaviour<Figure>()!.Tint = Rgba.Red;
        Assert.Equal(Rgba.White, copyAnim.Object.GetBehaviour<Figure>()!.Tint);
    }

    [Fact]
    public void Ten_animated_figures_allocate_nothing_per_frame()
    {
        var scene = new Scene(9);
        var anims = new List<Animator>();
        int n = 0;
        foreach (var kind in Enum.GetValues<FigureKind>())
            for (int i = 0; i < 2 && n < 10; i++, n++)
                anims.Add(CharacterFigures.Build(scene.CreateObject("C" + n), kind));
        int events = 0;
        foreach (var a in anims) a.ClipEvent += (_, _) => events++;
        // Two seconds of running, with a strike and a defence in the second one, let work that is
        // done just once happen before the count begins.
        Run(scene, 1f);
        anims[0].SetTrigger("MeleeAttack");
        anims[2].SetTrigger("Defend");
        Run(scene, 1f);

        Assert.Equal(0, Allocations.During(() =>
        {
            for (int f = 0; f < 120; f++)
            {
                // Triggers are set inside the measured frames, so changes of state must be free of
                // allocations as well as steady running.
                if (f == 30) { anims[0].SetTrigger("MeleeAttack"); anims[4].SetTrigger("Attack"); anims[6].SetTrigger("Defend"); }
                scene.Step(Frame);
            }
        }));
        // Shows that clip events were raised during the test, so the zero above is not that of
        // figures standing idle.
        Assert.True(events > 10);
    }
}
