namespace Engine;

/// <summary>Draws nothing: tests and headless runs.</summary>
public sealed class NullBackend : IBackend
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool CloseRequested => false;

    /// <summary>The last frame handed to Render, for tests that look at what would be drawn.</summary>
    public DrawList LastFrame { get; private set; }

    public void Open(WindowOptions options) { Width = options.Width; Height = options.Height; }
    public void PollInput(InputState input) { }
    public void Render(DrawList frame) => LastFrame = frame;
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
