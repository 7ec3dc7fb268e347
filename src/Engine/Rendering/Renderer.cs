using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a mesh with materials, one per sub-mesh (the last one for sub-meshes past the list). Shared
/// materials may be used by many renderers; <see cref="Material"/> and <see cref="Materials"/> give
/// this renderer its own copies on first use, destroyed with it.
/// </summary>
public abstract class Renderer : Behaviour
{
    internal static readonly List<Renderer> s_enabled = new();
    private Material[] _materials = Array.Empty<Material>();
    private bool[] _owned = Array.Empty<bool>();

    public Material SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = new[] { value }; _owned = new bool[1]; }
            else { _materials[0] = value; _owned[0] = false; }
        }
    }

    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set
        {
            _materials = (Material[])(value ?? Array.Empty<Material>()).Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material Material
    {
        get
        {
            if (_materials.Length == 0 || _materials[0] == null) return null;
            Own(0);
            return _materials[0];
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) if (_materials[i] != null) Own(i);
            return (Material[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    public int MaterialCount => _materials.Length;

    /// <summary>This renderer's own copy of one of its materials (as <see cref="Materials"/>, without a new array).</summary>
    public Material GetMaterial(int index)
    {
        if ((uint)index >= (uint)_materials.Length || _materials[index] == null) return null;
        Own(index);
        return _materials[index];
    }

    private void Own(int i)
    {
        if (_owned[i]) return;
        var src = _materials[i];
        _materials[i] = new Material(src) { Name = src.Name + " (Instance)" };
        _owned[i] = true;
    }

    internal ReadOnlySpan<Material> MaterialSpan => _materials;

    /// <summary>Drawn in order of this number within a queue (lower first).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The light map it samples: an index into <see cref="RenderSettings.Lightmaps"/>, or -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (X, Y) and offset (Z, W) of its light-map coordinates (uv2).</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>The box around what it draws, in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The mesh drawn this frame, with the matrix to draw it with; null when there is nothing to draw.</summary>
    internal abstract Mesh MeshToDraw(out Matrix4x4 model);

    protected override void OnEnable() => s_enabled.Add(this);

    protected override void OnDisable() => s_enabled.Remove(this);

    protected override void OnDestroy()
    {
        for (int i = 0; i < _materials.Length; i++)
            if (_owned[i]) _materials[i]?.Destroy();
    }
}
