using System.Runtime.InteropServices;
using KeraLua;
using Scripting.Native;

namespace Scripting.Modules;

/// <summary>
/// Plumbing shared by the native modules: guarded entry points, module tables whose functions
/// share one managed state object, and boxed managed objects as Lua userdata.
/// </summary>
internal static class ModuleLib
{
    private const string HandleMeta = "Scripting.Modules.Handle";
    private static readonly LuaFunction s_releaseHandle = ReleaseHandle;

    public delegate int Body(Lua lua);

    /// <summary>
    /// Runs a module function. Managed failures become a Lua error that the native trampoline
    /// raises once the managed frames are gone, so no Lua error ever unwinds through them.
    /// </summary>
    public static int Invoke(IntPtr state, Body body)
    {
        var lua = Lua.FromIntPtr(state);
        string message;
        try
        {
            return body(lua);
        }
        catch (RaisedValue raised)
        {
            lua.RawGetInteger(KeraLua.LuaRegistry.Index, raised.Ref);
            lua.Unref(KeraLua.LuaRegistry.Index, raised.Ref);
            return NativeCall.RaiseAsIs;
        }
        catch (Exception e)
        {
            message = Describe(e);
        }
        return Raise(lua, message);
    }

    /// <summary>
    /// Calls the function and nargs arguments on top in protected mode; a Lua error leaves the
    /// module function as that same error value, raised again once the managed frames are gone.
    /// </summary>
    public static void ProtectedCall(Lua lua, int nargs, int nresults)
    {
        if (lua.PCall(nargs, nresults, 0) == LuaStatus.OK) return;
        if (lua.Type(-1) == LuaType.String && LuaEnv.IsYieldFailure(ToText(lua, -1)))
        {
            lua.Pop(1);
            PushText(lua, LuaEnv.YieldAcrossHost);
        }
        throw new RaisedValue(lua.Ref(KeraLua.LuaRegistry.Index));
    }

    /// <summary>A Lua error value waiting in the registry to be raised again.</summary>
    private sealed class RaisedValue(int reference) : Exception("a Lua error crosses a module function")
    {
        public readonly int Ref = reference;
    }

    /// <summary>Leaves the message on the stack and answers the code that makes the trampoline raise it.</summary>
    public static int Raise(Lua lua, string message)
    {
        PushText(lua, message);
        return NativeCall.RaiseAsIs;
    }

