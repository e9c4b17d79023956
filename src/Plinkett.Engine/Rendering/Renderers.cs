using System.Numerics;

namespace Plinkett.Engine;

/// <summary>Draws a mesh with a material at its object's place.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material? material;

    /// <summary>The same material as <see cref="material"/>: shared, changing it changes every user.</summary>
    public Material? sharedMaterial
    {
        get => material;
        set => material = value;
    }

    /// <summary>Whether the render world lists it: tools and effects come and go at every dig, among thousands of parts.</summary>
    internal bool listed;

    public override void OnEnable() => RenderWorld.Of(GameHost.Require()).Add(this);

    public override void OnDisable() => GameHost.Current?.Service<RenderWorld>().Remove(this);
}

public enum LightType
{
    Directional,
}

/// <summary>A light source; a directional light shines along its object's forward (+Z) direction.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    public Vector3 direction => transform.forward;

    public override void OnEnable() => RenderWorld.Of(GameHost.Require()).Add(this);

    public override void OnDisable() => GameHost.Current?.Service<RenderWorld>().Remove(this);
}

/// <summary>
/// A soft dark disc on the ground under a figure, drawn instead of the sun's shadows where the
/// window cannot afford them (a software rasteriser); with real sun shadows it draws nothing.
/// The disc lies flat at the object's position (its feet), centred under it.
/// </summary>
public sealed class GroundShadow : Component
{
    /// <summary>Radius of the disc in world units.</summary>
    public float radius = 0.5f;

    /// <summary>How dark the disc is at its centre, 0 (not at all) … 1 (black); it fades out to its rim.</summary>
    public float strength = 0.45f;

    public override void OnEnable() => RenderWorld.Of(GameHost.Require()).Add(this);

    public override void OnDisable() => GameHost.Current?.Service<RenderWorld>().Remove(this);
}

/// <summary>Scene-wide look: ambient light, fog, the colour behind everything.</summary>
public static class RenderSettings
{
    static RenderWorld World => RenderWorld.Of(GameHost.Require());

    public static Color ambientLight { get => World.ambientLight; set => World.ambientLight = value; }

    public static bool fog { get => World.fog; set => World.fog = value; }

    public static Color fogColor { get => World.fogColor; set => World.fogColor = value; }

    /// <summary>Distance from the camera where fog starts.</summary>
    public static float fogStartDistance { get => World.fogStartDistance; set => World.fogStartDistance = value; }

    /// <summary>Distance from the camera where fog hides everything.</summary>
    public static float fogEndDistance { get => World.fogEndDistance; set => World.fogEndDistance = value; }

    /// <summary>The colour of the window where no camera draws.</summary>
    public static Color backgroundColor { get => World.backgroundColor; set => World.backgroundColor = value; }

    /// <summary>The light the drawing uses: the first enabled directional light, or null.</summary>
    public static Light? sun => World.Sun;
}

/// <summary>
/// Everything a frame draws: the enabled cameras, renderers and lights of the loaded scenes, kept as
/// they enable and disable so drawing never walks the scene tree.
/// </summary>
public sealed class RenderWorld : HostService
{
    readonly List<Camera> _cameras = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<Light> _lights = new();
    readonly List<GroundShadow> _groundShadows = new();
    readonly List<Camera> _sorted = new();
    bool _sortedDirty = true;

    public Color ambientLight = new(0.42f, 0.42f, 0.48f);
    public bool fog;
    public Color fogColor = new(0.5f, 0.5f, 0.55f);
    public float fogStartDistance = 20f;
    public float fogEndDistance = 80f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    public static RenderWorld Of(GameHost host) => host.Service<RenderWorld>();

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<GroundShadow> GroundShadows => _groundShadows;

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The enabled cameras, lowest depth first (the order they draw in).</summary>
    public IReadOnlyList<Camera> CamerasByDepth
    {
        get
        {
            if (_sortedDirty || !IsSorted())
            {
                _sorted.Clear();
                _sorted.AddRange(_cameras);
                // Insertion sort: stable (equal depths keep the order they were enabled in) and allocation-free.
                for (var i = 1; i < _sorted.Count; i++)
                {
                    var c = _sorted[i];
                    var j = i - 1;
                    while (j >= 0 && _sorted[j].depth > c.depth)
                    {
                        _sorted[j + 1] = _sorted[j];
                        j--;
                    }
                    _sorted[j + 1] = c;
                }
                _sortedDirty = false;
            }
            return _sorted;
        }
    }

    bool IsSorted()
    {
        for (var i = 1; i < _sorted.Count; i++)
            if (_sorted[i - 1].depth > _sorted[i].depth) return false;
        return true;
    }

    public Light? Sun
    {
        get
        {
            foreach (var l in _lights)
                if (l.type == LightType.Directional) return l;
            return null;
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (r.listed) return;
        r.listed = true;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (!r.listed) return;
        r.listed = false;
        // By reference, from the newest: the order of the others stays as it was.
        for (var i = _renderers.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_renderers[i], r)) continue;
            _renderers.RemoveAt(i);
            return;
        }
    }

    internal void Add(Light l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(GroundShadow s)
    {
        if (!_groundShadows.Contains(s)) _groundShadows.Add(s);
    }

    internal void Remove(GroundShadow s) => _groundShadows.Remove(s);

    internal void Add(Camera c)
    {
        if (_cameras.Contains(c)) return;
        _cameras.Add(c);
        _sortedDirty = true;
    }

    internal void Remove(Camera c)
    {
        if (_cameras.Remove(c)) _sortedDirty = true;
    }
}

/// <summary>Builds objects that draw a primitive shape, alone or as parts of a small model.</summary>
public static class Primitives
{
    /// <summary>A new object drawing <paramref name="type"/> in <paramref name="material"/>.</summary>
    public static GameObject Create(PrimitiveType type, string name, Material material, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Mesh.Primitive(type);
            r.material = material;
        });
        return go;
    }

    /// <summary>A part of a composed model, placed and sized in its parent's space.</summary>
    public static GameObject Part(Transform parent, PrimitiveType type, string name, Material material, Vector3 localPosition, Vector3 localScale, Vector3? localEuler = null)
    {
        var go = Create(type, name, material, parent);
        go.transform.localPosition = localPosition;
        go.transform.localScale = localScale;
        if (localEuler is { } e) go.transform.localEulerAngles = e;
        return go;
    }
}
