/*
 * Moves the targets by the frame's delta time, adds up their positions in the late update, and
 * reverses their speeds and counts a step in the fixed update; without assigned targets only the
 * step count changes.
 */
using Engine;

namespace Bench.Scripting;

/// <summary>The driver benchmark's baseline: the three per-frame steps written in C#.</summary>
public sealed class PlainDriver : Behaviour
{
    public DriverTarget[] Targets = Array.Empty<DriverTarget>();
    public float Sum;
    public int FixedSteps;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        foreach (var t in Targets) t.Move(dt);
    }

    protected override void OnLateUpdate()
    {
        float sum = 0;
        foreach (var t in Targets) sum += t.Position;
        Sum = sum;
    }

    protected override void OnFixedUpdate()
    {
        foreach (var t in Targets) t.Speed = -t.Speed;
        FixedSteps++;
    }
}
