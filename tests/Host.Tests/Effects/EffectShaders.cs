using Engine;
using TestSupport;

namespace Host.Tests.Effects;

/// <summary>The effects' shaders read from the sample content, as the game ships them, and materials made from them.</summary>
internal static class EffectShaders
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
