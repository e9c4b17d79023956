/*
 * Starts the game in windows of several shapes and measures where things land, in window pixels.
 * One test checks the rectangles of the interface, the other projects points of the mine through
 * its camera and compares them with the band of rows the interface leaves free. Both go through
 * the same start helper, which sets the size, runs to the mine and settles the layout before
 * anything is measured. Most comparisons of rectangles allow half a pixel for rounding.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Tests;

/// <summary>The interface and the mine's picture in windows from phone-tall to wide desktop.</summary>
public sealed class WindowLayoutTests
{
    /// <summary>
    /// The text fitting tests take their sizes from here too, so a size added here runs there as
    /// well.
    /// </summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { 360, 900 }, { 440, 952 }, { 540, 960 }, { 1280, 720 }, { 1280, 1024 }, { 1920, 1080 },
        // The ends of the range: 9:21 and 21:9.
        { 450, 1050 }, { 2520, 1080 },
    };

    static LaunchHost Start(int width, int height)
    {
        // The size is set before the game runs to the mine. The extra frames and the forced canvas
        // update come last, so that the rectangles read afterwards belong to this size.
        var game = new LaunchHost();
        game.Harness.Backend.Width = width;
        game.Harness.Backend.Height = height;
        game.RunUntilMine();
        game.Harness.Frames(3);
        Canvas.ForceUpdateCanvases();
        return game;
    }

    static Rect WindowRect(string name) =>
        (GameObject.Find(name) ?? throw new InvalidOperationException(name + " missing")).GetComponent<RectTransform>()!.windowRect;

    /// <summary>
    /// Touching edges do not count: with a ending at x 100, a b starting at 99.6 is apart, while
    /// one starting at 99 overlaps if the rows meet too.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_widget_lies_in_the_window_and_no_two_cards_or_bars_overlap(int width, int height)
    {
        using var game = Start(width, height);
        var roots = new[] { "MainUICanvas", "MainUIDialogCanvas", "MineCanvas" };
        var seen = 0;
        foreach (var root in roots)
        {
            foreach (var g in GameObject.Find(root)!.GetComponentsInChildren<Graphic>())
            {
                if (!g.gameObject.activeInHierarchy) continue;
                var r = g.rectTransform.windowRect;
                seen++;
                Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f,
                    $"{g.gameObject.name} at ({r.xMin:0}, {r.yMin:0}) … ({r.xMax:0}, {r.yMax:0}) leaves the {width} x {height} window");
            }
        }
        // Guards against an empty pass: if the loop found hardly any active graphics, the checks
        // above would prove nothing.
        Assert.True(seen > 40, "widgets checked " + seen);

        // The blocks of the heads-up display, pairwise apart; inside a block its parts may nest.
        string[] blocks = ["TopBar", "MineBars", "PresentationMenu", "Upgrade0", "Upgrade1", "Upgrade2"];
        for (var i = 0; i < blocks.Length; i++)
        {
            for (var j = i + 1; j < blocks.Length; j++)
                Assert.False(Overlap(WindowRect(blocks[i]), WindowRect(blocks[j])), $"{blocks[i]} overlaps {blocks[j]}");
        }

        // Every dialog's dim layer covers the whole window.
        foreach (var dim in new[] { "LevelUpDialog", "TipDialog", "FastForwardDialog", "BackDialog", "DailyRewardDialog", "MissionsDialog" })
        {
            var r = WindowRect(dim);
            Assert.True(r.xMin <= 0.5f && r.yMin <= 0.5f && r.xMax >= width - 0.5f && r.yMax >= height - 0.5f, dim + " does not cover the window");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_mine_camera_frames_the_route_and_every_ore_in_the_rows_the_interface_leaves(int width, int height)
    {
        using var game = Start(width, height);
        var camera = ScenManager.mInstance!.MainCamera!;
        Assert.Equal((width, height), (camera.pixelWidth, camera.pixelHeight));
        var (top, bottom) = MineContentTests.FreeBand();
        // Y grows downward, so bottom is the larger number. At a height of 720 the band must be
        // more than 288 pixels tall.
        Assert.True(bottom - top > height * 0.4f, $"the free band {top:0} … {bottom:0} is too thin");
        var wm = WorkerManager.mInstance!;
        var points = wm.mNavTarget.Select(t => ("a waypoint", t.position)).ToList();
        points.Add(("a miner's head at the entrance", wm.mWorkerPos!.position + new Vector3(0f, 7f, 0f)));
        foreach (var target in wm.mTargetList)
            points.Add((target.name, target.mMineral!.transform.position));
        // The bounds start inside out, so the first point sets both corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (what, at) in points)
        {
            var p = camera.WorldToScreenPoint(at);
            // Depth is checked as well as position, because a point behind the camera can still
            // project to a spot inside the window.
            Assert.True(p.Z > camera.nearClipPlane, what + " is behind the camera");
            Assert.True(p.X >= 0f && p.X <= width && p.Y >= top && p.Y <= bottom,
                $"{what} shows at ({p.X:0}, {p.Y:0}), outside x 0 … {width}, y {top:0} … {bottom:0}");
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Framed, not lost in a corner: the route and ore span most of the free rows or the width.
        Assert.True((max.Y - min.Y) / (bottom - top) > 0.6f || (max.X - min.X) / width > 0.6f,
            $"the route and ore take only {max.X - min.X:0} x {max.Y - min.Y:0} of {width} x {bottom - top:0}");
    }
}
