using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Plinkett.Engine.Raylib;

/// <summary>
/// Draws the render world through each enabled camera: the frame's renderers gathered once, the
/// sun's shadow pass, then per camera the visible objects nearest first (opaque, then see-through
/// ones without writing depth), particles and debug shapes. Meshes are uploaded once and kept;
/// objects sharing a mesh and a material go in one instanced draw.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    readonly MeshCache _meshes = new();
    readonly SurfaceTextures _textures = new();
    readonly RenderItems _frame = new();
    readonly LitShader _lit, _instLit, _instFlat;
    readonly InstanceBuffer _instances = new();
    readonly ShadowPass _shadows;
    readonly bool _instancing;
    RlMaterial _material;
    readonly ParticleDrawer _particles = new();
    readonly List<DebugDraw.Line> _segments = new();

    /// <param name="software">True on a software rasteriser: the shadow picture is made cheaper there.</param>
    /// <param name="groundDiscs">True: no sun's depth picture; figures shadow the ground with a disc.</param>
    public SceneDrawer(bool software = false, bool groundDiscs = false)
    {
        GroundDiscs = groundDiscs;
        _lit = new LitShader(instanced: false, sunPicture: !groundDiscs);
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _lit.shader;
        _textures.White = _material.Maps[0].Texture;
        _shadows = new ShadowPass(software, enabled: !groundDiscs);
        if (_shadows.Available)
        {
            // The lit shader reads the light's depth picture as its second material map.
            _lit.shader.Locs[(int)ShaderLocationIndex.MapMetalness] = _lit.shadowMap;
            _material.Maps[1].Texture = _shadows.AsTexture();
        }
        _instLit = new LitShader(instanced: true, sunPicture: !groundDiscs);
        _instFlat = new LitShader(instanced: true, pictures: false, sunPicture: !groundDiscs);
        _instancing = _instLit.shader.Id > 0 && _instLit.model == 8 && _instLit.normal == 12 && _instFlat.Ready && _instFlat.model == 8 && _instFlat.normal == 12 &&
                      (groundDiscs || _shadows.InstancedReady) && _instances.Ready;
        if (!_instancing) Log.Warning("instanced drawing unavailable; each object is drawn on its own");
    }

    /// <summary>True when shadows can be drawn: ground discs, or the driver gave a depth target for the sun's picture.</summary>
    public bool ShadowsAvailable => GroundDiscs || _shadows.Available;

    /// <summary>Shadows are discs under figures, not the sun's depth picture.</summary>
    public bool GroundDiscs { get; }

    /// <summary>Drawn with the scene this frame: shadows are switched on (ground discs only).</summary>
    public bool ShadowsOn { get; set; } = true;

    /// <summary>Texels along each side of the sun's depth picture, and frames between two drawings of it.</summary>
    public (int size, int interval) ShadowMap => (_shadows.Size, _shadows.Interval);

    /// <summary>
    /// Objects that share a mesh and a material are drawn in one call (each draw call costs far more
    /// than its triangles, above all on software GL). Off: one call per object, as a reference.
    /// </summary>
    public bool Batching
    {
        get => _batching;
        set
        {
            // Switched between frames for comparison: the next frame draws its shadows the new way too.
            if (value != _batching) _shadows.Invalidate();
            _batching = value;
        }
    }

    bool _batching = true;

    bool Batched => Batching && _instancing;

    /// <summary>The host whose particles and debug shapes are drawn with the scene.</summary>
    public GameHost? Host { get; set; }

    /// <summary>Draw calls for meshes in the last frame (shadows and every camera).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh triangles sent in the last frame (shadows and every camera).</summary>
    public long Triangles { get; private set; }

    public bool ShaderReady => _lit.Ready;

    public int CachedMeshCount => _meshes.Count;

    /// <summary>
    /// Takes the frame's renderers once: world matrices, bounding balls and their batch. Call before
    /// <see cref="PrepareShadows"/> and the cameras of a frame.
    /// </summary>
    public void BeginFrame(RenderWorld world)
    {
        DrawCalls = 0;
        Triangles = 0;
        _frame.Gather(world, _meshes);
    }

    /// <summary>
    /// Draws the sun's depth picture when it is due. Call outside any drawing target: it binds its
    /// own and leaves the screen bound, with the viewport given.
    /// </summary>
    public void PrepareShadows(RenderWorld world, int viewportWidth, int viewportHeight)
    {
        DrawCalls += _shadows.Draw(world, _frame, _meshes, Batched ? _instances : null, viewportWidth, viewportHeight, out var triangles);
        Triangles += triangles;
    }

    /// <summary>No shadows this frame (they are switched off).</summary>
    public void SkipShadows() => _shadows.Invalidate();

    /// <summary>Draws every camera by depth into the current target of the given size.</summary>
    public void DrawCameras(RenderWorld world, int width, int height)
    {
        var cameras = world.CamerasByDepth;
        for (var i = 0; i < cameras.Count; i++) DrawCamera(world, cameras[i], width, height);
    }

    public void DrawCamera(RenderWorld world, Camera camera, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        switch (camera.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                var bg = camera.backgroundColor;
                Rlgl.ClearColor(LitShader.ToByte(bg.r), LitShader.ToByte(bg.g), LitShader.ToByte(bg.b), LitShader.ToByte(bg.a));
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                Gl.ClearDepth();
                break;
        }
        var aspect = height > 0 ? (float)width / height : 1f;
        var view = camera.worldToCameraMatrix;
        var proj = camera.ProjectionMatrix(aspect);
        View.Begin(view, proj);
        if (Batched) DrawBatched(world, camera, view * proj);
        else DrawOneByOne(world, camera);
        Rlgl.DrawRenderBatchActive();
        if (Host is { } host && host.HasService<ParticleService>())
            _particles.Draw(host.Service<ParticleService>(), camera);
        if (DebugDraw.enabled) DrawDebugShapes();
        View.End();
    }

    void DrawBatched(RenderWorld world, Camera camera, Matrix4x4 viewProj)
    {
        var eye = camera.transform.position;
        foreach (var lit in (ReadOnlySpan<LitShader>)[_instLit, _instFlat])
        {
            lit.SetScene(world, eye, _shadows);
            Raylib_cs.Raylib.SetShaderValueMatrix(lit.shader, lit.viewProj, Matrix4x4.Transpose(viewProj));
        }
        Frustum.Of(viewProj, out var frustum);
        var forward = camera.transform.forward;
        var items = _frame.Items;
        for (var i = 0; i < _frame.Count; i++)
        {
            ref var it = ref items[i];
            it.visible = camera.Draws(it.renderer.gameObject) && frustum.Touches(it.centre, it.radius);
            // By the centre, not the nearest point of the ball: the floor's ball reaches nearer than
            // anything standing on it, so by that point it would go first and be shaded under all of
            // them, and in the mine a third more pixels would pass the depth test.
            it.depth = Vector3.Dot(it.centre - eye, forward);
            _frame.Order[i] = i;
        }
        DrawOrder.NearFirst(_frame);
        _instances.Fill(_frame);
        if (_shadows.Ready)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadows.Texture);
        }
        // Opaque first, then see-through surfaces over them without writing depth.
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 1) DrawGroundDiscs(world, camera);
            if (pass == 1) Rlgl.DisableDepthMask();
            foreach (var g in _frame.Groups)
            {
                if (g.count == 0 || (pass == 0) != g.Opaque) continue;
                // Setting the surface binds the shader that draws it.
                var lit = g.material?.texture != null ? _instLit : _instFlat;
                lit.SetSurface(g.material, _textures.For(g.material), ref _material);
                if (!_instances.Draw(g, lit.model, lit.normal)) continue;
                DrawCalls++;
                Triangles += (long)g.count * g.rl.TriangleCount;
            }
            if (pass == 1) Rlgl.EnableDepthMask();
        }
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// The figures' ground discs, over the opaque scene and under everything see-through (drawn
    /// after that, they would darken glass from behind).
    /// </summary>
    void DrawGroundDiscs(RenderWorld world, Camera camera)
    {
        if (GroundDiscs && ShadowsOn) GroundShadowDrawer.Draw(world, camera);
    }

    void DrawOneByOne(RenderWorld world, Camera camera)
    {
        _lit.SetScene(world, camera.transform.position, _shadows);
        var items = _frame.Items;
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 1) Rlgl.DrawRenderBatchActive();
            if (pass == 1) DrawGroundDiscs(world, camera);
            if (pass == 1) Rlgl.DisableDepthMask();
            for (var i = 0; i < _frame.Count; i++)
            {
                ref var it = ref items[i];
                if (!camera.Draws(it.renderer.gameObject)) continue;
                if ((pass == 0) != it.group.Opaque) continue;
                var m = it.group.material;
                _lit.SetSurface(m, _textures.For(m), ref _material);
                Raylib_cs.Raylib.DrawMesh(it.group.rl, _material, Matrix4x4.Transpose(it.model));
                DrawCalls++;
                Triangles += it.group.rl.TriangleCount;
            }
            if (pass == 1) Rlgl.EnableDepthMask();
        }
    }

    /// <summary>This frame's debug lines and spheres, over everything so that shapes inside walls show too.</summary>
    void DrawDebugShapes()
    {
        _segments.Clear();
        DebugDraw.AppendSegments(_segments);
        if (_segments.Count == 0) return;
        Rlgl.DisableDepthTest();
        foreach (var l in _segments) Raylib_cs.Raylib.DrawLine3D(l.from, l.to, RaylibBackend.ToRl(l.color));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _lit.Dispose();
        _instLit.Dispose();
        _instFlat.Dispose();
        _instances.Dispose();
        _particles.Dispose();
        _shadows.Dispose();
    }
}
