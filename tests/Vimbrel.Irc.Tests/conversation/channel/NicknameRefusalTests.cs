/*
 * Drives the client over a loopback connection with the numerics 431, 432, 433 and 436, and checks
 * how it reacts before and after registration ends. During registration a refusal with parameters
 * must produce a new NICK line; ExpectReplacementAsync reads that line and hands back its nickname
 * for the later checks. Once 376 has ended registration, a refusal must raise
 * NicknameChangeRefused and leave the nickname alone. ExpectAliveAsync comes before the checks on
 * the queued events, as its answer shows that the client has handled the lines sent earlier.
 */
using System.Text.RegularExpressions;
using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Tests.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

public sealed partial class NicknameRefusalTests
{
    /// <summary>
    /// Exactly eight ASCII letters, so a refused name with a suffix, such as me_, does not match.
    /// </summary>
    [GeneratedRegex("^NICK (?<nick>[a-zA-Z]{8})$")]
    private static partial Regex ReplacementLine();

    private static async Task<string> ExpectReplacementAsync(Loopback loopback)
    {
        var line = await loopback.Server.ReadLineAsync();
        var match = ReplacementLine().Match(line);
        Assert.True(match.Success, $"not a replacement NICK line: \"{line}\"");
        return match.Groups["nick"].Value;
    }

    [Theory]
    [InlineData("431 * :No nickname given")]
    [InlineData("432 * me :Erroneous nickname")]
    [InlineData("433 * me :Nickname is already in use")]
    [InlineData("436 * me :Nickname collision KILL")]
    public async Task A_refusal_during_registration_takes_a_fresh_random_nickname_that_the_identity_query_then_asks_for(string refusal)
    {
        await using var loopback = await Loopback.OpenAsync();
        var server = loopback.Server;
        var replaced = new System.Collections.Concurrent.ConcurrentQueue<NicknameReplacedEventArgs>();
        loopback.Client.NicknameReplaced += (_, e) => replaced.Enqueue(e);

        await server.SendAsync(":irc.test " + refusal);
        var first = await ExpectReplacementAsync(loopback);
        // The same text again, which for 432, 433 and 436 still names me; the second event must
        // nevertheless report the first replacement as refused, so that name comes from the
        // client's own state and not from the line.
        await server.SendAsync(":irc.test " + refusal);
        var second = await ExpectReplacementAsync(loopback);
        Assert.NotEqual(first, second);

        // Each refusal is told with the nickname that was refused and the one that replaced it.
        await loopback.ExpectAliveAsync();
        string numeric = refusal[..3];
        Assert.Equal(
            [("me", first, numeric), (first, second, numeric)],
            replaced.Select(e => (e.Refused, e.Replacement, e.Numeric)));

        // 422 ends registration just as the end of the message of the day does, and the WHOIS that
        // follows must carry the nickname drawn last.
        await server.SendAsync($":irc.test 422 {second} :MOTD File is missing");
        await server.ExpectAsync("WHOIS " + second);
        Assert.Equal([second], loopback.Client.Users.Snapshot().Select(u => u.Nickname));
    }

    [Theory]
    [InlineData("431")]
    [InlineData("432")]
    [InlineData("433")]
    [InlineData("436")]
    public async Task A_refusal_without_parameters_renames_no_one(string numeric)
    {
        await using var loopback = await Loopback.OpenAsync();
        // The line ends after the numeric, without even a target; a client that drew a nickname
        // here would write NICK and fail the check on its next line.
        await loopback.Server.SendAsync($":irc.test {numeric}");
        await loopback.ExpectAliveAsync();

        Assert.Equal(["me"], loopback.Client.Users.Snapshot().Select(u => u.Nickname));
    }

    // After registration a refusal answers a change the user asked for: the nickname stays, nothing
    // is drawn or sent, and the refusal is told with the name asked for.
    [Theory]
    [InlineData("433 me other :Nickname is already in use", "433", "other")]
    [InlineData("432 me b@d :Erroneous nickname", "432", "b@d")]
    [InlineData("431 me :No nickname given", "431", "")]
    public async Task A_refusal_after_registration_keeps_the_own_nickname(string refusal, string numeric, string requested)
    {
        await using var loopback = await Loopback.OpenAsync();
        var server = loopback.Server;
        var refused = new System.Collections.Concurrent.ConcurrentQueue<NicknameChangeRefusedEventArgs>();
        loopback.Client.NicknameChangeRefused += (_, e) => refused.Enqueue(e);
        await server.SendAsync(":irc.test 376 me :End of /MOTD command.");
        await server.ExpectAsync("WHOIS me");

        // Bob's message puts a second user in the list, so the snapshot would also show a refusal
        // that renamed the wrong one.
        await server.SendAsync(":bob!b@h PRIVMSG me :hi", ":irc.test " + refusal);

        // The PONG is the client's next line: no NICK went out.
        await loopback.ExpectAliveAsync();
        Assert.Equal(["me", "bob"], loopback.Client.Users.Snapshot().Select(u => u.Nickname));
        // 431 names no requested nickname, so its event must hold an empty string, not null.
        Assert.Equal([(numeric, requested)], refused.Select(e => (e.Numeric, e.Requested)));
        Assert.Empty(loopback.Events.TakeDiagnostics());
    }
}
