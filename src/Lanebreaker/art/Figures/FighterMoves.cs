/*
 * Builds the fighter's animator controller: five weapon styles, each with a looping run and three
 * chained strikes, plus hop, dash, stagger, fall, stop and death. Clips are timed lists of poses,
 * mostly a leg pose with an upper-body pose laid over it, and their names double as state names.
 * Controller adds the clips and then wires them: any-state moves answer triggers and death, while
 * ordinary transitions bring each state back to the run that "RunAnimation" picks. Strikes are
 * picked by "WeaponIndex" and "MeleeAttackSequence" instead, so the game has to set both the run
 * and the strike parameters.
 */
using Lanebreaker.Engine;
using static Lanebreaker.Art.Pose;

namespace Lanebreaker.Art;

/// <summary>The fighter's clips and state machine: a run and three chain strikes per weapon style, and the rest.</summary>
static class FighterMoves
{
    /// <summary>
    /// The position is the weapon animation index used throughout: it picks the run, the strikes
    /// and the range of "RunAnimation". Reordering the names changes which animation a weapon gets.
    /// </summary>
    static readonly string[] Styles = ["Sword", "Polearm", "Fists", "Axe", "Unarmed"];
    /// <summary>
    /// StyleCount must match the length of Styles: a larger one would index past its end, a smaller
    /// one would leave the last style out of reach.
    /// </summary>
    public const int StyleCount = 5, ChainLength = 3;
    public const string Hop = "Hop", Dash = "Dash", Stagger = "Stagger", Fall = "Fall", Stop = "Stop", Dead = "Dead";

    /// <summary>
    /// An index out of range is clamped, so -1 gives "RunSword" and 9 gives "RunUnarmed".
    /// </summary>
    public static string RunState(int weapon) => "Run" + Styles[Math.Clamp(weapon, 0, StyleCount - 1)];
    /// <summary>
    /// Steps count from 0 but names from 1: weapon 1 with step 2 gives "PolearmStrike3". Both
    /// inputs are clamped.
    /// </summary>
    public static string StrikeState(int weapon, int step) => Styles[Math.Clamp(weapon, 0, StyleCount - 1)] + "Strike" + (Math.Clamp(step, 0, ChainLength - 1) + 1);

    /// <summary>
    /// Seconds. Strike also has fixed keys at 0.05 and 0.19, so ImpactAt must stay between those
    /// two and StrikeLength above 0.19 to keep the keys in order.
    /// </summary>
    const float RunLength = 0.44f, StrikeLength = 0.26f, ImpactAt = 0.12f, SwingAt = 0.02f;

    // ---- poses shared by several moves ----

    // A sprint stride: the near leg planted forward, then passing under the body.
    static readonly Pose Contact = Of(ut: -16, hd: 8, rul: 38, rll: -12, lul: -30, lll: -78, y: -0.035f);
    /// <summary>
    /// Higher than Contact by 0.07 in y, which gives the run its bob.
    /// </summary>
    static readonly Pose Passing = Of(ut: -17, hd: 8, rul: 4, rll: -24, lul: 28, lll: -112, y: 0.035f);
    /// <summary>
    /// The standing base of most wind-ups and settles; a change here shows in nearly every strike.
    /// </summary>
    static readonly Pose Ready = Of(ut: -10, hd: 5, rul: 22, rll: -26, lul: -16, lll: -22, y: -0.04f);
    /// <summary>
    /// The usual base for an impact. Strikes override x and y to set how far and how low each one
    /// goes.
    /// </summary>
    static readonly Pose Lunge = Of(ut: -24, hd: 10, rul: 58, rll: -38, lul: -36, lll: -22, x: 0.08f, y: -0.1f);

    /// <summary>
    /// Mind the order: the legs come first here, but the top is what gets laid over them. Whatever
    /// the top leaves out, such as hd in many strikes, comes from the legs' pose.
    /// </summary>
    static Pose Legs(Pose legs, Pose top) => top.On(legs);

