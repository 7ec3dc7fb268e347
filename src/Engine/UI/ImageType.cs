namespace Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Corners kept at their size, edges and centre stretched.</summary>
    Sliced,

    /// <summary>Only a part shown, by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}
