namespace Engine;

/// <summary>The engine's screen face: a window, its input, and drawing of the frame's list.</summary>
public interface IBackend : IDisposable
{
    void Open(WindowOptions options);

    /// <summary>True once the user asked the window to close.</summary>
    bool CloseRequested { get; }

    int Width { get; }
    int Height { get; }

    /// <summary>Fills this frame's input.</summary>
    void PollInput(InputState input);

    /// <summary>Draws the frame and shows it.</summary>
    void Render(DrawList frame);

    /// <summary>Writes the last drawn frame to a PNG file; false when it cannot.</summary>
    bool SaveScreenshot(string path);

    /// <summary>What draws the cameras' scenes; none draws no scene, only the UI list.</summary>
    IRenderDevice Device => null;

    /// <summary>Metrics of the font this backend draws text with.</summary>
    ITextMeasurer TextMeasurer => ApproximateTextMeasurer.Instance;
}
