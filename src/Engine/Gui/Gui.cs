using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Immediate-mode controls for development screens: each GUI pass lays out spaces, buttons and groups
/// as it calls them, reads the frame's pointer for presses and adds what it shows to the frame's draw
/// list, so a headless loop sees the same buttons a window does.
/// </summary>
public static class Gui
{
    private struct Group
    {
        public bool Horizontal;
        public float X, Y;          // where the group starts
        public float CursorX, CursorY;
        public float Width, Height; // extent so far
    }

    private const int MaxDepth = 32;
    private static readonly Group[] s_groups = new Group[MaxDepth];
    private static readonly List<GuiControl> s_controls = new();
    private static readonly List<IGuiPass> s_passes = new();
    private static int s_depth;
    private static DrawList s_list;
    private static int s_nextId;
    private static int s_activeId = -1;

    public static GuiSkin Skin { get; private set; } = new();

    /// <summary>Every control of the last pass, in the order drawn.</summary>
    public static IReadOnlyList<GuiControl> Controls => s_controls;

    /// <summary>The last pass's button with that text, if any.</summary>
    public static bool TryFindButton(string text, out RectF rect)
    {
        foreach (var c in s_controls)
            if (c.Kind == GuiControlKind.Button && c.Text == text) { rect = c.Rect; return true; }
        rect = default;
        return false;
    }

    /// <summary>Empty room of that many pixels along the current group.</summary>
    public static void Space(float pixels)
    {
        ref var g = ref s_groups[s_depth];
        if (g.Horizontal) g.CursorX += pixels; else g.CursorY += pixels;
        Grow(ref g);
    }

    /// <summary>A button of a fixed size at the next place in the layout; true in the frame it is clicked.</summary>
    public static bool Button(string text, float width, float height, GuiStyle style = null)
    {
        var rect = Place(width, height);
        style ??= Skin.Button;
        int id = s_nextId++;
        var pointer = Input.PointerPosition;
        bool over = rect.Contains(pointer.X, pointer.Y);
        bool clicked = false;
        if (Input.GetButtonDown(0) && over) s_activeId = id;
        if (Input.GetButtonUp(0))
        {
            clicked = over && s_activeId == id;
            if (s_activeId == id) s_activeId = -1;
        }
        var fill = over && style.HoverBackground.A > 0 ? style.HoverBackground : style.Background;
        if (fill.A > 0) s_list?.Rect(rect, fill);
        DrawText(text, rect, style, centred: true);
        s_controls.Add(new GuiControl(GuiControlKind.Button, text, rect));
        return clicked;
    }

    /// <summary>Text in a rectangle of the screen, outside the layout.</summary>
    public static void Label(RectF rect, string text, GuiStyle style = null)
    {
        style ??= Skin.Label;
        if (style.Background.A > 0) s_list?.Rect(rect, style.Background);
        DrawText(text, rect, style, centred: false);
        s_controls.Add(new GuiControl(GuiControlKind.Label, text, rect));
    }

    /// <summary>A group whose controls stack downwards; it takes its place in the outer group when ended.</summary>
    public static void BeginVertical() => Begin(horizontal: false);

    /// <summary>A row whose controls stand side by side.</summary>
    public static void BeginHorizontal() => Begin(horizontal: true);

    public static void EndVertical() => End(horizontal: false);

    public static void EndHorizontal() => End(horizontal: true);

    private static void Begin(bool horizontal)
    {
        if (s_depth + 1 >= MaxDepth)
        {
            Log.Error("GUI groups nest too deep");
            return;
        }
        ref var outer = ref s_groups[s_depth];
        s_groups[++s_depth] = new Group
        {
            Horizontal = horizontal, X = outer.CursorX, Y = outer.CursorY, CursorX = outer.CursorX, CursorY = outer.CursorY,
        };
    }

    private static void End(bool horizontal)
    {
        if (s_depth == 0 || s_groups[s_depth].Horizontal != horizontal)
        {
            Log.Error(horizontal ? "GUI EndHorizontal without its BeginHorizontal" : "GUI EndVertical without its BeginVertical");
            return;
        }
        var inner = s_groups[s_depth--];
        Place(inner.Width, inner.Height);
    }

    // Takes the next rectangle of that size in the current group.
    private static RectF Place(float width, float height)
    {
        ref var g = ref s_groups[s_depth];
        var rect = new RectF(g.CursorX, g.CursorY, Math.Max(width, 0), Math.Max(height, 0));
        if (g.Horizontal) g.CursorX += rect.Width; else g.CursorY += rect.Height;
        g.Width = Math.Max(g.Width, g.Horizontal ? g.CursorX - g.X : rect.Width);
        g.Height = Math.Max(g.Height, g.Horizontal ? rect.Height : g.CursorY - g.Y);
        return rect;
    }

    private static void Grow(ref Group g)
    {
        g.Width = Math.Max(g.Width, g.CursorX - g.X);
        g.Height = Math.Max(g.Height, g.CursorY - g.Y);
    }

    private static void DrawText(string text, RectF rect, GuiStyle style, bool centred)
    {
        if (s_list == null || string.IsNullOrEmpty(text)) return;
        var at = new Vector2(rect.X, rect.Y);
        if (centred)
        {
            var size = TextMetrics.Current.Measure(text, style.FontSize);
            at = new Vector2(rect.X + (rect.Width - size.X) / 2, rect.Y + (rect.Height - size.Y) / 2);
        }
        s_list.Text(text, new RectF(at.X, at.Y, rect.XMax - at.X, rect.YMax - at.Y), style.FontSize, style.TextColor);
    }

    /// <summary>One GUI pass over every started, enabled GUI behaviour, each in its own layout from the top left.</summary>
    internal static void RunPass(World world, DrawList list)
    {
        s_controls.Clear();
        s_passes.Clear();
        world.CollectEnabled(s_passes);
        s_list = list;
        s_nextId = 0;
        try
        {
            foreach (var pass in s_passes)
            {
                if (pass is Behaviour { Started: false }) continue;
                s_depth = 0;
                s_groups[0] = default;
                try { pass.OnGUI(); }
                catch (Exception e) { Log.Exception(e); }
                // A pass that threw or forgot an End leaves no group open for the next.
                s_depth = 0;
            }
        }
        finally
        {
            s_list = null;
            s_passes.Clear();
        }
        if (!Input.GetButton(0) && !Input.GetButtonDown(0)) s_activeId = -1;
    }

    /// <summary>Back to the default skin and no controls, for the next loop.</summary>
    internal static void Reset()
    {
        Skin = new GuiSkin();
        s_controls.Clear();
        s_depth = 0;
        s_activeId = -1;
    }
}
