using Engine;

namespace mirt;

/// <summary>The scene the game starts in: the launch layer with its loading screen, and the launch component.</summary>
public static class FirstScene
{
    public const string Name = "Launch";

    /// <summary>Builds the scene in the current world and returns the launch component.</summary>
    public static GameLaunch Build()
    {
        var uiRoot = new SceneObject("UIRoot");
        var layer = new SceneObject("LuanchLayer");
        layer.Transform.SetParent(uiRoot.Transform);
        var loading = new SceneObject("UILoading");
        loading.Transform.SetParent(layer.Transform);
        var block = new SceneObject("BlockRaycastLayer");
        block.Transform.SetParent(uiRoot.Transform);
        var launch = new SceneObject("GameLaunch");
        return launch.AddComponent<GameLaunch>();
    }
}
