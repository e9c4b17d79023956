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
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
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
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDir);
            float lambert = max(dot(n, toLight), 0.0);
            // A little light from below the horizon too, so faces turned away are shaped, not black.
            float back = max(dot(n, -toLight), 0.0) * 0.12;
            vec3 toEye = normalize(viewPos - fragPosition);
            vec3 halfway = normalize(toLight + toEye);
            float power = mix(6.0, 64.0, shininess);
            float spec = lambert > 0.0 ? pow(max(dot(n, halfway), 0.0), power) * (0.08 + 0.6 * shininess) : 0.0;
            float hemi = 0.85 + 0.15 * n.y;
            vec3 lit = base.rgb * (ambient * hemi + lightColor * (lambert + back)) + lightColor * spec + emission;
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

    readonly Dictionary<Mesh, (RlMesh mesh, int version)> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    readonly HashSet<string> _missingTextures = new(StringComparer.Ordinal);
    readonly Shader _shader;
    RlMaterial _material;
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
        var e = m?.emissionColor ?? Color.black;
        SetVec3(_locEmission, new Vector3(e.r, e.g, e.b));
        Raylib_cs.Raylib.SetShaderValue(_shader, _locShininess, m?.shininess ?? 0.2f, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locUnlit, m is { unlit: true } ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
    }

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
        // The default material's texture is the shared white one; only the shader is ours to free.
        Raylib_cs.Raylib.UnloadShader(_shader);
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
