namespace Engine;

public enum CameraClearFlags
{
    /// <summary>Colour and depth cleared, then the sky material drawn behind everything (the background colour without one).</summary>
    Skybox,
    SolidColor,
    /// <summary>Only depth is cleared: the camera draws over what is there.</summary>
    Depth,
    Nothing,
}
