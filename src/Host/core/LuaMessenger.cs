using Scripting;

namespace nkorvu;

/// <summary>The scripts' side of the event messenger: delegates of registered types, add, remove and broadcast.</summary>
[LuaType]
public static class LuaMessenger
{
    /// <summary>Delegate type of each event name; scripts fill it before they make delegates for an event.</summary>
    public static Dictionary<string, Type> MessageNameTypeMap = new();

    static LuaMessenger() => MessengerReset.EnsureRegistered();

    /// <summary>The function as a delegate of the event's registered type, or null (logged) when the event has none.</summary>
    public static Delegate CreateDelegate(string eventName, ScriptFunction func)
    {
        try
        {
            if (eventName == null || !MessageNameTypeMap.TryGetValue(eventName, out var type) || type == null)
            {
                Logger.LogError("You should register eventType : {0} first!", eventName);
                return null;
            }
            if (func == null) return null;
            return func.ToDelegate(type);
        }
        catch (Exception e)
        {
            Logger.LogError("{0} : {1}", e.Message, "CreateDelegate " + eventName);
            return null;
        }
        finally
        {
            // The delegate holds the function from here on; the hand-over reference is not needed.
            func?.Release();
        }
    }

    public static void AddListener(string eventType, Delegate handler)
    {
        Messenger.OnListenerAdding(eventType, handler);
        Messenger.eventTable[eventType] = Delegate.Combine(Messenger.eventTable[eventType], handler);
    }

    public static void RemoveListener(string eventType, Delegate handler)
    {
        if (Messenger.eventTable.TryGetValue(eventType, out var d))
            Messenger.eventTable[eventType] = Delegate.Remove(d, handler);
        Messenger.OnListenerRemoved(eventType);
    }

    public static void Broadcast(string eventType, object arg1) => Broadcast(eventType, new[] { arg1 });

    public static void Broadcast(string eventType, object arg1, object arg2) => Broadcast(eventType, new[] { arg1, arg2 });

    public static void Broadcast(string eventType, object arg1, object arg2, object arg3) =>
        Broadcast(eventType, new[] { arg1, arg2, arg3 });

    private static void Broadcast(string eventType, object[] args)
    {
        if (!Messenger.eventTable.TryGetValue(eventType, out var d)) return;
        try
        {
            if (d == null) throw Messenger.CreateBroadcastSignatureException(eventType);
            var typeArgs = d.GetType().IsGenericType ? d.GetType().GetGenericArguments() : Type.EmptyTypes;
            if (typeArgs.Length >= args.Length)
            {
                for (int i = 0; i < args.Length; i++)
                    args[i] = CastType(typeArgs[i], args[i]) ?? args[i];
            }
            d.DynamicInvoke(args);
        }
        catch (Exception e)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            Logger.LogError("{0}:{1}", inner.Message, Describe(args));
            throw Messenger.CreateBroadcastSignatureException(eventType);
        }
    }

    private static string Describe(object[] args)
    {
        string Type(object o) => o == null ? "" : o.GetType().Name;
        string text = string.Format("arg1 = {0}, typeof(arg1) = {1}", args[0], Type(args[0]));
        if (args.Length >= 2) text += string.Format(", arg2 = {0}, typeof(arg2) = {1}", args[1], Type(args[1]));
        if (args.Length >= 3) text += ", arg3 = " + args[2] + ", typeof(arg3) = " + Type(args[2]);
        return text;
    }

    /// <summary>A script value converted for a listener parameter; the value unchanged (logged) when it cannot be.</summary>
    public static object CastType(Type targetType, object value)
    {
        try
        {
            if (targetType == typeof(TimeSpan))
                return value is TimeSpan ? value : TimeSpan.Parse(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!,
                    System.Globalization.CultureInfo.InvariantCulture);
            if (targetType == typeof(Guid))
                return value is Guid ? value : Guid.Parse(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!);
            var code = System.Type.GetTypeCode(targetType);
            if (code == TypeCode.Object) return value;
            if (targetType.IsEnum)
            {
                var number = Convert.ChangeType(value, code, System.Globalization.CultureInfo.InvariantCulture);
                return Enum.ToObject(targetType, number!);
            }
            return Convert.ChangeType(value, code, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            Logger.LogError("{0} : {1}", e.Message,
                string.Format("Unknow cast type : {0}, valueObj type : {1}", targetType, value == null ? "" : value.GetType().ToString()));
            return value;
        }
    }

    /// <summary>Drops every listener made from a function of the environment (it is about to be disposed).</summary>
    [LuaHide]
    public static void ReleaseScriptListeners(LuaEnv env)
    {
        foreach (var name in Messenger.eventTable.Keys.ToList())
        {
            var d = Messenger.eventTable[name];
            if (d == null) continue;
            Delegate rest = d;
            foreach (var part in d.GetInvocationList())
                if (part.Target is LuaCallback cb && (cb.Env == env || !cb.IsAlive))
                {
                    rest = Delegate.Remove(rest, part);
                    // Scripts may still hold the delegate as a handle, which keeps it alive
                    // until their collector runs: let go of the function now.
                    cb.Release();
                }
            if (rest == null) Messenger.eventTable.Remove(name);
            else Messenger.eventTable[name] = rest;
        }
    }
}
