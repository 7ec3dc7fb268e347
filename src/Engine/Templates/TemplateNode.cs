using System.Numerics;

namespace Engine;

/// <summary>One object of a template: its name, flags, local pose, components and children.</summary>
public sealed class TemplateNode
{
    public string Name { get; set; } = "Object";
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<TemplateComponent> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();
}
