using System.Numerics;
using Engine;

/// <summary>Holds its object unrotated in the world, whatever its parents do.</summary>
public sealed class FixRotateX : Behaviour
{
    protected override void OnUpdate() => Transform.Rotation = Quaternion.Identity;
}
