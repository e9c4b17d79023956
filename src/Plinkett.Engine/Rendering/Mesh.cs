using System.Numerics;

namespace Plinkett.Engine;

/// <summary>The shapes the engine can make without a model file.</summary>
public enum PrimitiveType
{
    /// <summary>1 x 1 x 1, centred.</summary>
    Box,
    /// <summary>Diameter 1, centred.</summary>
    Sphere,
    /// <summary>Diameter 1, height 1, centred, along Y.</summary>
    Cylinder,
    /// <summary>Diameter 1, height 2 including the round ends, centred, along Y.</summary>
    Capsule,
    /// <summary>1 x 1 on the XZ plane, facing +Y.</summary>
    Plane,
    /// <summary>Base diameter 1 at y = -0.5, tip at y = +0.5.</summary>
    Cone,
    /// <summary>A ramp: the 1 x 1 x 1 box cut diagonally, high at -Z, low at +Z.</summary>
    Wedge,
}

/// <summary>
/// Triangles with per-vertex normals and texture coordinates. Triangles wind counter-clockwise
/// about their outward normal (the normal is cross(b - a, c - a)); the window backend adapts that
/// to its graphics API. Change <see cref="version"/> (or call <see cref="MarkChanged"/>) after
/// editing the arrays so a drawn copy is rebuilt.
/// </summary>
public sealed class Mesh
{
    static readonly Mesh?[] Primitives = new Mesh?[Enum.GetValues<PrimitiveType>().Length];
    static readonly object PrimitiveLock = new();

    public string name = "Mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();

    public int version { get; private set; }

    public int vertexCount => vertices.Length;

    public void MarkChanged() => version++;

    /// <summary>The smallest box holding every vertex (min, max); zero for an empty mesh.</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = vertices[0];
            var max = vertices[0];
            foreach (var v in vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return (min, max);
        }
    }

    /// <summary>The shared mesh of a primitive; do not edit it.</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        lock (PrimitiveLock)
            return Primitives[(int)type] ??= MeshBuilder.Build(type);
    }
}

/// <summary>Makes the primitive meshes: low-poly, flat faces where the shape has edges.</summary>
public static class MeshBuilder
{
    public const int RoundSegments = 20;

    public static Mesh Build(PrimitiveType type) => Build(type, RoundSegments);

