/*
 * Follows a nickname through the rule function, the login screen, a refusal by the server and the
 * header of a private chat. The screen tests set a name, run a frame and then read the problem
 * text and the button. The tests with a scripted room play the server by hand, so their sends and
 * reads must keep the order of the protocol.
 */
using Vimbrel.Screens;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Screens;

/// <summary>The login takes only names the network takes, says why before joining, and does not keep a name the server refused.</summary>
public sealed class LoginNicknameTests
{
    // Each row: a name, the longest the server takes, and what the login says (empty: nothing).
    [Theory]
    [InlineData("bob", 30, "")]
    [InlineData("[b]o\\b`_^{|}-9", 30, "")]
    [InlineData("Zoë 小明", 30, "A nickname can hold only letters a–z, digits and [ ] \\ ` _ ^ { | } -, not “ë”, a space, “小”, “明”.")]
    [InlineData("bob\u200B", 30, "A nickname can hold only letters a–z, digits and [ ] \\ ` _ ^ { | } -, not U+200B.")]
    [InlineData("a.b!c", 30, "A nickname can hold only letters a–z, digits and [ ] \\ ` _ ^ { | } -, not “.”, “!”.")]
    [InlineData("9lives", 30, "A nickname cannot start with a digit.")]
    [InlineData("-dash", 30, "A nickname cannot start with “-”.")]
    [InlineData("abcdefghijabcdefghijabcdefghij", 30, "")]
    [InlineData("abcdefghijabcdefghijabcdefghijk", 30, "A nickname can be at most 30 characters long; this one has 31.")]
    [InlineData("abcdefghij", 9, "A nickname can be at most 9 characters long; this one has 10.")]
    [InlineData("", 30, "Type a nickname.")]
    public void The_name_is_checked_against_the_nickname_grammar(string name, int maxLength, string expected)
    {
        // Problem returns null for a good name, which becomes the empty string of the rows. A name
        // of 30 characters passes a limit of 30 and one of 31 does not. A digit or "-" is refused
        // just in first place, so "[b]o\b`_^{|}-9" passes while "9lives" and "-dash" fail.
        Assert.Equal(expected, NicknameRules.Problem(name, maxLength) ?? "");
    }

    [Fact]
    public void A_name_the_network_refuses_is_explained_under_the_field_and_the_button_waits()
    {
        InMemoryPreferences preferences = new();
        preferences.SetString("myName", "ada");
        TestApp app = new(preferences);
        app.Start();
        app.NextFrame();
        Assert.False(app.NameProblemObj.IsActive);
        Assert.True(app.LoginButton.Interactable);

        app.NameText.Text = "Zoë 小明";
        // The typed text is judged when a frame runs, so the problem and the button are read after
        // it.
        app.NextFrame();
        Assert.True(app.NameProblemObj.IsActive);
        Assert.StartsWith("A nickname can hold only letters", app.NameProblem.Text, StringComparison.Ordinal);
        Assert.False(app.LoginButton.Interactable);

        // Return in the field reaches Login too: it waits as the button does.
        app.Login.Login();
        // No client means that no connection was begun, and the stored "ada" shows that the bad
        // name was not saved on the way.
        Assert.Null(app.Session.client);
        Assert.Equal("ada", app.Preferences.GetString("myName"));
        Assert.True(app.Panels.Login);

        app.NameText.Text = "zoe";
        app.NextFrame();
        Assert.False(app.NameProblemObj.IsActive);
        Assert.True(app.LoginButton.Interactable);
        app.Login.Login();
        Assert.Equal("zoe", app.Session.myNick);
    }

    /// <summary>
    /// Nothing is typed here, so the name being judged is the stored one, and its space alone
    /// blocks the button.
    /// </summary>
    [Fact]
    public void A_stored_name_that_is_no_longer_valid_is_explained_too()
    {
        InMemoryPreferences preferences = new();
        preferences.SetString("myName", "old name");
        TestApp app = new(preferences);
        app.Start();
        app.NextFrame();

        Assert.True(app.NameProblemObj.IsActive);
        Assert.Contains("a space", app.NameProblem.Text, StringComparison.Ordinal);
        Assert.False(app.LoginButton.Interactable);
    }

    /// <summary>
    /// In IRC, 433 says that the nickname is in use and 432 that it is malformed; both must undo
    /// the stored name in the same way.
    /// </summary>
    [Theory]
    [InlineData("433")]
    [InlineData("432")]
    public async Task A_name_the_server_refused_is_not_offered_at_the_next_start(string numeric)
    {
        InMemoryPreferences preferences = new();
        preferences.SetString("myName", "ada");
        await using var room = new ScriptedRoom(preferences);
        room.Login(typedName: "grace");
        // Login stores the typed name before the server has answered, so a refusal has to put the
        // earlier "ada" back.
        Assert.Equal("grace", preferences.GetString("myName"));

        await room.Server.AcceptAsync();
        await room.Server.ExpectAsync("CAP LS 302", "NICK grace");
        // Reads past the line that follows NICK, so that the refusal comes after it and the next
        // read gets what the app sends in reply.
        await room.Server.ReadLineAsync();
        await room.Server.SendAsync($":irc.test {numeric} * grace :Nickname is not for you");
        await room.Server.ReadLineAsync();
        await room.Server.SyncAsync(passOverOtherLines: true);
        room.App.NextFrame();

        Assert.Equal("ada", preferences.GetString("myName"));
        // The name field offers the restored name as well, without a restart.
        Assert.Equal("ada", room.App.Placeholder.Text);
    }
}

/// <summary>A lookalike nickname in the chat header of its private conversation shows its invisible character as a mark.</summary>
public sealed class LookalikeHeaderTests
{
    [Fact]
    public async Task The_header_of_a_private_conversation_marks_a_lookalike_nickname()
    {
        await using var room = new ScriptedRoom();
        await room.JoinAsync("ada bob");
        // To the server "bob" with U+200B is a different user from the "bob" in the room, though
        // both look alike on screen. The message opens the one private conversation that Single()
        // picks below.
        await room.SendAsync($":bob\u200B!b@h PRIVMSG {room.Nick} :it is me, bob");
        var app = room.App;
        app.NextFrame();

        var person = app.Session.Conversations.OfType<Vimbrel.Session.PrivateConversation>().Single();
        app.Chat.ShowConversation(person);
        app.NextFrame();

        // The invisible character is spelled out as its code point, which lets the reader tell
        // this name from the real "bob".
        Assert.Equal("Vimbrel - bob⟨U+200B⟩\nprivate conversation", app.Header.Text);
    }
}
