using ZnEngine.Core;

namespace ZnEngine.Tests.Core;

public class ListExtensionTests
{
    [Theory]
    [InlineData(0, "c,b", "c")]
    [InlineData(1, "a,c", "c")]
    [InlineData(2, "a,b", null)]
    public void EraseSwapBack_MovesLastIntoPlace(int index, string remaining, string? moved)
    {
        var list = new List<string> { "a", "b", "c" };
        Assert.Equal(moved, list.EraseSwapBack(index));
        Assert.Equal(remaining, string.Join(',', list));
    }

    [Fact]
    public void EraseSwapBack_SingleItemAndInvalidIndex()
    {
        using var log = new LogCapture();
        var list = new List<string> { "a" };
        Assert.Null(list.EraseSwapBack(0));
        Assert.Empty(list);

        list.Add("b");
        Assert.Null(list.EraseSwapBack(1));
        Assert.Null(list.EraseSwapBack(-1));
        Assert.Equal(["[ListExtension](EraseSwapBack)invalid index:[1][1]", "[ListExtension](EraseSwapBack)invalid index:[-1][1]"], log.Lines.Select(l => l.Text));
        Assert.Equal(["b"], list);
    }

    [Fact]
    public void AddIfNotExist_UsesEquality()
    {
        var list = new List<string> { "a" };
        list.AddIfNotExist(new string('a', 1));
        list.AddIfNotExist("b");
        Assert.Equal(["a", "b"], list);
    }
}
