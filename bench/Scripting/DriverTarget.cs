using Scripting;

namespace Bench.Scripting;

/// <summary>One of the marked objects the per-frame functions touch in the driver benchmark.</summary>
[LuaType(Name = "Bench.DriverTarget")]
public class DriverTarget
{
    public float Position { get; set; }

    public float Speed { get; set; } = 1;

    public void Move(float dt) => Position += Speed * dt;
}
