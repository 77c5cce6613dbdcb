/*
 * Turns an item's kind, shape name, length and width into the pieces of its picture, laid on a
 * GearSketch as polygons, capsules, boxes, circles, rings, strokes and sparks. Draw picks the
 * method for the kind; that method works out a few anchor values from length and width, then its
 * switch on the shape name adds the pieces. EquipmentArt sets the sketch's colours, calls Draw
 * once and paints the finished sketch at menu and figure density, so coordinates here stay in
 * world units and know nothing of pixels or slant. No state is kept between calls.
 */
using System.Numerics;
using Lanebreaker.Progress;

namespace Lanebreaker.Art;

/// <summary>
/// The shapes of the items, in world units. Weapons lie along +x from the grip (0, 0) in the hand; fists are
/// centred on the knuckles; hats sit on the head mount with the brow at about y = -0.06.
/// </summary>
static class GearShapes
{
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// A kind without a case adds nothing to the sketch. Shape names are matched exactly, case
    /// included, and an unknown or null name falls to the kind's default, so such a look still gets
    /// a plain sword, axe, spear, knuckles or helm. The pictures are cached for the life of the
    /// process, so the drawing must follow from type and look alone.
    /// </summary>
    public static void Draw(GearSketch s, WeaponType type, EquipmentLook look)
    {
        float L = look.length, W = look.width;
        switch (type)
        {
            case WeaponType.Swords: Sword(s, look.shape, L, W); break;
            case WeaponType.Axes: Axe(s, look.shape, L, W); break;
            case WeaponType.Polearms: Polearm(s, look.shape, L, W); break;
            case WeaponType.Fists: Fist(s, look.shape, L, W); break;
            case WeaponType.Hats: Hat(s, look.shape, L, W); break;
        }
    }

    // ---- swords: grip, guard, blade ----

    static void Hilt(GearSketch s, float guard)
    {
        // The grip spans the hand at x = 0, with the pommel behind it. These lengths are fixed, so
        // a longer sword grows only in its blade and the hand keeps its place.
        s.Capsule(V(-0.13f, 0f), V(0.04f, 0f), 0.022f, 0.02f, trim: true);
        s.Circle(V(-0.14f, 0f), 0.03f);
        // Boxes take a centre and half extents: the guard covers x from 0.039 to 0.071 and reaches
        // guard to each side. Blades start at 0.07, so they meet it without a gap.
        s.Box(V(0.055f, 0f), V(0.016f, guard), 0.008f);
    }

