using System.Text.Json.Nodes;

namespace Engine;

/// <summary>One component of a template node: a type name and its properties, read by the factory registered for the name.</summary>
public sealed class TemplateComponent
{
    public TemplateComponent(string type, JsonObject properties)
    {
        Type = type ?? "";
        Properties = properties ?? new JsonObject();
    }

    public string Type { get; }
    public JsonObject Properties { get; }
}
