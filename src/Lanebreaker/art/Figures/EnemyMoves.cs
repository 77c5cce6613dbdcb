/*
 * Builds one animator controller per enemy kind from hand-posed keyframes. Controller picks the
 * kind's method, which returns six clips under the same six roles, so a single set of states and
 * transitions serves all kinds. The kinds share helpers: Stride lays out a four-key walk, Guard,
 * Collapse and Tumble make the block, the death and the fall, and Motion.Clip turns timed poses
 * and named events into a clip for the given art. Control comes in through triggers; death has no
 * way out. No state is kept here, since CharacterFigures.ControllerFor caches the result.
 */
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using static Lanebreaker.Art.Pose;

namespace Lanebreaker.Art;

/// <summary>The enemies' clips (drawn facing right, mirrored by the figure) and their state machine.</summary>
static class EnemyMoves
{
    /// <summary>
    /// These name both the states and the clips. Five of them match trigger names too, but the
    /// triggers are spelled as literals in Controller, so renaming a constant does not rename its
    /// trigger.
    /// </summary>
    public const string Run = "Run", Attack = "Attack", Defend = "Defend", Die = "Die", Stop = "Stop", Fall = "Fall";
    /// <summary>
    /// Seconds. Guard uses it for the clip's length and for its last key, so it must stay above the
    /// 0.07 of the key before.
    /// </summary>
    public const float DefendLength = 0.4f;

    /// <summary>
    /// All six members have the same type, so clips passed in the wrong order would still compile
    /// and play in the wrong states. Keep to run, attack, defend, die, stop, fall.
    /// </summary>
    sealed record Moves(AnimationClip Run, AnimationClip Attack, AnimationClip Defend, AnimationClip Die, AnimationClip Stop, AnimationClip Fall);

    /// <summary>
    /// Makes new clips and a new machine on every call; callers go through
    /// CharacterFigures.ControllerFor, which keeps one per kind.
    /// </summary>
    public static AnimatorController Controller(FigureArt art)
    {
        // A kind without an arm of its own gets the common moves. The fighter does not come here,
        // as ControllerFor sends it to FighterMoves.
        var m = art.Kind switch
        {
            FigureKind.Blocker => Blocker(art),
            FigureKind.Jumper => Jumper(art),
            FigureKind.Cloner => Cloner(art),
            FigureKind.Boss => Boss(art),
            _ => Common(art),
        };
        // The state names are the same for every kind, which lets the transitions below ignore the
        // kind. Triggers and states share the spelling "Die", "Attack" and so on, but are separate
        // things to the builder.
        var b = new AnimatorController.Builder(art.Kind.ToString())
            .Bool("isGrounded", true).Trigger("Die").Trigger("Attack").Trigger("Stop").Trigger("Defend").Trigger("Fall")
            // What the character's gear says it holds (its type number; 2 and an idle of 4 to 7 when unarmed).
            .Float("WeaponIndex").Float("IdleIndex")
            .State(Run, m.Run).State(Attack, m.Attack).State(Defend, m.Defend).State(Die, m.Die).State(Stop, m.Stop).State(Fall, m.Fall);

        // No any-state moves: once down, an enemy stays down.
        foreach (var from in new[] { Run, Attack, Defend, Stop, Fall })
        {
            // Die is missing from the list being looped over, so this is a one-way move. The short
            // fade lets the killing blow show almost at once.
            b.Transition(from, Die, 0.05f).When("Die");
            // Fall loops and has no timed exit, so the tumble goes on until another trigger takes
            // over.
            b.Transition(from, Fall, 0.1f).When("Fall");
            // The loop covers Attack itself as well, so a trigger raised during a blow leads into
            // the attack again.
            b.Transition(from, Attack, 0.05f).When("Attack");
            // At once, so the back-off sees "Defend" on the next frame and does not ask again.
            b.Transition(from, Defend).When("Defend");
            // Stop loops without a timed exit, so he stands until a trigger moves him on.
            b.Transition(from, Stop, 0.15f).When("Stop");
        }
        // Exit time 1 is the end of the clip, so the block plays its full 0.4 seconds and then
        // blends back to the run with no trigger needed.
        b.Transition(Defend, Run, 0.12f).ExitTime(1f);
        // The blow lands; he stands over the fallen fighter.
        b.Transition(Attack, Stop, 0.25f).ExitTime(1f);
        return b.Build();
    }

