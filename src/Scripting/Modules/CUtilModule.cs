/*
 * Gives scripts helpers for byte strings and tables, reached through the library table that Open
 * pushes. A call runs as a lambda through ModuleLib.Invoke, leaves one result on the Lua stack and
 * returns 1 as the result count. CheckBytes and CheckTable vet the arguments, save for DeepCopy,
 * which takes any value and hands the table work to the recursive Copy. Bad arguments and too deep
 * nesting leave as a ModuleError.
 */
using KeraLua;

namespace Scripting.Modules;

/// <summary>"cutil": small text and table helpers for scripts.</summary>
public static class CUtilModule
{
    /// <summary>
    /// Copy counts levels from 0, so a chain of 200 nested tables is copied and one of 201 throws;
    /// this bounds the recursion.
    /// </summary>
    private const int MaxCopyDepth = 200;

    private static readonly LuaRegister[] s_functions =
    [
        new() { name = "split", function = Split },
        new() { name = "trim", function = Trim },
        new() { name = "startswith", function = StartsWith },
        new() { name = "endswith", function = EndsWith },
        new() { name = "count", function = Count },
        new() { name = "deepcopy", function = DeepCopy },
    ];

    public static int Open(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        ModuleLib.NewLib(lua, s_functions, null);
        return 1;
    }

    /// <summary>split(text, separator): the pieces between plain (not pattern) separators, empty ones kept.</summary>
    private static int Split(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        ReadOnlySpan<byte> text = CheckBytes(lua, 1, "split");
        ReadOnlySpan<byte> sep = CheckBytes(lua, 2, "split");
        // IndexOf finds an empty separator at 0 and the text would never get shorter, so the loop
        // below would not end.
        if (sep.Length == 0) throw new ModuleError("bad argument #2 to 'split' (empty separator)");
        lua.NewTable();
        long n = 0;
        while (true)
        {
            int at = text.IndexOf(sep);
            // What follows the last separator is a piece too: "a,b," gives "a", "b" and "", and an
            // empty text gives one empty piece.
            ReadOnlySpan<byte> piece = at < 0 ? text : text[..at];
            LuaRaw.Push(lua.Handle, piece);
            lua.RawSetInteger(-2, ++n);
            if (at < 0) break;
            text = text[(at + sep.Length)..];
        }
        return 1;
    });

    /// <summary>trim(text): without leading and trailing ASCII white space.</summary>
    private static int Trim(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        ReadOnlySpan<byte> text = CheckBytes(lua, 1, "trim");
        int start = 0, end = text.Length;
        while (start < end && IsSpace(text[start])) start++;
        while (end > start && IsSpace(text[end - 1])) end--;
        LuaRaw.Push(lua.Handle, text[start..end]);
        return 1;
    });

    private static int StartsWith(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        ReadOnlySpan<byte> text = CheckBytes(lua, 1, "startswith");
        ReadOnlySpan<byte> prefix = CheckBytes(lua, 2, "startswith");
        // Compares bytes, so case matters; an empty prefix matches.
        lua.PushBoolean(text.StartsWith(prefix));
        return 1;
    });

    private static int EndsWith(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        ReadOnlySpan<byte> text = CheckBytes(lua, 1, "endswith");
        ReadOnlySpan<byte> suffix = CheckBytes(lua, 2, "endswith");
        lua.PushBoolean(text.EndsWith(suffix));
        return 1;
    });

    /// <summary>count(table): number of entries, array part and hash part together.</summary>
    private static int Count(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        CheckTable(lua, 1, "count");
        long n = 0;
        lua.PushNil();
        while (lua.Next(1))
        {
            n++;
            // Next needs the key on top to find the following entry, so just the value is popped.
            lua.Pop(1);
        }
        lua.PushInteger(n);
        return 1;
    });

    /// <summary>
    /// deepcopy(value): a copy of the table and every table inside it. Shared and cyclic
    /// references stay shared in the copy; metatables are kept, not copied.
    /// </summary>
    private static int DeepCopy(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        // Drops extra arguments, or pads with nil, so that the table made below lands at index 2.
        lua.SetTop(1);
        if (lua.Type(1) != LuaType.Table) return 1;
        lua.NewTable(); // 2: originals to copies
        Copy(lua, 1, 2, 0);
        return 1;
    });

    /// <summary>
    /// Leaves the copy of the table at source on top of the stack. Both indices must be absolute,
    /// since the pushes made here would shift relative ones.
    /// </summary>
    private static void Copy(Lua lua, int source, int seen, int depth)
    {
        if (depth >= MaxCopyDepth) throw new ModuleError("deepcopy: tables nested too deep");
        if (!lua.CheckStack(6)) throw new ModuleError("deepcopy: stack overflow");
        lua.PushCopy(source);
        // A table met before is answered with its existing copy, which stays on the stack as the
        // result.
        if (lua.RawGet(seen) == LuaType.Table) return;
        lua.Pop(1);

        lua.NewTable();
        int copy = lua.GetTop();
        // Recorded before it is filled, so that a table holding itself finds this copy: t.self = t
        // gives copy.self == copy.
        lua.PushCopy(source);
        lua.PushCopy(copy);
        lua.RawSet(seen);
        lua.PushNil();
        while (lua.Next(source))
        {
            // stack: key value
            int value = lua.GetTop();
            int key = value - 1;
            // The new key and value go above the old pair. RawSet takes both, Pop removes the old
            // value, and the old key stays for Next.
            if (lua.Type(key) == LuaType.Table) Copy(lua, key, seen, depth + 1);
            else lua.PushCopy(key);
            if (lua.Type(value) == LuaType.Table) Copy(lua, value, seen, depth + 1);
            else lua.PushCopy(value);
            lua.RawSet(copy);
            lua.Pop(1);
        }
        // GetMetaTable pushes nothing when there is none, and SetMetaTable pops what it sets, so
        // the copy ends on top either way.
        if (lua.GetMetaTable(source)) lua.SetMetaTable(copy);
    }

    private static bool IsSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r' or 0x0B or 0x0C;

    private static ReadOnlySpan<byte> CheckBytes(Lua lua, int index, string function)
    {
        // The type pattern is complete before && applies, so numbers are accepted beside strings.
        if (lua.Type(index) is LuaType.String or LuaType.Number && LuaRaw.TryGetBytes(lua.Handle, index, out var bytes))
            return bytes;
        throw new ModuleError($"bad argument #{index} to '{function}' (string expected, got {ModuleLib.TypeName(lua, index)})");
    }

    private static void CheckTable(Lua lua, int index, string function)
    {
        if (lua.Type(index) != LuaType.Table)
            throw new ModuleError($"bad argument #{index} to '{function}' (table expected, got {ModuleLib.TypeName(lua, index)})");
    }
}
