/*
 * Takes private conversations, the person card and the slash commands through the input field to
 * the scripted server and back to the screen. Type puts a command in the field and sends it at
 * once; ReadUntilAsync then confirms what went to the server, and NextFrame brings the list,
 * header and transcript up to date. The conversation in front decides what the header and
 * transcript show, while the others only raise their counts in the list.
 */
using Vimbrel.Session;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Screens;

// The chat screen's part of conversations and commands, through the whole app on a scripted server:
// the list, the conversation in front, the card, going to another room and leaving by command.
public sealed class ConversationScreenTests
{
    [Fact]
    public async Task A_private_message_is_listed_with_its_count_and_the_query_command_brings_it_to_the_front()
    {
        await using var room = new ScriptedRoom();
        await room.JoinAsync("ada bob");
        var app = room.App;
        app.NextFrame();
        Assert.Equal(["lobby", "Server"], app.ConversationList.Items.Select(i => i.Title));

        // Addressed to the user's own nickname and not to the room, which is what makes it a
        // private line.
        await room.SendAsync(":bob!b@h PRIVMSG " + room.Nick + " :are you there?");
        app.NextFrame();
        var bob = app.ConversationList.Items[1];
        // The new conversation is listed between the room and the Server entry. Its line counts as
        // a mention although it does not contain the user's name.
        Assert.Equal(("bob", 1, true, false), (bob.Title, bob.UnreadCount, bob.HasMention, bob.InFront));
        Assert.DoesNotContain("are you there", app.Transcript.Text, StringComparison.Ordinal);

        // Text after the nickname is sent as the first line, so one command both opens the
        // conversation and answers.
        Type(app, "/query bob yes, here");
        await room.ReadUntilAsync("PRIVMSG bob :yes, here");
        app.NextFrame();
        Assert.Equal(["bob: are you there?", room.Nick + ": yes, here"], app.Transcript.Entries.Select(e => e.Sender + ": " + e.Text));
        // Coming to the front clears the unread count of 1.
        Assert.Equal((0, true), (app.ConversationList.Items[1].UnreadCount, app.ConversationList.Items[1].InFront));
        Assert.Equal("Vimbrel - bob\nprivate conversation", app.Header.Text);

        app.Chat.ShowConversationAt(0);
        app.NextFrame();
        // Back in the room the view holds exactly the session's transcript, with nothing left of
        // the private conversation.
        Assert.Equal(app.Session.Chat, app.Transcript.Text);
        Assert.DoesNotContain("yes, here", app.Transcript.Text, StringComparison.Ordinal);
        Assert.Equal("Vimbrel - lobby\n3 online", app.Header.Text);
    }

    [Fact]
    public async Task Whois_opens_the_card_and_its_Message_opens_the_conversation()
    {
        await using var room = new ScriptedRoom();
        await room.JoinAsync("ada bob");
        var app = room.App;

        Type(app, "/whois bob");
        await room.ReadUntilAsync("WHOIS bob");
        // The card opens as soon as the command is taken, with only the nickname, and stays
        // incomplete until the server has answered.
        Assert.Equal(("bob", false), (app.PersonCard.Shown!.Nickname, app.PersonCard.Shown.Complete));
        // Reply 311 carries the user and host, shown as "bu@bh"; 318 ends the answer and makes the
        // card complete.
        await room.SendAsync(":irc.test 311 " + room.Nick + " bob bu bh * :Bob", ":irc.test 318 " + room.Nick + " bob :End of /WHOIS list.");
        app.NextFrame();
        Assert.Equal(("bu@bh", true), (app.PersonCard.Shown!.UserAndHost, app.PersonCard.Shown.Complete));

        app.Chat.MessageFromCard();
        // Choosing Message closes the card and brings bob's conversation to the front without a
        // frame in between.
        Assert.Null(app.PersonCard.Shown);
        Assert.IsType<PrivateConversation>(app.Chat.Front);
        Assert.Equal("bob", app.Chat.Front!.Title);
    }

    [Fact]
    public async Task Join_goes_to_another_of_the_apps_rooms_and_a_name_outside_them_gets_the_list()
    {
        await using var room = new ScriptedRoom();
        await room.JoinAsync("ada bob");
        var app = room.App;

        // A refused command stays in the field to be corrected, so the check for an empty field is
        // switched off.
        Type(app, "/join nowhere", expectTaken: false);
        app.NextFrame();
        Assert.Equal("/join nowhere", app.ChatBox.Text);
        Assert.EndsWith("<color=#E8A33D>“nowhere” is not one of this app's rooms: lobby, games, music.</color>\n", app.Transcript.Text, StringComparison.Ordinal);

        // The capital letter is deliberate: the name is matched without regard to case, and the
        // preference below gets the room's own spelling, "games".
        app.ChatBox.Text = "/join Games";
        app.Chat.SendMessageFromInput();
        // Going to another room ends the old connection first and then shows the new one as
        // connecting, while the chat panel stays up.
        await room.ReadUntilAsync("QUIT");
        app.NextFrame();
        Assert.Equal("games", app.Preferences.GetString("LastRoomVisitedName"));
        Assert.Equal("Vimbrel - games\nconnecting…", app.Header.Text);
        Assert.Equal((false, true, false, false), app.Panels);
    }

    [Theory]
    [InlineData("/part", "QUIT")]
    [InlineData("/quit see you", "QUIT :see you")]
    public async Task Part_and_quit_go_back_as_the_back_button_does(string typed, string line)
    {
        await using var room = new ScriptedRoom();
        await room.JoinAsync("ada bob");
        var app = room.App;

        // Text after /quit travels as the reason in the QUIT line; /part sends a bare QUIT because
        // the connection ends with the room.
        Type(app, typed);
        await room.ReadUntilAsync(line);

        Assert.Equal((true, false, false, false), app.Panels);
        Assert.Equal("Vimbrel", app.Header.Text);
    }

    /// <summary>
    /// Sends the text through the input field as a user would. An empty field afterwards means that
    /// it was taken; with expectTaken false that check is left out and the caller looks at the
    /// field itself.
    /// </summary>
    private static void Type(TestApp app, string text, bool expectTaken = true)
    {
        app.ChatBox.Text = text;
        app.Chat.SendMessageFromInput();
        if (expectTaken)
        {
            Assert.Equal("", app.ChatBox.Text);
        }
    }
}