    /// <summary>The four keys of a run: the stride's halves with the arms the style gives them.</summary>
    static AnimationClip Run(FigureArt art, int style)
    {
        // Four poses per style, in the order contact, passing, then the same two with the legs
        // swapped. The fists and unarmed styles hold nothing long, so they give no blade angle.
        Pose[] arms = style switch
        {
            // The blade trails low behind him while the free arm pumps.
            0 => [Of(ut: -19, hd: 9, rua: -38, rla: 22, lua: 55, lla: 95, blade: 165), Of(ut: -20, hd: 9, rua: -30, rla: 26, lua: 10, lla: 80, blade: 168),
                  Of(ut: -19, hd: 9, rua: -24, rla: 28, lua: -50, lla: 85, blade: 170), Of(ut: -20, hd: 9, rua: -32, rla: 24, lua: -10, lla: 80, blade: 167)],
            // Both hands forward, the pole levelled at the hip.
            1 => [Of(ut: -14, hd: 6, rua: 24, rla: 52, lua: 34, lla: 60, blade: 6), Of(ut: -15, hd: 6, rua: 28, rla: 50, lua: 38, lla: 58, blade: 10),
                  Of(ut: -14, hd: 6, rua: 24, rla: 56, lua: 34, lla: 62, blade: 6), Of(ut: -15, hd: 6, rua: 20, rla: 52, lua: 30, lla: 60, blade: 3)],
            // A boxer's run: fists up, elbows tight.
            2 => [Of(ut: -11, hd: 4, rua: -30, rla: 120, lua: 36, lla: 118), Of(ut: -12, hd: 4, rua: 0, rla: 125, lua: 2, lla: 122),
                  Of(ut: -11, hd: 4, rua: 35, rla: 118, lua: -30, lla: 120), Of(ut: -12, hd: 4, rua: 2, rla: 122, lua: 0, lla: 125)],
            // The axe rides on the shoulder.
            3 => [Of(ut: -14, hd: 6, rua: -12, rla: 138, lua: 55, lla: 95, blade: 150), Of(ut: -15, hd: 6, rua: -8, rla: 136, lua: 10, lla: 80, blade: 148),
                  Of(ut: -14, hd: 6, rua: -4, rla: 134, lua: -50, lla: 85, blade: 146), Of(ut: -15, hd: 6, rua: -8, rla: 136, lua: -10, lla: 80, blade: 148)],
            // An all-out sprint, both arms pumping.
            _ => [Of(ut: -16, hd: 8, rua: -52, rla: 85, lua: 56, lla: 95), Of(ut: -17, hd: 8, rua: -10, rla: 80, lua: 10, lla: 80),
                  Of(ut: -16, hd: 8, rua: 56, rla: 95, lua: -52, lla: 85), Of(ut: -17, hd: 8, rua: 10, rla: 80, lua: -10, lla: 80)],
        };
        // A quarter is 0.11 s, so the keys lie at 0, 0.11, 0.22 and 0.33 s and the footsteps at 0
        // and 0.22 s, where a foot is planted.
        float q = RunLength / 4f;
        return Motion.Clip(art, RunState(style), RunLength, true,
            [(0, Legs(Contact, arms[0])), (q, Legs(Passing, arms[1])), (2 * q, Legs(Contact.SwapLegs(), arms[2])), (3 * q, Legs(Passing.SwapLegs(), arms[3]))],
            (0f, "Footstep"), (2 * q, "Footstep"));
    }

    /// <summary>A strike: the start, a fast wind-up, the blow at the impact moment, the follow-through, and a settle.</summary>
    static AnimationClip Strike(FigureArt art, int style, int step, Pose start, Pose windUp, Pose impact, Pose follow, Pose? settle = null)
    {
        // A key's ease shapes the stretch after it, so the linear one lets the blow carry on from
        // the impact at an even speed instead of easing out of it. Without a settle, the
        // follow-through holds from 0.19 s to the end.
        var keys = new (float, Pose)[]
        {
            (0f, start), (0.05f, windUp), (ImpactAt, impact.With(ease: KeyInterpolation.Linear)), (0.19f, follow), (StrikeLength, settle ?? follow),
        };
        // The clip gets the state's name, which is what Controller registers it under.
        return Motion.Clip(art, StrikeState(style, step), StrikeLength, false, keys, (SwingAt, "Swing"), (ImpactAt, "Impact"));
    }