    static void Sword(GearSketch s, string shape, float L, float W)
    {
        // The blade runs from the guard at 0.07 to tip, and w is half its width: L = 1, W = 1
        // gives tip = 0.87 and w = 0.03. Shapes place their shoulders up to 0.16 behind tip, so L
        // needs to stay above about 0.24 for every outline and stroke to run forwards.
        float tip = 0.07f + 0.8f * L, w = 0.03f * W;
        switch (shape)
        {
            case "curved":
            {
                // A single-edged blade bending up towards the tip, with a round guard.
                s.Capsule(V(-0.15f, 0f), V(0.04f, 0f), 0.02f, 0.019f, trim: true);
                s.Circle(V(0.055f, 0f), 0.045f * W);
                var top = new List<Vector2>(); var bottom = new List<Vector2>();
                for (int i = 0; i <= 10; i++)
                {
                    // Squaring t keeps the blade nearly straight at the guard and bends it mostly
                    // near the end: halfway along it has risen a quarter of the full 0.09 * L. The
                    // half width shrinks the same way, from w to a quarter of w.
                    float t = i / 10f, x = 0.07f + (tip - 0.07f) * t, bend = 0.09f * L * t * t, half = w * (1f - 0.75f * t * t);
                    top.Add(V(x, bend + half)); bottom.Add(V(x, bend - half * 0.8f));
                }
                // The outline goes out along the top and returns along the bottom, so the bottom
                // points must run from tip to guard; unreversed, the polygon would cross itself.
                bottom.Reverse();
                s.Poly(top.Concat(new[] { V(tip + 0.03f, 0.09f * L + 0.005f) }).Concat(bottom).ToArray());
                // Bottom is reversed by now, so it is turned again to run from guard to tip, and
                // lifted by 0.004 to keep the line just inside the edge. AsEnumerable picks the
                // LINQ Reverse, which returns a sequence; the list's own Reverse works in place
                // and returns nothing.
                s.Stroke(0.009f, bottom.AsEnumerable().Reverse().Select(p => p + V(0f, 0.004f)).ToArray());
                s.Spark(V(0.055f, 0f), 0.012f);
                break;
            }
            case "broad":
                Hilt(s, 0.09f * W);
                s.Poly(V(0.07f, -w * 1.6f), V(tip - 0.12f, -w * 1.4f), V(tip, 0f), V(tip - 0.12f, w * 1.4f), V(0.07f, w * 1.6f));
                // The line down the middle stops 0.04 short of the shoulders, which lie at tip -
                // 0.12.
                s.Stroke(0.012f, V(0.1f, 0f), V(tip - 0.16f, 0f));
                s.Spark(V(0.055f, 0.06f * W), 0.01f); s.Spark(V(0.055f, -0.06f * W), 0.01f);
                break;
            case "rapier":
                s.Capsule(V(-0.13f, 0f), V(0.04f, 0f), 0.018f, 0.017f, trim: true);
                s.Ring(V(0.03f, -0.02f), 0.06f, 0.012f);
                s.Capsule(V(0.05f, 0.06f), V(0.05f, -0.06f), 0.01f, 0.01f);
                // Less than half the usual blade width, but reaching 0.1 past tip, so a rapier
                // looks longer than a straight sword of the same L.
                s.Poly(V(0.06f, -w * 0.45f), V(tip + 0.08f, -0.002f), V(tip + 0.1f, 0f), V(0.06f, w * 0.45f));
                s.Stroke(0.006f, V(0.08f, 0.004f), V(tip + 0.08f, 0f));
                break;
            case "serrated":
            {
                Hilt(s, 0.075f * W);
                // The smooth lower edge and the point come first; the loop then adds the toothed
                // upper edge on the way back.
                var pts = new List<Vector2> { V(0.07f, -w) , V(tip - 0.08f, -w), V(tip, 0f) };
                int teeth = 7;
                // Counts down because the outline is returning from the point to the guard. Each
                // step adds a peak and then the notch 0.03 behind it, so the teeth lean towards
                // the tip; the last notch, at i = 0, lands on x = 0.07 at the guard.
                for (int i = teeth; i >= 0; i--)
                {
                    float x = 0.07f + (tip - 0.15f) * i / teeth;
                    pts.Add(V(x + 0.03f, w * 1.9f)); pts.Add(V(x, w));
                }
                s.Poly(pts.ToArray());
                var edge = new List<Vector2>();
                // These x values are those of the tooth peaks (0.07 + 0.03 = 0.1 for the first),
                // and 1.75 * w lies just under their 1.9 * w, so the line crosses the tips of the
                // teeth and skips the notches.
                for (int i = 0; i <= teeth; i++) edge.Add(V(0.1f + (tip - 0.15f) * i / teeth, w * 1.75f));
                s.Stroke(0.007f, edge.ToArray());
                s.Stroke(0.007f, V(0.08f, -w + 0.004f), V(tip - 0.08f, -w + 0.004f), V(tip - 0.01f, 0f));
                break;
            }
            case "flame":
            {
                Hilt(s, 0.08f * W);
                var top = new List<Vector2>(); var bottom = new List<Vector2>();
                for (int i = 0; i <= 16; i++)
                {
                    // Five half waves fit the blade, and the sine is zero at both ends, so the
                    // blade starts and finishes centred on the grip's axis. Top and bottom share
                    // the same wave, which makes the blade snake and not swell.
                    float t = i / 16f, x = 0.07f + (tip - 0.07f) * t, wave = MathF.Sin(t * MathF.PI * 5f) * 0.012f, half = w * 1.1f * (1f - t * t * 0.85f);
                    top.Add(V(x, wave + half)); bottom.Add(V(x, wave - half));
                }
                var edge = top.ToArray();
                bottom.Reverse();
                s.Poly(top.Concat(new[] { V(tip + 0.04f, 0f) }).Concat(bottom).ToArray());
                s.Stroke(0.008f, edge);
                break;
            }
            case "cleaver":
                s.Capsule(V(-0.13f, 0f), V(0.06f, 0f), 0.024f, 0.022f, trim: true);
                // Only the heights follow W, and unevenly: at W = 1 the blade reaches 0.1 to 0.12
                // above the axis but just 0.03 below it, where the lit cutting edge runs.
                s.Poly(V(0.06f, -0.02f), V(tip, -0.03f * W), V(tip + 0.02f, 0.1f * W), V(0.12f, 0.12f * W), V(0.06f, 0.05f));
                s.Stroke(0.01f, V(0.07f, -0.018f), V(tip, -0.027f * W));
                s.Spark(V(tip - 0.06f, 0.07f * W), 0.016f);
                break;
            case "energy":
                // A hilt with a core of light: the glow is the blade.
                s.Box(V(-0.04f, 0f), V(0.11f, 0.026f), 0.01f, trim: true);
                s.Box(V(0.075f, 0f), V(0.012f, 0.04f), 0.005f);
                s.Capsule(V(0.09f, 0f), V(tip + 0.05f, 0f), 0.012f * W, 0.01f * W);
                // Follows the same line as the blade capsule. At W = 1 its 0.03 is more than twice
                // the width of any other stroke here, since this one stands for the whole blade
                // and not an edge.
                s.Stroke(0.03f * W, V(0.1f, 0f), V(tip + 0.05f, 0f));
                s.Spark(V(-0.06f, 0f), 0.01f);
                break;
            default: // straight
                Hilt(s, 0.07f * W);
                s.Poly(V(0.07f, -w), V(tip - 0.1f, -w * 0.85f), V(tip, 0f), V(tip - 0.1f, w * 0.85f), V(0.07f, w));
                s.Stroke(0.008f, V(0.08f, w * 0.8f), V(tip - 0.1f, w * 0.7f), V(tip - 0.01f, 0f));
                break;
        }
    }

