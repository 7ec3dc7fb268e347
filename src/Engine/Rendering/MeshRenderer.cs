/*
 * Feeds the base renderer the mesh of the MeshFilter found by GetComponent, with the object's
 * world matrix, keeping that filter between calls and looking it up again once it is destroyed.
 */
using System.Numerics;

namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter _filter;

    private Mesh Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var m = Mesh;
            // Without a mesh the box has zero size at the object's position.
            return m == null ? new Bounds(Transform.Position, Vector3.Zero) : m.Bounds.Transformed(Transform.WorldMatrix);
        }
    }

    internal override Mesh MeshToDraw(out Matrix4x4 model)
    {
        model = Transform.WorldMatrix;
        var m = Mesh;
        return m is { IsDestroyed: false } ? m : null;
    }
}