    // ---- shared pieces ----

    static (float, Pose)[] Stride(float length, Pose contact, Pose passing, Pose[] arms) =>
    [
        (0f, Arms(contact, arms[0])), (length / 4f, Arms(passing, arms[1])),
        (length / 2f, Arms(contact.SwapLegs(), arms[2])), (length * 3f / 4f, Arms(passing.SwapLegs(), arms[3])),
    ];

    /// <summary>
    /// Values that the arm pose leaves out come from the leg pose, so each needs to give only its
    /// own half of the body.
    /// </summary>
    static Pose Arms(Pose legs, Pose top) => top.On(legs);

    /// <summary>
    /// The last key is the first with 360 added to lt, so the loop closes without a visible jump.
    /// Linear keys keep the spin even, at 360 / 0.8 = 450 degrees a second; eased ones would slow
    /// it at every half turn.
    /// </summary>
    static AnimationClip Tumble(FigureArt art) => Motion.Clip(art, Fall, 0.8f, true,
    [
        (0f, Of(lt: 0, rul: 30, rll: -70, lul: -30, lll: -30, rua: 160, rla: 30, lua: 200, lla: 20, y: 0.1f, ease: KeyInterpolation.Linear)),
        (0.4f, Of(lt: 180, rul: -20, rll: -20, lul: 40, lll: -80, rua: 120, rla: 50, lua: 220, lla: 10, y: 0.1f, ease: KeyInterpolation.Linear)),
        (0.8f, Of(lt: 360, rul: 30, rll: -70, lul: -30, lll: -30, rua: 160, rla: 30, lua: 200, lla: 20, y: 0.1f, ease: KeyInterpolation.Linear)),
    ]);

    /// <summary>Thrown back by the killing blow and down on the ground, where it stays.</summary>
    static AnimationClip Collapse(FigureArt art, Pose standing, float hip)
    {
        // Lying on the back: the hips drop to a little above the ground.
        float down = 0.12f - hip;
        // With a hip of 0.86, down is -0.74: y goes to -0.296 at 0.32 s, reaches -0.74 at 0.5 s
        // with the "Land" event, bounces to -0.71 and settles at -0.74. The clip does not loop, so
        // he stays lying there.
        return Motion.Clip(art, Die, 0.7f, false,
        [
            (0f, standing),
            (0.1f, Of(ut: 26, hd: 24, rul: 20, rll: -30, lul: -20, lll: -20, rua: 140, rla: 30, lua: 160, lla: 30, x: -0.08f, y: -0.02f)),
            (0.32f, Of(lt: 40, ut: 20, hd: 20, rul: 20, rll: -50, lul: 6, lll: -44, rua: 150, rla: 30, lua: 175, lla: 20, x: -0.16f, y: down * 0.4f)),
            (0.5f, Of(lt: 88, ut: 6, hd: 12, rul: 10, rll: -8, lul: 2, lll: -16, rua: 160, rla: 12, lua: 178, lla: 14, x: -0.2f, y: down).With(ease: KeyInterpolation.Linear)),
            (0.6f, Of(lt: 84, ut: 8, hd: 14, rul: 14, rll: -14, lul: 4, lll: -20, rua: 156, rla: 16, lua: 176, lla: 16, x: -0.2f, y: down + 0.03f)),
            (0.7f, Of(lt: 88, ut: 6, hd: 12, rul: 8, rll: -6, lul: 2, lll: -14, rua: 160, rla: 12, lua: 178, lla: 14, x: -0.2f, y: down)),
        ], (0.5f, "Land"));
    }

    /// <summary>
    /// The arms are up from the first key, because the move into Defend is given no fade. Only x
    /// changes: from 0 to the guard's full back-off in 0.07 s, then back to 60 percent of it, so
    /// -0.07 ends at -0.042.
    /// </summary>
    static AnimationClip Guard(FigureArt art, Pose guard) => Motion.Clip(art, Defend, DefendLength, false,
        [(0f, guard.With(x: 0f)), (0.07f, guard), (DefendLength, guard.With(x: guard.X * 0.6f))]);

