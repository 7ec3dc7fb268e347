using System.Numerics;
using Engine;

namespace Host.Tests.Effects;

/// <summary>The sample content's actor, translucent and ghost shaders, read from the repository, and small actors drawn with them.</summary>
internal static class ActorShaders
{
    private static Shader Load(string file)
    {
        string folder = Path.Combine(HostWorld.RepoContent(), "Battle", "Shaders");
        return Shader.FromJson(File.ReadAllText(Path.Combine(folder, file)), program => File.ReadAllText(Path.Combine(folder, program)));
    }

    public static Shader Actor() => Load("Actor.shader");
    public static Shader Translucent() => Load("Translucent.shader");
    public static Shader Ghost() => Load("Ghost.shader");

    /// <summary>A renderer drawing a quad with the material, under the parent (or at the root).</summary>
    public static MeshRenderer Quad(string name, Material material, SceneObject parent = null, float x = 0, float y = 0, float z = 0, float size = 1)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = new Vector3(x, y, z);
        o.Transform.LocalScale = new Vector3(size, size, 1);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.CreateMesh(PrimitiveType.Quad);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static Material Material(Shader shader, string name, Action<Material> set = null)
    {
        var m = new Material(shader) { Name = name };
        set?.Invoke(m);
        return m;
    }
}
