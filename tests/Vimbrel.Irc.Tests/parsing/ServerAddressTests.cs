using Xunit;

namespace Vimbrel.Irc.Tests.Parsing;

public sealed class ServerAddressTests
{
    [Theory]
    [InlineData("server1", "server1", 6667)]
    [InlineData("server1:7000", "server1", 7000)]
    [InlineData("127.0.0.1:0", "127.0.0.1", 0)]
    public void Parse_reads_host_and_port(string address, string host, int port)
    {
        Assert.Equal((host, port), ServerAddress.Parse(address));
    }

    [Theory]
    [InlineData("a:b:c")]
    [InlineData("a:")]
    [InlineData(":6667")]
    [InlineData("")]
    [InlineData("a:x7")]
    [InlineData("a:-1")]
    [InlineData("a: 7")]
    [InlineData("a:70000")]
    [InlineData("::1")]
    public void Parse_refuses_other_forms_with_the_usual_text(string address)
    {
        var error = Assert.Throws<FormatException>(() => ServerAddress.Parse(address));

        Assert.Equal("Server address is not in correct format ('hostname:port')", error.Message);
    }

    [Fact]
    public void Client_refuses_a_bad_address_at_creation()
    {
        var error = Assert.Throws<FormatException>(() => new IrcClient("a:b:c", new IrcIdentity("n", "u", "r")));

        Assert.Equal("Server address is not in correct format ('hostname:port')", error.Message);
    }
}
