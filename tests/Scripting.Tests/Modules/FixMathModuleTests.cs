/*
 * Checks fixed-point arithmetic in which a number is a 64-bit integer counting steps of 1/2^32.
 * Most tests go through Lua with the short globals F (number to fixed) and S (fixed to text),
 * while the angle tests also call FixedMath directly for the conversions. Sine, cosine and atan2
 * are held to the floating-point functions within a tolerance, and then a few results are pinned
 * to their exact raw integers. Values that can't be represented must raise Lua errors.
 */
using System.Globalization;
using Scripting.Modules;

namespace Scripting.Tests.Modules;

public sealed class FixMathModuleTests : IDisposable
{
    private readonly ModuleLua _lua = new();

    public FixMathModuleTests() =>
        _lua.Run("F = fixmath.fromnumber; S = fixmath.tostring");

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// S(-1) prints the smallest negative step, about -2.3e-10. -0.0000000001 is less than half a
    /// step, so it becomes 0 and prints without a sign. floor goes towards minus infinity, so -1.5
    /// gives -2, not -1.
    /// </summary>
    [Theory]
    [InlineData("S(fixmath.add(F(1.25), F(2)))", "3.25")]
    [InlineData("S(fixmath.sub(F(1), F(2.5)))", "-1.5")]
    [InlineData("S(fixmath.mul(F(1.5), F(-2)))", "-3")]
    [InlineData("S(fixmath.div(fixmath.one, F(3)))", "0.3333333333")]
    [InlineData("S(fixmath.div(F(-7), F(2)))", "-3.5")]
    [InlineData("S(fixmath.sqrt(F(16)))", "4")]
    [InlineData("S(fixmath.sqrt(F(2)))", "1.4142135622")]
    [InlineData("S(fixmath.floor(F(-1.5)))", "-2")]
    [InlineData("S(fixmath.floor(F(2.75)))", "2")]
    [InlineData("S(fixmath.pi)", "3.1415926537")]
    [InlineData("S(-1)", "-0.0000000002")]
    [InlineData("S(F(-0.0000000001))", "0")]
    [InlineData("S(F(0))", "0")]
    [InlineData("fixmath.tonumber(F(0.1)) - 0.1 < 1e-9", "true")]
    [InlineData("F(3) == 3 * fixmath.one", "true")]
    [InlineData("math.type(F(1.5))", "integer")]
    public void Arithmetic_and_text(string expression, string expected) =>
        Assert.Equal(expected, _lua.Eval(expression));

    public static TheoryData<double> Angles => new() { 0, 0.5, 1, Math.PI / 2, 2, Math.PI, 4, -1, -3, 10, 100, -250.5, 2000 };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Sin_and_cos_are_close_to_the_floating_point_functions(double angle)
    {
        // The invariant culture keeps a decimal point in the Lua source; a decimal comma would
        // split the number into two arguments.
        _lua.Run($"A = F({angle.ToString("R", CultureInfo.InvariantCulture)})");
        double sin = double.Parse(_lua.Eval("fixmath.tonumber(fixmath.sin(A))"), CultureInfo.InvariantCulture);
        double cos = double.Parse(_lua.Eval("fixmath.tonumber(fixmath.cos(A))"), CultureInfo.InvariantCulture);
        // The expected values use the angle after its conversion to fixed point, so rounding of
        // the input isn't counted as an error of sin or cos.
        double a = FixedMath.ToNumber(FixedMath.FromNumber(angle));
        // 1e-8 is about 43 raw steps of 1/2^32.
        Assert.InRange(sin - Math.Sin(a), -1e-8, 1e-8);
        Assert.InRange(cos - Math.Cos(a), -1e-8, 1e-8);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(3, -4)]
    [InlineData(-3, -4)]
    [InlineData(-0.001, 5)]
    [InlineData(1000, 0.001)]
    [InlineData(-1000, -0.001)]
    public void Atan2_covers_every_quadrant_and_axis(double y, double x)
    {
        // As with Math.Atan2, y comes first. Both inputs are converted back for the comparison, so
        // only the error of Atan2 itself is measured.
        long fy = FixedMath.FromNumber(y), fx = FixedMath.FromNumber(x);
        double got = FixedMath.ToNumber(FixedMath.Atan2(fy, fx));
        Assert.InRange(got - Math.Atan2(FixedMath.ToNumber(fy), FixedMath.ToNumber(fx)), -1e-8, 1e-8);
    }

    /// <summary>
    /// Raw 0 is also fixed-point 0, so the arguments need no F.
    /// </summary>
    [Fact]
    public void Atan2_of_the_origin_is_zero() => Assert.Equal("0", _lua.Eval("S(fixmath.atan2(0, 0))"));

    // Raw results pinned down: any machine or runtime that gave other bits would break lockstep.
    [Theory]
    [InlineData("fixmath.sin(F(1))", 3614090360L)]
    [InlineData("fixmath.cos(F(1))", 2320580734L)]
    [InlineData("fixmath.atan2(F(1), F(2))", 1991351318L)]
    [InlineData("fixmath.sqrt(F(3))", 7439101573L)]
    [InlineData("fixmath.div(F(1), F(7))", 613566756L)]
    public void Results_are_bit_exact(string expression, long raw) =>
        Assert.Equal(raw.ToString(CultureInfo.InvariantCulture), _lua.Eval(expression));

    /// <summary>
    /// F(2^31) is the first whole number too large: its raw value would be 2^63, one above the
    /// largest long. The product of 100000 and 100000 is 10^10, past the same bound. A float such
    /// as 1.5 is refused as an operand, since raw values are integers.
    /// </summary>
    [Theory]
    [InlineData("fixmath.div(fixmath.one, 0)", "fixmath: division by zero")]
    [InlineData("fixmath.sqrt(F(-1))", "fixmath: square root of a negative number")]
    [InlineData("fixmath.mul(F(100000), F(100000))", "fixmath.mul: result out of range")]
    [InlineData("fixmath.add(math.maxinteger, 1)", "fixmath.add: result out of range")]
    [InlineData("fixmath.add(1.5, 1)", "bad argument #1 to 'add' (fixed-point value expected, got float; use fixmath.fromnumber)")]
    [InlineData("fixmath.sin('x')", "bad argument #1 to 'sin' (fixed-point value expected, got string)")]
    [InlineData("F(0/0)", "fixmath: not a finite number")]
    [InlineData("F(2^40)", "fixmath: number out of range")]
    [InlineData("F(2^31)", "fixmath: number out of range")]
    public void Bad_values_raise_lua_errors(string expression, string expected) =>
        Assert.Equal(expected, _lua.Error($"return {expression}"));
}
