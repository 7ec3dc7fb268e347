using System.Text.Json;
using Engine;
using nkorvu;
using Scripting;

namespace mirt;

/// <summary>
/// Carries JSON messages between the host and the native side of the application. The native
/// side answers by calling <see cref="SDKCallLua"/> or <see cref="SDKCallCS"/> on the object
/// "SDKHelper" by name.
/// </summary>
[LuaType]
public class SDKHelper : ComponentSingleton<SDKHelper>
{
    /// <summary>The global function of the scripts that receives the native side's texts.</summary>
    [LuaHide] public const string LuaCallbackName = "HandleSDKCallback";

    /// <summary>The name the native side addresses the bridge by.</summary>
    [LuaHide] public const string ReceiverName = "SDKHelper";

    private Action<string> m_luaListener;
    private Action<string> m_getSubPackageNameCallback;

    /// <summary>
    /// Reads a global function of one text from the Lua host's current environment; set by the
    /// Lua host, null while there is none.
    /// </summary>
    [LuaHide]
    public static Func<string, Action<string>> LuaFunctionLookup { get; set; }

    /// <summary>Receives the native side's sub-package name.</summary>
    public Action<string> GetSubPackageNameCallback
    {
        set => m_getSubPackageNameCallback = value;
    }

    /// <summary>Hands one JSON text to the native side; it never throws.</summary>
    public void LuaCallSDK(string json) => LuaCallAndroid(new object[] { json });

    /// <summary>Calls the native side's entry with the arguments; failures are logged as a plain line.</summary>
    [LuaHide]
    public static void LuaCallAndroid(object[] args)
    {
        try
        {
            // The bridge is absent when the application has no native side; then nothing happens.
            if (!NativeBridge.IsAvailable) return;
            NativeBridge.Send((string)args[0]);
        }
        catch (Exception e)
        {
            Logger.Log("call sdk get exception message: " + e.Message);
        }
    }

    /// <summary>Passes the text unchanged to the scripts' global <c>HandleSDKCallback</c>.</summary>
    public void SDKCallLua(string text)
    {
        if (m_luaListener == null)
        {
            m_luaListener = LuaFunctionLookup?.Invoke(LuaCallbackName);
            if (m_luaListener == null) return;
        }
        m_luaListener(text);
    }

    /// <summary>Takes a JSON object from the native side; only "SubPackageName" is read.</summary>
    public void SDKCallCS(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text ?? "");
        }
        catch (JsonException e)
        {
            Logger.Log("SDKCallCS dropped a message that is not JSON: " + e.Message);
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Logger.Log("SDKCallCS dropped a message that is not a JSON object");
                return;
            }
            if (!doc.RootElement.TryGetProperty("SubPackageName", out var value) || m_getSubPackageNameCallback == null)
                return;
            m_getSubPackageNameCallback(value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText());
        }
    }

    /// <summary>The native side reaches the bridge by its object's name.</summary>
    protected override void Init()
    {
        NativeBridge.RegisterReceiver(ReceiverName, Receive);
        NativeBridge.DefaultReceiver ??= ReceiverName;
    }

    protected override void OnDestroy() => NativeBridge.UnregisterReceiver(ReceiverName);

    private void Receive(string method, string text)
    {
        switch (method)
        {
            case nameof(SDKCallLua): SDKCallLua(text); break;
            case nameof(SDKCallCS): SDKCallCS(text); break;
            default: Log.Warning("SDKHelper has no method " + method); break;
        }
    }

    /// <summary>Drops both delegates; script functions among them are let go of at once, so the environment can close.</summary>
    public override void Dispose()
    {
        Release(m_luaListener);
        Release(m_getSubPackageNameCallback);
        m_luaListener = null;
        m_getSubPackageNameCallback = null;
    }

    private static void Release(Delegate d)
    {
        if (d?.Target is LuaCallback cb) cb.Release();
    }
}
