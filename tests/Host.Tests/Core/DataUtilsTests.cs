/*
 * Pins down the text and byte helpers of DataUtils: splitting a query string into a table,
 * converting between text and UTF-8 bytes, and copying byte ranges. The tests call the static
 * methods directly and share no state, so they can run in any order.
 */
using System.Text;
using nkorvu;

namespace Host.Tests.Core;

public class DataUtilsTests
{
    [Fact]
    public void HttpGetInfo_FirstValueWins_ShortPiecesSkipped_ExtraPartsDropped()
    {
        // The second "a" is ignored, "c" has no "=" and is skipped, and "4=5" keeps just the part
        // before its second "=".
        var table = DataUtils.HttpGetInfo("a=1&b=2&a=3&c&d=4=5");
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", ["d"] = "4" }, table);
    }

    [Theory]
    [InlineData("k=%20v+", "k", "%20v+")]   // nothing is decoded
    [InlineData(" k = v ", " k ", " v ")]   // nothing is trimmed
    [InlineData("=v", "", "v")]
    [InlineData("k=", "k", "")]
    public void HttpGetInfo_KeepsPiecesAsWritten(string query, string key, string value)
    {
        Assert.Equal(value, DataUtils.HttpGetInfo(query)[key]);
    }

    [Fact]
    public void HttpGetInfo_EmptyTextIsNone()
    {
        // Empty or null text gives null, while text whose pieces are all unusable gives an empty
        // table, so callers have to tell the two apart.
        Assert.Null(DataUtils.HttpGetInfo(""));
        Assert.Null(DataUtils.HttpGetInfo(null));
        Assert.Empty(DataUtils.HttpGetInfo("&&x"));
    }

    [Theory]
    [InlineData(" \r\n{\"isheshen\":\"1\"}\n  ", "{\"isheshen\":\"1\"}")]
    [InlineData("word", "word")]
    [InlineData("版本 1.0", "版本 1.0")]
    [InlineData("\t\n", "")]
    public void BytesToString_TrimsBothEnds(string text, string expected)
    {
        Assert.Equal(expected, DataUtils.BytesToString(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void StringToBytes_IsUtf8_AndRoundTrips()
    {
        const string body = "param=a版b";
        Assert.Equal(Encoding.UTF8.GetBytes(body), DataUtils.StringToBytes(body));
        Assert.Equal(Encoding.UTF8.GetBytes(body), DataUtils.StringToUTFBytes(body));
        Assert.Equal(body, DataUtils.BytesToString(DataUtils.StringToBytes(body)));
    }

    [Fact]
    public void CopyBytes_OverlappingRangesCopyAsThroughABuffer()
    {
        var data = new byte[] { 1, 2, 3, 4, 5, 6 };
        // Copying 1, 2, 3, 4 onto offset 2 overwrites bytes still to be read; a plain forward loop
        // would give 1, 2, 1, 2, 1, 2.
        DataUtils.CopyBytes(data, 2, data, 0, 4);
        Assert.Equal(new byte[] { 1, 2, 1, 2, 3, 4 }, data);

        var target = new byte[4];
        DataUtils.CopyBytes(target, 1, new byte[] { 9, 8, 7 }, 1, 2);
        Assert.Equal(new byte[] { 0, 8, 7, 0 }, target);
    }

    /// <summary>
    /// Both arrays hold four bytes. The cases are a count of 5, a target end of 3 + 2 = 5, a source
    /// end of 2 + 3 = 5, and a negative offset.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(3, 0, 2)]
    [InlineData(0, 2, 3)]
    [InlineData(-1, 0, 1)]
    public void CopyBytes_OutOfRange_RaisesAndCopiesNothing(int targetOffset, int sourceOffset, int count)
    {
        var target = new byte[4];
        var source = new byte[] { 1, 2, 3, 4 };
        Assert.ThrowsAny<ArgumentException>(() => DataUtils.CopyBytes(target, targetOffset, source, sourceOffset, count));
        Assert.All(target, b => Assert.Equal(0, b));
    }
}
