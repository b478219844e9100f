/*
 * Takes the login, the chat screen and the session through a conversation with a scripted server.
 * A test usually logs in through ScriptedRoom, sends server lines and then calls NextFrame,
 * because the header and the transcript view are brought up to date by a frame and not by the
 * arrival of a line. What the client sends is checked with ReadUntilAsync, which waits for the
 * expected line. The transcript view records its writes as pairs of a flag for a whole rewrite and
 * the text, so the tests can tell a rewrite from an append.
 */
using Vimbrel.Platform;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Screens;

// The login, the per-frame step and going back with the real session and a scripted IRC server.
public sealed class ChatScreenSessionTests
{
    /// <summary>
    /// Compared with one whole transcript write, so the colour tag and both line breaks at the end
    /// count.
    /// </summary>
    private const string Welcome = "<color=#FFFFFF>Welcome to the room, please be respectful.</color>\n\n";

    [Theory]
    [InlineData("grace")]
    [InlineData("")]
    public async Task Login_stores_name_and_room_connects_with_the_name_then_starts_the_chat_screen(string typed)
    {
        await using ScriptedRoom room = new();
        // Read before the login, because an empty name field falls back to this placeholder and
        // the last assertion compares with it again.
        string guest = room.App.Placeholder.Text;

        room.Login(roomIndex: 1, typedName: typed);

        Assert.Equal(typed.Length == 0 ? guest : typed, room.App.Preferences.GetString("myName"));
        Assert.Equal(1, room.App.Preferences.GetInt("LastRoomVisited"));
        Assert.Equal("games", room.App.Preferences.GetString("LastRoomVisitedName"));
        Assert.Equal((Login: false, Chat: true, Members: false, Rate: false), room.App.Panels);
        IReadOnlyList<string> log = room.App.Log.Lines;
        int roomLine = IndexOf(log, line => line == "RRoomm: games");
        int connectLine = IndexOf(log, line => line.StartsWith("RandStr: ", StringComparison.Ordinal));
        // The room has to be logged before the connection is started; the joined log is the
        // message shown when the order is wrong.
        Assert.True(roomLine < connectLine, string.Join(" | ", log));

        await room.RegisterAsync();
        // The nickname the server received, which shows that the stored name is also the one sent.
        Assert.Equal(typed.Length == 0 ? guest : typed, room.Nick);
        await room.ReadUntilAsync("JOIN #games");

        // The placeholder keeps the name from the start of the run.
        Assert.Equal(guest, room.App.Placeholder.Text);
    }

    [Fact]
    public async Task Each_event_the_session_handles_wakes_the_frames_so_an_idle_window_shows_it()
    {
        await using ScriptedRoom room = new();
        await room.JoinAsync("ada bob", typedName: "ada");
        // Counted after the join has finished, so the wakes that belong to it cannot satisfy the
        // check below.
        int before = room.App.Platform.FrameWakes;

        await room.SendAsync(":bob!b@h PRIVMSG #lobby :hi");
        Assert.True(room.App.Platform.FrameWakes > before, "A message in the room should wake the frames.");

        before = room.App.Platform.FrameWakes;
        await room.SendAsync(":carol!c@h JOIN #lobby");
        Assert.True(room.App.Platform.FrameWakes > before, "A join should wake the frames.");
    }

    [Fact]
    public void A_bad_server_setting_fails_the_login_before_the_chat_screen_is_bound()
    {
        TestApp app = new();
        app.Start();
        // Three parts separated by colons do not make a host and a port, and the login lets the
        // resulting FormatException through.
        app.Platform.Settings.IrcServer = "a:b:c";

        Assert.Throws<FormatException>(app.Login.Login);

        // Connect came first and failed, so the chat screen never became connected.
        app.Chat.GoBack();
        Assert.Equal(1, app.Platform.Application.QuitCount);
        Assert.Equal((Login: true, Chat: false, Members: false, Rate: false), app.Panels);
    }

    [Fact]
    public async Task Transcript_is_written_exactly_in_the_frames_in_which_it_changed()
    {
        await using ScriptedRoom room = new();
        TestApp app = room.App;
        room.Login(typedName: "ada");

        app.NextFrame();
        // The first frame writes the transcript whole even though it is still empty; later frames
        // only append.
        Assert.Equal([(true, "")], app.Transcript.Writes);

        await room.RegisterAsync();
        app.NextFrame();
        // A second frame with nothing new must add no write, which the exact list below would
        // reveal.
        app.NextFrame();
        Assert.Equal([(true, ""), (false, Welcome)], app.Transcript.Writes);

        await room.EnterRoomAsync("lobby", "@ada bob");
        await room.SendAsync(":bob!b@h PRIVMSG #lobby :hi <b> & \u0002you\u0002");
        app.NextFrame();
        app.NextFrame();

        Assert.Equal(3, app.Transcript.Writes.Count);
        Assert.Equal((false, "<color=#8A8A8A>ada joined.</color>\n<color=#858585>bob</color>: hi &lt;b> &amp; you\n"), app.Transcript.Writes[2]);
        // The appended pieces together must give the same text as the session holds.
        Assert.Equal(app.Session.Chat, app.Transcript.Text);
    }