    /// <summary>Pushes a text as UTF-8, whatever encoding the state's wrapper was given.</summary>
    public static void PushText(Lua lua, string text) => LuaRaw.Push(lua.Handle, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The string at index read as UTF-8.</summary>
    public static string ToText(Lua lua, int index) =>
        LuaRaw.TryGetBytes(lua.Handle, index, out var bytes) ? System.Text.Encoding.UTF8.GetString(bytes) : null;

    /// <summary>The text a script sees for a failure inside a module function.</summary>
    public static string Describe(Exception e) => e switch
    {
        ModuleError => e.Message,
        ArgumentException a when a.ParamName != null => a.Message.Replace($" (Parameter '{a.ParamName}')", ""),
        ArgumentException or ArithmeticException or FormatException => e.Message,
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    /// <summary>Creates the module table; every function gets <paramref name="state"/> as its first upvalue.</summary>
    public static void NewLib(Lua lua, LuaRegister[] functions, object state)
    {
        lua.CreateTable(0, functions.Length);
        if (state != null) PushHandle(lua, state);
        foreach (var f in functions)
        {
            if (f.name == null) continue;
            if (state != null) lua.PushCopy(-1);
            NativeCall.Push(lua.Handle, f.function, state != null ? 1 : 0);
            lua.SetField(state != null ? -3 : -2, f.name);
        }
        if (state != null) lua.Pop(1);
    }

    /// <summary>
    /// Creates the module table of a module whose functions are also the methods of its objects,
    /// and the objects' metatable under <paramref name="meta"/> (locked; __index is the module,
    /// __gc releases the managed object).
    /// </summary>
    public static void NewClass(Lua lua, LuaRegister[] functions, string meta, LuaFunction length, LuaFunction text)
    {
        NewLib(lua, functions, null);
        if (lua.NewMetaTable(meta))
        {
            lua.PushCopy(-2);
            lua.SetField(-2, "__index");
            PushFunction(lua, s_releaseHandle);
            lua.SetField(-2, "__gc");
            PushFunction(lua, length);
            lua.SetField(-2, "__len");
            PushFunction(lua, text);
            lua.SetField(-2, "__tostring");
            lua.PushBoolean(false);
            lua.SetField(-2, "__metatable");
        }
        lua.Pop(1);
    }

    /// <summary>Pushes a module function with the given number of upvalues taken from the stack.</summary>
    public static void PushFunction(Lua lua, LuaFunction function, int upvalues = 0) =>
        NativeCall.Push(lua.Handle, function, upvalues);

    /// <summary>Pseudo-index of upvalue i of a function pushed by this class.</summary>
    public static int UpValue(int i) => NativeCall.UpValue(i);

    /// <summary>The state object given to <see cref="NewLib"/>.</summary>
    public static T State<T>(Lua lua) where T : class => Target<T>(lua, UpValue(1));

    // A handle block: this mark, then the GC handle. Nothing else is ever read as one.
    private const long HandleMagic = 0x3A5F_0C71_9E2B_D846L;
    private const int HandleSize = 2 * sizeof(long);

    /// <summary>Pushes a userdata that keeps <paramref name="target"/> alive until Lua collects it.</summary>
    public static void PushHandle(Lua lua, object target, string metatable = null)
    {
        IntPtr block = lua.NewUserData(HandleSize);
        Marshal.WriteInt64(block, HandleMagic);
        Marshal.WriteIntPtr(block, sizeof(long), GCHandle.ToIntPtr(GCHandle.Alloc(target)));
        if (metatable == null)
        {
            if (lua.NewMetaTable(HandleMeta))
            {
                PushFunction(lua, s_releaseHandle);
                lua.SetField(-2, "__gc");
                Lock(lua);
            }
        }
        else
        {
            lua.GetMetaTable(metatable);
        }
        lua.SetMetaTable(-2);
    }

    /// <summary>Locks the metatable on top: scripts can neither read nor replace it.</summary>
    public static void Lock(Lua lua)
    {
        PushText(lua, "locked");
        lua.SetField(-2, "__metatable");
    }

    /// <summary>The handle slot of a module handle at index, or zero for any other value.</summary>
    private static IntPtr HandleSlot(Lua lua, int index)
    {
        if (lua.Type(index) != LuaType.UserData || LuaApi.lua_rawlen(lua.Handle, index) != HandleSize) return IntPtr.Zero;
        IntPtr block = lua.ToUserData(index);
        return Marshal.ReadInt64(block) == HandleMagic ? block + sizeof(long) : IntPtr.Zero;
    }

    /// <summary>The managed object behind a handle at index, or null for anything else.</summary>
    public static T Target<T>(Lua lua, int index) where T : class
    {
        IntPtr slot = HandleSlot(lua, index);
        if (slot == IntPtr.Zero) return null;
        IntPtr handle = Marshal.ReadIntPtr(slot);
        return handle == IntPtr.Zero ? null : GCHandle.FromIntPtr(handle).Target as T;
    }

    /// <summary>A __gc function for handle metatables of the modules.</summary>
    public static LuaFunction ReleaseFunction => s_releaseHandle;

    private static int ReleaseHandle(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        IntPtr slot = HandleSlot(lua, 1);
        if (slot == IntPtr.Zero) return 0;
        IntPtr handle = Marshal.ReadIntPtr(slot);
        if (handle != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(handle).Free();
            Marshal.WriteIntPtr(slot, IntPtr.Zero);
        }
        return 0;
    }

    /// <summary>Lua type name of the value at index, for error texts.</summary>
    public static string TypeName(Lua lua, int index) => lua.TypeName(lua.Type(index));
}
