using Engine;

namespace Host.Tests.Launch;

/// <summary>Calls a screen's per-frame step from the frame loop, as the update driver does.</summary>
public sealed class ScreenDriver : Behaviour
{
    public Action Step;

    protected override void OnUpdate() => Step?.Invoke();

    public static ScreenDriver Attach(Action step)
    {
        var d = new SceneObject("ScreenDriver").AddComponent<ScreenDriver>();
        d.Step = step;
        return d;
    }
}