    // ---- the kinds ----

    static Moves Common(FigureArt art)
    {
        // The low point of the stride, with the legs furthest apart. Stride swaps the legs for the
        // second half, so one side is enough.
        var contact = Of(rul: 38, rll: -12, lul: -30, lll: -76, y: -0.035f);
        var passing = Of(rul: 4, rll: -24, lul: 28, lll: -110, y: 0.035f);
        // The length is given twice and both must agree, since Stride places its keys by it.
        // Footsteps fall at 0 and 0.23, the two contact keys. The third and fourth arm poses are
        // the first two with left and right exchanged.
        var run = Motion.Clip(art, Run, 0.46f, true, Stride(0.46f, contact, passing,
        [
            Of(ut: -22, hd: 14, rua: -52, rla: 90, lua: 58, lla: 100), Of(ut: -23, hd: 14, rua: -8, rla: 86, lua: 12, lla: 86),
            Of(ut: -22, hd: 14, rua: 58, rla: 100, lua: -52, lla: 90), Of(ut: -23, hd: 14, rua: 12, rla: 86, lua: -8, lla: 86),
        ]), (0f, "Footstep"), (0.23f, "Footstep"));
        // Serves as the start of the attack and as the standing pose that Collapse falls from, so
        // a change here shows in both.
        var ready = Of(ut: -16, hd: 10, rul: 22, rll: -26, lul: -16, lll: -22, rua: 20, rla: 110, lua: 30, lla: 110, y: -0.04f);
        // "Impact" shares its time, 0.24, with the key of the outstretched arm; move them together
        // or the event leaves the visible blow. The clip ends at x 0.12 rather than 0, and the
        // fade into Stop takes up the rest.
        var attack = Motion.Clip(art, Attack, 0.55f, false,
        [
            (0f, ready), (0.14f, ready.With(ut: 4, rua: -84, rla: 112, x: -0.05f)),
            (0.24f, Of(ut: -28, hd: 14, rul: 56, rll: -38, lul: -36, lll: -22, rua: 98, rla: 0, lua: -30, lla: 90, x: 0.18f, y: -0.1f).With(ease: KeyInterpolation.Linear)),
            (0.34f, Of(ut: -30, hd: 14, rul: 56, rll: -38, lul: -36, lll: -22, rua: 84, rla: 8, lua: -34, lla: 90, x: 0.2f, y: -0.1f)),
            (0.55f, ready.With(rua: 50, rla: 40, x: 0.12f)),
        ], (0.12f, "Swing"), (0.24f, "Impact"));
        var guard = Of(ut: 12, hd: 12, rul: 34, rll: -18, lul: -30, lll: -26, rua: 110, rla: 122, lua: 96, lla: 132, x: -0.07f, y: -0.05f);
        // Two keys half a loop apart and a few degrees different make a slow breath.
        var stop = Motion.Clip(art, Stop, 1.4f, true,
        [
            (0f, Of(ut: -8, hd: 6, rul: 10, rll: -8, lul: -10, lll: -6, rua: 14, rla: 40, lua: -6, lla: 30)),
            (0.7f, Of(ut: -5, hd: 4, rul: 10, rll: -10, lul: -10, lll: -8, rua: 16, rla: 44, lua: -4, lla: 34, y: -0.012f)),
        ]);
        // 0.86 is this figure's hip height, from which Collapse works out how far to drop.
        return new Moves(run, attack, Guard(art, guard), Collapse(art, ready, 0.86f), stop, Tumble(art));
    }

