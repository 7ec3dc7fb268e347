/*
 * Turns a Lua function into a delegate whose type is known only at run time. Create fetches the
 * factory for that type, having Build compile one if none is cached, and hands it the function.
 * The delegate it returns passes its arguments to Invoke and, unless it returns void, sends the
 * first Lua result through ConvertResult before the cast to the return type.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>
/// Delegates of types that no generated adapter covers (types the scripts choose at run time):
/// compiled once per type, calling the Lua function with boxed arguments. Slower than a
/// generated adapter, so only the fallback.
/// </summary>
internal static class DynamicAdapter
{
    /// <summary>
    /// Keys are held weakly, so caching a factory does not keep its delegate type loaded. Threads
    /// racing on a new type may each run Build, but one factory is kept.
    /// </summary>
    private static readonly ConditionalWeakTable<Type, Func<ScriptFunction, Delegate>> s_factories = new();
    private static readonly MethodInfo s_invoke = typeof(DynamicAdapter).GetMethod(nameof(Invoke), BindingFlags.NonPublic | BindingFlags.Static);
    private static readonly MethodInfo s_convert = typeof(DynamicAdapter).GetMethod(nameof(ConvertResult), BindingFlags.NonPublic | BindingFlags.Static);

    public static Delegate Create(Type delegateType, ScriptFunction fn) =>
        s_factories.GetValue(delegateType, Build)(fn);

    private static Func<ScriptFunction, Delegate> Build(Type delegateType)
    {
        MethodInfo signature = delegateType.GetMethod("Invoke") ??
                               throw new InvalidOperationException($"{delegateType} is not a delegate type.");
        // A by-ref parameter cannot be boxed into the object array that Invoke takes.
        if (signature.GetParameters().Any(p => p.ParameterType.IsByRef))
            throw new InvalidOperationException($"Delegate type {delegateType} has ref or out parameters.");
        var fn = Expression.Parameter(typeof(ScriptFunction), "fn");
        var ps = signature.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression call = Expression.Call(s_invoke, fn,
            Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(p, typeof(object)))));
        // The final cast only unboxes, so ConvertResult must return the exact return type, boxed:
        // a boxed long would fail for an int delegate.
        Expression body = signature.ReturnType == typeof(void)
            ? Expression.Block(typeof(void), call)
            : Expression.Convert(Expression.Call(s_convert, call, Expression.Constant(signature.ReturnType), Expression.Constant(delegateType)), signature.ReturnType);
        var inner = Expression.Lambda(delegateType, body, ps);
        // The inner lambda captures fn, so each factory call gives a new delegate bound to its own
        // function without compiling again.
        var outer = Expression.Lambda<Func<ScriptFunction, Delegate>>(inner, fn);
        return outer.Compile();
    }

    private static object Invoke(ScriptFunction fn, object[] args)
    {
        object[] results = fn.Call(args);
        // Further results are dropped; no result counts as nil.
        return results.Length > 0 ? results[0] : null;
    }

    private static object ConvertResult(object value, Type type, Type delegateType)
    {
        // Nil becomes the type's default: 0 for int, null for int? and for reference types.
        if (value == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        // A number out of range ends in the error below: 300 for a byte overflows in ChangeType
        // and is reported as "integer (300)".
        try
        {
            switch (Type.GetTypeCode(target.IsEnum ? Enum.GetUnderlyingType(target) : target))
            {
                case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32
                    or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Char:
                    // An integral float is an integer; a fraction or a text is not.
                    if (value is double d && d == Math.Floor(d) && double.IsFinite(d)) value = (long)d;
                    // 3.0 has become 3 here; 3.5 is still a double and leaves for the error.
                    if (value is not long l) break;
                    return target.IsEnum ? Enum.ToObject(target, l) : Convert.ChangeType(l, target, System.Globalization.CultureInfo.InvariantCulture);
                case TypeCode.Single or TypeCode.Double or TypeCode.Decimal:
                    if (value is long or double) return Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case TypeCode.String:
                    if (value is long or double) return Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
                    break;
            }
        }
        catch (OverflowException)
        {
        }
        string shown = value is string or long or double ? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) : null;
        string got = value switch { string => "string", long => "integer", double => "number", bool => "boolean", _ => value.GetType().Name };
        throw LuaCallback.WrongResult(delegateType, got, shown, type.Name);
    }
}
