using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the pointer into UI events: finds the top-most graphic under the pointer (raycast
/// targets, behind canvas groups that block, inside masks) and sends enter, exit, down, up, click,
/// begin drag, drag, end drag, drop and scroll to the first object up the hierarchy that handles
/// each. One active event system serves the scene; without one, nothing is hit.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private const double DoubleClickSeconds = 0.3;

    private readonly PointerEventData _data = new();
    private readonly List<SceneObject> _hovered = new();
    private readonly List<UiHit> _hits = new();
    private SceneObject _clickCandidate;
    private SceneObject _lastClicked;
    private double _lastClickTime = double.NegativeInfinity;
    private Vector2 _lastPosition;
    private bool _pressing;

    public static EventSystem Current { get; private set; }

    /// <summary>Pixels the pointer must move with the button held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The control that has the keyboard (an input field being edited), or null.</summary>
    public SceneObject Selected { get; private set; }

    /// <summary>The top-most object under the pointer on the last processed frame.</summary>
    public SceneObject Hovered => _data.CurrentTarget;

    public bool IsPointerOverUi => _data.CurrentTarget != null;

    public PointerEventData PointerData => _data;

    /// <summary>The scene's event system, made on an object named "EventSystem" when there is none.</summary>
    public static EventSystem Ensure()
    {
        if (Current != null && !Current.IsDestroyed) return Current;
        return new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    internal static void EnsureDriver() => FrameSystems.Register(Driver.Instance);

    protected override void OnWake() => EnsureDriver();

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        if (Current == this) Current = null;
        ClearPointer();
    }

    /// <summary>Gives the keyboard to a control (or to none).</summary>
    public void SetSelected(SceneObject target)
    {
        if (target == Selected) return;
        var old = Selected;
        Selected = target;
        if (old != null && !old.IsDestroyed)
            foreach (var s in old.GetComponents<Selectable>()) s.Deselected();
        if (target != null)
            foreach (var s in target.GetComponents<Selectable>()) s.Selected();
    }

    /// <summary>Every hit-testable graphic under a screen point, top-most first.</summary>
    public void RaycastAll(Vector2 screen, List<UiHit> results)
    {
        Canvas.SeparateCanvasesTopFirst(_canvases);
        _rayScreen = screen;
        _rayResults = results;
        try
        {
            foreach (var canvas in _canvases)
            {
                if (canvas.GetComponent<GraphicRaycaster>() is not { Enabled: true }) continue;
                int start = results.Count;
                _rayCanvas = canvas;
                UiWalker.Walk(canvas, _rayNode ??= RaycastNode);
                results.Reverse(start, results.Count - start);
            }
        }
        finally
        {
            _rayResults = null;
            _rayCanvas = null;
            _canvases.Clear();
        }
    }

    // The ray's state lives in fields, so the per-frame pointer ray allocates no closure.
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    private Action<UiNode> _rayNode;
    private Vector2 _rayScreen;
    private List<UiHit> _rayResults;
    private Canvas _rayCanvas;

    private void RaycastNode(UiNode node)
    {
        if (!node.BlocksRaycasts || !node.InsideClip(_rayScreen)) return;
        node.Object.GetComponents(_graphics);
        foreach (var g in _graphics)
            if (g.RaycastTarget && g.IsActiveAndEnabled && g.Hits(_rayScreen, node))
                _rayResults.Add(new UiHit(g, _rayCanvas));
    }

    /// <summary>The top-most object under a screen point, or null.</summary>
    public SceneObject RaycastTop(Vector2 screen)
    {
        _hits.Clear();
        RaycastAll(screen, _hits);
        var top = _hits.Count > 0 ? _hits[0].Object : null;
        _hits.Clear();
        return top;
    }

    internal void Process(InputState input)
    {
        var pos = input.PointerPosition;
        _data.Delta = pos - _lastPosition;
        _data.Position = pos;
        _data.ScrollDelta = input.Wheel;
        var top = RaycastTop(pos);
        _data.CurrentTarget = top;
        UpdateHover(top);

        if (input.ButtonPressed[0]) Press(top);
        if (_pressing && input.ButtonHeld[0]) DragStep(pos);
        if (_pressing && (input.ButtonReleased[0] || !input.ButtonHeld[0])) Release(top);
        if (input.Wheel != 0 && top != null) ExecuteUp<IScrollHandler>(top, h => h.OnScroll(_data));
        _lastPosition = pos;
    }

    // Reused every frame; a handler that moves the pointer again sees the lists of its own frame.
    private readonly List<SceneObject> _chain = new();
    private readonly List<SceneObject> _wasHovered = new();

    private void UpdateHover(SceneObject top)
    {
        var chain = _chain;
        chain.Clear();
        for (var t = top?.Transform; t != null; t = t.Parent) chain.Add(t.SceneObject);
        _wasHovered.Clear();
        _wasHovered.AddRange(_hovered);
        foreach (var old in _wasHovered)
            if (!chain.Contains(old) && !old.IsDestroyed) Execute<IPointerExitHandler>(old, h => h.OnPointerExit(_data));
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!_hovered.Contains(chain[i])) Execute<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(_data));
        _hovered.Clear();
        _hovered.AddRange(chain);
    }

    private void Press(SceneObject top)
    {
        _pressing = true;
        _data.Button = 0;
        _data.PressPosition = _data.Position;
        _data.IsDragging = false;
        var downObj = FindUp<IPointerDownHandler>(top);
        if (downObj != null) Execute<IPointerDownHandler>(downObj, h => h.OnPointerDown(_data));
        _clickCandidate = FindUp<IPointerClickHandler>(top);
        _data.PointerPress = downObj ?? _clickCandidate;
        _data.PointerDrag = FindUp<IDragHandler>(top);

        double now = Time.UnscaledTime;
        _data.ClickCount = _clickCandidate != null && _clickCandidate == _lastClicked && now - _lastClickTime <= DoubleClickSeconds
            ? _data.ClickCount + 1 : 1;

        var selectable = FindUpComponent<Selectable>(top);
        SetSelected(selectable?.SceneObject);
    }

    private void DragStep(Vector2 pos)
    {
        var drag = _data.PointerDrag;
        if (drag == null || drag.IsDestroyed) return;
        if (!_data.IsDragging && Vector2.Distance(pos, _data.PressPosition) >= DragThreshold)
        {
            _data.IsDragging = true;
            // A drag takes the gesture: releasing it is no click.
            _clickCandidate = null;
            Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(_data));
        }
        if (_data.IsDragging && _data.Delta != Vector2.Zero) Execute<IDragHandler>(drag, h => h.OnDrag(_data));
    }

    private void Release(SceneObject top)
    {
        _pressing = false;
        var press = _data.PointerPress;
        if (press != null && !press.IsDestroyed)
        {
            var upObj = FindUp<IPointerUpHandler>(press);
            if (upObj != null) Execute<IPointerUpHandler>(upObj, h => h.OnPointerUp(_data));
        }
        if (_clickCandidate != null && !_clickCandidate.IsDestroyed && FindUp<IPointerClickHandler>(top) == _clickCandidate)
        {
            _lastClicked = _clickCandidate;
            _lastClickTime = Time.UnscaledTime;
            Execute<IPointerClickHandler>(_clickCandidate, h => h.OnPointerClick(_data));
        }
        if (_data.IsDragging)
        {
            if (top != null) ExecuteUp<IDropHandler>(top, h => h.OnDrop(_data));
            var drag = _data.PointerDrag;
            if (drag != null && !drag.IsDestroyed) Execute<IEndDragHandler>(drag, h => h.OnEndDrag(_data));
        }
        _data.IsDragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _clickCandidate = null;
    }

    private void ClearPointer()
    {
        _hovered.Clear();
        _pressing = false;
        _data.IsDragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _data.CurrentTarget = null;
        _clickCandidate = null;
    }

    private static bool Handles<T>(Component c) where T : class => c is T && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>The first object from this one upwards with an enabled handler of T.</summary>
    public static SceneObject FindUp<T>(SceneObject from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.GetComponents<Component>())
                if (Handles<T>(c)) return t.SceneObject;
        return null;
    }

    private static T FindUpComponent<T>(SceneObject from) where T : Behaviour
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.GetComponents<T>())
                if (c.IsActiveAndEnabled) return c;
        return null;
    }

    /// <summary>Calls every enabled handler of T on the object.</summary>
    public static void Execute<T>(SceneObject target, Action<T> call) where T : class
    {
        if (target == null || target.IsDestroyed) return;
        foreach (var c in target.GetComponents<Component>())
        {
            if (!Handles<T>(c)) continue;
            try { call(c as T); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static void ExecuteUp<T>(SceneObject from, Action<T> call) where T : class => Execute(FindUp<T>(from), call);

    /// <summary>Steps the current event system once per frame, before components update.</summary>
    private sealed class Driver : IFrameSystem
    {
        public static readonly Driver Instance = new();

        public void BeforeUpdate()
        {
            var es = Current;
            if (es != null && !es.IsDestroyed && es.IsActiveAndEnabled) es.Process(Input.State);
        }

        public void Reset()
        {
            Current = null;
        }
    }
}
