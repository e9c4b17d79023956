using System.Numerics;

namespace Plinkett.Engine;

public enum CameraClearFlags
{
    /// <summary>Fill with <see cref="Camera.backgroundColor"/> (alpha 0 for a transparent picture).</summary>
    SolidColor,
    /// <summary>Keep the colours drawn so far, clear only depth: draws over the cameras before it.</summary>
    Depth,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// Looks along its object's forward (+Z) with +Y up and +X to the right of the picture. Screen
/// points are window pixels from the top-left corner; a screen point's z is the distance in front
/// of the camera along its forward axis.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;

    public bool orthographic;

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float orthographicSize = 5f;

    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras draw from the lowest depth up; later ones draw over earlier ones.</summary>
    public float depth;

    /// <summary>Bit per object layer; objects on layers whose bit is clear are not drawn.</summary>
    public int cullingMask = -1;

    /// <summary>The enabled camera tagged "MainCamera" (lowest depth first), else the enabled camera of the active scene with the lowest depth, else any enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            var host = GameHost.Current;
            if (host == null || !host.HasService<RenderWorld>()) return null;
            var cams = host.Service<RenderWorld>().CamerasByDepth;
            // Indexed: a foreach over the interface boxes an enumerator, and this is asked at every tap.
            for (var i = 0; i < cams.Count; i++)
                if (cams[i].gameObject.tag == "MainCamera") return cams[i];
            var active = host.Scenes.GetActive();
            for (var i = 0; i < cams.Count; i++)
                if (cams[i].gameObject.scene == active) return cams[i];
            return cams.Count > 0 ? cams[0] : null;
        }
    }

    /// <summary>The enabled cameras, lowest depth first.</summary>
    public static IReadOnlyList<Camera> allCameras =>
        GameHost.Current is { } h ? h.Service<RenderWorld>().CamerasByDepth : Array.Empty<Camera>();

    public int pixelWidth => GameHost.Current?.Backend.Width ?? 540;

    public int pixelHeight => GameHost.Current?.Backend.Height ?? 960;

    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    public bool Draws(GameObject go) => (cullingMask & (1 << (go.layer & 31))) != 0;

    public override void OnEnable() => RenderWorld.Of(GameHost.Require()).Add(this);

    public override void OnDisable() => GameHost.Current?.Service<RenderWorld>().Remove(this);

    /// <summary>World to camera space (x right, y up, z forward); scale of the object is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix => ViewMatrix(transform.position, transform.rotation);

    /// <summary>Camera space to clip space as the graphics API takes it (depth -1 near … +1 far).</summary>
    public Matrix4x4 ProjectionMatrix(float aspectRatio) =>
        orthographic
            ? Orthographic(orthographicSize, aspectRatio, nearClipPlane, farClipPlane)
            : Perspective(fieldOfView, aspectRatio, nearClipPlane, farClipPlane);

    public Matrix4x4 projectionMatrix => ProjectionMatrix(aspect);

    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    /// <summary>Row-vector perspective (clip = v * M) for a camera looking down +Z.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspectRatio, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspectRatio,
            M22 = f,
            M33 = (far + near) / (far - near),
            M34 = 1f,
            M43 = -2f * far * near / (far - near),
        };
        return m;
    }

    public static Matrix4x4 Orthographic(float size, float aspectRatio, float near, float far) => new()
    {
        M11 = 1f / (size * aspectRatio),
        M22 = 1f / size,
        M33 = 2f / (far - near),
        M43 = -(far + near) / (far - near),
        M44 = 1f,
    };

    /// <summary>The ray from the camera through a window pixel (top-left origin), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, pixelWidth, pixelHeight);

    public Ray ScreenPointToRay(Vector2 screenPoint, int width, int height)
    {
        var ndcX = 2f * screenPoint.X / width - 1f;
        var ndcY = 1f - 2f * screenPoint.Y / height;
        if (!InverseViewProjection(width, height, out var inv)) return new Ray(transform.position, transform.forward);
        var near = Unproject(new Vector4(ndcX, ndcY, -1f, 1f), inv);
        var far = Unproject(new Vector4(ndcX, ndcY, 1f, 1f), inv);
        return new Ray(near, far - near);
    }

    // The inverse of the last view and projection: rays are cast through the same camera many times a frame.
    readonly record struct ViewKey(long Stamp, int Width, int Height, float Fov, bool Orthographic, float Size, float Near, float Far);
    ViewKey _inverseFor;
    bool _inverseOk;
    Matrix4x4 _inverse;

    bool InverseViewProjection(int width, int height, out Matrix4x4 inv)
    {
        var key = new ViewKey(transform.worldStamp, width, height, fieldOfView, orthographic, orthographicSize, nearClipPlane, farClipPlane);
        if (!_inverseKnown || !Same(key, _inverseFor))
        {
            var viewProj = worldToCameraMatrix * ProjectionMatrix((float)width / height);
            _inverseOk = Matrix4x4.Invert(viewProj, out _inverse);
            _inverseFor = key;
            _inverseKnown = true;
        }
        inv = _inverse;
        return _inverseOk;
    }

    bool _inverseKnown;

    // Field by field and bit for bit (a NaN setting is the same setting again).
    static bool Same(in ViewKey a, in ViewKey b) =>
        a.Stamp == b.Stamp && a.Width == b.Width && a.Height == b.Height && a.Orthographic == b.Orthographic
        && Bits(a.Fov) == Bits(b.Fov) && Bits(a.Size) == Bits(b.Size) && Bits(a.Near) == Bits(b.Near) && Bits(a.Far) == Bits(b.Far);

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    static Vector3 Unproject(Vector4 ndc, Matrix4x4 inv)
    {
        var p = Vector4.Transform(ndc, inv);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>A world point in window pixels (top-left origin); z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, pixelWidth, pixelHeight);

    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix((float)width / height));
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        return new Vector3((ndcX + 1f) * 0.5f * width, (1f - ndcY) * 0.5f * height, view.Z);
    }

    /// <summary>A window pixel at a distance in front of the camera back to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var ray = ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));
        var along = Vector3.Dot(ray.direction, transform.forward);
        var startDepth = Vector3.Dot(ray.origin - transform.position, transform.forward);
        if (MathF.Abs(along) < 1e-9f) return ray.origin;
        return ray.GetPoint((screenPoint.Z - startDepth) / along);
    }
}
