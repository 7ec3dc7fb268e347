using Engine;

namespace nkorvu;

/// <summary>Switches its list of objects off when something enters it.</summary>
public sealed class HideTrigger : SceneTrigger
{
    public SceneObject[] hideTargetList;

    protected override void Act()
    {
        foreach (var o in Present(hideTargetList)) o.SetActive(false);
    }
}
