using Engine;

namespace nkorvu;

/// <summary>Switches its list of objects on when something enters it.</summary>
public sealed class ShowTrigger : SceneTrigger
{
    public SceneObject[] showTargetList;

    protected override void Act()
    {
        foreach (var o in Present(showTargetList)) o.SetActive(true);
    }
}