    /// <summary>
    /// Yields fifteen clips, one for each style and step. Controller makes transitions to all
    /// fifteen names, so leaving one out would point a transition at a state that does not exist.
    /// Strikes are entered without a fade, so each start pose appears at once and is chosen to
    /// match where the blow before it left off.
    /// </summary>
    static IEnumerable<AnimationClip> Strikes(FigureArt art)
    {
        var r = Ready;
        var l = Lunge;
        // Sword: a downward cut, a rising cut, a lunging thrust.
        yield return Strike(art, 0, 0, Legs(r, Of(ut: -10, rua: 60, rla: 40, lua: -20, lla: 40, blade: 60)),
            Legs(r, Of(ut: 8, hd: 0, rua: 178, rla: 40, lua: 30, lla: 60, blade: 128)),
            Legs(l, Of(ut: -28, hd: 10, rua: 72, rla: 10, lua: -40, lla: 30, blade: -20)),
            Legs(l, Of(ut: -32, hd: 12, rua: 28, rla: 6, lua: -55, lla: 20, blade: -78)),
            Legs(r, Of(ut: -18, hd: 8, rua: 22, rla: 30, lua: -30, lla: 40, blade: -45)));
        // Starts from the arms and blade of the downward cut's follow-through (blade -78), not
        // from its settle, so the rising cut swings back out of the low point.
        yield return Strike(art, 0, 1, Legs(l, Of(ut: -24, rua: 28, rla: 6, lua: -55, lla: 20, blade: -78)),
            Legs(r.With(y: -0.13f), Of(ut: -26, hd: 8, rua: -58, rla: 16, lua: 40, lla: 50, blade: -150)),
            Legs(Of(rul: 40, rll: -12, lul: -30, lll: -12, x: 0.08f, y: 0.02f), Of(ut: -4, hd: 4, rua: 122, rla: 14, lua: -30, lla: 40, blade: 60)),
            Legs(Of(rul: 36, rll: -10, lul: -28, lll: -10, x: 0.08f, y: 0.03f), Of(ut: 6, hd: 0, rua: 168, rla: 20, lua: -40, lla: 30, blade: 96)),
            Legs(r, Of(ut: -6, hd: 4, rua: 122, rla: 44, lua: -20, lla: 40, blade: 82)));
        // Starts from the rising cut's settle. The blade stays nearly level, at 2 to 4 degrees,
        // while the arm straightens and x goes from -0.04 to 0.2, which makes it a thrust and not
        // a cut.
        yield return Strike(art, 0, 2, Legs(r, Of(ut: -6, rua: 122, rla: 44, lua: -20, lla: 40, blade: 82)),
            Legs(r.With(x: -0.04f), Of(ut: 0, hd: 4, rua: -52, rla: 122, lua: 62, lla: 32, blade: 2)),
            Legs(l.With(x: 0.2f, y: -0.13f), Of(ut: -26, hd: 14, rua: 112, rla: 0, lua: -62, lla: 10, blade: 2)),
            Legs(l.With(x: 0.22f, y: -0.14f), Of(ut: -28, hd: 14, rua: 114, rla: 0, lua: -66, lla: 8, blade: 4)),
            Legs(l.With(x: 0.12f), Of(ut: -18, hd: 10, rua: 80, rla: 30, lua: -40, lla: 30, blade: 30)));

        // Polearm: a straight thrust, a low rising sweep, an overhead slam.
        yield return Strike(art, 1, 0, Legs(r, Of(ut: -12, rua: 24, rla: 52, lua: 34, lla: 60, blade: 6)),
            Legs(r.With(x: -0.05f), Of(ut: -4, rua: -22, rla: 92, lua: -12, lla: 92, blade: 2)),
            Legs(l.With(x: 0.2f), Of(ut: -24, hd: 12, rua: 86, rla: 4, lua: 70, lla: 30, blade: 0)),
            Legs(l.With(x: 0.21f), Of(ut: -26, hd: 12, rua: 88, rla: 2, lua: 72, lla: 28, blade: 0)),
            Legs(r, Of(ut: -14, rua: 40, rla: 40, lua: 44, lla: 50, blade: 4)));
        // The start repeats the thrust's settle. The blade then climbs from -160 behind him
        // through 18 at the impact to 110.
        yield return Strike(art, 1, 1, Legs(r, Of(ut: -14, rua: 40, rla: 40, lua: 44, lla: 50, blade: 4)),
            Legs(r.With(y: -0.14f), Of(ut: -28, hd: 8, rua: -42, rla: 20, lua: 20, lla: 60, blade: -160)),
            Legs(l, Of(ut: -14, hd: 8, rua: 72, rla: 8, lua: 50, lla: 40, blade: 18)),
            Legs(l.With(y: -0.02f), Of(ut: 0, hd: 2, rua: 150, rla: 16, lua: 120, lla: 30, blade: 110)),
            Legs(r, Of(ut: -6, rua: 110, rla: 40, lua: 90, lla: 40, blade: 90)));
        // Starts where the sweep settled, with the pole upright at 90. Arms and blade go over the
        // top and come down together, the blade from 118 to -34.
        yield return Strike(art, 1, 2, Legs(r, Of(ut: -6, rua: 110, rla: 40, lua: 90, lla: 40, blade: 90)),
            Legs(r.With(y: 0.02f), Of(ut: 10, hd: 0, rua: 190, rla: 20, lua: 180, lla: 24, blade: 118)),
            Legs(l.With(y: -0.15f), Of(ut: -36, hd: 16, rua: 82, rla: 4, lua: 70, lla: 20, blade: -34)),
            Legs(l.With(y: -0.16f), Of(ut: -38, hd: 16, rua: 76, rla: 4, lua: 64, lla: 20, blade: -40)),
            Legs(r, Of(ut: -18, rua: 50, rla: 40, lua: 44, lla: 50, blade: 0)));

        // Fists: a jab with the near hand, a cross with the far hand, a jumping uppercut.
        var guard = Of(ut: -10, rua: 20, rla: 128, lua: 25, lla: 125);
        // All three fist strikes start and settle in the same guard, so they join in any order
        // without a jump.
        yield return Strike(art, 2, 0, Legs(r, guard),
            Legs(r, Of(ut: -6, rua: -12, rla: 134, lua: 24, lla: 128)),
            Legs(l.With(x: 0.06f), Of(ut: -16, hd: 6, rua: 96, rla: 0, lua: 22, lla: 130)),
            Legs(l.With(x: 0.06f), Of(ut: -16, hd: 6, rua: 92, rla: 6, lua: 22, lla: 130)),
            Legs(r, guard));
        // The far arm straightens while the near one stays folded, and x reaches 0.13 against the
        // jab's 0.06.
        yield return Strike(art, 2, 1, Legs(r, guard),
            Legs(r, Of(ut: -4, rua: 30, rla: 124, lua: -24, lla: 132)),
            Legs(l.With(x: 0.13f), Of(ut: -24, hd: 10, rua: 20, rla: 128, lua: 98, lla: 0)),
            Legs(l.With(x: 0.13f), Of(ut: -24, hd: 10, rua: 18, rla: 130, lua: 94, lla: 6)),
            Legs(r, guard));
        // Crouches to y -0.15 and is at 0.14 by the impact, a rise of 0.29 in 0.07 s. The legs at
        // the blow have their own poses, as Lunge would keep him planted.
        yield return Strike(art, 2, 2, Legs(r, guard),
            Legs(r.With(y: -0.15f), Of(ut: -22, hd: 10, rua: -32, rla: 112, lua: 25, lla: 125)),
            Legs(Of(rul: 42, rll: -84, lul: -8, lll: -40, y: 0.14f), Of(ut: 10, hd: -4, rua: 152, rla: 40, lua: 20, lla: 120)),
            Legs(Of(rul: 38, rll: -80, lul: -6, lll: -36, y: 0.12f), Of(ut: 12, hd: -6, rua: 160, rla: 36, lua: 18, lla: 118)),
            Legs(r, guard));

        // Axe: an overhead chop, a wide sweep, a leaping somersault chop.
        yield return Strike(art, 3, 0, Legs(r, Of(ut: -10, rua: -12, rla: 138, lua: 30, lla: 60, blade: 150)),
            Legs(r.With(y: 0.01f), Of(ut: 12, hd: 0, rua: 200, rla: 30, lua: 40, lla: 60, blade: 150)),
            Legs(l.With(y: -0.13f), Of(ut: -36, hd: 16, rua: 62, rla: 0, lua: -40, lla: 30, blade: -42)),
            Legs(l.With(y: -0.14f), Of(ut: -38, hd: 16, rua: 32, rla: 0, lua: -50, lla: 26, blade: -82)),
            Legs(r, Of(ut: -18, rua: 24, rla: 40, lua: -20, lla: 50, blade: -40)));
        // Starts from the chop's settle. The blade passes from 178 behind him through 0 at the
        // impact to 62.
        yield return Strike(art, 3, 1, Legs(r, Of(ut: -18, rua: 24, rla: 40, lua: -20, lla: 50, blade: -40)),
            Legs(r, Of(ut: -6, rua: -62, rla: 30, lua: 50, lla: 40, blade: 178)),
            Legs(l.With(x: 0.1f), Of(ut: -14, hd: 8, rua: 92, rla: 0, lua: -40, lla: 30, blade: 0)),
            Legs(l.With(x: 0.1f), Of(ut: -6, hd: 6, rua: 142, rla: 6, lua: -50, lla: 30, blade: 62)),
            Legs(r, Of(ut: -10, rua: 90, rla: 50, lua: -20, lla: 50, blade: 80)));
        // Repeats the sweep's settle, so the leap grows out of it.
        var flipStart = Legs(r, Of(ut: -10, rua: 90, rla: 50, lua: -20, lla: 50, blade: 80));
        // Only the legs; y is added where the pose is used.
        var tuck = Of(rul: 80, rll: -120, lul: 70, lll: -120);
        // Written out because Strike has no room for the turn. lt runs to -360 and the blade
        // carries the same turn, so its target of -40 is written as -400. The constant key holds
        // that pose until 0.145 s, where the next key shows the same angles without the turn;
        // without this step the figure would spin backwards into the settle. The impact is at 0.14
        // s here, not at ImpactAt, because the landing comes later.
        yield return Motion.Clip(art, StrikeState(3, 2), StrikeLength, false,
            [
                (0f, flipStart),
                (0.04f, Legs(r.With(y: -0.12f), Of(ut: -20, rua: 170, rla: 30, lua: 150, lla: 30, blade: 140)).With(ease: KeyInterpolation.Linear)),
                (0.09f, Legs(tuck.With(y: 0.3f), Of(lt: -190, ut: -10, rua: 160, rla: 20, lua: 140, lla: 30, blade: 160 - 190)).With(ease: KeyInterpolation.Linear)),
                (0.14f, Legs(l.With(y: -0.1f, x: 0.1f), Of(lt: -360, ut: -36, hd: 16, rua: 62, rla: 0, lua: -40, lla: 30, blade: -40 - 360)).With(ease: KeyInterpolation.Constant)),
                (0.145f, Legs(l.With(y: -0.1f, x: 0.1f), Of(ut: -36, hd: 16, rua: 62, rla: 0, lua: -40, lla: 30, blade: -40))),
                (0.2f, Legs(l.With(y: -0.12f, x: 0.1f), Of(ut: -38, hd: 16, rua: 34, rla: 0, lua: -50, lla: 26, blade: -80))),
                (StrikeLength, Legs(r, Of(ut: -18, rua: 24, rla: 40, lua: -20, lla: 50, blade: -40))),
            ], (SwingAt, "Swing"), (0.14f, "Impact"));

        // Unarmed: a palm strike, a front kick, a flying kick.
        var open = Of(ut: -14, rua: 30, rla: 100, lua: 20, lla: 100);
        // The unarmed strikes share one open stance for start and settle, as the fists do with
        // their guard.
        yield return Strike(art, 4, 0, Legs(r, open),
            Legs(r, Of(ut: -4, rua: -30, rla: 120, lua: 40, lla: 90)),
            Legs(l.With(x: 0.1f), Of(ut: -22, hd: 8, rua: 100, rla: 4, lua: -30, lla: 60)),
            Legs(l.With(x: 0.1f), Of(ut: -22, hd: 8, rua: 96, rla: 8, lua: -34, lla: 60)),
            Legs(r, open));
        // The knee comes up folded (rll -112) and the shin snaps out to -4 at the impact, so the
        // kick comes from the knee and not from the whole leg.
        yield return Strike(art, 4, 1, Legs(r, open),
            Legs(Of(rul: 100, rll: -112, lul: -6, lll: -16, y: -0.02f), Of(ut: 4, rua: -30, rla: 60, lua: 40, lla: 60)),
            Legs(Of(rul: 96, rll: -4, lul: -8, lll: -14, x: 0.06f, y: -0.02f), Of(ut: 16, hd: -6, rua: -44, rla: 40, lua: 46, lla: 50)),
            Legs(Of(rul: 90, rll: -8, lul: -8, lll: -14, x: 0.06f, y: -0.02f), Of(ut: 18, hd: -6, rua: -40, rla: 40, lua: 44, lla: 50)),
            Legs(r, open));
        // Leaves the ground: y goes from -0.14 to 0.26 between wind-up and impact, and he is back
        // in Ready by the end of the clip.
        yield return Strike(art, 4, 2, Legs(r, open),
            Legs(r.With(y: -0.14f), Of(ut: -20, rua: -40, rla: 60, lua: 50, lla: 60)),
            Legs(Of(rul: 86, rll: 0, lul: -30, lll: -104, x: 0.14f, y: 0.26f), Of(ut: 20, hd: -8, rua: -60, rla: 30, lua: 30, lla: 70)),
            Legs(Of(rul: 84, rll: -2, lul: -30, lll: -100, x: 0.16f, y: 0.22f), Of(ut: 20, hd: -8, rua: -56, rla: 30, lua: 30, lla: 70)),
            Legs(r, open));
    }

