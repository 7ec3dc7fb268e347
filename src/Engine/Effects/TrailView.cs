namespace Engine;

/// <summary>Sits on a trail's own object so that the band is drawn on that object's layer.</summary>
public sealed class TrailView : Component
{
    public TrailRibbon Trail { get; internal set; }
}
