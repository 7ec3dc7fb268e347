using Engine;
using nkorvu;
using Scripting;

namespace mirt;

/// <summary>The hot-update driver: versions, start-up service, unpacking, downloads, game start.</summary>
[LuaType]
public class LuaAssetbundleUpdater : Behaviour
{
    /// <summary>The package name the update road was started with; null before.</summary>
    [LuaHide] public string StartedWith { get; private set; }

    /// <summary>Starts the update road.</summary>
    public void StartCheckUpdate(string packageName)
    {
        StartedWith = packageName;
        Logger.Log("StartCheckUpdate {0}", packageName);
    }
}
