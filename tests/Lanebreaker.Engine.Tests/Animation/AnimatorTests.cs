/*
 * Drives an Animator through a stepped scene and checks states, parameters, clip events and the
 * pose written to a figure's limbs. Build makes a scene, a four-limb figure and an animator, by
 * default with the Fighter controller and its three shared clips. A test then sets parameters,
 * steps the scene by fixed times and reads back the state name, normalized time or limb transform.
 * The first step of a fresh animator shows its starting state at time 0, so time passed is one
 * step less than the number of steps taken. The last tests cover the builder, a bare curve and
 * allocations.
 */
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Engine.Tests.Stepping;

namespace Lanebreaker.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Tests count on this size: the 0.5 s Attack takes five steps, and the one-second Run gains
    /// 0.1 of normalized time per step.
    /// </summary>
    const float Step = 0.1f;

    /// <summary>
    /// The arm swings 80 degrees per second, up and then down, so the expected angles can be worked
    /// out by hand. The bone is given as a path here and by bare name in Attack, and both reach the
    /// same limb.
    /// </summary>
    static readonly AnimationClip Run = new AnimationClip("Run", 1f, loop: true)
        .Curve("UpperTorso/UpperRightArm", BoneProperty.Rotation, KeyInterpolation.Linear, (0f, -20f), (0.5f, 20f), (1f, -20f))
        .Event(0f, "PlayFootstepSound")
        .Event(0.5f, "PlayFootstepSound", "right");

    /// <summary>
    /// The arm turns 180 degrees per second, and the event at 0.2 s falls exactly on the second
    /// step after entry.
    /// </summary>
    static readonly AnimationClip Attack = new AnimationClip("Attack", 0.5f)
        .Curve("UpperRightArm", BoneProperty.Rotation, KeyInterpolation.Linear, (0f, 0f), (0.5f, 90f))
        .Event(0.2f, "PlayMeleeAttack");

    /// <summary>
    /// Moves only the head, to a height of 2 against its built 0.8, so tests can see both a written
    /// bone and the untouched arm.
    /// </summary>
    static readonly AnimationClip FallClip = new AnimationClip("Fall", 1f)
        .Curve("Head", BoneProperty.PositionY, KeyInterpolation.Constant, (0f, 2f));

    /// <summary>
    /// Run is the first state added and the one a fresh animator enters. Attack and Heavy share one
    /// trigger and differ in their second condition: with the defaults WeaponIndex is 0 and
    /// RunAnimation is 0, so MeleeAttack leads to Attack. Die and Heavy have no clip, and neither
    /// has a transition leading out.
    /// </summary>
    static AnimatorController Fighter() => new AnimatorController.Builder("Fighter")
        .Bool("isGrounded", true)
        .Int("WeaponIndex")
        .Trigger("MeleeAttack")
        .Trigger("Die")
        .Float("RunAnimation")
        .State("Run", Run)
        .State("Attack", Attack)
        .State("Fall", FallClip)
        .State("Die", null)
        .State("Heavy", null)
        .Transition("Run", "Attack").When("MeleeAttack").WhenEquals("WeaponIndex", 0)
        .Transition("Run", "Heavy").When("MeleeAttack").WhenGreater("RunAnimation", 2.5f)
        .Transition("Run", "Fall").WhenNot("isGrounded")
        .Transition("Attack", "Run").ExitTime(1f)
        .AnyState("Die").When("Die")
        .Build();

    /// <summary>
    /// The figure is built before the animator is added to the same root, so the limbs the clips
    /// name already exist when the controller is set. Nothing has been stepped yet on return, so
    /// parameters can be set before the first frame.
    /// </summary>
    static (Scene scene, Animator anim, Figure figure) Build(AnimatorController? controller = null)
    {
        var scene = SteppedScene.Create();
        var root = scene.CreateObject("Fighter");
        var sprite = SteppedScene.Sprite();
        var figure = Figure.Build(root, new FigureDefinition("fighter", new[]
        {
            new LimbDefinition("UpperTorso", null, new Vector2(0, 1), sprite),
            new LimbDefinition("Head", "UpperTorso", new Vector2(0, 0.8f), sprite) { SortingOffset = 1 },
            new LimbDefinition("UpperRightArm", "UpperTorso", new Vector2(0.3f, 0.5f), sprite) { SortingOffset = 2, Rotation = 5f },
            new LimbDefinition("LowerRightArm", "UpperRightArm", new Vector2(0, -0.4f), sprite) { SortingOffset = 3 },
        }));
        var anim = root.AddBehaviour<Animator>();
        anim.Controller = controller ?? Fighter();
        return (scene, anim, figure);
    }

    /// <summary>
    /// Reads the arm's own rotation relative to the torso. With no clip writing it, the value is
    /// the 5 degrees given in Build.
    /// </summary>
    static float ArmRotation(Figure f) => f.GetLimb("UpperRightArm")!.Transform.LocalRotation;

    [Fact]
    public void Trigger_takes_its_transition_once_and_exit_time_brings_the_state_back()
    {
        var (scene, anim, _) = Build();
        scene.Step(Step);
        Assert.Equal("Run", anim.CurrentStateName());

        // The transition is taken on the next step, and Attack starts at 0 in that frame. Four
        // more steps make 0.4 s of a 0.5 s clip, which is the 0.8 checked below.
        anim.SetTrigger("MeleeAttack");
        scene.Step(Step);
        Assert.Equal("Attack", anim.CurrentStateName());
        Assert.False(anim.IsTriggerSet("MeleeAttack"));

        scene.Run(4, Step);
        Assert.True(anim.IsInState("Attack"));
        Assert.Equal(0.8f, anim.NormalizedTime(), 3);
        scene.Step(Step); // normalized time reaches 1 in this frame
        Assert.Equal("Run", anim.CurrentStateName());
        scene.Run(20);
        Assert.Equal("Run", anim.CurrentStateName()); // the trigger was used up
    }

    [Fact]
    public void A_trigger_whose_other_conditions_fail_waits_until_they_hold()
    {
        var (scene, anim, _) = Build();
        // WeaponIndex 1 blocks Attack and RunAnimation 0 blocks Heavy, so the trigger has nowhere
        // to go. It must survive all three frames and not be used up by a failed check.
        anim.SetInteger("WeaponIndex", 1);
        anim.SetTrigger("MeleeAttack");
        scene.Run(3, Step);
        Assert.Equal("Run", anim.CurrentStateName());
        Assert.True(anim.IsTriggerSet("MeleeAttack"));

        // 3 is above the 2.5 limit, so the trigger still waiting from before now completes the
        // Heavy transition.
        anim.SetFloat("RunAnimation", 3f);
        scene.Step(Step);
        Assert.Equal("Heavy", anim.CurrentStateName());

        anim.ResetTrigger("MeleeAttack");
        anim.Play("Run");
        // With WeaponIndex at 0 and RunAnimation still at 3, both melee transitions lack only the
        // trigger, so staying in Run shows that it is not set.
        anim.SetInteger("WeaponIndex", 0);
        scene.Run(3, Step);
        Assert.Equal("Run", anim.CurrentStateName()); // a reset trigger does nothing
    }

    [Fact]
    public void Bool_and_any_state_transitions()
    {
        var (scene, anim, _) = Build();
        scene.Step(Step);
        anim.SetBool("isGrounded", false);
        Assert.False(anim.GetBool("isGrounded"));
        scene.Step(Step);
        Assert.Equal("Fall", anim.CurrentStateName());

        anim.SetTrigger("Die");
        scene.Step(Step);
        Assert.Equal("Die", anim.CurrentStateName());
        // Sets the trigger again while already in Die. A restart would put the time back to 0, but
        // it moves on to 0.1. A state without a clip therefore counts time as if it were one
        // second long.
        anim.SetTrigger("Die");
        scene.Step(Step);
        Assert.True(anim.IsInState("Die"));
        Assert.Equal(0.1f, anim.NormalizedTime(), 3); // the any-state transition did not restart the state
    }

    [Fact]
    public void Unknown_names_are_ignored_and_rebind_restores_the_defaults()
    {
        var (scene, anim, figure) = Build();
        // None of these names is in the controller. Setters and Play leave everything as it was,
        // getters give false or 0, and a layer that does not exist has an empty state name. The
        // empty exception list at the end shows that nothing was logged either.
        anim.SetTrigger("NoSuchTrigger");
        anim.SetBool("IsDead", true);
        anim.SetFloat("Missing", 2f);
        anim.Play("NoSuchState");
        Assert.False(anim.GetBool("IsDead"));
        Assert.Equal(0, anim.GetInteger("Missing"));
        Assert.Equal("", anim.CurrentStateName(layer: 3));

        anim.SetInteger("WeaponIndex", 3);
        anim.SetFloat("WeaponIndex", 1.9f); // an integer set as a float keeps the nearest whole number
        Assert.Equal(2, anim.GetInteger("WeaponIndex"));
        anim.SetBool("isGrounded", false);
        scene.Run(3, Step);
        Assert.Equal("Fall", anim.CurrentStateName());
        Assert.Equal(2f, figure.GetLimb("Head")!.Transform.LocalPosition.Y);

        // Rebind takes effect at once: parameters, state and limb positions are all checked
        // without another step. The head drops from the clip's 2 back to the built 0.8.
        anim.Rebind();
        Assert.True(anim.GetBool("isGrounded"));
        Assert.Equal(0, anim.GetInteger("WeaponIndex"));
        Assert.Equal("Run", anim.CurrentStateName());
        Assert.Equal(0.8f, figure.GetLimb("Head")!.Transform.LocalPosition.Y, 4);
        Assert.Empty(scene.Exceptions);
    }

    [Fact]
    public void Clip_writes_bone_rotations_and_silent_bones_return_to_their_rest_pose()
    {
        var (scene, anim, figure) = Build();
        scene.Step(Step); // first frame shows time 0
        Assert.Equal(-20f, ArmRotation(figure), 3);
        // Two steps bring the clip to 0.2 s: -20 + 80 * 0.2 = -4.
        scene.Run(2, Step);
        Assert.Equal(-4f, ArmRotation(figure), 3);
        // The third argument is normalized time. At 0.75 the arm is halfway down from 20 to -20,
        // so 0. The zero-length step writes that pose without moving the clip on.
        anim.Play("Run", 0, 0.75f);
        scene.Step(0f);
        Assert.Equal(0f, ArmRotation(figure), 3);

        anim.Play("Fall");
        scene.Step(Step);
        Assert.Equal(5f, ArmRotation(figure), 3); // Fall leaves the arm alone: back to its built rotation
        Assert.Equal(2f, figure.GetLimb("Head")!.Transform.LocalPosition.Y);
        Assert.Equal(0.3f, figure.GetLimb("UpperRightArm")!.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Crossfade_blends_the_two_poses_over_its_duration()
    {
        // A curve with a single key holds its value for the whole clip, so any change in the arm
        // comes from the blend alone.
        var still = new AnimationClip("Still", 1f, loop: true).Curve("UpperRightArm", BoneProperty.Rotation, new Keyframe(0f, 0f));
        var raised = new AnimationClip("Raised", 1f, loop: true).Curve("UpperRightArm", BoneProperty.Rotation, new Keyframe(0f, 100f));
        var controller = new AnimatorController.Builder("blend")
            .Bool("up")
            .State("Still", still).State("Raised", raised)
            .Transition("Still", "Raised", duration: 0.4f).When("up")
            .Build();
        var (scene, anim, figure) = Build(controller);
        scene.Step(Step);
        anim.SetBool("up", true);
        // The fade begins in this frame with the new pose at weight 0, so the arm still reads 0.
        // Two more steps are 0.2 s of 0.4 s and give 50. The old state stays current until the
        // fade is complete, with the target visible only as the next state.
        scene.Step(Step);
        Assert.True(anim.IsInTransition());
        Assert.Equal("Still", anim.CurrentStateName());
        Assert.Equal("Raised", anim.NextStateName());
        Assert.Equal(0f, ArmRotation(figure), 3);
        scene.Run(2, Step);
        Assert.Equal(50f, ArmRotation(figure), 3);
        scene.Run(2, Step);
        Assert.Equal("Raised", anim.CurrentStateName());
        Assert.False(anim.IsInTransition());
        Assert.Equal(100f, ArmRotation(figure), 3);
    }

    [Fact]
    public void Clip_events_fire_once_per_crossing_across_loops()
    {
        var (scene, anim, _) = Build();
        var heard = new List<string>();
        anim.ClipEvent += (name, arg) => heard.Add(arg == null ? name : $"{name}:{arg}");
        scene.Step(0.25f); // entry: the event at 0
        scene.Run(11, 0.25f); // to 2.75 s: crosses 0.5, 1.0, 1.5, 2.0, 2.5
        Assert.Equal(new[]
        {
            "PlayFootstepSound", "PlayFootstepSound:right", "PlayFootstepSound", "PlayFootstepSound:right",
            "PlayFootstepSound", "PlayFootstepSound:right",
        }, heard);

        heard.Clear();
        // Run stands at 2.75 s, so the step that leaves it crosses no footstep. The attack then
        // needs one more step to reach its event at 0.2 s.
        anim.SetTrigger("MeleeAttack");
        scene.Run(2, Step); // 0.1 s into the attack
        Assert.Empty(heard);
        scene.Run(8, Step);
        // Attack ends within these eight steps and Run starts again, sounding its event at 0. The
        // list therefore holds more than the attack: the first entry must be the attack event, and
        // it must occur once in the whole list.
        Assert.Equal(new[] { "PlayMeleeAttack" }, heard.Take(1));
        Assert.Single(heard, "PlayMeleeAttack");
    }

    [Fact]
    public void Clip_events_can_also_arrive_as_messages_and_an_exception_in_one_is_logged()
    {
        var (scene, anim, _) = Build();
        var listener = anim.Object.AddBehaviour<Listener>();
        anim.SendClipEventsAsMessages = true;
        // The handler throws only for the attack event, so one exception is expected. The animator
        // must carry on after it, finish Attack and return to Run.
        anim.ClipEvent += (name, _) => { if (name == "PlayMeleeAttack") throw new InvalidOperationException("boom"); };
        anim.SetTrigger("MeleeAttack");
        scene.Run(10, Step);
        Assert.True(listener.Steps >= 1);
        Assert.Single(scene.Exceptions);
        Assert.Equal("Run", anim.CurrentStateName());
    }

    /// <summary>
    /// Counts footstep messages. It subscribes in Awake, before the test takes its first step, so
    /// the event at the start of Run is not missed.
    /// </summary>
    sealed class Listener : Behaviour
    {
        public int Steps;
        protected internal override void Awake() => OnMessage("PlayFootstepSound", () => Steps++);
    }

    [Fact]
    public void Time_scale_zero_holds_the_animator_unless_it_runs_on_real_time()
    {
        var (scene, anim, _) = Build();
        scene.Step(Step);
        // The first step left the clip at 0, and scaled frames of zero length keep it there. On
        // unscaled time three steps add 0.3, and at speed 2 one step adds 0.2, which makes 0.5.
        scene.Time.TimeScale = 0f;
        scene.Run(3, Step);
        Assert.Equal(0f, anim.NormalizedTime());
        anim.UpdateWithUnscaledTime = true;
        scene.Run(3, Step);
        Assert.Equal(0.3f, anim.NormalizedTime(), 3);
        anim.Speed = 2f;
        scene.Step(Step);
        Assert.Equal(0.5f, anim.NormalizedTime(), 3);
    }

    [Fact]
    public void Hiding_holds_the_animator_and_showing_again_starts_afresh_unless_told_to_keep_state()
    {
        var (scene, anim, _) = Build();
        anim.SetInteger("WeaponIndex", 2);
        anim.Play("Fall");
        scene.Step(Step);
        anim.Object.SetActive(false);
        scene.Run(5, Step);
        anim.Object.SetActive(true);
        // The parameter is back at its default as soon as the object is shown, before any step.
        // The state follows on the next one.
        Assert.Equal(0, anim.GetInteger("WeaponIndex"));
        scene.Step(Step);
        Assert.Equal("Run", anim.CurrentStateName());

        anim.KeepStateOnDisable = true;
        anim.SetInteger("WeaponIndex", 2);
        scene.Run(2, Step);
        float held = anim.NormalizedTime();
        // Here the behaviour itself is switched off, not its object. The first step after it
        // returns adds a full 0.1 to the held time, so with KeepStateOnDisable no frame is spent
        // on entering the state again.
        anim.Enabled = false;
        scene.Run(5, Step);
        Assert.Equal(held, anim.NormalizedTime());
        anim.Enabled = true;
        scene.Step(Step);
        Assert.Equal(2, anim.GetInteger("WeaponIndex"));
        Assert.Equal(held + 0.1f, anim.NormalizedTime(), 3);
    }

    [Fact]
    public void A_cloned_figure_plays_on_its_own_bones()
    {
        var (scene, anim, figure) = Build();
        int originalEvents = 0;
        anim.ClipEvent += (name, _) => { if (name == "PlayMeleeAttack") originalEvents++; };
        scene.Run(3, Step);
        var copy = scene.Clone(anim.Object);
        var copyAnim = copy.GetBehaviour<Animator>()!;
        var copyFigure = copy.GetBehaviour<Figure>()!;
        // The count starts from zero after cloning. The copy passes its attack event at 0.2 s, so
        // a handler shared with the original would raise it.
        originalEvents = 0;
        copyAnim.SetTrigger("MeleeAttack");
        scene.Step(Step);
        Assert.Equal("Attack", copyAnim.CurrentStateName());
        Assert.Equal("Run", anim.CurrentStateName());
        scene.Run(3, Step);
        // The copy is 0.3 s into Attack: 0.3 * 180 = 54. The original is at 0.6 s of Run, where
        // its arm stands at 12.
        Assert.Equal(54f, ArmRotation(copyFigure), 3);
        Assert.NotEqual(ArmRotation(copyFigure), ArmRotation(figure));
        Assert.Equal(0, originalEvents); // the copy's attack event is not the original's
        Assert.NotSame(figure.GetLimb("UpperRightArm"), copyFigure.GetLimb("UpperRightArm"));
    }

    [Fact]
    public void Exit_time_below_one_on_a_looping_state_is_offered_once_per_play()
    {
        var loop = new AnimationClip("Idle", 1f, loop: true);
        var controller = new AnimatorController.Builder("exit")
            .Bool("go")
            .State("Idle", loop).State("Next", null)
            .Transition("Idle", "Next").ExitTime(0.5f).When("go")
            .Build();
        var (scene, anim, _) = Build(controller);
        // Seven steps reach 0.6 s. The exit time was passed at 0.5 with the condition false, so
        // setting "go" later must wait for the same point in the next loop, at 1.5. At 1.3 the
        // state is still Idle.
        scene.Run(7, Step); // past 0.5 with "go" false: this play's chance is gone
        anim.SetBool("go", true);
        scene.Run(7, Step);
        Assert.Equal("Idle", anim.CurrentStateName());
        scene.Run(2, Step); // 1.5
        Assert.Equal("Next", anim.CurrentStateName());
    }

    [Fact]
    public void Upper_layers_override_only_the_bones_they_animate_blended_by_weight()
    {
        var arm = new AnimationClip("Arm", 1f, loop: true).Curve("UpperRightArm", BoneProperty.Rotation, new Keyframe(0f, 40f));
        var nod = new AnimationClip("Nod", 1f, loop: true).Curve("Head", BoneProperty.Rotation, new Keyframe(0f, 30f));
        var tilt = new AnimationClip("Tilt", 1f, loop: true).Curve("UpperRightArm", BoneProperty.Rotation, new Keyframe(0f, 80f));
        // Each Layer call opens a layer, and the states and any-state transitions after it belong
        // to that layer. Die can therefore switch only the overlay and leaves Body in Arm. Layers
        // are numbered in the order added, so Overlay is 2.
        var controller = new AnimatorController.Builder("layers")
            .Trigger("Die")
            .Layer("Body").State("Arm", arm)
            .Layer("Face").State("Nod", nod)
            .Layer("Overlay", weight: 0.5f).State("Tilt", tilt).State("Off", null)
            .AnyState("Off").When("Die")
            .Build();
        var (scene, anim, figure) = Build(controller);
        scene.Step(Step);
        Assert.Equal(30f, figure.GetLimb("Head")!.Transform.LocalRotation, 3);
        Assert.Equal(60f, ArmRotation(figure), 3); // halfway from the body's 40 to the overlay's 80
        Assert.Equal("Tilt", anim.CurrentStateName(2));
        anim.SetTrigger("Die");
        scene.Step(Step);
        Assert.Equal("Off", anim.CurrentStateName(2));
        // Off has no clip, so the overlay no longer writes the arm and the body's 40 shows in
        // full, whatever the overlay's weight.
        Assert.Equal(40f, ArmRotation(figure), 3);
        Assert.Equal("Arm", anim.CurrentStateName(0));
    }

    [Fact]
    public void An_any_state_transition_interrupts_a_crossfade()
    {
        var controller = new AnimatorController.Builder("interrupt")
            .Bool("go").Trigger("Die")
            .State("A", null).State("B", null).State("Dead", null)
            .Transition("A", "B", duration: 1f).When("go")
            .AnyState("Dead").When("Die")
            .Build();
        var (scene, anim, _) = Build(controller);
        anim.SetBool("go", true);
        // The fade lasts one second, so after three steps it is far from done. The transition to
        // Dead has no duration and ends the fade in a single frame.
        scene.Run(3, Step);
        Assert.True(anim.IsInTransition());
        anim.SetTrigger("Die");
        scene.Step(Step);
        Assert.False(anim.IsInTransition());
        Assert.Equal("Dead", anim.CurrentStateName());
    }

    [Fact]
    public void Builder_names_what_is_missing()
    {
        // One builder serves the three checks, each expecting an ArgumentException that names the
        // culprit: the unknown state, the unknown parameter, or the Bool type that an integer
        // comparison cannot use.
        var b = new AnimatorController.Builder("broken").Bool("a").State("S", null);
        Assert.Contains("\"Nope\"", Assert.Throws<ArgumentException>(() => b.Transition("S", "Nope")).Message);
        Assert.Contains("\"missing\"", Assert.Throws<ArgumentException>(() => b.Transition("S", "S").When("missing")).Message);
        Assert.Contains("Bool", Assert.Throws<ArgumentException>(() => b.WhenEquals("a", 1)).Message);
        var clip = new AnimationClip("c", 1f);
        new AnimatorController.Builder("x").State("S", clip).Build();
        // Building a controller closes its clips to further events, so a clip must be complete
        // before Build.
        Assert.Throws<InvalidOperationException>(() => clip.Event(0.5f, "late"));
    }

    [Fact]
    public void Smooth_keys_pass_through_every_key_without_corners()
    {
        var curve = new AnimationCurve("b", BoneProperty.Rotation, new[]
        {
            new Keyframe(0f, 0f, KeyInterpolation.Smooth), new Keyframe(1f, 10f, KeyInterpolation.Smooth), new Keyframe(2f, 0f),
        });
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(10f, curve.Evaluate(1f));
        // Halfway in time is halfway in value only when the slopes at both keys are equal, here
        // flat at each end.
        Assert.Equal(5f, curve.Evaluate(0.5f), 3);
        // Flat at the top: the slopes just before and after the middle key match.
        float before = curve.Evaluate(1f) - curve.Evaluate(0.999f), after = curve.Evaluate(1.001f) - curve.Evaluate(1f);
        // Both differences span 0.001 s. Straight lines would give about 0.01 and -0.01, a gap of
        // 0.02 and well over the limit.
        Assert.True(MathF.Abs(before - after) < 1e-3f, $"corner at the middle key: {before} vs {after}");
        Assert.Equal(0f, curve.Evaluate(5f));
    }

    [Fact]
    public void Animators_allocate_nothing_per_frame()
    {
        var (scene, anim, _) = Build();
        anim.ClipEvent += static (_, _) => { };
        // Ten frames run first, so one-time set-up is not counted.
        scene.Run(10);
        long bytes = scene.AllocatedDuring(200, SteppedScene.Frame, () =>
        {
            // The trigger is set again each time Run returns, so the measured frames include
            // transitions and clip events as well as plain playback.
            if (anim.IsInState("Run")) anim.SetTrigger("MeleeAttack");
        });
        Assert.True(bytes == 0, $"{bytes} bytes allocated over 200 frames");
    }
}
