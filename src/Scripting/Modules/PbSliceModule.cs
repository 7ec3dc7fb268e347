/*
 * Lets Lua scripts walk protobuf bytes by hand through userdata that wraps a PbSlice. The
 * registered functions run inside ModuleLib.Invoke and, apart from New and ToText, fetch the slice
 * from argument 1 with Check. New and Reset load bytes through Fill, Enter and Leave switch views,
 * and UnpackFormat reads values and moves the cursor. PbSlice counts from 0 with an exclusive end
 * while scripts count from 1 with an inclusive end, so offsets are converted here on the way in
 * and out.
 */
using System.Buffers.Binary;
using KeraLua;

namespace Scripting.Modules;

/// <summary>
/// "pb.slice": reads protobuf wire data by format letters (<c>s:unpack "v"</c>), entering
/// and leaving length-delimited values. Byte work only.
/// </summary>
public static class PbSliceModule
{
    /// <summary>
    /// Open registers the class under this name and New pushes its handles with it, so both must
    /// use the same key.
    /// </summary>
    internal const string Meta = "pb.Slice";

    private static readonly LuaRegister[] s_functions =
    [
        new() { name = "new", function = New },
        new() { name = "delete", function = Delete },
        new() { name = "reset", function = Reset },
        new() { name = "level", function = Level },
        new() { name = "enter", function = Enter },
        new() { name = "leave", function = Leave },
        new() { name = "unpack", function = Unpack },
        new() { name = "result", function = Result },
    ];

    /// <summary>
    /// Held in static fields because Lua keeps just a native function pointer, which does not stop
    /// the garbage collector from taking the delegate.
    /// </summary>
    private static readonly LuaFunction s_len = Length;
    private static readonly LuaFunction s_tostring = ToText;

    public static int Open(IntPtr state)
    {
        ModuleLib.NewClass(Lua.FromIntPtr(state), s_functions, Meta, s_len, s_tostring);
        return 1;
    }

    /// <summary>
    /// Narrows with "as", so a handle to some other kind of object ends in the same argument error
    /// instead of a cast exception.
    /// </summary>
    private static PbSlice Check(Lua lua, int index, string function) =>
        ModuleLib.Target<object>(lua, index) as PbSlice
        ?? throw new ModuleError($"bad argument #{index} to '{function}' (pb.Slice expected, got {ModuleLib.TypeName(lua, index)})");

