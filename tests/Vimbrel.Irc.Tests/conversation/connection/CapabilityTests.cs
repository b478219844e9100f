/*
 * Plays the server's side of the CAP exchange over a loopback connection and checks the exact
 * lines the client writes back. A table of scripts drives one theory; further tests cover the
 * state visible through the client and offers that run past the bounds. Each test starts from
 * Loopback.OpenAsync, which has already read CAP LS 302, NICK and USER, so the next line read is
 * the client's answer to the test. Silence is proved by a closing PING: a line the client should
 * not have written would be read in place of the PONG.
 */
using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Connection;

public sealed class CapabilityTests
{
    // Each step is "> line" (the server sends ":irc.test line") or "< line" (the client must write
    // exactly that next). After the script the client must write nothing else before its PONG.
    public static TheoryData<string, string[]> Negotiations => new()
    {
        { "nothing known offered", ["> CAP * LS :away-notify invite-notify", "< CAP END"] },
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
            "all nine known, sasl left out without an account password",
            ["> CAP * LS :sasl userhost-in-names chghost account-notify znc.in/server-time-iso znc.in/server-time cap-notify multi-prefix server-time",
             "< CAP REQ :server-time multi-prefix cap-notify znc.in/server-time znc.in/server-time-iso account-notify chghost userhost-in-names"]
        },
        { "a bare sasl alone without an account password asks for nothing", ["> CAP * LS :sasl", "< CAP END"] },
        {
            "NEW of sasl without an account password asks for nothing",
            ["> CAP * LS :foo", "< CAP END", "> CAP me NEW :sasl sasl=PLAIN"]
        },
        {
            "the joiner's account on the JOIN line, last",
            ["> CAP * LS :account-tag extended-join account-notify", "< CAP REQ :account-notify extended-join account-tag",
             "> CAP me ACK :account-notify extended-join account-tag", "< CAP END"]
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
            "NEW of unknown names writes no request",
            ["> CAP * LS :cap-notify", "< CAP REQ :cap-notify", "> CAP me ACK :cap-notify", "< CAP END",
             "> CAP me NEW :foo bar"]
        },
        {
            "NEW of held names writes no request",
            ["> CAP * LS :cap-notify chghost", "< CAP REQ :cap-notify chghost", "> CAP me ACK :cap-notify chghost", "< CAP END",
             "> CAP me NEW :chghost"]
        },
        { "NEW of nothing writes no request", ["> CAP * LS :foo", "< CAP END", "> CAP me NEW :"] },
        {
            "an unsolicited ACK of sasl after registration starts no exchange",
            ["> CAP * LS :foo", "< CAP END", "> 001 me :Welcome", "> CAP me ACK :sasl", "> AUTHENTICATE +"]
        },
        {
            "an ACK of sasl the request did not name starts no exchange",
            ["> CAP * LS :chghost", "< CAP REQ :chghost", "> CAP me ACK :chghost sasl", "< CAP END", "> AUTHENTICATE +"]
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

    /// <summary>
    /// Runs each script on a connection of its own, strictly in order. For "DEL disables, so NEW
    /// asks again", the client requests chghost, ends the negotiation at the ACK, stays silent at
    /// the DEL, and must then answer the NEW with "CAP REQ :chghost". Had the DEL been ignored,
    /// chghost would still count as held and no request would come.
    /// </summary>
    [Theory]
    [MemberData(nameof(Negotiations))]
    public async Task Negotiation_writes_exactly_the_expected_lines(string name, string[] script)
    {
        // The name only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = name;
        await using var loopback = await Loopback.OpenAsync();

        foreach (var step in script)
        {
            // A step without the "> " prefix is taken as a line to expect, so a mistyped prefix in
            // the table turns a server line into an expectation.
            if (step.StartsWith("> ", StringComparison.Ordinal))
            {
                // "> CAP * LS :foo" goes out as ":irc.test CAP * LS :foo": the two marker
                // characters are cut off and the server prefix is put in front.
                await loopback.Server.SendAsync($":irc.test {step[2..]}");
            }
            else
            {
                // The comparison is with the very next line, so a surplus line from an earlier
                // step fails here and not only at the end of the script.
                await loopback.Server.ExpectAsync(step[2..]);
            }
        }

        // Scripts that end in a server line depend on this check. After "> AUTHENTICATE +", for
        // example, a client that had wrongly begun a login would have its reply read where the
        // PONG is expected.
        await loopback.ExpectAliveAsync();
    }

    [Fact]
    public async Task Acknowledged_capabilities_are_enabled_until_deleted()
    {
        await using var loopback = await Loopback.OpenAsync();
        await loopback.Server.SendAsync(":irc.test CAP * LS :multi-prefix chghost");
        await loopback.Server.ExpectAsync("CAP REQ :multi-prefix chghost");
        // The DEL follows the ACK directly, so chghost is enabled and withdrawn again before the
        // state is examined.
        await loopback.Server.SendAsync(":irc.test CAP me ACK :multi-prefix chghost", ":irc.test CAP me DEL :chghost");
        await loopback.Server.ExpectAsync("CAP END");
        // CAP END only shows that the ACK was handled. The PONG answers a line sent after the DEL,
        // so the client has passed the DEL by the time its state is read below.
        await loopback.ExpectAliveAsync();

        Assert.True(loopback.Client.IsCapabilityEnabled("multi-prefix"));
        Assert.False(loopback.Client.IsCapabilityEnabled("chghost"));
        Assert.False(loopback.Client.IsCapabilityEnabled("foo"));
    }

    // An offer that runs on: continuation lines of unknown names, many short ones (the names bound)
    // or few long ones (the bytes bound). The line that passes the bound is taken as the last, so
    // the request goes out at once; the rest of the reply, known names and all, is passed over.
    [Theory]
    [InlineData(64, 8)]
    [InlineData(2, 250)]
    public async Task An_offer_past_its_bound_ends_as_if_its_list_were_complete(int namesPerLine, int nameLength)
    {
        await using var loopback = await Loopback.OpenAsync();
        var server = loopback.Server;
        // These totals are the test's own tally of what the client has been offered, kept so that
        // it knows which line passes a bound.
        int names = 0, bytes = 0, line = 0;
        while (true)
        {
            // The line and index make each name unique, and the padding sets its length. With 64
            // names of 8 characters the first is "n0x0zzzz" and the list is 64 * 8 + 63 = 575
            // characters; with 2 names of 250 it is 501.
            var list = string.Join(' ', Enumerable.Range(0, namesPerLine).Select(i => $"n{line}x{i}".PadRight(nameLength, 'z')));
            // The only known name goes into the first line, so the later request proves that names
            // collected before the cut are kept.
            if (line == 0)
            {
                list = "multi-prefix " + list;
            }

            names += list.Split(' ').Length;
            // The names are ASCII, so the character count equals the byte count.
            bytes += list.Length;
            line++;
            await server.SendAsync($":irc.test CAP * LS * :{list}");
            // Reaching a bound exactly does not end the offer; only going past it does. If this
            // comparison and the client's differed, the test would wait for a request too early or
            // send a line too many.
            if (names > CapabilityNegotiation.MaxOfferedNames || bytes > CapabilityNegotiation.MaxOfferedBytes)
            {
                break;
            }

            // Skipped for the line that passes the bound, since the client's next line is then the
            // request, which is read after the loop.
            await server.SyncAsync();
        }

        // Every LS line so far carried the "*" that announces more, so only the bound can have
        // triggered this request.
        await server.ExpectAsync("CAP REQ :multi-prefix");
        // The first two lines are the remainder of the cut reply. A request for chghost or
        // server-time would arrive ahead of the CAP END that answers the ACK.
        await server.SendAsync(":irc.test CAP * LS * :chghost", ":irc.test CAP * LS :server-time", ":irc.test CAP me ACK :multi-prefix");
        await server.ExpectAsync("CAP END");
        await loopback.ExpectAliveAsync();

        // A fresh offer after the cut one is read whole again.
        await server.SendAsync(":irc.test CAP * LS :chghost");
        // The request names chghost alone: neither multi-prefix from the cut offer nor the skipped
        // server-time has leaked into the fresh one.
        await server.ExpectAsync("CAP REQ :chghost");
    }
}
