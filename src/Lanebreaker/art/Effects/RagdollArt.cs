using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Art;

/// <summary>
/// The shape of one limb of a body 1.6 units tall: where its joint sits on its parent limb, how far it reaches
/// from the joint (up for the torso and head, down for arms and legs), its width and its place in the draw order.
/// </summary>
public readonly record struct LimbShape(LimbName Limb, LimbName? Parent, Vector2 Joint, float Length, float Width, bool Up, int SortingOffset);

/// <summary>The limbs of a ragdoll and their silhouettes: dark bodies with a lit rim, painted white so a tint colours them.</summary>
public static class RagdollArt
{
    const float Ppu = 160f;

    /// <summary>Parents before children; the lower torso (the hips) is the root.</summary>
    public static readonly LimbShape[] Shapes =
    {
        new(LimbName.LowerTorso, null, new Vector2(0f, 0.70f), 0.20f, 0.30f, true, 0),
        new(LimbName.UpperTorso, LimbName.LowerTorso, new Vector2(0f, 0.14f), 0.46f, 0.36f, true, 0),
        new(LimbName.Head, LimbName.UpperTorso, new Vector2(0.02f, 0.42f), 0.32f, 0.28f, true, 1),
        new(LimbName.UpperLeftArm, LimbName.UpperTorso, new Vector2(-0.03f, 0.36f), 0.31f, 0.12f, false, -3),
        new(LimbName.LowerLeftArm, LimbName.UpperLeftArm, new Vector2(0f, -0.29f), 0.30f, 0.10f, false, -4),
        new(LimbName.UpperRightArm, LimbName.UpperTorso, new Vector2(0.03f, 0.36f), 0.31f, 0.12f, false, 3),
        new(LimbName.LowerRightArm, LimbName.UpperRightArm, new Vector2(0f, -0.29f), 0.30f, 0.10f, false, 4),
        new(LimbName.UpperLeftLeg, LimbName.LowerTorso, new Vector2(-0.07f, -0.02f), 0.35f, 0.15f, false, -1),
        new(LimbName.LowerLeftLeg, LimbName.UpperLeftLeg, new Vector2(0f, -0.33f), 0.35f, 0.12f, false, -2),
        new(LimbName.UpperRightLeg, LimbName.LowerTorso, new Vector2(0.07f, -0.02f), 0.35f, 0.15f, false, 1),
        new(LimbName.LowerRightLeg, LimbName.UpperRightLeg, new Vector2(0f, -0.33f), 0.35f, 0.12f, false, 2),
    };

    static readonly Dictionary<LimbName, Sprite> Cache = new();

    /// <summary>The silhouette of a limb, its pivot on the joint.</summary>
    public static Sprite SpriteFor(LimbShape shape)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(shape.Limb, out var sprite)) return sprite;
            return Cache[shape.Limb] = Paint(shape);
        }
    }

    static Sprite Paint(LimbShape s)
    {
        const float pad = 3f;
        int w = (int)MathF.Ceiling(s.Width * Ppu + pad * 2), h = (int)MathF.Ceiling(s.Length * Ppu + pad * 2);
        var t = new Texture("limb-" + s.Limb, w, h);
        var p = new Painter(t);
        var fill = new Rgba(0.16f, 0.16f, 0.2f);
        float r = s.Width * Ppu * 0.5f;
        float top = pad + r, bottom = h - pad - r, cx = w * 0.5f;
        if (s.Limb == LimbName.Head)
        {
            p.Disc(cx, h * 0.5f, MathF.Min(w, h) * 0.5f - pad, Rgba.White, 1.2f);
            p.Disc(cx, h * 0.5f, MathF.Min(w, h) * 0.5f - pad - 2.2f, fill, 1.2f);
        }
        else
        {
            // A capsule: a lit rim, then the dark body inside it.
            Capsule(p, cx, top, bottom, r, Rgba.White);
            Capsule(p, cx, top, bottom, r - 2.2f, fill);
        }
        float pivotY = s.Up ? pad / h : 1f - pad / h;
        return new Sprite(t.Name, t, Ppu, new Vector2(0.5f, pivotY));
    }

    static void Capsule(Painter p, float cx, float top, float bottom, float r, Rgba c)
    {
        if (r <= 0) return;
        p.Line(cx, top, cx, bottom, r * 2f, c);
    }
}
