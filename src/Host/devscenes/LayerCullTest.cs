using Engine;

namespace nkorvu;

/// <summary>Culls layer 16 at <see cref="distance"/> on the main camera; the other layers keep the far plane.</summary>
public class LayerCullTest : Behaviour
{
    public const int CulledLayer = 16;

    public float distance = 60;

    protected override void OnStart()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var distances = new float[32];
        distances[CulledLayer] = distance;
        camera.LayerCullDistances = distances;
    }
}
