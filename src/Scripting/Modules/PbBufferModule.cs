/*
 * Gives Lua scripts a byte buffer and a small format language that writes protobuf wire values
 * into it. Open registers the functions as a class under the name in Meta; they run inside
 * ModuleLib.Invoke, and those that work on a buffer's content fetch it with Check. Content comes
 * in by two roads: Fill replaces it with the plain bytes of the arguments, while PackFormat
 * appends encoded values. It goes out through the Written span, as hex text or as a Lua string.
 */
using KeraLua;

namespace Scripting.Modules;

/// <summary>
/// "pb.buffer": writes protobuf wire values by format letters (<c>b:pack("v(vv)", ...)</c>,
/// parentheses wrapping a length-delimited value). Byte work only.
/// </summary>
public static class PbBufferModule
{
    internal const string Meta = "pb.Buffer";

    private static readonly LuaRegister[] s_functions =
    [
        new() { name = "new", function = New },
        new() { name = "delete", function = Delete },
        new() { name = "reset", function = Reset },
        new() { name = "tohex", function = ToHex },
        new() { name = "result", function = Result },
        new() { name = "pack", function = Pack },
    ];

    /// <summary>
    /// Held in static fields so that the delegates stay reachable: native Lua keeps only a function
    /// pointer, which would dangle once the delegate was collected.
    /// </summary>
    private static readonly LuaFunction s_len = Length;
    private static readonly LuaFunction s_tostring = ToText;

    public static int Open(IntPtr state)
    {
        ModuleLib.NewClass(Lua.FromIntPtr(state), s_functions, Meta, s_len, s_tostring);
        return 1;
    }

    /// <summary>
    /// Asks for a plain object and narrows it with a type test, so an object of another class gives
    /// null and ends in the argument error.
    /// </summary>
    internal static PbBuffer Check(Lua lua, int index, string function) =>
        ModuleLib.Target<object>(lua, index) as PbBuffer
        ?? throw new ModuleError($"bad argument #{index} to '{function}' (pb.Buffer expected, got {ModuleLib.TypeName(lua, index)})");

