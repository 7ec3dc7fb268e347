using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Adds one template component to an object and applies its properties; answers the component (or null).</summary>
public delegate Component ComponentFactory(SceneObject target, JsonObject properties);