    /// <summary>
    /// The dash ends on the first key of the sword run, so that blend hardly shows. In the fall, lt
    /// and the blade both gain 360 over the loop, the blade from 120 to 480, so the end matches the
    /// start. Hop has no key after 0.12 s and does not loop, which suits a pose held in the air.
    /// </summary>
    static AnimationClip[] Others(FigureArt art) =>
    [
        Motion.Clip(art, Hop, 0.3f, false,
            [(0f, Of(ut: -12, hd: 6, rul: 40, rll: -60, lul: 0, lll: -70, rua: -20, rla: 60, lua: 40, lla: 60, blade: 160, y: 0.02f)),
             (0.12f, Of(ut: -10, hd: 6, rul: 58, rll: -90, lul: 10, lll: -100, rua: -24, rla: 56, lua: 56, lla: 60, blade: 164, y: 0.06f))]),
        Motion.Clip(art, Dash, 0.3f, false,
            [(0f, Of(ut: -30, hd: 14, rul: 60, rll: -20, lul: -60, lll: -40, rua: -70, rla: 12, lua: -60, lla: 12, blade: 172, x: 0.04f, y: -0.1f)),
             (0.15f, Of(ut: -36, hd: 16, rul: 64, rll: -16, lul: -64, lll: -36, rua: -76, rla: 10, lua: -66, lla: 10, blade: 174, x: 0.1f, y: -0.12f)),
             (0.3f, Legs(Contact, Of(ut: -19, hd: 9, rua: -38, rla: 22, lua: 55, lla: 95, blade: 165)))],
            (0f, "Dodge")),
        Motion.Clip(art, Stagger, 0.3f, false,
            [(0f, Legs(Ready, Of(ut: -10, rua: 60, rla: 40, lua: -20, lla: 40, blade: 40))),
             (0.06f, Of(ut: 22, hd: 18, rul: 36, rll: -16, lul: -30, lll: -30, rua: 18, rla: 52, lua: -40, lla: 40, blade: 104, x: -0.12f, y: -0.04f)),
             (0.3f, Of(ut: 10, hd: 8, rul: 28, rll: -20, lul: -24, lll: -26, rua: 30, rla: 50, lua: -30, lla: 40, blade: 80, x: -0.06f, y: -0.04f))]),
        Motion.Clip(art, Fall, 0.7f, true,
            [(0f, Of(lt: 0, rul: 40, rll: -60, lul: -20, lll: -40, rua: 170, rla: 20, lua: 190, lla: 30, blade: 120, y: 0.1f, ease: KeyInterpolation.Linear)),
             (0.35f, Of(lt: 180, rul: -10, rll: -30, lul: 30, lll: -70, rua: 130, rla: 40, lua: 210, lla: 10, blade: 300, y: 0.1f, ease: KeyInterpolation.Linear)),
             (0.7f, Of(lt: 360, rul: 40, rll: -60, lul: -20, lll: -40, rua: 170, rla: 20, lua: 190, lla: 30, blade: 480, y: 0.1f, ease: KeyInterpolation.Linear))]),
        Motion.Clip(art, Stop, 1.6f, true,
            [(0f, Of(ut: -2, hd: 2, rul: 8, rll: -6, lul: -8, lll: -4, rua: -14, rla: 132, lua: 10, lla: 22, blade: 152)),
             (0.8f, Of(ut: 1, hd: 4, rul: 8, rll: -8, lul: -8, lll: -6, rua: -12, rla: 130, lua: 12, lla: 24, blade: 150, y: -0.012f))]),
        Motion.Clip(art, Dead, 0.6f, false,
            [(0f, Legs(Ready, Of(ut: -10, rua: 20, rla: 30, lua: -20, lla: 40, blade: -40))),
             (0.15f, Of(ut: 24, hd: 20, rul: 10, rll: -60, lul: -10, lll: -50, rua: 120, rla: 30, lua: 150, lla: 30, blade: 40, y: -0.15f)),
             (0.6f, Of(lt: 86, ut: 8, hd: 10, rul: 24, rll: -12, lul: -8, lll: -30, rua: 150, rla: 20, lua: 170, lla: 20, blade: 180, y: -0.72f))]),
    ];

