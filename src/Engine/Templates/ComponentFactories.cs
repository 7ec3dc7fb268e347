using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The registry that turns a template component's type name into a component. Whoever owns a
/// component type registers it once; templates name it by the registered name.
/// </summary>
public static class ComponentFactories
{
    private static readonly Dictionary<string, ComponentFactory> s_factories = new(StringComparer.Ordinal);

    public static void Register(string typeName, ComponentFactory factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(factory);
        lock (s_factories) s_factories[typeName] = factory;
    }

    /// <summary>Registers a component type that is added plainly and then given its properties by <paramref name="apply"/>.</summary>
    public static void Register<T>(string typeName, Action<T, JsonObject> apply = null) where T : Component, new() =>
        Register(typeName, (obj, props) =>
        {
            var c = obj.AddComponent<T>();
            apply?.Invoke(c, props);
            return c;
        });

    public static bool Unregister(string typeName)
    {
        lock (s_factories) return typeName != null && s_factories.Remove(typeName);
    }

    public static bool TryGet(string typeName, out ComponentFactory factory)
    {
        // The engine's own components are always there for templates to name.
        UI.UiComponentFactories.Register();
        SceneComponentFactories.Register();
        lock (s_factories)
        {
            factory = null;
            return typeName != null && s_factories.TryGetValue(typeName, out factory);
        }
    }
}
