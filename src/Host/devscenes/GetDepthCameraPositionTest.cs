using System.Numerics;
using Engine;

namespace nkorvu;

/// <summary>Where a camera stands that looks along the object's forward at <see cref="rolePos"/> from <see cref="away"/> units.</summary>
public class GetDepthCameraPositionTest : Behaviour
{
    public Vector3 Pos;
    public Vector3 rolePos;
    public float away = 10;

    protected override void OnUpdate() => Pos = rolePos - SceneMath.Forward(Transform) * away;
}
