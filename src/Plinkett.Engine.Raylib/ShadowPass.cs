using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Plinkett.Engine.Raylib;

/// <summary>
/// The sun's depth picture of everything that casts a shadow, read by the lit shader. On a software
/// rasteriser the picture is smaller and drawn every other frame (the sun and the scenery stand
/// still; a moving miner's shadow is one frame late at most), which is most of what it cost there.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    /// <summary>Texels along each side of the light's depth picture on a graphics card.</summary>
    public const int FullSize = 1024;

    /// <summary>Texels along each side on a software rasteriser.</summary>
    public const int SoftwareSize = 512;

    readonly Shader _depth, _instDepth;
    RlMaterial _depthMaterial;
    readonly int _instModel, _instViewProj;
    readonly uint _fbo, _texture;
    int _age;

    /// <param name="enabled">False: no depth target is made and <see cref="Available"/> stays false (shadows are drawn some other way).</param>
    public ShadowPass(bool software, bool enabled = true)
    {
        Size = software ? SoftwareSize : FullSize;
        Interval = software ? 2 : 1;
        _depth = ShaderSource.Load("depth.vs.glsl", "depth.fs.glsl");
        _depthMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _instDepth = ShaderSource.Load("depth.vs.glsl", "depth.fs.glsl", "INSTANCED");
        _instModel = GlAttributes.Location(_instDepth.Id, "instanceModel");
        _instViewProj = Raylib_cs.Raylib.GetShaderLocation(_instDepth, "viewProj");
        if (!enabled) return;
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo != 0)
        {
            Rlgl.EnableFramebuffer(_fbo);
            _texture = Rlgl.LoadTextureDepth(Size, Size, false);
            Rlgl.FramebufferAttach(_fbo, _texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Available = _texture != 0 && Rlgl.FramebufferComplete(_fbo) && Gl.MakeShadowSampler(_texture);
            Rlgl.DisableFramebuffer();
        }
        if (!Available) Log.Warning("no depth target for shadows; the scene is drawn without them");
        else if (software) Log.Info($"software rasteriser: sun shadows from a {Size} x {Size} depth picture drawn every {Interval} frames");
    }

    /// <summary>True when the graphics driver gave a depth target for the sun's shadows.</summary>
    public bool Available { get; }

    /// <summary>Texels along each side of the depth picture.</summary>
    public int Size { get; }

    /// <summary>Frames between two drawings of the depth picture.</summary>
    public int Interval { get; }

    /// <summary>True when this frame has a depth picture to read.</summary>
    public bool Ready { get; private set; }

    public Matrix4x4 LightViewProj { get; private set; }

    /// <summary>How far off a surface, along its normal, the shader looks the light up, so that a face does not shadow itself.</summary>
    public float NormalOffset { get; private set; }

    public uint Texture => _texture;

    public bool InstancedReady => _instDepth.Id > 0 && _instModel == 8;

    /// <summary>The depth picture as a texture for a material map.</summary>
    public Texture2D AsTexture() => new() { Id = _texture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    static bool Casts(Material? m) => m is not { unlit: true } && (m?.color.a ?? 1f) >= 0.5f;

    /// <summary>Forgets the picture: the next <see cref="Draw"/> draws it whatever the interval.</summary>
    public void Invalidate()
    {
        Ready = false;
        _age = 0;
    }

    /// <summary>
    /// Draws the depth picture when it is due. Call outside any drawing target: it binds its own and
    /// leaves the screen bound, with the viewport given. Returns the draw calls made.
    /// </summary>
    public int Draw(RenderWorld world, RenderItems frame, MeshCache meshes, InstanceBuffer? instances, int viewportWidth, int viewportHeight, out long triangles)
    {
        triangles = 0;
        var sun = world.Sun;
        if (!Available || sun == null || frame.Count == 0)
        {
            Invalidate();
            return 0;
        }
        if (Ready && ++_age < Interval) return 0;
        _age = 0;
        if (!frame.Bounds(meshes, out var min, out var max))
        {
            Invalidate();
            return 0;
        }
        var centre = (min + max) / 2;
        var radius = MathF.Max(0.5f, Vector3.Distance(min, max) / 2);
        var dir = Vector3.Normalize(sun.direction);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = centre - dir * (radius * 2f);
        var view = Camera.ViewMatrix(eye, Rotations.LookRotation(dir, up));
        var proj = Camera.Orthographic(radius, 1f, radius * 0.5f, radius * 3.5f);
        LightViewProj = view * proj;
        NormalOffset = 2f * radius / Size * 1.5f;

        var calls = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Gl.ClearDepth();
        View.Begin(view, proj);
        var items = frame.Items;
        if (instances != null)
        {
            for (var i = 0; i < frame.Count; i++)
            {
                items[i].visible = Casts(items[i].renderer.material);
                frame.Order[i] = i;
            }
            instances.Fill(frame);
            Rlgl.EnableShader(_instDepth.Id);
            Raylib_cs.Raylib.SetShaderValueMatrix(_instDepth, _instViewProj, Matrix4x4.Transpose(LightViewProj));
            foreach (var g in frame.Groups)
            {
                if (g.count > 0 && instances.Draw(g, _instModel, -1))
                {
                    calls++;
                    triangles += (long)g.count * g.rl.TriangleCount;
                }
            }

            Rlgl.DisableShader();
        }
        else
        {
            for (var i = 0; i < frame.Count; i++)
            {
                ref var it = ref items[i];
                if (!Casts(it.renderer.material)) continue;
                Raylib_cs.Raylib.DrawMesh(it.group.rl, _depthMaterial, Matrix4x4.Transpose(it.model));
                calls++;
                triangles += it.group.rl.TriangleCount;
            }
        }
        View.End();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, viewportWidth, viewportHeight);
        Ready = true;
        return calls;
    }

    public void Dispose()
    {
        // The default material's texture is the shared white one; the shaders and the depth target are ours.
        Raylib_cs.Raylib.UnloadShader(_depth);
        Raylib_cs.Raylib.UnloadShader(_instDepth);
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
    }
}
