using System.Numerics;
using Engine;

namespace nkorvu;

// Flat indicator meshes on the ground plane: textured unit squares whose picture comes from the
// material. The caller places, turns and stretches the parts.
public partial class GameUtility
{
    private static readonly int[] s_quadTriangles = { 0, 1, 2, 2, 3, 0 };

    // From the origin one unit along the object's forward axis.
    private static readonly Vector3[] s_forwardQuad =
        { new(-0.5f, 0, 0), new(-0.5f, 0, 1), new(0.5f, 0, 1), new(0.5f, 0, 0) };

    // One unit square around the origin.
    private static readonly Vector3[] s_centredQuad =
        { new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f) };

    private static readonly Vector2[] s_fullBand = Band(0, 1);

    private static Vector2[] Band(float low, float high) =>
        new[] { new Vector2(0, low), new Vector2(0, high), new Vector2(1, high), new Vector2(1, low) };

    /// <summary>
    /// A new root object with a quad mesh of the four vertices and texture coordinates, drawn with
    /// the material on the layer. Lists that do not hold a vertex for every index of the quad, a
    /// texture coordinate per vertex, or a layer outside 0 to 31 make nothing (null), with an error line.
    /// </summary>
    public static SceneObject CreateMeshGo(string name, Vector3[] vertices, Vector2[] uvs, Material material, int layer)
    {
        if (vertices == null || vertices.Length < 4)
        {
            Log.Error("CreateMeshGo " + name + ": the quad needs 4 vertices, got " + (vertices?.Length ?? 0));
            return null;
        }
        if (uvs == null || uvs.Length != vertices.Length)
        {
            Log.Error("CreateMeshGo " + name + ": " + (uvs?.Length ?? 0) + " texture coordinates for " + vertices.Length + " vertices");
            return null;
        }
        if (!CheckLayer("CreateMeshGo", layer)) return null;
        var mesh = new Mesh(name) { Vertices = vertices, Uv = uvs, Triangles = s_quadTriangles };
        var go = new SceneObject(name) { Layer = layer };
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    public static SceneObject CreateLine(Transform parent, Material material, int layer) =>
        Indicator("Line", parent, material, layer, ("Part1", s_forwardQuad, Band(0, 0.4f)),
            ("Part2", s_forwardQuad, Band(0.4f, 0.66f)), ("Part3", s_forwardQuad, Band(0.66f, 1)));

    public static SceneObject CreateRect(Transform parent, Material material, int layer) =>
        Indicator("Rect", parent, material, layer, ("Part1", s_forwardQuad, Band(0, 0.3f)),
            ("Part2", s_forwardQuad, Band(0.3f, 0.7f)), ("Part3", s_forwardQuad, Band(0.7f, 1)));

    public static SceneObject CreateCircle(Transform parent, Material material, int layer) =>
        Indicator("Circle", parent, material, layer, ("Part1", s_centredQuad, s_fullBand));

    public static SceneObject CreateHalfCircle(Transform parent, Material material, int layer) =>
        Indicator("HalfCircle", parent, material, layer, ("Part1", s_centredQuad, s_fullBand));

    public static SceneObject CreateSector(Transform parent, Material material, int layer) =>
        Indicator("Sector", parent, material, layer, ("Part1", s_forwardQuad, s_fullBand));

    public static SceneObject CreateRange(Transform parent, Material material, int layer) =>
        Indicator("Range", parent, material, layer, ("RangePart1", s_centredQuad, s_fullBand));

    /// <summary>The root "RingSector" and its part "Part1"; an empty list when the layer is refused.</summary>
    public static SceneObject[] CreateRingSector(Transform parent, Material material, int layer)
    {
        var root = Indicator("RingSector", parent, material, layer, ("Part1", s_forwardQuad, s_fullBand));
        return root == null ? Array.Empty<SceneObject>() : new[] { root, root.Transform.GetChild(0).SceneObject };
    }

    // The root keeps the default layer; only the parts get the given one. Root and parts keep
    // their world rotation and scale, so they stay axis-aligned with the world at size 1.
    private static SceneObject Indicator(string rootName, Transform parent, Material material, int layer,
        params (string Name, Vector3[] Vertices, Vector2[] Uvs)[] parts)
    {
        if (!CheckLayer("Create" + rootName, layer)) return null;
        var root = new SceneObject(rootName);
        Attach(root.Transform, EngineObject.IsAlive(parent) ? parent : null);
        foreach (var (name, vertices, uvs) in parts)
            Attach(CreateMeshGo(name, vertices, uvs, material, layer).Transform, root.Transform);
        return root;
    }

    private static void Attach(Transform child, Transform parent)
    {
        var scale = child.LossyScale;
        child.SetParent(parent, true);
        var parentScale = parent?.LossyScale ?? Vector3.One;
        child.LocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        child.LocalPosition = Vector3.Zero;
    }

    private static float Divide(float a, float b) => b == 0 ? a : a / b;

    /// <summary>False, with a warning naming the operation, for a layer outside 0 to 31.</summary>
    private static bool CheckLayer(string operation, int layer)
    {
        if (layer is >= 0 and < Layers.Count) return true;
        Log.Warning(operation + ": layer " + layer + " is not a layer (0 to 31); nothing changed");
        return false;
    }
}
