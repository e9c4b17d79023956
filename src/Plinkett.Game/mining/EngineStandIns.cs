using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game;

// Small stand-ins for the engine's camera, mesh renderer, material, text label and pointer test,
// with the same names and members, until the engine's own arrive. Delete this file then: every
// use below resolves to the engine's types without a change.

/// <summary>A perspective camera: rays through window pixels and world points to window pixels.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    public int pixelWidth => GameHost.Current?.Backend.Width ?? 540;

    public int pixelHeight => GameHost.Current?.Backend.Height ?? 960;

    Matrix4x4 ViewProjection(int width, int height)
    {
        var view = Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(transform.rotation));
        var f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        var proj = new Matrix4x4
        {
            M11 = f / ((float)width / height),
            M22 = f,
            M33 = (farClipPlane + nearClipPlane) / (farClipPlane - nearClipPlane),
            M34 = 1f,
            M43 = -2f * farClipPlane * nearClipPlane / (farClipPlane - nearClipPlane),
        };
        return view * proj;
    }

    /// <summary>The ray from the camera through a window pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        int w = pixelWidth, h = pixelHeight;
        var ndcX = 2f * screenPoint.X / w - 1f;
        var ndcY = 1f - 2f * screenPoint.Y / h;
        if (!Matrix4x4.Invert(ViewProjection(w, h), out var inv)) return new Ray(transform.position, transform.forward);
        var near = Unproject(new Vector4(ndcX, ndcY, -1f, 1f), inv);
        var far = Unproject(new Vector4(ndcX, ndcY, 1f, 1f), inv);
        return new Ray(near, far - near);
    }

    static Vector3 Unproject(Vector4 ndc, Matrix4x4 inv)
    {
        var p = Vector4.Transform(ndc, inv);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>A world point in window pixels (top-left origin); z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        int w = pixelWidth, h = pixelHeight;
        var view = Vector3.Transform(world, Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(transform.rotation)));
        var clip = Vector4.Transform(world, ViewProjection(w, h));
        var cw = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / cw + 1f) * 0.5f * w, (1f - clip.Y / cw) * 0.5f * h, view.Z);
    }
}

/// <summary>How a surface looks; shared by the renderers that use it.</summary>
public sealed class Material
{
    public string name = "Material";
    public Color color = Color.white;

    public Material() { }

    public Material(Color color, string name = "Material")
    {
        this.color = color;
        this.name = name;
    }

    public override string ToString() => name;
}

/// <summary>Draws a body with a material.</summary>
public sealed class MeshRenderer : Component
{
    public Material? material;
}

/// <summary>A text label.</summary>
public sealed class Text : Component
{
    public string text { get; set; } = "";
}

/// <summary>Whether the pointer is over an interface element.</summary>
public sealed class EventSystem : HostService
{
    public static EventSystem? current => GameHost.Current?.Service<EventSystem>();

    /// <summary>Set by whatever draws the interface (and by tests) while the pointer is over one of its elements.</summary>
    public bool pointerOverInterface;

    public bool IsPointerOverGameObject() => pointerOverInterface;

    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();
}
