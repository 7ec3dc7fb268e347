using Engine;

namespace nkorvu;

/// <summary>Kept component that empties the event table of everything not permanent when a level has loaded.</summary>
public sealed class MessengerHelper : Behaviour
{
    protected override void OnWake() => SceneObject.Keep(SceneObject);

    protected override void OnSceneLoaded(string sceneName) => Messenger.Cleanup();
}
