using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Plinkett.Engine.Raylib;

/// <summary>
/// Draws every live particle as a soft round sprite facing the camera. All quads go through the
/// graphics library's one reusable vertex batch, so a frame allocates nothing; blended ones first,
/// then the additive ones (their order does not matter). Depth is tested, not written: particles
/// hide behind walls but not behind each other.
/// </summary>
internal sealed class ParticleDrawer : IDisposable
{
    /// <summary>Texels along each side of the round sprite.</summary>
    public const int SpriteSize = 64;

    Texture2D _sprite;

    public ParticleDrawer()
    {
        // White with alpha falling off towards the rim: tinted by each particle's colour.
        var image = RL.GenImageColor(SpriteSize, SpriteSize, new RlColor(255, 255, 255, 0));
        for (var y = 0; y < SpriteSize; y++)
        {
            for (var x = 0; x < SpriteSize; x++)
            {
                var dx = (x + 0.5f) / SpriteSize * 2f - 1f;
                var dy = (y + 0.5f) / SpriteSize * 2f - 1f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var t = Math.Clamp((1f - r) / 0.65f, 0f, 1f);
                var a = t * t * (3f - 2f * t);
                RL.ImageDrawPixel(ref image, x, y, new RlColor((byte)255, (byte)255, (byte)255, (byte)MathF.Round(a * 255f)));
            }
        }
        _sprite = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(_sprite, TextureFilter.Bilinear);
    }

    /// <summary>Particles drawn by the last call (all cameras count separately).</summary>
    public int LastDrawn { get; private set; }

    /// <summary>Draws the particles the camera sees; the camera's matrices must be loaded.</summary>
    public void Draw(ParticleService service, Camera camera)
    {
        LastDrawn = 0;
        if (service.SystemCount == 0 || _sprite.Id == 0) return;
        var rot = camera.transform.rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var pass = 0; pass < 2; pass++)
        {
            var additive = pass == 1;
            if (additive) RL.BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(_sprite.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i < service.SystemCount; i++)
            {
                var ps = service[i];
                if (ps.AliveCount == 0 || ps.renderer.additive != additive || !ps.isActiveAndEnabled || !camera.Draws(ps.gameObject)) continue;
                var local = ps.main.simulationSpace == ParticleSimulationSpace.Local;
                var toWorld = local ? ps.simulationToWorld : Matrix4x4.Identity;
                foreach (ref readonly var p in ps.Particles)
                {
                    var c = p.color;
                    if (!(c.a > 0f) || !(p.size > 0f)) continue;
                    var at = local ? Vector3.Transform(p.position, toWorld) : p.position;
                    var h = p.size * 0.5f;
                    var dx = right * h;
                    var dy = up * h;
                    Rlgl.Color4ub(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
                    Corner(at - dx + dy, 0f, 0f);
                    Corner(at - dx - dy, 0f, 1f);
                    Corner(at + dx - dy, 1f, 1f);
                    Corner(at + dx + dy, 1f, 0f);
                    LastDrawn++;
                }
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            if (additive) RL.EndBlendMode();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (_sprite.Id != 0) RL.UnloadTexture(_sprite);
        _sprite = default;
    }
}
