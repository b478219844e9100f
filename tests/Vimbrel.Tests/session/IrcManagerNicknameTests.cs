/*
 * Checks which nickname the session holds as its own when the server refuses one or renames the
 * user. OpenAsync brings a connection up to the USER line, and the tests then send refusals,
 * reading each replacement with ExpectReplacementAsync because it is random. Before registration
 * ends, a refusal makes the session draw a new name, up to a limit; afterwards it keeps the name
 * it has. The notices in the transcript are compared word for word.
 */
using System.Text.RegularExpressions;
using Vimbrel.Session;
using Xunit;
using static Vimbrel.Tests.Session.IrcManagerConnectionTests;
using Vimbrel.Testing.Irc;

namespace Vimbrel.Tests.Session;

/// <summary>The own nickname is the one the room sees: the server's replacement, or its NICK for the own user.</summary>
public sealed partial class IrcManagerNicknameTests
{
    private const string Welcome = "<color=#FFFFFF>Welcome to the room, please be respectful.</color>\n\n";

    /// <summary>
    /// A replacement is exactly eight ASCII letters, so "alice" sent again would not match.
    /// </summary>
    [GeneratedRegex("^NICK (?<nick>[a-zA-Z]{8})$")]
    private static partial Regex ReplacementLine();

    /// <summary>
    /// Reads the next line, which must be the replacement, and returns the name. Callers need it
    /// because the server's later lines have to address the user by it.
    /// </summary>
    private static async Task<string> ExpectReplacementAsync(ScriptedServer server)
    {
        string line = await server.ReadLineAsync();
        var match = ReplacementLine().Match(line);
        Assert.True(match.Success, $"not a replacement NICK line: \"{line}\"");
        return match.Groups["nick"].Value;
    }

    // Accepts and reads the registration lines of "alice", up to USER.
    private static async Task<ScriptedServer> OpenAsync(SessionRig rig)
    {
        var server = rig.Connect("lobby");
        await server.AcceptAsync();
        await server.ExpectAsync("CAP LS 302", "NICK alice");
        await server.ReadLineAsync();
        return server;
    }

    /// <summary>
    /// Both numerics lead to the same replacement and differ only in the notice: 433 says the name
    /// is taken, 432 that it is not accepted.
    /// </summary>
    [Theory]
    [InlineData("433", "“alice” is taken here; you are “{0}”. Type /nick NAME to choose another.")]
    [InlineData("432", "“alice” is not accepted here; you are “{0}”. Type /nick NAME to choose another.")]
    public async Task A_refused_nickname_is_replaced_in_a_notice_and_in_the_own_lines(string numeric, string notice)
    {
        await using var rig = new SessionRig();
        var server = await OpenAsync(rig);

        // The target is * because the connection has no registered nickname yet. The refusal is
        // sent before the CAP reply, so the name is replaced while registration is still open.
        await server.SendAsync($":irc.test {numeric} * alice :Nickname is not for you");
        string replacement = await ExpectReplacementAsync(server);
        await server.SendAsync(":irc.test CAP * LS :");
        await server.ExpectAsync("CAP END");
        await server.SendAsync($":irc.test 001 {replacement} :Welcome", $":irc.test 376 {replacement} :End of /MOTD command.");
        await server.ExpectAsync("JOIN #lobby", "WHOIS " + replacement);
        await server.SendJoinedAsync(replacement, "lobby", replacement + " bob");
        await server.ExpectAsync("MODE #lobby");
        await rig.BarrierAsync();

        Assert.Equal(replacement, rig.Session.myNick);
        rig.Session.SendChatMessage("hi");
        await server.ExpectAsync("PRIVMSG #lobby :hi");
        // The notice stands before the welcome because the refusal came before the end of
        // registration. The joined line and the own message already carry the replacement.
        Assert.Equal(
            Notice(string.Format(System.Globalization.CultureInfo.InvariantCulture, notice, replacement))
            + Welcome
            + $"<color=#8A8A8A>{replacement} joined.</color>\n"
            + $"<color=#636363>{replacement}</color>: hi\n",
            rig.Session.Chat);
    }

