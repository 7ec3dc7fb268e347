/*
 * Checks BetterStringBuilder, which writes numbers and simple formats into a text buffer and gives
 * equal results back as one cached string object. The first half covers content: integers,
 * fixed-point numbers, format patterns and inserts, each on a fresh builder. The second half
 * covers the caches, where object identity is the point: a builder has its own cache, a static one
 * shared between builders, or both, depending on its buffer type. The constructor clears the
 * shared cache, so its size and contents start the same for each test case.
 */
using CustomDataStruct;

namespace Host.Tests.Core;

public class BetterStringBuilderTests
{
    public BetterStringBuilderTests() => BetterStringBuilder.Cleanup();

    /// <summary>
    /// Defaults to the builder's own cache, so tests that don't ask for the shared one neither fill
    /// it nor depend on it.
    /// </summary>
    private static BetterStringBuilder New(BetterStringBuilderBufferType type = BetterStringBuilderBufferType.LocalOnly) =>
        new(16, 8, type);

    /// <summary>
    /// The casts choose the overload under test. The smallest signed values matter because their
    /// positive counterpart doesn't fit the same type: 2147483648 is one more than an int holds.
    /// Zero must still give one digit.
    /// </summary>
    public static TheoryData<string, Action<BetterStringBuilder>> Integers => new()
    {
        { "0", b => b.Append(0u) },
        { "0", b => b.Append(0) },
        { "7", b => b.Append((byte)7) },
        { "255", b => b.Append(byte.MaxValue) },
        { "-5", b => b.Append((short)-5) },
        { "-32768", b => b.Append(short.MinValue) },
        { "65535", b => b.Append(ushort.MaxValue) },
        { "-2147483648", b => b.Append(int.MinValue) },
        { "2147483647", b => b.Append(int.MaxValue) },
        { "4294967295", b => b.Append(uint.MaxValue) },
        { "-9223372036854775808", b => b.Append(long.MinValue) },
        { "18446744073709551615", b => b.Append(ulong.MaxValue) },
        { "1000000", b => b.Append(1000000L) },
        { "x10y", b => b.Append('x').Append(10).Append('y') },
    };

    [Theory]
    [MemberData(nameof(Integers))]
    public void Integers_are_written_digit_by_digit(string expected, Action<BetterStringBuilder> append)
    {
        var b = New();
        append(b);
        Assert.Equal(expected, b.ToString());
    }

    /// <summary>
    /// Rounding may carry into the whole part: 0.999 with two places gives 1.00, and 9.96 with one
    /// gives 10.0. Halves move away from zero, so 2.5 becomes 3 and -2.5 becomes -3. A negative
    /// precision counts as 0, a value rounded to zero keeps its minus sign, and 1e20 lies beyond
    /// the range of long.
    /// </summary>
    [Theory]
    [InlineData(1.05, 2, "1.05")]
    [InlineData(-0.5, 1, "-0.5")]
    [InlineData(0.999, 2, "1.00")]
    [InlineData(9.96, 1, "10.0")]
    [InlineData(99.5, 0, "100")]
    [InlineData(2.5, 0, "3")]
    [InlineData(-2.5, 0, "-3")]
    [InlineData(2.4, 0, "2")]
    [InlineData(2.4, -3, "2")]
    [InlineData(0.0, 2, "0.00")]
    [InlineData(123.456, 1, "123.5")]
    [InlineData(-0.04, 1, "-0.0")]
    [InlineData(3.14159, 4, "3.1416")]
    [InlineData(1e20, 2, "100000000000000000000.00")]
    [InlineData(double.NaN, 1, "NaN")]
    public void Doubles_are_fixed_point_rounded_half_away_from_zero(double value, int precision, string expected)
    {
        var b = New();
        b.Append(value, precision);
        Assert.Equal(expected, b.ToString());
    }

    [Theory]
    [InlineData(1.05f, 2, "1.05")]
    [InlineData(-0.5f, 1, "-0.5")]
    [InlineData(0.1f, 3, "0.100")]
    [InlineData(16777216f, 1, "16777216.0")]
    public void Floats_are_fixed_point_too(float value, int precision, string expected)
    {
        var b = New();
        b.Append(value, precision);
        Assert.Equal(expected, b.ToString());
    }