    // ---- axes: a haft with a head at its end ----

    static void Axe(GearSketch s, string shape, float L, float W)
    {
        // The head is placed relative to end, so L moves it along the haft without resizing it,
        // while h scales how far it stands out from the haft. L = 1 gives end = 0.7.
        float end = 0.55f * L + 0.15f, h = W;
        s.Capsule(V(-0.16f, 0f), V(end + 0.04f, 0f), 0.022f, 0.024f, trim: true);
        s.Box(V(-0.1f, 0f), V(0.03f, 0.028f), 0.01f);
        switch (shape)
        {
            case "double":
                // The two blades mirror each other across the haft; a change to one needs the same
                // change in the other and in its stroke.
                s.Poly(V(end - 0.07f, 0.02f), V(end - 0.14f, 0.2f * h), V(end + 0.14f, 0.2f * h), V(end + 0.07f, 0.02f));
                s.Poly(V(end - 0.07f, -0.02f), V(end - 0.14f, -0.2f * h), V(end + 0.14f, -0.2f * h), V(end + 0.07f, -0.02f));
                s.Stroke(0.01f, V(end - 0.14f, 0.2f * h), V(end + 0.14f, 0.2f * h));
                s.Stroke(0.01f, V(end - 0.14f, -0.2f * h), V(end + 0.14f, -0.2f * h));
                s.Spark(V(end, 0f), 0.014f);
                break;
            case "bearded":
                // The blade hangs below the haft, and its lowest corner, at end - 0.12, hooks back
                // towards the hand.
                s.Poly(V(end - 0.05f, 0.05f), V(end + 0.06f, 0.06f), V(end + 0.07f, -0.05f), V(end + 0.02f, -0.28f * h), V(end - 0.12f, -0.3f * h), V(end - 0.05f, -0.1f));
                s.Stroke(0.01f, V(end + 0.07f, -0.05f), V(end + 0.02f, -0.28f * h), V(end - 0.12f, -0.3f * h));
                break;
            case "pick":
                // A long spike on one side, narrowing from 0.1 to 0.03, balanced by a short blunt
                // block on the other.
                s.Poly(V(end - 0.05f, 0.04f), V(end + 0.05f, 0.04f), V(end + 0.02f, 0.3f * h), V(end - 0.01f, 0.3f * h));
                s.Poly(V(end - 0.05f, -0.03f), V(end + 0.05f, -0.03f), V(end + 0.06f, -0.12f * h), V(end - 0.05f, -0.14f * h));
                s.Stroke(0.009f, V(end + 0.03f, 0.06f), V(end + 0.005f, 0.29f * h));
                s.Spark(V(end, -0.08f * h), 0.012f);
                break;
            case "crescent":
            {
                var outer = new List<Vector2>(); var inner = new List<Vector2>();
                for (int i = 0; i <= 12; i++)
                {
                    // Sweeps 2.4 radians, about 69 degrees to each side of the haft's direction.
                    // Both radii of the inner curve are 0.12 * h smaller than the outer's, so the
                    // blade is 0.12 * h thick between matching points.
                    float a = -1.2f + 2.4f * i / 12f;
                    outer.Add(V(end - 0.06f + MathF.Cos(a) * 0.22f * h, MathF.Sin(a) * 0.28f * h));
                    inner.Add(V(end - 0.06f + MathF.Cos(a) * 0.1f * h, MathF.Sin(a) * 0.16f * h));
                }
                var edge = outer.ToArray();
                // Walking the inner curve backwards joins the two curves at their ends into one
                // closed band.
                inner.Reverse();
                s.Poly(outer.Concat(inner).ToArray());
                s.Stroke(0.01f, edge);
                break;
            }
            default: // single
                s.Poly(V(end - 0.06f, 0.03f), V(end + 0.05f, 0.03f), V(end + 0.09f, 0.2f * h), V(end - 0.13f, 0.24f * h));
                s.Box(V(end, -0.02f), V(0.05f, 0.03f), 0.01f);
                s.Stroke(0.01f, V(end + 0.09f, 0.2f * h), V(end - 0.13f, 0.24f * h));
                break;
        }
    }

