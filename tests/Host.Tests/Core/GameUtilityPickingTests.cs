/*
 * Checks how GameUtility turns pointer input into a general's number, a hit on the UI or a point
 * on the ground. The constructor builds one scene for all tests: a tagged camera, box colliders on
 * two layers and a UI panel, then runs a frame. Tests inject input, run a frame so that the
 * helpers can read it, and then call the helper with the camera or the event system's pointer
 * data. The raycast helpers share a static result list, which must be empty again after a call.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using nkorvu;

namespace Host.Tests.Core;

/// <summary>
/// Picking as the battle scripts use it: a camera looks along +z at colliders named by general
/// numbers on layer 8, above the middle of the screen; a UI panel covers the left quarter of the screen.
/// </summary>
public sealed class GameUtilityPickingTests : IDisposable
{
    private const int GeneralLayer = 8;

    // Above the screen's middle, so a pointer read with y the wrong way up misses.
    private const float Row = 1.5f;
    private readonly HostWorld _world = new();
    private readonly Camera _camera;
    /// <summary>
    /// The event system's own pointer data, which the UI check also writes to.
    /// </summary>
    private readonly PointerEventData _data;

    public GameUtilityPickingTests()
    {
        // ScreenPos2TerrainPos is given no camera and depends on this tag; the touch helper gets
        // its camera as an argument.
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        _camera = cam.AddComponent<Camera>();
        // The names matter to ScreenPos2TerrainPos, which takes a layer by name; TouchWujiangIndex
        // takes the number.
        Layers.SetName(GeneralLayer, "General");
        Layers.SetName(9, "Ground");
        // The object's name is the answer: "12" is a usable number, "word" is not a number, "0"
        // equals the answer for no hit, and "7" stands where the panel covers it.
        General("12", new Vector3(0, Row, 0));
        General("word", new Vector3(3, Row, 0));
        General("0", new Vector3(5, Row, 0));
        General("7", new Vector3(-7, Row, 0));
        var ground = new SceneObject("ground") { Layer = 9 };
        // The box is 0.2 thick around y = -3, so its top face lies at -2.9, the height the ground
        // tests aim at.
        ground.Transform.LocalPosition = new Vector3(0, -3, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 0.2f, 100);

        _data = EventSystem.Ensure().PointerData;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var panel = RectTransform.CreateObject("Panel", canvas.Transform);
        // Anchors from 0 to 0.25 across and 0 to 1 down, with no extra size, cover the left
        // quarter at any screen size.
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = new Vector2(0.25f, 1);
        panel.SizeDelta = Vector2.Zero;
        panel.SceneObject.AddComponent<Image>();
        _world.Loop.Frame();
    }

    public void Dispose() => _world.Dispose();

    private static void General(string name, Vector3 at)
    {
        // Unit cubes at x = -7, 0, 3 and 5 leave gaps between them, so a pointer over one centre
        // cannot hit its neighbour.
        var go = new SceneObject(name) { Layer = GeneralLayer };
        go.Transform.LocalPosition = at;
        go.AddComponent<BoxCollider>().Size = Vector3.One;
    }

    /// <summary>The pointer position (y from the top) over a world point.</summary>
    private Vector2 Over(float x, float y = Row)
    {
        // Scene points count y from the bottom and the pointer from the top, hence the flip.
        var s = _camera.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(s.X, Screen.Height - s.Y);
    }

    /// <summary>
    /// The words of a situation drive the test, so rewording one changes what it injects. An answer
    /// of 0 means no general. Layer 40 is there because C# takes shift counts modulo 32: 1 &lt;&lt;
    /// 40 equals 1 &lt;&lt; 8, so an unchecked mask would find 12 on layer 8.
    /// </summary>
    public static TheoryData<string, int, int> TouchCases => new()
    {
        { "click released over 12", GeneralLayer, 12 },
        { "click held over 12", GeneralLayer, 0 },
        { "click released over nothing", GeneralLayer, 0 },
        { "click released over a word", GeneralLayer, 0 },
        { "click released over 0", GeneralLayer, 0 },
        { "click released over 7 under the panel", GeneralLayer, 0 },
        { "click released over 12 on another layer", 9, 0 },
        { "click released over 12, layer 40", GeneralLayer + 32, 0 },
        { "click released over 12, layer -1", -1, 0 },
        { "touch ended over 12", GeneralLayer, 12 },
        { "touch cancelled over 12", GeneralLayer, 12 },
        { "touch moving over 12", GeneralLayer, 0 },
        { "two touches, one ended over 12", GeneralLayer, 0 },
        { "touch ended over 7 under the panel", GeneralLayer, 0 },
    };

    [Theory]
    [MemberData(nameof(TouchCases))]
    public void A_finished_touch_or_click_answers_the_general_under_it(string situation, int layer, int expected)
    {
        // Picks the aim from the wording: a spot below the row, then x = 3, 5 or -7, and otherwise
        // x = 0, where "12" stands.
        var at = situation.Contains("nothing") ? Over(0, -1) : situation.Contains("word") ? Over(3)
            : situation.Contains("over 0") ? Over(5) : situation.Contains("7") ? Over(-7) : Over(0);
        // Press and release go into separate frames, so the helper sees a touch or click that
        // began earlier and finishes in the current frame.
        _world.Loop.InjectInput(s =>
        {
            s.TouchSupported = situation.StartsWith("touch") || situation.StartsWith("two");
            s.PointerPosition = at;
            if (situation.StartsWith("click")) { s.ButtonHeld[0] = true; s.ButtonPressed[0] = true; }
            if (situation.StartsWith("touch") || situation.StartsWith("two")) s.BeginTouch(1, at);
            // The second finger stays down away from the generals, so only the number of touches
            // differs from the case that answers 12.
            if (situation.StartsWith("two")) s.BeginTouch(2, Over(0, -1));
        });
        _world.Loop.Frame();
        _world.Loop.InjectInput(s =>
        {
            if (situation.Contains("released")) { s.ButtonHeld[0] = false; s.ButtonReleased[0] = true; }
            if (situation.Contains("ended")) s.EndTouch(1);
            if (situation.Contains("cancelled")) s.CancelTouch(1);
            if (situation.Contains("moving")) s.MoveTouch(1, at + Vector2.One);
        });
        _world.Loop.Frame();

        Assert.Equal(expected, GameUtility.TouchWujiangIndex(layer, _camera, _data));
        // The shared list must be empty afterwards whether or not something was hit.
        Assert.Equal(0, GameUtility.RaycastResultCount);
    }

    [Fact]
    public void Without_a_camera_or_event_data_nothing_is_touched()
    {
        _world.Loop.InjectInput(s => { s.PointerPosition = Over(0); s.ButtonReleased[0] = true; });
        _world.Loop.Frame();
        Assert.Equal(0, GameUtility.TouchWujiangIndex(GeneralLayer, null, _data));
        Assert.Equal(0, GameUtility.TouchWujiangIndex(GeneralLayer, _camera, null));
        // The same input with both arguments present answers 12, so the zeros above come from the
        // nulls and not from a bad aim.
        Assert.Equal(12, GameUtility.TouchWujiangIndex(GeneralLayer, _camera, _data));
    }

    [Fact]
    public void The_ui_check_moves_the_event_data_to_a_finished_click_and_starts_from_an_empty_list()
    {
        var overPanel = Over(-7);
        _world.Loop.InjectInput(s => { s.PointerPosition = overPanel; s.ButtonReleased[0] = true; });
        _world.Loop.Frame();
        Assert.True(GameUtility.CheckGuiRaycastObjects(_data));
        // The check copies the pointer's place into both positions of the event data, so the
        // caller's object is changed.
        Assert.Equal(overPanel, _data.Position);
        Assert.Equal(overPanel, _data.PressPosition);

        // A stale hit left in the shared list must not answer for a pointer over nothing.
        _world.Loop.InjectInput(s => { s.PointerPosition = Over(0); s.ButtonReleased[0] = true; });
        _world.Loop.Frame();
        // Puts an entry in the shared list by hand. A check that only appended and then looked at
        // the count would answer true here.
        GameUtility.LeaveStaleRaycastResult(_data.CurrentTarget ?? SceneObject.Find("Canvas/Panel"));
        Assert.False(GameUtility.CheckGuiRaycastObjects(_data));
        Assert.Equal(0, GameUtility.RaycastResultCount);
        Assert.False(GameUtility.CheckGuiRaycastObjects(null));
    }

    [Fact]
    public void The_ui_check_without_an_event_system_answers_false()
    {
        // Removed at once and not at the end of a frame. The event data is still passed, over the
        // panel, so only the missing event system can explain the false.
        SceneObject.DestroyImmediate(EventSystem.Current.SceneObject);
        _world.Loop.InjectInput(s => { s.PointerPosition = Over(-7); s.ButtonReleased[0] = true; });
        _world.Loop.Frame();
        Assert.False(GameUtility.CheckGuiRaycastObjects(_data));
    }

    public static TheoryData<string, float, string, bool> TerrainCases => new()
    {
        { "ground below the centre", 0, "Ground", true },
        { "ground to the right", 2, "Ground", true },
        { "the general layer has nothing there", 0, "General", false },
        { "an unknown layer name", 0, "Lava", false },
        { "no layer name", 0, null, false },
    };

    [Theory]
    [MemberData(nameof(TerrainCases))]
    public void A_screen_point_finds_the_ground_on_the_named_layer(string situation, float x, string layer, bool found)
    {
        // The screen point (y from the bottom, as scripts pass it) over a point of the ground's top face.
        var at = _camera.WorldToScreenPoint(new Vector3(x, -2.9f, 0));
        // Passed on without a flip, unlike the pointer positions from Over.
        var hit = GameUtility.ScreenPos2TerrainPos(at.X, at.Y, layer);
        Vector3? expected = found ? new Vector3(x, -2.9f, 0) : null;
        // A miss is reported as the fixed value NoTerrainHit and not as null, so callers have to
        // compare with it.
        var want = expected ?? GameUtility.NoTerrainHit;
        Assert.True(Vector3.Distance(want, hit) < 0.05f, $"{situation}: expected {want}, got {hit}");
    }

    [Fact]
    public void Without_a_main_camera_the_ground_is_never_found()
    {
        var at = _camera.WorldToScreenPoint(new Vector3(0, -2.9f, 0));
        // The camera still exists and the aim is one that finds the ground in the cases above;
        // only the tag lookup fails.
        _camera.SceneObject.Tag = "Untagged";
        Assert.Equal(GameUtility.NoTerrainHit, GameUtility.ScreenPos2TerrainPos(at.X, at.Y, "Ground"));
    }
}
