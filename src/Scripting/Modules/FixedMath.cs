/*
 * Computes on raw 64-bit values that stand for raw / 2^32, so 1.5 is 6442450944. Products,
 * quotients and roots go through 128-bit intermediates, and Narrow rejects what does not fit back
 * into a long. Sin, Cos and Atan2 widen to 60 fraction bits, evaluate a series in SinW or AtanW
 * and round once in ToFixed. Doubles appear just in FromNumber and ToNumber, at the border to
 * ordinary numbers.
 */
using System.Globalization;
using System.Text;

namespace Scripting.Modules;

/// <summary>
/// Signed 32.32 fixed-point numbers held in 64-bit integers. Only integer arithmetic is used,
/// so every result is the same on every machine. Overflow and division by zero throw.
/// </summary>
public static class FixedMath
{
    public const int FractionBits = 32;
    public const long One = 1L << FractionBits;
    public const long Pi = 13493037705L;

    // Transcendental functions work at 60 fraction bits and round once at the end.
    private const int WorkBits = 60;
    private static readonly Int128 PiW = 3622009729038561421L;
    private static readonly Int128 HalfPiW = 1811004864519280711L;
    private static readonly Int128 TwoPiW = 7244019458077122842L;
    private static readonly Int128 OneW = Int128.One << WorkBits;

    public static long FromNumber(double value)
    {
        if (double.IsNaN(value) || double.IsInfinity(value)) throw new OverflowException("fixmath: not a finite number");
        // Scaling by a power of two keeps the digits exact, so this rounding is the one place
        // where precision is lost.
        double scaled = Math.Round(value * One, MidpointRounding.ToEven);
        // The bound is 2^63. long.MaxValue has no exact double, hence >= above, while -2^63 itself
        // is allowed.
        if (scaled >= 9.2233720368547758e18 || scaled < -9.2233720368547758e18)
            throw new OverflowException("fixmath: number out of range");
        return (long)scaled;
    }

    public static long FromInteger(long value)
    {
        // The whole part has 32 signed bits; a larger value would lose its top bits in the shift
        // without any error.
        if (value > int.MaxValue || value < int.MinValue) throw new OverflowException("fixmath: number out of range");
        return value << FractionBits;
    }

    public static double ToNumber(long value) => value / (double)One;

    public static long Add(long a, long b) => checked(a + b);

    public static long Sub(long a, long b) => checked(a - b);

    public static long Mul(long a, long b)
    {
        Int128 p = (Int128)a * b;
        // Adding half a step before the shift rounds to nearest, ties upward: raw 1 times 0.5
        // gives 1, raw -1 times 0.5 gives 0.
        return Narrow((p + (Int128.One << (FractionBits - 1))) >> FractionBits);
    }

    public static long Div(long a, long b)
    {
        if (b == 0) throw new DivideByZeroException("fixmath: division by zero");
        // Integer division cuts toward zero and does not round: 1/3 gives 1431655765 and -1/3
        // gives -1431655765.
        return Narrow(((Int128)a << FractionBits) / b);
    }

    /// <summary>
    /// Clearing the fraction bits in two's complement goes down for negatives too: -0.5 becomes -1.
    /// </summary>
    public static long Floor(long a) => a & ~(One - 1);

    public static long Sqrt(long a)
    {
        if (a < 0) throw new ArgumentOutOfRangeException(nameof(a), "fixmath: square root of a negative number");
        // The root of a * 2^32 is already the raw result, rounded down: 4.0 is 2^34, shifted 2^66,
        // root 2^33, which is 2.0.
        return (long)ISqrt((UInt128)(ulong)a << FractionBits);
    }

    public static long Sin(long angle) => ToFixed(SinW(Widen(angle)));

    public static long Cos(long angle) => ToFixed(SinW(Widen(angle) + HalfPiW));

    public static long Atan2(long y, long x)
    {
        if (x == 0 && y == 0) return 0;
        Int128 r;
        // Dividing the smaller by the larger keeps the ratio within one, as AtanW requires, and
        // the divisor is never zero here. Abs works on Int128 because long.MinValue has no
        // positive long.
        if (Int128.Abs(y) <= Int128.Abs(x))
        {
            r = AtanW(((Int128)y << WorkBits) / x);
            // Moves the angle to the left half plane: y = 1, x = -1 gives -pi/4 + pi = 3pi/4.
            if (x < 0) r += y >= 0 ? PiW : -PiW;
        }
        else
        {
            Int128 inv = AtanW(((Int128)x << WorkBits) / y);
            r = (y > 0 ? HalfPiW : -HalfPiW) - inv;
        }
        return ToFixed(r);
    }