    [Fact]
    public async Task The_servers_NICK_for_the_own_user_renames_the_own_lines_and_another_users_does_not()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");

        // bob's rename comes first and must leave the own nickname alone; only the line whose
        // prefix is alice changes it, with the letter case the server gives.
        await rig.Server.SendAsync(":bob!b@h NICK robert", ":alice!u@h NICK Alicia");
        await rig.BarrierAsync();
        rig.Session.SendChatMessage("still me");

        await rig.Server.ExpectAsync("PRIVMSG #lobby :still me");
        Assert.Equal("Alicia", rig.Session.myNick);
        Assert.EndsWith("<color=#636363>Alicia</color>: still me\n", rig.Session.Chat, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Ten_refusals_in_a_row_stop_the_session_with_a_notice_and_it_leaves()
    {
        await using var rig = new SessionRig();
        var server = await OpenAsync(rig);
        // Holds the name the next refusal is about. Every round refuses the replacement just
        // received, as a server would.
        string refused = "alice";
        var replacements = new List<string>();

        for (int i = 0; i < IrcManager.MaxNicknameRefusals; i++)
        {
            await server.SendAsync($":irc.test 433 * {refused} :Nickname is already in use");
            refused = await ExpectReplacementAsync(server);
            replacements.Add(refused);
        }

        // The loop has read a replacement after the last refusal too, so that NICK line still goes
        // out before the QUIT.
        await server.ExpectAsync("QUIT");
        await server.ExpectClosedAsync();
        Assert.Equal(new ConnectionState(ConnectionPhase.Left, "the server refused every nickname"), rig.Session.State);
        var expected = new List<string>();
        string previous = "alice";
        // Only the first nine refusals give a replacement notice, each naming the previous name
        // and the new one. The tenth gives the closing notice instead.
        foreach (var replacement in replacements.Take(IrcManager.MaxNicknameRefusals - 1))
        {
            expected.Add(Notice($"“{previous}” is taken here; you are “{replacement}”. Type /nick NAME to choose another."));
            previous = replacement;
        }

        expected.Add(Notice("The server refused 10 nicknames in a row; disconnected."));
        Assert.Equal(string.Concat(expected), rig.Session.Chat);
    }

    [Fact]
    public async Task After_registration_a_refused_change_keeps_the_nickname_and_says_so()
    {
        await using var rig = new SessionRig();
        var server = await OpenAsync(rig);
        string nick = "alice";
        // One refusal short of the limit, so a count that carried on after registration would end
        // the session at the next refusal.
        for (int i = 0; i < IrcManager.MaxNicknameRefusals - 1; i++)
        {
            await server.SendAsync($":irc.test 433 * {nick} :Nickname is already in use");
            nick = await ExpectReplacementAsync(server);
        }

        await server.SendAsync(":irc.test CAP * LS :");
        await server.ExpectAsync("CAP END");
        await server.SendAsync($":irc.test 376 {nick} :End of /MOTD command.");
        await server.ExpectAsync("JOIN #lobby", "WHOIS " + nick);
        // The user asked for "other"; the server's refusal leaves the name the user has, draws none.
        for (int i = 0; i < IrcManager.MaxNicknameRefusals; i++)
        {
            await server.SendAsync($":irc.test 433 {nick} other :Nickname is already in use");
        }

        await rig.BarrierAsync();

        // Ten more refusals did not make the session leave. It is still connecting because the
        // server has not confirmed the join.
        Assert.Equal(ConnectionPhase.Connecting, rig.Session.State.Phase);
        Assert.Equal(nick, rig.Session.myNick);
        // The notice names the refused "other", quotes the server's reason and repeats the last
        // replacement, which is still in use.
        Assert.EndsWith("<color=#E8A33D>“other” is taken here (“Nickname is already in use”); you are still “" + nick + "”.</color>\n", rig.Session.Chat, StringComparison.Ordinal);
    }
}
