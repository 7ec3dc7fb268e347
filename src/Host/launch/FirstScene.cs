using Engine;
using Engine.UI;

namespace mirt;

/// <summary>
/// The scene the game starts in: the UI root with the launch layer (loading and login screens)
/// and the input-blocking layer, from the first-scene template in the streaming folder, an event
/// system, and the launch component.
/// </summary>
public static class FirstScene
{
    public const string Name = "Launch";

    /// <summary>Where the first-scene template ships, relative to the streaming folder.</summary>
    public const string TemplatePath = "Launch/FirstScene.prefab";

    /// <summary>Builds the scene in the current world and returns the launch component.</summary>
    public static GameLaunch Build()
    {
        string path = Path.Combine(App.StreamingFolder, TemplatePath);
        try
        {
            TemplateFile.Instantiate(path);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            // The launch still runs and reports the missing loading screen itself.
            Log.Error("First scene template not loaded: " + path + ": " + e.Message);
        }
        EventSystem.Ensure();
        var launch = new SceneObject("GameLaunch");
        return launch.AddComponent<GameLaunch>();
    }
}