    /// <summary>
    /// Returns a new machine each time; CharacterFigures.ControllerFor calls it under a lock and
    /// keeps the result.
    /// </summary>
    public static AnimatorController Controller(FigureArt art)
    {
        // "IsDead", "IsAttacking", "PositiveStagger" and "isGrounded" are states that hold until
        // changed, while the triggers ask for a single move. "RunAnimation" is a float and is
        // tested by range in RunStyle; "WeaponIndex" is an int and is tested for equality.
        var b = new AnimatorController.Builder("Fighter")
            .Trigger("MeleeAttack").Int("MeleeAttackSequence").Int("WeaponIndex").Float("RunAnimation")
            .Bool("PositiveStagger").Bool("IsAttacking").Bool("isGrounded", true)
            .Trigger("Fall").Trigger("Stop").Trigger("Reset").Trigger("Dash").Bool("IsDead");

        for (int w = 0; w < StyleCount; w++) b.State(RunState(w), Run(art, w));
        // The clip's name becomes the state's name, so it has to equal what StrikeState gives for
        // the transitions below.
        foreach (var clip in Strikes(art)) b.State(clip.Name, clip);
        foreach (var clip in Others(art)) b.State(clip.Name, clip);
        b.DefaultState(RunState(0));

        // Any state: the reset first, then death, the fall, the stop, the strikes and the dash.
        for (int w = 0; w < StyleCount; w++) RunStyle(b.AnyState(RunState(w), 0.05f, canTransitionToSelf: true).When("Reset"), w);
        // Catches a reset whose "RunAnimation" fits no style, such as 7, or 1.5, which lies on the
        // border of two ranges. It has no range test, so it must come after the five that do.
        b.AnyState(RunState(0), 0.05f, canTransitionToSelf: true).When("Reset");
        // Unlike the others this is driven by a bool, so it is not allowed to re-enter itself:
        // that would start the death again for as long as "IsDead" is true. To bring him back,
        // "IsDead" must be cleared along with the reset.
        b.AnyState(Dead, 0.05f).When("IsDead");
        b.AnyState(Fall, 0.1f, canTransitionToSelf: true).When("Fall");
        b.AnyState(Stop, 0.15f, canTransitionToSelf: true).When("Stop");
        // No fade, so a blow answers at once, and self-transition is allowed so that the same
        // strike can be asked for twice in a row. For example, "WeaponIndex" 3 with sequence 1
        // leads to "AxeStrike2".
        for (int w = 0; w < StyleCount; w++)
            for (int s = 0; s < ChainLength; s++)
                b.AnyState(StrikeState(w, s), 0f, canTransitionToSelf: true)
                    .When("MeleeAttack").WhenEquals("WeaponIndex", w).WhenEquals("MeleeAttackSequence", s).WhenNot("IsDead");
        // A chain step out of range opens the chain again.
        for (int w = 0; w < StyleCount; w++)
            b.AnyState(StrikeState(w, 0), 0f, canTransitionToSelf: true).When("MeleeAttack").WhenEquals("WeaponIndex", w).WhenNot("IsDead");
        // Starts from any state, so a dash can cut a strike short; only death blocks it.
        b.AnyState(Dash, 0.04f, canTransitionToSelf: true).When("Dash").WhenNot("IsDead");

        // The moves that leave each style's run and its three strikes.
        for (int w = 0; w < StyleCount; w++)
        {
            string run = RunState(w);
            for (int o = 0; o < StyleCount; o++)
                if (o != w) RunStyle(b.Transition(run, RunState(o), 0.12f), o);
            // From the run the stagger starts at once, while from a strike it waits for the blow
            // to finish.
            b.Transition(run, Stagger, 0.05f).When("PositiveStagger");
            b.Transition(run, Hop, 0.06f).WhenNot("isGrounded");
            for (int s = 0; s < ChainLength; s++)
            {
                string strike = StrikeState(w, s);
                // Exit time 1 lets the strike play its full 0.26 s first.
                b.Transition(strike, Stagger, 0.06f).ExitTime(1f).When("PositiveStagger");
                // While "IsAttacking" is true he holds the strike's last pose, ready for the next
                // step of the chain, which comes through the any-state moves above. Once it is
                // false he goes back to running.
                ToRun(b, strike, 0.1f, exit: true, "IsAttacking");
            }
        }
        // Needs the ground under him and no stagger; there is no exit time, so landing can end the
        // hop early.
        ToRun(b, Hop, 0.08f, exit: false, "PositiveStagger", "isGrounded");
        // Lasts as long as "PositiveStagger" is true, not as long as the clip.
        ToRun(b, Stagger, 0.1f, exit: false, "PositiveStagger");
        // The only condition besides the style is the clip's end, so a dash runs its full 0.3 s
        // unless an any-state move breaks in.
        ToRun(b, Dash, 0.08f, exit: true);
        return b.Build();
    }

