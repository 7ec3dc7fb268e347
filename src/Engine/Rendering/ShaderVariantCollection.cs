using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A list of shaders to prepare before they are first drawn, so the first frame that shows them
/// does not stall on compiling. Its file is JSON: <c>{ "shaders": ["Battle/Lit", "Engine/Sky"] }</c>.
/// </summary>
public sealed class ShaderVariantCollection : EngineObject
{
    private readonly List<string> _shaders;

    public ShaderVariantCollection(string name, IEnumerable<string> shaders)
    {
        Name = name ?? "";
        _shaders = new List<string>(shaders ?? Array.Empty<string>());
    }

    public IReadOnlyList<string> ShaderNames => _shaders;

    public int ShaderCount => _shaders.Count;

    /// <summary>Whether every listed shader was prepared at the last warm-up.</summary>
    public bool IsWarmedUp { get; private set; }

    /// <summary>Prepares every listed shader that is loaded; false when one is missing or does not compile.</summary>
    public bool WarmUp()
    {
        bool all = true;
        foreach (var name in _shaders)
        {
            var shader = Shader.Find(name);
            if (shader == null || !shader.WarmUp()) all = false;
        }
        IsWarmedUp = all;
        return all;
    }

    /// <summary>Reads the JSON form; throws <see cref="FormatException"/> when it is not one.</summary>
    public static ShaderVariantCollection FromJson(string name, string json)
    {
        try
        {
            var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
            if (root?["shaders"] is not JsonArray list) throw new FormatException("a shader collection has a \"shaders\" array");
            return new ShaderVariantCollection(name, list.Select(n => (string)n ?? throw new FormatException("a shader name is a text")));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new FormatException($"bad shader collection {name}: {e.Message}", e);
        }
    }
}
