namespace Engine;

/// <summary>Scene loading: a load destroys every root that is not kept and raises <see cref="SceneLoaded"/>.</summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action> s_builders = new();

    /// <summary>Raised after a scene has loaded, with its name.</summary>
    public static event Action<string> SceneLoaded;

    public static string ActiveSceneName { get; private set; } = "";

    /// <summary>Registers how a scene is built, for <see cref="Load"/>.</summary>
    public static void Register(string name, Action build) => s_builders[name] = build;

    /// <summary>Loads a scene at once: non-kept roots go, the scene's builder runs, listeners hear of it.</summary>
    public static void Load(string name)
    {
        var world = World.Require();
        world.DestroyUnkept();
        ActiveSceneName = name;
        if (s_builders.TryGetValue(name, out var build)) build();
        SceneLoaded?.Invoke(name);
        world.NotifySceneLoaded(name);
    }

    internal static void Reset()
    {
        ActiveSceneName = "";
        SceneLoaded = null;
        s_builders.Clear();
    }
}
