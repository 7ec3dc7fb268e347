using System.Collections;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>Lets a script wait for an engine wait value (or a routine) and then run a function.</summary>
[LuaType]
public class CoroutineRunner : Behaviour
{
    public void YieldAndCallback(object toYield, Action callback) => StartRoutine(Run(toYield, callback));

    private static IEnumerator Run(object toYield, Action callback)
    {
        // An enumerator runs nested and is waited for; anything else is the engine's wait instruction.
        yield return toYield;
        callback?.Invoke();
    }
}
