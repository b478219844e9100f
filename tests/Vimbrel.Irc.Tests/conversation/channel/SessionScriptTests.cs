/*
 * Plays the server's side of a session by hand: capabilities, registration, join, names, WHO
 * replies and a message. The order of the steps matters, since the client's lines are read one by
 * one and the two WHOX tokens it draws must be caught as they pass, to be put in the 354 replies
 * later. ExpectWhox does this and also serves the WHO tests.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vimbrel.Irc.Tests.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

/// <summary>Whole conversations with the scripted server: every line the client writes, in order.</summary>
public sealed partial class SessionScriptTests
{
    [GeneratedRegex(@"^WHO (?<target>\S+) %(?<fields>[a-z]+),(?<token>\d{1,3})$")]
    private static partial Regex WhoxLine();

    /// <summary>
    /// Returns the token, which the client draws at random, so that a test can answer with it. The
    /// fields are compared as text, so the order of their letters counts.
    /// </summary>
    internal static int ExpectWhox(string line, string target, string fields)
    {
        var match = WhoxLine().Match(line);
        Assert.True(match.Success, $"not a WHOX line: \"{line}\"");
        Assert.Equal(target, match.Groups["target"].Value);
        Assert.Equal(fields, match.Groups["fields"].Value);
        var token = int.Parse(match.Groups["token"].Value, CultureInfo.InvariantCulture);
        // The pattern admits three digits, up to 999, but the largest token is 998.
        Assert.InRange(token, 0, 998);
        return token;
    }

    [Fact]
    public async Task A_full_start_of_a_session_with_account_notify_multi_prefix_and_WHOX()
    {
        await using var loopback = await Loopback.OpenAsync();
        var client = loopback.Client;
        var server = loopback.Server;
        var events = new EventLog(client);
        client.Connected += (_, _) => client.Join("#room");

        await server.SendAsync(":irc.test CAP * LS :account-notify multi-prefix away-notify");
        // The server also offers away-notify, which must not be requested, and the other two are
        // asked for in the client's order, not the server's.
        await server.ExpectAsync("CAP REQ :multi-prefix account-notify");
        await server.SendAsync(":irc.test CAP me ACK :multi-prefix account-notify");
        await server.ExpectAsync("CAP END");
        await server.SendAsync(
            ":irc.test 001 me :Welcome to the test network me",
            ":irc.test 005 me WHOX CHANTYPES=# PREFIX=(ov)@+ NETWORK=TestNet :are supported by this server",
            ":irc.test 375 me :- irc.test Message of the Day -",
            ":irc.test 372 me :- hello",
            ":irc.test 376 me :End of /MOTD command.");

        await server.ExpectAsync("JOIN #room");
        // The channel's WHO follows the JOIN at once, before the server has echoed it; the WHO for
        // the own nickname comes after the echo.
        var channelToken = ExpectWhox(await server.ReadLineAsync(), "#room", "hntua");
        await server.ExpectAsync("WHOIS me");

        await server.SendAsync(":me!~user6x@client.test JOIN #room");
        var ownToken = ExpectWhox(await server.ReadLineAsync(), "me", "nta");

        await server.SendAsync(
            ":irc.test 353 me = #room :@+me +alice!a@alice.test bob!b@bob.test",
            ":irc.test 353 me = #room :@carol!c@carol.test",
            ":irc.test 366 me #room :End of /NAMES list.");
        await server.ExpectAsync("MODE #room");

        // The 354 values come as token, user, host, nickname, account, not in the order of the
        // letters hntua; an account of 0 means none and is stored as an empty string.
        await server.SendAsync(
            $":irc.test 311 me me ~user6x client.test * :user6x",
            ":irc.test 318 me me :End of /WHOIS list.",
            $":irc.test 354 me {channelToken} ~user6x client.test me 0",
            $":irc.test 354 me {channelToken} a alice.test alice alice-acct",
            $":irc.test 354 me {channelToken} b bob.test bob 0",
            $":irc.test 354 me {channelToken} c carol.test carol carol-acct",
            ":irc.test 315 me #room :End of /WHO list.",
            $":irc.test 354 me {ownToken} me 0",
            ":irc.test 315 me me :End of /WHO list.",
            ":irc.test 324 me #room +nt",
            ":alice!a@alice.test PRIVMSG #room :hi {0}",
            ":irc.test 366 me #room :End of /NAMES list.");

        // The second end of names listed nobody and makes no second mode query.
        await loopback.ExpectAliveAsync();

        // Braces must pass through as plain text, here in a sent message and above in a received
        // one.
        client.SendMessage("hello {1} there", "#room");
        await server.ExpectAsync("PRIVMSG #room :hello {1} there");

        Assert.Equal(
            [
                "server info", "connected", "joined #room me", "names #room: me, alice, bob, carol",
                "channel alice #room hi {0}", "names #room: ",
            ],
            events.All);
        Assert.Equal(
            ["me!~user6x@client.test", "alice!a@alice.test", "bob!b@bob.test", "carol!c@carol.test"],
            client.Users.Snapshot().Select(u => u.FullAddress));
        Assert.Equal(["", "alice-acct", "", "carol-acct"], client.Users.Snapshot().Select(u => u.Account));
        Assert.Empty(loopback.Events.TakeDiagnostics());
    }
}
