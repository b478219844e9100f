/*
 * Checks how the text of a server address is read as a host and a port, or refused with a
 * FormatException. A tab-separated table, read at run time from beside the test assembly, feeds
 * one theory; the other tests cover the port a caller passes as default and the refusal raised
 * while a client is being constructed. The error message is compared in full, so a change of its
 * wording fails here too.
 */
using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Parsing;
using Xunit;

namespace Vimbrel.Irc.Tests.Parsing;

public sealed class ServerAddressTests
{
    /// <summary>The rows of server-addresses.tsv: the address, and the host and port it reads as, or null when refused.</summary>
    public static TheoryData<string, string?, int> Cases()
    {
        var data = new TheoryData<string, string?, int>();
        foreach (var line in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "parsing", "server-addresses.tsv")))
        {
            if (line.StartsWith('#'))
            {
                continue;
            }

            var fields = line.Split('\t');
            // A refused row needs no third field, since the port is parsed only for accepted rows;
            // its 0 is a filler the theory does not compare.
            data.Add(fields[0], fields[1] == "refused" ? null : fields[1], fields[1] == "refused" ? 0 : int.Parse(fields[2], System.Globalization.CultureInfo.InvariantCulture));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_or_refuses_each_address_of_the_shared_table(string address, string? host, int port)
    {
        if (host is null)
        {
            var error = Assert.Throws<FormatException>(() => ServerAddress.Parse(address));
            Assert.Equal("Server address is not in correct format ('hostname:port')", error.Message);
        }
        else
        {
            Assert.Equal((host, port), ServerAddress.Parse(address));
        }
    }

    [Theory]
    [InlineData("irc.example", 6697)]
    [InlineData("irc.example:7000", 7000)]
    [InlineData("[::1]", 6697)]
    public void The_default_port_is_the_callers_when_the_address_names_none(string address, int port)
    {
        // The colons inside "[::1]" do not count as a port separator, so the default 6697 applies.
        Assert.Equal(port, ServerAddress.Parse(address, ServerAddress.DefaultTlsPort).Port);
    }

    [Fact]
    public void Client_refuses_a_bad_address_at_creation()
    {
        var error = Assert.Throws<FormatException>(() => new IrcClient("a:b:c", new IrcIdentity("n", "u", "r")));

        Assert.Equal("Server address is not in correct format ('hostname:port')", error.Message);
    }
}
