using System.Buffers;
using System.ComponentModel;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// Conversions between Lua stack slots and .NET values, used by the generated binding code.
/// Checks never raise; conversions assume the check passed.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaInterop
{
    private static readonly object s_true = true, s_false = false;

    // ---- checks -------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsInteger(IntPtr L, int i, bool lenient)
    {
        if (LuaApi.lua_isinteger(L, i) != 0) return true;
        if (!lenient || LuaApi.lua_type(L, i) != LuaApi.TNUMBER) return false;
        int ok;
        LuaApi.lua_tointegerx(L, i, &ok);
        return ok != 0;
    }

    /// <summary>An integer that fits [min, max] (a float with an integral value too, when lenient).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsInteger(IntPtr L, int i, bool lenient, long min, long max)
    {
        if (LuaApi.lua_isinteger(L, i) == 0 && (!lenient || LuaApi.lua_type(L, i) != LuaApi.TNUMBER)) return false;
        int ok;
        long v = LuaApi.lua_tointegerx(L, i, &ok);
        return ok != 0 && v >= min && v <= max;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(IntPtr L, int i) => LuaApi.lua_type(L, i) == LuaApi.TNUMBER;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBoolean(IntPtr L, int i, bool lenient)
    {
        int t = LuaApi.lua_type(L, i);
        return t == LuaApi.TBOOLEAN || (lenient && t <= LuaApi.TNIL);
    }

    /// <summary>A text, or nil for null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsString(IntPtr L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        return t == LuaApi.TSTRING || t <= LuaApi.TNIL;
    }

    /// <summary>A text or nil; when lenient also a number, which Lua turns into its text.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsString(IntPtr L, int i, bool lenient)
    {
        int t = LuaApi.lua_type(L, i);
        return t == LuaApi.TSTRING || t <= LuaApi.TNIL || (lenient && t == LuaApi.TNUMBER);
    }

    /// <summary>A table, or nil for null.</summary>
    public static bool IsTable(IntPtr L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        return t == LuaApi.TTABLE || t <= LuaApi.TNIL;
    }

    /// <summary>A function (or a host delegate of the type), or nil for null.</summary>
    public static bool IsDelegate<T>(IntPtr L, int i) where T : Delegate
    {
        int t = LuaApi.lua_type(L, i);
        return t == LuaApi.TFUNCTION || t <= LuaApi.TNIL || (t == LuaApi.TUSERDATA && ObjectHandles.Target(L, i) is T);
    }

    /// <summary>A handle of a T (or nil for null when T is a reference type).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsObject<T>(IntPtr L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        if (t <= LuaApi.TNIL) return !typeof(T).IsValueType;
        return t == LuaApi.TUSERDATA && ObjectHandles.Target(L, i) is T;
    }

    public static bool IsAny(IntPtr L, int i) => true;

    // ---- reads --------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInteger(IntPtr L, int i) => LuaApi.lua_tointegerx(L, i, null);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(IntPtr L, int i) => LuaApi.lua_tonumberx(L, i, null);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(IntPtr L, int i) => LuaApi.lua_toboolean(L, i) != 0;

    public static string ToStr(IntPtr L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        if (t == LuaApi.TSTRING)
        {
            UIntPtr len;
            var p = (byte*)LuaApi.lua_tolstring(L, i, &len);
            return Encoding.UTF8.GetString(p, checked((int)len));
        }
        return t == LuaApi.TNUMBER ? NumberText(L, i) : null;
    }

    public static byte[] ToBytes(IntPtr L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        if (t == LuaApi.TSTRING)
        {
            UIntPtr len;
            var p = (byte*)LuaApi.lua_tolstring(L, i, &len);
            return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
        }
        return t == LuaApi.TNUMBER ? Encoding.UTF8.GetBytes(NumberText(L, i)) : null;
    }

    // Lua's text of a number, made from a copy: converting the slot itself would turn a table
    // key being walked into a string, and the walk's next step would then raise.
    private static string NumberText(IntPtr L, int i)
    {
        LuaApi.lua_pushvalue(L, i);
        UIntPtr len;
        var p = (byte*)LuaApi.lua_tolstring(L, -1, &len);
        string text = Encoding.UTF8.GetString(p, checked((int)len));
        LuaApi.lua_settop(L, -2);
        return text;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ToObject<T>(IntPtr L, int i)
    {
        object o = ObjectHandles.Target(L, i);
        return o == null ? default : (T)o;
    }

    /// <summary>The object behind argument 1 of an instance member, or null when it is not a T.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(IntPtr L) where T : class
    {
        object o = ObjectHandles.Target(L, 1);
        // Most calls are on an object of the bound type itself: comparing types skips the cast helper.
        return o != null && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : o as T;
    }

    /// <summary>A boxed value-type self, changed in place by setters.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object SelfBox(IntPtr L) => ObjectHandles.Target(L, 1);

    public static T ToDelegate<T>(IntPtr L, int i) where T : Delegate
    {
        int t = LuaApi.lua_type(L, i);
        if (t <= LuaApi.TNIL) return null;
        if (t == LuaApi.TUSERDATA) return ObjectHandles.Target(L, i) as T;
        return (T)LuaEnv.FromState(L).MakeDelegate(L, i, typeof(T));
    }

    /// <summary>A function, or nil for null.</summary>
    public static bool IsFunction(IntPtr L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        return t == LuaApi.TFUNCTION || t <= LuaApi.TNIL;
    }

    /// <summary>
    /// A host delegate of any type: a handle of one, a Lua function already made into a delegate
    /// (which one is then the delegate), or nil for null.
    /// </summary>
    public static bool IsAnyDelegate(IntPtr L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        if (t <= LuaApi.TNIL) return true;
        if (t == LuaApi.TUSERDATA) return ObjectHandles.Target(L, i) is Delegate;
        return t == LuaApi.TFUNCTION && LuaEnv.FromState(L).KnownDelegate(L, i) != null;
    }

    public static Delegate ToAnyDelegate(IntPtr L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        if (t == LuaApi.TUSERDATA) return ObjectHandles.Target(L, i) as Delegate;
        return t == LuaApi.TFUNCTION ? LuaEnv.FromState(L).KnownDelegate(L, i) : null;
    }

    public static ScriptFunction ToFunction(IntPtr L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.TFUNCTION) return null;
        return (ScriptFunction)LuaEnv.FromState(L).MakeDelegateOrFunction(L, i, null);
    }

    /// <summary>How many values one conversion reads at most: a table that holds itself, or one
    /// table shared at many places, would otherwise be walked again at every depth.</summary>
    public const int MaxConvertedValues = 1 << 20;

    /// <summary>Any Lua value as a .NET object: integers as long, floats as double, tables as arrays or dictionaries.</summary>
    public static object ToAny(IntPtr L, int i)
    {
        int budget = MaxConvertedValues;
        object value = ToAny(L, i, 0, ref budget);
        if (budget < 0)
            Log.Warning($"a table given to the host holds more than {MaxConvertedValues} values, counting nested and shared tables at each place; the rest was left out");
        return value;
    }

    private static object ToAny(IntPtr L, int i, int depth, ref int budget)
    {
        switch (LuaApi.lua_type(L, i))
        {
            case LuaApi.TBOOLEAN: return LuaApi.lua_toboolean(L, i) != 0 ? s_true : s_false;
            case LuaApi.TNUMBER:
                return LuaApi.lua_isinteger(L, i) != 0 ? (object)LuaApi.lua_tointegerx(L, i, null) : LuaApi.lua_tonumberx(L, i, null);
            case LuaApi.TSTRING: return ToStr(L, i);
            case LuaApi.TUSERDATA: return ObjectHandles.Target(L, i);
            case LuaApi.TTABLE:
                return depth < 16 && budget >= 0 ? TableToAny(L, LuaApi.lua_absindex(L, i), depth + 1, ref budget) : null;
            default: return null;
        }
    }

    private static object TableToAny(IntPtr L, int t, int depth, ref int budget)
    {
        long n = (long)LuaApi.lua_rawlen(L, t);
        var map = new Dictionary<object, object>();
        bool sequence = true;
        LuaApi.lua_checkstack(L, 4);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, t) != 0)
        {
            if (--budget < 0)
            {
                LuaApi.lua_settop(L, -3);
                sequence = false;
                break;
            }
            object key = ToAny(L, -2, depth, ref budget);
            if (!(key is long k && k >= 1 && k <= n)) sequence = false;
            if (key != null) map[key] = ToAny(L, -1, depth, ref budget);
            LuaApi.lua_settop(L, -2);
        }
        if (!sequence || map.Count != n) return map;
        var list = new object[n];
        for (long k = 1; k <= n; k++) list[k - 1] = map[k];
        return list;
    }

    // ---- pushes -------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, long v) => LuaApi.lua_pushinteger(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, double v) => LuaApi.lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, bool v) => LuaApi.lua_pushboolean(L, v ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(IntPtr L) => LuaApi.lua_pushnil(L);

    public static void PushString(IntPtr L, string s)
    {
        if (s == null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            LuaApi.lua_pushlstring(L, buf, (UIntPtr)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        int len = Encoding.UTF8.GetBytes(s, rented);
        fixed (byte* p = rented) LuaApi.lua_pushlstring(L, p, (UIntPtr)len);
        ArrayPool<byte>.Shared.Return(rented);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        byte dummy = 0;
        fixed (byte* p = bytes) LuaApi.lua_pushlstring(L, p == null ? &dummy : p, (UIntPtr)bytes.Length);
    }

    public static void PushBytes(IntPtr L, byte[] bytes)
    {
        if (bytes == null) LuaApi.lua_pushnil(L);
        else PushBytes(L, (ReadOnlySpan<byte>)bytes);
    }

    /// <summary>A host object as its handle (nil for null or a destroyed engine object).</summary>
    public static void PushObject(IntPtr L, object o)
    {
        if (o == null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        // A Lua function that came from this environment goes back as itself.
        var env = LuaEnv.FromState(L);
        if ((o as LuaCallback ?? (o is Delegate d ? env.CallbackOf(d) : null)) is { IsAlive: true } cb && cb.Env == env)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, cb.FunctionRef);
            return;
        }
        env.Handles.Push(L, o);
    }

    /// <summary>A value of unknown static type: numbers, booleans and texts as Lua values, the rest as handles.</summary>
    public static void PushAny(IntPtr L, object o)
    {
        switch (o)
        {
            case null: LuaApi.lua_pushnil(L); break;
            case bool b: Push(L, b); break;
            case int v: Push(L, v); break;
            case long v: Push(L, v); break;
            case double v: Push(L, v); break;
            case float v: Push(L, v); break;
            case short v: Push(L, v); break;
            case byte v: Push(L, v); break;
            case sbyte v: Push(L, v); break;
            case ushort v: Push(L, v); break;
            case uint v: Push(L, v); break;
            case ulong v: Push(L, (long)v); break;
            case char v: Push(L, v); break;
            case decimal v: Push(L, (double)v); break;
            case string s: PushString(L, s); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            case Enum e: Push(L, Convert.ToInt64(e)); break;
            default: PushObject(L, o); break;
        }
    }

    /// <summary>
    /// t[key] = value for the key and value on top (both popped), skipping keys Lua refuses
    /// (nil, NaN) instead of raising.
    /// </summary>
    public static void RawSetChecked(IntPtr L, int t)
    {
        t = LuaApi.lua_absindex(L, t);
        int kt = LuaApi.lua_type(L, -2);
        if (kt <= LuaApi.TNIL || (kt == LuaApi.TNUMBER && double.IsNaN(LuaApi.lua_tonumberx(L, -2, null))))
        {
            LuaApi.lua_settop(L, -3);
            return;
        }
        LuaApi.lua_rawset(L, t);
    }

    /// <summary>Raw-sets t[name] = value on top (popped); t is not on top.</summary>
    public static void SetField(IntPtr L, int t, string name)
    {
        t = LuaApi.lua_absindex(L, t);
        PushString(L, name);
        LuaApi.lua_insert(L, -2);
        LuaApi.lua_rawset(L, t);
    }

    // ---- errors -------------------------------------------------------------------------

    /// <summary>No overload took the arguments from index <paramref name="first"/> on.</summary>
    public static int NoMatch(IntPtr L, string member, int first)
    {
        var sb = new StringBuilder();
        int top = LuaApi.lua_gettop(L);
        for (int i = first; i <= top; i++)
        {
            if (i > first) sb.Append(", ");
            sb.Append(TypeOf(L, i));
        }
        return NativeCall.Error(L, $"bad arguments to '{member}': no overload takes ({sb})");
    }

    /// <summary>Argument 1 of an instance member is not an object of the type.</summary>
    public static int BadSelf(IntPtr L, string member, string typeName) =>
        NativeCall.Error(L, $"bad self for '{member}': expected {typeName}, got {TypeOf(L, 1)} (call it with ':')");

    /// <summary>A host exception (or a Lua error from a nested call) inside a member.</summary>
    public static int Fail(IntPtr L, string member, Exception e)
    {
        if (e is LuaScriptException se)
        {
            if (!LuaEnv.FromState(L).PushKept(L, se)) PushString(L, e.Message);
            return NativeCall.RaiseAsIs;
        }
        return NativeCall.Error(L, $"{member}: {e.Message}");
    }

    public static int Error(IntPtr L, string message) => NativeCall.Error(L, message);

    /// <summary>The Lua type name of a value, or the host type name for a handle.</summary>
    public static string TypeOf(IntPtr L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        switch (t)
        {
            case LuaApi.TNONE:
            case LuaApi.TNIL: return "nil";
            case LuaApi.TBOOLEAN: return "boolean";
            case LuaApi.TNUMBER: return LuaApi.lua_isinteger(L, i) != 0 ? "integer" : "number";
            case LuaApi.TSTRING: return "string";
            case LuaApi.TTABLE: return "table";
            case LuaApi.TFUNCTION: return "function";
            case LuaApi.TUSERDATA:
                object o = ObjectHandles.Target(L, i);
                return o == null ? "userdata" : o is EngineObject { IsDestroyed: true } ? "destroyed " + o.GetType().Name : o.GetType().Name;
            case LuaApi.TTHREAD: return "thread";
            default: return "userdata";
        }
    }
}
