using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Plinkett.Engine.Raylib;

/// <summary>The graphics copy of every mesh drawn, uploaded on first use and again only when the mesh changed.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>A mesh's graphics copy and its box.</summary>
    public struct Entry
    {
        public RlMesh mesh;
        public int version;
        public Vector3 min, max, centre;
        public float radius;
    }

    readonly Dictionary<Mesh, Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Mesh, RoundCopies> _copies = new(ReferenceEqualityComparer.Instance);

    /// <summary>The fewer-sided copies of a shared round primitive, finest first.</summary>
    public sealed record RoundCopies(Mesh Fine, Mesh Coarse, Mesh Coarsest);

    /// <summary>Segments around the copies for round objects of middling size on screen.</summary>
    public const int FineSegments = 16;

    /// <summary>Segments around the coarse copies of the round primitives.</summary>
    public const int CoarseSegments = 12;

    /// <summary>Segments around the copies for objects seen very small.</summary>
    public const int CoarsestSegments = 8;

    public MeshCache()
    {
        foreach (var type in new[] { PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Cone })
        {
            _copies[Mesh.Primitive(type)] = new RoundCopies(MeshBuilder.Build(type, FineSegments), MeshBuilder.Build(type, CoarseSegments),
                MeshBuilder.Build(type, CoarsestSegments));
        }
    }

    /// <summary>The copies of a shared round primitive, for objects seen at middling, small and very small sizes; null for any other mesh.</summary>
    public RoundCopies? CopiesOf(Mesh mesh) => _copies.GetValueOrDefault(mesh);

    public int Count => _meshes.Count;

    public Entry Get(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var cached) && cached.version == mesh.version) return cached;
        if (cached.mesh.VertexCount > 0) Raylib_cs.Raylib.UnloadMesh(cached.mesh);
        var (lo, hi) = mesh.bounds;
        var entry = new Entry { version = mesh.version, min = lo, max = hi, centre = (lo + hi) / 2, radius = Vector3.Distance(lo, hi) / 2 };
        entry.mesh = Upload(mesh);
        _meshes[mesh] = entry;
        return entry;
    }

    /// <summary>The box of a mesh already in the cache.</summary>
    public (Vector3 min, Vector3 max) Box(Mesh mesh)
    {
        var e = _meshes[mesh];
        return (e.min, e.max);
    }

    static RlMesh Upload(Mesh mesh)
    {
        var n = mesh.vertices.Length;
        var rl = new RlMesh();
        if (n == 0 || n > ushort.MaxValue || mesh.triangles.Length < 3) return rl;
        rl.VertexCount = n;
        rl.TriangleCount = mesh.triangles.Length / 3;
        rl.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        rl.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(rl.TriangleCount * 3 * sizeof(ushort)));
        for (var i = 0; i < n; i++)
        {
            var v = mesh.vertices[i];
            rl.Vertices[i * 3] = v.X;
            rl.Vertices[i * 3 + 1] = v.Y;
            rl.Vertices[i * 3 + 2] = v.Z;
            var nm = i < mesh.normals.Length ? mesh.normals[i] : Vector3.UnitY;
            rl.Normals[i * 3] = nm.X;
            rl.Normals[i * 3 + 1] = nm.Y;
            rl.Normals[i * 3 + 2] = nm.Z;
            var uv = i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero;
            rl.TexCoords[i * 2] = uv.X;
            rl.TexCoords[i * 2 + 1] = uv.Y;
        }
        // The engine winds triangles counter-clockwise about the outward normal in its left-handed
        // world; on screen that comes out clockwise, so the order is swapped for the API's front faces.
        for (var t = 0; t < rl.TriangleCount; t++)
        {
            rl.Indices[t * 3] = (ushort)mesh.triangles[t * 3];
            rl.Indices[t * 3 + 1] = (ushort)mesh.triangles[t * 3 + 2];
            rl.Indices[t * 3 + 2] = (ushort)mesh.triangles[t * 3 + 1];
        }
        Raylib_cs.Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    public void Dispose()
    {
        foreach (var c in _meshes.Values)
            if (c.mesh.VertexCount > 0) Raylib_cs.Raylib.UnloadMesh(c.mesh);
        _meshes.Clear();
    }
}
