using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Engine.Raylib.Tests;

/// <summary>Particles, the debug view and batched drawing, read back from real pictures of the demo window.</summary>
public sealed class SceneEffectsTests
{
    static string Describe(Raylib_cs.Color c) => $"({c.R},{c.G},{c.B},{c.A})";

    /// <summary>
    /// Projects through the current main camera and drops the depth. Picture.At then truncates the
    /// result to whole pixels and clamps it to the picture, so a point off screen reads an edge
    /// pixel instead of failing.
    /// </summary>
    static Vector2 Screen(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A still burst of magenta particles, all at one point over open floor.</summary>
    static ParticleSystem StillBurst(Vector3 at, bool additive, ParticleSimulationSpace space)
    {
        var go = new GameObject("Test Burst");
        go.transform.position = at;
        var ps = go.AddComponent<ParticleSystem>(p =>
        {
            // With no play on awake and a zero emission rate, particles come only from the test's
            // own Emit call, which keeps the alive count exact.
            p.main.playOnAwake = false;
            p.main.loop = false;
            p.main.startLifetime = 0.5f;
            // Zero speed here and zero radius below keep the particles stacked on the emitter, so
            // the projected emitter position hits the middle of the burst.
            p.main.startSpeed = 0f;
            p.main.startSize = 1.2f;
            p.main.startColor = new Color(1f, 0f, 1f, 1f);
            p.main.simulationSpace = space;
            p.main.maxParticles = 16;
            p.emission.rateOverTime = 0f;
            p.shape.shape = ParticleShape.Sphere;
            p.shape.radius = 0f;
            p.renderer.additive = additive;
        });
        return ps;
    }

    [WindowTheory]
    [InlineData(false, ParticleSimulationSpace.World)]
    [InlineData(true, ParticleSimulationSpace.World)]
    [InlineData(false, ParticleSimulationSpace.Local)]
    public void A_burst_shows_its_colour_where_it_is_and_nothing_after_its_lifetime(bool additive, ParticleSimulationSpace space)
    {
        using var w = new DemoWindow();
        var at = new Vector3(0.2f, 0.5f, -2.2f);
        var before = new Picture(w.Shot("before.png"));
        var ps = StillBurst(at, additive, space);
        ps.Emit(8);
        Assert.Equal(8, ps.AliveCount);
        // Shot runs a frame to get its picture, so the burst has already aged a little here; the
        // 0.5 second lifetime must outlast that frame.
        var during = new Picture(w.Shot("during.png"));
        var centre = Screen(at);
        var bg = before.At(centre);
        var px = during.At(centre);
        // Magenta over brown floor: much more blue, and no more green than the floor had.
        Assert.True(px.B > bg.B + 80, $"burst pixel {Describe(px)} over floor {Describe(bg)}");
        // Additive blending keeps the floor's red and green, so these may not fall, with 2 levels
        // of slack on green. Ordinary blending must replace the floor, hence the absolute limits.
        if (additive) Assert.True(px.R >= bg.R && px.G >= bg.G - 2, $"additive only adds light: {Describe(px)} over {Describe(bg)}");
        else Assert.True(px.R > 200 && px.G < 60, $"an opaque magenta core, got {Describe(px)}");
        // Well away from the burst the picture is the floor as before.
        var aside = Screen(new Vector3(0.2f, 0f, -3.2f));
        Assert.InRange(during.At(aside).B, before.At(aside).B - 12, before.At(aside).B + 12);

        // Waits on the alive count instead of a fixed number of frames, and fails if the burst
        // outlives 200 frames.
        w.Host.RunUntil(() => ps.AliveCount == 0, maxFrames: 200, what: "the burst's end");
        var after = new Picture(w.Shot("after.png"));
        var end = after.At(centre);
        Assert.InRange(end.B, bg.B - 12, bg.B + 12);
        Assert.InRange(end.R, bg.R - 12, bg.R + 12);
    }

    /// <summary>Hands in a line and a sphere every frame, as a component of the game would.</summary>
    sealed class DebugShapes : Component
    {
        public static readonly Vector3 From = new(-3f, 0.05f, -3f), To = new(3f, 0.05f, -3f);
        public static readonly Vector3 Ball = new(-1f, 1.5f, -2.5f);
        public const float Radius = 0.6f;

        public override void Update()
        {
            DebugDraw.DrawLine(From, To, new Color(0f, 1f, 1f));
            DebugDraw.DrawWireSphere(Ball, Radius, new Color(0f, 1f, 1f));
        }
    }

    /// <summary>
    /// Searches a 7 by 7 block around the point, since a thin line can land a pixel or so away from
    /// the truncated projection.
    /// </summary>
    static bool CyanNear(Picture pic, Vector2 p)
    {
        for (var dy = -3; dy <= 3; dy++)
        {
            for (var dx = -3; dx <= 3; dx++)
            {
                var c = pic[(int)p.X + dx, (int)p.Y + dy];
                if (c.G > 200 && c.B > 200 && c.R < 90) return true;
            }
        }
        return false;
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Debug_lines_and_spheres_are_drawn_only_while_the_debug_view_is_on(bool enabled)
    {
        using var w = new DemoWindow();
        try
        {
            // The switch is static and outlives the window, so the finally block turns it off for
            // later tests even when an assertion throws.
            DebugDraw.enabled = enabled;
            new GameObject("Debug Shapes").AddComponent<DebugShapes>();
            w.Host.RunFrames(2);
            var pic = new Picture(w.Shot("debug.png"));
            var mid = Screen((DebugShapes.From + DebugShapes.To) / 2);
            // Weights 0.75 and 0.25 give (-1.5, 0.05, -3), a second point that shows more than the
            // line's middle was drawn.
            var quarter = Screen(DebugShapes.From * 0.75f + DebugShapes.To * 0.25f);
            // A point on the sphere's circle about its z axis (the first corner of that circle's segments).
            var rim = Screen(DebugShapes.Ball + new Vector3(DebugShapes.Radius, 0f, 0f));
            // Comparing with the flag covers both cases: cyan must be found when the view is on
            // and be absent when it is off.
            Assert.Equal(enabled, CyanNear(pic, mid));
            Assert.Equal(enabled, CyanNear(pic, quarter));
            Assert.Equal(enabled, CyanNear(pic, rim));
        }
        finally
        {
            DebugDraw.enabled = false;
        }
    }

    [WindowFact]
    public void Batched_drawing_gives_the_same_picture_with_far_fewer_draw_calls()
    {
        using var w = new DemoWindow();
        // Many objects of one mesh and material (turned and stretched, so normals must follow),
        // a see-through one, and one behind the camera.
        var shared = new Material(new Color(0.3f, 0.7f, 0.4f), "Shared") { shininess = 0.6f };
        for (var i = 0; i < 40; i++)
        {
            var go = Primitives.Create(PrimitiveType.Sphere, "Ball " + i, shared);
            // Integer division makes rows of eight: ball 39 is column 7, row 4, at about (3.7,
            // 1.2, -4).
            go.transform.position = new Vector3(-4f + i % 8 * 1.1f, 0.4f + i / 8 * 0.2f, -6f + i / 8 * 0.5f);
            go.transform.localScale = new Vector3(0.5f + i % 3 * 0.2f, 0.4f, 0.6f);
            go.transform.localEulerAngles = new Vector3(i * 9f, i * 17f, 0f);
        }
        var glass = Primitives.Create(PrimitiveType.Box, "Glass", new Material(new Color(0.6f, 0.8f, 1f, 0.5f), "Glass"));
        glass.transform.position = new Vector3(-1.5f, 1f, -3f);
        var behind = Primitives.Create(PrimitiveType.Box, "Behind", shared);
        behind.transform.position = Camera.main!.transform.position - Camera.main.transform.forward * 5f;
        w.Host.RunFrames(2);

        var cam = Camera.main!;
        string Render(string name, bool batching)
        {
            // The setting stays as last set, so each call states its mode before rendering.
            w.Backend.Batching = batching;
            var path = Path.Combine(w.Dir, name);
            Assert.True(ScreenCapture.RenderCameraToPng(cam, path, 1));
            return path;
        }
        // Back to back, with no frame between: the same world both times.
        var one = new Picture(Render("single.png", false));
        // Read before the batched render can change the counter.
        var singleCalls = w.Backend.MeshDrawCalls;
        var many = new Picture(Render("batched.png", true));
        var batchedCalls = w.Backend.MeshDrawCalls;

        // With 45 single calls, 14 batched calls would pass (42 < 45) and 15 would not.
        Assert.True(batchedCalls * 3 < singleCalls, $"{batchedCalls} batched draw calls against {singleCalls} one by one");
        var differ = 0;
        // Bounds come from the first picture only; the indexer clamps, so a smaller second picture
        // would show up as differing pixels, not as an exception.
        for (var y = 0; y < one.Height; y++)
        {
            for (var x = 0; x < one.Width; x++)
            {
                var a = one[x, y];
                var b = many[x, y];
                if (Math.Abs(a.R - b.R) > 6 || Math.Abs(a.G - b.G) > 6 || Math.Abs(a.B - b.B) > 6 || Math.Abs(a.A - b.A) > 6) differ++;
            }
        }
        // Allows one pixel in a thousand, rounded down: 518 for a 540 by 960 picture.
        Assert.True(differ <= one.Width * one.Height / 1000, $"{differ} pixels differ");
        // And the shared spheres are really there, lit green.
        var ball = many.At(Screen(GameObject.Find("Ball 3")!.transform.position));
        // Two pictures that both lacked the spheres would also match, so this checks a front-row
        // ball for the shared green.
        Assert.True(ball.G > ball.R + 30 && ball.G > ball.B + 30, $"ball pixel {Describe(ball)}");
    }

    /// <summary>
    /// A ball seen at each size the window draws from a cheaper copy (16, 12 and 8 sides around)
    /// costs fewer triangles than the full one, and its outline is still as round as pixels allow, at
    /// the size of the true circle.
    /// </summary>
    [WindowTheory]
    [InlineData(48f)]
    [InlineData(30f)]
    [InlineData(20f)]
    [InlineData(8f)]
    public void A_ball_drawn_from_a_coarser_copy_keeps_its_round_outline(float radiusPixels)
    {
        using var w = new DemoWindow();
        var cam = Camera.main!;
        var focal = cam.pixelHeight / 2f / MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        // On the camera's axis its outline is a circle about the middle of the picture.
        const float Distance = 3f;
        var radius = Distance * MathF.Sin(MathF.Atan(radiusPixels / focal));
        var ball = Primitives.Create(PrimitiveType.Sphere, "Round Ball", new Material(new Color(1f, 0f, 1f), "Magenta") { unlit = true });
        ball.transform.position = cam.transform.position + cam.transform.forward * Distance;
        ball.transform.localScale = new Vector3(radius * 2f);
        ball.transform.localEulerAngles = new Vector3(20f, 35f, 10f);
        w.Host.RunFrames(2);

        var path = Path.Combine(w.Dir, "ball.png");
        Assert.True(ScreenCapture.RenderCameraToPng(cam, path, 1));
        var withBall = w.Backend.Triangles;
        var picture = new Picture(path);
        ball.SetActive(false);
        w.Host.RunFrames(1);
        Assert.True(ScreenCapture.RenderCameraToPng(cam, Path.Combine(w.Dir, "none.png"), 1));
        var ballTriangles = withBall - w.Backend.Triangles;
        Assert.InRange(ballTriangles, 1, Mesh.Primitive(PrimitiveType.Sphere).triangles.Length / 3 - 1);

        var centre = Screen(ball.transform.position);
        bool Inside(Vector2 p)
        {
            var c = picture.At(p);
            return c.R > 200 && c.B > 200 && c.G < 80;
        }
        Assert.True(Inside(centre), $"ball centre {Describe(picture.At(centre))}");
        // Measured along 72 rays from the middle: how far out the ball reaches each way.
        float nearest = float.MaxValue, furthest = 0f, sum = 0f;
        for (var k = 0; k < 72; k++)
        {
            var dir = new Vector2(MathF.Cos(k * MathF.Tau / 72), MathF.Sin(k * MathF.Tau / 72));
            var edge = 0f;
            for (var d = 0f; d < radiusPixels * 2f + 4f; d += 0.25f)
                if (Inside(centre + dir * d)) edge = d;
            nearest = MathF.Min(nearest, edge);
            furthest = MathF.Max(furthest, edge);
            sum += edge;
        }
        // Pixels alone make a drawn circle's reach vary by up to a pixel and a half; the copy may add under one
        // more (an 8-sided copy at 48 px would add 3.6, a 12-sided one 1.6).
        var what = $"reach {nearest:0.00} ... {furthest:0.00} px, {sum / 72:0.00} on average, for a {radiusPixels} px circle ({ballTriangles} triangles)";
        Assert.True(furthest - nearest <= 2.5f, what);
        Assert.True(sum / 72 >= radiusPixels - 1.5f && sum / 72 <= radiusPixels + 1f, what);
    }
}
