/*
 * Checks camera projection, camera choice and culling, then primitive meshes, the lists of
 * renderers and lights, and screen capture, all on a test host with no window. Each test class
 * holds a HostHarness; xUnit builds a new instance for each test and disposes it afterwards, so
 * every test gets its own host. MakeCamera sets the pixel size on the harness backend and then
 * builds the camera, and the projection tests compare the pixels, rays and world points got from
 * it. Calls such as Camera.main take no host argument, so the harness has to exist before a test
 * body makes them.
 */
using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    readonly HostHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The window size goes to the backend and not to the camera, so the pixels a test passes must
    /// match it: at 540 by 960 the centre is (270, 480). Size and field of view are both set
    /// whatever the projection.
    /// </summary>
    Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler, int width, int height)
    {
        _h.Backend.Width = width;
        _h.Backend.Height = height;
        var go = new GameObject("Cam");
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Camera>(c =>
        {
            c.orthographic = ortho;
            c.orthographicSize = 4f;
            c.fieldOfView = 50f;
        });
    }

    /// <summary>
    /// The unrotated rows test the projection by itself; the others add rotation, so the result
    /// cannot lean on camera axes that happen to match world axes.
    /// </summary>
    public static TheoryData<bool, int, int, float, float, float> Views => new()
    {
        // orthographic, window, camera pitch / yaw / roll
        { false, 540, 960, 0f, 0f, 0f },
        { false, 540, 960, 35f, 20f, 0f },
        { false, 1280, 720, 35f, -40f, 10f },
        { true, 540, 960, 0f, 0f, 0f },
        { true, 1280, 720, 50f, 30f, 0f },
        { true, 800, 400, -20f, 170f, 5f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void World_to_screen_and_back_through_the_ray_round_trips(bool ortho, int w, int h, float pitch, float yaw, float roll)
    {
        var cam = MakeCamera(ortho, new Vector3(1, 6, -9), new Vector3(pitch, yaw, roll), w, h);
        var forward = cam.transform.forward;
        var right = cam.transform.right;
        var up = cam.transform.up;
        // Built from the camera's own axes, so the points lie ahead of it at depths 10, 7 and 20.
        // They need not be inside the window: at orthographic size 4 and 540 by 960 one unit is
        // 960 / 8 = 120 pixels, so the third point lands at x = 270 - 360 = -90 and must still
        // come back.
        var points = new[]
        {
            cam.transform.position + forward * 10f,
            cam.transform.position + forward * 7f + right * 1.5f - up * 0.8f,
            cam.transform.position + forward * 20f - right * 3f + up * 2f,
        };
        foreach (var world in points)
        {
            var screen = cam.WorldToScreenPoint(world);
            // Z is the distance along forward, not the straight-line distance: the second point
            // has depth 7 although it is about 7.2 units away.
            Assert.Equal(Vector3.Dot(world - cam.transform.position, forward), screen.Z, 3);
            // Only X and Y go in, so the depth is lost and the ray can only be asked to pass
            // through the point. ScreenToWorldPoint below also gets Z and must return the point
            // itself.
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // The ray passes through the point: its closest approach to it is (almost) zero.
            var along = Vector3.Dot(world - ray.origin, ray.direction);
            Assert.True(along > 0, "the point lies ahead of the ray");
            var miss = Vector3.Distance(ray.GetPoint(along), world);
            Assert.True(miss < 1e-3f, $"ray misses {world} by {miss}");
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(back, world) < 1e-3f, $"{back} != {world}");
        }
    }

    [Theory]
    [InlineData(false, 540, 960)]
    [InlineData(false, 1280, 720)]
    [InlineData(true, 540, 960)]
    [InlineData(true, 1280, 720)]
    public void Right_is_right_and_up_is_up_on_the_screen(bool ortho, int w, int h)
    {
        var cam = MakeCamera(ortho, Vector3.Zero, Vector3.Zero, w, h);
        // An unrotated camera at the origin looks along +Z, so a point straight ahead must land on
        // the middle pixel.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(w / 2f, centre.X, 2);
        Assert.Equal(h / 2f, centre.Y, 2);
        // +X world is right of centre, +Y world is above it (smaller pixel y from the top).
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        // The margin of one pixel rules out a mere rounding difference; at size 4 and 960 pixels
        // high the real step is 120 pixels.
        Assert.True(right.X > centre.X + 1);
        Assert.Equal(centre.Y, right.Y, 2);
        Assert.True(up.Y < centre.Y - 1);
        // Square pixels: one unit right moves as far on screen as one unit up.
        Assert.Equal(right.X - centre.X, centre.Y - up.Y, 2);
    }

    [Fact]
    public void The_ray_through_the_centre_runs_along_forward_and_the_corner_rays_spread_by_the_field_of_view()
    {
        // The field of view spans the window's height. With the camera pitched 30 degrees down,
        // the top ray is 25 degrees above the centre and the bottom ray 25 below, so their pitches
        // are 5 and 55 degrees and both still point downwards.
        var cam = MakeCamera(false, new Vector3(0, 5, 0), new Vector3(30, 0, 0), 540, 960);
        var centre = cam.ScreenPointToRay(new Vector2(270, 480));
        Assert.True(Vector3.Distance(centre.direction, cam.transform.forward) < 1e-4f);
        var top = cam.ScreenPointToRay(new Vector2(270, 0));
        var bottom = cam.ScreenPointToRay(new Vector2(270, 960));
        Assert.Equal(50f, Rotations.Angle(top.direction, bottom.direction), 1);
        // Top of the window looks up: a smaller pitch than the bottom.
        Assert.True(top.direction.Y > bottom.direction.Y);
    }

    [Fact]
    public void Orthographic_rays_are_parallel_and_cover_the_size()
    {
        var cam = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero, 1280, 720);
        var left = cam.ScreenPointToRay(new Vector2(0, 360));
        var right = cam.ScreenPointToRay(new Vector2(1280, 360));
        var top = cam.ScreenPointToRay(new Vector2(640, 0));
        // In this projection the pixel moves the ray's origin and leaves its direction alone.
        Assert.True(Vector3.Distance(left.direction, Vector3.UnitZ) < 1e-5f);
        Assert.True(Vector3.Distance(right.direction, Vector3.UnitZ) < 1e-5f);
        // The orthographic size is half the visible height, so pixel row 0 starts 4 units above
        // the camera. The full height is 8 and the width follows the aspect ratio: 8 * 1280 / 720
        // = 14.22 units.
        Assert.Equal(4f, top.origin.Y, 3);
        Assert.Equal(2f * 4f * 1280f / 720f, right.origin.X - left.origin.X, 3);
    }

    [Fact]
    public void A_point_behind_the_camera_has_a_negative_depth()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero, 540, 960);
        // Depth is signed, here about -5, so the sign of Z is what tells a caller that the point
        // is behind the camera.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
    }

    [Fact]
    public void Main_camera_prefers_the_tag_then_the_lowest_depth_of_the_active_scene()
    {
        var a = new GameObject("A").AddComponent<Camera>(c => c.depth = 5);
        var b = new GameObject("B").AddComponent<Camera>(c => c.depth = -1);
        _h.Frame();
        // No camera is tagged yet, so the lower depth wins: -1 against 5.
        Assert.Same(b, Camera.main);
        a.gameObject.tag = "MainCamera";
        Assert.Same(a, Camera.main);
        // A disabled camera drops out even when it is tagged, and an inactive object takes its
        // camera out too, so main falls back to b and then to null.
        a.enabled = false;
        Assert.Same(b, Camera.main);
        b.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        b.gameObject.SetActive(true);
        a.enabled = true;
        // The lower depth comes first, -1 before 5, although a was created first.
        Assert.Equal(new[] { b, a }, Camera.allCameras);
    }

    [Fact]
    public void Culling_mask_selects_layers()
    {
        // Bit n of the mask stands for layer n: 1 << 5 matches layer 5, while the bit of layer 0
        // stays clear.
        var cam = new GameObject("Cam").AddComponent<Camera>(c => c.cullingMask = 1 << 5);
        var on5 = new GameObject("On5") { layer = 5 };
        var on0 = new GameObject("On0");
        Assert.True(cam.Draws(on5));
        Assert.False(cam.Draws(on0));
    }
}

