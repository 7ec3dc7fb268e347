/*
 * Checks which object receives each pointer event, and in what order, when a simulated mouse acts
 * on a UiWorld. Listen creates a rectangle whose listeners append "name.event" to one shared log,
 * so a test can compare the whole sequence across several objects. Other tests query the current
 * EventSystem's raycasts directly or count button clicks, covering blockers, masks, canvas order
 * and disabled raycasters. The UiWorld and the log are new for each test.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly UiWorld _ui = new();
    /// <summary>
    /// Shared by the listeners of a test and not cleared between steps, so an expected sequence
    /// must include the hover events from earlier moves.
    /// </summary>
    private readonly List<string> _log = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The image gives the object a graphic that raycasts can hit; without it the listeners would
    /// stay silent. The listener is returned so that a test can add more handlers or parent other
    /// elements to it.
    /// </summary>
    private PointerListener Listen(string name, float x, float y, float w, float h, Transform parent = null)
    {
        var rt = _ui.Element(name, parent, x, y, w, h);
        rt.SceneObject.AddComponent<Image>();
        var l = rt.SceneObject.AddComponent<PointerListener>();
        l.Enter.AddListener(_ => _log.Add(name + ".enter"));
        l.Exit.AddListener(_ => _log.Add(name + ".exit"));
        l.Down.AddListener(_ => _log.Add(name + ".down"));
        l.Up.AddListener(_ => _log.Add(name + ".up"));
        l.Click.AddListener(_ => _log.Add(name + ".click"));
        l.BeginDrag.AddListener(_ => _log.Add(name + ".begindrag"));
        l.Drag.AddListener(_ => _log.Add(name + ".drag"));
        l.EndDrag.AddListener(_ => _log.Add(name + ".enddrag"));
        l.Drop.AddListener(_ => _log.Add(name + ".drop"));
        l.Scroll.AddListener(_ => _log.Add(name + ".scroll"));
        return l;
    }

    /// <summary>
    /// The click moves the pointer onto the object first, which is why enter comes before down.
    /// Exit comes only with the later move away.
    /// </summary>
    [Fact]
    public void A_click_sends_enter_down_up_click_and_leaving_sends_exit()
    {
        Listen("a", 100, 100, 100, 50);
        _ui.Click(150, 120);
        _ui.MoveTo(500, 500);
        Assert.Equal(new[] { "a.enter", "a.down", "a.up", "a.click", "a.exit" }, _log);
    }

    /// <summary>
    /// The release happens over b, yet up goes to a, which took the press. b sees only the enter,
    /// and no click is sent because press and release hit different objects.
    /// </summary>
    [Fact]
    public void Releasing_elsewhere_sends_up_to_the_pressed_object_and_no_click()
    {
        Listen("a", 100, 100, 100, 50);
        Listen("b", 300, 100, 100, 50);
        _ui.MoveTo(150, 120);
        _ui.Down(150, 120);
        _ui.Up(350, 120);
        Assert.Equal(new[] { "a.enter", "a.down", "a.exit", "b.enter", "a.up" }, _log);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_drops_on_the_target_and_is_no_click()
    {
        Listen("source", 100, 100, 100, 50);
        Listen("target", 300, 100, 100, 50);
        // Two steps put the pointer at x = 250, in the gap between the objects, and then at 350 on
        // the target. Within a step the hover events come before the drag events, and the first
        // step both begins the drag and reports a drag.
        _ui.Drag(new Vector2(150, 120), new Vector2(350, 120), steps: 2);
        Assert.Equal(new[]
        {
            "source.enter", "source.down",
            "source.exit", "source.begindrag", "source.drag",
            "target.enter", "source.drag",
            "source.up", "target.drop", "source.enddrag",
        }, _log);
    }

    [Fact]
    public void A_move_under_the_threshold_keeps_the_click()
    {
        Listen("a", 100, 100, 100, 50);
        // The pointer moves 3 across and 1 down, about 3.2 units, which is too short to start a
        // drag.
        _ui.Drag(new Vector2(150, 120), new Vector2(153, 121), steps: 1);
        Assert.Equal(new[] { "a.enter", "a.down", "a.up", "a.click" }, _log);
    }

    [Fact]
    public void Events_bubble_to_the_first_handler_up_the_tree_and_enter_reaches_every_ancestor()
    {
        var parent = Listen("parent", 0, 0, 400, 400);
        // Has a graphic but no listener of its own, so it takes the hit and the parent handles the
        // events. The hovered object is still the child.
        var child = _ui.Element("child", parent.Transform, 10, 10, 50, 50);
        child.SceneObject.AddComponent<Image>();
        _ui.Click(20, 20);
        Assert.Equal(new[] { "parent.enter", "parent.down", "parent.up", "parent.click" }, _log);
        Assert.Equal(child.SceneObject, EventSystem.Current.Hovered);
    }

    [Fact]
    public void Wheel_goes_to_the_element_under_the_pointer()
    {
        Listen("a", 0, 0, 100, 100);
        _ui.Wheel(50, 50, 1);
        // Checks only that the event is present, because moving the pointer onto the element may
        // log other events too.
        Assert.Contains("a.scroll", _log);
    }

    /// <summary>
    /// The flag tells whether a click still reaches the button beneath the named cover.
    /// </summary>
    public static TheoryData<string, bool> Blockers => new()
    {
        { "blocker", false },
        { "blocker-inactive", true },
        { "not-a-raycast-target", true },
        { "group-lets-through", true },
        { "disabled-graphic", true },
        { "lower-canvas", true },
        { "higher-canvas", false },
    };

    /// <summary>
    /// The cover is created after the button and spans the whole 1280x720 canvas, so as a later
    /// sibling it lies on top. Each case then changes one property that decides whether it takes
    /// the click.
    /// </summary>
    [Theory, MemberData(nameof(Blockers))]
    public void What_lies_above_a_button_decides_whether_the_click_reaches_it(string cover, bool reaches)
    {
        var button = _ui.Add<Button>("button", 100, 100, 100, 50);
        button.SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        switch (cover)
        {
            case "blocker":
                _ui.Add<RaycastBlocker>("block", 0, 0, 1280, 720);
                break;
            case "blocker-inactive":
                _ui.Add<RaycastBlocker>("block", 0, 0, 1280, 720).SceneObject.SetActive(false);
                break;
            case "not-a-raycast-target":
                _ui.Add<Image>("cover", 0, 0, 1280, 720).RaycastTarget = false;
                break;
            case "group-lets-through":
                var panel = _ui.Element("panel", null, 0, 0, 1280, 720);
                // The setting is on the panel, but it has to reach the image below it, which would
                // block the click by itself.
                panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                _ui.Add<Image>("cover", 0, 0, 1280, 720, panel.Transform);
                break;
            case "disabled-graphic":
                _ui.Add<Image>("cover", 0, 0, 1280, 720).Enabled = false;
                break;
            case "lower-canvas":
            case "higher-canvas":
                var other = new SceneObject("Other");
                other.AddComponent<RectTransform>();
                var canvas = other.AddComponent<Canvas>();
                // Places the second canvas above or below the one that holds the button.
                canvas.SortOrder = cover == "higher-canvas" ? 10 : -10;
                other.AddComponent<GraphicRaycaster>();
                _ui.Add<Image>("cover", 0, 0, 1280, 720, other.Transform);
                break;
        }
        _ui.Click(150, 120);
        Assert.Equal(reaches ? 1 : 0, clicks);
    }

    /// <summary>
    /// Both images contain (60, 60), and the one added later is drawn on top, so it has to come
    /// first in the list.
    /// </summary>
    [Fact]
    public void Raycast_lists_every_hit_top_first_and_a_canvas_without_raycaster_takes_none()
    {
        var below = _ui.Add<Image>("below", 0, 0, 200, 200);
        var above = _ui.Add<Image>("above", 50, 50, 100, 100);
        var hits = new List<UiHit>();
        EventSystem.Current.RaycastAll(new Vector2(60, 60), hits);
        Assert.Equal(new[] { above.SceneObject, below.SceneObject }, hits.Select(h => h.Object));

        hits.Clear();
        // The images stay in place; only the component that makes their canvas answer raycasts is
        // switched off.
        _ui.Canvas.GetComponent<GraphicRaycaster>().Enabled = false;
        EventSystem.Current.RaycastAll(new Vector2(60, 60), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void A_masked_child_is_not_hit_outside_the_mask()
    {
        var view = _ui.Element("view", null, 0, 0, 100, 100);
        view.SceneObject.AddComponent<RectMask>();
        var child = _ui.Add<Image>("child", 0, 0, 300, 300, view.Transform);
        Assert.Equal(child.SceneObject, EventSystem.Current.RaycastTop(new Vector2(50, 50)));
        // This point lies inside the 300x300 child but outside the 100x100 mask. The view has no
        // graphic, so nothing else can be hit there.
        Assert.Null(EventSystem.Current.RaycastTop(new Vector2(200, 200)));
    }

    [Fact]
    public void Without_an_event_system_nothing_is_clicked()
    {
        var button = _ui.Add<Button>("button", 100, 100, 100, 50);
        button.SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Removed immediately, so no event system is left when the click on the next line is
        // processed.
        SceneObject.DestroyImmediate(EventSystem.Current.SceneObject);
        _ui.Click(150, 120);
        Assert.Equal(0, clicks);
        Assert.Null(EventSystem.Current);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var button = _ui.Add<Button>("button", 100, 100, 100, 50);
        button.SceneObject.AddComponent<Image>();
        int ran = 0;
        // Registered first on purpose: the counting listener runs after it, so it is reached only
        // if the exception is caught for each listener separately.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran++);
        int errors = Log.ErrorCount;
        _ui.Click(150, 120);
        Assert.Equal(1, ran);
        Assert.True(Log.ErrorCount > errors);
    }

    [Fact]
    public void Between_canvases_of_equal_order_the_one_drawn_last_takes_the_hit()
    {
        var first = _ui.Add<Image>("first", 0, 0, 100, 100);
        first.Color = Color.Red;
        var other = new SceneObject("Later");
        other.AddComponent<RectTransform>();
        other.AddComponent<Canvas>();
        other.AddComponent<GraphicRaycaster>();
        var later = _ui.Add<Image>("later", 0, 0, 100, 100, other.Transform);
        later.Color = Color.Blue;
        // Repeated because a tie between equal orders must be settled the same way on each draw,
        // and the hit must agree with the paint order, in which blue comes last and so on top.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(new[] { Color.Red, Color.Blue }, _ui.Draw().Select(c => c.Tint));
            Assert.Equal(later.SceneObject, EventSystem.Current.RaycastTop(new Vector2(50, 50)));
        }
    }

    [Fact]
    public void Quick_clicks_on_the_same_object_count_up_and_a_pause_starts_again()
    {
        var counts = new List<int>();
        Listen("a", 0, 0, 100, 100).Click.AddListener(e => counts.Add(e.ClickCount));
        _ui.Click(50, 50);
        _ui.Click(50, 50);
        // Long enough to end the series of quick clicks, so the third click counts as 1 again
        // instead of 3.
        _ui.Loop.RunFrames(30);
        _ui.Click(50, 50);
        Assert.Equal(new[] { 1, 2, 1 }, counts);
    }
}