    /// <summary>Transitions to the run that "RunAnimation" picks. A name in <paramref name="needs"/> must be true
    /// for "isGrounded" and false for the others.</summary>
    static void ToRun(AnimatorController.Builder b, string from, float fade, bool exit, params string[] needs)
    {
        // One transition per style. Their ranges do not overlap, so at most one can match.
        for (int w = 0; w < StyleCount; w++)
        {
            // The exit time and conditions that follow attach to the transition just added, so
            // this call has to come first.
            b.Transition(from, RunState(w), fade);
            if (exit) b.ExitTime(1f);
            foreach (var n in needs)
            {
                // "isGrounded" is the one name that must be true; any other name added to needs is
                // tested for false.
                if (n == "isGrounded") b.When(n); else b.WhenNot(n);
            }
            RunStyle(b, w);
        }
    }

    /// <summary>
    /// Adds its conditions to the builder's latest transition, so call it right after adding one.
    /// The range is half a step either side: style 2 matches between 1.5 and 2.5, so a float that
    /// is slightly off still picks a run. A value exactly on a border matches neither neighbour.
    /// </summary>
    static AnimatorController.Builder RunStyle(AnimatorController.Builder b, int w) =>
        b.WhenGreater("RunAnimation", w - 0.5f).WhenLess("RunAnimation", w + 0.5f);
}