    [Fact]
    public async Task Header_shows_connecting_until_the_room_then_the_count_and_follows_a_new_login_at_once()
    {
        await using ScriptedRoom room = new();
        TestApp app = room.App;
        room.Login(typedName: "ada");
        app.NextFrame();
        Assert.Equal("Vimbrel - lobby\nconnecting…", app.Header.Text);

        // Registered and counted, but not in the room yet: a count would claim more than holds.
        await room.RegisterAsync();
        app.NextFrame();
        Assert.Equal("Vimbrel - lobby\nconnecting…", app.Header.Text);

        await room.EnterRoomAsync("lobby", "@ada bob carol");
        app.NextFrame();
        // Three nicknames stand in the names list; the "@" before ada is a prefix and not a
        // person.
        Assert.Equal("Vimbrel - lobby\n3 online", app.Header.Text);

        app.Chat.GoBack();
        await room.ReadUntilAsync("QUIT");
        app.NextFrame();
        Assert.Equal("Vimbrel", app.Header.Text);

        // The new room at once, and no count from the old connection.
        room.Login(roomIndex: 2);
        app.NextFrame();
        Assert.Equal("Vimbrel - music\nconnecting…", app.Header.Text);
    }

    [Theory]
    [InlineData(Key.Return)]
    [InlineData(Key.KeypadEnter)]
    public async Task Enter_sends_the_line_unchanged_once_per_press_and_clears_the_field(Key key)
    {
        await using ScriptedRoom room = new();
        TestApp app = room.App;
        await room.JoinAsync("@ada bob", typedName: "ada");
        // Leading spaces, markup characters and a control character, each of which trimming or
        // escaping would change on the way to the server.
        const string line = "  hi <there> & \u0003";
        app.ChatBox.Text = line;

        app.Keys.Press(key);
        app.NextFrame();
        Assert.Equal("", app.ChatBox.Text);
        // The key is not released, so the next frame sees it still down and must leave this new
        // text alone.
        app.ChatBox.Text = "typed while the key is held";
        app.NextFrame();
        await room.ReadUntilAsync("PRIVMSG #lobby :" + line);

        Assert.Equal("typed while the key is held", app.ChatBox.Text);
        // "&" is replaced before "<"; the other way round the "&" of "&lt;" would be escaped again
        // into "&amp;lt;".
        Assert.EndsWith("<color=#636363>ada</color>: " + line.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal) + "\n", app.Transcript.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case holds a NUL, two of them with a line break as well. IRC ends a message at a line
    /// break and does not allow a NUL in it, so the session refuses the text instead of cutting it.
    /// </summary>
    [Theory]
    [InlineData("two\nlines\0")]
    [InlineData("carriage\r\0return")]
    [InlineData("nul\0")]
    public async Task A_line_the_session_refuses_stays_in_the_field_and_is_logged(string text)
    {
        await using ScriptedRoom room = new();
        TestApp app = room.App;
        await room.JoinAsync("ada");
        app.NextFrame();
        // Taken after a frame has shown everything so far, so an equal text at the end means the
        // refused line left no echo.
        string shown = app.Transcript.Text;
        app.ChatBox.Text = text;

        app.Chat.SendMessageFromInput();
        app.NextFrame();

        Assert.Equal(text, app.ChatBox.Text);
        Assert.StartsWith("Message not sent: ", app.Log.Lines[^1], StringComparison.Ordinal);
        Assert.Equal(shown, app.Transcript.Text);
    }

    [Fact]
    public async Task A_line_sent_before_the_room_is_joined_stays_in_the_field()
    {
        await using ScriptedRoom room = new();
        TestApp app = room.App;
        room.Login();
        await room.RegisterAsync();
        app.ChatBox.Text = "too early";

        // The server has registered the user but has not confirmed the room, and that alone is
        // enough for the line to be refused.
        app.Keys.Press(Key.Return);
        app.NextFrame();

        Assert.Equal("too early", app.ChatBox.Text);
        Assert.Equal("Message not sent: The room has not been joined yet.", app.Log.Lines[^1]);
    }

    [Fact]
    public async Task Going_back_quits_the_connection_and_an_interstitial_is_still_offered_on_the_login_panel()
    {
        await using ScriptedRoom room = new(InMemoryPreferences.WithoutRatingPrompt());
        TestApp app = room.App;
        await room.JoinAsync("ada");
        app.NextFrame();
        // The frame before this has written all that was pending, so an unchanged count at the end
        // shows that frames on the login panel write nothing.
        int writes = app.Transcript.Writes.Count;

        app.Chat.GoBack();
        await room.ReadUntilAsync("QUIT");
        app.Ads.Current.FinishLoading();
        app.Frame(10.5f);

        Assert.Equal(1, app.Ads.ShownCount);
        Assert.True(app.Panels.Login);
        Assert.Equal(writes, app.Transcript.Writes.Count);
    }

    /// <summary>
    /// Gives the index of the first matching line, or -1 if there is none. With a missing "RandStr:
    /// " line the order check in the login test therefore fails.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> lines, Func<string, bool> match)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            if (match(lines[i]))
            {
                return i;
            }
        }

        return -1;
    }
}