    // ---- polearms: a long shaft held a third of the way up ----

    static void Polearm(GearSketch s, string shape, float L, float W)
    {
        // The butt stays 0.4 behind the hand whatever the length, so L only adds reach in front. L
        // = 1 gives end = 0.95, a shaft of 1.35 with about 30 percent of it behind the grip.
        float back = -0.4f, end = 0.75f * L + 0.2f, h = W;
        s.Capsule(V(back, 0f), V(end, 0f), 0.022f, 0.022f, trim: true);
        s.Capsule(V(back - 0.04f, 0f), V(back + 0.02f, 0f), 0.024f, 0.022f);
        s.Box(V(end - 0.02f, 0f), V(0.035f, 0.026f), 0.008f);
        switch (shape)
        {
            case "halberd":
                // Three pieces share the end of the shaft: a thrusting spike ahead, the axe blade
                // above and a small hook below. The spike ignores W; the other two grow with it.
                s.Poly(V(end, -0.02f), V(end + 0.22f, 0f), V(end, 0.02f));
                s.Poly(V(end - 0.1f, 0.02f), V(end + 0.02f, 0.02f), V(end + 0.05f, 0.2f * h), V(end - 0.16f, 0.2f * h));
                s.Poly(V(end - 0.08f, -0.02f), V(end + 0.0f, -0.02f), V(end - 0.12f, -0.12f * h));
                s.Stroke(0.009f, V(end + 0.05f, 0.2f * h), V(end - 0.16f, 0.2f * h));
                s.Stroke(0.007f, V(end + 0.02f, 0f), V(end + 0.21f, 0f));
                break;
            case "trident":
                // The crossbar reaches 0.12 * h to each side and the outer prongs are centred on
                // 0.11 * h, so they stay on it at any width.
                s.Box(V(end + 0.03f, 0f), V(0.02f, 0.12f * h), 0.01f);
                foreach (float y in new[] { -0.11f * h, 0f, 0.11f * h })
                {
                    s.Poly(V(end + 0.03f, y - 0.014f), V(end + 0.2f, y - 0.006f), V(end + 0.25f, y), V(end + 0.2f, y + 0.02f), V(end + 0.03f, y + 0.014f));
                    s.Stroke(0.007f, V(end + 0.06f, y), V(end + 0.24f, y));
                }
                break;
            case "scythe":
            {
                var outer = new List<Vector2>(); var inner = new List<Vector2>();
                for (int i = 0; i <= 12; i++)
                {
                    float t = i / 12f;
                    // Height grows evenly with t while x falls back with its square, by 0.33 * h
                    // in all, so the blade leaves the shaft upright and then sweeps back towards
                    // the hand.
                    outer.Add(V(end - 0.55f * h * t * t * 0.6f - 0.02f, 0.02f + 0.42f * h * t));
                    // The 0.07 * (1 - t) term gives the blade its width at the shaft and fades to
                    // nothing; at the far end the two curves are only 0.02 * h apart.
                    inner.Add(V(end - 0.55f * h * t * t * 0.6f + 0.07f * (1f - t) - 0.02f, 0.02f + 0.4f * h * t));
                }
                var edge = outer.ToArray();
                inner.Reverse();
                s.Poly(outer.Concat(inner).ToArray());
                s.Stroke(0.009f, edge);
                break;
            }
            case "glaive":
            {
                var top = new List<Vector2>(); var bottom = new List<Vector2>();
                for (int i = 0; i <= 10; i++)
                {
                    // The blade is 0.36 long plus a 0.04 point whatever L is. The point, at 0.09 *
                    // h, falls between the last top value of 0.098 * h and the bottom one of 0.08
                    // * h - 0.02.
                    float t = i / 10f, x = end + 0.36f * t, bend = 0.08f * h * t * t;
                    top.Add(V(x, bend + 0.045f * h * (1f - t * 0.6f))); bottom.Add(V(x, bend - 0.02f));
                }
                var edge = top.ToArray();
                bottom.Reverse();
                s.Poly(top.Concat(new[] { V(end + 0.4f, 0.09f * h) }).Concat(bottom).ToArray());
                s.Stroke(0.009f, edge);
                s.Spark(V(end - 0.02f, 0f), 0.012f);
                break;
            }
            default: // spear: a leaf-shaped head
                s.Poly(V(end + 0.01f, 0f), V(end + 0.08f, -0.05f * h), V(end + 0.3f, 0f), V(end + 0.08f, 0.05f * h));
                s.Stroke(0.008f, V(end + 0.05f, 0f), V(end + 0.28f, 0f));
                // A small V hung across the shaft behind the head, like a tassel.
                s.Stroke(0.006f, V(end - 0.1f, 0.03f), V(end - 0.14f, -0.05f), V(end - 0.18f, 0.03f));
                break;
        }
    }

