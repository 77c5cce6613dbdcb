using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Art;

/// <summary>
/// A key pose of a figure drawn facing right: each limb's rotation against its parent in degrees (arms and legs
/// hang at 0, positive swings them forward; the torso and head stand at 0, negative leans them forward; a
/// positive knee or negative elbow is a bend the wrong way), the hips' shift from where they rest, and the
/// world angle of a held blade (0 points forward, 90 up).
/// </summary>
readonly struct Pose
{
    public readonly float[] R;
    public readonly float X, Y;
    public readonly float? Blade;
    public readonly KeyInterpolation Ease;

    Pose(float[] r, float x, float y, float? blade, KeyInterpolation ease)
    {
        R = r; X = x; Y = y; Blade = blade; Ease = ease;
    }

    public static Pose Of(float lt = 0, float ut = 0, float hd = 0,
        float rua = 0, float rla = 0, float lua = 0, float lla = 0,
        float rul = 0, float rll = 0, float lul = 0, float lll = 0,
        float x = 0, float y = 0, float? blade = null, KeyInterpolation ease = KeyInterpolation.Smooth)
    {
        var r = new float[11];
        r[(int)LimbName.LowerTorso] = lt; r[(int)LimbName.UpperTorso] = ut; r[(int)LimbName.Head] = hd;
        r[(int)LimbName.UpperRightArm] = rua; r[(int)LimbName.LowerRightArm] = rla;
        r[(int)LimbName.UpperLeftArm] = lua; r[(int)LimbName.LowerLeftArm] = lla;
        r[(int)LimbName.UpperRightLeg] = rul; r[(int)LimbName.LowerRightLeg] = rll;
        r[(int)LimbName.UpperLeftLeg] = lul; r[(int)LimbName.LowerLeftLeg] = lll;
        return new Pose(r, x, y, blade, ease);
    }

    public float this[LimbName limb] => R[(int)limb];

    /// <summary>The same pose with the near and far legs swapped: the other half of a stride.</summary>
    public Pose SwapLegs()
    {
        var r = (float[])R.Clone();
        (r[7], r[9]) = (r[9], r[7]);
        (r[8], r[10]) = (r[10], r[8]);
        return new Pose(r, X, Y, Blade, Ease);
    }

    /// <summary>This pose's torso, head and arms standing on the legs and hips of another.</summary>
    public Pose On(Pose legs) => With(rul: legs.R[7], rll: legs.R[8], lul: legs.R[9], lll: legs.R[10], x: legs.X, y: legs.Y);

    public Pose With(float? lt = null, float? ut = null, float? hd = null,
        float? rua = null, float? rla = null, float? lua = null, float? lla = null,
        float? rul = null, float? rll = null, float? lul = null, float? lll = null,
        float? x = null, float? y = null, float? blade = null, KeyInterpolation? ease = null)
    {
        var r = (float[])R.Clone();
        void Set(LimbName l, float? v) { if (v.HasValue) r[(int)l] = v.Value; }
        Set(LimbName.LowerTorso, lt); Set(LimbName.UpperTorso, ut); Set(LimbName.Head, hd);
        Set(LimbName.UpperRightArm, rua); Set(LimbName.LowerRightArm, rla);
        Set(LimbName.UpperLeftArm, lua); Set(LimbName.LowerLeftArm, lla);
        Set(LimbName.UpperRightLeg, rul); Set(LimbName.LowerRightLeg, rll);
        Set(LimbName.UpperLeftLeg, lul); Set(LimbName.LowerLeftLeg, lll);
        return new Pose(r, x ?? X, y ?? Y, blade ?? Blade, ease ?? Ease);
    }
}

/// <summary>Turns timed key poses into a clip for one figure, mirrored for figures that face left.</summary>
static class Motion
{
    /// <summary>
    /// A clip from (time, pose) keys. A looping clip returns to its first pose unless its last key already lies
    /// at the end (a tumble ends a full turn on). Events are (time, name) pairs.
    /// </summary>
    public static AnimationClip Clip(FigureArt art, string name, float length, bool loop,
        (float t, Pose pose)[] keys, params (float t, string name)[] events)
    {
        if (loop && keys[^1].t < length) keys = [.. keys, (length, keys[0].pose)];
        var clip = new AnimationClip(name, length, loop);
        float m = art.Mirrored ? -1f : 1f;
        var limbs = art.Limbs;
        for (int l = 0; l < 11; l++)
        {
            var frames = new Keyframe[keys.Length];
            for (int k = 0; k < keys.Length; k++)
                frames[k] = new Keyframe(keys[k].t, m * (limbs[l].Rotation + keys[k].pose.R[l]), keys[k].pose.Ease);
            clip.Curve(((LimbName)l).ToString(), BoneProperty.Rotation, frames);
        }
        var hips = limbs[(int)LimbName.LowerTorso].Position;
        var xs = new Keyframe[keys.Length];
        var ys = new Keyframe[keys.Length];
        for (int k = 0; k < keys.Length; k++)
        {
            xs[k] = new Keyframe(keys[k].t, m * (hips.X + keys[k].pose.X), keys[k].pose.Ease);
            ys[k] = new Keyframe(keys[k].t, hips.Y + keys[k].pose.Y, keys[k].pose.Ease);
        }
        clip.Curve(nameof(LimbName.LowerTorso), BoneProperty.PositionX, xs);
        clip.Curve(nameof(LimbName.LowerTorso), BoneProperty.PositionY, ys);

        // The wrist turns so the blade points where the pose says, whatever the arm does.
        var wrist = new Keyframe[keys.Length];
        float last = 0f;
        for (int k = 0; k < keys.Length; k++)
        {
            var p = keys[k].pose;
            float forearm = p[LimbName.LowerTorso] + p[LimbName.UpperTorso] + p[LimbName.UpperRightArm] + p[LimbName.LowerRightArm];
            float w = p.Blade.HasValue ? p.Blade.Value - forearm : 0f;
            // Keep each turn under half a circle so the blade never spins the long way round.
            while (w - last > 180f) w -= 360f;
            while (w - last < -180f) w += 360f;
            last = w;
            wrist[k] = new Keyframe(keys[k].t, m * w, p.Ease);
        }
        clip.Curve(CharacterFigures.FrontHandWeapon, BoneProperty.Rotation, wrist);

        foreach (var (t, ev) in events) clip.Event(t, ev);
        return clip;
    }

    /// <summary>Adds a flicker of the limbs' alpha: each (time, alpha) holds until the next.</summary>
    public static AnimationClip Flicker(AnimationClip clip, LimbName limb, params (float t, float alpha)[] keys)
        => clip.Curve(limb.ToString(), BoneProperty.Alpha, KeyInterpolation.Constant, keys);
}
