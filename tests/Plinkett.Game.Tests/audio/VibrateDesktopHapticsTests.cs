/*
 * Shakes a camera transform through DesktopHaptics on the virtual clock and checks that it moves
 * according to strength and ends exactly where it began. Make supplies the host, the view and the
 * haptics, and Farthest runs the frames and measures the movement. The shake only progresses as
 * frames run, so each check depends on how many have passed.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Sdk.Haptics;

namespace Plinkett.Game.Tests;

public class VibrateDesktopHapticsTests
{
    /// <summary>
    /// Away from the origin, so a shake that returned the view to zero instead of its own position
    /// would be caught.
    /// </summary>
    static readonly Vector3 Rest = new(0, 12, -20);

    static (HostHarness Harness, Transform View, DesktopHaptics Haptics) Make()
    {
        var h = new HostHarness(configure: o => o.LogToFile = false);
        var view = new GameObject("Main Camera").transform;
        view.localPosition = Rest;
        return (h, view, new DesktopHaptics(() => view));
    }

    /// <summary>Runs frames for a while and returns the farthest the view got from its rest position.</summary>
    static float Farthest(HostHarness h, Transform view, double seconds)
    {
        var most = 0f;
        var end = Time.timeAsDouble + seconds;
        // Frame moves the clock on, which is what ends this loop. The distance is sampled once per
        // frame.
        while (Time.timeAsDouble < end)
        {
            h.Frame();
            most = MathF.Max(most, Vector3.Distance(view.localPosition, Rest));
        }
        return most;
    }

    [Fact]
    public void Each_strength_shakes_the_view_harder_and_puts_it_back_exactly()
    {
        var (h, view, haptics) = Make();
        using var _ = h;
        var reach = new List<float>();
        foreach (var kind in new[] { HapticImpact.Light, HapticImpact.Medium, HapticImpact.Heavy })
        {
            haptics.Impact(kind);
            // The 0.6 seconds must outlast the shake, or the view would not be back at rest and
            // the next strength would be measured on top of this one.
            reach.Add(Farthest(h, view, 0.6));
            Assert.Equal(Rest, view.localPosition);
        }
        Assert.True(reach[0] > 0f, "a light impact shows");
        Assert.True(reach[0] < reach[1] && reach[1] < reach[2], string.Join(", ", reach));
        Assert.True(h.Logged("haptics: light impact"));
        Assert.True(h.Logged("haptics: medium impact"));
        Assert.True(h.Logged("haptics: heavy impact"));
    }

    [Fact]
    public void Impacts_that_overlap_never_let_the_view_drift()
    {
        var (h, view, haptics) = Make();
        using var _ = h;
        for (var i = 0; i < 30; i++)
        {
            // The kinds take turns while the wait goes from 1 to 4 frames, so new impacts start
            // during earlier ones. At i = 5 the value is 2 and 2 frames follow.
            haptics.Impact((HapticImpact)(i % 3));
            h.Frames(1 + i % 4);
        }
        Assert.NotEqual(Rest, view.localPosition);
        // If overlapping shakes took a displaced position as their rest, the error would add up
        // over 30 impacts. The bound and the exact return rule that out.
        Assert.InRange(Farthest(h, view, 1.0), 0f, haptics.Heavy.Strength * 2f);
        Assert.Equal(Rest, view.localPosition);
    }

    [Fact]
    public void Without_a_view_an_impact_is_only_logged_and_release_puts_a_shaking_view_back()
    {
        using (var h = new HostHarness(configure: o => o.LogToFile = false))
        {
            new DesktopHaptics().Impact(HapticImpact.Heavy);
            Assert.True(h.Logged("haptics: heavy impact"));
        }
        var (h2, view, haptics) = Make();
        using var __ = h2;
        haptics.Prepare();
        haptics.Impact(HapticImpact.Heavy);
        h2.Frames(3);
        Assert.NotEqual(Rest, view.localPosition);
        haptics.Release();
        Assert.Equal(Rest, view.localPosition);
        // Further frames show that release ended the shake and did not merely reset the position
        // for a moment.
        h2.Frames(30);
        Assert.Equal(Rest, view.localPosition);
    }
}
