/*
 * Checks debug drawing from both ends: a marker component that adds a wire sphere each frame, and
 * the DebugDraw collector that turns shapes into line segments. The switch DebugDraw.enabled is
 * static and outlives a test's host, so tests that turn it on turn it off again in a finally
 * block. Shapes live for one frame, so the tests read them right after the frame or call that made
 * them.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Util;

namespace Plinkett.Game.Tests;

public class UtilDebugDrawTests
{
    [Fact]
    public void DrawShpere_draws_nothing_in_normal_play()
    {
        using var h = new HostHarness();
        // Set outright, since the switch is static and does not come from the new host.
        DebugDraw.enabled = false;
        var marker = new GameObject("Marker").AddComponent<DrawShpere>();
        h.Frames(3);
        Assert.Empty(DebugDraw.Spheres);
        // Reading Spheres above must not create the list either, or this check would fail.
        Assert.False(h.Host.HasService<DebugDrawList>(), "nothing was collected at all");
    }

    [Fact]
    public void DrawShpere_in_the_debug_view_shows_one_sphere_per_frame_where_its_object_is()
    {
        using var h = new HostHarness();
        try
        {
            DebugDraw.enabled = true;
            var go = new GameObject("Marker");
            var marker = go.AddComponent<DrawShpere>();
            Assert.Equal(0.5f, marker.mRadius);
            Assert.Equal(new Color(1f, 0f, 0f, 1f), marker.mColor);

            h.Frame();
            var s = Assert.Single(DebugDraw.Spheres);
            Assert.Equal(Vector3.Zero, s.center);
            Assert.Equal(0.5f, s.radius);
            Assert.Equal(new Color(1f, 0f, 0f, 1f), s.color);

            go.transform.position = new Vector3(3f, 1f, -2f);
            marker.mRadius = 2f;
            // Four frames with the marker drawing in each would leave four spheres or more if the
            // list were not emptied between frames.
            h.Frames(4);
            // Last frame's shapes were dropped, not piled up.
            s = Assert.Single(DebugDraw.Spheres);
            Assert.Equal(new Vector3(3f, 1f, -2f), s.center);
            Assert.Equal(2f, s.radius);

            // With the component off nothing is added, and the frame still has to drop the sphere
            // of the one before.
            marker.enabled = false;
            h.Frame();
            Assert.Empty(DebugDraw.Spheres);
        }
        finally
        {
            DebugDraw.enabled = false;
        }
    }

    [Fact]
    public void A_sphere_becomes_three_closed_circles_of_segments_on_its_radius()
    {
        using var h = new HostHarness();
        try
        {
            DebugDraw.enabled = true;
            var center = new Vector3(1f, 2f, 3f);
            DebugDraw.DrawWireSphere(center, 1.5f, Color.white);
            DebugDraw.DrawLine(Vector3.Zero, Vector3.One, Color.black);
            // A radius of zero must add no segments; the count below has room for one sphere only.
            DebugDraw.DrawWireSphere(center, 0f, Color.white);

            var segments = new List<DebugDraw.Line>();
            DebugDraw.AppendSegments(segments);

            Assert.Equal(1 + 3 * DebugDraw.CircleSegments, segments.Count);
            // The line was drawn after the first sphere but comes out first: lines are appended
            // ahead of spheres, whatever the order of the calls.
            Assert.Equal(new DebugDraw.Line(Vector3.Zero, Vector3.One, Color.black), segments[0]);
            foreach (var l in segments.Skip(1))
            {
                Assert.Equal(1.5f, Vector3.Distance(center, l.from), 1e-4f);
                Assert.Equal(1.5f, Vector3.Distance(center, l.to), 1e-4f);
            }
            // Each circle closes: its last segment ends where its first began.
            for (var circle = 0; circle < 3; circle++)
            {
                // The three circles are interleaved, so segment k of a circle sits at 1 + circle +
                // 3k. Circle 1 starts at index 2 and its next segment is at index 5.
                var first = segments[1 + circle];
                var last = segments[1 + circle + 3 * (DebugDraw.CircleSegments - 1)];
                Assert.True(Vector3.Distance(first.from, last.to) < 1e-4f);
            }
        }
        finally
        {
            DebugDraw.enabled = false;
        }
    }
}
