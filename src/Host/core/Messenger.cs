/*
 * Keeps one combined delegate per event name in eventTable and calls it on broadcast. Adding runs
 * OnListenerAdding first, which creates the entry and refuses a different delegate type, and then
 * combines the handler into it. Removing subtracts the handler and lets OnListenerRemoved drop an
 * entry that became empty. LuaMessenger works on the same table, so script and host listeners of
 * one name share a delegate. MessengerHelper calls Cleanup after a level load, and MessengerReset
 * clears the tables when the world is torn down.
 */
using Engine;

namespace nkorvu;

/// <summary>
/// Process-wide table of event listeners by name. All listeners of one name share one delegate
/// type, and a broadcast must match it. Main thread only.
/// </summary>
public static class Messenger
{
    private static MessengerHelper messengerHelper;

    /// <summary>
    /// A null value stands for an entry with no listeners, as between OnListenerAdding and the
    /// combine that follows it.
    /// </summary>
    public static Dictionary<string, Delegate> eventTable = new();

    /// <summary>Event names that keep their listeners across level loads.</summary>
    public static List<string> permanentMessages = new();

    static Messenger()
    {
        MessengerReset.EnsureRegistered();
        EnsureHelper();
    }

    // The helper lives in the world; a new world (a restart of the whole engine) needs a new one.
    internal static void EnsureHelper()
    {
        // Without a running game loop there is no world to put the object in, so nothing happens.
        // OnListenerAdding calls this again each time, and the helper is made once a world exists.
        if (messengerHelper != null || GameLoop.Current == null) return;
        var go = new SceneObject("MessengerHelper");
        messengerHelper = go.AddComponent<MessengerHelper>();
    }

    public static void MarkAsPermanent(string eventType)
    {
        // A name may be marked before it has listeners. Marks last until MessengerReset clears the
        // list.
        if (!permanentMessages.Contains(eventType)) permanentMessages.Add(eventType);
    }

    public static void Cleanup()
    {
        // Names are gathered first so that the table is not changed while it is being enumerated.
        // With entries A and B and only A permanent, B alone is removed.
        var remove = new List<string>();
        foreach (var pair in eventTable)
            if (!permanentMessages.Contains(pair.Key))
                remove.Add(pair.Key);
        foreach (var name in remove) eventTable.Remove(name);
    }