    /// <summary>new(...): a buffer holding the bytes of its arguments, one after another.</summary>
    private static int New(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var buffer = new PbBuffer();
        Fill(lua, buffer, 1, "new");
        ModuleLib.PushHandle(lua, buffer, Meta);
        return 1;
    });

    /// <summary>
    /// Replaces the content with the arguments from first up to the stack top. A bad argument
    /// throws before the buffer is cleared, so the old bytes survive the error; with no arguments
    /// the buffer ends up empty.
    /// </summary>
    private static void Fill(Lua lua, PbBuffer buffer, int first, string function)
    {
        int top = lua.GetTop();
        // Read everything first: an argument may be the buffer itself.
        var parts = new List<byte[]>();
        for (int i = first; i <= top; i++)
        {
            if (!PbBytes.TryGet(lua, i, out var bytes))
                throw new ModuleError($"bad argument #{i} to '{function}' (string expected, got {ModuleLib.TypeName(lua, i)})");
            parts.Add(bytes.ToArray());
        }
        // The copies outlive the clearing: for a buffer b holding "ab", reset(b, b, "x") leaves
        // "abx".
        buffer.Clear();
        foreach (var p in parts) buffer.Append(p);
    }

    /// <summary>
    /// Only the content goes; the Lua value still refers to the same buffer and can be filled
    /// again.
    /// </summary>
    private static int Delete(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        Check(lua, 1, "delete").Clear();
        return 0;
    });

    /// <summary>reset(b, ...): the buffer emptied, then holding the bytes of the other arguments.</summary>
    private static int Reset(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        Fill(lua, Check(lua, 1, "reset"), 2, "reset");
        // Drops the other arguments so that the buffer is on top and becomes the one result, which
        // lets calls be chained.
        lua.SetTop(1);
        return 1;
    });

    private static int ToHex(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var buffer = Check(lua, 1, "tohex");
        // The defaults 1 and -1 select the whole content. With 5 bytes, -2 and -1 become positions
        // 4 and 5, so start 3 and length 2.
        var (start, length) = PbBytes.Range(buffer.Length, PbBytes.OptInteger(lua, 2, 1, "tohex"), PbBytes.OptInteger(lua, 3, -1, "tohex"));
        ModuleLib.PushText(lua, PbBytes.Hex(buffer.Written.Slice(start, length)));
        return 1;
    });

    private static int Result(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var buffer = Check(lua, 1, "result");
        var (start, length) = PbBytes.Range(buffer.Length, PbBytes.OptInteger(lua, 2, 1, "result"), PbBytes.OptInteger(lua, 3, -1, "result"));
        LuaRaw.Push(lua.Handle, buffer.Written.Slice(start, length));
        return 1;
    });

    private static int Length(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        lua.PushInteger(Check(lua, 1, "__len").Length);
        return 1;
    });

    private static int ToText(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        ModuleLib.PushText(lua, $"pb.Buffer: {lua.ToPointer(1):x}");
        return 1;
    });

    /// <summary>pack(b, fmt, ...): appends the values as the format letters say; answers b.</summary>
    private static int Pack(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var buffer = Check(lua, 1, "pack");
        // Tests for a real string, so a number is refused here although Lua could convert it to
        // text.
        if (lua.Type(2) != LuaType.String)
            throw new ModuleError($"bad argument #2 to 'pack' (string expected, got {ModuleLib.TypeName(lua, 2)})");
        PackFormat(lua, buffer, ModuleLib.ToText(lua, 2), 3);
        lua.SetTop(1);
        return 1;
    });

    /// <summary>Appends the arguments from <paramref name="arg"/> on as the format says.</summary>
    internal static void PackFormat(Lua lua, PbBuffer buffer, string format, int arg)
    {
        // Offsets where the open parentheses began; the length can be written only at ')', when
        // the payload is complete. For "v(vv)" with 10, 1, 2 the bytes 0A 01 02 are written with
        // offset 1 remembered, then closing gives 0A 02 01 02.
        var open = new Stack<int>();
        foreach (char c in format)
        {
            if (char.IsWhiteSpace(c)) continue;
            switch (c)
            {
                case '(':
                    if (open.Count >= PbSlice.MaxLevels) throw new ModuleError("pb.buffer: values nested too deep");
                    open.Push(buffer.Length);
                    continue;
                case ')':
                    if (open.Count == 0) throw new ModuleError("unmatched ')' in format");
                    buffer.PrefixLength(open.Pop());
                    continue;
                case '#':
                {
                    // Takes a 1-based offset and puts a length before everything from there to the
                    // end. Length + 1 is allowed and stands for an empty payload.
                    long at = PbBytes.CheckInteger(lua, arg++, "pack");
                    if (at < 1 || at > buffer.Length + 1) throw new ModuleError($"bad argument #{arg - 1} to 'pack' (offset {at} out of range)");
                    buffer.PrefixLength((int)at - 1);
                    continue;
                }
            }
            int index = arg++;
            // Only a missing argument stops here; an explicit nil goes on, and 'b' writes it as 0.
            if (lua.IsNone(index)) throw new ModuleError($"bad argument #{index} to 'pack' (value expected)");
            switch (c)
            {
                case 'v' or 'I' or 'U': buffer.WriteVarint((ulong)PbBytes.CheckInteger(lua, index, "pack")); break;
                // Cuts to 32 bits, then extends the sign to 64, so -1 takes ten bytes, as int32
                // does on the wire; 'u' keeps the low 32 bits unsigned and needs at most five.
                case 'i': buffer.WriteVarint((ulong)(long)(int)PbBytes.CheckInteger(lua, index, "pack")); break;
                case 'u': buffer.WriteVarint((uint)PbBytes.CheckInteger(lua, index, "pack")); break;
                case 'j':
                {
                    int v = (int)PbBytes.CheckInteger(lua, index, "pack");
                    // ZigZag keeps small negative numbers short: the right shift spreads the sign
                    // over all bits, so 1 becomes 2, -1 becomes 1 and -2 becomes 3.
                    buffer.WriteVarint((uint)((v << 1) ^ (v >> 31)));
                    break;
                }
                case 'J':
                {
                    long v = PbBytes.CheckInteger(lua, index, "pack");
                    buffer.WriteVarint((ulong)((v << 1) ^ (v >> 63)));
                    break;
                }
                case 'b': buffer.WriteVarint(lua.ToBoolean(index) ? 1UL : 0UL); break;
                // Only the low 32 bits count, so signed and unsigned letters share a case: -1 and
                // 4294967295 give the same four bytes.
                case 'd' or 'x' or 'y': buffer.WriteFixed32((uint)PbBytes.CheckInteger(lua, index, "pack")); break;
                case 'q' or 'X' or 'Y': buffer.WriteFixed64((ulong)PbBytes.CheckInteger(lua, index, "pack")); break;
                case 'f': buffer.WriteFixed32(BitConverter.SingleToUInt32Bits((float)PbBytes.CheckNumber(lua, index, "pack"))); break;
                case 'F': buffer.WriteFixed64(BitConverter.DoubleToUInt64Bits(PbBytes.CheckNumber(lua, index, "pack"))); break;
                case 's' or 'c':
                {
                    if (!PbBytes.TryGet(lua, index, out var bytes))
                        throw new ModuleError($"bad argument #{index} to 'pack' (string expected, got {ModuleLib.TypeName(lua, index)})");
                    byte[] copy = bytes.ToArray(); // the value may be this very buffer
                    if (c == 's') buffer.WriteBytes(copy);
                    else buffer.Append(copy);
                    break;
                }
                default:
                    throw new ModuleError($"invalid formater: '{c}'");
            }
        }
        if (open.Count > 0) throw new ModuleError("unmatched '(' in format");
    }
}