    // ---- fists: worn over the knuckles, the fingers towards +x ----

    static void Fist(GearSketch s, string shape, float L, float W)
    {
        // Half the height of the piece across the knuckles, 0.07 at W = 1. L lengthens only claws
        // and spikes; the other two shapes depend on W alone.
        float r = 0.07f * W;
        switch (shape)
        {
            case "claws":
                s.Box(V(-0.02f, 0f), V(0.06f, r), 0.02f, trim: true);
                // The claws keep a fixed spacing, so W changes the plate beneath them and not the
                // claws. At L = 1 they reach x = 0.29, and each point sits 0.025 above its root,
                // which curves it upwards.
                foreach (float y in new[] { -0.045f, 0f, 0.045f })
                {
                    s.Poly(V(0.03f, y - 0.012f), V(0.2f * L + 0.06f, y + 0.01f), V(0.22f * L + 0.07f, y + 0.025f), V(0.03f, y + 0.012f));
                    s.Stroke(0.006f, V(0.05f, y + 0.004f), V(0.21f * L + 0.06f, y + 0.02f));
                }
                break;
            case "gauntlet":
                s.Box(V(-0.03f, 0f), V(0.09f, r * 1.1f), 0.03f);
                s.Box(V(-0.13f, 0f), V(0.04f, r * 1.2f), 0.015f, trim: true);
                // Three joint lines across the plate, stopping at 0.9 * r so they stay inside its
                // 1.1 * r edge.
                foreach (float x in new[] { -0.06f, -0.01f, 0.04f }) s.Stroke(0.006f, V(x, -r * 0.9f), V(x, r * 0.9f));
                s.Spark(V(0.03f, 0f), 0.012f);
                break;
            case "spiked":
                s.Circle(V(0f, 0f), r * 1.05f, trim: true);
                for (int i = 0; i < 6; i++)
                {
                    // Six spikes fan over about 80 degrees to each side of +x, 0.56 radians apart,
                    // leaving the wrist side bare.
                    float a = -1.4f + 2.8f * i / 5f;
                    var d = V(MathF.Cos(a), MathF.Sin(a));
                    // A quarter turn of the unit vector d, so each spike's base is 0.04 wide at
                    // any angle. The base sits at 0.8 * r, inside the ball's 1.05 * r, so no gap
                    // shows under the spike.
                    var side = V(-d.Y, d.X) * 0.02f;
                    s.Poly(d * r * 0.8f - side, d * (r + 0.08f * L), d * r * 0.8f + side);
                }
                s.Stroke(0.007f, V(-0.03f, -r * 0.7f), V(0.04f, 0f), V(-0.03f, r * 0.7f));
                break;
            default: // knuckles: a bar across the fingers with four studs
                s.Box(V(-0.02f, 0f), V(0.05f, r), 0.02f, trim: true);
                s.Box(V(0.05f, 0f), V(0.022f, r * 1.15f), 0.01f);
                foreach (float y in new[] { -0.05f, -0.017f, 0.017f, 0.05f })
                {
                    // Centred just beyond the bar's front face at x = 0.072, so about half of each
                    // stud stands proud. Scaling y by W keeps the four spread over the bar as it
                    // widens.
                    s.Circle(V(0.075f, y * W), 0.016f);
                    s.Spark(V(0.078f, y * W), 0.005f);
                }
                break;
        }
    }

