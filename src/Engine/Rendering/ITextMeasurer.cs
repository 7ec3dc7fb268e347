using System.Numerics;

namespace Engine;

/// <summary>Font metrics for laying out text: the backend that draws the text measures it.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of text drawn at the given size.</summary>
    Vector2 Measure(string text, float fontSize);

    /// <summary>Distance between the tops of two lines at the given size.</summary>
    float LineHeight(float fontSize);
}
