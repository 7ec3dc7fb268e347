namespace Engine.UI;

/// <summary>The metrics text is laid out with: the running backend's, or the approximate ones without a loop.</summary>
public static class TextMetrics
{
    public static ITextMeasurer Current => GameLoop.Current?.Backend.TextMeasurer ?? ApproximateTextMeasurer.Instance;
}