    /// <summary>new(data[, i[, j]]): a slice over a copy of the bytes i..j of data.</summary>
    private static int New(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var slice = new PbSlice();
        // Without data the slice keeps its initial empty view, and a later reset can fill it.
        if (!lua.IsNoneOrNil(1)) Fill(lua, slice, 1, "new");
        ModuleLib.PushHandle(lua, slice, Meta);
        return 1;
    });

    /// <summary>Points the slice at a copy of bytes i..j of the data at <paramref name="data"/> (i and j follow it).</summary>
    private static void Fill(Lua lua, PbSlice slice, int data, string function)
    {
        if (!PbBytes.TryGet(lua, data, out var bytes))
            throw new ModuleError($"bad argument #{data} to '{function}' (string expected, got {ModuleLib.TypeName(lua, data)})");
        var (start, length) = PbBytes.Range(bytes.Length, PbBytes.OptInteger(lua, data + 1, 1, function), PbBytes.OptInteger(lua, data + 2, -1, function));
        // The slice outlives this call, so it gets its own array. Offsets then count from byte i:
        // after new("abcdef", 3), offset 1 is "c".
        slice.Reset(bytes.Slice(start, length).ToArray(), 0, length);
    }

    private static int Delete(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        // Drops the reference to the bytes but leaves the userdata valid: later reads find an
        // empty view, and reset can load it again.
        Check(lua, 1, "delete").Reset([], 0, 0);
        return 0;
    });

    /// <summary>reset(s[, data[, i[, j]]]): the slice over other bytes, or empty.</summary>
    private static int Reset(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var slice = Check(lua, 1, "reset");
        if (lua.IsNoneOrNil(2)) slice.Reset([], 0, 0);
        else Fill(lua, slice, 2, "reset");
        // Cuts the stack back to the slice itself, which becomes the result so that calls can be
        // chained.
        lua.SetTop(1);
        return 1;
    });

    /// <summary>level(s): how many views are stacked; level(s, n): cursor, start and end of view n (1-based).</summary>
    private static int Level(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var slice = Check(lua, 1, "level");
        if (lua.IsNoneOrNil(2))
        {
            lua.PushInteger(slice.Level);
            return 1;
        }
        long n = PbBytes.CheckInteger(lua, 2, "level");
        // Negative numbers count from the innermost view: with three views, -1 becomes 3 and -3
        // becomes 1. Zero stays 0 and, like -4, gives no results. The range test comes before the
        // cast to int.
        if (n < 0) n += slice.Level + 1;
        if (n < 1 || n > slice.Level) return 0;
        var view = slice.At((int)n);
        lua.PushInteger(view.Pos + 1);
        lua.PushInteger(view.Start + 1);
        // An exclusive 0-based end equals an inclusive 1-based one, so nothing is added: a fresh
        // view over indexes 2 to 4 (End 5) answers 3, 3, 5.
        lua.PushInteger(view.End);
        return 3;
    });

    /// <summary>enter(s): reads a length-delimited value and reads inside it; enter(s, i[, j]): reads bytes i..j of the current view.</summary>
    private static int Enter(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var slice = Check(lua, 1, "enter");
        var view = slice.Current;
        if (lua.IsNoneOrNil(2))
        {
            int at = view.Pos;
            // The length is compared as ulong before it is cast, so a huge value cannot wrap into
            // a small or negative int.
            if (!slice.TryReadVarint(out ulong n) || n > (ulong)(slice.Current.End - slice.Current.Pos))
            {
                // The length may have been read before it proved too large, so the cursor goes
                // back to the start of the value.
                slice.Current.Pos = at;
                throw new ModuleError($"bytes wireformat expected at offset {at + 1}");
            }
            int start = slice.Current.Pos;
            // Moves the outer cursor past the value before entering, so leave lands on what
            // follows. With the cursor at 1 on a length byte of 3, the inner view is 2 to 5 and
            // the outer cursor becomes 5.
            slice.Current.Pos += (int)n;
            slice.Enter(start, start + (int)n);
        }
        else
        {
            // Here i and j count from the start of the view, including bytes already read, and the
            // outer cursor stays put.
            var (start, length) = PbBytes.Range(view.End - view.Start, PbBytes.CheckInteger(lua, 2, "enter"), PbBytes.OptInteger(lua, 3, -1, "enter"));
            slice.Enter(view.Start + start, view.Start + start + length);
        }
        lua.SetTop(1);
        return 1;
    });

    /// <summary>leave(s[, n]): back out of n views (1 by default); answers s and the level reached.</summary>
    private static int Leave(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var slice = Check(lua, 1, "leave");
        // Clamped while still a long, so a huge count cannot wrap in the cast. The upper bound
        // exceeds the deepest possible stack, and PbSlice.Leave stops at the outermost view.
        slice.Leave((int)Math.Clamp(PbBytes.OptInteger(lua, 2, 1, "leave"), 0, PbSlice.MaxLevels + 1));
        lua.SetTop(1);
        lua.PushInteger(slice.Level);
        return 2;
    });

    /// <summary>result(s[, i[, j]]): the unread bytes of the current view, or bytes i..j of it.</summary>
    private static int Result(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var slice = Check(lua, 1, "result");
        var view = slice.Current;
        if (lua.IsNoneOrNil(2) && lua.IsNoneOrNil(3))
        {
            // Copies the unread bytes out without moving the cursor, so a following unpack still
            // reads them.
            LuaRaw.Push(lua.Handle, slice.Remaining);
            return 1;
        }
        var (start, length) = PbBytes.Range(view.End - view.Start, PbBytes.OptInteger(lua, 2, 1, "result"), PbBytes.OptInteger(lua, 3, -1, "result"));
        LuaRaw.Push(lua.Handle, slice.Data.AsSpan(view.Start + start, length));
        return 1;
    });

    /// <summary>
    /// The length operator counts unread bytes, not the size of the view, so it shrinks as unpack
    /// advances.
    /// </summary>
    private static int Length(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var slice = Check(lua, 1, "__len");
        lua.PushInteger(slice.Current.End - slice.Current.Pos);
        return 1;
    });

    private static int ToText(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        ModuleLib.PushText(lua, $"pb.Slice: {lua.ToPointer(1):x}");
        return 1;
    });

    /// <summary>unpack(s, fmt, ...): the values the format letters read from the cursor on.</summary>
    private static int Unpack(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var slice = Check(lua, 1, "unpack");
        // Tests the exact type, so a number is refused rather than converted to text.
        if (lua.Type(2) != LuaType.String)
            throw new ModuleError($"bad argument #2 to 'unpack' (string expected, got {ModuleLib.TypeName(lua, 2)})");
        return UnpackFormat(lua, slice, ModuleLib.ToText(lua, 2), 3);
    });

    /// <summary>Reads by format from the slice, taking extra arguments from <paramref name="arg"/> on; answers the count pushed.</summary>
    internal static int UnpackFormat(Lua lua, PbSlice slice, string format, int arg)
    {
        int pushed = 0;
        foreach (char c in format)
        {
            if (char.IsWhiteSpace(c)) continue;
            // The number of results depends on the format's length, so stack room is requested
            // again for each letter.
            if (!lua.CheckStack(4)) throw new ModuleError("pb.slice: too many results");
            int at = slice.Current.Pos;
            switch (c)
            {
                case '@':
                    // Position relative to the view, starting at 1. Passing it to "*" later
                    // restores the cursor.
                    lua.PushInteger(slice.Current.Pos - slice.Current.Start + 1);
                    pushed++;
                    continue;
                case '*' or '+':
                {
                    long n = PbBytes.CheckInteger(lua, arg++, "unpack");
                    // "*" jumps to a 1-based position in the view, "+" moves by a signed distance.
                    // Both take an extra argument, push nothing and are clamped: in a view from 10
                    // to 20, "*" with 1 gives 10 and "+" with 100 gives 20.
                    long pos = c == '*' ? slice.Current.Start + n - 1 : slice.Current.Pos + n;
                    slice.Current.Pos = (int)Math.Clamp(pos, slice.Current.Start, slice.Current.End);
                    continue;
                }
                case 'v' or 'b' or 'i' or 'j' or 'u' or 'I' or 'J' or 'U':
                {
                    if (!slice.TryReadVarint(out ulong v)) throw Invalid("varint", at);
                    switch (c)
                    {
                        case 'b': lua.PushBoolean(v != 0); break;
                        // Keeps the low 32 bits, so a negative number sign-extended to a ten-byte
                        // varint comes back as itself.
                        case 'i': lua.PushInteger((int)v); break;
                        // Undoes zigzag coding: the low bit holds the sign, so 1 gives -1, 2 gives
                        // 1 and 3 gives -2.
                        case 'j': lua.PushInteger((int)((uint)v >> 1) ^ -(int)(v & 1)); break;
                        case 'u': lua.PushInteger((uint)v); break;
                        case 'J': lua.PushInteger((long)(v >> 1) ^ -(long)(v & 1)); break;
                        default: lua.PushInteger((long)v); break;
                    }
                    break;
                }
                case 'd' or 'x' or 'y' or 'f':
                {
                    if (!slice.TryRead(4, out var b)) throw Invalid("fixed32", at);
                    uint v = BinaryPrimitives.ReadUInt32LittleEndian(b);
                    if (c == 'f') lua.PushNumber(BitConverter.UInt32BitsToSingle(v));
                    else if (c == 'y') lua.PushInteger((int)v);
                    else lua.PushInteger(v);
                    break;
                }
                case 'q' or 'X' or 'Y' or 'F':
                {
                    if (!slice.TryRead(8, out var b)) throw Invalid("fixed64", at);
                    ulong v = BinaryPrimitives.ReadUInt64LittleEndian(b);
                    if (c == 'F') lua.PushNumber(BitConverter.UInt64BitsToDouble(v));
                    else lua.PushInteger((long)v);
                    break;
                }
                case 's':
                {
                    // The size test precedes the cast so that an oversized length is refused, not
                    // truncated.
                    if (!slice.TryReadVarint(out ulong n) || n > int.MaxValue || !slice.TryRead((int)n, out var b))
                    {
                        // The length prefix may already be consumed, so the cursor is put back to
                        // where the letter began. The fixed-size reads need no such step, since
                        // TryRead moves nothing when it fails.
                        slice.Current.Pos = at;
                        throw Invalid("bytes", at);
                    }
                    LuaRaw.Push(lua.Handle, b);
                    break;
                }
                case 'c':
                {
                    // The byte count comes from the script's arguments, not from the data, so no
                    // length prefix is read.
                    long n = PbBytes.CheckInteger(lua, arg++, "unpack");
                    if (n < 0 || n > int.MaxValue || !slice.TryRead((int)n, out var b)) throw Invalid("bytes", at);
                    LuaRaw.Push(lua.Handle, b);
                    break;
                }
                default:
                    throw new ModuleError($"invalid formater: '{c}'");
            }
            pushed++;
        }
        return pushed;
    }

    /// <summary>
    /// The offset counts from the start of the slice's data, not from the current view as "@" does.
    /// </summary>
    private static ModuleError Invalid(string what, int at) => new($"invalid {what} value at offset {at + 1}");
}
