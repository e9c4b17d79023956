using System.Numerics;

namespace Plinkett.Engine.Raylib;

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
