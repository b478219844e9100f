/*
 * Plays the server's side of an IRC login line by line and checks the session's answers, then its
 * chat, log and stored preferences. One test carries a SASL exchange through to the room, accepted
 * or refused; the other offers SASL to a session that has no password. The order is strict: each
 * expected client line is read before the server sends the next, so a missing or extra line fails
 * at the step where it happens.
 */
using System.Text;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>
/// The login of a registered nickname as the session carries it out: the password from the login
/// goes into the SASL exchange and nowhere else, the outcome is one notice, and a refused login
/// leaves the connection going on to the room.
/// </summary>
public sealed class AccountLoginTests
{
    private const string Password = "s3cret pass";

    [Theory]
    [InlineData(true, "You are logged in as “alice”.")]
    [InlineData(false, "The server refused the login of “alice”: the nickname or its password is wrong; you are on without an account.")]
    public async Task The_login_outcome_is_one_notice_and_the_password_goes_nowhere_but_the_exchange(bool accepted, string notice)
    {
        await using var rig = new SessionRig();
        // Set before connecting, so the password is already there when the session answers the
        // server's capability list.
        rig.Session.AccountPassword = Password;
        var server = rig.Connect("lobby");
        await server.AcceptAsync();
        await server.ExpectAsync("CAP LS 302", "NICK alice");
        var user = await server.ReadLineAsync();
        Assert.StartsWith("USER ", user, StringComparison.Ordinal);

        await server.SendAsync(":irc.test CAP * LS :sasl=PLAIN,EXTERNAL");
        await server.ExpectAsync("CAP REQ :sasl");
        await server.SendAsync(":irc.test CAP alice ACK :sasl");
        await server.ExpectAsync("AUTHENTICATE PLAIN");
        await server.SendAsync("AUTHENTICATE +");
        // SASL PLAIN joins three fields with NUL bytes (identity to act as, login name, password),
        // here "alice", "alice" and the password, and sends them as base64.
        string payload = Convert.ToBase64String(Encoding.UTF8.GetBytes("alice\0alice\0" + Password));
        await server.ExpectAsync("AUTHENTICATE " + payload);
        await server.SendAsync(accepted
            ? [":irc.test 900 alice alice!u@h alice :You are now logged in as alice", ":irc.test 903 alice :SASL authentication successful"]
            : [":irc.test 904 alice :SASL authentication failed"]);
        // Expected in both rows: the negotiation is closed after 904 as well, which lets a refused
        // login go on to the welcome and the room.
        await server.ExpectAsync("CAP END");
        await server.SendAsync(":irc.test 001 alice :Welcome", ":irc.test 376 alice :End of MOTD");
        await server.ExpectAsync("JOIN #lobby", "WHOIS alice");
        await rig.BarrierAsync();

        Assert.StartsWith(IrcManagerConnectionTests.Notice(notice), rig.Session.Chat, StringComparison.Ordinal);
        var preferences = (InMemoryPreferences)rig.Platform.Preferences;
        string everythingKept = string.Join('\n', rig.Platform.Log.Lines) + string.Join('\n', preferences.Strings.Values) + rig.Session.Chat;
        // Looks for the first word only, so a password cut at its space would be found too.
        Assert.DoesNotContain("s3cret", everythingKept, StringComparison.Ordinal);
        Assert.DoesNotContain(payload, everythingKept, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_password_the_session_asks_for_no_login()
    {
        await using var rig = new SessionRig();
        var server = rig.Connect("lobby");
        await server.AcceptAsync();
        await server.ExpectAsync("CAP LS 302", "NICK alice");
        await server.ReadLineAsync();

        // The server does offer sasl here, so a request for multi-prefix alone shows that the
        // missing password decides.
        await server.SendAsync(":irc.test CAP * LS :sasl multi-prefix");
        await server.ExpectAsync("CAP REQ :multi-prefix");
        await server.SendAsync(":irc.test CAP alice ACK :multi-prefix");
        await server.ExpectAsync("CAP END");
    }
}
