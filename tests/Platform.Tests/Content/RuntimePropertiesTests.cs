using Platform.Content;

namespace Platform.Tests.Content;

public sealed class RuntimePropertiesTests
{
    [Theory]
    [InlineData("{CDN}/Android/catalog_7.hash", "http://127.0.0.1:8080/Android/catalog_7.hash")]
    [InlineData("{Root}/x", "http://127.0.0.1:8080/cdn/x")]
    [InlineData("{Unknown}/x", "{Unknown}/x")]
    [InlineData("no placeholders", "no placeholders")]
    [InlineData("{CDN", "{CDN")]
    [InlineData("", "")]
    public void EvaluateString_ExpandsSetNamesOnly(string input, string expected)
    {
        RuntimeProperties.ClearCachedPropertyValues();
        RuntimeProperties.SetPropertyValue("CDN", "http://127.0.0.1:8080");
        RuntimeProperties.SetPropertyValue("Root", "{CDN}/cdn");
        try
        {
            Assert.Equal(expected, RuntimeProperties.EvaluateString(input));
        }
        finally
        {
            RuntimeProperties.ClearCachedPropertyValues();
        }
    }

    [Fact]
    public void EvaluateString_SelfReferenceStopsInsteadOfLooping()
    {
        RuntimeProperties.SetPropertyValue("Loop", "{Loop}x");
        try
        {
            Assert.StartsWith("{Loop}", RuntimeProperties.EvaluateString("{Loop}"), StringComparison.Ordinal);
        }
        finally
        {
            RuntimeProperties.ClearCachedPropertyValues();
        }
    }
}
