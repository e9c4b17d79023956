using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Plinkett.Engine.Raylib;

/// <summary>
/// One compiled lit shader (objects one by one, or many in one instanced draw) and where it takes its
/// scene and surface values. Surface values are sent only when they change between materials: each
/// costs a call into the driver, which adds up over hundreds of objects.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public readonly Shader shader;
    readonly bool _instanced;
    readonly int _lightDir, _lightColor, _ambient, _viewPos, _emission, _shininess, _unlit, _fogColor, _fogRange, _lightVP, _shadowOn, _shadowTexel, _shadowNormalOffset;
    readonly int _color;

    /// <summary>Where the shadow map sampler is.</summary>
    public readonly int shadowMap;

    /// <summary>Instanced only: where the world and normal matrices come in, and the camera's view-projection.</summary>
    public readonly int model, normal, viewProj;

    bool _surfaceSent;
    Vector3 _lastEmission;
    float _lastShininess, _lastUnlit;

    /// <param name="pictures">True: surfaces are coloured by their picture times their colour; false: by their colour alone.</param>
    /// <param name="sunPicture">False: built without the sun's depth picture (nothing in it, nothing to look up per pixel).</param>
    public LitShader(bool instanced, bool pictures = true, bool sunPicture = true)
    {
        _instanced = instanced;
        var defines = new List<string>(3);
        if (instanced) defines.Add("INSTANCED");
        if (pictures) defines.Add("SURFACE_PICTURE");
        if (sunPicture) defines.Add("SHADOW_MAP");
        shader = ShaderSource.Load("lit.vs.glsl", "lit.fs.glsl", defines.ToArray());
        int L(string name) => Raylib_cs.Raylib.GetShaderLocation(shader, name);
        _lightDir = L("lightDir");
        _lightColor = L("lightColor");
        _ambient = L("ambient");
        _viewPos = L("viewPos");
        _emission = L("emission");
        _shininess = L("shininess");
        _unlit = L("unlit");
        _fogColor = L("fogColor");
        _fogRange = L("fogRange");
        _lightVP = L("lightVP");
        _shadowOn = L("shadowOn");
        _shadowTexel = L("shadowTexel");
        _shadowNormalOffset = L("shadowNormalOffset");
        shadowMap = L("shadowMap");
        _color = L("colDiffuse");
        if (instanced)
        {
            model = GlAttributes.Location(shader.Id, "instanceModel");
            normal = GlAttributes.Location(shader.Id, "instanceNormal");
            viewProj = L("viewProj");
            // Samplers of two kinds may not share a texture unit: the surface picture takes unit 0, the shadow map unit 1.
            SetInt(L("texture0"), 0);
            SetInt(shadowMap, 1);
        }
    }

    public bool Ready => shader.Id > 0 && _lightDir >= 0;

    void SetInt(int loc, int value)
    {
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Int);
    }

    void SetFloat(int loc, float value) => Raylib_cs.Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);

    void SetVec3(int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>The sun, ambient light, fog, the eye and the shadow map's state, once per camera.</summary>
    public void SetScene(RenderWorld world, Vector3 eye, ShadowPass shadows)
    {
        var sun = world.Sun;
        var lightDir = sun != null && sun.direction.LengthSquared() > 0 ? Vector3.Normalize(sun.direction) : new Vector3(0, -1, 0);
        var lightColor = sun != null ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity : Vector3.Zero;
        SetVec3(_lightDir, lightDir);
        SetVec3(_lightColor, lightColor);
        SetVec3(_ambient, new Vector3(world.ambientLight.r, world.ambientLight.g, world.ambientLight.b));
        SetVec3(_viewPos, eye);
        var fogColor = new Vector4(world.fogColor.r, world.fogColor.g, world.fogColor.b, world.fogColor.a);
        Raylib_cs.Raylib.SetShaderValue(shader, _fogColor, fogColor, ShaderUniformDataType.Vec4);
        var fogRange = world.fog ? new Vector2(world.fogStartDistance, world.fogEndDistance) : Vector2.Zero;
        Raylib_cs.Raylib.SetShaderValue(shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        SetFloat(_shadowOn, shadows.Ready ? 1f : 0f);
        SetFloat(_shadowTexel, 1f / shadows.Size);
        SetFloat(_shadowNormalOffset, shadows.NormalOffset);
        Raylib_cs.Raylib.SetShaderValueMatrix(shader, _lightVP, Matrix4x4.Transpose(shadows.LightViewProj));
        _surfaceSent = false;
    }

    /// <summary>
    /// A material's colour, picture and surface values. One by one they go into the library's
    /// material (<paramref name="material"/>) that its mesh drawing sends; instanced, straight to the shader.
    /// </summary>
    public void SetSurface(Material? m, Texture2D texture, ref RlMaterial material)
    {
        var color = m?.color ?? Color.white;
        if (_instanced)
        {
            Rlgl.EnableShader(shader.Id);
            Raylib_cs.Raylib.SetShaderValue(shader, _color, new Vector4(color.r, color.g, color.b, color.a), ShaderUniformDataType.Vec4);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture.Id);
        }
        else
        {
            material.Maps[0].Color = new RlColor(ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));
            material.Maps[0].Texture = texture;
        }
        var e = m?.emissionColor ?? Color.black;
        var emission = new Vector3(e.r, e.g, e.b);
        var shininess = m?.shininess ?? 0.2f;
        var unlit = m is { unlit: true } ? 1f : 0f;
        if (!_surfaceSent || emission != _lastEmission || shininess != _lastShininess || unlit != _lastUnlit)
        {
            SetVec3(_emission, emission);
            SetFloat(_shininess, shininess);
            SetFloat(_unlit, unlit);
            _lastEmission = emission;
            _lastShininess = shininess;
            _lastUnlit = unlit;
            _surfaceSent = true;
        }
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(shader);
}

/// <summary>Where a shader takes a vertex attribute, by name.</summary>
internal static unsafe class GlAttributes
{
    public static int Location(uint shader, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationAttrib(shader, (sbyte*)p);
    }
}
