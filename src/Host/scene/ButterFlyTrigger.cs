using Engine;

namespace nkorvu;

/// <summary>Sets its butterflies flying when something enters it.</summary>
public sealed class ButterFlyTrigger : SceneTrigger
{
    public SceneObject[] butterFly;

    protected override void Act()
    {
        foreach (var o in Present(butterFly)) o.AddComponent<ButterFlyController>();
    }
}
