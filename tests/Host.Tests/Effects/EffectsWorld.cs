using System.Numerics;
using Engine;
using nkorvu;

namespace Host.Tests.Effects;

/// <summary>
/// A world with the two cameras the effects look for: "Main Camera" (perspective, looking along +z
/// from z = -10) and "UIRoot/UICamera" (orthographic, drawing the UI), on a stepped clock.
/// </summary>
internal sealed class EffectsWorld : IDisposable
{
    public EffectsWorld(IBackend backend = null, double step = 0.05)
    {
        Step = step;
        Backend = backend ?? new NullBackend();
        if (Backend is NullBackend) Folders = AppFolders.CreateTemporary("effects-tests");
        else Folders = AppFolders.CreateTemporary("effects-window");
        Loop = GameLoop.Create(Backend, new SteppedClock(), Folders, step);
        Log = new TestSupport.LogCapture();
        Main = new SceneObject("Main Camera").AddComponent<Camera>();
        Main.SceneObject.Tag = "MainCamera";
        Main.Transform.LocalPosition = new Vector3(0, 0, -10);
        Main.ClearFlags = CameraClearFlags.SolidColor;
        Main.BackgroundColor = Color.Black;
        Main.CullingMask = ~(1 << 30);
        var root = new SceneObject("UIRoot");
        var ui = new SceneObject("UICamera");
        ui.Transform.SetParent(root.Transform);
        Ui = ui.AddComponent<Camera>();
        Ui.Orthographic = true;
        Ui.Depth = 10;
        Ui.ClearFlags = CameraClearFlags.Depth;
        Ui.CullingMask = 1 << 5;
        Ui.DrawsUi = true;
    }

    public double Step { get; }
    public IBackend Backend { get; }
    public NullBackend Null => Backend as NullBackend;
    public AppFolders Folders { get; }
    public GameLoop Loop { get; }
    public TestSupport.LogCapture Log { get; }
    public Camera Main { get; }
    public Camera Ui { get; }

    public void Frames(int n = 1) => Loop.RunFrames(n);

    /// <summary>Steps whole seconds of scaled time (the step is 0.05 s unless set).</summary>
    public void Seconds(double s) => Loop.RunFrames((int)Math.Round(s / Step));

    /// <summary>The immediate draws of a camera with a material of that name, in order, from the last frame.</summary>
    public DrawRecord[] Draws(Camera camera, string material) =>
        Null.DrawsOf(camera).Where(d => d.Material?.Name == material).ToArray();

    public static void ResetStatics()
    {
        ScreenShotEffect.instance = null;
        CloseUpEffect.instance = null;
        NewCloseUpEffect.instance = null;
        Array.Clear(ScreenColorEffect.instance);
        ScreenSummonEffect.instance = null;
        EyeVisionEffect.instance = null;
        EyeBlinkEffect.instance = null;
        CloseUpEffect.MaskBGColor = NewCloseUpEffect.MaskBGColor = new Color(0, 0, 0, 0.5f);
        CloseUpEffect.MaskFGColor = NewCloseUpEffect.MaskFGColor = new Color(0, 0, 0, 0.25f);
        RenderTextureMgr.ResetForTests();
    }

    public void Dispose()
    {
        Loop.Dispose();
        Log.Dispose();
        ResetStatics();
        try { Directory.Delete(Path.GetDirectoryName(Folders.Streaming)!, true); } catch (IOException) { }
    }
}
