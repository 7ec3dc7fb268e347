namespace Engine;

/// <summary>
/// Draws a frame: every enabled camera in depth order, then the UI list on top (unless a camera
/// that draws the UI took it into its own image), then shows it.
/// </summary>
internal sealed class FrameRenderer : IFrameSystem
{
    private static readonly FrameRenderer s_instance = new();
    private static readonly List<Camera> s_cameras = new();
    private static bool s_registered;

    public static void Render(IBackend backend, DrawList ui)
    {
        if (!s_registered) { FrameSystems.Register(s_instance); s_registered = true; }
        var device = backend.Device;
        RenderDevice.Current = device;
        if (device != null)
        {
            device.BeginFrame(Screen.Width, Screen.Height, ui.ClearColor);
            Camera.EnabledInOrder(s_cameras);
            bool uiTaken = false;
            foreach (var camera in s_cameras)
            {
                try
                {
                    if (CameraRenderer.Render(camera, uiTaken ? null : ui)) uiTaken = true;
                }
                catch (Exception e) { Log.Exception(e); }
            }
            s_cameras.Clear();
        }
        backend.Render(ui);
    }

    public void Reset()
    {
        Camera.ResetAll();
        Renderer.s_enabled.Clear();
        Light.s_enabled.Clear();
        CameraRenderer.Reset();
        RenderSettings.Reset();
        Shader.Globals.Clear();
        Layers.ResetNames();
        Graphics.HasActive = false;
        Graphics.InvertCulling = false;
        Shader.ForgetLoaded();
        Material.ResetDefault();
    }
}