    public static void PrintEventTable()
    {
        Log.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var pair in eventTable) Log.Info("\t\t\t" + pair.Key + "\t\t" + pair.Value);
        Log.Info("\n");
    }

    /// <summary>
    /// Must run before the handler is combined: the callers then read the entry by index, which
    /// would throw for a name not yet in the table.
    /// </summary>
    public static void OnListenerAdding(string eventType, Delegate listenerBeingAdded)
    {
        EnsureHelper();
        if (!eventTable.ContainsKey(eventType)) eventTable.Add(eventType, null);
        var d = eventTable[eventType];
        // The first listener fixes the type for the name. While a Callback<int> is stored, adding
        // a Callback<string> throws and leaves the stored listeners as they were.
        if (d != null && listenerBeingAdded != null && d.GetType() != listenerBeingAdded.GetType())
            throw new ListenerException(string.Format(
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, d.GetType().Name, listenerBeingAdded.GetType().Name));
    }

    public static void OnListenerRemoving(string eventType, Delegate listenerBeingRemoved) { }

    /// <summary>
    /// Subtracting the last handler leaves null. Dropping the key then makes later broadcasts
    /// return quietly instead of failing the type check, and frees the name for another signature.
    /// </summary>
    public static void OnListenerRemoved(string eventType)
    {
        if (eventTable.TryGetValue(eventType, out var d) && d == null) eventTable.Remove(eventType);
    }

    /// <summary>Drops every listener of the name at once.</summary>
    public static void RemovedUIMgrOnBroad(string eventType)
    {
        // Permanent names are dropped too. A broadcast already running still finishes its list,
        // because it holds the old delegate.
        if (!eventTable.ContainsKey(eventType)) return;
        eventTable[eventType] = null;
        eventTable.Remove(eventType);
    }

    public static void OnBroadcasting(string eventType) { }

    public static BroadcastException CreateBroadcastSignatureException(string eventType) =>
        new(string.Format("Broadcasting message \"{0}\" but listeners have a different signature than the broadcaster.", eventType));

    public class BroadcastException : Exception
    {
        public BroadcastException(string msg) : base(msg) { }
    }

    public class ListenerException : Exception
    {
        public ListenerException(string msg) : base(msg) { }
    }

    public static void AddListener(string eventType, Callback handler)
    {
        OnListenerAdding(eventType, handler);
        // The cast holds because OnListenerAdding has just refused other types, and a null entry
        // casts to null. Combining makes a new delegate, so the result must be stored back. A
        // handler added twice is called twice.
        eventTable[eventType] = (Callback)eventTable[eventType] + handler;
    }

    public static void AddListener<T>(string eventType, Callback<T> handler)
    {
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = (Callback<T>)eventTable[eventType] + handler;
    }

    public static void AddListener<T, U>(string eventType, Callback<T, U> handler)
    {
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = (Callback<T, U>)eventTable[eventType] + handler;
    }

    public static void AddListener<T, U, V>(string eventType, Callback<T, U, V> handler)
    {
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = (Callback<T, U, V>)eventTable[eventType] + handler;
    }

    public static void RemoveListener(string eventType, Callback handler)
    {
        OnListenerRemoving(eventType, handler);
        if (!eventTable.ContainsKey(eventType)) return;
        // Subtraction takes out the last match only: A, B, A minus A leaves A, B. An unknown
        // handler changes nothing, while an entry of another delegate type makes the cast throw.
        eventTable[eventType] = (Callback)eventTable[eventType] - handler;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T>(string eventType, Callback<T> handler)
    {
        OnListenerRemoving(eventType, handler);
        if (!eventTable.ContainsKey(eventType)) return;
        eventTable[eventType] = (Callback<T>)eventTable[eventType] - handler;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T, U>(string eventType, Callback<T, U> handler)
    {
        OnListenerRemoving(eventType, handler);
        if (!eventTable.ContainsKey(eventType)) return;
        eventTable[eventType] = (Callback<T, U>)eventTable[eventType] - handler;
        OnListenerRemoved(eventType);
    }

    public static void RemoveListener<T, U, V>(string eventType, Callback<T, U, V> handler)
    {
        OnListenerRemoving(eventType, handler);
        if (!eventTable.ContainsKey(eventType)) return;
        eventTable[eventType] = (Callback<T, U, V>)eventTable[eventType] - handler;
        OnListenerRemoved(eventType);
    }

    public static void Broadcast(string eventType)
    {
        OnBroadcasting(eventType);
        // A name without an entry has no listeners, which is not an error. The delegate read here
        // is a snapshot, so listeners added or removed during the call count from the next
        // broadcast. An exception in one listener skips the rest and reaches the caller.
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is not Callback callback) throw CreateBroadcastSignatureException(eventType);
        callback();
    }

    public static void Broadcast<T>(string eventType, T arg1)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        // T comes from the argument's compile-time type: broadcasting 5 looks for Callback<int>,
        // and a stored Callback<object> throws.
        if (d is not Callback<T> callback) throw CreateBroadcastSignatureException(eventType);
        callback(arg1);
    }

    public static void Broadcast<T, U>(string eventType, T arg1, U arg2)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        // Count and order of the types both matter: the arguments 1 and "a" fit Callback<int,
        // string>, not Callback<string, int>.
        if (d is not Callback<T, U> callback) throw CreateBroadcastSignatureException(eventType);
        callback(arg1, arg2);
    }

    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is not Callback<T, U, V> callback) throw CreateBroadcastSignatureException(eventType);
        callback(arg1, arg2, arg3);
    }
}
