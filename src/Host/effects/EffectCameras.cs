using Engine;

namespace nkorvu;

/// <summary>Finds the object of a camera the effects draw on, by its path ("UIRoot/UICamera") or, for a bare name ("Main Camera"), anywhere in the scene.</summary>
internal static class EffectCameras
{
    private static readonly List<Camera> s_cameras = new();

    public static SceneObject Find(string path)
    {
        var go = SceneObject.Find(path);
        if (go != null || path.Contains('/')) return go;
        // A scene may keep its camera under a root of its own.
        Camera.GetAllCameras(s_cameras);
        foreach (var c in s_cameras)
            if (c.SceneObject.Name == path)
            {
                go = c.SceneObject;
                break;
            }
        s_cameras.Clear();
        return go;
    }
}
