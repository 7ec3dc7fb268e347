using System.Numerics;
using Engine;
using Engine.UI;

namespace Host.Tests.Launch;

/// <summary>
/// A headless world holding the first scene's UI (from the template in content/) and a pointer
/// and keyboard that drive it frame by frame through the loop's injected input.
/// </summary>
public sealed class LaunchWorld : IDisposable
{
    public HostWorld World { get; }
    public GameLoop Loop => World.Loop;
    public SceneObject UIRoot { get; }

    public LaunchWorld(double step = 1.0 / 60)
    {
        World = new HostWorld(step);
        World.InstallLaunchContent();
        UIRoot = TemplateFile.Instantiate(Path.Combine(App.StreamingFolder, mirt.FirstScene.TemplatePath));
        EventSystem.Ensure();
        Loop.Frame();
    }

    public void Dispose() => World.Dispose();

    public SceneObject Find(string path) => SceneObject.Find(path) ?? throw new InvalidOperationException("no object at " + path);

    public SceneObject BlockLayer => Find("UIRoot/BlockRaycastLayer");

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public Vector2 CenterOf(string path)
    {
        var r = RectTransform.Of(Find(path)).ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Moves the pointer onto the object's centre, presses and releases there, one frame each.</summary>
    public void Click(string path)
    {
        var p = CenterOf(path);
        Loop.InjectInput(s => s.PointerPosition = p);
        Loop.Frame();
        Loop.InjectInput(s => { s.PointerPosition = p; s.ButtonPressed[0] = true; s.ButtonHeld[0] = true; });
        Loop.Frame();
        Loop.InjectInput(s => { s.PointerPosition = p; s.ButtonHeld[0] = false; s.ButtonReleased[0] = true; });
        Loop.Frame();
    }

    /// <summary>Clicks an input field, clears it and types the text.</summary>
    public void TypeInto(string path, string text)
    {
        Click(path);
        var field = Get<InputField>(path);
        field.SelectAll();
        Loop.InjectInput(s => s.KeysPressed.Add(Key.Backspace));
        Loop.Frame();
        if (text.Length > 0)
        {
            Loop.InjectInput(s => s.Typed.Append(text));
            Loop.Frame();
        }
    }

    public void Frames(int n) => Loop.RunFrames(n);
}
