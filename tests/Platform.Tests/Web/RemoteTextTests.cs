using Platform.Web;

namespace Platform.Tests.Web;

public sealed class RemoteTextTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("{\"a\":1}", "{\"a\":1}")]
    [InlineData("版本\t1\r\n", "版本\\t1\\r\\n")]
    [InlineData("a\u0000b\u001b[31m\u007f\ufffd", "a\\u0000b\\u001B[31m\\u007F\\uFFFD")]
    [InlineData("😀", "😀")]
    public void Excerpt_EscapesWhatIsNoText_AndKeepsTheRest(string? text, string expected) =>
        Assert.Equal(expected, RemoteText.Excerpt(text));

    [Fact]
    public void Excerpt_QuotesAtMostTheFirst200Characters_AndSaysHowLongTheBodyWas()
    {
        var random = new Random(7);
        byte[] bytes = new byte[1024];
        random.NextBytes(bytes);
        string body = System.Text.Encoding.UTF8.GetString(bytes);

        string excerpt = RemoteText.Excerpt(body);

        Assert.EndsWith($"...({body.Length} chars)", excerpt, StringComparison.Ordinal);
        Assert.DoesNotContain(excerpt, c => char.IsControl(c) || c == '\ufffd' || char.IsSurrogate(c));
        Assert.Equal("x\\uD800y", RemoteText.Excerpt("x" + (char)0xD800 + "y"));
        Assert.Equal(new string('a', 200) + "...(201 chars)", RemoteText.Excerpt(new string('a', 201)));
        // A pair cut by the limit is left out whole rather than halved.
        Assert.Equal(new string('a', 199) + "...(202 chars)", RemoteText.Excerpt(new string('a', 199) + "😀a"));
    }
}
