using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless loop with a 1280x720 canvas "UIRoot" at scale 1, an event system and a pointer to drive it.</summary>
public sealed class UiWorld : IDisposable
{
    public readonly GameLoop Loop;
    public readonly Canvas Canvas;
    public readonly RectTransform Root;
    public readonly NullBackend Backend;

    public UiWorld(int width = 1280, int height = 720)
    {
        Loop = GameLoop.CreateHeadless();
        Backend = (NullBackend)Loop.Backend;
        Backend.Open(new WindowOptions(Width: width, Height: height));
        var root = new SceneObject("UIRoot");
        Root = root.AddComponent<RectTransform>();
        Canvas = root.AddComponent<Canvas>();
        Canvas.ReferenceResolution = new Vector2(1280, 720);
        root.AddComponent<GraphicRaycaster>();
        EventSystem.Ensure();
        Loop.Frame();
    }

    public void Dispose() => Loop.Dispose();

    /// <summary>An element with explicit anchors at the top left of its parent: x, y, width, height in canvas units.</summary>
    public RectTransform Element(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = RectTransform.CreateObject(name, parent ?? Root.Transform);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public T Add<T>(string name, float x, float y, float w, float h, Transform parent = null) where T : Component, new() =>
        Element(name, parent, x, y, w, h).SceneObject.AddComponent<T>();

    public IReadOnlyList<DrawCommand> Draw()
    {
        Loop.Frame();
        return Backend.LastFrame.Commands;
    }

    // Pointer and keyboard, one frame per step, through the loop's injected input.

    public void MoveTo(float x, float y) => new ScriptedInput().MoveTo(new Vector2(x, y)).Play(Loop);

    public void Down(float x, float y) => new ScriptedInput().Press(new Vector2(x, y)).Play(Loop);

    public void Up(float x, float y) => new ScriptedInput().Release(new Vector2(x, y)).Play(Loop);

    public void Click(float x, float y) => new ScriptedInput().Click(new Vector2(x, y)).Play(Loop);

    /// <summary>Presses at one point, moves in steps to another and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        MoveTo(from.X, from.Y);
        Down(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(p.X, p.Y);
        }
        Up(to.X, to.Y);
    }

    public void Type(string text) => new ScriptedInput().Frame(s => s.Typed.Append(text)).Play(Loop);

    public void Key(Key key, params Key[] held)
    {
        Loop.InjectInput(s =>
        {
            s.KeysPressed.Add(key);
            foreach (var h in held) { s.KeysHeld.Add(h); s.KeysPressed.Add(h); }
        });
        Loop.Frame();
        Loop.InjectInput(s => s.KeysHeld.Clear());
    }

    public void Wheel(float x, float y, float amount)
    {
        Loop.InjectInput(s => { s.PointerPosition = new Vector2(x, y); s.Wheel = amount; });
        Loop.Frame();
    }
}
