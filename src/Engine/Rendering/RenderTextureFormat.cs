namespace Engine;

public enum RenderTextureFormat
{
    /// <summary>Four 8-bit channels.</summary>
    ARGB32,
    /// <summary>Four 16-bit floating-point channels; ask <see cref="RenderTexture.SupportsFormat"/> first.</summary>
    ARGBHalf,
    /// <summary>The backend's usual colour format (8-bit channels).</summary>
    Default,
}
