/*
 * Converts single numbers between a protobuf value and the integer that carries it on the wire,
 * without touching a buffer. Open registers the functions in a library table; each reads its first
 * argument through Arg or CheckNumber, converts it by casts or bit operations and pushes one
 * result. No state is kept between calls.
 */
using KeraLua;

namespace Scripting.Modules;

/// <summary>"pb.conv": the integer and float conversions of the protobuf wire format, on Lua numbers.</summary>
public static class PbConvModule
{
    /// <summary>
    /// The int32 and uint32 pairs share one function, since cutting to 32 bits is the same step in
    /// both directions.
    /// </summary>
    private static readonly LuaRegister[] s_functions =
    [
        new() { name = "encode_int32", function = Int32 },
        new() { name = "decode_int32", function = Int32 },
        new() { name = "encode_uint32", function = UInt32 },
        new() { name = "decode_uint32", function = UInt32 },
        new() { name = "encode_sint32", function = EncodeSInt32 },
        new() { name = "decode_sint32", function = DecodeSInt32 },
        new() { name = "encode_sint64", function = EncodeSInt64 },
        new() { name = "decode_sint64", function = DecodeSInt64 },
        new() { name = "encode_float", function = EncodeFloat },
        new() { name = "decode_float", function = DecodeFloat },
        new() { name = "encode_double", function = EncodeDouble },
        new() { name = "decode_double", function = DecodeDouble },
    ];

    public static int Open(IntPtr state)
    {
        ModuleLib.NewLib(Lua.FromIntPtr(state), s_functions, null);
        return 1;
    }

    private static long Arg(Lua lua, string function) => PbBytes.CheckInteger(lua, 1, function);

    private static int Answer(Lua lua, long v)
    {
        lua.PushInteger(v);
        return 1;
    }

    /// <summary>
    /// Keeps the low 32 bits and extends their sign: 4294967295 gives -1.
    /// </summary>
    private static int Int32(IntPtr state) => ModuleLib.Invoke(state, static lua => Answer(lua, (int)Arg(lua, "int32")));

    /// <summary>
    /// Keeps the low 32 bits without a sign: -1 gives 4294967295.
    /// </summary>
    private static int UInt32(IntPtr state) => ModuleLib.Invoke(state, static lua => Answer(lua, (uint)Arg(lua, "uint32")));

    private static int EncodeSInt32(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        int v = (int)Arg(lua, "encode_sint32");
        // ZigZag: 1 gives 2 and -1 gives 1. The cast to uint keeps the answer from turning
        // negative when it is widened to long.
        return Answer(lua, (uint)((v << 1) ^ (v >> 31)));
    });

    private static int DecodeSInt32(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        uint v = (uint)Arg(lua, "decode_sint32");
        // Undoes ZigZag: the lowest bit chooses the mask 0 or -1, so 2 gives 1 and 3 gives 1 ^ -1
        // = -2.
        return Answer(lua, (int)(v >> 1) ^ -(int)(v & 1));
    });

    private static int EncodeSInt64(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        long v = Arg(lua, "encode_sint64");
        return Answer(lua, (v << 1) ^ (v >> 63));
    });

    private static int DecodeSInt64(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        ulong v = (ulong)Arg(lua, "decode_sint64");
        // The shift must be done on the unsigned value, so that a zero comes in at the top; with
        // all 64 bits set the answer is long.MinValue.
        return Answer(lua, (long)(v >> 1) ^ -(long)(v & 1));
    });

    /// <summary>
    /// Rounds to single precision before taking the bits: 1.0 gives 0x3F800000.
    /// </summary>
    private static int EncodeFloat(IntPtr state) => ModuleLib.Invoke(state, static lua =>
        Answer(lua, BitConverter.SingleToUInt32Bits((float)PbBytes.CheckNumber(lua, 1, "encode_float"))));

    private static int DecodeFloat(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        lua.PushNumber(BitConverter.UInt32BitsToSingle((uint)Arg(lua, "decode_float")));
        return 1;
    });

    /// <summary>
    /// The bits are answered as a signed integer, so a negative double gives a negative number.
    /// </summary>
    private static int EncodeDouble(IntPtr state) => ModuleLib.Invoke(state, static lua =>
        Answer(lua, BitConverter.DoubleToInt64Bits(PbBytes.CheckNumber(lua, 1, "encode_double"))));

    private static int DecodeDouble(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        lua.PushNumber(BitConverter.Int64BitsToDouble(Arg(lua, "decode_double")));
        return 1;
    });
}
