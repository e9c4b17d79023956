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
            float spec = lambert > 0.0 ? pow(max(dot(n, halfway), 0.0), power) * (0.08 + 0.6 * shininess) : 0.0;
            float hemi = 0.85 + 0.15 * n.y;
            vec3 lit = base.rgb * (ambient * hemi + lightColor * (lambert * sun + back)) + lightColor * spec * sun + emission;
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

    /// <summary>Texels along each side of the light's depth picture.</summary>
    public const int ShadowSize = 1024;

    readonly Dictionary<Mesh, (RlMesh mesh, int version)> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    readonly HashSet<string> _missingTextures = new(StringComparer.Ordinal);
    readonly Shader _shader;
    RlMaterial _material;
    readonly Shader _depthShader;
    RlMaterial _depthMaterial;
    readonly uint _shadowFbo;
    readonly uint _shadowTexture;
    readonly int _locLightVP, _locShadowOn, _locShadowTexel, _locShadowNormalOffset;
    float _shadowNormalOffset;
    Matrix4x4 _lightViewProj;
    bool _shadowsReady;
    readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locEmission, _locShininess, _locUnlit, _locFogColor, _locFogRange;
    readonly Texture2D _white;

    public SceneDrawer()
    {
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _white = _material.Maps[0].Texture;
        _locLightDir = Loc("lightDir");
        _locLightColor = Loc("lightColor");
        _locAmbient = Loc("ambient");
        _locViewPos = Loc("viewPos");
        _locEmission = Loc("emission");
        _locShininess = Loc("shininess");
        _locUnlit = Loc("unlit");
        _locFogColor = Loc("fogColor");
        _locFogRange = Loc("fogRange");
        _locLightVP = Loc("lightVP");
        _locShadowOn = Loc("shadowOn");
        _locShadowTexel = Loc("shadowTexel");
        _locShadowNormalOffset = Loc("shadowNormalOffset");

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
            locs[(int)ShaderLocationIndex.MapMetalness] = Loc("shadowMap");
            _material.Maps[1].Texture = new Texture2D { Id = _shadowTexture, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
        else Log.Warning("no depth target for shadows; the scene is drawn without them");
    }

    /// <summary>True when the graphics driver gave a depth target for the sun's shadows.</summary>
    public bool ShadowsAvailable { get; }

    /// <summary>
    /// Draws the sun's depth picture of everything that casts a shadow. Call outside any drawing
    /// target: it binds its own and leaves the screen bound, with the viewport given.
    /// </summary>
    public void PrepareShadows(RenderWorld world, int viewportWidth, int viewportHeight)
    {
        _shadowsReady = false;
        var sun = world.Sun;
        if (!ShadowsAvailable || sun == null || world.Renderers.Count == 0) return;
        if (!SceneBounds(world, out var min, out var max)) return;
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
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.mesh == null || r.material is { unlit: true } || (r.material?.color.a ?? 1f) < 0.5f) continue;
            var mesh = Upload(r.mesh);
            if (mesh.VertexCount == 0) continue;
            Raylib_cs.Raylib.DrawMesh(mesh, _depthMaterial, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, viewportWidth, viewportHeight);
        _shadowsReady = true;
    }

    /// <summary>The world box around every drawn mesh (their mesh boxes turned into the world).</summary>
    bool SceneBounds(RenderWorld world, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var any = false;
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.mesh == null) continue;
            var (lo, hi) = r.mesh.bounds;
            var m = r.transform.localToWorldMatrix;
            for (var k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            any = true;
        }
        return any;
    }

    int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(_shader, name);

    public bool ShaderReady => _shader.Id > 0 && _locLightDir >= 0;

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
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        var sun = world.Sun;
        var lightDir = sun != null ? sun.direction : new Vector3(0, -1, 0);
        var lightColor = sun != null ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity : Vector3.Zero;
        var ambient = new Vector3(world.ambientLight.r, world.ambientLight.g, world.ambientLight.b);
        var eye = camera.transform.position;
        SetVec3(_locLightDir, lightDir);
        SetVec3(_locLightColor, lightColor);
        SetVec3(_locAmbient, ambient);
        SetVec3(_locViewPos, eye);
        var fogColor = new Vector4(world.fogColor.r, world.fogColor.g, world.fogColor.b, world.fogColor.a);
        SetVec4(_locFogColor, fogColor);
        var fogRange = world.fog ? new Vector2(world.fogStartDistance, world.fogEndDistance) : Vector2.Zero;
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locShadowOn, _shadowsReady ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locShadowTexel, 1f / ShadowSize, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locShadowNormalOffset, _shadowNormalOffset, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValueMatrix(_shader, _locLightVP, Matrix4x4.Transpose(_lightViewProj));

        _surfaceSent = false;
        var renderers = world.Renderers;
        // Opaque first, then see-through surfaces over them without writing depth.
        for (var pass = 0; pass < 2; pass++)
        {
            if (pass == 1) Rlgl.DrawRenderBatchActive();
            if (pass == 1) Rlgl.DisableDepthMask();
            for (var i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r.mesh == null || !camera.Draws(r.gameObject)) continue;
                var m = r.material;
                var alpha = m?.color.a ?? 1f;
                if ((pass == 0) != (alpha >= 0.999f)) continue;
                DrawRenderer(r, m);
            }
            if (pass == 1) Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    void DrawRenderer(MeshRenderer r, Material? m)
    {
        var mesh = Upload(r.mesh!);
        if (mesh.VertexCount == 0) return;
        var color = m?.color ?? Color.white;
        _material.Maps[0].Color = new RlColor(ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));
        _material.Maps[0].Texture = m?.texture is { } path ? Texture(path) : _white;
        // Surface values change only between materials: sending them again for every object costs
        // a call into the driver each, which adds up over hundreds of objects.
        var e = m?.emissionColor ?? Color.black;
        var emission = new Vector3(e.r, e.g, e.b);
        var shininess = m?.shininess ?? 0.2f;
        var unlit = m is { unlit: true } ? 1f : 0f;
        if (!_surfaceSent || emission != _lastEmission || shininess != _lastShininess || unlit != _lastUnlit)
        {
            SetVec3(_locEmission, emission);
            Raylib_cs.Raylib.SetShaderValue(_shader, _locShininess, shininess, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Float);
            _lastEmission = emission;
            _lastShininess = shininess;
            _lastUnlit = unlit;
            _surfaceSent = true;
        }
        Raylib_cs.Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
    }

    bool _surfaceSent;
    Vector3 _lastEmission;
    float _lastShininess;
    float _lastUnlit;

    void SetVec3(int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    void SetVec4(int loc, Vector4 v) => Raylib_cs.Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec4);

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
    RlMesh Upload(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var cached) && cached.version == mesh.version) return cached.mesh;
        if (cached.mesh.VertexCount > 0) Raylib_cs.Raylib.UnloadMesh(cached.mesh);
        var n = mesh.vertices.Length;
        var rl = new RlMesh();
        if (n == 0 || n > ushort.MaxValue || mesh.triangles.Length < 3)
        {
            _meshes[mesh] = (rl, mesh.version);
            return rl;
        }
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
        _meshes[mesh] = (rl, mesh.version);
        return rl;
    }

    public int CachedMeshCount => _meshes.Count;

    public void Dispose()
    {
        foreach (var (m, _) in _meshes.Values)
            if (m.VertexCount > 0) Raylib_cs.Raylib.UnloadMesh(m);
        _meshes.Clear();
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
        // The default materials' textures are the shared white one; shaders and the depth target are ours.
        Raylib_cs.Raylib.UnloadShader(_shader);
        Raylib_cs.Raylib.UnloadShader(_depthShader);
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
