using System.Numerics;

namespace Engine;

/// <summary>
/// A set of shader property values keyed by property id (<see cref="Shader.PropertyToID"/>): a
/// material's own, the global ones, or a frozen copy kept by a command list.
/// </summary>
public sealed class ShaderProperties
{
    private readonly Dictionary<int, ShaderValue> _values = new();

    public int Count => _values.Count;

    public bool TryGet(int id, out ShaderValue value) => _values.TryGetValue(id, out value);

    public bool Has(int id) => _values.ContainsKey(id);

    public void Set(int id, in ShaderValue value) => _values[id] = value;

    public void SetFloat(int id, float f) => _values[id] = ShaderValue.Float(f);

    public void SetVector(int id, Vector4 v) => _values[id] = ShaderValue.Vec(v);

    public void SetMatrix(int id, in Matrix4x4 m) => _values[id] = ShaderValue.Mat(m);

    public void SetTexture(int id, TextureBase t)
    {
        var so = _values.TryGetValue(id, out var old) && old.Kind == ShaderPropertyKind.Texture ? old.ScaleOffset : new Vector4(1, 1, 0, 0);
        _values[id] = new ShaderValue { Kind = ShaderPropertyKind.Texture, Texture = t, ScaleOffset = so };
    }

    public void SetScaleOffset(int id, Vector4 scaleOffset)
    {
        var v = _values.TryGetValue(id, out var old) && old.Kind == ShaderPropertyKind.Texture ? old : ShaderValue.Tex(null);
        v.ScaleOffset = scaleOffset;
        _values[id] = v;
    }

    public void Remove(int id) => _values.Remove(id);

    public void Clear() => _values.Clear();

    public void CopyFrom(ShaderProperties other)
    {
        _values.Clear();
        foreach (var (k, v) in other._values) _values[k] = v;
    }

    public ShaderProperties Clone()
    {
        var c = new ShaderProperties();
        c.CopyFrom(this);
        return c;
    }

    /// <summary>Every id and value, for records and tests.</summary>
    public IEnumerable<KeyValuePair<int, ShaderValue>> All => _values;

    /// <summary>The float of a property by name, or the fallback.</summary>
    public float GetFloat(string name, float fallback = 0) =>
        _values.TryGetValue(Shader.PropertyToID(name), out var v) ? v.Vector.X : fallback;

    public Vector4 GetVector(string name) => _values.TryGetValue(Shader.PropertyToID(name), out var v) ? v.Vector : default;

    public TextureBase GetTexture(string name) => _values.TryGetValue(Shader.PropertyToID(name), out var v) ? v.Texture : null;
}
