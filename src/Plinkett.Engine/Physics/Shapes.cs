using System.Numerics;

namespace Plinkett.Engine;

internal enum ShapeKind
{
    Box,
    Sphere,
    Plane,
}

/// <summary>
/// A collider's shape in world space: an oriented box (centre, unit axes, half sizes), a sphere, or
/// the solid half-space below a plane. Colliders build one from their transform each time they are asked.
/// </summary>
internal struct WorldShape
{
    public ShapeKind kind;
    public Vector3 center;
    public Vector3 ax, ay, az;
    public Vector3 half;
    public float radius;

    /// <summary>Plane normal (the plane's up) for <see cref="ShapeKind.Plane"/>.</summary>
    public readonly Vector3 normal => ay;

    public readonly Vector3 Axis(int i) => i == 0 ? ax : i == 1 ? ay : az;

    public readonly float Half(int i) => i == 0 ? half.X : i == 1 ? half.Y : half.Z;

    /// <summary>How far the shape reaches from its centre along the unit direction <paramref name="n"/>.</summary>
    public readonly float Support(Vector3 n) => kind switch
    {
        ShapeKind.Sphere => radius,
        ShapeKind.Box => half.X * MathF.Abs(Vector3.Dot(ax, n)) + half.Y * MathF.Abs(Vector3.Dot(ay, n)) + half.Z * MathF.Abs(Vector3.Dot(az, n)),
        _ => float.PositiveInfinity,
    };

    public readonly bool SameAs(in WorldShape o) =>
        kind == o.kind && center == o.center && ax == o.ax && ay == o.ay && az == o.az && half == o.half && radius == o.radius;

    /// <summary>Whether the bounding spheres of two shapes come within <paramref name="margin"/> of each other.</summary>
    public readonly bool Near(in WorldShape o, float margin)
    {
        var reach = BoundingRadius + o.BoundingRadius + margin;
        return !float.IsFinite(reach) || Vector3.DistanceSquared(center, o.center) <= reach * reach;
    }

    /// <summary>Radius of a sphere around the centre that holds the whole shape.</summary>
    public readonly float BoundingRadius => kind == ShapeKind.Sphere ? radius : kind == ShapeKind.Box ? half.Length() : float.PositiveInfinity;
}

/// <summary>Ray, sweep and overlap tests between world shapes.</summary>
internal static class Geometry
{
    const float Parallel = 1e-9f;

    /// <summary>
    /// First entry of the ray into the shape within <paramref name="maxT"/>. A ray that starts inside a
    /// box or sphere does not hit it (its surface faces away); a plane is hit from either side.
    /// </summary>
    public static bool Raycast(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        switch (s.kind)
        {
            case ShapeKind.Box:
                return SlabEntry(s, s.half, o, d, maxT, out t, out n, out var inside) && !inside;
            case ShapeKind.Sphere:
                return SphereEntry(s.center, s.radius, o, d, maxT, out t, out n, out var inSphere) && !inSphere;
            default:
                {
                    var denom = Vector3.Dot(d, s.normal);
                    var dist = Vector3.Dot(o - s.center, s.normal);
                    t = 0;
                    n = dist >= 0 ? s.normal : -s.normal;
                    if (MathF.Abs(denom) < Parallel) return false;
                    t = -dist / denom;
                    return t >= 0 && t <= maxT;
                }
        }
    }

