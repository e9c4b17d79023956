using System.Numerics;

namespace Plinkett.Engine;

/// <summary>
/// Lines and wire spheres that components hand in each frame for a debug view, never for normal
/// play: nothing is kept while <see cref="enabled"/> is off. Shapes handed in during a frame are
/// shown by that frame's drawing and dropped when the next frame begins.
/// </summary>
public static class DebugDraw
{
    /// <summary>Off unless the program turns the debug view on.</summary>
    public static bool enabled;

    public readonly record struct Line(Vector3 from, Vector3 to, Color color);

    public readonly record struct WireSphere(Vector3 center, float radius, Color color);

    public static void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        if (!enabled || GameHost.Current is not { } host) return;
        host.Service<DebugDrawList>().lines.Add(new Line(from, to, color));
    }

    public static void DrawWireSphere(Vector3 center, float radius, Color color)
    {
        if (!enabled || !(radius > 0f) || float.IsInfinity(radius) || GameHost.Current is not { } host) return;
        host.Service<DebugDrawList>().spheres.Add(new WireSphere(center, radius, color));
    }

    /// <summary>This frame's lines of the running host (empty without one).</summary>
    public static IReadOnlyList<Line> Lines =>
        GameHost.Current is { } h && h.HasService<DebugDrawList>() ? h.Service<DebugDrawList>().lines : Array.Empty<Line>();

    /// <summary>This frame's wire spheres of the running host (empty without one).</summary>
    public static IReadOnlyList<WireSphere> Spheres =>
        GameHost.Current is { } h && h.HasService<DebugDrawList>() ? h.Service<DebugDrawList>().spheres : Array.Empty<WireSphere>();

    /// <summary>Segments per circle when a sphere is drawn as lines.</summary>
    public const int CircleSegments = 24;

    /// <summary>
    /// Adds this frame's shapes to <paramref name="into"/> as world-space line segments: lines as they
    /// are, each sphere as three circles about its x, y and z axes. A window that can draw 3D lines
    /// through a camera needs nothing else.
    /// </summary>
    public static void AppendSegments(List<Line> into)
    {
        foreach (var l in Lines) into.Add(l);
        foreach (var s in Spheres)
        {
            for (var i = 0; i < CircleSegments; i++)
            {
                var a0 = i * MathF.Tau / CircleSegments;
                var a1 = (i + 1) * MathF.Tau / CircleSegments;
                var (c0, s0) = (MathF.Cos(a0) * s.radius, MathF.Sin(a0) * s.radius);
                var (c1, s1) = (MathF.Cos(a1) * s.radius, MathF.Sin(a1) * s.radius);
                into.Add(new Line(s.center + new Vector3(0, c0, s0), s.center + new Vector3(0, c1, s1), s.color));
                into.Add(new Line(s.center + new Vector3(c0, 0, s0), s.center + new Vector3(c1, 0, s1), s.color));
                into.Add(new Line(s.center + new Vector3(c0, s0, 0), s.center + new Vector3(c1, s1, 0), s.color));
            }
        }
    }
}

/// <summary>The host's shapes of the current frame; emptied as each frame begins.</summary>
public sealed class DebugDrawList : HostService
{
    internal readonly List<DebugDraw.Line> lines = new();
    internal readonly List<DebugDraw.WireSphere> spheres = new();

    // First among the services, so shapes from the last frame are gone before anyone adds new ones.
    public override int Order => int.MinValue;

    protected internal override void EarlyUpdate()
    {
        lines.Clear();
        spheres.Clear();
    }
}
