using System.Numerics;
using Engine;
using nkorvu;

namespace Host.Tests.Effects;

/// <summary>
/// A world for the filters and environment components: "Main Camera" (tagged main, perspective,
/// looking along +z from z = -10, clearing to black) on a stepped clock of 0.05 s a frame.
/// </summary>
internal sealed class FilterWorld : IDisposable
{
    public FilterWorld(IBackend backend = null, double step = 0.05, int width = 1280, int height = 720)
    {
        Step = step;
        Backend = backend ?? new NullBackend();
        if (Backend is NullBackend nb) nb.Open(new WindowOptions("filters", width, height));
        Folders = AppFolders.CreateTemporary("filter-tests");
        Loop = GameLoop.Create(Backend, new SteppedClock(), Folders, step);
        Log = new TestSupport.LogCapture();
        Main = new SceneObject("Main Camera").AddComponent<Camera>();
        Main.SceneObject.Tag = "MainCamera";
        Main.Transform.LocalPosition = new Vector3(0, 0, -10);
        Main.ClearFlags = CameraClearFlags.SolidColor;
        Main.BackgroundColor = Color.Black;
    }

    public double Step { get; }
    public IBackend Backend { get; }
    public NullBackend Null => Backend as NullBackend ?? (Backend as RecordingBackend)?.Inner;
    public AppFolders Folders { get; }
    public GameLoop Loop { get; }
    public TestSupport.LogCapture Log { get; }
    public Camera Main { get; }

    public void Frames(int n = 1) => Loop.RunFrames(n);

    /// <summary>Steps seconds of scaled time in whole frames.</summary>
    public void Seconds(double s) => Loop.RunFrames((int)Math.Round(s / Step));

    /// <summary>The last frame's draws of a camera through a material of that name.</summary>
    public DrawRecord[] Draws(Camera camera, string material) =>
        Null.DrawsOf(camera).Where(d => d.Material?.Name == material).ToArray();

    /// <summary>A unit quad facing the camera, drawn with the material.</summary>
    public static MeshRenderer Quad(string name, Material material, Vector3 position, float size = 1, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(size, size, 1);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.CreateMesh(PrimitiveType.Quad);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static void ResetStatics()
    {
        BgBlurEffect.s_instance = null;
        ColorInvertEffect.s_colorInvertEffect = null;
        GrayscaleEffect.s_grayscaleEffect = null;
        MotionBlurEffect.instance = null;
        Mirror.s_InsideRendering = false;
    }

    public void Dispose()
    {
        Loop.Dispose();
        Log.Dispose();
        ResetStatics();
        try { Directory.Delete(Path.GetDirectoryName(Folders.Streaming)!, true); } catch (IOException) { }
    }
}
