namespace Engine;

/// <summary>One light map of the scene.</summary>
public sealed class LightmapData
{
    public Texture LightmapColor { get; set; }
}
