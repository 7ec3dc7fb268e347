using System.Collections;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>Lets a script wait for an engine wait value (or a routine) and then run a function.</summary>
[LuaType]
public class CoroutineRunner : Behaviour
{
    // Functions still waiting to run, so that a Lua environment about to close can take its own back.
    private static readonly List<Pending> s_pending = new();

    private sealed class Pending
    {
        public Action Callback;
    }

    internal static int PendingCount => s_pending.Count;

    internal static void ResetPending() => s_pending.Clear();

    public void YieldAndCallback(object toYield, Action callback)
    {
        MessengerReset.EnsureRegistered();
        var pending = new Pending { Callback = callback };
        s_pending.Add(pending);
        StartRoutine(Run(toYield, pending));
    }

    private static IEnumerator Run(object toYield, Pending pending)
    {
        try
        {
            // An enumerator runs nested and is waited for; anything else is the engine's wait instruction.
            yield return toYield;
            pending.Callback?.Invoke();
        }
        finally
        {
            s_pending.Remove(pending);
        }
    }

    /// <summary>Drops every waiting function of the environment (it is about to be disposed).</summary>
    [LuaHide]
    public static void ReleaseScriptCallbacks(LuaEnv env)
    {
        foreach (var p in s_pending)
            if (p.Callback?.Target is LuaCallback cb && (cb.Env == env || !cb.IsAlive))
            {
                cb.Release();
                p.Callback = null;
            }
    }
}
