using Engine;
using Scripting;

namespace nkorvu;

/// <summary>Calls the scripts' global Update, LateUpdate and FixedUpdate in the engine's matching steps.</summary>
public class LuaUpdater : Behaviour
{
    private Action<float, float> luaUpdate;
    private Action luaLateUpdate;
    private Action<float> luaFixedUpdate;

    internal bool IsBound => luaUpdate != null || luaLateUpdate != null || luaFixedUpdate != null;

    /// <summary>Binds the three globals as they are now; an absent one stays unbound.</summary>
    public void Restart(LuaEnv luaEnv)
    {
        OnDispose();
        if (luaEnv == null || luaEnv.IsDisposed) return;
        luaUpdate = luaEnv.GetFunction<Action<float, float>>("Update");
        luaLateUpdate = luaEnv.GetFunction<Action>("LateUpdate");
        luaFixedUpdate = luaEnv.GetFunction<Action<float>>("FixedUpdate");
    }

    public void OnInit(LuaEnv luaEnv) => Restart(luaEnv);

    /// <summary>Lets go of the three functions at once, so the environment can be disposed.</summary>
    public void OnDispose()
    {
        Release(luaUpdate);
        Release(luaLateUpdate);
        Release(luaFixedUpdate);
        luaUpdate = null;
        luaLateUpdate = null;
        luaFixedUpdate = null;
    }

    private static void Release(Delegate d)
    {
        if (d?.Target is LuaCallback cb) cb.Release();
    }

    protected override void OnUpdate()
    {
        if (luaUpdate == null) return;
        try { luaUpdate(Time.DeltaTime, Time.UnscaledDeltaTime); }
        catch (Exception ex) { Logger.LogError("luaUpdate err : " + ex.Message + "\n" + ex.StackTrace); }
    }

    protected override void OnLateUpdate()
    {
        if (luaLateUpdate == null) return;
        try { luaLateUpdate(); }
        catch (Exception ex) { Logger.LogError("luaLateUpdate err : " + ex.Message + "\n" + ex.StackTrace); }
    }

    protected override void OnFixedUpdate()
    {
        if (luaFixedUpdate == null) return;
        try { luaFixedUpdate(Time.FixedDeltaTime); }
        catch (Exception ex) { Logger.LogError("luaFixedUpdate err : " + ex.Message + "\n" + ex.StackTrace); }
    }

    protected override void OnDestroy() => OnDispose();
}
