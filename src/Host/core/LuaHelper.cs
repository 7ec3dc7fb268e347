/*
 * Builds containers, delegate types and bound delegates from Type objects known only at run time,
 * and adds components by type. The container and delegate-type builders pass their types through
 * Visible, which throws for a type the registry does not show to scripts. The four delegate
 * creators first close a delegate type over the parameter types, then hand it to Bind, which looks
 * the method up by name. So an unfit parameter list fails before any method is searched for. The
 * class keeps no state of its own.
 */
using System.Collections;
using System.Reflection;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// Typed containers, delegate types and delegates bound to methods, for scripts. Every type it is
/// given, and every method it binds, must be one that scripts can see.
/// </summary>
[LuaType]
public static class LuaHelper
{
    public static Component AddMissingComponent(this SceneObject go, Type componentType)
    {
        ArgumentNullException.ThrowIfNull(go);
        Visible(componentType);
        // Visible has already refused null here. An abstract type is refused even when the object
        // carries a component derived from it.
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
            throw new ArgumentException(componentType + " is not a component type");
        // IsInstanceOfType also accepts subclasses, so an object that holds a derived component
        // gets that one back and nothing is added.
        var existing = go.GetComponents<Component>().FirstOrDefault(componentType.IsInstanceOfType);
        return existing ?? go.AddComponent(componentType);
    }

    public static Array CreateArrayInstance(Type elementType, int length) => Array.CreateInstance(Visible(elementType), length);

    /// <summary>
    /// The cast holds because List&lt;T&gt; also implements the non-generic IList, which lets
    /// callers fill the list without knowing its element type.
    /// </summary>
    public static IList CreateListInstance(Type elementType) => (IList)Activator.CreateInstance(MakeGenericListType(elementType));

    public static IDictionary CreateDictionaryInstance(Type keyType, Type valueType) =>
        (IDictionary)Activator.CreateInstance(MakeGenericDictionaryType(keyType, valueType));

    public static Type MakeGenericListType(Type elementType) => typeof(List<>).MakeGenericType(Visible(elementType));

    public static Type MakeGenericDictionaryType(Type keyType, Type valueType) =>
        typeof(Dictionary<,>).MakeGenericType(Visible(keyType), Visible(valueType));

    /// <summary>The action type with exactly as many parameters as types given.</summary>
    public static Type MakeGenericActionType(params Type[] types)
    {
        if (types == null || types.Length == 0) return typeof(Action);
        foreach (var t in types) Visible(t);
        // The array length picks the open type, which is then closed in array order: int and
        // string give Action<,> and then Action<int, string>.
        var open = types.Length switch
        {
            1 => typeof(Action<>),
            2 => typeof(Action<,>),
            3 => typeof(Action<,,>),
            4 => typeof(Action<,,,>),
            _ => throw new ArgumentException("an action takes at most four parameters here, got " + types.Length),
        };
        return open.MakeGenericType(types);
    }

    /// <summary>The listener type with exactly as many parameters as types given (at most three).</summary>
    public static Type MakeGenericCallbackType(params Type[] types)
    {
        if (types == null || types.Length == 0) return typeof(Callback);
        foreach (var t in types) Visible(t);
        var open = types.Length switch
        {
            1 => typeof(Callback<>),
            2 => typeof(Callback<,>),
            3 => typeof(Callback<,,>),
            _ => throw new ArgumentException("a listener takes at most three parameters, got " + types.Length),
        };
        return open.MakeGenericType(types);
    }

    public static Delegate CreateActionDelegate(Type type, string methodName, params Type[] paramTypes) =>
        Bind(MakeGenericActionType(paramTypes), type, null, methodName, paramTypes);

    /// <summary>
    /// A null target yields a null type, so Bind reports it as an ArgumentNullException.
    /// </summary>
    public static Delegate CreateActionDelegate(object target, string methodName, params Type[] paramTypes) =>
        Bind(MakeGenericActionType(paramTypes), target?.GetType(), target, methodName, paramTypes);

    public static Delegate CreateCallbackDelegate(Type type, string methodName, params Type[] paramTypes) =>
        Bind(MakeGenericCallbackType(paramTypes), type, null, methodName, paramTypes);

    public static Delegate CreateCallbackDelegate(object target, string methodName, params Type[] paramTypes) =>
        Bind(MakeGenericCallbackType(paramTypes), target?.GetType(), target, methodName, paramTypes);

    // Only public members of visible types that are not hidden from scripts: a method name from a
    // script must not reach what the bindings keep out of its reach.
    private static Delegate Bind(Type delegateType, Type type, object target, string methodName, Type[] paramTypes)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(methodName);
        // Without a target only static methods can match, since there is no object to bind an
        // instance method to.
        var flags = BindingFlags.Public | (target == null ? BindingFlags.Static : BindingFlags.Instance | BindingFlags.Static);
        MethodInfo method = null;
        // Climbs from the type to its bases, looking only at methods declared on each level, so
        // visibility is judged per declaring type and the nearest match wins. A level scripts
        // cannot see is skipped, but its bases are still searched.
        for (var t = type; t != null && method == null; t = t.BaseType)
        {
            if (!LuaRegistry.Default.IsVisible(t) || t.GetCustomAttribute<LuaHideAttribute>() != null) continue;
            // Given parameter types select the overload; without them the name alone decides.
            method = paramTypes is { Length: > 0 }
                ? t.GetMethod(methodName, flags | BindingFlags.DeclaredOnly, null, paramTypes, null)
                : t.GetMethods(flags | BindingFlags.DeclaredOnly).FirstOrDefault(m => m.Name == methodName);
            // A hidden match is dropped and the climb goes on, so a visible base method of that
            // name can still be bound.
            if (method != null && (method.GetCustomAttribute<LuaHideAttribute>() != null || HiddenAccessor(t, method))) method = null;
        }
        if (method == null) throw new MissingMethodException(type.FullName, methodName);
        // A static method is bound without the target, because passing one would fix it as the
        // method's first argument. CreateDelegate throws when the signature does not fit the
        // delegate type.
        return method.IsStatic ? Delegate.CreateDelegate(delegateType, method) : Delegate.CreateDelegate(delegateType, target, method);
    }

    // A hidden property or event keeps its accessors (get_X, set_X, add_X, remove_X) hidden too.
    private static bool HiddenAccessor(Type owner, MethodInfo method)
    {
        // The compiler marks accessors with this flag, so ordinary methods skip the scan. The scan
        // is needed because hiding a property Health puts the attribute on the property and not on
        // get_Health.
        if (!method.IsSpecialName) return false;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var p in owner.GetProperties(all))
            if ((p.GetMethod == method || p.SetMethod == method) && p.GetCustomAttribute<LuaHideAttribute>() != null)
                return true;
        foreach (var e in owner.GetEvents(all))
            if ((e.AddMethod == method || e.RemoveMethod == method) && e.GetCustomAttribute<LuaHideAttribute>() != null)
                return true;
        return false;
    }

    /// <summary>
    /// Returns its argument so the check can sit inside an expression.
    /// </summary>
    private static Type Visible(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!LuaRegistry.Default.IsVisible(type)) throw new ArgumentException(type + " is not a type scripts can see");
        return type;
    }
}