    /// <summary>Decimal text with up to ten fraction digits, rounded half up, trailing zeros dropped.</summary>
    public static string ToText(long value)
    {
        // Negated in 128 bits so that long.MinValue has a magnitude.
        UInt128 mag = value < 0 ? (UInt128)(-(Int128)value) : (UInt128)value;
        UInt128 whole = mag >> FractionBits;
        UInt128 frac = mag & (UInt128)(One - 1);
        const ulong scale = 10_000_000_000UL;
        UInt128 digits = (frac * scale + (UInt128.One << (FractionBits - 1))) >> FractionBits;
        if (digits == scale) { whole++; digits = 0; }
        var sb = new StringBuilder();
        if (value < 0 && (whole != 0 || digits != 0)) sb.Append('-');
        sb.Append(whole.ToString(CultureInfo.InvariantCulture));
        if (digits != 0)
        {
            // Padding restores leading zeros: raw 1 gives digits 2 and the text 0.0000000002.
            string f = digits.ToString(CultureInfo.InvariantCulture).PadLeft(10, '0').TrimEnd('0');
            sb.Append('.').Append(f);
        }
        return sb.ToString();
    }

    private static Int128 Widen(long a) => (Int128)a << (WorkBits - FractionBits);

    private static long ToFixed(Int128 w) => Narrow((w + (Int128.One << (WorkBits - FractionBits - 1))) >> (WorkBits - FractionBits));

    private static long Narrow(Int128 v)
    {
        if (v > long.MaxValue || v < long.MinValue) throw new OverflowException("fixmath: result out of range");
        return (long)v;
    }

    private static Int128 MulW(Int128 a, Int128 b) => (a * b) >> WorkBits;

    private static Int128 SinW(Int128 x)
    {
        // The remainder keeps the sign of x, hence the next step. The angle is then brought to
        // -pi..pi and folded to -pi/2..pi/2 through sin(pi - x) = sin(x), where the series
        // converges fast.
        x %= TwoPiW;
        if (x < 0) x += TwoPiW;
        if (x > PiW) x -= TwoPiW;
        if (x > HalfPiW) x = PiW - x;
        else if (x < -HalfPiW) x = -PiW - x;
        Int128 x2 = MulW(x, x);
        Int128 term = x, sum = x;
        for (int k = 1; term != 0 && k < 30; k++)
        {
            // Each term comes from the one before: x, -x^3/6, then divided by 4 * 5 for x^5/120.
            term = -MulW(term, x2) / (2 * k * (2 * k + 1));
            sum += term;
        }
        return sum;
    }

    /// <summary>atan of z (work precision), |z| at most one.</summary>
    private static Int128 AtanW(Int128 z)
    {
        // Two argument halvings, atan(z) = 2 atan(z / (1 + sqrt(1 + z^2))), bring |z| under 0.2.
        for (int i = 0; i < 2; i++)
        {
            Int128 root = (Int128)ISqrt((UInt128)(OneW + MulW(z, z)) << WorkBits);
            z = (z << WorkBits) / (OneW + root);
        }
        Int128 z2 = MulW(z, z);
        Int128 power = z, sum = z;
        for (int k = 1; power != 0 && k < 40; k++)
        {
            // power stays undivided, since the divisors 3, 5, 7 do not build on each other as
            // those in SinW do.
            power = -MulW(power, z2);
            sum += power / (2 * k + 1);
        }
        // Undoes the two halvings, each of which halved the angle.
        return sum << 2;
    }

    /// <summary>
    /// Newton's method for the root rounded down. Starting above the root, the guesses fall until
    /// one no longer does: for 10 they run 4, 3, and 3 is returned.
    /// </summary>
    private static UInt128 ISqrt(UInt128 n)
    {
        // Zero must leave here, as the guess would reach 0 and be divided by.
        if (n < 2) return n;
        int bits = 128 - (int)UInt128.LeadingZeroCount(n);
        UInt128 x = UInt128.One << ((bits + 1) / 2);
        while (true)
        {
            UInt128 y = (x + n / x) >> 1;
            if (y >= x) return x;
            x = y;
        }
    }
}