    static Moves Blocker(FigureArt art)
    {
        // A heavy stomp behind the raised guard.
        var contact = Of(rul: 26, rll: -8, lul: -22, lll: -40, y: -0.05f);
        var passing = Of(rul: 2, rll: -16, lul: 20, lll: -74, y: 0.02f);
        // The right arm stays within a few degrees through all four keys, holding the guard, while
        // only the left one swings.
        var run = Motion.Clip(art, Run, 0.8f, true, Stride(0.8f, contact, passing,
        [
            Of(ut: -10, hd: 4, rua: 70, rla: 116, lua: 30, lla: 60), Of(ut: -8, hd: 4, rua: 72, rla: 114, lua: 10, lla: 50),
            Of(ut: -10, hd: 4, rua: 68, rla: 118, lua: -20, lla: 50), Of(ut: -8, hd: 4, rua: 70, rla: 116, lua: 10, lla: 50),
        ]), (0f, "Footstep"), (0.4f, "Footstep"));
        var ready = Of(ut: -10, hd: 4, rul: 20, rll: -20, lul: -16, lll: -18, rua: 70, rla: 116, lua: 20, lla: 60, y: -0.03f);
        // The forearm stays bent at the impact and x travels from -0.08 to 0.26, so the body's
        // push carries the blow instead of a reaching arm.
        var attack = Motion.Clip(art, Attack, 0.6f, false,
        [
            (0f, ready), (0.16f, ready.With(ut: 0, rua: 40, rla: 120, x: -0.08f)),
            (0.26f, Of(ut: -22, hd: 8, rul: 50, rll: -30, lul: -34, lll: -20, rua: 96, rla: 96, lua: 0, lla: 50, x: 0.26f, y: -0.08f).With(ease: KeyInterpolation.Linear)),
            (0.4f, Of(ut: -22, hd: 8, rul: 50, rll: -30, lul: -34, lll: -20, rua: 92, rla: 98, lua: 0, lla: 50, x: 0.27f, y: -0.08f)),
            (0.6f, ready.With(x: 0.16f)),
        ], (0.14f, "Swing"), (0.26f, "Impact"));
        // The smallest back-off of the five kinds: x -0.04, settling at -0.024.
        var guard = Of(ut: -18, hd: -6, rul: 40, rll: -30, lul: -36, lll: -20, rua: 80, rla: 112, lua: 64, lla: 112, x: -0.04f, y: -0.08f);
        var stop = Motion.Clip(art, Stop, 1.6f, true,
        [
            (0f, Of(ut: -4, hd: 4, rul: 10, rll: -6, lul: -10, lll: -6, rua: 14, rla: 26, lua: -8, lla: 24)),
            (0.8f, Of(ut: -2, hd: 2, rul: 10, rll: -8, lul: -10, lll: -8, rua: 16, rla: 28, lua: -6, lla: 26, y: -0.015f)),
        ]);
        return new Moves(run, attack, Guard(art, guard), Collapse(art, ready, 0.8f), stop, Tumble(art));
    }

    static Moves Jumper(FigureArt art)
    {
        // Bounding on both feet: land in a deep crouch, spring, tuck at the top, reach for the ground.
        // Shins stay near upright on the ground, or the toes would dig in.
        var crouch = Of(ut: -34, hd: 22, rul: 75, rll: -88, lul: 65, lll: -80, rua: -40, rla: 30, lua: -52, lla: 30, y: -0.37f);
        // Both legs move together, so Stride with its swapped halves does not fit and the keys are
        // written out. There is one landing per loop, hence one footstep, at the crouch; y peaks
        // at 0.3 halfway through.
        var run = Motion.Clip(art, Run, 0.5f, true,
        [
            (0f, crouch),
            (0.12f, Of(ut: -20, hd: 12, rul: 12, rll: -10, lul: -6, lll: -20, rua: 60, rla: 30, lua: 50, lla: 30, y: -0.01f)),
            (0.25f, Of(ut: -14, hd: 8, rul: 62, rll: -92, lul: 50, lll: -100, rua: 100, rla: 40, lua: 90, lla: 40, y: 0.3f)),
            (0.4f, Of(ut: -18, hd: 10, rul: 44, rll: -34, lul: 24, lll: -40, rua: 30, rla: 30, lua: 10, lla: 30, y: 0.08f)),
        ], (0f, "Footstep"));
        var ready = Of(ut: -24, hd: 16, rul: 50, rll: -62, lul: 40, lll: -52, rua: 20, rla: 60, lua: 10, lla: 60, y: -0.19f);
        // "Swing" comes at the bottom of the crouch and "Impact" at the top of the leap. The added
        // footstep is the landing and sits on the clip's end, so it must move if the length
        // changes.
        var attack = Motion.Clip(art, Attack, 0.55f, false,
        [
            (0f, ready), (0.1f, crouch.With(y: -0.33f)),
            (0.22f, Of(ut: 18, hd: 0, rul: 96, rll: -2, lul: -20, lll: -100, rua: -40, rla: 30, lua: 40, lla: 40, x: 0.2f, y: 0.3f).With(ease: KeyInterpolation.Linear)),
            (0.34f, Of(ut: 16, hd: 0, rul: 92, rll: -6, lul: -18, lll: -96, rua: -36, rla: 30, lua: 40, lla: 40, x: 0.24f, y: 0.22f)),
            (0.55f, ready.With(x: 0.2f)),
        ], (0.1f, "Swing"), (0.22f, "Impact"), (0.55f, "Footstep"));
        var guard = Of(ut: 6, hd: 8, rul: 60, rll: -72, lul: 46, lll: -60, rua: 112, rla: 118, lua: 98, lla: 128, x: -0.1f, y: -0.26f);
        // The legs fold by 6 degrees more as y sinks by 0.05, so the bob comes from the knees.
        var stop = Motion.Clip(art, Stop, 0.9f, true,
        [
            (0f, ready),
            (0.45f, ready.With(y: -0.24f, rul: 56, rll: -68, lul: 46, lll: -58, ut: -26)),
        ]);
        return new Moves(run, attack, Guard(art, guard), Collapse(art, ready, 0.98f), stop, Tumble(art));
    }

