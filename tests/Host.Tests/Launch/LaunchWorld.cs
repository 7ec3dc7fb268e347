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

    public Vector2 CenterOf(string path) => PointerDriver.CenterOf(path);

    public void Click(string path) => PointerDriver.Click(Loop, path);

    public void TypeInto(string path, string text) => PointerDriver.TypeInto(Loop, path, text);

    public void Frames(int n) => Loop.RunFrames(n);
}