    /// <summary>
    /// Unlike string.Format, double braces are no escape: in "{{0}}" the inner {0} is filled and
    /// the outer braces stay. Other indexes, format suffixes and an unclosed brace are copied as
    /// they are and raise nothing.
    /// </summary>
    [Theory]
    [InlineData("a{0}b{1}c{2}d", "aXbYcZd")]
    [InlineData("{2}{1}{0}", "ZYX")]
    [InlineData("{0}{0}", "XX")]
    [InlineData("{{0}}", "{X}")]
    [InlineData("{3} {0:x} {", "{3} {0:x} {")]
    [InlineData("end{0", "end{0")]
    [InlineData("", "")]
    public void AppendFormat_understands_only_the_three_patterns(string format, string expected)
    {
        var b = New();
        b.AppendFormat(format, "X", "Y", "Z");
        Assert.Equal(expected, b.ToString());
    }

    [Theory]
    [InlineData(1, "[-1|{1}|{2}]")]
    [InlineData(2, "[-1|20|{2}]")]
    [InlineData(3, "[-1|20|300]")]
    public void AppendFormat_with_integers_fills_only_the_values_given(int count, string expected)
    {
        var b = New();
        const string format = "[{0}|{1}|{2}]";
        // Each arm calls a different overload. Patterns without a value stay in the text, so one
        // argument leaves {1} and {2} readable.
        _ = count switch
        {
            1 => b.AppendFormat(format, -1),
            2 => b.AppendFormat(format, -1, 20),
            _ => b.AppendFormat(format, -1, 20, 300),
        };
        Assert.Equal(expected, b.ToString());
    }

    /// <summary>
    /// Index 4 is the length of "abcd" and still valid: inserting there is the same as appending.
    /// The sign and the order of the digits must survive at each position.
    /// </summary>
    [Theory]
    [InlineData(0, "-42abcd")]
    [InlineData(2, "ab-42cd")]
    [InlineData(4, "abcd-42")]
    public void Insert_of_a_number_rotates_it_into_place(int index, string expected)
    {
        var b = New();
        b.Append("abcd");
        b.Insert(index, -42);
        Assert.Equal(expected, b.ToString());
    }

    /// <summary>
    /// Extra arguments differ by overload: 1.5 takes a precision, 'x' a repeat count, and "HELLO" a
    /// start and a length, so 1 and 2 give "EL".
    /// </summary>
    public static TheoryData<string, Action<BetterStringBuilder>> Inserts => new()
    {
        { "a1.5bc", b => b.Insert(1, 1.5, 1) },
        { "aTruebc", b => b.Insert(1, true) },
        { "axxxbc", b => b.Insert(1, 'x', 3) },
        { "aELbc", b => b.Insert(1, "HELLO", 1, 2) },
        { "a255bc", b => b.Insert(1, (byte)255) },
        { "a18446744073709551615bc", b => b.Insert(1, ulong.MaxValue) },
        { "azbc", b => b.Insert(1, "z") },
        { "abc", b => b.Insert(1, "") },
    };

    [Theory]
    [MemberData(nameof(Inserts))]
    public void Insert_handles_every_value_kind(string expected, Action<BetterStringBuilder> insert)
    {
        var b = New();
        b.Append("abc");
        insert(b);
        Assert.Equal(expected, b.ToString());
    }

    /// <summary>
    /// The content has three characters, so 3 would still be allowed and 4 is the first index past
    /// the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void Insert_outside_the_content_fails_and_changes_nothing(int index)
    {
        var b = New();
        b.Append("abc");
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Insert(index, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Insert(index, "x"));
        Assert.Equal("abc", b.ToString());
    }

    [Fact]
    public void Equal_results_come_back_as_the_same_text_object()
    {
        var b = New();
        b.Append("id_").Append(17);
        var first = b.ToString();
        // Clear empties the content but keeps the cache, so the same text built again finds the
        // object made before.
        b.Clear().Append("id_").Append(17);
        Assert.Same(first, b.ToString());
        b.Clear().Append("id_").Append(18);
        Assert.NotSame(first, b.ToString());
        // Two different texts were produced, id_17 and id_18; the repeat of the first added no
        // entry.
        Assert.Equal(2, b.GetBufferSize());
        Assert.Same(string.Empty, New().ToString());
    }

