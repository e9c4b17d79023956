using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Plinkett.Engine.Raylib;

/// <summary>One renderer of the frame: its world matrix and bounding ball, worked out a single time for all passes.</summary>
internal struct RenderItem
{
    public MeshRenderer renderer;
    public Matrix4x4 model, normal;
    public Vector3 centre;
    public float radius;
    public DrawGroup group;
    public bool visible;
    public float depth;
}

/// <summary>Renderers that share a mesh and a material: one draw for all of them.</summary>
internal sealed class DrawGroup
{
    public required Mesh mesh;
    public required Material? material;
    public RlMesh rl;
    public int count, offset, cursor, lastFrame;
    public float nearest;

    public bool Opaque => (material?.color.a ?? 1f) >= 0.999f;
}

/// <summary>The frame's renderers with their meshes uploaded, and the groups they are drawn in.</summary>
internal sealed class RenderItems
{
    public RenderItem[] Items = new RenderItem[256];

    /// <summary>Indices into <see cref="Items"/> in drawing order.</summary>
    public int[] Order = new int[256];

    public int Count;
    public readonly List<DrawGroup> Groups = new();

    readonly Dictionary<(Mesh, Material?), DrawGroup> _groupOf = new();
    readonly List<DrawGroup> _stale = new();
    int _frame;

    /// <summary>
    /// Round primitives whose outline is smaller than this (in radius, pixels) through the main
    /// camera are drawn from their 16-sided copy: its outline strays from the round one by under
    /// 1.9 % of the radius, so by under a pixel here. Boulders, heaps and ore lumps are this size.
    /// </summary>
    public const float FineBelowPixels = 52f;

    /// <summary>
    /// Round primitives whose outline is smaller than this (in radius, pixels) through the main
    /// camera are drawn from their coarse copy: a 12-sided outline that small strays from the round
    /// one by under a pixel (3.4 % of the radius), and a software rasteriser pays for every triangle.
    /// </summary>
    public const float CoarseBelowPixels = 24f;

    /// <summary>
    /// Below this radius in pixels the 8-sided copy: its outline strays from the round one by under
    /// 8 % of the radius, so by under a pixel here. A miner's head, hands and boots are this small.
    /// </summary>
    public const float CoarsestBelowPixels = 10f;

    public void Gather(RenderWorld world, MeshCache meshes)
    {
        // The main camera decides what is seen small; a picture of another camera draws the same items.
        var eye = Vector3.Zero;
        var forward = Vector3.UnitZ;
        var focal = 0f;
        if (Camera.main is { orthographic: false } main)
        {
            eye = main.transform.position;
            forward = main.transform.forward;
            focal = main.pixelHeight / 2f / MathF.Tan(main.fieldOfView * MathF.PI / 360f);
        }
        _frame++;
        var renderers = world.Renderers;
        if (Items.Length < renderers.Count)
        {
            Items = new RenderItem[Math.Max(renderers.Count, Items.Length * 2)];
            Order = new int[Items.Length];
        }
        Count = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.mesh == null) continue;
            var cached = meshes.Get(r.mesh);
            if (cached.mesh.VertexCount == 0) continue;
            ref var it = ref Items[Count++];
            it.renderer = r;
            it.model = r.transform.localToWorldMatrix;
            it.normal = Matrix4x4.Invert(it.model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            it.centre = Vector3.Transform(cached.centre, it.model);
            var m = it.model;
            var scale = MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
                MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));
            it.radius = cached.radius * scale;
            var drawn = r.mesh;
            if (focal > 0 && meshes.CopiesOf(r.mesh) is { } copies)
            {
                // The round primitives turn about their own Y axis with radius 0.5: the outline's
                // radius on screen is that times the larger of the X and Z scales.
                var depth = Vector3.Dot(it.centre - eye, forward);
                var round = 0.5f * MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
                var pixels = round * focal / depth;
                if (depth > it.radius && pixels < FineBelowPixels)
                {
                    drawn = pixels < CoarsestBelowPixels ? copies.Coarsest : pixels < CoarseBelowPixels ? copies.Coarse : copies.Fine;
                    cached = meshes.Get(drawn);
                }
            }
            var key = (drawn, r.material);
            if (!_groupOf.TryGetValue(key, out var g))
            {
                g = new DrawGroup { mesh = drawn, material = r.material };
                _groupOf[key] = g;
                Groups.Add(g);
            }
            g.rl = cached.mesh;
            g.lastFrame = _frame;
            it.group = g;
        }
        // Batches of meshes and materials gone for a while are let go, so old scenes are not held.
        if ((_frame & 255) == 0)
        {
            foreach (var g in Groups)
                if (_frame - g.lastFrame > 256) _stale.Add(g);
            foreach (var g in _stale)
            {
                Groups.Remove(g);
                _groupOf.Remove((g.mesh, g.material));
            }
            _stale.Clear();
        }
    }

    /// <summary>The world box around every item (their mesh boxes turned into the world).</summary>
    public bool Bounds(MeshCache meshes, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (var i = 0; i < Count; i++)
        {
            ref var it = ref Items[i];
            var (lo, hi) = meshes.Box(it.group.mesh);
            for (var k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
                var w = Vector3.Transform(corner, it.model);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return Count > 0;
    }
}
