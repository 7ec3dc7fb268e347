/*
 * Drives the UI event listeners with injected pointer steps and compares what their handlers
 * heard. The constructor builds the images A and B and runs the Lua prelude; a test then attaches
 * handlers with a setup script, plays a pointer sequence and reads the global Lua table log back
 * through Log(). Setup must come before the steps, since a handler records an event as it happens.
 * Other tests look at the components from C#: how many are attached, when they drop their script
 * functions and which handlers survive when the scripts are closed.
 */
using Engine;
using Engine.UI;
using mirt;

namespace Host.Tests.UI;

public sealed class UIListenerTests : IDisposable
{
    // Every row gets two image elements, A and B, and these Lua helpers: rec(tag) records
    // "tag object x,y" (and the drag delta when the handler has the pointer event), all y up.
    private const string Prelude = @"
        log = {}
        function rec(tag)
          return function(go, x, y, e)
            local s = tag .. ' ' .. go.Name .. ' ' .. math.floor(x) .. ',' .. math.floor(y)
            if e ~= nil then s = s .. ' d' .. math.floor(e.DeltaYUp.X) .. ',' .. math.floor(e.DeltaYUp.Y) end
            log[#log + 1] = s
          end
        end
        A = CS.Engine.SceneObject.Find('UIRoot/A')
        B = CS.Engine.SceneObject.Find('UIRoot/B')
        L = CS.mirt
        function listenAll(go)
          local l = L.UIEventListener.Get(go)
          for _, f in ipairs({ 'onEnter', 'onExit', 'onDown', 'onUp', 'onClick', 'onDrag', 'onDragBegin', 'onDragEnd', 'onDrop' }) do
            l[f] = rec(f)
          end
          return l
        end";

    /// <summary>
    /// A tap inside A, which spans x 100 to 300 and y 100 to 200 from the top. Steps count y
    /// downwards and handlers hear it upwards, so on the 720 high screen 120 is reported as 600.
    /// </summary>
    private const string TapA = "move 150 120; down 150 120; up 150 120";

    private readonly UiScriptWorld _ui = new();

    /// <summary>
    /// The elements come first because the prelude looks both up by path and keeps them in the
    /// globals A and B.
    /// </summary>
    public UIListenerTests()
    {
        _ui.Element("A", 100, 100, 200, 100).SceneObject.AddComponent<Image>();
        _ui.Element("B", 400, 100, 200, 100).SceneObject.AddComponent<Image>();
        _ui.Run(Prelude);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Columns are the reason, the Lua setup, the pointer steps and the expected log. In the drag
    /// row the move from 150 to 250 starts the drag and also counts as its first step, so begin and
    /// drag both report a delta of 100,0. The next move goes 200 right and 10 down, which reads
    /// 200,-10 with y up; B is entered before A hears that drag, and the drop on B comes before A's
    /// end. Rows whose handlers remove, destroy or add a listener during onDown show which later
    /// events of the same tap still arrive.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Sequences() => new()
    {
        {
            "a tap reports enter, down, up, click, then exit, at y-up positions",
            "listenAll(A)",
            TapA + "; move 700 500",
            new[] { "onEnter A 150,600", "onDown A 150,600", "onUp A 150,600", "onClick A 150,600", "onExit A 700,220" }
        },
        {
            "the click listener reports a tap",
            "L.UIClickListener.Get(A).onClick = rec('click')",
            TapA,
            new[] { "click A 150,600" }
        },
        {
            "with clicks switched off the click listener is silent and the event listener is not",
            @"L.UIClickListener.canClick = false
              L.UIClickListener.Get(A).onClick = rec('click')
              local l = L.UIEventListener.Get(A)
              l.onDown = rec('onDown'); l.onUp = rec('onUp'); l.onClick = rec('onClick')",
            TapA,
            new[] { "onDown A 150,600", "onUp A 150,600", "onClick A 150,600" }
        },
        {
            "a drag from A drops on B and hands the delta with the pointer event",
            @"local d = L.UIDragListener.Get(A)
              d.onDragBegin = rec('begin'); d.onDrag = rec('drag'); d.onDragEnd = rec('end')
              local l = L.UIEventListener.Get(B)
              l.onEnter = rec('onEnter'); l.onDrop = rec('onDrop')",
            "move 150 120; down 150 120; move 250 120; move 450 130; up 450 130",
            new[]
            {
                "begin A 250,600 d100,0", "drag A 250,600 d100,0",
                "onEnter B 450,590", "drag A 450,590 d200,-10",
                "onDrop B 450,590", "end A 450,590 d0,0",
            }
        },
        {
            "a handler that removes its listener hears nothing more, and the object's other listener still does",
            @"local l = L.UIEventListener.Get(A)
              l.onDown = function(go, x, y) rec('onDown')(go, x, y); L.UIEventListener.Remove(go) end
              l.onUp = rec('onUp'); l.onClick = rec('onClick')
              L.UIClickListener.Get(A).onClick = rec('click')",
            TapA,
            new[] { "onDown A 150,600", "click A 150,600" }
        },
        {
            "a handler that destroys its object ends the sequence",
            @"local l = listenAll(A)
              l.onDown = function(go, x, y) rec('onDown')(go, x, y); CS.Engine.SceneObject.DestroyImmediate(go) end",
            TapA + "; move 700 500",
            new[] { "onEnter A 150,600", "onDown A 150,600" }
        },
        {
            "a listener added by a handler hears the rest of the tap",
            @"local l = L.UIEventListener.Get(A)
              l.onDown = function(go, x, y) rec('onDown')(go, x, y); L.UIClickListener.Get(go).onClick = rec('click') end
              l.onClick = rec('onClick')",
            TapA,
            new[] { "onDown A 150,600", "onClick A 150,600", "click A 150,600" }
        },
        {
            "a handler that raises is logged and the others still run",
            @"local l = L.UIEventListener.Get(A)
              l.onDown = function() error('boom') end
              l.onUp = rec('onUp'); l.onClick = rec('onClick')
              L.UIClickListener.Get(A).onClick = function() error('bang') end
              L.UIEventListener.Get(B).onEnter = rec('onEnter')",
            TapA + "; move 450 120",
            new[] { "onUp A 150,600", "onClick A 150,600", "onEnter B 450,600" }
        },
    };

    [Theory, MemberData(nameof(Sequences))]
    public void Listeners_report_the_events_of_an_injected_pointer_sequence(string because, string setup, string steps, string[] expected)
    {
        _ui.Run(setup);
        _ui.Play(steps);
        // Compares order as well as content, so a missing, extra or swapped event fails the row.
        Assert.True(expected.SequenceEqual(Log()), because + ": got " + string.Join(" | ", Log()));
    }

    [Fact]
    public void A_raising_handler_is_reported_with_its_listener_and_field()
    {
        _ui.Run("L.UIEventListener.Get(A).onDown = function() error('boom') end");
        _ui.Play(TapA);
        // The tap also raises up and click, but just onDown has a handler, so one error is
        // expected.
        var error = Assert.Single(_ui.Log.Errors);
        Assert.Contains("UIEventListener.onDown err", error);
        Assert.Contains("boom", error);
    }

    [Fact]
    public void Get_attaches_one_listener_of_each_kind_and_remove_without_one_does_nothing()
    {
        // Asks twice for the same kind to see that the second call hands back the first listener.
        // Removing the drag listener A never had must neither raise nor attach one, which the
        // component counts below confirm.
        var r = _ui.Run(@"
            local a, b = L.UIEventListener.Get(A), L.UIEventListener.Get(A)
            local c = L.UIClickListener.Get(A)
            L.UIDragListener.Remove(A)
            return a == b, c ~= nil, L.UIEventListener.Get(nil) == nil");
        Assert.Equal(new object[] { true, true, true }, r);
        var a = SceneObject.Find("UIRoot/A");
        Assert.Single(a.GetComponents<UIEventListener>());
        Assert.Single(a.GetComponents<UIClickListener>());
        Assert.Empty(a.GetComponents<UIDragListener>());
    }

    [Fact]
    public void A_destroyed_listener_lets_go_of_the_script_functions()
    {
        var a = SceneObject.Find("UIRoot/A");
        var b = SceneObject.Find("UIRoot/B");
        _ui.Run("listenAll(A); listenAll(B); L.UIClickListener.Get(A).onClick = rec('click'); L.UIDragListener.Get(B).onDrag = rec('drag')");
        // References are taken while the listeners are attached, so their fields can still be read
        // after they are destroyed.
        var onA = a.GetComponent<UIEventListener>();
        var clickA = a.GetComponent<UIClickListener>();
        var onB = b.GetComponent<UIEventListener>();
        var dragB = b.GetComponent<UIDragListener>();
        // Makes sure a handler was there to begin with; without this the null checks below could
        // pass for nothing.
        Assert.NotNull(onA.onClick);

        // Two ways to go: A's listeners are removed one by one, while B's go with their object.
        // The frame after them lets the destruction take effect before the checks.
        _ui.Run("L.UIEventListener.Remove(A); L.UIClickListener.Remove(A)");
        SceneObject.Destroy(b);
        _ui.Loop.Frame();

        Assert.True(onA.IsDestroyed && clickA.IsDestroyed && onB.IsDestroyed && dragB.IsDestroyed);
        Assert.Null(onA.onClick);
        Assert.Null(onA.onDrop);
        Assert.Null(clickA.onClick);
        Assert.Null(onB.onEnter);
        Assert.Null(dragB.onDrag);
    }

    [Fact]
    public void Closing_the_scripts_lets_go_of_their_handlers_and_keeps_the_hosts_own()
    {
        var a = SceneObject.Find("UIRoot/A");
        // Holds script functions in three kinds of component, since the release has to reach the
        // spring's finish callback as well as the listeners.
        _ui.Run(@"listenAll(A); L.UIDragListener.Get(B).onDrag = rec('drag')
                  L.SpringContent.Begin(B, CS.Engine.Vector3(5, 0, 0), 10, function() end)");
        // A delegate made in C#, put on the same object as the script's handlers, so that the
        // release must tell them apart by where they came from and not by object.
        var own = new UIClickListener.VoidDelegate((go, x, y) => { });
        UIClickListener.Get(a).onClick = own;
        Assert.True(_ui.Lua.HeldDelegateCount > 0);

        UIListenerSupport.ReleaseScriptCallbacks(_ui.Lua);

        // Zero means that the Lua side holds no delegate any longer; the null fields below show
        // that the components let go too.
        Assert.Equal(0, _ui.Lua.HeldDelegateCount);
        Assert.Null(a.GetComponent<UIEventListener>().onClick);
        Assert.Null(SceneObject.Find("UIRoot/B").GetComponent<UIDragListener>().onDrag);
        Assert.Null(SceneObject.Find("UIRoot/B").GetComponent<SpringContent>().onFinished);
        Assert.Same(own, a.GetComponent<UIClickListener>().onClick);
    }

    [Fact]
    public void The_event_trigger_entries_run_on_a_plain_trigger_and_not_under_the_event_listener()
    {
        var heard = new List<string>();
        var plain = SceneObject.Find("UIRoot/B").AddComponent<EventTrigger>();
        plain.EntryFor(EventTriggerType.PointerClick).Callback.AddListener(_ => heard.Add("plain"));
        // The listener has EntryFor like a plain trigger, but an entry added to it is not run by a
        // click. A is tapped first, so "replaced" would lead the list if it were.
        var listener = UIEventListener.Get(SceneObject.Find("UIRoot/A"));
        listener.EntryFor(EventTriggerType.PointerClick).Callback.AddListener(_ => heard.Add("replaced"));
        _ui.Play(TapA + "; move 450 120; down 450 120; up 450 120");
        Assert.Equal(new[] { "plain" }, heard);
    }

    /// <summary>
    /// Fetches the recorded lines as one string joined by newlines. The doubled backslash leaves
    /// the escape for Lua to read.
    /// </summary>
    private List<string> Log()
    {
        var r = _ui.Run("return table.concat(log, '\\n')");
        var text = (string)r[0];
        // Splitting an empty string gives one empty entry, not none, so an empty log is answered
        // separately.
        return text.Length == 0 ? new List<string>() : text.Split('\n').ToList();
    }
}