    static Moves Cloner(FigureArt art)
    {
        // A gliding float, claws reaching ahead, the image breaking up now and then.
        var run = Motion.Clip(art, Run, 1f, true,
        [
            (0f, Of(ut: -12, hd: 6, rul: -8, rll: -14, lul: -16, lll: -20, rua: 70, rla: 10, lua: 52, lla: 20, y: 0.08f)),
            (0.25f, Of(ut: -14, hd: 4, rul: -4, rll: -18, lul: -12, lll: -24, rua: 78, rla: 6, lua: 60, lla: 16, y: 0.12f)),
            (0.5f, Of(ut: -12, hd: 8, rul: -10, rll: -12, lul: -18, lll: -18, rua: 66, rla: 14, lua: 50, lla: 24, y: 0.15f)),
            (0.75f, Of(ut: -10, hd: 6, rul: -6, rll: -16, lul: -14, lll: -22, rua: 62, rla: 14, lua: 46, lla: 24, y: 0.11f)),
        ]);
        // The flickers are added to the finished clip. Each track starts and ends at 1 so the loop
        // does not pop, and the low values fall at different moments, so the limbs do not break up
        // together.
        Motion.Flicker(run, LimbName.UpperTorso, (0f, 1f), (0.31f, 0.3f), (0.35f, 1f));
        Motion.Flicker(run, LimbName.Head, (0f, 1f), (0.52f, 0.45f), (0.55f, 1f), (0.57f, 0.6f), (0.6f, 1f));
        Motion.Flicker(run, LimbName.LowerLeftArm, (0f, 1f), (0.72f, 0.15f), (0.77f, 1f));
        Motion.Flicker(run, LimbName.LowerTorso, (0f, 1f), (0.88f, 0.4f), (0.91f, 1f));
        var ready = Of(ut: -12, hd: 6, rul: -8, rll: -14, lul: -16, lll: -20, rua: 40, rla: 30, lua: 30, lla: 30, y: 0.1f);
        // The keys vary only the upper body, x and y, keeping the hanging legs of ready. He rises
        // to y 0.16 for the wind-up and swoops to 0.04 for the blow.
        var attack = Motion.Clip(art, Attack, 0.55f, false,
        [
            (0f, ready), (0.12f, ready.With(ut: 8, rua: 172, rla: 30, lua: 160, lla: 30, y: 0.16f)),
            (0.24f, ready.With(ut: -32, hd: 12, rua: 40, rla: 0, lua: 30, lla: 4, x: 0.18f, y: 0.04f, ease: KeyInterpolation.Linear)),
            (0.36f, ready.With(ut: -34, hd: 12, rua: 20, rla: 0, lua: 14, lla: 4, x: 0.2f, y: 0.04f)),
            (0.55f, ready.With(x: 0.14f)),
        ], (0.12f, "Swing"), (0.24f, "Impact"));
        var guard = Of(ut: 12, hd: 10, rul: -4, rll: -20, lul: -14, lll: -24, rua: 112, rla: 124, lua: 100, lla: 130, x: -0.12f, y: 0.16f);
        var stop = Motion.Clip(art, Stop, 1.2f, true,
        [
            (0f, ready.With(rua: 14, rla: 20, lua: 6, lla: 20)),
            (0.6f, ready.With(rua: 18, rla: 24, lua: 10, lla: 24, y: 0.16f)),
        ]);
        Motion.Flicker(stop, LimbName.Head, (0f, 1f), (0.4f, 0.4f), (0.44f, 1f));
        // Collapse starts from the floating y of 0.1 and, with hip 0.88, ends at -0.76.
        return new Moves(run, attack, Guard(art, guard), Collapse(art, ready, 0.88f), stop, Tumble(art));
    }

