using System.Numerics;
using Engine;
using Engine.UI;
using Host.Tests.Core;
using Scripting;

namespace Host.Tests.UI;

/// <summary>
/// A headless 1280x720 screen with a canvas "UIRoot" at scale 1 (canvas units are pixels), an
/// event system, a Lua environment and a pointer played one frame a step.
/// </summary>
internal sealed class UiScriptWorld : IDisposable
{
    public UiScriptWorld(int width = 1280, int height = 720, double step = 1.0 / 60)
    {
        Loop = GameLoop.CreateHeadless(step: step);
        ((NullBackend)Loop.Backend).Open(new WindowOptions(Width: width, Height: height));
        Log = new LogCapture();
        nkorvu.Logger.ResetForTests();
        var root = new SceneObject("UIRoot");
        Root = root.AddComponent<RectTransform>();
        Canvas = root.AddComponent<Canvas>();
        Canvas.ReferenceResolution = new Vector2(width, height);
        root.AddComponent<GraphicRaycaster>();
        EventSystem.Ensure();
        Loop.Frame();
        Lua = new LuaEnv();
    }

    public GameLoop Loop { get; }
    public LuaEnv Lua { get; }
    public LogCapture Log { get; }
    public RectTransform Root { get; }
    public Canvas Canvas { get; }

    /// <summary>An element anchored at the canvas's top left: x, y, width, height in pixels.</summary>
    public RectTransform Element(string name, float x, float y, float w, float h, Transform parent = null)
    {
        var rt = RectTransform.CreateObject(name, parent ?? Root.Transform);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>
    /// Plays pointer steps, one frame each: "move x y", "down x y", "up x y" (pixels from the top
    /// left), "frame".
    /// </summary>
    public void Play(string steps)
    {
        var input = new ScriptedInput();
        foreach (var step in steps.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var part = step.Split(' ');
            var p = part.Length >= 3 ? new Vector2(float.Parse(part[1]), float.Parse(part[2])) : Vector2.Zero;
            _ = part[0] switch
            {
                "move" => input.MoveTo(p),
                "down" => input.Press(p),
                "up" => input.Release(p),
                "frame" => input.Frame(_ => { }),
                _ => throw new ArgumentException("unknown step " + step),
            };
        }
        input.Play(Loop);
    }

    public object[] Run(string chunk) => Lua.DoString(chunk);

    /// <summary>Gives the headless screen another size from the next frame on.</summary>
    public void Resize(int width, int height) => ((NullBackend)Loop.Backend).Open(new WindowOptions(Width: width, Height: height));

    public void Dispose()
    {
        mirt.UIClickListener.canClick = true;
        Loop.Dispose();
        Lua.Dispose();
        Log.Dispose();
        nkorvu.Logger.ResetForTests();
    }
}
