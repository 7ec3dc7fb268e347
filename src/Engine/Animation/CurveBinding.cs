namespace Engine;

/// <summary>One curve of a clip and what it moves: the target's path below the animated object ("" for itself) and the property.</summary>
public sealed class CurveBinding
{
    public CurveBinding(string path, AnimatedProperty property, AnimationCurve curve, string materialProperty = null)
    {
        Path = path ?? "";
        Property = property;
        Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        MaterialProperty = materialProperty;
        if (IsMaterial && string.IsNullOrEmpty(materialProperty))
            throw new ArgumentException("a material curve needs the property's name");
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public AnimationCurve Curve { get; }

    /// <summary>The material property's name, for material curves.</summary>
    public string MaterialProperty { get; }

    internal bool IsMaterial => Property >= AnimatedProperty.MaterialFloat;

    /// <summary>The name of the property in clip files: "position.x", "euler.y", "active", "material._Alpha", "material._Color.a".</summary>
    public string PropertyName => Property switch
    {
        AnimatedProperty.MaterialFloat => "material." + MaterialProperty,
        >= AnimatedProperty.MaterialColorR => "material." + MaterialProperty + "." + "rgba"[Property - AnimatedProperty.MaterialColorR],
        AnimatedProperty.Active => "active",
        _ => s_transformNames[(int)Property],
    };

    private static readonly string[] s_transformNames =
    {
        "position.x", "position.y", "position.z",
        "rotation.x", "rotation.y", "rotation.z", "rotation.w",
        "euler.x", "euler.y", "euler.z",
        "scale.x", "scale.y", "scale.z",
    };

    /// <summary>Reads a property name of the clip files; false when it is none.</summary>
    public static bool TryParseProperty(string name, out AnimatedProperty property, out string materialProperty)
    {
        property = default;
        materialProperty = null;
        if (string.IsNullOrEmpty(name)) return false;
        int i = Array.IndexOf(s_transformNames, name);
        if (i >= 0) { property = (AnimatedProperty)i; return true; }
        if (name == "active") { property = AnimatedProperty.Active; return true; }
        if (!name.StartsWith("material.", StringComparison.Ordinal) || name.Length == "material.".Length) return false;
        var rest = name["material.".Length..];
        if (rest.Length > 2 && rest[^2] == '.' && "rgba".IndexOf(rest[^1]) is int c and >= 0)
        {
            property = AnimatedProperty.MaterialColorR + c;
            materialProperty = rest[..^2];
            return true;
        }
        property = AnimatedProperty.MaterialFloat;
        materialProperty = rest;
        return true;
    }
}
