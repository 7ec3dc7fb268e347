using Engine;
using nkorvu;

namespace CustomDataStruct;

/// <summary>The pooled-data library's kept object: after every level load it empties the library's pools.</summary>
public sealed class CustomDataStructHelper : ComponentSingleton<CustomDataStructHelper>
{
    // Replaces the base's wake hook: only keep the object; the instance is set by Instance.
    protected override void OnWake() => SceneObject.Keep(SceneObject);

    protected override void OnEnable() => Scenes.SceneLoaded += OnLevelLoaded;

    protected override void OnDisable() => Scenes.SceneLoaded -= OnLevelLoaded;

    private static void OnLevelLoaded(string sceneName) => Helper.Cleanup();
}
