using System.Numerics;

namespace Engine;

/// <summary>Draws a trail's band from the trail's own object, so that it is seen on that object's layer.</summary>
public sealed class TrailView : EffectRenderer
{
    public TrailView() : base("Trail") { }

    public TrailRibbon Trail { get; internal set; }

    private protected override void Build(Vector3 viewer, Vector3 right, Vector3 up, RibbonBuffer into)
    {
        if (Trail is { IsDestroyed: false }) Trail.BuildGeometry(into);
    }

    private protected override Bounds PointBounds() => Trail is { IsDestroyed: false } ? Trail.PairBounds() : new Bounds(Transform.Position, Vector3.Zero);
}
