using Xunit;

namespace Vimbrel.Irc.Tests.Connection;

public sealed class CapabilityTests
{
    // Each step is "> line" (the server sends ":irc.test line") or "< line" (the client must write
    // exactly that next). After the script the client must write nothing else before its PONG.
    public static TheoryData<string, string[]> Negotiations => new()
    {
        { "nothing known offered", ["> CAP * LS :away-notify extended-join", "< CAP END"] },
        { "nothing offered at all", ["> CAP * LS :", "< CAP END"] },
        { "an offer without its list", ["> CAP * LS", "< CAP END"] },
        {
            "offer in two lines",
            ["> CAP * LS * :multi-prefix foo", "> CAP * LS :server-time bar", "< CAP REQ :server-time multi-prefix",
             "> CAP me ACK :server-time multi-prefix", "< CAP END"]
        },
        {
            "request in the known order",
            ["> CAP * LS :account-notify multi-prefix", "< CAP REQ :multi-prefix account-notify",
             "> CAP me ACK :multi-prefix account-notify", "< CAP END"]
        },
        {
            "all nine known",
            ["> CAP * LS :sasl userhost-in-names chghost account-notify znc.in/server-time-iso znc.in/server-time cap-notify multi-prefix server-time",
             "< CAP REQ :server-time multi-prefix cap-notify znc.in/server-time znc.in/server-time-iso account-notify chghost userhost-in-names sasl"]
        },
        {
            "a name with a value matches nothing",
            ["> CAP * LS :sasl=PLAIN,EXTERNAL multi-prefix=x chghost", "< CAP REQ :chghost", "> CAP me ACK :chghost", "< CAP END"]
        },
        { "names compare with case", ["> CAP * LS :MULTI-PREFIX Chghost", "< CAP END"] },
        {
            "NAK ends the negotiation",
            ["> CAP * LS :multi-prefix chghost", "< CAP REQ :multi-prefix chghost", "> CAP me NAK :multi-prefix chghost", "< CAP END"]
        },
        {
            "unknown names in the ACK are passed over",
            ["> CAP * LS :multi-prefix", "< CAP REQ :multi-prefix", "> CAP me ACK :multi-prefix foo", "< CAP END"]
        },
        {
            "NEW of unknown names asks for nothing",
            ["> CAP * LS :cap-notify", "< CAP REQ :cap-notify", "> CAP me ACK :cap-notify", "< CAP END",
             "> CAP me NEW :foo bar", "< CAP REQ :"]
        },
        {
            "NEW asks for known names not yet enabled, in its own order",
            ["> CAP * LS :cap-notify chghost", "< CAP REQ :cap-notify chghost", "> CAP me ACK :cap-notify chghost", "< CAP END",
             "> CAP me NEW :chghost multi-prefix foo server-time", "< CAP REQ :multi-prefix server-time"]
        },
        {
            "DEL disables, so NEW asks again",
            ["> CAP * LS :chghost", "< CAP REQ :chghost", "> CAP me ACK :chghost", "< CAP END",
             "> CAP me DEL :chghost", "> CAP me NEW :chghost", "< CAP REQ :chghost"]
        },
        {
            "LIST enables, so NEW does not ask",
            ["> CAP * LS :foo", "< CAP END", "> CAP me LIST * :multi-prefix", "> CAP me LIST :chghost",
             "> CAP me NEW :multi-prefix chghost account-notify", "< CAP REQ :account-notify"]
        },
        {
            "ACK after negotiation writes no CAP END",
            ["> CAP * LS :foo", "< CAP END", "> CAP me NEW :chghost", "< CAP REQ :chghost", "> CAP me ACK :chghost"]
        },
        { "other subcommands are passed over", ["> CAP me FOO :multi-prefix", "> CAP * LS :multi-prefix", "< CAP REQ :multi-prefix"] },
    };

    [Theory]
    [MemberData(nameof(Negotiations))]
    public async Task Negotiation_writes_exactly_the_expected_lines(string name, string[] script)
    {
        _ = name;
        await using var loopback = await Loopback.OpenAsync();

        foreach (var step in script)
        {
            if (step.StartsWith("> ", StringComparison.Ordinal))
            {
                await loopback.Server.SendAsync($":irc.test {step[2..]}");
            }
            else
            {
                await loopback.Server.ExpectAsync(step[2..]);
            }
        }

        await loopback.ExpectAliveAsync();
    }

    [Fact]
    public async Task Acknowledged_capabilities_are_enabled_until_deleted()
    {
        await using var loopback = await Loopback.OpenAsync();
        await loopback.Server.SendAsync(":irc.test CAP * LS :multi-prefix chghost");
        await loopback.Server.ExpectAsync("CAP REQ :multi-prefix chghost");
        await loopback.Server.SendAsync(":irc.test CAP me ACK :multi-prefix chghost", ":irc.test CAP me DEL :chghost");
        await loopback.Server.ExpectAsync("CAP END");
        await loopback.ExpectAliveAsync();

        Assert.True(loopback.Client.IsCapabilityEnabled("multi-prefix"));
        Assert.False(loopback.Client.IsCapabilityEnabled("chghost"));
        Assert.False(loopback.Client.IsCapabilityEnabled("foo"));
    }
}
