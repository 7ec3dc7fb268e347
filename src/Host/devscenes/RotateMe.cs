/*
 * Averages the bounds centres of the active renderers once at start, then turns the object about
 * that fixed world point each frame.
 */
using System.Numerics;
using Engine;

namespace mirt;

/// <summary>Tumbles the object about the middle of its renderers.</summary>
public class RotateMe : Behaviour
{
    private Vector3 center_to_ratate;

    public Vector3 Center => center_to_ratate;

    protected override void OnStart()
    {
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            sum += r.Bounds.Center;
            n++;
        }
        // With no active renderer the pivot is the world origin, which also avoids dividing by
        // zero.
        center_to_ratate = n > 0 ? sum / n : Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        nkorvu.SceneMath.RotateAround(Transform, center_to_ratate, Vector3.UnitY, 10 * Time.DeltaTime);
        // Applied after the y turn; the order matters because rotations do not commute.
        nkorvu.SceneMath.RotateAround(Transform, center_to_ratate, Vector3.UnitZ, 15 * Time.DeltaTime);
    }
}
