using ZnEngine.Core;

namespace ZnEngine.Tests.Core;

public class NetUtilityTests
{
    [Theory]
    [InlineData("192.168.1.20", false)]
    [InlineData("1.2.3.4.5.6", false)]
    [InlineData("1.2.3", true)]
    [InlineData("1.2.3.4.5", true)]
    [InlineData("game.example.com", true)]
    [InlineData("10.0.0.x", true)]
    [InlineData("", true)]
    public void IsDomainName_FourOrSixNumbersAreAnAddress(string host, bool expected)
    {
        Assert.Equal(expected, NetUtility.IsDomainName(host));
    }

    [Fact]
    public void IsIPOrDomainName_ResolvesLoopbackAndRefusesBlank()
    {
        Assert.True(NetUtility.IsIPOrDomainName("127.0.0.1"));
        Assert.True(NetUtility.IsIPOrDomainName("localhost"));
        Assert.False(NetUtility.IsIPOrDomainName(" "));
    }
}
