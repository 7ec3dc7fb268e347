using System.Numerics;
using Engine;

namespace mirt;

/// <summary>Shows the world position of its target every frame.</summary>
public class GetFirePositionTest : Behaviour
{
    public Transform targetTransform;
    public Vector3 Pos;

    protected override void OnUpdate()
    {
        if (targetTransform != null && !targetTransform.IsDestroyed) Pos = targetTransform.Position;
    }
}
