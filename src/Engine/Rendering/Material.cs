using System.Numerics;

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

    public float GetFloat(string name) => Lookup(Shader.PropertyToID(name), out var v) ? v.Vector.X : 0;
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

    /// <summary>Destroys the material: renderers and draws that still name it skip it.</summary>
    public void Destroy() => IsDestroyed = true;

    public override string ToString() => IsDestroyed ? "null" : $"{Name} (Material)";
}
