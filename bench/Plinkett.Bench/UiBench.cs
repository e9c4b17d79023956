/*
 * Measures a frame in which the interface does nearly all the work. Setup builds a canvas with a
 * grid of bars and a column of rows through the Rect helper, places the pointer and runs a few
 * frames; Frame then repeats with nothing changed, so it shows what an idle interface costs.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Bench;

/// <summary>
/// One headless frame with an interface the size of the main panel (a grid of bars, rows of buttons and
/// labels, about 200 widgets) while the pointer hovers over a button: layout twice, one hit test.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    HostHarness _harness = null!;

    [GlobalSetup]
    public void Setup()
    {
        _harness = new HostHarness(rethrow: false, configure: o => { o.LogToFile = false; o.InMemoryPrefs = true; });
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var grid = Rect("Grid", canvas.transform, new Vector2(0.5f, 1f), new Vector2(700, 200), new Vector2(0, -100));
        grid.gameObject.AddComponent<GridLayoutGroup>(g =>
        {
            // Seven columns take 7 x 95 + 6 x 5 = 695 of the 700 units of width, and the 28 bars
            // make four rows of 167 in a height of 200.
            g.cellSize = new Vector2(95, 38);
            g.spacing = new Vector2(5, 5);
            g.constraint = GridConstraint.FixedColumnCount;
            g.constraintCount = 7;
        });
        for (var i = 0; i < 28; i++)
        {
            var cell = Rect("Bar" + i, grid.transform, new Vector2(0.5f), new Vector2(10), Vector2.Zero);
            cell.gameObject.AddComponent<Image>(im => im.type = ImageType.Filled);
        }
        for (var row = 0; row < 40; row++)
        {
            var r = Rect("Row" + row, canvas.transform, new Vector2(0.5f, 0f), new Vector2(680, 28), new Vector2(0, 20 + row * 30));
            r.gameObject.AddComponent<Image>();
            Rect("Price", r.transform, new Vector2(0f, 0.5f), new Vector2(200, 28), new Vector2(110, 0)).gameObject.AddComponent<Text>(t => t.text = "12345");
            Rect("Level", r.transform, new Vector2(0.5f), new Vector2(200, 28), Vector2.Zero).gameObject.AddComponent<Text>(t => t.text = "Level7");
            // Anchored to the row's right edge: with a centred pivot, -70 and a width of 120 leave
            // a margin of 10, as the price has on the left.
            var b = Rect("Buy", r.transform, new Vector2(1f, 0.5f), new Vector2(120, 28), new Vector2(-70, 0));
            b.gameObject.AddComponent<Image>();
            b.gameObject.AddComponent<Button>();
        }
        // Queued before the warm-up frames, so that the pointer's move is dealt with before
        // measuring starts.
        _harness.Backend.Enqueue(s => s.PointerPosition = new Vector2(460, 940));
        _harness.Frames(10);
    }

    static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position) =>
        new GameObject(name, parent).AddComponent<RectTransform>(r =>
        {
            // Both anchors are the same point, so the rect does not stretch with its parent and
            // sizeDelta is its full size.
            r.anchorMin = r.anchorMax = anchor;
            r.sizeDelta = size;
            r.anchoredPosition = position;
        });

    [Benchmark]
    public void Frame() => _harness.Host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();
}
