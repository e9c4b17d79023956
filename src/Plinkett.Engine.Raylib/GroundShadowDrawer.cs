using Raylib_cs;

namespace Plinkett.Engine.Raylib;

/// <summary>
/// Soft dark discs on the ground under the figures that ask for one, in place of the sun's depth
/// picture: on a software rasteriser drawing that picture, and looking it up for every pixel, costs
/// a third of the frame. Each disc is a fan of triangles, dark in the middle and clear at the rim, drawn
/// over the opaque scene without writing depth, all in one batch.
/// </summary>
internal static class GroundShadowDrawer
{
    /// <summary>Corners around each disc: enough that its soft rim shows no edges at figure size.</summary>
    public const int Segments = 16;

    /// <summary>How far above the ground the disc lies, so the floor does not cover it.</summary>
    public const float Lift = 0.12f;

    /// <summary>Where between the centre and the rim the disc is still most of its darkness.</summary>
    const float Inner = 0.55f;

    /// <summary>How far, in radii, the disc slides away from the sun: the figures' shadows fall the way the scenery's light says.</summary>
    const float Away = 0.45f;

    static readonly (float cos, float sin)[] Ring = BuildRing();

    static (float, float)[] BuildRing()
    {
        var ring = new (float, float)[Segments + 1];
        for (var i = 0; i <= Segments; i++)
        {
            var a = 2 * MathF.PI * i / Segments;
            ring[i] = (MathF.Cos(a), MathF.Sin(a));
        }
        return ring;
    }

    /// <summary>Draws the discs of the objects <paramref name="camera"/> draws; returns how many.</summary>
    public static int Draw(RenderWorld world, Camera camera)
    {
        var shadows = world.GroundShadows;
        if (shadows.Count == 0) return 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The sun's way along the ground: level light pushes the discs further than light from above.
        var away = System.Numerics.Vector2.Zero;
        if (world.Sun is { } sun && sun.direction.LengthSquared() > 0)
        {
            var d = System.Numerics.Vector3.Normalize(sun.direction);
            away = new System.Numerics.Vector2(d.X, d.Z) * Away;
        }
        var drawn = 0;
        for (var i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if (s.radius <= 0 || s.strength <= 0 || !camera.Draws(s.gameObject)) continue;
            var p = s.transform.position;
            p.X += away.X * s.radius;
            p.Z += away.Y * s.radius;
            var y = p.Y + Lift;
            var dark = (byte)Math.Clamp((int)MathF.Round(s.strength * 255), 0, 255);
            var mid = (byte)(dark * 3 / 4);
            float r = s.radius, inner = s.radius * Inner;
            Rlgl.CheckRenderBatchLimit(Segments * 9);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Triangles);
            for (var k = 0; k < Segments; k++)
            {
                var (c0, s0) = Ring[k];
                var (c1, s1) = Ring[k + 1];
                // Centre to the inner ring.
                Rlgl.Color4ub(0, 0, 0, dark);
                Rlgl.Vertex3f(p.X, y, p.Z);
                Rlgl.Color4ub(0, 0, 0, mid);
                Rlgl.Vertex3f(p.X + c0 * inner, y, p.Z + s0 * inner);
                Rlgl.Vertex3f(p.X + c1 * inner, y, p.Z + s1 * inner);
                // The inner ring fading out to the rim: two triangles.
                Rlgl.Vertex3f(p.X + c0 * inner, y, p.Z + s0 * inner);
                Rlgl.Color4ub(0, 0, 0, 0);
                Rlgl.Vertex3f(p.X + c0 * r, y, p.Z + s0 * r);
                Rlgl.Vertex3f(p.X + c1 * r, y, p.Z + s1 * r);
                Rlgl.Color4ub(0, 0, 0, mid);
                Rlgl.Vertex3f(p.X + c0 * inner, y, p.Z + s0 * inner);
                Rlgl.Color4ub(0, 0, 0, 0);
                Rlgl.Vertex3f(p.X + c1 * r, y, p.Z + s1 * r);
                Rlgl.Color4ub(0, 0, 0, mid);
                Rlgl.Vertex3f(p.X + c1 * inner, y, p.Z + s1 * inner);
            }
            Rlgl.End();
            drawn++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return drawn;
    }
}
