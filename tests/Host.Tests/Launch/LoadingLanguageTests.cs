/*
 * Checks that LoadingLanguage fills its numbered table in Init and answers a number without a text
 * with the empty string.
 */
using mirt;

namespace Host.Tests.Launch;

public class LoadingLanguageTests
{
    [Theory]
    [InlineData(1, "正在啓動遊戲...")]
    [InlineData(4, "重試")]
    [InlineData(8, "請確保磁盤空間足夠，錯誤：")]
    [InlineData(14, "每消耗1體力就可以獲得1點主公經驗")]
    [InlineData(0, "")]
    [InlineData(15, "")]
    [InlineData(16, "")]
    [InlineData(-1, "")]
    public void Texts_are_looked_up_by_number_and_missing_numbers_give_the_empty_text(int id, string expected)
    {
        LoadingLanguage.Instance.Init();
        Assert.Equal(expected, LoadingLanguage.Instance.GetLanguage(id));
    }

    [Fact]
    public void The_table_holds_fourteen_texts_and_is_empty_before_init()
    {
        var fresh = new LoadingLanguage();
        Assert.Equal("", fresh.GetLanguage(1));
        fresh.Init();
        // A second Init must neither throw nor change the count.
        fresh.Init();
        // The range runs from -5 to 24, so texts stored just outside 1 to 14 would raise the
        // count.
        Assert.Equal(14, Enumerable.Range(-5, 30).Count(i => fresh.GetLanguage(i).Length > 0));
        Assert.Same(LoadingLanguage.Instance, LoadingLanguage.Instance);
    }
}
