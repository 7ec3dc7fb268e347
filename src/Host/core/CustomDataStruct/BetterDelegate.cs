namespace CustomDataStruct;

/// <summary>
/// Pooled single-use deferred calls: a callback with up to three stored arguments, invoked
/// later with up to three more. Invoking returns the call object to the pool of its arity.
/// </summary>
public static partial class BetterDelegate
{
    // Every deferred-call object ever made; emptied by Cleanup.
    private static readonly List<IDelegateBase> instanceList = new();

    public static IDelegateAction GetAction(Delegate callback)
    {
        var action = DelegateAction.Get();
        action.mCallback = callback;
        return action;
    }

    public static IDelegateAction GetAction<T>(Delegate callback, T arg1)
    {
        var action = DelegateAction<T>.Get();
        action.mCallback = callback;
        action.mArg1 = arg1;
        return action;
    }

    public static IDelegateAction GetAction<T, U>(Delegate callback, T arg1, U arg2)
    {
        var action = DelegateAction<T, U>.Get();
        action.mCallback = callback;
        action.mArg1 = arg1;
        action.mArg2 = arg2;
        return action;
    }

    public static IDelegateAction GetAction<T, U, V>(Delegate callback, T arg1, U arg2, V arg3)
    {
        var action = DelegateAction<T, U, V>.Get();
        action.mCallback = callback;
        action.mArg1 = arg1;
        action.mArg2 = arg2;
        action.mArg3 = arg3;
        return action;
    }

    /// <summary>Empties every deferred-call pool and the registry.</summary>
    public static void Cleanup()
    {
        // The only nested locking of the library: registry first, then each pool.
        lock (instanceList)
        {
            foreach (var action in instanceList)
                action.Cleanup();
            instanceList.Clear();
        }
    }

    internal static int RegisteredCount
    {
        get { lock (instanceList) return instanceList.Count; }
    }

    // Called after the pool's lock is released, so the two locks are never taken the other way round.
    private static void Register(IDelegateBase action)
    {
        lock (instanceList)
            instanceList.Add(action);
    }

    private static void SignatureNotMatch(Delegate callback, params Type[] argTypes)
    {
        var name = callback == null ? "null" : Helper.HandleTypeFullName(callback.GetType().FullName);
        var names = new string[argTypes.Length];
        for (var i = 0; i < argTypes.Length; i++)
            names[i] = Helper.HandleTypeFullName(argTypes[i].FullName ?? argTypes[i].Name);
        Engine.Log.Error(string.Format("{0} signature not match!", name) +
                         string.Format("{0} params are : ", argTypes.Length) +
                         string.Join(", ", names));
    }
}
