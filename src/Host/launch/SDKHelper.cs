using nkorvu;
using Scripting;

namespace mirt;

/// <summary>Carries JSON messages between the host and the native side of the application.</summary>
[LuaType]
public class SDKHelper : ComponentSingleton<SDKHelper>
{
    /// <summary>Hands one JSON text to the native side; it never throws.</summary>
    public void LuaCallSDK(string json)
    {
        try { LuaCallAndroid(json); }
        catch (Exception e) { Logger.LogError("LuaCallSDK failed: {0}\n{1}", e.Message, e.StackTrace); }
    }

    private static void LuaCallAndroid(string json) => Engine.Log.Info("SDK <- " + json);
}