public sealed class RenderModelTests : IDisposable
{
    readonly HostHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(PrimitiveType.Box)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cone)]
    [InlineData(PrimitiveType.Wedge)]
    public void Closed_primitives_wind_every_triangle_outwards_and_fit_their_unit_size(PrimitiveType type)
    {
        var mesh = Mesh.Primitive(type);
        // Three indices make one triangle, and normals and uv run parallel to vertices, so one
        // index serves all three arrays.
        Assert.Equal(0, mesh.triangles.Length % 3);
        Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
        Assert.Equal(mesh.vertices.Length, mesh.uv.Length);
        // Within this limit every vertex index fits in 16 bits.
        Assert.True(mesh.vertices.Length <= ushort.MaxValue);
        var (min, max) = mesh.bounds;
        Assert.Equal(1f, max.X - min.X, 3);
        Assert.Equal(type == PrimitiveType.Capsule ? 2f : 1f, max.Y - min.Y, 3);
        Assert.Equal(1f, max.Z - min.Z, 3);
        // Each of these shapes is convex around its centre (the box centre for the wedge).
        var centre = (min + max) / 2;
        // The strict test below needs a reference point inside the solid. A point lying on a face
        // would give that face a dot product of zero, so the wedge uses one a quarter unit down
        // and towards -Z.
        if (type == PrimitiveType.Wedge) centre = new Vector3(0, -0.25f, -0.25f);
        for (var i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]];
            var b = mesh.vertices[mesh.triangles[i + 1]];
            var c = mesh.vertices[mesh.triangles[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // A triangle collapsed to a line or a point has no direction to test; its cross
            // product is almost zero and would fail the comparisons below.
            if (n.LengthSquared() < 1e-12f) continue;
            var outward = (a + b + c) / 3 - centre;
            Assert.True(Vector3.Dot(n, outward) > 0, $"{type} triangle {i / 3} winds inwards");
            // Only the sign has to agree, because on a rounded shape a vertex normal may tilt away
            // from the flat normal of the triangle.
            Assert.True(Vector3.Dot(mesh.normals[mesh.triangles[i]], n) > 0, $"{type} triangle {i / 3} normal disagrees with its winding");
        }
    }

    [Fact]
    public void Plane_faces_up()
    {
        var mesh = Mesh.Primitive(PrimitiveType.Plane);
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The corner order decides the sign: edges along +Z and then +X give a cross product
            // of +Y, and the reverse order gives -Y.
            var n = Vector3.Cross(mesh.vertices[t[i + 1]] - mesh.vertices[t[i]], mesh.vertices[t[i + 2]] - mesh.vertices[t[i]]);
            Assert.True(n.Y > 0);
        }
    }

    [Fact]
    public void Renderers_and_lights_are_listed_only_while_active_and_enabled()
    {
        var mat = new Material(new Color(1f, 0f, 0f));
        var model = new GameObject("Model");
        var body = Primitives.Part(model.transform, PrimitiveType.Box, "Body", mat, Vector3.Zero, Vector3.One);
        var head = Primitives.Part(model.transform, PrimitiveType.Sphere, "Head", mat, new Vector3(0, 1, 0), Vector3.One * 0.6f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        var world = RenderWorld.Of(_h.Host);
        Assert.Equal(2, world.Renderers.Count);
        Assert.Same(sun, RenderSettings.sun);
        head.GetComponent<MeshRenderer>()!.enabled = false;
        // The list follows the change at once, with no frame in between.
        Assert.Single(world.Renderers);
        model.SetActive(false);
        Assert.Empty(world.Renderers);
        model.SetActive(true);
        // Only the body returns, since the head's own enabled flag stays false while its parent is
        // switched off and on.
        Assert.Single(world.Renderers);
        head.GetComponent<MeshRenderer>()!.enabled = true;
        Assert.Equal(2, world.Renderers.Count);
        EngineObject.Destroy(body);
        sun.gameObject.SetActive(false);
        _h.Frame();
        // After the frame the destroyed body is gone and the head alone is left.
        Assert.Single(world.Renderers);
        Assert.Null(RenderSettings.sun);
    }

    [Fact]
    public void Screen_capture_without_a_window_is_refused_with_a_warning()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        Assert.False(ScreenCapture.CaptureScreenshot("shot.png", 2));
        Assert.False(ScreenCapture.RenderCameraToPng(cam, "alpha.png", 1));
        Assert.False(ScreenCapture.CaptureScreenshot("shot.png", 0));
        // Each call adds one warning, the one passing 0 included, and reports the refusal by
        // returning false instead of throwing.
        Assert.Equal(3, _h.Warnings.Count());
        Assert.Contains(_h.Warnings, w => w.Contains("no window", StringComparison.Ordinal));
        Assert.False(File.Exists("shot.png"));
        Assert.False(File.Exists("alpha.png"));
    }
}