    /// <summary>
    /// Slab test of a ray against the box of <paramref name="s"/>'s frame with half sizes <paramref name="half"/>.
    /// <paramref name="inside"/> tells that the origin already lies in the box (t is then 0).
    /// </summary>
    public static bool SlabEntry(in WorldShape s, Vector3 half, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n, out bool inside)
    {
        var rel = o - s.center;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        inside = true;
        for (var i = 0; i < 3; i++)
        {
            var axis = s.Axis(i);
            var h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            var oc = Vector3.Dot(rel, axis);
            var dc = Vector3.Dot(d, axis);
            if (MathF.Abs(oc) > h) inside = false;
            if (MathF.Abs(dc) < Parallel)
            {
                if (MathF.Abs(oc) > h) { t = 0; n = default; return false; }
                continue;
            }
            var t1 = (-h - oc) / dc;
            var t2 = (h - oc) / dc;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = i;
                enterSign = sign;
            }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) { t = 0; n = default; return false; }
        }
        if (inside)
        {
            t = 0;
            n = default;
            return true;
        }
        t = tEnter;
        n = enterAxis >= 0 ? s.Axis(enterAxis) * enterSign : default;
        return tExit >= 0 && tEnter >= 0 && tEnter <= maxT;
    }

    public static bool SphereEntry(Vector3 c, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n, out bool inside)
    {
        var m = o - c;
        var cc = Vector3.Dot(m, m) - r * r;
        t = 0;
        n = default;
        inside = cc <= 0;
        if (inside) return true;
        var a = Vector3.Dot(d, d);
        if (a < Parallel) return false;
        var b = Vector3.Dot(m, d);
        if (b >= 0) return false;
        var disc = b * b - a * cc;
        if (disc < 0) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0 || t > maxT) return false;
        n = Vector3.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>
    /// Sweeps <paramref name="body"/>'s centre along <paramref name="d"/> (t from 0 to 1) against an obstacle.
    /// Returns false when they do not meet; when they already overlap, <paramref name="depth"/> is the
    /// distance to push the body out along <paramref name="n"/> and t is 0.
    /// </summary>
    public static bool Sweep(in WorldShape body, in WorldShape obstacle, Vector3 d, out float t, out Vector3 n, out float depth)
    {
        depth = 0;
        var c = body.center;
        switch (obstacle.kind)
        {
            case ShapeKind.Plane:
                {
                    var pn = obstacle.normal;
                    var dist = Vector3.Dot(c - obstacle.center, pn) - body.Support(pn);
                    n = pn;
                    t = 0;
                    if (dist < 0)
                    {
                        depth = -dist;
                        return true;
                    }
                    var dn = Vector3.Dot(d, pn);
                    if (dn >= -Parallel) return false;
                    t = dist / -dn;
                    return t <= 1f;
                }
            case ShapeKind.Box:
                {
                    var grown = new Vector3(
                        obstacle.half.X + body.Support(obstacle.ax),
                        obstacle.half.Y + body.Support(obstacle.ay),
                        obstacle.half.Z + body.Support(obstacle.az));
                    if (!SlabEntry(obstacle, grown, c, d, 1f, out t, out n, out var inside)) return false;
                    if (!inside) return Vector3.Dot(d, n) < 0;
                    // Already inside: leave through the nearest face.
                    var rel = c - obstacle.center;
                    var best = float.PositiveInfinity;
                    for (var i = 0; i < 3; i++)
                    {
                        var axis = obstacle.Axis(i);
                        var oc = Vector3.Dot(rel, axis);
                        var h = i == 0 ? grown.X : i == 1 ? grown.Y : grown.Z;
                        var pen = h - MathF.Abs(oc);
                        if (pen < best)
                        {
                            best = pen;
                            n = oc >= 0 ? axis : -axis;
                        }
                    }
                    depth = best;
                    return true;
                }
            default:
                {
                    var r = obstacle.radius + body.BoundingRadius;
                    if (!SphereEntry(obstacle.center, r, c, d, 1f, out t, out n, out var inside)) return false;
                    if (!inside) return true;
                    var away = c - obstacle.center;
                    var len = away.Length();
                    n = len > 1e-6f ? away / len : Vector3.UnitY;
                    depth = r - len;
                    return true;
                }
        }
    }

    /// <summary>Whether two world shapes touch or overlap.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.kind == ShapeKind.Plane) return PlaneOverlap(a, b);
        if (b.kind == ShapeKind.Plane) return PlaneOverlap(b, a);
        if (a.kind == ShapeKind.Sphere && b.kind == ShapeKind.Sphere)
        {
            var r = a.radius + b.radius;
            return Vector3.DistanceSquared(a.center, b.center) <= r * r;
        }
        if (a.kind == ShapeKind.Sphere) return SphereBox(a, b);
        if (b.kind == ShapeKind.Sphere) return SphereBox(b, a);
        return BoxBox(a, b);
    }

    static bool PlaneOverlap(in WorldShape plane, in WorldShape other)
    {
        if (other.kind == ShapeKind.Plane) return true;
        return Vector3.Dot(other.center - plane.center, plane.normal) <= other.Support(plane.normal);
    }

    static bool SphereBox(in WorldShape sphere, in WorldShape box)
    {
        var rel = sphere.center - box.center;
        var distSq = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oc = Vector3.Dot(rel, box.Axis(i));
            var h = box.Half(i);
            var excess = MathF.Abs(oc) - h;
            if (excess > 0) distSq += excess * excess;
        }
        return distSq <= sphere.radius * sphere.radius;
    }

    static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        var t = b.center - a.center;
        if (Separated(a, b, t, a.ax) || Separated(a, b, t, a.ay) || Separated(a, b, t, a.az)) return false;
        if (Separated(a, b, t, b.ax) || Separated(a, b, t, b.ay) || Separated(a, b, t, b.az)) return false;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                var len = axis.LengthSquared();
                if (len < 1e-10f) continue;
                if (Separated(a, b, t, axis / MathF.Sqrt(len))) return false;
            }
        }

        return true;
    }

    static bool Separated(in WorldShape a, in WorldShape b, Vector3 t, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(t, axis)) > a.Support(axis) + b.Support(axis);
}