    // ---- hats: around the head mount, brow at y = -0.06 ----

    static void Hat(GearSketch s, string shape, float L, float W)
    {
        // b is the brow line, hw half the width of the head and top the usual height of the hat. L
        // raises top from a fixed brow, so a taller hat never slides down over the face. L = 1, W
        // = 1 gives hw = 0.17 and top = 0.14.
        float b = -0.06f, hw = 0.17f * W, top = b + 0.2f * L;
        switch (shape)
        {
            case "hood":
                // The outline climbs the back of the neck, runs to a peak drooping backwards, then
                // comes down the front and returns under the chin. The face is on the +x side, as
                // with the other hats that have a front.
                s.Poly(V(-hw - 0.05f, b - 0.16f), V(-hw, b + 0.08f), V(-0.05f, top + 0.06f), V(-0.22f, top + 0.12f * L),
                    V(hw * 0.6f, top), V(hw + 0.02f, b + 0.02f), V(hw * 0.7f, b - 0.02f), V(-hw * 0.6f, b - 0.04f), V(-hw * 0.9f, b - 0.16f));
                s.Stroke(0.008f, V(hw + 0.01f, b + 0.01f), V(hw * 0.6f, top - 0.01f), V(-0.05f, top + 0.05f), V(-0.21f, top + 0.11f * L));
                break;
            case "crown":
                s.Box(V(0f, b + 0.04f), V(hw, 0.04f), 0.01f, trim: true);
                for (int i = 0; i < 5; i++)
                {
                    // Spreads five points evenly, the outer two set in by 0.02 from the band's
                    // ends. Their feet at b + 0.07 sink 0.01 into the band, whose top is b + 0.08.
                    float x = -hw + 0.02f + (2 * hw - 0.04f) * i / 4f;
                    s.Poly(V(x - 0.035f, b + 0.07f), V(x, b + 0.07f + 0.13f * L * (i == 2 ? 1.3f : 1f)), V(x + 0.035f, b + 0.07f));
                    // Repeats the height of the point above, with the middle one 1.3 times taller,
                    // so the spark sits on its tip; change both together.
                    s.Spark(V(x, b + 0.07f + 0.13f * L * (i == 2 ? 1.3f : 1f)), 0.01f);
                }
                s.Stroke(0.007f, V(-hw, b + 0.04f), V(hw, b + 0.04f));
                break;
            case "mask":
                // A face plate with two short horns and a lit visor slit.
                s.Poly(V(-hw * 0.5f, top), V(hw + 0.02f, top - 0.02f), V(hw + 0.05f, b - 0.1f), V(hw * 0.3f, b - 0.2f), V(-hw * 0.3f, b - 0.12f));
                s.Poly(true, V(hw * 0.1f, top - 0.01f), V(hw * 0.3f, top + 0.1f * L), V(hw * 0.4f, top - 0.02f));
                s.Poly(true, V(-hw * 0.45f, top - 0.01f), V(-hw * 0.5f, top + 0.09f * L), V(-hw * 0.2f, top - 0.02f));
                s.Stroke(0.014f, V(-hw * 0.1f, b + 0.02f), V(hw + 0.03f, b + 0.02f));
                s.Stroke(0.006f, V(hw * 0.2f, b - 0.08f), V(hw + 0.03f, b - 0.1f));
                break;
            case "halo":
                s.Box(V(0f, b + 0.02f), V(hw, 0.022f), 0.012f, trim: true);
                s.Ring(V(0f, top + 0.06f), 0.13f * W, 0.018f);
                // A full turn gives 21 points with the last on top of the first, which closes the
                // loop.
                s.Stroke(0.01f, Arc(V(0f, top + 0.06f), 0.13f * W, 0.05f, 0f, MathF.PI * 2f, 20));
                break;
            case "cap":
                s.Poly(V(-hw, b), V(-hw * 0.8f, b + 0.1f * L), V(0f, top - 0.02f), V(hw * 0.8f, b + 0.1f * L), V(hw, b));
                // The peak starts inside the dome and extends 0.17 past it towards +x, the way the
                // figure faces.
                s.Poly(true, V(hw * 0.5f, b + 0.01f), V(hw + 0.17f, b - 0.02f), V(hw + 0.16f, b + 0.02f), V(hw * 0.5f, b + 0.04f));
                s.Stroke(0.008f, V(-hw, b + 0.01f), V(hw + 0.16f, b - 0.01f));
                s.Spark(V(0f, top - 0.02f), 0.012f);
                break;
            case "horns":
                s.Box(V(0f, b + 0.03f), V(hw, 0.03f), 0.015f, trim: true);
                foreach (float side in new[] { -1f, 1f })
                {
                    // A horn tapering from the band, curving out and up.
                    var edge = new Vector2[9];
                    // Nine points make eight segments. The sine peaks near t = 0.87, so a horn
                    // spreads outwards first and turns slightly in at its tip while it climbs at
                    // an even rate; side mirrors it to the other half of the head.
                    for (int i = 0; i <= 8; i++)
                    {
                        float t = i / 8f;
                        edge[i] = V(side * (hw * 0.6f + 0.16f * W * MathF.Sin(t * 1.8f)), b + 0.05f + 0.2f * L * t);
                    }
                    // The radius falls from 0.044 to 0.004, and each capsule ends with the radius
                    // the next one starts with, so the taper has no steps.
                    for (int i = 0; i < 8; i++) s.Capsule(edge[i], edge[i + 1], 0.04f * (1f - i / 8f) + 0.004f, 0.04f * (1f - (i + 1) / 8f) + 0.004f);
                    s.Stroke(0.006f, edge);
                }
                break;
            case "tophat":
                s.Box(V(0f, b + 0.015f), V(hw + 0.06f, 0.018f), 0.008f);
                s.Poly(V(-hw * 0.8f, b + 0.02f), V(-hw * 0.75f, top + 0.08f * L), V(hw * 0.75f, top + 0.08f * L), V(hw * 0.8f, b + 0.02f));
                s.Box(V(0f, b + 0.06f), V(hw * 0.79f, 0.02f), 0f, trim: true);
                s.Stroke(0.008f, V(-hw * 0.78f, b + 0.06f), V(hw * 0.78f, b + 0.06f));
                break;
            case "bandana":
                s.Box(V(0f, b + 0.03f), V(hw, 0.032f), 0.02f);
                // Two loose tails trail from the knot at the back, both rooted just inside the
                // band's end.
                s.Poly(V(-hw + 0.01f, b + 0.05f), V(-hw - 0.2f, b - 0.02f), V(-hw - 0.22f, b - 0.06f), V(-hw + 0.02f, b + 0.01f));
                s.Poly(V(-hw + 0.01f, b + 0.03f), V(-hw - 0.14f, b - 0.1f), V(-hw - 0.12f, b - 0.14f), V(-hw + 0.03f, b));
                s.Stroke(0.008f, V(-hw, b + 0.03f), V(hw, b + 0.03f));
                s.Spark(V(hw * 0.5f, b + 0.03f), 0.01f);
                break;
            case "kabuto":
                s.Poly(V(-hw - 0.12f, b - 0.02f), V(-hw, b + 0.04f), V(hw, b + 0.04f), V(hw + 0.12f, b - 0.02f), V(hw + 0.1f, b + 0.02f), V(-hw - 0.1f, b + 0.02f));
                // Half an ellipse, 0.12 * L high; the polygon's closing side forms its flat base.
                s.Poly(Arc(V(0f, b + 0.03f), hw * 0.9f, 0.12f * L / 0.2f * 0.2f, 0f, MathF.PI, 10));
                s.Poly(true, V(-0.01f, top - 0.02f), V(-0.14f, top + 0.1f * L), V(-0.04f, top + 0.03f), V(0.04f, top + 0.03f), V(0.14f, top + 0.1f * L), V(0.01f, top - 0.02f));
                s.Stroke(0.008f, V(-hw - 0.11f, b - 0.01f), V(hw + 0.11f, b - 0.01f));
                s.Spark(V(0f, top - 0.01f), 0.012f);
                break;
            default: // helm: a dome with a lit visor and a crest
                // The extra 0.15 radians at each end carry the dome a little below its centre, so
                // its sides tuck in at the bottom.
                s.Poly(Arc(V(0f, b - 0.04f), hw, 0.22f * L, -0.15f, MathF.PI + 0.15f, 14));
                s.Box(V(0.0f, top + 0.02f), V(0.1f * W, 0.02f), 0.015f, trim: true);
                s.Stroke(0.014f, V(-hw * 0.1f, b + 0.01f), V(hw - 0.01f, b + 0.01f));
                break;
        }
    }

    /// <summary>Points on an ellipse from angle a0 to a1 (radians), radius rx by ry.</summary>
    static Vector2[] Arc(Vector2 c, float rx, float ry, float a0, float a1, int steps)
    {
        // Both end angles are included, hence steps + 1 points, in order from a0 to a1. Steps must
        // be at least 1, as zero would divide zero by zero and give a NaN point.
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = a0 + (a1 - a0) * i / steps;
            pts[i] = c + V(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return pts;
    }
}