    [Fact]
    public void Part_results_share_the_cache_with_whole_results()
    {
        var b = New();
        b.Append("hello");
        var whole = b.ToString();
        b.Clear().Append("[hello]");
        // Start 1 and length 5 pick "hello" out of "[hello]", which is already cached from the
        // whole result.
        Assert.Same(whole, b.ToString(1, 5));
        // Start 3 plus length 5 reaches 8, past the seven characters present.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.ToString(3, 5));
    }

    [Theory]
    [InlineData(BetterStringBuilderBufferType.LocalOnly, false)]
    [InlineData(BetterStringBuilderBufferType.GlobalOnly, true)]
    [InlineData(BetterStringBuilderBufferType.Both, true)]
    public void Only_builders_using_the_shared_cache_share_results(BetterStringBuilderBufferType type, bool shared)
    {
        var writer = New(BetterStringBuilderBufferType.GlobalOnly);
        var text = writer.Append("shared").ToString();
        var reader = New(type);
        // The texts are equal in any case; only the reference shows whether the reader found the
        // writer's object or made its own.
        Assert.Equal(shared, ReferenceEquals(text, reader.Append("shared").ToString()));
    }

    [Fact]
    public void Caches_stop_growing_at_a_thousand()
    {
        var b = new BetterStringBuilder(8, 0, BetterStringBuilderBufferType.Both);
        // The numbers 0 to 999 make a thousand different texts, which fills both caches exactly.
        for (var i = 0; i < 1000; i++)
            b.Clear().Append(i).ToString();
        Assert.Equal(1000, b.GetBufferSize());
        Assert.Equal(1000, BetterStringBuilder.GlobalBufferSize);
        var overflow = b.Clear().Append(1000).ToString();
        // The 1001st text is not stored, so each ToString makes a new object for it. The text 999
        // was stored earlier and still comes back as the same one, so a full cache keeps serving
        // what it has.
        Assert.NotSame(overflow, b.ToString());
        Assert.Same(b.Clear().Append(999).ToString(), b.ToString());
        b.ClearBuffer();
        Assert.Equal(0, b.GetBufferSize());
    }

    [Fact]
    public void Shared_cache_is_dropped_by_cleanup_and_made_again_when_needed()
    {
        var b = New(BetterStringBuilderBufferType.GlobalOnly);
        var before = b.Append("abc").ToString();
        // The builder outlives the cleanup and keeps its content, so its next ToString has to work
        // without the cache it used before. The result is then a new object, which is cached
        // again.
        BetterStringBuilder.Cleanup();
        Assert.Equal(0, BetterStringBuilder.GlobalBufferSize);
        var after = b.ToString();
        Assert.Equal(before, after);
        Assert.NotSame(before, after);
        Assert.Same(after, b.ToString());
    }

    [Fact]
    public void Case_line_feeds_and_comparisons()
    {
        var b = New();
        b.AppendLine("MiXed").AppendLine();
        // Line ends are a single \n whatever the platform.
        Assert.Equal("MiXed\n\n", b.ToString());
        b.Clear().Append("MiXed").ToUpper();
        Assert.True(b.Equals("MIXED"));
        b.ToLower();
        Assert.True(b.Equals(new System.Text.StringBuilder("mixed")));
        Assert.True(b.Equals(New().Append("mixed")));
        // Start and length apply to the given text here, while in PartEquals they apply to the
        // builder's own content.
        Assert.True(b.Equals("[mixed]", 1, 5));
        Assert.False(b.Equals("mixe"));
        Assert.False(b.Equals((string)null));
        Assert.True(b.PartEquals(1, 3, "ixe"));
        // The lengths must agree as well: three characters never equal a text of two, even when it
        // is their beginning.
        Assert.False(b.PartEquals(1, 3, "ix"));
        b.Replace("mi", "MA").Replace('d', 'D');
        Assert.Equal("MAxeD", b.ToString());
        // The range covers positions 1 to 4, so the M at position 0 stays.
        b.Replace('M', 'm', 1, 4);
        Assert.Equal("MAxeD", b.ToString());
    }
}
