using System.Text;
using Engine;

namespace mirt;

/// <summary>Lists the renderers under its object, inactive ones too, and moves each one's own material to queue 8000.</summary>
public class GetRendersTest : Behaviour
{
    public const int RenderQueue = 8000;

    protected override void OnStart()
    {
        var text = new StringBuilder();
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            text.AppendLine($"{r.SceneObject.Name} {r.Name} {r.GetType().Name}");
            var material = r.Material;
            if (material != null) material.RenderQueue = RenderQueue;
        }
        Log.Info(text.ToString());
    }
}
