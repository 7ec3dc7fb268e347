using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A shader and the values of its properties: floats, colours, vectors, matrices and textures
/// (with offset and scale). A property that the material does not set takes the global value, then
/// the shader's default; an unset texture samples white.
/// </summary>
public sealed class Material : EngineObject
{
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_color = Shader.PropertyToID("_Color");
    private static Material s_default;
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        Shader = shader;
        Name = shader?.Name ?? "Material";
    }

    /// <summary>A copy of another material: its shader, values and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        Properties.CopyFrom(source.Properties);
        _renderQueue = source._renderQueue;
    }

    /// <summary>The material of new primitives: "Engine/Unlit" in white.</summary>
    public static Material Default
    {
        get
        {
            if (s_default is { IsDestroyed: false }) return s_default;
            s_default = new Material(Shader.Find("Engine/Unlit")) { Name = "Default-Material" };
            return s_default;
        }
    }

    internal static void ResetDefault() => s_default = null;

    public Shader Shader { get; set; }

    /// <summary>The values this material sets itself.</summary>
    public ShaderProperties Properties { get; } = new();

    /// <summary>The draw queue: the shader's unless set; -1 goes back to the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader?.RenderQueue ?? Shader.QueueGeometry;
        set => _renderQueue = value < 0 ? -1 : value;
    }

    public int PassCount => Shader?.PassCount ?? 0;

    /// <summary>True when the shader declares the property or the material sets it.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int id) => Properties.Has(id) || (Shader?.Declares(id) ?? false);

    public void SetFloat(string name, float value) => Properties.SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Properties.SetFloat(id, value);
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetColor(string name, Color value) => Properties.SetVector(Shader.PropertyToID(name), Shader.ToVector(value));
    public void SetColor(int id, Color value) => Properties.SetVector(id, Shader.ToVector(value));
    public void SetVector(string name, Vector4 value) => Properties.SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => Properties.SetMatrix(Shader.PropertyToID(name), value);
    public void SetTexture(string name, TextureBase value) => Properties.SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, TextureBase value) => Properties.SetTexture(id, value);

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var so = GetScaleOffset(name);
        Properties.SetScaleOffset(Shader.PropertyToID(name), new Vector4(so.X, so.Y, offset.X, offset.Y));
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var so = GetScaleOffset(name);
        Properties.SetScaleOffset(Shader.PropertyToID(name), new Vector4(scale.X, scale.Y, so.Z, so.W));
    }

    public Vector2 GetTextureOffset(string name) { var so = GetScaleOffset(name); return new Vector2(so.Z, so.W); }
    public Vector2 GetTextureScale(string name) { var so = GetScaleOffset(name); return new Vector2(so.X, so.Y); }

    private Vector4 GetScaleOffset(string name) =>
        Lookup(Shader.PropertyToID(name), out var v) && v.Kind == ShaderPropertyKind.Texture ? v.ScaleOffset : new Vector4(1, 1, 0, 0);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Lookup(id, out var v) ? v.Vector.X : 0;
    public Vector4 GetVector(int id) => Lookup(id, out var v) ? v.Vector : default;
    public int GetInt(string name) => (int)GetFloat(name);
    public Color GetColor(string name) { var v = GetVector(name); return new Color(v.X, v.Y, v.Z, v.W); }
    public Vector4 GetVector(string name) => Lookup(Shader.PropertyToID(name), out var v) ? v.Vector : default;
    public Matrix4x4 GetMatrix(string name) => Lookup(Shader.PropertyToID(name), out var v) ? v.Matrix : default;
    public TextureBase GetTexture(string name) => Lookup(Shader.PropertyToID(name), out var v) ? v.Texture : null;

    /// <summary>The material's own value, else the shader's default.</summary>
    private bool Lookup(int id, out ShaderValue value) =>
        Properties.TryGet(id, out value) || (Shader?.Defaults.TryGet(id, out value) ?? false);

    public Color Color { get => GetColor("_Color"); set => Properties.SetVector(s_color, Shader.ToVector(value)); }

    public TextureBase MainTexture { get => GetTexture("_MainTex"); set => Properties.SetTexture(s_mainTex, value); }

    public Vector2 MainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    public Vector2 MainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    /// <summary>Takes every value of another material, keeping this material's shader.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        if (IsAlive(other)) Properties.CopyFrom(other.Properties);
    }

    /// <summary>The shader pass of that index for immediate drawing: false when there is none.</summary>
    public bool SetPass(int pass)
    {
        if (Shader == null || pass < 0 || pass >= Shader.PassCount) return false;
        Graphics.SetPass(this, pass);
        return true;
    }

    /// <summary>
    /// Reads a material file; throws <see cref="FormatException"/> when it is not one. A missing
    /// shader is not a format fault: the material keeps none and draws nothing.
    /// <code>
    /// {
    ///   "name": "Ground",                   optional, default the asset's name
    ///   "shader": "Battle/Lit",             found by name
    ///   "queue": 2000,                      optional
    ///   "properties": {
    ///     "_Color": [1, 0.5, 0.5, 1],       2 to 4 numbers: a vector or colour
    ///     "_Glossiness": 0.5,               a float
    ///     "_MainTex": "Battle/Textures/Ground.png",                                   a texture
    ///     "_DetailTex": { "texture": "...", "scale": [4, 4], "offset": [0, 0] },     with scale and offset
    ///     "_Warp": [16 numbers]             a matrix, row by row
    ///   }
    /// }
    /// </code>
    /// Texture names go to <paramref name="findTexture"/>; one it cannot find samples white.
    /// </summary>
    public static Material FromJson(string name, string json, Func<string, TextureBase> findTexture)
    {
        try
        {
            var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                       ?? throw new FormatException("a material is a JSON object");
            string shaderName = (string)root["shader"];
            if (string.IsNullOrEmpty(shaderName)) throw new FormatException("a material needs a shader name");
            var m = new Material(Shader.Find(shaderName)) { Name = (string)root["name"] ?? name };
            if (root["queue"] != null) m.RenderQueue = (int)root["queue"];
            if (root["properties"] is JsonObject props)
                foreach (var (key, value) in props)
                {
                    int id = Shader.PropertyToID(key);
                    switch (value)
                    {
                        case JsonValue t when t.TryGetValue(out string texture):
                            m.Properties.SetTexture(id, findTexture?.Invoke(texture));
                            break;
                        case JsonObject t:
                            m.Properties.SetTexture(id, findTexture?.Invoke((string)t["texture"] ?? throw new FormatException($"{key}: a texture entry needs \"texture\"")));
                            var scale = Pair(t["scale"], Vector2.One, key);
                            var offset = Pair(t["offset"], Vector2.Zero, key);
                            m.Properties.SetScaleOffset(id, new Vector4(scale, offset.X, offset.Y));
                            break;
                        case JsonValue f:
                            m.Properties.SetFloat(id, (float)f);
                            break;
                        case JsonArray a when a.Count == 16:
                            m.Properties.SetMatrix(id, new Matrix4x4((float)a[0], (float)a[1], (float)a[2], (float)a[3], (float)a[4], (float)a[5], (float)a[6], (float)a[7],
                                (float)a[8], (float)a[9], (float)a[10], (float)a[11], (float)a[12], (float)a[13], (float)a[14], (float)a[15]));
                            break;
                        case JsonArray a when a.Count is 2 or 3 or 4:
                            m.Properties.SetVector(id, new Vector4((float)a[0], (float)a[1], a.Count > 2 ? (float)a[2] : 0, a.Count > 3 ? (float)a[3] : 0));
                            break;
                        default:
                            throw new FormatException($"property {key}: a number, 2 to 4 or 16 numbers, or a texture");
                    }
                }
            return m;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new FormatException($"bad material {name}: {e.Message}", e);
        }
    }

    /// <summary>The texture names a material file refers to, for the content build's dependencies.</summary>
    public static IEnumerable<string> TextureNames(string json)
    {
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
        if (root?["properties"] is not JsonObject props) yield break;
        foreach (var (_, value) in props)
        {
            if (value is JsonValue v && v.TryGetValue(out string name)) yield return name;
            else if (value is JsonObject o && o["texture"] is JsonValue t && t.TryGetValue(out string tex)) yield return tex;
        }
    }

    private static Vector2 Pair(JsonNode node, Vector2 fallback, string key) => node switch
    {
        null => fallback,
        JsonArray { Count: 2 } a => new Vector2((float)a[0], (float)a[1]),
        _ => throw new FormatException($"{key}: scale and offset are two numbers"),
    };

    /// <summary>Destroys the material: renderers and draws that still name it skip it.</summary>
    public void Destroy() => IsDestroyed = true;

    public override string ToString() => IsDestroyed ? "null" : $"{Name} (Material)";
}
