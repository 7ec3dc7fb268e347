using Engine;
using TestSupport;

namespace Host.Tests.Effects;

/// <summary>The filters' and environment's shaders read from the sample content as the game ships them.</summary>
internal static class FilterShaders
{
    public static string Folder => Path.Combine(Repository.Content, "Effects", "Shaders");

    public static Shader Load(string file)
    {
        var s = Shader.FromJson(File.ReadAllText(Path.Combine(Folder, file + ".shader")), p => File.ReadAllText(Path.Combine(Folder, p)));
        Shader.Register(s);
        return s;
    }

    public static Material Material(string file) => new(Load(file)) { Name = file };
}
