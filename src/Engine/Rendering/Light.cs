namespace Engine;

/// <summary>A directional light: it shines along its object's forward axis (+z) with a colour and an intensity.</summary>
public sealed class Light : Behaviour
{
    internal static readonly List<Light> s_enabled = new();

    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1;

    /// <summary>The light that shaders see: the first enabled one.</summary>
    public static Light Sun => s_enabled.Count > 0 ? s_enabled[0] : null;

    protected override void OnEnable() => s_enabled.Add(this);
    protected override void OnDisable() => s_enabled.Remove(this);
}