    static Moves Boss(FigureArt art)
    {
        // A heavy march: high knees, fists swinging wide, each step a thud.
        var contact = Of(rul: 30, rll: -6, lul: -24, lll: -30, y: -0.03f);
        var passing = Of(rul: 0, rll: -10, lul: 48, lll: -84, y: 0.03f);
        // A full second for two steps, with the footsteps half a second apart on the contact keys.
        var run = Motion.Clip(art, Run, 1f, true, Stride(1f, contact, passing,
        [
            Of(ut: -6, hd: 2, rua: -40, rla: 30, lua: 40, lla: 40), Of(ut: -4, hd: 2, rua: -6, rla: 24, lua: 6, lla: 24),
            Of(ut: -6, hd: 2, rua: 40, rla: 40, lua: -40, lla: 30), Of(ut: -4, hd: 2, rua: 6, rla: 24, lua: -6, lla: 24),
        ]), (0f, "Footstep"), (0.5f, "Footstep"));
        var ready = Of(ut: -8, hd: 2, rul: 22, rll: -18, lul: -18, lll: -16, rua: 30, rla: 40, lua: 20, lla: 40, y: -0.03f);
        // The slowest blow of the five: both arms are up at 0.2 s, "Impact" comes at 0.32 s, and
        // the struck pose is nearly held until 0.5 s to give it weight.
        var attack = Motion.Clip(art, Attack, 0.75f, false,
        [
            (0f, ready), (0.2f, ready.With(ut: 14, hd: -4, rua: 190, rla: 40, lua: 184, lla: 40, y: 0.02f)),
            (0.32f, Of(ut: -34, hd: 14, rul: 50, rll: -36, lul: -34, lll: -20, rua: 62, rla: 10, lua: 56, lla: 10, x: 0.16f, y: -0.12f).With(ease: KeyInterpolation.Linear)),
            (0.5f, Of(ut: -36, hd: 14, rul: 50, rll: -36, lul: -34, lll: -20, rua: 58, rla: 12, lua: 52, lla: 12, x: 0.17f, y: -0.13f)),
            (0.75f, ready.With(x: 0.1f)),
        ], (0.18f, "Swing"), (0.32f, "Impact"));
        var guard = Of(ut: 4, hd: -4, rul: 32, rll: -24, lul: -28, lll: -20, rua: 102, rla: 120, lua: 92, lla: 126, x: -0.05f, y: -0.06f);
        var stop = Motion.Clip(art, Stop, 2f, true,
        [
            (0f, Of(ut: -2, hd: 4, rul: 12, rll: -8, lul: -12, lll: -6, rua: 20, rla: 20, lua: -16, lla: 20)),
            (1f, Of(ut: 2, hd: 6, rul: 12, rll: -10, lul: -12, lll: -8, rua: 24, rla: 24, lua: -12, lla: 24, y: -0.02f)),
        ]);
        return new Moves(run, attack, Guard(art, guard), Collapse(art, ready, 0.8f), stop, Tumble(art));
    }
}
