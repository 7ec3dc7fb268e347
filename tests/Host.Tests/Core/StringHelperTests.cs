/*
 * Checks a reversible text scramble: the text is rotated to begin at index s, its UTF-16 units are
 * dealt in turn to n columns, and the columns are joined. Decoding needs the same n and s, and
 * takes either the joined text or the column array. Known pairs fix the format, a sweep over
 * columns and starts checks the round trip, and the last tests cover inputs that are too short.
 */
namespace Host.Tests.Core;

public class StringHelperTests
{
    [Theory]
    [InlineData("abcdef", 2, 0, "acebdf")]      // even positions, then odd ones
    [InlineData("abcdef", 1, 2, "cdefab")]      // one column: a plain left rotation
    [InlineData("abcdef", 1, 6, "abcdef")]      // start at the length acts as start 0
    [InlineData("abcdefg", 3, 0, "adgbecf")]
    [InlineData("abcdefg", 3, 2, "cfbdgea")]
    [InlineData("abcdefg", 3, 7, "adgbecf")]
    [InlineData("abcd", 3, 1, "bacd")]          // length n + 1: the smallest that encodes
    public void EncodeString_KnownPairs_AndDecodesBack(string plain, int n, int s, string encoded)
    {
        // Traced for abcdefg with 3 and 2: the rotation gives cdefgab, the columns become cfb, dg
        // and ea, and joined they read cfbdgea.
        Assert.Equal(encoded, StringHelper.EncodeString(plain, n, s));
        Assert.Equal(plain, StringHelper.DecodeString(encoded, n, s));
    }

    [Fact]
    public void EncodeStringToArray_DealsUnitsToColumns_LeavingExtraColumnsEmpty()
    {
        Assert.Equal(new[] { "adg", "be", "cf" }, StringHelper.EncodeStringToArray("abcdefg", 3, 0));
        // The array form accepts more columns than units and leaves the surplus as empty strings,
        // not null.
        Assert.Equal(new[] { "a", "b", "", "" }, StringHelper.EncodeStringToArray("ab", 4, 0));
    }

    [Fact]
    public void DecodeString_CutsTextLikeTheEncoderLaysColumns()
    {
        // Seven units in three columns: 3, 2, 2.
        var columns = StringHelper.EncodeStringToArray("0123456", 3, 4);
        Assert.Equal(new[] { 3, 2, 2 }, columns.Select(c => c.Length));
        // The joined text has no separators, so the decoder must work out the lengths 3, 2, 2 from
        // the total and the column count.
        Assert.Equal("0123456", StringHelper.DecodeString(string.Concat(columns), 3, 4));
        Assert.Equal("0123456", StringHelper.DecodeString(columns, 3, 4));
    }

    public static IEnumerable<object[]> RoundTripTexts() => new[]
    {
        new object[] { "app_version=1.0.0|res_version=1.0.3|package=TEST" },
        new object[] { "ui/prefabs/a.assetbundle,3f2a9c.assetbundle" },
        new object[] { "启动地址 http://127.0.0.1/startup" },
        new object[] { "x\U0001F600y\U0001F601z" }, // surrogate pairs may be split across columns
    };

    [Theory]
    [MemberData(nameof(RoundTripTexts))]
    public void RoundTrip_EveryColumnCountAndStart(string text)
    {
        // The column count stops below the length, because EncodeString refuses a text that is not
        // longer than n.
        for (int n = 1; n < text.Length; n++)
        {
            for (int s = 0; s <= text.Length; s++)
            {
                var encoded = StringHelper.EncodeString(text, n, s);
                Assert.Equal(text.Length, encoded.Length);
                Assert.Equal(text, StringHelper.DecodeString(encoded, n, s));
                Assert.Equal(text, StringHelper.DecodeString(StringHelper.EncodeStringToArray(text, n, s), n, s));
            }
        }
    }

    [Fact]
    public void TooShortInputs_LogToTheEngineAndGiveNothing()
    {
        using var log = new LogCapture();

        // Three units in three columns is one short of the minimum n + 1. The failure is logged
        // and gives an empty string, not an exception.
        Assert.Equal("", StringHelper.EncodeString("abc", 3, 0));
        Assert.Null(StringHelper.EncodeStringToArray("abc", 2, 4));
        Assert.Equal("", StringHelper.EncodeString("abc", 2, 4));

        Assert.Equal(new[]
        {
            "Input string is too short, abc",
            "Input string is too short: abc, but want starts at 4",
            "Input string is too short: abc, but want starts at 4",
        }, log.Errors);
    }

    [Fact]
    public void Decode_StartBeyondLength_RaisesIndexError()
    {
        // Decoding has no soft failure for a bad start: 9 on four units throws.
        Assert.Throws<IndexOutOfRangeException>(() => StringHelper.DecodeString("abcd", 2, 9));
    }
}
