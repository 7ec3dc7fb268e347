/*
 * Exposes FixedMath to scripts as a library table with the constants one and pi beside the
 * functions. Apart from FromNumber, the functions go through Unary or Binary, which vet the
 * arguments with Check, run the FixedMath operation and leave one result. Exceptions are caught
 * there and handed to ModuleLib.Raise as text, so a result out of range becomes a Lua error and
 * not a wrapped number.
 */
using KeraLua;

namespace Scripting.Modules;

/// <summary>
/// "fixmath": deterministic 32.32 fixed-point arithmetic. Values are plain Lua integers holding
/// the raw 64-bit number, so they can be stored, compared and sent as they are.
/// </summary>
public static class FixMathModule
{
    private static readonly LuaRegister[] s_functions =
    [
        new() { name = "fromnumber", function = FromNumber },
        new() { name = "tonumber", function = ToNumber },
        new() { name = "add", function = Add },
        new() { name = "sub", function = Sub },
        new() { name = "mul", function = Mul },
        new() { name = "div", function = Div },
        new() { name = "sqrt", function = Sqrt },
        new() { name = "sin", function = Sin },
        new() { name = "cos", function = Cos },
        new() { name = "atan2", function = Atan2 },
        new() { name = "floor", function = Floor },
        new() { name = "tostring", function = ToText },
    ];

    public static int Open(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        ModuleLib.NewLib(lua, s_functions, null);
        // SetField pops the value and writes to the library table just below it, so the table is
        // on top again for the return.
        lua.PushInteger(FixedMath.One);
        lua.SetField(-2, "one");
        lua.PushInteger(FixedMath.Pi);
        lua.SetField(-2, "pi");
        return 1;
    }

    /// <summary>fromnumber(n): integers convert exactly, floats round to the nearest step.</summary>
    private static int FromNumber(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        // The type test refuses numeric strings. The integer 1 and the float 1.0 both give
        // 4294967296, but by separate paths, so an integer never passes through a double.
        long raw = lua.Type(1) != LuaType.Number
            ? throw new ModuleError($"bad argument #1 to 'fromnumber' (number expected, got {ModuleLib.TypeName(lua, 1)})")
            : lua.IsInteger(1) ? FixedMath.FromInteger(lua.ToInteger(1)) : FixedMath.FromNumber(lua.ToNumber(1));
        lua.PushInteger(raw);
        return 1;
    });

    private static int ToNumber(IntPtr state) => Unary(state, "tonumber", static (lua, a) => lua.PushNumber(FixedMath.ToNumber(a)));
    private static int Sqrt(IntPtr state) => Unary(state, "sqrt", static (lua, a) => lua.PushInteger(FixedMath.Sqrt(a)));
    private static int Sin(IntPtr state) => Unary(state, "sin", static (lua, a) => lua.PushInteger(FixedMath.Sin(a)));
    private static int Cos(IntPtr state) => Unary(state, "cos", static (lua, a) => lua.PushInteger(FixedMath.Cos(a)));
    private static int Floor(IntPtr state) => Unary(state, "floor", static (lua, a) => lua.PushInteger(FixedMath.Floor(a)));
    private static int ToText(IntPtr state) => Unary(state, "tostring", static (lua, a) => ModuleLib.PushText(lua, FixedMath.ToText(a)));

    /// <summary>
    /// Lua's own + on two raw values wraps on overflow, while this raises an error.
    /// </summary>
    private static int Add(IntPtr state) => Binary(state, "add", FixedMath.Add);
    private static int Sub(IntPtr state) => Binary(state, "sub", FixedMath.Sub);
    private static int Mul(IntPtr state) => Binary(state, "mul", FixedMath.Mul);
    private static int Div(IntPtr state) => Binary(state, "div", FixedMath.Div);
    /// <summary>
    /// Arguments come in the order y, x, as FixedMath.Atan2 takes them.
    /// </summary>
    private static int Atan2(IntPtr state) => Binary(state, "atan2", FixedMath.Atan2);

    /// <summary>
    /// Runs an operation on argument 1; op itself must push exactly one value, because 1 is
    /// returned as the result count.
    /// </summary>
    private static int Unary(IntPtr state, string name, Action<Lua, long> op)
    {
        var lua = Lua.FromIntPtr(state);
        string error;
        try
        {
            op(lua, Check(lua, 1, name));
            return 1;
        }
        catch (Exception e) { error = ModuleLib.Describe(e); }
        // Reached just after a failure, once the try block has been left; error is set on each
        // path that gets here.
        return ModuleLib.Raise(lua, error);
    }

    private static int Binary(IntPtr state, string name, Func<long, long, long> op)
    {
        var lua = Lua.FromIntPtr(state);
        string error;
        try
        {
            // Arguments are checked from left to right, so when both are bad the first is the one
            // reported.
            lua.PushInteger(op(Check(lua, 1, name), Check(lua, 2, name)));
            // Overflow gets a message naming the function. Division by zero is not an
            // OverflowException, so it falls to the general handler and keeps its own text.
            return 1;
        }
        catch (OverflowException) { error = $"fixmath.{name}: result out of range"; }
        catch (Exception e) { error = ModuleLib.Describe(e); }
        return ModuleLib.Raise(lua, error);
    }

    private static long Check(Lua lua, int index, string name)
    {
        // Floats are refused even when whole: a raw value of 1 means 2^-32, so reading 1.0 as raw
        // would be wrong by a factor of 2^32.
        if (lua.IsInteger(index)) return lua.ToInteger(index);
        throw new ModuleError($"bad argument #{index} to '{name}' (fixed-point value expected, got " +
            (lua.Type(index) == LuaType.Number ? "float; use fixmath.fromnumber)" : ModuleLib.TypeName(lua, index) + ")"));
    }
}
