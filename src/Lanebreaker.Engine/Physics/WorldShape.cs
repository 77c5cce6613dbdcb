using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>
/// A collider's shape placed in the world: an oriented box or a circle. Trigger pairs and the area and ray
/// queries test these directly, so they see positions the game set on transforms this frame, whatever kind
/// of body (or none) the collider sits on. Touching edges count as overlapping.
/// </summary>
internal struct WorldShape
{
    public bool IsCircle;
    public Vector2 Center;
    /// <summary>Unit axes of a box.</summary>
    public Vector2 AxisX, AxisY;
    /// <summary>Half extents of a box along its axes.</summary>
    public Vector2 Half;
    public float Radius;

    public static WorldShape Box(Vector2 center, Vector2 half, float angleRadians)
    {
        var (s, c) = MathF.SinCos(angleRadians);
        return new WorldShape { Center = center, AxisX = new(c, s), AxisY = new(-s, c), Half = Vector2.Abs(half) };
    }

    public static WorldShape Circle(Vector2 center, float radius) =>
        new() { IsCircle = true, Center = center, Radius = MathF.Abs(radius), AxisX = Vector2.UnitX, AxisY = Vector2.UnitY };

    /// <summary>Places a local box or circle through a transform matrix (rotation and scale, no skew).</summary>
    public static WorldShape FromMatrix(in Matrix3x2 m, Vector2 offset, bool circle, Vector2 size, float radius)
    {
        var center = Vector2.Transform(offset, m);
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        float sx = ax.Length(), sy = ay.Length();
        ax = sx > 1e-12f ? ax / sx : Vector2.UnitX;
        ay = sy > 1e-12f ? ay / sy : Vector2.UnitY;
        if (circle) return new WorldShape { IsCircle = true, Center = center, Radius = MathF.Abs(radius) * MathF.Max(sx, sy), AxisX = ax, AxisY = ay };
        return new WorldShape { Center = center, AxisX = ax, AxisY = ay, Half = Vector2.Abs(size) * 0.5f * new Vector2(sx, sy) };
    }

    public readonly Bounds2 Bounds
    {
        get
        {
            Vector2 e = IsCircle
                ? new Vector2(Radius)
                : new Vector2(MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisY.X) * Half.Y,
                              MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisY.Y) * Half.Y);
            return new Bounds2(Center - e, Center + e);
        }
    }

    public readonly bool Contains(Vector2 p)
    {
        var d = p - Center;
        if (IsCircle) return d.LengthSquared() <= Radius * Radius;
        return MathF.Abs(Vector2.Dot(d, AxisX)) <= Half.X && MathF.Abs(Vector2.Dot(d, AxisY)) <= Half.Y;
    }

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Radius + b.Radius;
            return (a.Center - b.Center).LengthSquared() <= r * r;
        }
        if (a.IsCircle) return BoxCircle(b, a);
        if (b.IsCircle) return BoxCircle(a, b);
        return BoxBox(a, b);
    }

    static bool BoxCircle(in WorldShape box, in WorldShape circle)
    {
        var d = circle.Center - box.Center;
        float lx = Math.Clamp(Vector2.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        float ly = Math.Clamp(Vector2.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        var closest = box.Center + box.AxisX * lx + box.AxisY * ly;
        return (circle.Center - closest).LengthSquared() <= circle.Radius * circle.Radius;
    }

    // Separating axes: the two boxes' own axes are the only candidates in 2D.
    static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        var d = b.Center - a.Center;
        return !Separated(a.AxisX, d, a, b) && !Separated(a.AxisY, d, a, b)
            && !Separated(b.AxisX, d, a, b) && !Separated(b.AxisY, d, a, b);
    }

    static bool Separated(Vector2 axis, Vector2 d, in WorldShape a, in WorldShape b)
    {
        float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, axis));
        float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb + 1e-6f;
    }

    /// <summary>
    /// Casts a ray (unit direction) against the shape. A ray that starts inside hits at distance 0 with the
    /// normal facing back along the ray.
    /// </summary>
    public readonly bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0; normal = -dir;
        if (Contains(origin)) return true;
        if (IsCircle)
        {
            var m = origin - Center;
            float b = Vector2.Dot(m, dir);
            float c = m.LengthSquared() - Radius * Radius;
            if (b > 0) return false;
            float disc = b * b - c;
            if (disc < 0) return false;
            float t = -b - MathF.Sqrt(disc);
            if (t > maxDistance) return false;
            distance = MathF.Max(0, t);
            var n = origin + dir * distance - Center;
            normal = n.LengthSquared() > 0 ? Vector2.Normalize(n) : -dir;
            return true;
        }

        var rel = origin - Center;
        Span<float> o = [Vector2.Dot(rel, AxisX), Vector2.Dot(rel, AxisY)];
        Span<float> v = [Vector2.Dot(dir, AxisX), Vector2.Dot(dir, AxisY)];
        Span<float> h = [Half.X, Half.Y];
        float tMin = 0, tMax = maxDistance;
        int hitAxis = -1; float hitSign = 0;
        for (int i = 0; i < 2; i++)
        {
            if (MathF.Abs(v[i]) < 1e-12f)
            {
                if (MathF.Abs(o[i]) > h[i]) return false;
                continue;
            }
            float inv = 1f / v[i];
            float t1 = (-h[i] - o[i]) * inv, t2 = (h[i] - o[i]) * inv;
            float sign = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > tMin) { tMin = t1; hitAxis = i; hitSign = sign; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (hitAxis < 0) return false;
        distance = tMin;
        normal = (hitAxis == 0 ? AxisX : AxisY) * hitSign;
        return true;
    }
}
