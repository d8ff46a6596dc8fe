using Halvorn.GameCore.Network;

namespace Core.Tests.Network;

public class HttpMessagesTests
{
    [Fact]
    public void HeaderListKeepsNamesInOrderWithEveryValueOfARepeatedName()
    {
        var headers = new HttpHeaderList();
        Assert.Null(headers.GetValues("A"));
        Assert.Empty(headers);
        headers.TryAddWithoutValidation("A", "1");
        headers.TryAddWithoutValidation("B", null!);
        headers.TryAddWithoutValidation("a", "2");
        headers.TryAddWithoutValidation("C", "3");
        headers.TryAddWithoutValidation("A", "4");

        Assert.Equal(3, headers.Count);
        Assert.True(headers.Contains("b"));
        Assert.False(headers.Contains("D"));
        Assert.Equal("1", headers.GetFirstValue("a"));
        Assert.Equal(new[] { "1", "2", "4" }, headers.GetValues("A"));
        Assert.Equal(new[] { "A:1,2,4", "B:", "C:3" }, headers.Select(h => h.Key + ":" + string.Join(",", h.Value)));
    }
}
