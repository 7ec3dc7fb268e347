namespace Engine;

/// <summary>
/// The shaders the engine itself needs whatever the content holds: "Engine/Unlit" (texture times
/// colour, the default material's), "Engine/Ribbon" (the same, blended and seen from both sides:
/// lines, trails and particles), "Engine/Blit" (plain copy) and "Engine/Sky" (a colour gradient).
/// They ship inside the engine assembly as GLSL files with their descriptions.
/// </summary>
internal static class BuiltinShaders
{
    private static bool s_loaded;

    public static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        var asm = typeof(BuiltinShaders).Assembly;
        const string prefix = "Engine.Shaders.";
        foreach (var res in asm.GetManifestResourceNames())
        {
            if (!res.StartsWith(prefix, StringComparison.Ordinal) || !res.EndsWith(".shader", StringComparison.Ordinal)) continue;
            var shader = Shader.FromJson(Read(res), program => Read(prefix + program));
            Shader.Register(shader);
        }

        static string Read(string name)
        {
            using var s = typeof(BuiltinShaders).Assembly.GetManifestResourceStream(name) ?? throw new FormatException("no built-in program " + name);
            using var r = new StreamReader(s);
            return r.ReadToEnd();
        }
    }

    public static void Forget() => s_loaded = false;
}
