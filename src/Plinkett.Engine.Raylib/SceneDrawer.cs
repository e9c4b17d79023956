using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Plinkett.Engine.Raylib;

/// <summary>
/// Draws the render world through each enabled camera: meshes uploaded once and kept, one lit
/// shader (ambient + lambert + a soft highlight, per pixel), depth-tested. Matrices are built in
/// the engine's row-vector convention and handed to the graphics API transposed.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLight;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Looked up a little off the surface, along its normal, so a face does not shadow itself.
            fragLight = lightVP * vec4(fragPosition + fragNormal * shadowNormalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform float shadowOn;
        uniform float shadowTexel;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform float shininess;
        uniform float unlit;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        // 0 in full shadow … 1 in full light, softened over a few map texels.
        float Lit(vec3 n, vec3 toLight)
        {
            if (shadowOn < 0.5) return 1.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0008 + 0.0015 * (1.0 - dot(n, toLight));
            // One compared lookup: the sampler blends the answer over 2 x 2 texels, enough for soft edges.
            return texture(shadowMap, vec3(p.xy, p.z - bias));
        }
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDir);
            float lambert = max(dot(n, toLight), 0.0);
            float sun = lambert > 0.0 ? Lit(n, toLight) : 1.0;
            // A little light from below the horizon too, so faces turned away are shaped, not black.
            float back = max(dot(n, -toLight), 0.0) * 0.12;
            vec3 toEye = normalize(viewPos - fragPosition);
            vec3 halfway = normalize(toLight + toEye);
            float power = mix(6.0, 64.0, shininess);
            float highlight = lambert > 0.0 ? pow(max(dot(n, halfway), 0.0), power) * (0.08 + 0.6 * shininess) : 0.0;
            float hemi = 0.85 + 0.15 * n.y;
            vec3 lit = base.rgb * (ambient * hemi + lightColor * (lambert * sun + back)) + lightColor * highlight * sun + emission;
            vec3 color = mix(lit, base.rgb + emission, unlit);
            if (fogRange.y > fogRange.x)
            {
                float d = length(viewPos - fragPosition);
                float f = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor.rgb, f * fogColor.a);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    const string DepthVertexShader = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    const string DepthFragmentShader = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // The same lighting for many objects in one draw: each instance brings its world matrix and the
    // matrix that turns its normals (the inverse of the world matrix, for non-uniform scales). Their
    // places are fixed past the ones the library gives mesh data, so the two never share a slot.
    const string InstancedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in mat3 instanceNormal;
        uniform mat4 viewProj;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLight;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(instanceNormal * vertexNormal);
            fragLight = lightVP * vec4(fragPosition + fragNormal * shadowNormalOffset, 1.0);
            gl_Position = viewProj * world;
        }
        """;

    const string InstancedDepthVertexShader = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceModel;
        uniform mat4 viewProj;
        void main() { gl_Position = viewProj * (instanceModel * vec4(vertexPosition, 1.0)); }
        """;

    /// <summary>Loads a view and projection for drawing with depth; <see cref="EndView"/> puts the window's back.</summary>
    static void BeginView(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    /// <summary>Flushes what was drawn and restores the matrices <see cref="BeginView"/> replaced.</summary>
    static void EndView()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Texels along each side of the light's depth picture.</summary>
    public const int ShadowSize = 1024;

    readonly Dictionary<Mesh, CachedMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    readonly HashSet<string> _missingTextures = new(StringComparer.Ordinal);
    readonly Shader _shader;
    RlMaterial _material;
    readonly Shader _depthShader;
    RlMaterial _depthMaterial;
    readonly uint _shadowFbo;
    readonly uint _shadowTexture;
    float _shadowNormalOffset;
    Matrix4x4 _lightViewProj;
    bool _shadowsReady;
    readonly LitLocations _lit;
    readonly Texture2D _white;

    readonly Shader _instShader, _instDepthShader;
    readonly LitLocations _inst;
    readonly int _instModel, _instNormal, _instViewProj, _instColor, _instDepthModel, _instDepthViewProj;
    readonly bool _instancing;
    uint _instanceVbo;
    int _instanceVboBytes;
    float[] _instanceData = new float[InstanceFloats * 256];

    /// <summary>Floats per instance: the world matrix, then the normal matrix.</summary>
    const int InstanceFloats = 32;

    const int GlFloat = 0x1406;

    readonly ParticleDrawer _particles = new();
    readonly List<DebugDraw.Line> _segments = new();

    /// <summary>The graphics copy of a mesh and its box, kept until the mesh changes.</summary>
    struct CachedMesh
    {
        public RlMesh mesh;
        public int version;
        public Vector3 min, max, centre;
        public float radius;
    }

    /// <summary>Where the lit shaders take their scene and surface values.</summary>
    readonly struct LitLocations
    {
        public readonly int lightDir, lightColor, ambient, viewPos, emission, shininess, unlit, fogColor, fogRange, lightVP, shadowOn, shadowTexel, shadowNormalOffset, shadowMap;

        public LitLocations(Shader s)
        {
            int L(string name) => Raylib_cs.Raylib.GetShaderLocation(s, name);
            lightDir = L("lightDir");
            lightColor = L("lightColor");
            ambient = L("ambient");
            viewPos = L("viewPos");
            emission = L("emission");
            shininess = L("shininess");
            unlit = L("unlit");
            fogColor = L("fogColor");
            fogRange = L("fogRange");
            lightVP = L("lightVP");
            shadowOn = L("shadowOn");
            shadowTexel = L("shadowTexel");
            shadowNormalOffset = L("shadowNormalOffset");
            shadowMap = L("shadowMap");
        }
    }

    /// <summary>Every renderer of the frame once: its world matrix and bounding ball, worked out a single time for all passes.</summary>
    struct Item
    {
        public MeshRenderer renderer;
        public Matrix4x4 model, normal;
        public Vector3 centre;
        public float radius;
        public Group group;
        public bool visible;
        public float depth;
    }

    /// <summary>Renderers that share a mesh and a material: one draw for all of them.</summary>
    sealed class Group
    {
        public required Mesh mesh;
        public required Material? material;
        public RlMesh rl;
        public int count, offset, cursor, lastFrame;
        public float nearest;
    }

    Item[] _items = new Item[256];
    int[] _order = new int[256];
    int _itemCount;
    int _frame;
    readonly Dictionary<(Mesh, Material?), Group> _groupOf = new();
    readonly List<Group> _groups = new();
    readonly List<Group> _stale = new();

    public SceneDrawer()
    {
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _white = _material.Maps[0].Texture;
        _lit = new LitLocations(_shader);

        _depthShader = Raylib_cs.Raylib.LoadShaderFromMemory(DepthVertexShader, DepthFragmentShader);
        _depthMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        _shadowFbo = Rlgl.LoadFramebuffer();
        if (_shadowFbo != 0)
        {
            Rlgl.EnableFramebuffer(_shadowFbo);
            _shadowTexture = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
            Rlgl.FramebufferAttach(_shadowFbo, _shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            ShadowsAvailable = _shadowTexture != 0 && Rlgl.FramebufferComplete(_shadowFbo) && Gl.MakeShadowSampler(_shadowTexture);
            Rlgl.DisableFramebuffer();
        }
        if (ShadowsAvailable)
        {
            // The lit shader reads the light's depth picture as its second material map.
            var locs = _shader.Locs;
            locs[(int)ShaderLocationIndex.MapMetalness] = _lit.shadowMap;
            _material.Maps[1].Texture = new Texture2D { Id = _shadowTexture, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
        else Log.Warning("no depth target for shadows; the scene is drawn without them");

        _instShader = Raylib_cs.Raylib.LoadShaderFromMemory(InstancedVertexShader, FragmentShader);
        _instDepthShader = Raylib_cs.Raylib.LoadShaderFromMemory(InstancedDepthVertexShader, DepthFragmentShader);
        _inst = new LitLocations(_instShader);
        _instModel = AttributeLocation(_instShader.Id, "instanceModel");
        _instNormal = AttributeLocation(_instShader.Id, "instanceNormal");
        _instViewProj = Raylib_cs.Raylib.GetShaderLocation(_instShader, "viewProj");
        _instColor = Raylib_cs.Raylib.GetShaderLocation(_instShader, "colDiffuse");
        _instDepthModel = AttributeLocation(_instDepthShader.Id, "instanceModel");
        _instDepthViewProj = Raylib_cs.Raylib.GetShaderLocation(_instDepthShader, "viewProj");
        _instanceVbo = Rlgl.LoadVertexBuffer(null, _instanceData.Length * sizeof(float), true);
        _instanceVboBytes = _instanceData.Length * sizeof(float);
        _instancing = _instShader.Id > 0 && _instDepthShader.Id > 0 && _instModel == 8 && _instNormal == 12 && _instDepthModel == 8 && _instanceVbo != 0;
        if (_instancing)
        {
            // Samplers of two kinds may not share a texture unit: the surface picture takes unit 0, the shadow map unit 1.
            SetInt(_instShader, Raylib_cs.Raylib.GetShaderLocation(_instShader, "texture0"), 0);
            SetInt(_instShader, _inst.shadowMap, 1);
        }
        else Log.Warning("instanced drawing unavailable; each object is drawn on its own");
    }

    static int AttributeLocation(uint shader, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationAttrib(shader, (sbyte*)p);
    }

    static void SetInt(Shader s, int loc, int value)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(s, loc, value, ShaderUniformDataType.Int);
    }

    /// <summary>True when the graphics driver gave a depth target for the sun's shadows.</summary>
    public bool ShadowsAvailable { get; }

    /// <summary>
    /// Objects that share a mesh and a material are drawn in one call (each draw call costs far more
    /// than its triangles, above all on software GL). Off: one call per object, as a reference.
    /// </summary>
    public bool Batching { get; set; } = true;

    bool Batched => Batching && _instancing;

    /// <summary>The host whose particles and debug shapes are drawn with the scene.</summary>
    public GameHost? Host { get; set; }

    /// <summary>Draw calls for meshes in the last frame (shadows and every camera).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Takes the frame's renderers once: world matrices, bounding balls and their batch. Call before
    /// <see cref="PrepareShadows"/> and the cameras of a frame.
    /// </summary>
    public void BeginFrame(RenderWorld world)
    {
        _frame++;
        DrawCalls = 0;
        var renderers = world.Renderers;
        if (_items.Length < renderers.Count)
        {
            _items = new Item[Math.Max(renderers.Count, _items.Length * 2)];
            _order = new int[_items.Length];
        }
        _itemCount = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.mesh == null) continue;
            var cached = Cache(r.mesh);
            if (cached.mesh.VertexCount == 0) continue;
            ref var it = ref _items[_itemCount++];
            it.renderer = r;
            it.model = r.transform.localToWorldMatrix;
            it.normal = Matrix4x4.Invert(it.model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            it.centre = Vector3.Transform(cached.centre, it.model);
            var m = it.model;
            var scale = MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
                MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));
            it.radius = cached.radius * scale;
            var key = (r.mesh, r.material);
            if (!_groupOf.TryGetValue(key, out var g))
            {
                g = new Group { mesh = r.mesh, material = r.material };
                _groupOf[key] = g;
                _groups.Add(g);
            }
            g.rl = cached.mesh;
            g.lastFrame = _frame;
            it.group = g;
        }
        // Batches of meshes and materials gone for a while are let go, so old scenes are not held.
        if ((_frame & 255) == 0)
        {
            foreach (var g in _groups)
                if (_frame - g.lastFrame > 256) _stale.Add(g);
            foreach (var g in _stale)
            {
                _groups.Remove(g);
                _groupOf.Remove((g.mesh, g.material));
            }
            _stale.Clear();
        }
    }

    static bool CastsShadow(Material? m) => m is not { unlit: true } && (m?.color.a ?? 1f) >= 0.5f;

    /// <summary>
    /// Draws the sun's depth picture of everything that casts a shadow. Call outside any drawing
    /// target: it binds its own and leaves the screen bound, with the viewport given.
    /// </summary>
    public void PrepareShadows(RenderWorld world, int viewportWidth, int viewportHeight)
    {
        _shadowsReady = false;
        var sun = world.Sun;
        if (!ShadowsAvailable || sun == null || _itemCount == 0) return;
        if (!SceneBounds(out var min, out var max)) return;
        var centre = (min + max) / 2;
        var radius = MathF.Max(0.5f, Vector3.Distance(min, max) / 2);
        var dir = Vector3.Normalize(sun.direction);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = centre - dir * (radius * 2f);
        var view = Camera.ViewMatrix(eye, Rotations.LookRotation(dir, up));
        var proj = Camera.Orthographic(radius, 1f, radius * 0.5f, radius * 3.5f);
        _lightViewProj = view * proj;
        _shadowNormalOffset = 2f * radius / ShadowSize * 1.5f;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Gl.ClearDepth();
        BeginView(view, proj);
        if (Batched)
        {
            for (var i = 0; i < _itemCount; i++)
            {
                _items[i].visible = CastsShadow(_items[i].renderer.material);
                _order[i] = i;
            }
            FillInstances();
            Rlgl.EnableShader(_instDepthShader.Id);
            Raylib_cs.Raylib.SetShaderValueMatrix(_instDepthShader, _instDepthViewProj, Matrix4x4.Transpose(_lightViewProj));
            foreach (var g in _groups)
                if (g.count > 0) DrawInstances(g, _instDepthModel, -1);
            Rlgl.DisableShader();
        }
        else
        {
            for (var i = 0; i < _itemCount; i++)
            {
                ref var it = ref _items[i];
                if (!CastsShadow(it.renderer.material)) continue;
                Raylib_cs.Raylib.DrawMesh(it.group.rl, _depthMaterial, Matrix4x4.Transpose(it.model));
                DrawCalls++;
            }
        }
        EndView();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, viewportWidth, viewportHeight);
        _shadowsReady = true;
    }

    /// <summary>The world box around every drawn mesh (their mesh boxes turned into the world).</summary>
    bool SceneBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (var i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            var c = _meshes[it.group.mesh];
            var (lo, hi) = (c.min, c.max);
            for (var k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
                var w = Vector3.Transform(corner, it.model);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return _itemCount > 0;
    }

    /// <summary>
    /// Items nearest the camera first, and groups by their nearest item: surfaces hidden behind ones
    /// already drawn fail the depth test before they are shaded, which is most of a software
    /// rasteriser's work. Insertion sorts: no allocation, and the order barely changes between frames.
    /// </summary>
    void SortNearFirst()
    {
        for (var i = 1; i < _itemCount; i++)
        {
            var k = _order[i];
            var d = _items[k].depth;
            var j = i - 1;
            while (j >= 0 && _items[_order[j]].depth > d)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = k;
        }
        foreach (var g in _groups) g.nearest = float.MaxValue;
        for (var i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            if (it.visible && it.depth < it.group.nearest) it.group.nearest = it.depth;
        }
        for (var i = 1; i < _groups.Count; i++)
        {
            var g = _groups[i];
            var j = i - 1;
            while (j >= 0 && _groups[j].nearest > g.nearest)
            {
                _groups[j + 1] = _groups[j];
                j--;
            }
            _groups[j + 1] = g;
        }
    }

    /// <summary>Lays the visible items out group by group in the instance buffer and sends it.</summary>
    void FillInstances()
    {
        foreach (var g in _groups) g.count = g.cursor = 0;
        for (var i = 0; i < _itemCount; i++)
            if (_items[i].visible) _items[i].group.count++;
        var total = 0;
        foreach (var g in _groups)
        {
            g.offset = total;
            total += g.count;
        }
        if (_instanceData.Length < total * InstanceFloats) _instanceData = new float[Math.Max(total, _instanceData.Length / InstanceFloats * 2) * InstanceFloats];
        fixed (float* data = _instanceData)
        {
            for (var i = 0; i < _itemCount; i++)
            {
                ref var it = ref _items[_order[i]];
                if (!it.visible) continue;
                var g = it.group;
                var at = data + (g.offset + g.cursor++) * InstanceFloats;
                // The engine's row-vector matrices laid out row by row are the column-vector ones
                // the shader reads column by column: no transposing needed.
                *(Matrix4x4*)at = it.model;
                *(Matrix4x4*)(at + 16) = it.normal;
            }
            var bytes = total * InstanceFloats * sizeof(float);
            if (bytes == 0) return;
            if (bytes > _instanceVboBytes)
            {
                Rlgl.UnloadVertexBuffer(_instanceVbo);
                _instanceVboBytes = _instanceData.Length * sizeof(float);
                _instanceVbo = Rlgl.LoadVertexBuffer(null, _instanceVboBytes, true);
            }
            Rlgl.UpdateVertexBuffer(_instanceVbo, data, bytes, 0);
        }
    }

    /// <summary>One call for a group's instances; the shader must be bound.</summary>
    void DrawInstances(Group g, int modelLoc, int normalLoc)
    {
        if (!Rlgl.EnableVertexArray(g.rl.VaoId)) return;
        Rlgl.EnableVertexBuffer(_instanceVbo);
        var stride = InstanceFloats * sizeof(float);
        var offset = g.offset * stride;
        for (var k = 0; k < 4; k++) Attribute(modelLoc + k, 4, offset + k * 16);
        if (normalLoc >= 0)
            for (var k = 0; k < 3; k++) Attribute(normalLoc + k, 3, offset + 64 + k * 16);
        Rlgl.DrawVertexArrayElementsInstanced(0, g.rl.TriangleCount * 3, null, g.count);
        DrawCalls++;
        // The mesh's vertex array is shared with the one-by-one path: leave it as it was.
        for (var k = 0; k < 4; k++) Reset(modelLoc + k);
        if (normalLoc >= 0)
            for (var k = 0; k < 3; k++) Reset(normalLoc + k);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();

        void Attribute(int loc, int size, int at)
        {
            Rlgl.SetVertexAttribute((uint)loc, size, GlFloat, false, stride, at);
            Rlgl.EnableVertexAttribute((uint)loc);
            Rlgl.SetVertexAttributeDivisor((uint)loc, 1);
        }

        static void Reset(int loc)
        {
            Rlgl.SetVertexAttributeDivisor((uint)loc, 0);
            Rlgl.DisableVertexAttribute((uint)loc);
        }
    }

    public bool ShaderReady => _shader.Id > 0 && _lit.lightDir >= 0;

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
                Rlgl.ClearColor(ToByte(bg.r), ToByte(bg.g), ToByte(bg.b), ToByte(bg.a));
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                Gl.ClearDepth();
                break;
        }
        var aspect = height > 0 ? (float)width / height : 1f;
        var view = camera.worldToCameraMatrix;
        var proj = camera.ProjectionMatrix(aspect);
        BeginView(view, proj);

        var batched = Batched;
        var shader = batched ? _instShader : _shader;
        var locs = batched ? _inst : _lit;
        SetSceneValues(shader, locs, world, camera.transform.position);
        _surfaceSent = false;

        if (batched)
        {
            var viewProj = view * proj;
            Frustum.Of(viewProj, out var frustum);
            var forward = camera.transform.forward;
            var eye = camera.transform.position;
            for (var i = 0; i < _itemCount; i++)
            {
                ref var it = ref _items[i];
                it.visible = camera.Draws(it.renderer.gameObject) && frustum.Touches(it.centre, it.radius);
                it.depth = Vector3.Dot(it.centre - eye, forward) - it.radius;
                _order[i] = i;
            }
            SortNearFirst();
            FillInstances();
            Raylib_cs.Raylib.SetShaderValueMatrix(_instShader, _instViewProj, Matrix4x4.Transpose(viewProj));
            if (_shadowsReady)
            {
                Rlgl.ActiveTextureSlot(1);
                Rlgl.EnableTexture(_shadowTexture);
            }
            // Opaque first, then see-through surfaces over them without writing depth.
            for (var pass = 0; pass < 2; pass++)
            {
                if (pass == 1) Rlgl.DisableDepthMask();
                foreach (var g in _groups)
                {
                    if (g.count == 0 || (pass == 0) != ((g.material?.color.a ?? 1f) >= 0.999f)) continue;
                    SetSurface(_instShader, _inst, g.material, batched: true);
                    DrawInstances(g, _instModel, _instNormal);
                }
                if (pass == 1) Rlgl.EnableDepthMask();
            }
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
        }
        else
        {
            for (var pass = 0; pass < 2; pass++)
            {
                if (pass == 1) Rlgl.DrawRenderBatchActive();
                if (pass == 1) Rlgl.DisableDepthMask();
                for (var i = 0; i < _itemCount; i++)
                {
                    ref var it = ref _items[i];
                    if (!camera.Draws(it.renderer.gameObject)) continue;
                    var m = it.renderer.material;
                    if ((pass == 0) != ((m?.color.a ?? 1f) >= 0.999f)) continue;
                    SetSurface(_shader, _lit, m, batched: false);
                    Raylib_cs.Raylib.DrawMesh(it.group.rl, _material, Matrix4x4.Transpose(it.model));
                    DrawCalls++;
                }
                if (pass == 1) Rlgl.EnableDepthMask();
            }
        }

        Rlgl.DrawRenderBatchActive();
        if (Host is { } host && host.HasService<ParticleService>())
            _particles.Draw(host.Service<ParticleService>(), camera);
        if (DebugDraw.enabled) DrawDebugShapes();

        EndView();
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

    void SetSceneValues(Shader shader, in LitLocations l, RenderWorld world, Vector3 eye)
    {
        var sun = world.Sun;
        var lightDir = sun != null ? sun.direction : new Vector3(0, -1, 0);
        var lightColor = sun != null ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity : Vector3.Zero;
        var ambient = new Vector3(world.ambientLight.r, world.ambientLight.g, world.ambientLight.b);
        SetVec3(shader, l.lightDir, lightDir);
        SetVec3(shader, l.lightColor, lightColor);
        SetVec3(shader, l.ambient, ambient);
        SetVec3(shader, l.viewPos, eye);
        var fogColor = new Vector4(world.fogColor.r, world.fogColor.g, world.fogColor.b, world.fogColor.a);
        Raylib_cs.Raylib.SetShaderValue(shader, l.fogColor, fogColor, ShaderUniformDataType.Vec4);
        var fogRange = world.fog ? new Vector2(world.fogStartDistance, world.fogEndDistance) : Vector2.Zero;
        Raylib_cs.Raylib.SetShaderValue(shader, l.fogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(shader, l.shadowOn, _shadowsReady ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(shader, l.shadowTexel, 1f / ShadowSize, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(shader, l.shadowNormalOffset, _shadowNormalOffset, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValueMatrix(shader, l.lightVP, Matrix4x4.Transpose(_lightViewProj));
    }

    void SetSurface(Shader shader, in LitLocations l, Material? m, bool batched)
    {
        var color = m?.color ?? Color.white;
        var texture = m?.texture is { } path ? Texture(path) : _white;
        if (batched)
        {
            Raylib_cs.Raylib.SetShaderValue(shader, _instColor, new Vector4(color.r, color.g, color.b, color.a), ShaderUniformDataType.Vec4);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture.Id);
        }
        else
        {
            _material.Maps[0].Color = new RlColor(ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));
            _material.Maps[0].Texture = texture;
        }
        // Surface values change only between materials: sending them again for every object costs
        // a call into the driver each, which adds up over hundreds of objects.
        var e = m?.emissionColor ?? Color.black;
        var emission = new Vector3(e.r, e.g, e.b);
        var shininess = m?.shininess ?? 0.2f;
        var unlit = m is { unlit: true } ? 1f : 0f;
        if (!_surfaceSent || emission != _lastEmission || shininess != _lastShininess || unlit != _lastUnlit)
        {
            SetVec3(shader, l.emission, emission);
            Raylib_cs.Raylib.SetShaderValue(shader, l.shininess, shininess, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(shader, l.unlit, unlit, ShaderUniformDataType.Float);
            _lastEmission = emission;
            _lastShininess = shininess;
            _lastUnlit = unlit;
            _surfaceSent = true;
        }
    }

    bool _surfaceSent;
    Vector3 _lastEmission;
    float _lastShininess;
    float _lastUnlit;

    static void SetVec3(Shader shader, int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    Texture2D Texture(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        if (_missingTextures.Contains(path)) return _white;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(Platform.AssetsPath, path);
        if (!File.Exists(full))
        {
            Log.Warning($"texture not found: {path}");
            _missingTextures.Add(path);
            return _white;
        }
        t = Raylib_cs.Raylib.LoadTexture(full);
        Raylib_cs.Raylib.GenTextureMipmaps(ref t);
        Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        _textures[path] = t;
        return t;
    }

    /// <summary>The graphics copy of a mesh, made on first use and again only when the mesh changed.</summary>
    CachedMesh Cache(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var cached) && cached.version == mesh.version) return cached;
        if (cached.mesh.VertexCount > 0) Raylib_cs.Raylib.UnloadMesh(cached.mesh);
        var (lo, hi) = mesh.bounds;
        var entry = new CachedMesh { version = mesh.version, min = lo, max = hi, centre = (lo + hi) / 2, radius = Vector3.Distance(lo, hi) / 2 };
        entry.mesh = Upload(mesh);
        _meshes[mesh] = entry;
        return entry;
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

    public int CachedMeshCount => _meshes.Count;

    public void Dispose()
    {
        foreach (var c in _meshes.Values)
            if (c.mesh.VertexCount > 0) Raylib_cs.Raylib.UnloadMesh(c.mesh);
        _meshes.Clear();
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
        // The default materials' textures are the shared white one; shaders and the depth target are ours.
        Raylib_cs.Raylib.UnloadShader(_shader);
        Raylib_cs.Raylib.UnloadShader(_depthShader);
        Raylib_cs.Raylib.UnloadShader(_instShader);
        Raylib_cs.Raylib.UnloadShader(_instDepthShader);
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _particles.Dispose();
        if (_shadowTexture != 0) Rlgl.UnloadTexture(_shadowTexture);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
    }
}

/// <summary>The one call the drawing needs that the wrapper does not offer: clearing depth alone.</summary>
internal static class Gl
{
    const uint DepthBufferBit = 0x00000100;
    static bool _failed;

    [DllImport("GL", EntryPoint = "glClear")]
    static extern void glClear(uint mask);

    [DllImport("GL", EntryPoint = "glFinish")]
    static extern void glFinish();

    /// <summary>Waits until the graphics side has drawn everything sent so far.</summary>
    public static void Finish()
    {
        if (_failed) return;
        try
        {
            glFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("GL", EntryPoint = "glGetString")]
    static extern IntPtr glGetString(uint name);

    /// <summary>The graphics driver's renderer name ("llvmpipe ..." for Mesa's software path); empty when unknown.</summary>
    public static string Renderer()
    {
        try
        {
            return Marshal.PtrToStringAnsi(glGetString(0x1F01)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    [DllImport("GL", EntryPoint = "glBindTexture")]
    static extern void glBindTexture(uint target, uint texture);

    [DllImport("GL", EntryPoint = "glTexParameteri")]
    static extern void glTexParameteri(uint target, uint name, int value);

    /// <summary>Lets the depth texture answer "lit or not" itself, blended over 2 x 2 texels.</summary>
    public static bool MakeShadowSampler(uint texture)
    {
        const uint Texture2D = 0x0DE1;
        try
        {
            glBindTexture(Texture2D, texture);
            glTexParameteri(Texture2D, 0x884C, 0x884E); // compare mode: compare with the reference depth
            glTexParameteri(Texture2D, 0x884D, 0x0203); // compare function: less or equal
            glTexParameteri(Texture2D, 0x2801, 0x2601); // min filter: linear
            glTexParameteri(Texture2D, 0x2800, 0x2601); // mag filter: linear
            glTexParameteri(Texture2D, 0x2802, 0x812F); // wrap s: clamp to edge
            glTexParameteri(Texture2D, 0x2803, 0x812F); // wrap t: clamp to edge
            glBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    static Gl()
    {
        NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, (name, assembly, path) =>
        {
            if (name != "GL") return IntPtr.Zero;
            foreach (var candidate in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(candidate, assembly, path, out var h)) return h;
            return IntPtr.Zero;
        });
    }

    public static void ClearDepth()
    {
        if (!_failed)
        {
            try
            {
                glClear(DepthBufferBit);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _failed = true;
                Log.Warning("depth-only clear unavailable; later cameras clear colour too");
            }
        }
        Rlgl.ClearScreenBuffers();
    }
}

/// <summary>The six planes of a camera's view, from its view-projection matrix (row vectors, depth -1 … 1).</summary>
internal struct Frustum
{
    Vector4 _left, _right, _bottom, _top, _near, _far;

    public static void Of(Matrix4x4 m, out Frustum f)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        f._left = Normal(c4 + c1);
        f._right = Normal(c4 - c1);
        f._bottom = Normal(c4 + c2);
        f._top = Normal(c4 - c2);
        f._near = Normal(c4 + c3);
        f._far = Normal(c4 - c3);
    }

    static Vector4 Normal(Vector4 p)
    {
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    /// <summary>False only when the ball lies wholly outside one plane.</summary>
    public readonly bool Touches(Vector3 c, float r) =>
        Side(_left, c) >= -r && Side(_right, c) >= -r && Side(_bottom, c) >= -r && Side(_top, c) >= -r && Side(_near, c) >= -r && Side(_far, c) >= -r;

    static float Side(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
}