    /// <summary>A primitive with <paramref name="segments"/> around its round shapes (a coarser copy for things seen small).</summary>
    public static Mesh Build(PrimitiveType type, int segments)
    {
        segments = Math.Max(4, segments & ~1);
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Box: Box(b); break;
            case PrimitiveType.Sphere: Sphere(b, 0.5f, segments, segments / 2); break;
            case PrimitiveType.Cylinder: Cylinder(b, 0.5f, 0.5f, 1f, segments); break;
            case PrimitiveType.Cone: Cylinder(b, 0.5f, 0f, 1f, segments); break;
            case PrimitiveType.Capsule: Capsule(b, 0.5f, 2f, segments); break;
            case PrimitiveType.Plane: Quad(b, new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)); break;
            case PrimitiveType.Wedge: Wedge(b); break;
        }
        return b.ToMesh(type.ToString());
    }

    sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            V.Add(p);
            N.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            T.Add(uv);
            return V.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            I.Add(a);
            I.Add(b);
            I.Add(c);
        }

        public Mesh ToMesh(string name) => new() { name = name, vertices = V.ToArray(), normals = N.ToArray(), uv = T.ToArray(), triangles = I.ToArray() };
    }

    /// <summary>A flat four-cornered face; corners go counter-clockwise seen from outside.</summary>
    static void Quad(Builder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        var i0 = b.Add(p0, n, new(0, 1));
        var i1 = b.Add(p1, n, new(0, 0));
        var i2 = b.Add(p2, n, new(1, 0));
        var i3 = b.Add(p3, n, new(1, 1));
        b.Tri(i0, i1, i2);
        b.Tri(i0, i2, i3);
    }

    static void FlatTri(Builder b, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        b.Tri(b.Add(p0, n, new(0, 0)), b.Add(p1, n, new(1, 0)), b.Add(p2, n, new(0, 1)));
    }

    static void Box(Builder b)
    {
        const float h = 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h, y * h, z * h);
        Quad(b, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));      // +X
        Quad(b, P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1));  // -X
        Quad(b, P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));      // +Y
        Quad(b, P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1));  // -Y
        Quad(b, P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));      // +Z
        Quad(b, P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1));  // -Z
    }

    static void Wedge(Builder b)
    {
        const float h = 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h, y * h, z * h);
        Quad(b, P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1));  // bottom
        Quad(b, P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1));  // back (-Z), full height
        Quad(b, P(-1, 1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, 1, -1));    // slope
        FlatTri(b, P(1, -1, -1), P(1, 1, -1), P(1, -1, 1));               // +X side
        FlatTri(b, P(-1, -1, 1), P(-1, 1, -1), P(-1, -1, -1));            // -X side
    }

    static void Sphere(Builder b, float r, int slices, int stacks)
    {
        var start = b.V.Count;
        for (var s = 0; s <= stacks; s++)
        {
            var phi = MathF.PI * s / stacks;
            for (var i = 0; i <= slices; i++)
            {
                var theta = 2 * MathF.PI * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * r, n, new((float)i / slices, (float)s / stacks));
            }
        }
        var row = slices + 1;
        for (var s = 0; s < stacks; s++)
        {
            for (var i = 0; i < slices; i++)
            {
                var a = start + s * row + i;
                var c = a + row;
                if (s > 0) b.Tri(a, a + 1, c);
                if (s < stacks - 1) b.Tri(a + 1, c + 1, c);
            }
        }
    }

    /// <summary>A frustum along Y (a cone when the top radius is 0), with caps.</summary>
    static void Cylinder(Builder b, float bottom, float top, float height, int slices)
    {
        var y0 = -height / 2;
        var y1 = height / 2;
        var slope = (bottom - top) / height;
        var start = b.V.Count;
        for (var i = 0; i <= slices; i++)
        {
            var theta = 2 * MathF.PI * i / slices;
            var d = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            var n = new Vector3(d.X, slope, d.Z);
            b.Add(d * bottom + new Vector3(0, y0, 0), n, new((float)i / slices, 1));
            b.Add(d * top + new Vector3(0, y1, 0), n, new((float)i / slices, 0));
        }
        for (var i = 0; i < slices; i++)
        {
            var a = start + i * 2;
            b.Tri(a, a + 1, a + 3);
            b.Tri(a, a + 3, a + 2);
        }
        Cap(b, bottom, y0, slices, false);
        if (top > 0) Cap(b, top, y1, slices, true);
    }

    static void Cap(Builder b, float r, float y, int slices, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = b.Add(new(0, y, 0), n, new(0.5f, 0.5f));
        var first = b.V.Count;
        for (var i = 0; i <= slices; i++)
        {
            var theta = 2 * MathF.PI * i / slices;
            var (c, s) = (MathF.Cos(theta), MathF.Sin(theta));
            b.Add(new(c * r, y, s * r), n, new(0.5f + c / 2, 0.5f + s / 2));
        }
        for (var i = 0; i < slices; i++)
        {
            if (up) b.Tri(centre, first + i + 1, first + i);
            else b.Tri(centre, first + i, first + i + 1);
        }
    }

    static void Capsule(Builder b, float r, float height, int slices)
    {
        var stacks = slices / 2;
        if (stacks % 2 == 1) stacks++;
        var half = height / 2 - r;
        var start = b.V.Count;
        // One latitude grid of a sphere, split at the equator and pulled apart by the straight part.
        for (var s = 0; s <= stacks + 1; s++)
        {
            var k = s <= stacks / 2 ? s : s - 1;
            var phi = MathF.PI * k / stacks;
            var offset = s <= stacks / 2 ? half : -half;
            for (var i = 0; i <= slices; i++)
            {
                var theta = 2 * MathF.PI * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * r + new Vector3(0, offset, 0), n, new((float)i / slices, (float)s / (stacks + 1)));
            }
        }
        var row = slices + 1;
        for (var s = 0; s <= stacks; s++)
        {
            for (var i = 0; i < slices; i++)
            {
                var a = start + s * row + i;
                var c = a + row;
                if (s > 0) b.Tri(a, a + 1, c);
                if (s < stacks) b.Tri(a + 1, c + 1, c);
            }
        }
    }
}
