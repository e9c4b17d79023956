/*
 * Builds a small widget tree in a 540 by 960 harness window, changes one thing, runs frames and
 * checks the rectangles, the hovered widget or the tint. Most tests start from the scene that
 * Build returns and dispose its harness themselves. The layoutPasses and raycasts counters of
 * UiSystem show whether a frame did any work, which the resulting rectangles alone cannot tell.
 * Layout and hover are brought up to date when a frame runs, so their checks come after a Frame or
 * Frames call.
 */
using System.Numerics;
using Plinkett.Engine.UI;

namespace Plinkett.Engine.Tests;

/// <summary>
/// Layout runs only after a change; every kind of change must still end in the rectangles a full pass gives,
/// and what sits under a still pointer must follow widgets that move or stop catching it.
/// </summary>
public class UiLayoutChangeTests
{
    sealed class Scene
    {
        public required HostHarness H;
        public required Canvas Canvas;
        public required RectTransform Panel;
        public required RectTransform A;
        public required RectTransform B;
        public required GridLayoutGroup Grid;
        public required RectTransform Cell;
        public UiSystem Ui => H.Host.Service<UiSystem>();
    }

    /// <summary>
    /// The tree is Panel with A and Grid under it, B inside A, and Cell0 and Cell1 inside Grid. The
    /// harness passes to the caller inside the Scene, and the caller has to dispose it.
    /// </summary>
    static Scene Build()
    {
        var h = UiFixture.Harness(540, 960);
        var canvas = UiFixture.Canvas();
        var panel = new GameObject("Panel", canvas.transform).AddComponent<RectTransform>();
        panel.Stretch();
        panel.offsetMin = new Vector2(20, 20);
        var a = UiFixture.Rect("A", panel.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, 50), new Vector2(10, -10));
        var b = UiFixture.Rect("B", a.transform, Vector2.One, Vector2.One, new Vector2(30, 30), Vector2.Zero);
        var gridRect = UiFixture.Rect("Grid", panel.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 300), Vector2.Zero);
        var grid = gridRect.gameObject.AddComponent<GridLayoutGroup>();
        UiFixture.Rect("Cell0", gridRect.transform, Vector2.Zero, new Vector2(0.5f), Vector2.One, Vector2.Zero);
        var cell = UiFixture.Rect("Cell1", gridRect.transform, Vector2.Zero, new Vector2(0.5f), Vector2.One, Vector2.Zero);
        // Lets the first layout finish, so that the counters a test reads next stand still until
        // it changes something.
        h.Frames(2);
        return new Scene { H = h, Canvas = canvas, Panel = panel, A = a, B = b, Grid = grid, Cell = cell };
    }

    /// <summary>
    /// Each action has to alter at least one rectangle of the built scene, since the test also
    /// asserts that the layout differs afterwards. A new entry becomes a test case by itself.
    /// </summary>
    static readonly Dictionary<string, Action<Scene>> Changes = new()
    {
        ["size"] = s => s.A.sizeDelta = new Vector2(140, 70),
        ["anchors"] = s => s.A.anchorMin = s.A.anchorMax = new Vector2(1, 0),
        ["pivot"] = s => s.B.pivot = Vector2.Zero,
        ["anchored position"] = s => s.B.anchoredPosition = new Vector2(-5, -7),
        ["offsets of the parent"] = s => s.Panel.offsetMax = new Vector2(-60, -80),
        ["parent"] = s => s.B.transform.SetParent(s.Panel.transform, false),
        ["sibling order in a grid"] = s => s.Cell.transform.SetAsFirstSibling(),
        ["child hidden in a grid"] = s => s.Grid.transform.GetChild(0).gameObject.SetActive(false),
        ["grid setting"] = s => s.Grid.cellSize = new Vector2(40, 60),
        ["window size"] = s => { s.H.Backend.Width = 720; s.H.Backend.Height = 900; },
        ["canvas setting"] = s => s.Canvas.referenceResolution = new Vector2(1080, 1920),
        ["new widget"] = s => UiFixture.Rect("C", s.A.transform, Vector2.Zero, Vector2.Zero, new Vector2(5, 5), Vector2.Zero),
    };

    /// <summary>
    /// Only the names are handed to xUnit, which can serialise strings but not delegates; the test
    /// looks the action up again by name.
    /// </summary>
    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    /// <summary>
    /// Keyed by object name, so names must be unique in the canvas: a second widget with the same
    /// name would replace the first and go unchecked.
    /// </summary>
    static Dictionary<string, Rect> Rects(Canvas canvas)
    {
        var all = new Dictionary<string, Rect>();
        foreach (var rt in canvas.gameObject.GetComponentsInChildren<RectTransform>()) all[rt.name] = rt.windowRect;
        return all;
    }

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_is_laid_out_as_a_full_pass_would_and_quiet_frames_lay_nothing_out(string change)
    {
        var s = Build();
        using var h = s.H;
        var before = Rects(s.Canvas);
        var passes = s.Ui.layoutPasses;
        // Nothing has changed since Build, so these five frames must not add a layout pass.
        h.Frames(5);
        Assert.Equal(passes, s.Ui.layoutPasses);

        Changes[change](s);
        h.Frame();
        Assert.True(s.Ui.layoutPasses > passes, "the change was not laid out");
        var after = Rects(s.Canvas);
        // Without a visible difference the comparison with the full pass would hold even if the
        // change had been ignored.
        Assert.NotEqual(before, after);
        // A full pass over the same tree is the reference: it must find nothing to correct in what
        // the changed frame produced.
        s.Ui.LayoutAll();
        Assert.Equal(Rects(s.Canvas), after);
    }

    [Fact]
    public void A_moved_widget_keeps_its_place_when_a_later_change_lays_out_again()
    {
        var s = Build();
        using var h = s.H;
        // The move goes through the transform and not through anchoredPosition, so a pass that
        // placed B from its anchors alone would put it back.
        s.B.transform.position = new Vector3(200, 300, 0);
        h.Frames(3);
        // A change elsewhere in the frame after: the move was made against the old layout and must stay.
        s.Grid.cellSize = new Vector2(10, 10);
        h.Frame();
        Assert.Equal(200f, s.B.transform.position.X, 3);
        Assert.Equal(300f, s.B.transform.position.Y, 3);
    }

    [Fact]
    public void The_widget_under_a_still_pointer_follows_moves_and_groups_that_stop_catching_it()
    {
        var s = Build();
        using var h = s.H;
        // The picture gives B something for the pointer to hit, while the group sits on its parent
        // A, so switching the group off has to reach down to B.
        var image = s.B.gameObject.AddComponent<Image>();
        var group = s.A.gameObject.AddComponent<CanvasGroup>();
        h.Frame();
        // Pointer y counts down from the top and transform y up from the bottom, so this point is
        // (400, 560) for a transform. The move below puts B's top-right corner at (405, 565), just
        // past it.
        var pointer = new Vector2(400, 400);
        h.Backend.Enqueue(st => st.PointerPosition = pointer);
        h.Frames(2);
        var events = EventSystem.current!;
        Assert.False(events.IsPointerOverGameObject());

        // Flown under the pointer by its transform, as the flying icons are (its pivot is its top-right corner).
        s.B.transform.position = new Vector3(pointer.X + 5, 960 - pointer.Y + 5, 0);
        h.Frame();
        Assert.Same(image, events.hovered);

        group.blocksRaycasts = false;
        h.Frame();
        Assert.False(events.IsPointerOverGameObject());

        // The group catches again, so the picture's own raycastTarget is the only thing left that
        // can keep the pointer off B.
        group.blocksRaycasts = true;
        image.raycastTarget = false;
        h.Frame();
        Assert.False(events.IsPointerOverGameObject());
    }

    // What moves under a still pointer without catching it (flying icons, badges) makes no hit test; a
    // move that carries something that catches it there is seen, however it came to catch it.
    [Theory]
    [InlineData("a parent without a picture carries a picture")]
    [InlineData("a picture is put on the moved widget after it flew")]
    [InlineData("the moved widget's picture starts catching the pointer")]
    [InlineData("a picture is parented under the moved widget")]
    public void A_still_pointer_tests_again_only_for_moves_of_what_can_catch_it(string how)
    {
        var s = Build();
        using var h = s.H;
        var pointer = new Vector2(400, 400);
        h.Backend.Enqueue(st => st.PointerPosition = pointer);
        h.Frames(2);
        var events = EventSystem.current!;
        var icon = UiFixture.Rect("Icon", s.Panel.transform, Vector2.Zero, Vector2.Zero, new Vector2(30, 30), Vector2.Zero);
        icon.gameObject.AddComponent<Image>().raycastTarget = false;
        h.Frames(2);
        // Read once the new icon has settled. The moves that follow pass under the pointer, but
        // the icon does not catch it, so the count must stay the same.
        var casts = s.Ui.raycasts;
        for (var i = 0; i < 20; i++)
        {
            icon.transform.position = new Vector3(pointer.X + i, 960 - pointer.Y, 0);
            h.Frame();
        }
        Assert.Equal(casts, s.Ui.raycasts);
        Assert.False(events.IsPointerOverGameObject());

        Graphic catcher;
        // The transform that will fly and the graphic expected under the pointer are kept apart:
        // in the first case A flies without a picture of its own and carries B.
        var moved = s.A.transform;
        switch (how)
        {
            case "a parent without a picture carries a picture":
                catcher = s.B.gameObject.AddComponent<Image>();
                h.Frames(2);
                break;
            case "a picture is put on the moved widget after it flew":
                moved = icon.transform;
                // Moving the icon first, while nothing on it catches the pointer, puts anything
                // remembered about it out of date when the hit area is added.
                for (var i = 0; i < 3; i++)
                {
                    moved.position = new Vector3(10 + i, 10, 0);
                    h.Frame();
                }
                catcher = new GameObject("Hit", icon.transform).AddComponent<HitArea>();
                catcher.rectTransform.Stretch();
                break;
            case "the moved widget's picture starts catching the pointer":
                moved = icon.transform;
                catcher = icon.GetComponent<Image>()!;
                catcher.raycastTarget = true;
                moved.position = new Vector3(10, 10, 0);
                h.Frame();
                break;
            default:
                moved = icon.transform;
                moved.position = new Vector3(10, 10, 0);
                h.Frame();
                // Made under the canvas and given a frame there, so the picture reaches the icon
                // through SetParent and not by being created on it.
                var child = UiFixture.Rect("Child", s.Canvas.transform, Vector2.Zero, Vector2.Zero, new Vector2(30, 30), Vector2.Zero);
                catcher = child.gameObject.AddComponent<Image>();
                h.Frame();
                child.transform.SetParent(icon.transform, false);
                child.anchoredPosition = Vector2.Zero;
                break;
        }
        h.Frames(2);
        // The catcher is not under the pointer yet, so the hit at the end can only come from the
        // two moves below.
        Assert.False(events.IsPointerOverGameObject());
        // Carried under the pointer by its own or its parent's transform, with nothing else changed: the
        // second move puts the catcher's centre on the pointer, wherever its pivot is.
        var offset = catcher.transform.position - moved.position;
        // Subtracting the offset puts the catcher's own position on the pointer, even when the
        // transform being moved is its parent.
        moved.position = new Vector3(pointer.X - offset.X, 960 - pointer.Y - offset.Y, 0);
        h.Frame();
        var r = catcher.rectTransform.windowRect;
        // The rectangle's y runs down and the transform's y up, so the y difference is negated: a
        // centre at 415 with the pointer at 400 gives -15, and the widget is raised by 15.
        moved.position += new Vector3(pointer.X - (r.x + r.width / 2), -(pointer.Y - (r.y + r.height / 2)), 0);
        h.Frame();
        Assert.Same(catcher, events.hovered);
    }

    [Fact]
    public void Draw_order_follows_a_sorting_order_change_alone()
    {
        using var h = UiFixture.Harness(540, 960);
        var low = UiFixture.Canvas("Low", sortingOrder: 0);
        var high = UiFixture.Canvas("High", sortingOrder: 5);
        h.Frames(2);
        var ui = h.Host.Service<UiSystem>();
        Assert.Equal(new[] { low, high }, ui.CanvasesInDrawOrder());
        // Moves low from order 0 to 9, past the 5 of high. No frame runs before the next check, so
        // the order has to be right as soon as it is asked for.
        low.sortingOrder = 9;
        Assert.Equal(new[] { high, low }, ui.CanvasesInDrawOrder());
    }

    [Fact]
    public void A_button_shows_its_disabled_look_as_soon_as_it_stops_being_interactable()
    {
        var s = Build();
        using var h = s.H;
        var (button, _) = UiFixture.Button("Go", s.Panel.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(80, 40), Vector2.Zero);
        h.Frames(2);
        var image = button.GetComponent<Image>()!;
        Assert.Equal(button.normalColor, image.tint);
        // Only the tint changes when the button is disabled, so the new look has to appear within
        // one frame and without a layout pass.
        var passes = s.Ui.layoutPasses;
        button.interactable = false;
        h.Frame();
        Assert.Equal(passes, s.Ui.layoutPasses);
        Assert.Equal(button.disabledColor, image.tint);
    }
}
