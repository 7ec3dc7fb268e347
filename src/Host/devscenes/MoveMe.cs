using System.Numerics;
using Engine;

namespace mirt;

/// <summary>Shuttles the object along its local z between world z 0 and -260, half a unit per frame.</summary>
public class MoveMe : Behaviour
{
    public const float Near = 0;
    public const float FarEnd = -260;

    public bool forwarding;
    public float delta = 0.5f;

    protected override void OnUpdate()
    {
        float z = Transform.Position.Z;
        if (forwarding && z > Near) forwarding = false;
        else if (!forwarding && z < FarEnd) forwarding = true;
        var step = Vector3.Transform(new Vector3(0, 0, forwarding ? delta : -delta), Transform.LocalRotation);
        Transform.LocalPosition += step;
    }
}
